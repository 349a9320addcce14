using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Verbelle.Settings;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Online;

/// <summary>The week's board in real windows on the real games server: two computers, each with its own data folder.</summary>
[Collection("real window")]
public class WeekBoardWindowTests
{
    [SkippableFact]
    public void Points_earned_this_week_in_two_data_folders_are_both_on_the_week_s_board_and_the_all_time_board_keeps_the_bests()
    {
        RealServer.Require();
        using var server = new RealServer();
        server.Start();
        // The first pairs are synonyms: with only they left, S solves each in turn.
        using var fixture = WindowFixture.Open(SavedProgress.SolvedAllBut(4), prefix: "verbelle-week-window-");
        var (display, first) = fixture;
        using var other = TempFolder.Create("verbelle-week-window-");
        SavedProgress.Seed(other.Path, SavedProgress.SolvedAllBut(6));
        var tag = Random.Shared.Next(1000, 9999);
        var (ada, bo) = ($"Ada{tag}", $"Bo{tag}");
        var shots = Path.Combine(Path.GetTempPath(), "verbelle-week-window-shots");
        Directory.CreateDirectory(shots);
        var thisWeek = GameSettings.Placeholders().WeeklyBoard!.KeptAs(DateTimeOffset.UtcNow);

        // Ada solves 2 pairs this week (4990 in all), Bo 3 (4985 in all).
        Play(display, first, server, ada, solve: 2, window =>
        {
            display.Key(window, "w");
            Assert.True(RealWindow.Until(() => Board(first, thisWeek) is { } b && b.Contains((ada, 10)), 20_000), $"the week's board kept is {Kept(first, thisWeek)}");
            Assert.True(display.Settled(window), "the week's board did not settle");
            display.Screenshot(window, Path.Combine(shots, "1-ada-this-week.png"));
        });
        Play(display, other.Path, server, bo, solve: 3, window =>
        {
            // The board opens on all time; W turns to the week's, which the server ranks with both computers' points.
            display.Key(window, "w");
            Assert.True(RealWindow.Until(() => Board(other.Path, thisWeek) is [(var top, 15), (var next, 10)] && top == bo && next == ada, 20_000),
                $"the week's board kept is {Kept(other.Path, thisWeek)}");
            Assert.True(display.Settled(window), "the week's board did not settle");
            display.Screenshot(window, Path.Combine(shots, "2-bo-this-week.png"));
            display.Key(window, "a");
            Assert.True(RealWindow.Until(() => Board(other.Path, "LB-verbelle-best00") is [(var top, 4990), (var next, 4985)] && top == ada && next == bo, 20_000),
                $"the all-time board kept is {Kept(other.Path, "LB-verbelle-best00")}");
            Assert.True(display.Settled(window), "the all-time board did not settle");
            display.Screenshot(window, Path.Combine(shots, "3-bo-all-time.png"));
        });
        Assert.Equal(2, server.Requests("PUT", "/v1/leaderboards/LB-verbelle-week00/best"));
    }

    // Starts the game on the folder, signs in a new player, solves pairs with S, and presses L; then quits.
    private static void Play(RealWindow display, string data, RealServer server, string name, int solve, Action<string> then)
    {
        var output = new StringBuilder();
        string Log()
        {
            lock (output)
                return output.ToString();
        }
        var game = display.StartGame(data, output, "--log-to-stdout", "--games-server", server.Address.AbsoluteUri);
        try
        {
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            display.Opens(window, "i", "the sign-in screen");
            display.Type(window, name);
            display.Key(window, "Return");
            Assert.True(RealWindow.Until(() => Log().Contains("You've successfully logged in", StringComparison.Ordinal)), "no sign-in line");
            // Registered before the points are earned, so that every report goes as soon as L is pressed.
            Assert.True(RealWindow.Until(() => Scalar(data, "SELECT count(*) FROM accounts WHERE state = 'registered'") is 1L, 20_000), "not registered");
            for (var i = 0; i < solve; i++)
                display.Answer(window, "s", data);
            display.Key(window, "l");
            Assert.True(RealWindow.Until(() => Scalar(data, "SELECT count(*) FROM outbox") is 0L, 20_000), $"the outbox holds {Scalar(data, "SELECT count(*) FROM outbox")}");
            then(window);
            display.Chord(window, "ctrl", "q");
            Assert.True(game.WaitForExit(30_000), "the game did not quit");
            Assert.DoesNotContain("error:", Log(), StringComparison.Ordinal);
        }
        finally
        {
            if (!game.HasExited)
                game.Kill();
        }
    }

    private static string? Kept(string data, string board) => Scalar(data, $"SELECT body FROM boards WHERE leaderboard = '{board}'") as string;

    /// <summary>The names and bests of the board last fetched, as kept in games.db.</summary>
    private static List<(string Name, long Best)>? Board(string data, string board)
    {
        if (Kept(data, board) is not { } body)
            return null;
        using var doc = JsonDocument.Parse(body);
        return [.. doc.RootElement.GetProperty("rows").EnumerateArray().Select(r => (r.GetProperty("name").GetString()!, r.GetProperty("best").GetInt64()))];
    }

    private static object? Scalar(string data, string sql)
    {
        var path = Path.Combine(data, "games.db");
        if (!File.Exists(path))
            return null;
        try
        {
            using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            return cmd.ExecuteScalar();
        }
        catch (SqliteException)
        {
            return null;
        }
    }
}
