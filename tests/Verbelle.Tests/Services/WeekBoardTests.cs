using System.Globalization;
using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Services.Online;
using Verbelle.Services.Screens;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Services;

/// <summary>The week's board beside the all-time one: its points, its reports, its page.</summary>
public sealed class WeekBoardTests
{
    private const string Best = "LB-verbelle-best00";
    private const string Week = "LB-verbelle-week00";

    private static DateTimeOffset At(string utc) => DateTimeOffset.Parse(utc, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);

    private static TestGame Start(MissedPairs misses, IGamesServerLink? server = null)
        => TestGame.Start(services: s => s.With<IMissedPairs>(misses), server: server);

    private static void Solve(TestGame game, int count)
    {
        for (var i = 0; i < count; i++)
        {
            game.Answer(right: true);
            game.Advance(0.5);
        }
    }

    private static IEnumerable<string> Rows(TestGame game)
        => Enumerable.Range(0, LeaderboardScreen.VisibleRows).Where(i => game.Shown($"leaderboard.row{i}"))
            .Select(i => $"{game.Text($"leaderboard.row{i}.rank")} {game.Text($"leaderboard.row{i}.name")} {game.Text($"leaderboard.row{i}.best")} {game.Text($"leaderboard.row{i}.date")}");

    [Fact]
    public void Points_solved_on_sunday_and_monday_land_in_their_weeks_and_the_pages_show_each_board()
    {
        var misses = new MissedPairs();
        var game = Start(misses);
        game.SignIn("Ada");
        var ada = game.Games.SignedIn!.Id;
        game.Clock.Now = At("2027-01-03T23:59:58Z");
        Solve(game, 2);
        game.Clock.Now = At("2027-01-04T00:00:00.000Z");
        Solve(game, 1);
        game.Clock.Now = At("2027-01-05T09:00:00Z");
        game.Key(Key.L);
        game.Frames(3);

        Assert.Empty(game.Log.Errors);
        Assert.Equal(15, game.Games.BestOf(ada, Best)!.Best);
        // Each week's best is the points reached in it, at the time they were reached.
        Assert.Equal((10L, At("2027-01-03T23:59:58Z")), Of(game.Games.BestOf(ada, Week + "@2026-W53")));
        Assert.Equal((5L, At("2027-01-04T00:00:00Z")), Of(game.Games.BestOf(ada, Week + "@2027-W01")));

        // L opens the all-time page; W turns to the week's, A back.
        Assert.Equal(Best, game.Games.ShownBoard);
        Assert.Equal(["1 Ada (you) 15 2027-01-05"], Rows(game));
        Assert.Equal("A", game.Object("leaderboard.allTime").Require<Control>().KeyHint);
        game.Key(Key.W);
        game.Frames(2);
        Assert.Equal(Week + "@2027-W01", game.Games.ShownBoard);
        Assert.Equal(["1 Ada (you) 5 2027-01-04"], Rows(game));
        Assert.Equal("resets Monday 00:00, in 5 days 15 h", game.Text("leaderboard.reset"));
        Assert.Equal("Last week: 1 Ada 10", game.Text("leaderboard.lastWeek"));
        Assert.Equal("W", game.Object("leaderboard.thisWeek").Require<Control>().KeyHint);
        game.Key(Key.A);
        game.Frames(2);
        Assert.Equal(Best, game.Games.ShownBoard);
        Assert.False(game.Runtime.Find("leaderboard.reset")?.ActiveInHierarchy ?? false);

        // A new week starts empty: nothing solved in it is reported, and last week's best stays.
        game.Key(Key.Escape);
        game.Clock.Now = At("2027-01-11T00:00:00Z");
        game.Key(Key.L);
        game.Frames(3);
        game.Key(Key.W);
        game.Frames(2);
        Assert.Equal(["– Ada (you) – no score"], Rows(game));
        Assert.Equal("Last week: 1 Ada 5", game.Text("leaderboard.lastWeek"));
        Assert.Empty(game.Log.Errors);
    }

    private static (long, DateTimeOffset) Of(Verbelle.Services.Local.ScoreRecord? best) => (best!.Best, best.At);

