/*
 * Plays the built game by key presses against a running games server, and judges it by three
 * things: its log, the games.db in its data folder, and the requests the server counted. Extra
 * players come from Computer objects, which drive a game without this window. The game works on
 * its own time, so each step waits until the log or the database shows its effect before the next
 * key is pressed. The helpers at the end read the database while the game may be using it, and
 * give null or 0 until there is something to read.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Online;

/// <summary>The built game in a real window on the real games server, played from the keyboard.</summary>
[Collection("real window")]
public class OnlineWindowTests
{
    [SkippableFact]
    public void Signed_in_by_a_typed_name_the_board_shows_another_computers_player_offline_then_fresh_and_a_killed_game_sends_what_it_kept()
    {
        // Comes before anything is started, so a machine without what the server needs leaves no
        // window or process behind.
        RealServer.Require();
        using var fixture = WindowFixture.Open(SavedProgress.FirstSolved(258), prefix: "verbelle-online-window-");
        var (display, data) = fixture;
        using var server = new RealServer();
        server.Start();
        var name = $"Wren{Random.Shared.Next(1000, 9999)}";
        var other = $"Xia{Random.Shared.Next(1000, 9999)}";

        // A second computer's player, on the board first.
        using (var elsewhere = new Computer(server.Address, pairsRight: 800))
        {
            elsewhere.Game.SignIn(other);
            elsewhere.FreshBoard(lines => lines.Any(l => l.Contains($"{other} (you) 4000", StringComparison.Ordinal)));
        }

        var output = new StringBuilder();
        string Log()
        {
            // StringBuilder is not thread-safe and the game's output arrives while the test runs,
            // so reading takes a lock on the builder itself.
            lock (output)
                return output.ToString();
        }
        var shots = Path.Combine(Path.GetTempPath(), "verbelle-online-window-shots");
        Directory.CreateDirectory(shots);
        var game = display.StartGame(data, output, "--log-to-stdout", "--games-server", server.Address.AbsoluteUri);
        try
        {
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            display.Opens(window, "i", "the sign-in screen");
            display.Type(window, name);
            display.Key(window, "Return");
            Assert.True(RealWindow.Until(() => Log().Contains("You've successfully logged in", StringComparison.Ordinal)), "no sign-in line");

            // L: the best goes to the server, and the board fetched shows both computers' players.
            display.Key(window, "l");
            // Both names are needed: the player's own shows that their best was sent, the other
            // one that the board came from the server and not from this computer alone.
            Assert.True(RealWindow.Until(() => BoardKept(data) is { } b && b.Contains(name, StringComparison.Ordinal) && b.Contains(other, StringComparison.Ordinal), 20_000),
                $"the board kept is {BoardKept(data)}");
            Assert.True(display.Settled(window), "the board did not settle");
            display.Screenshot(window, Path.Combine(shots, "1-online.png"));
            // Kept as the mark to beat: at the end, only a board fetched later than this counts as
            // fresh.
            var fetched = FetchedAt(data);

            // The server stopped: the board opens at once on what was kept, marked offline.
            server.Stop();
            display.Key(window, "Escape");
            display.Key(window, "l");
            Assert.True(RealWindow.Until(() => Log().Contains("the board could not be fetched", StringComparison.Ordinal), 20_000), "no offline line");
            Assert.True(display.Settled(window), "the offline board did not settle");
            display.Screenshot(window, Path.Combine(shots, "2-offline.png"));

            // T while offline: seven unlocks kept in the outbox, then the game is killed before it could send them.
            display.Key(window, "Escape");
            display.Key(window, "t");
            Assert.True(RealWindow.Until(() => Outbox(data) >= 7), $"the outbox holds {Outbox(data)}");
            // A kill gives the game no chance to save or send on its way out, so only what was
            // already in the file can survive. The wait makes sure the old process is gone before
            // a new one opens the same data folder.
            game.Kill();
            game.WaitForExit();

            // The server back, the game started again: what it kept goes at start-up, each once; the board is fresh.
            server.Start();
            // Counted while no game is running. Taken after the start, it could already include
            // some of the resent unlocks, and the sum below would be wrong.
            var before = server.Requests("PUT", "/v1/achievements/");
            // The same output builder is used again, so the log still holds the first run's lines.
            // Waiting for the sign-in line would succeed at once, which is why the steps below
            // watch the database instead.
            game = display.StartGame(data, output, "--log-to-stdout", "--games-server", server.Address.AbsoluteUri);
            window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            Assert.True(RealWindow.Until(() => Outbox(data) == 0, 20_000), $"the outbox still holds {Outbox(data)}");
            // An exact count: an unlock sent twice would make it higher, and one dropped from the
            // outbox without being sent would make it lower.
            Assert.Equal(before + 7, server.Requests("PUT", "/v1/achievements/"));
            display.Opens(window, "i", "the sign-in screen");
            display.Key(window, "Return");
            display.Key(window, "l");
            Assert.True(RealWindow.Until(() => FetchedAt(data) > fetched, 20_000), "no fresh board");
            Assert.True(display.Settled(window), "the fresh board did not settle");
            display.Screenshot(window, Path.Combine(shots, "3-fresh.png"));
            // The log covers both runs, so neither may have written out an authorization header.
            Assert.DoesNotContain("Bearer", Log(), StringComparison.Ordinal);
        }
        finally
        {
            // The variable holds the latest process, the first having been killed above. This runs
            // before the server and the fixture are disposed, so the game is stopped before they
            // go.
            if (!game.HasExited)
                game.Kill();
        }
    }

    [SkippableFact]
    public void A_player_whose_computer_is_lost_is_recovered_by_their_code_in_a_fresh_data_folder_and_their_board_shows_the_old_best()
    {
        RealServer.Require();
        using var server = new RealServer();
        server.Start();
        var name = $"Ida{Random.Shared.Next(1000, 9999)}";
        // Declared outside the block because the code is all that outlives the lost computer.
        string code;
        using (var lost = new Computer(server.Address, pairsRight: 50)) // 250, then the computer is lost
        {
            lost.Game.SignIn(name);
            lost.FreshBoard(lines => lines.Any(l => l.Contains($"{name} (you) 250", StringComparison.Ordinal)));
            // Used twice: to recognise the finished text on the screen, and to cut it off so that
            // only the code remains.
            var writeDown = $"Write this down: it brings {name} back if this computer is lost: ";
            lost.Until(() => lost.Game.Runtime.Find("leaderboard.recoveryText") is { ActiveInHierarchy: true } t && t.Require<Verbelle.Platform.TextLabel>().text.StartsWith(writeDown, StringComparison.Ordinal), "the recovery code");
            code = lost.Game.Text("leaderboard.recoveryText")[writeDown.Length..];
        }

        // Nothing is solved in this folder, so the 250 found later cannot have been earned here
        // and must come from the server.
        using var fixture = WindowFixture.Open(SavedProgress.FirstSolved(0), prefix: "verbelle-recovery-window-");
        var (display, data) = fixture;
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
            display.Key(window, "F3");
            // The code is typed only after the screen has settled, so that its first characters
            // are not sent to a screen still changing.
            Assert.True(display.Settled(window), "the recovery screen did not settle");
            display.Type(window, code);
            display.Key(window, "Return");
            Assert.True(RealWindow.Until(() => Log().Contains($"{name} was brought over", StringComparison.Ordinal), 20_000), $"not recovered: {Log()}");
            display.Key(window, "l");
            Assert.True(RealWindow.Until(() => BoardKept(data) is { } b && b.Contains(name, StringComparison.Ordinal) && b.Contains("250", StringComparison.Ordinal), 20_000),
                $"the board kept is {BoardKept(data)}");
            Assert.True(display.Settled(window), "the board did not settle");
            var shots = Path.Combine(Path.GetTempPath(), "verbelle-online-window-shots");
            Directory.CreateDirectory(shots);
            display.Screenshot(window, Path.Combine(shots, "4-recovered.png"));
            // The code is enough to bring the player over to another computer, so it must not be
            // readable in the log.
            Assert.DoesNotContain(code, Log(), StringComparison.Ordinal);
        }
        finally
        {
            if (!game.HasExited)
                game.Kill();
        }
    }

    /// <summary>
    /// The board fetched last, or null while none is kept.
    /// </summary>
    private static string? BoardKept(string data) => Scalar(data, "SELECT body FROM boards ORDER BY fetched DESC LIMIT 1") as string;

    /// <summary>
    /// max over an empty table is NULL, which arrives as DBNull; the cast turns that into null and
    /// then 0, so any real fetch time is later.
    /// </summary>
    private static long FetchedAt(string data) => Scalar(data, "SELECT max(fetched) FROM boards") as long? ?? 0;

    private static long Outbox(string data) => Scalar(data, "SELECT count(*) FROM outbox") as long? ?? 0;

    /// <summary>
    /// Reads one value with a fresh read-only connection, so looking can neither create the file
    /// nor change it. Null means there is no answer yet, which lets callers ask again and again
    /// while the game is still starting.
    /// </summary>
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
            return null; // not made yet, or its tables not yet added
        }
    }
}
