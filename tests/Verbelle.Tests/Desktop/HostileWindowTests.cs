/*
 * Runs the real game under harsh conditions and checks that it stays usable and keeps its data
 * straight. Each test prepares a data folder, starts the game, drives it with keys or clicks,
 * quits with Ctrl+Q and mostly then reads the log or SQLite files. To know where to look or click,
 * the tests put a headless game through the same state at the same window size, then turn an
 * object's layout position into pixels. The full-disk test adds a small mounted file system, which
 * must be in place before the data is seeded and detached before its folder is removed.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.Versioning;
using System.Text;
using Microsoft.Data.Sqlite;
using Verbelle.Desktop.Storage;
using Verbelle.Kit;
using Verbelle.Quiz;
using Verbelle.Services.Local;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

/// <summary>The real game under what a hostile desktop does to it: a full disk, a stored name no rule let in, a window below its minimum, Ctrl+Q from anywhere.</summary>
[Collection("real window")]
public class HostileWindowTests
{
    /// <summary>
    /// Polls every 100 ms and fails with the given message at the deadline. The condition is tried
    /// before the clock, so one that already holds passes at once.
    /// </summary>
    private static void Until(Func<bool> holds, string what, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!holds())
        {
            Assert.True(DateTime.UtcNow < until, what);
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Sums the answers recorded in the missed-pairs file, leaving out the ~write-check row, which
    /// is no answer. Coalesce turns the null sum of an empty table into 0, which the cast to long
    /// needs. Read-only mode does not create a missing file but throws, so the file has to exist
    /// before this is called.
    /// </summary>
    private static long AnswersGiven(string data)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(data, MissedPairsStore.FileName)};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT coalesce(sum(given), 0) FROM answers WHERE kind <> '~write-check'";
        return (long)cmd.ExecuteScalar()!;
    }

    [SkippableTheory]
    [InlineData("p", "the options panel")]
    [InlineData("i", "the sign-in screen")]
    public void Ctrl_Q_quits_over_a_dialog_and_the_answer_before_it_is_kept(string key, string over)
    {
        using var fixture = WindowFixture.Open();
        var (display, data) = fixture;
        using (var game = display.StartGame(data, new StringBuilder()))
        {
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            display.Answer(window, "s", data);
            display.Opens(window, key, over);
            display.Chord(window, "ctrl", "q");
            Assert.True(game.WaitForExit(10_000), $"Ctrl+Q did not quit over {over}");
            Assert.Equal(0, game.ExitCode);
        }
        // Exactly one: the answer given just before the dialog opened is neither lost by quitting
        // over it nor counted twice.
        Assert.Equal(1, AnswersGiven(data));
    }

    [SkippableFact]
    public void A_stored_name_of_10000_characters_leaves_the_entry_and_sign_in_on_screen()
    {
        using var fixture = WindowFixture.Open();
        var (display, data) = fixture;
        // The same two players go into the file and into the headless game's memory store, in the
        // same order, so both lay out the same list. The ids 1 and 2 match the order in which they
        // are added to the new file.
        var players = new[] { new PlayerRecord(1, "Ann", DateTimeOffset.UnixEpoch), new PlayerRecord(2, new string('W', 10_000), DateTimeOffset.UnixEpoch) };
        using (var store = (GamesServiceStore)GamesServiceStore.Open(Path.Combine(data, GamesServiceStore.FileName)).Store!)
        {
            store.AddPlayer(players[0].Name, DateTimeOffset.UnixEpoch);
            store.AddPlayer(players[1].Name, DateTimeOffset.UnixEpoch);
        }
        using (var game = display.StartGame(data, new StringBuilder()))
        {
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            // Where the layout puts Sign in for this window, with the same two players listed.
            var (w, h) = display.SizeOf(window);
            // The null is the last player, matching the file, where SetLastPlayer is never called.
            var headless = TestGame.Start(games: GamesDataOpening.Opened(new MemoryGamesStore(new GamesSnapshot(players, [], [], null))));
            headless.Runtime.Resize(new Vector2(w, h));
            headless.Press("signInButton");
            headless.Frame();
            var button = headless.Object("signIn.go");
            Assert.True(button.WorldPosition.Y + button.WorldSize.Y <= headless.Runtime.ScreenUnits.Y, "Sign in is laid out off the window");
            // Position plus a fraction of the size gives a point in layout units, and
            // PixelsPerUnit turns it into window pixels. A control at (100, 200) sized (80, 40),
            // at 2 pixels per unit, gives (140, 204.8) and then (280, 409) once cast to int. The
            // point lies near the top edge, 12% down.
            var at = (button.WorldPosition + (button.WorldSize * new Vector2(0.5f, 0.12f))) * headless.Runtime.PixelsPerUnit;

            display.Key(window, "i");
            var blue = RealWindow.Hex(Look.Standard[Tone.Synonym]);
            Until(() => display.PixelAt(window, (int)at.X, (int)at.Y) == blue, "the Sign in control is not drawn where the layout puts it");
            display.Screenshot(window, Path.Combine(ArtifactsFolder(), "sign-in-long-stored-name.png"));
            display.Key(window, "Return"); // signs in the picked player, Ann
            // Waits for the log line while the game is still running, so that Ctrl+Q can't
            // overtake the sign-in.
            Until(() => LogFile.SharedLines(data).Contains("You've successfully logged in"), "Ann was not signed in");
            display.Chord(window, "ctrl", "q");
            Assert.True(game.WaitForExit(10_000));
        }
        Assert.Contains("You've successfully logged in", LogFile.Lines(data));
    }

    [SkippableFact]
    public void A_200x200_window_shows_the_smallest_layout_scaled_down_and_its_controls_still_take_clicks()
    {
        using var fixture = WindowFixture.Open();
        var (display, data) = fixture;
        using (var game = display.StartGame(data, new StringBuilder()))
        {
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            // No window manager here holds the window to its minimum size.
            display.Xdo("windowsize", window, "200", "200");
            Until(() => display.SizeOf(window) == (200, 200), "the window was not made 200x200");
            var headless = TestGame.Start();
            // The headless game needs the window's own minimum set before it is resized. It then
            // lays out at that minimum and scales down, and PixelsPerUnit carries the scale into
            // the points below.
            headless.Runtime.SmallestLayout = new Vector2(Verbelle.Desktop.Host.WindowFrame.MinWidth, Verbelle.Desktop.Host.WindowFrame.MinHeight);
            headless.Runtime.Resize(new Vector2(200, 200));
            Assert.Empty(LayoutCheck.Problems(headless.Runtime));
            var synonym = headless.Object("synonymButton");
            var at = (synonym.WorldPosition + (synonym.WorldSize * 0.5f)) * headless.Runtime.PixelsPerUnit;
            // The window has laid itself out for its new size once Synonym's colour shows where the layout puts it.
            var edge = (synonym.WorldPosition + (synonym.WorldSize * new Vector2(0.06f, 0.5f))) * headless.Runtime.PixelsPerUnit;
            var blue = RealWindow.Hex(Look.Standard[Tone.Synonym]);
            // Clicking before the new layout is drawn could land on whatever the old one had at
            // that point.
            Until(() => display.PixelAt(window, (int)edge.X, (int)edge.Y) == blue, "Synonym is not drawn where the 200x200 layout puts it");
            display.Click(window, (int)at.X, (int)at.Y);
            // The file is checked first because it may not exist until an answer is recorded, and
            // AnswersGiven would throw without it.
            Until(() => File.Exists(Path.Combine(data, MissedPairsStore.FileName)) && AnswersGiven(data) == 1, "a click on Synonym in the 200x200 window was not taken as an answer");
            display.Screenshot(window, Path.Combine(ArtifactsFolder(), "window-200x200.png"));
            display.Chord(window, "ctrl", "q");
            Assert.True(game.WaitForExit(10_000));
        }
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void On_a_full_disk_the_board_and_the_achievements_show_what_was_kept_and_say_nothing_new_was()
    {
        // A small file system of the test's own (a tmpfs; root only), filled once the player has signed in.
        using var folder = TempFolder.Create("verbelle-full-");
        var data = Path.Combine(folder.Path, "data");
        Directory.CreateDirectory(data);
        var required = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("VERBELLE_REQUIRE_WINDOW"));
        // The conditions run left to right, so mount is tried only as root and with the program on
        // the path. When it fails, root gets an exception if VERBELLE_REQUIRE_WINDOW is set; in
        // other cases the test is skipped.
        var mounted = Unprivileged.IsRoot && Tools.OnPath("mount") && Run("mount", "-t", "tmpfs", "-o", "size=2m", "tmpfs", data) == 0;
        if (!mounted && required && Unprivileged.IsRoot)
            throw new InvalidOperationException("could not mount a small file system for the full-disk test");
        Skip.IfNot(mounted, "needs root to mount a small file system");
        try
        {
            using var display = RealWindow.Start();
            // 1500 points with the best already kept in the save: L writes nothing there, only to games.db.
            SavedProgress.Seed(data, SavedProgress.FirstSolved(300).Append((SaveKeys.BestScore, 1500)));
            using (var game = display.StartGame(data, new StringBuilder()))
            {
                var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
                display.Opens(window, "i", "the sign-in screen");
                display.Type(window, "Dave");
                display.Key(window, "Return");
                // Dave has to be in the file before the disk is filled, or the sign-in itself
                // would be what fails.
                Until(() => PlayerCount(data) == 1, "Dave was not added");
                Fill(Path.Combine(data, "fill"));

                var (w, h) = display.SizeOf(window);
                // Where the notice shows over the screen L or T opens: both put notices in the same band.
                var headless = TestGame.Start();
                headless.Runtime.Resize(new Vector2(w, h));
                headless.SignIn("Dave");
                headless.Press("leaderboardButton");
                headless.Frames(2);
                // Raised by hand, with no failing disk, just to learn where the notice is laid out
                // over an open screen.
                headless.Games.Notices.Warn(LocalGamesService.NotSaved);
                headless.Frame();
                var notice = headless.Object("unlockNotice");
                var at = (notice.WorldPosition + (notice.WorldSize * new Vector2(0.985f, 0.5f))) * headless.Runtime.PixelsPerUnit;
                var gold = RealWindow.Hex(Look.Standard[Tone.Gold]);
                foreach (var key in new[] { "l", "t" })
                {
                    display.Key(window, key);
                    Until(() => display.PixelAt(window, (int)at.X, (int)at.Y) == gold, $"after {key}, no notice says the games data could not be saved");
                    display.Screenshot(window, Path.Combine(ArtifactsFolder(), $"full-disk-{key}.png"));
                    display.Key(window, "Escape");
                    // If the first notice were still showing, its gold would satisfy the check for
                    // the second key without a new notice. The extra 300 ms is a margin.
                    Thread.Sleep((int)(UnlockNotices.ShownSeconds * 1000) + 300); // the notice goes before the next press
                }
                display.Chord(window, "ctrl", "q");
                Assert.True(game.WaitForExit(10_000));
            }
            Assert.Contains(LogFile.Lines(data), l => l.StartsWith("error: Reports failed: the games data could not be written", StringComparison.Ordinal));
            // What the screens showed is what was kept: Dave, with no best and no unlocks.
            using var c = new SqliteConnection($"Data Source={Path.Combine(data, GamesServiceStore.FileName)};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT (SELECT count(*) FROM bests), (SELECT count(*) FROM unlocks)";
            using var r = cmd.ExecuteReader();
            Assert.True(r.Read());
            // Read while the file system is still mounted, as the file vanishes from this path
            // once it is detached.
            Assert.Equal((0L, 0L), (r.GetInt64(0), r.GetInt64(1)));
        }
        finally
        {
            // Pooled connections can keep database files open on the mount, so they are let go
            // first; -l detaches it even if something still holds it. This finally runs before the
            // temporary folder is disposed, so the folder is no longer a mount point when it is
            // deleted.
            SqliteConnection.ClearAllPools();
            Run("umount", "-l", data);
        }
    }

    /// <summary>
    /// Gives 0 when the database can't be read, for instance before the file or its table exists,
    /// so Until can poll it from the moment the name is entered.
    /// </summary>
    private static long PlayerCount(string data)
    {
        try
        {
            using var c = new SqliteConnection($"Data Source={Path.Combine(data, GamesServiceStore.FileName)};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM players";
            return (long)cmd.ExecuteScalar()!;
        }
        catch (SqliteException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Writes 64 KiB blocks until the system refuses one; the 2 MiB mount has room for at most 32.
    /// Flush hands each block to the system at once, so the refusal comes inside the try. The file
    /// is left in place, which is what keeps the disk full.
    /// </summary>
    private static void Fill(string path)
    {
        using var f = new FileStream(path, FileMode.Create);
        var block = new byte[64 * 1024];
        try
        {
            while (true)
            {
                f.Write(block);
                f.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    /// <summary>
    /// Returns the exit code, where 0 means the mount worked; the result of umount is ignored. Each
    /// argument is added separately, so a path with spaces needs no quoting.
    /// </summary>
    private static int Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit(10_000);
        return p.ExitCode;
    }

    /// <summary>
    /// Climbs five levels from the test output: from /r/tests/Verbelle.Tests/bin/Debug/net through
    /// Debug, bin, Verbelle.Tests and tests to /r, giving /r/artifacts/window-tests. A different
    /// output depth would move the screenshots elsewhere.
    /// </summary>
    private static string ArtifactsFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        return Path.Combine(dir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName, "artifacts", "window-tests");
    }
}
