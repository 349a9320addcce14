using Verbelle.Services.Online;
using Verbelle.Settings;

namespace Verbelle.Tests.Online;

/// <summary>The week's points against the real games server: late reports filed in the week they were reached.</summary>
public class WeekBoardAgainstTheServerTests
{
    [SkippableFact]
    public void Points_queued_offline_land_in_their_week_within_the_grace_and_after_it_are_refused_and_said_once()
    {
        RealServer.Require();
        using var server = new RealServer();
        server.Start();
        var name = $"Lia{Random.Shared.Next(1000, 9999)}";
        using var computer = new Computer(server.Address);
        var game = computer.Game;
        game.SignIn(name);
        var lia = game.Games.SignedIn!.Id;
        computer.Until(() => game.Games.Online!.AccountOf(lia)?.State == AccountState.Registered, "the registration");
        // A player of long standing, made on the server before both weeks (a time from before a sign-up is a case of its own there).
        server.Sql($"UPDATE players SET created = now() - interval '60 days' WHERE name = '{name}'");

        // Offline, the points of last week's Sunday and of a Sunday five weeks ago wait, each queued while its week was on.
        server.Stop();
        var week = BoardWeek.Of(DateTimeOffset.UtcNow);
        var sunday = week.Start.AddHours(-2);
        var longAgo = week.Previous.Previous.Previous.Previous.Start.AddHours(-2);
        foreach (var (points, at) in new[] { (10L, sunday), (20L, longAgo) })
        {
            game.Clock.Now = at;
            game.Games.ReportWeek(points, at, _ => { });
            game.Frames(2);
        }
        game.Clock.Now = DateTimeOffset.UtcNow;
        Assert.Equal(2, computer.Outbox());

        // Delivered now: last week's lands in last week, within the grace; the other is refused, said once, and leaves the outbox.
        server.Start();
        computer.Link.TryNow();
        var closed = BoardWeek.Of(longAgo);
        var said = new List<string>();
        computer.Until(() =>
        {
            if (game.Games.Notices.Showing is { } shown && (said.Count == 0 || said[^1] != shown))
                said.Add(shown);
            return computer.Outbox() == 0 && said.Count > 0;
        }, "the outbox sent and the refusal said");
        Assert.Equal([$"127.0.0.1 did not take your 20 points of the week {closed}"], said);
        Assert.Contains(computer.SenderLog.Errors, e => e.Contains($"refused the score 20 for LB-verbelle-week00@{closed}", StringComparison.Ordinal));

        game.Games.ShowLeaderboardScreen(GameSettings.Placeholders().WeeklyBoard!.Id);
        game.Frame();
        Assert.StartsWith($"127.0.0.1 did not take your 20 points of the week {closed}: This total was earned in the week {closed}", game.Text("leaderboard.refusal"), StringComparison.Ordinal);
        computer.Until(() => game.Text("leaderboard.lastWeek") == $"Last week: 1 {name} 10", "last week's top three", then: () => game.Text("leaderboard.lastWeek"));
        Assert.Equal([$"– {name} (you) –"], computer.BoardLines());
        // Later reports leave the closed week alone.
        game.Games.ReportWeek(20, longAgo, _ => { });
        game.Frames(2);
        Assert.Equal(0, computer.Outbox());
    }
}
