/*
 * Checks that a second leaderboard, added through the settings passed to TestGame.Start, works
 * apart from the first. One test plays on this machine alone and reads each board's screen; the
 * other uses an in-memory server link, gives it news and runs frames so that the game takes the
 * news in. Both compare what the rows show with what was reported or sent for that one board.
 */
using Verbelle.Services.Online;
using Verbelle.Settings;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Services;

/// <summary>A board added in the build's settings alone: reported to, shown on a screen of its own, fetched and kept apart from the first.</summary>
public sealed class MoreBoardsTests
{
    private const string Best = "LB-verbelle-best00";
    private const string Week = "LB-verbelle-frnd00"; // a board of friends, kept for good like the first
    private static readonly DateTimeOffset Earlier = new(2026, 12, 23, 8, 30, 0, TimeSpan.Zero);

    /// <summary>
    /// The with expression copies the placeholders and changes just the board list. The new board
    /// is appended, so the first one keeps its place.
    /// </summary>
    private static GameSettings TwoBoards()
    {
        var placeholders = GameSettings.Placeholders(TestGame.StoreHost);
        return placeholders with { Boards = [.. placeholders.Boards, new BoardSetting(Week, "Friends")] };
    }

    /// <summary>
    /// Runs the frames a report needs before its outcome can be seen. The callback's answer is
    /// dropped, so a refusal shows just in the log, which the test checks for errors.
    /// </summary>
    private static void Report(TestGame game, long score, string board)
    {
        game.Games.ReportScore(score, board, _ => { });
        game.Frame();
        game.Frame();
    }

    /// <summary>
    /// Joins the texts of the first rows as "rank name best", such as "1 Ada (you) 50". The texts
    /// are read when the sequence is enumerated, so it describes the screen at that moment.
    /// </summary>
    private static IEnumerable<string> Rows(TestGame game, int count)
        => Enumerable.Range(0, count).Select(i => $"{game.Text($"leaderboard.row{i}.rank")} {game.Text($"leaderboard.row{i}.name")} {game.Text($"leaderboard.row{i}.best")}");

    [Fact]
    public void A_second_board_in_the_settings_takes_its_own_bests_and_shows_on_its_own_screen()
    {
        var game = TestGame.Start(settings: TwoBoards());
        game.SignIn("Ada");
        // The two boards get different scores, so a best stored or shown under the wrong board
        // would be seen in the rows.
        Report(game, 300, Best);
        Report(game, 50, Week);
        Assert.Empty(game.Log.Errors);

        game.Games.ShowLeaderboardScreen(Week);
        game.Frame();
        Assert.Equal(Week, game.Games.ShownBoard);
        Assert.Equal("Friends · every player on this machine", game.Text("leaderboard.board"));
        Assert.Equal(["1 Ada (you) 50"], Rows(game, 1));

        game.Key(Verbelle.Platform.Key.Escape);
        game.Games.ShowLeaderboardScreen(Best);
        game.Frame();
        Assert.Equal(Best, game.Games.ShownBoard);
        Assert.Equal("Every player on this machine", game.Text("leaderboard.board")); // the page's control names the board
        Assert.Equal(["1 Ada (you) 300"], Rows(game, 1));
    }

    [Fact]
    public void Online_each_board_is_fetched_and_goes_offline_on_its_own()
    {
        var server = new MemoryServerLink();
        var game = TestGame.Start(server: server, settings: TwoBoards());
        game.SignIn("Ada");
        var ada = game.Games.SignedIn!.Id;
        server.Give(new ServerNews.Registered(ada));
        game.Frame();

        game.Games.ShowLeaderboardScreen(Week);
        game.Frame();
        Assert.Equal(Week, server.BoardsAsked[^1]);
        server.Give(new ServerNews.BoardFetched(ada, Week, new ServerBoard(2, 0, [new BoardRow(1, "Bo", 40, Earlier)], null, game.Clock.Now)));
        // News of the other board changes nothing here.
        server.Give(new ServerNews.BoardUnavailable(ada, Best, "cannot reach games.example.com: cannot connect"));
        game.Frame();
        game.Frame();
        Assert.Equal(BoardState.Fresh, game.Games.Online!.StateOf(Week));
        // Both states hold at once: losing the first board must not mark the fetched one offline,
        // which is also why the status text below stays hidden.
        Assert.Equal(BoardState.Offline, game.Games.Online!.StateOf(Best));
        Assert.False(game.Shown("leaderboard.status"));
        // Ada has reported no score here, so this row can come just from the board the server
        // sent.
        Assert.Equal(["1 Bo 40"], Rows(game, 1));

        // A best delivered to the board on screen fetches it again; one of the other board does not.
        server.BoardsAsked.Clear();
        var toWeek = new OutboxEntry(ReportKind.Best, ada, Week, 45, Earlier, Guid.NewGuid());
        // Copies the entry for the other board with a request id of its own, so the two deliveries
        // differ in both target and identity.
        var toBest = toWeek with { Target = Best, RequestId = Guid.NewGuid() };
        server.Give(new ServerNews.Delivered(toBest, null));
        server.Give(new ServerNews.Delivered(toWeek, null));
        game.Frame();
        // Both deliveries arrive before the same frame, yet one request goes out, for the board on
        // screen.
        Assert.Equal([Week], server.BoardsAsked);
    }
}
