using System.Numerics;
using Verbelle.Services.Online;
using Verbelle.Services.Screens;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Online;

/// <summary>
/// The online board in the windows players use most, with both codes to write down shown: they
/// sit beside their controls where the window is wide, so the board keeps its lines, and nothing
/// overlaps or leaves the window.
/// </summary>
public sealed class OnlineBoardRoomTests
{
    private const string Board = "LB-verbelle-best00";

    [Theory]
    [InlineData(450, 800, 100, 7, false)]
    [InlineData(1280, 720, 100, 2, true)]
    [InlineData(1920, 1080, 100, 2, true)]
    [InlineData(3840, 2160, 100, 2, true)]
    [InlineData(1280, 720, 150, 2, false)]
    [InlineData(1920, 1080, 150, 2, false)]
    [InlineData(320, 480, 150, 1, false)]
    public void The_codes_to_write_down_leave_the_board_its_lines(int width, int height, int textSize, int fewest, bool keepsEveryLine)
    {
        var game = TestGame.Start(server: new MemoryServerLink());
        game.Runtime.TextScale = textSize / 100f;
        game.Runtime.SmallestLayout = new Vector2(Verbelle.Desktop.Host.WindowFrame.MinWidth, Verbelle.Desktop.Host.WindowFrame.MinHeight);
        game.Runtime.Resize(new Vector2(width, height));
        game.SignIn("Ada");
        var ada = game.Games.SignedIn!.Id;
        var now = game.Clock.Now;
        var rows = Enumerable.Range(1, 12).Select(i => new BoardRow(i, i == 3 ? "Ada" : $"Player {i}", 1000 - i, now)).ToList();
        var board = new ServerBoard(40, 0, rows, rows[2], now);
        game.Games.ShowLeaderboardScreen(Board);
        game.Server!.Give(new ServerNews.Registered(ada));
        game.Server.Give(new ServerNews.BoardFetched(ada, Board, board));
        game.Frames(2);
        var bare = game.Games.Screen!.Require<LeaderboardScreen>().PageSize;

        game.Server.Give(new ServerNews.Registered(ada, "ABCDE-FGHJK-LMNPQ-RSTUV"));
        game.Server.Give(new ServerNews.LinkCode(ada, "ABCD2345", now.AddMinutes(10)));
        game.Server.Give(new ServerNews.BoardFetched(ada, Board, board));
        game.Frames(2);

        Assert.True(game.Shown("leaderboard.recoveryText") && game.Shown("leaderboard.linkText") && game.Shown("leaderboard.data"));
        var problems = LayoutCheck.Problems(game.Runtime);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        var shown = game.Games.Screen!.Require<LeaderboardScreen>().PageSize;
        Assert.True(shown >= fewest && (!keepsEveryLine || shown == bare), $"{shown} lines with the codes, {bare} without");

        // The week's page: when it resets shares the count's line, and last week's top three the line naming the board,
        // so where the window is wide it shows at least as many lines as the all-time page, elsewhere at most one fewer.
        var week = game.Games.Catalogue.WeeklyBoard!;
        game.Key(Verbelle.Platform.Key.W);
        game.Server.Give(new ServerNews.BoardFetched(ada, week.KeptAs(now), board));
        game.Server.Give(new ServerNews.BoardFetched(ada, week.KeptAs(Verbelle.Settings.BoardWeek.Of(now).Previous), board with { Rows = rows[..3] }));
        game.Frames(3);
        Assert.Equal(week.KeptAs(now), game.Games.ShownBoard);
        problems = LayoutCheck.Problems(game.Runtime);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        var weekShown = game.Games.Screen!.Require<LeaderboardScreen>().PageSize;
        Assert.True(keepsEveryLine ? weekShown >= shown : weekShown >= Math.Max(1, fewest - 1), $"{weekShown} lines on the week's page, {shown} on the all-time page");
    }
}