    // A zone an hour east of UTC with Europe's summer time, one five hours west with North America's.
    private static readonly TimeZoneInfo East = Zone("east", 1, TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
        TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday));
    private static readonly TimeZoneInfo West = Zone("west", -5, TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 2, DayOfWeek.Sunday),
        TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 11, 1, DayOfWeek.Sunday));

    private static TimeZoneInfo Zone(string name, int hours, TimeZoneInfo.TransitionTime start, TimeZoneInfo.TransitionTime end)
        => TimeZoneInfo.CreateCustomTimeZone(name, TimeSpan.FromHours(hours), name, name, name + " summer",
            [TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1), start, end)]);

    private static TimeZoneInfo ZoneNamed(string name) => name switch
    {
        "east" => East,
        "west" => West,
        "+14" => TimeZoneInfo.CreateCustomTimeZone("+14", TimeSpan.FromHours(14), "+14", "+14"),
        _ => TimeZoneInfo.Utc,
    };

    [Theory]
    [InlineData("2027-01-10T23:59:59.999Z", "utc", "resets Monday 00:00", "in under a minute")]
    [InlineData("2027-01-11T00:00:00.000Z", "utc", "resets Monday 00:00", "in 7 days")]
    [InlineData("2027-01-10T22:30:00Z", "utc", "resets Monday 00:00", "in 1 h 30 min")]
    [InlineData("2027-01-10T23:00:00Z", "utc", "resets Monday 00:00", "in 1 h")]
    [InlineData("2027-01-10T23:15:30Z", "utc", "resets Monday 00:00", "in 44 min")]
    [InlineData("2027-01-09T23:30:00Z", "utc", "resets Monday 00:00", "in 1 day")]
    [InlineData("2027-01-01T12:00:00Z", "utc", "resets Monday 00:00", "in 2 days 12 h")] // in 2026-W53, which ends on 2027-01-04
    [InlineData("2027-01-08T19:48:00Z", "east", "resets Monday 01:00", "in 2 days 4 h")]
    [InlineData("2027-01-08T19:48:00Z", "west", "resets Sunday 19:00", "in 2 days 4 h")]
    [InlineData("2027-01-08T19:48:00Z", "+14", "resets Monday 14:00", "in 2 days 4 h")]
    // Summer time starts in the east on Sunday 28 March at 01:00 UTC: the reset after it is read at the new offset.
    [InlineData("2027-03-27T12:00:00Z", "east", "resets Monday 02:00", "in 1 day 12 h")]
    // and ends on 31 October.
    [InlineData("2027-10-30T12:00:00Z", "east", "resets Monday 01:00", "in 1 day 12 h")]
    // In the west it starts on Sunday 14 March and ends on Sunday 7 November.
    [InlineData("2027-03-13T12:00:00Z", "west", "resets Sunday 20:00", "in 1 day 12 h")]
    [InlineData("2027-11-06T12:00:00Z", "west", "resets Sunday 19:00", "in 1 day 12 h")]
    public void The_reset_is_shown_in_the_player_s_own_time_and_counted_down_in_real_hours(string now, string zone, string resets, string left)
    {
        Assert.Equal(resets, WeekResetText.Resets(At(now), ZoneNamed(zone)));
        Assert.Equal(left, WeekResetText.Left(At(now)));
    }

    [Fact]
    public void The_week_s_page_shows_the_reset_in_the_zone_the_game_is_given()
    {
        var game = Start(new MissedPairs());
        game.Clock.Zone = West;
        game.Clock.Now = At("2027-03-13T12:00:00Z");
        game.SignIn("Ada");
        game.Games.ShowLeaderboardScreen(Week);
        game.Frames(2);
        Assert.Equal("resets Sunday 20:00, in 1 day 12 h", game.Text("leaderboard.reset"));
        Assert.Equal("Last week: nobody scored", game.Text("leaderboard.lastWeek"));
    }

    [Fact]
    public void An_open_week_s_page_counts_down_and_turns_to_the_new_week_at_the_reset()
    {
        var misses = new MissedPairs();
        var game = Start(misses);
        game.SignIn("Ada");
        game.Clock.Now = At("2027-01-03T23:57:30Z");
        Solve(game, 1);
        game.Key(Key.L);
        game.Frames(3);
        game.Key(Key.W);
        game.Frames(2);
        Assert.Equal("resets Monday 00:00, in 2 min", game.Text("leaderboard.reset"));
        game.Clock.Now = At("2027-01-03T23:58:30Z");
        game.Frames(1);
        Assert.Equal("resets Monday 00:00, in 1 min", game.Text("leaderboard.reset"));

        game.Clock.Now = At("2027-01-04T00:00:00.000Z");
        game.Frames(3);
        Assert.Equal(Week + "@2027-W01", game.Games.ShownBoard);
        Assert.Equal("resets Monday 00:00, in 7 days", game.Text("leaderboard.reset"));
        Assert.Equal("Last week: 1 Ada 5", game.Text("leaderboard.lastWeek"));
        Assert.Equal(["– Ada (you) – no score"], Rows(game));
    }

    // An idle window runs no frames until input: the open page names the instant it changes next,
    // the next minute's turn (the reset is one), and the host wakes for one frame then.
    [Fact]
    public void An_open_week_s_page_asks_to_be_woken_at_the_next_minute_and_at_the_reset_and_no_other_page_does()
    {
        var game = Start(new MissedPairs());
        game.SignIn("Ada");
        game.Clock.Now = At("2027-01-10T23:58:40Z");
        Solve(game, 1);
        Assert.Null(game.Runtime.NextClockChange);
        game.Key(Key.L);
        game.Frames(3);
        Assert.Null(game.Runtime.NextClockChange); // the all-time page does not follow the clock
        game.Key(Key.W);
        game.Frames(2);
        Assert.Equal(At("2027-01-10T23:59:00Z"), game.Runtime.NextClockChange);

        // Woken a moment after the instant asked for, one frame changes the page and asks for the next.
        game.Clock.Now = At("2027-01-10T23:59:00.020Z");
        game.Frame();
        Assert.Equal("resets Monday 00:00, in under a minute", game.Text("leaderboard.reset"));
        Assert.Equal(At("2027-01-11T00:00:00Z"), game.Runtime.NextClockChange);
        // A frame before it (input) changes nothing and asks for the same instant.
        game.Clock.Now = At("2027-01-10T23:59:59.999Z");
        game.Frame();
        Assert.Equal(At("2027-01-11T00:00:00Z"), game.Runtime.NextClockChange);
        Assert.Equal(Week + "@2027-W01", game.Games.ShownBoard);

        game.Clock.Now = At("2027-01-11T00:00:00.020Z");
        game.Frames(2);
        Assert.Equal(Week + "@2027-W02", game.Games.ShownBoard);
        Assert.Equal("Last week: 1 Ada 5", game.Text("leaderboard.lastWeek"));
        Assert.Equal(At("2027-01-11T00:01:00Z"), game.Runtime.NextClockChange);

        game.Key(Key.Escape);
        game.Frames(3);
        Assert.Null(game.Games.Screen);
        Assert.Null(game.Runtime.NextClockChange);
    }

    [Fact]
    public void A_week_long_over_is_refused_here_and_a_time_to_come_is_taken_as_now()
    {
        var game = Start(new MissedPairs());
        game.Clock.Now = At("2027-01-20T12:00:00Z");
        game.SignIn("Ada");
        var ada = game.Games.SignedIn!.Id;
        var results = new List<bool>();
        // 2027-W01 ended on 11 January: nine days ago, within the grace; 2026-W52 ended sixteen days ago.
        game.Games.ReportWeek(20, At("2027-01-10T23:59:59.999Z"), results.Add);
        game.Games.ReportWeek(30, At("2026-12-27T23:59:59.999Z"), results.Add);
        game.Games.ReportWeek(15, At("2027-02-01T00:00:00Z"), results.Add);
        game.Frames(3);
        Assert.Equal([false, true, true], results.Order());
        Assert.Equal(20, game.Games.BestOf(ada, Week + "@2027-W01")!.Best);
        Assert.Null(game.Games.BestOf(ada, Week + "@2026-W52"));
        Assert.Equal((15L, game.Clock.Now), Of(game.Games.BestOf(ada, Week + "@2027-W03")));
        Assert.Contains(game.Log.Errors, e => e.Contains("the week 2026-W52 ended more than 14 days ago", StringComparison.Ordinal));
    }

    [Fact]
    public void Online_a_week_queued_offline_on_sunday_keeps_its_week_and_a_closed_week_is_said_once_and_dropped()
    {
        var server = new MemoryServerLink();
        var misses = new MissedPairs();
        var game = Start(misses, server);
        game.SignIn("Ada");
        var ada = game.Games.SignedIn!.Id;
        server.Give(new ServerNews.Registered(ada));
        game.Frame();
        game.Clock.Now = At("2027-01-03T22:00:00Z");
        Solve(game, 2);
        game.Key(Key.L);
        game.Frames(3);
        game.Key(Key.Escape);
        // Tuesday: one more, reported into its own week; Sunday's entry still waits, as it was.
        game.Clock.Now = At("2027-01-05T09:00:00Z");
        Solve(game, 1);
        game.Key(Key.L);
        game.Frames(3);
        var weeks = game.OnlineStore!.Outbox.Where(e => e.Kind == ReportKind.Best && e.Target.StartsWith(Week, StringComparison.Ordinal))
            .Select(e => (e.Target, e.Score, e.At)).ToList();
        Assert.Equal([(Week + "@2026-W53", 10L, At("2027-01-03T22:00:00Z")), (Week + "@2027-W01", 5L, At("2027-01-05T09:00:00Z"))], weeks);

        // The week's page fetches this week and last week's top three; the player's own line is pending until the server has it.
        game.Key(Key.W);
        game.Frames(2);
        Assert.Contains(Week + "@2027-W01", server.BoardsAsked);
        Assert.Contains(Week + "@2026-W53", server.BoardsAsked);
        Assert.Equal(["1 Ada (you) 5 pending"], Rows(game));
        server.Give(new ServerNews.BoardUnavailable(ada, Week + "@2027-W01", "cannot reach games.example.com: cannot connect"));
        game.Frames(2);
        Assert.StartsWith("Offline", game.Text("leaderboard.status"), StringComparison.Ordinal);
        Assert.Equal(["1 Ada (you) 5 pending"], Rows(game));

        var sunday = game.OnlineStore.Outbox.First(e => e.Target == Week + "@2026-W53");
        Assert.Equal("Last week: 1 Ada 10", game.Text("leaderboard.lastWeek"));
        server.Give(new ServerNews.Refused(sunday, "the week 2026-W53 is closed"));
        game.Frames(2);
        Assert.Equal("games.example.com did not take your 10 points of the week 2026-W53", game.Games.Notices.Showing);
        // Refused, the player's total is on no board of that week: not among its top three either.
        Assert.DoesNotContain("Ada", game.Text("leaderboard.lastWeek"), StringComparison.Ordinal);
        // The board says why until it is closed, then no more.
        const string why = "games.example.com did not take your 10 points of the week 2026-W53: the week 2026-W53 is closed";
        Assert.Equal(why, game.Text("leaderboard.refusal"));
        game.Runtime.TextScale = 1.5f;
        game.Runtime.Resize(new System.Numerics.Vector2(320, 480));
        game.Frames(2);
        var problems = LayoutCheck.Problems(game.Runtime);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        game.Key(Key.A);
        game.Frames(2);
        Assert.Equal(why, game.Text("leaderboard.refusal"));
        game.Key(Key.Escape);
        game.Key(Key.L);
        game.Frames(3);
        Assert.False(game.Shown("leaderboard.refusal"));

        // Offered again in this run (L reports last week too), the refused week is not queued again.
        game.Key(Key.Escape);
        game.Clock.Now = At("2027-01-06T09:00:00Z");
        var queued = game.OnlineStore.Outbox.Select(e => e.RequestId).ToList();
        game.Games.ReportWeek(10, At("2027-01-03T22:00:00Z"), _ => { });
        game.Frames(2);
        Assert.Equal(queued, game.OnlineStore.Outbox.Select(e => e.RequestId));
    }
}
