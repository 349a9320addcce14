using System.Runtime.Versioning;
using System.Text;
using Verbelle.Desktop.Storage;
using Verbelle.Kit;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

[Collection("real window")]
public class RealWindowTests
{
    // No PulseAudio server and an ALSA with no devices: what a machine without a sound card offers.
    private static readonly Dictionary<string, string> NoSoundDevice = new() { ["PULSE_SERVER"] = "unix:/nonexistent/pulse", ["ALSA_CONFIG_PATH"] = "/dev/null" };


    [SkippableFact]
    public void A_player_answers_by_key_and_by_mouse_and_the_score_survives_a_restart()
    {
        // Only pairs 0 to 9 are left and all are synonyms: S is right and Antonym wrong whatever
        // is drawn, so the restart compares a score that the answers really changed.
        using var fixture = WindowFixture.Open(SavedProgress.SolvedAllBut(10));
        var (display, data) = fixture;
        var output = new StringBuilder();
        using (var game = display.StartGame(data, output, NoSoundDevice))
        {
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            display.Answer(window, "s", data);
            display.Answer(window, "Right", data);
            ClickBothAnswersAndQuit(display, window, game, data);
        }

        var saved = SavedProgress.Read(data);
        var solved = saved.Count(kv => kv.Key.StartsWith("spScore", StringComparison.Ordinal) && kv.Value == 5);
        Assert.Equal(1, saved["volume"]);
        Assert.Equal(1, saved["firstPlay"]);
        Assert.Equal(992, solved); // two right answers, by key and by mouse
        Assert.Equal(5 * solved, saved["score"]);

        // Four answers: the first draw plus one per answer, each logging its word order.
        var log = LogFile.Lines(data);
        Assert.Equal(5, log.Count(l => l is "0" or "1"));
        Assert.Single(log, l => l == "warning: No audio device found: the game runs silently");
        // The terminal shows the game's own line about it, not the sound library's complaints.
        var terminal = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(terminal, l => l == "warning: No audio device found: the game runs silently");
        Assert.DoesNotContain(terminal, l => l.Contains("ALSA", StringComparison.Ordinal) || l.Contains("cannot find card", StringComparison.Ordinal));

        var again = new StringBuilder();
        using (var game = display.StartGame(data, again, "--exit-after-frames", "30"))
        {
            Assert.True(game.WaitForExit(30_000));
            Assert.Equal(0, game.ExitCode);
        }
        Assert.Equal(5 * solved, SavedProgress.Read(data)["score"]);
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void Every_menu_control_works_by_mouse_and_feedback_shows_for_three_tenths_of_a_second()
    {
        using var fixture = WindowFixture.Open(SavedProgress.SolvedAllBut(10));
        var (display, data) = fixture;
        var opened = Path.Combine(data, "opened.txt");
        var browser = Path.Combine(data, "browser.sh");
        File.WriteAllText(browser, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
        File.SetUnixFileMode(browser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var output = new StringBuilder();
        using var game = display.StartGame(data, output, new Dictionary<string, string> { ["BROWSER"] = browser });
        var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
        var (cx, cy) = display.Where(window, "resetConfirm", 0.5f, 0.1f, g => g.Press("menuReset"));
        // Clicks the control and waits until what it does has happened.
        void Click(string name, Func<bool> done, Action<TestGame>? onScreen = null)
        {
            var (wx, wy) = display.Where(window, name, prepare: onScreen);
            display.Click(window, wx, wy);
            Assert.True(RealWindow.Until(done), $"clicking {name} did nothing");
        }
        int Volume() => (int)SavedProgress.Read(data)["volume"];
        int Opened() => File.Exists(opened) ? File.ReadAllLines(opened).Length : 0;
        // The wipe control's red, plain or lightened by the pointer, which may rest over it.
        bool ResetShown() => display.PixelAt(window, cx, cy) is var c && c >> 16 > 0xA0 && ((c >> 8) & 0xFF) < 0x60 && (c & 0xFF) < 0x60;

        // Feedback: the panel's middle is green or red right after an answer, and gone 0.3 s later.
        var (px, py) = display.Where(window, "success", 0.03f);
        var page = display.PixelAt(window, px, py);
        display.Key(window, "a");
        var during = display.PixelAt(window, px, py);
        Assert.Contains(during, new[] { RealWindow.Hex(Look.Standard[Tone.Right]), RealWindow.Hex(Look.Standard[Tone.Wrong]) });
        Assert.True(RealWindow.Until(() => display.PixelAt(window, px, py) == page, 2000), "the feedback stayed up");

        Click("muteButton", () => Volume() == 0); // sound off
        Click("soundButton", () => Volume() == 1); // and on again
        Click("menuRate", () => Opened() == 1);
        Click("menuMore", () => Opened() == 2);
        Click("menuVantrel", () => Opened() == 3); // the maker's other game
        Click("menuReset", ResetShown);
        Click("resetCancel", () => !ResetShown(), g => g.Press("menuReset"));
        var kept = SavedProgress.Read(data);
        Assert.Equal(990, kept.Count(kv => kv.Key.StartsWith("spScore", StringComparison.Ordinal) && kv.Value == 5));
        Assert.Equal(4950, kept["score"]);
        Click("menuReset", ResetShown);
        var draws = RealWindow.Draws(data);
        Click("resetConfirm", () => RealWindow.Draws(data) > draws, g => g.Press("menuReset"));
        Click("menuQuit", () => game.HasExited);
        Assert.True(game.WaitForExit(10_000), "the quit control did not end the game");
        Assert.Equal(0, game.ExitCode);

        Assert.Equal(
            [
                "https://store.example.com/store/apps/details?id=com.Harrowfen.Verbelle",
                "https://store.example.com/store/apps/developer?id=Harrowfen",
                "https://store.example.com/store/apps/details?id=com.Harrowfen.Vantrel",
            ],
            File.ReadAllLines(opened));
        // After the wipe only the fresh start's keys are left, sound on.
        Assert.Equal(new Dictionary<string, long> { ["volume"] = 1, ["firstPlay"] = 1, ["score"] = 0 }, SavedProgress.Read(data));
        var log = LogFile.Lines(data);
        Assert.Equal(3, log.Count(l => l is "0" or "1")); // start, one answer, the reset's new start
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void A_right_answer_is_heard_with_sound_on_and_is_silent_once_the_sound_control_turns_it_off()
    {
        using var fixture = WindowFixture.Open(TwoSynonymsLeft);
        var (display, data) = fixture;
        using var sound = VirtualSound.Start();
        var output = new StringBuilder();
        int heard, muted;
        using (var game = display.StartGame(data, output, sound.Environment))
        {
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            // The audio device opens at the first clip to hear, not with the window.
            Assert.False(sound.HasPlayer(), "the audio device was opened before anything played");

            var recording = sound.Record();
            display.Key(window, "s");
            // Deliberate: the recording must span the whole chime (and, muted, the time it would take).
            Thread.Sleep(1200);
            heard = recording.StopAndMeasurePeak();

            var (mx, my) = display.Where(window, "muteButton");
            display.Click(window, mx, my);
            Assert.True(RealWindow.Until(() => SavedProgress.Read(data)["volume"] == 0), "the sound control did not turn the sound off");
            recording = sound.Record();
            display.Key(window, "s");
            Thread.Sleep(1200); // deliberate, as above: silence is only heard over the chime's length
            muted = recording.StopAndMeasurePeak();

            display.Chord(window, "ctrl", "q");
            Assert.True(game.WaitForExit(10_000), "the game did not quit on Ctrl+Q");
        }

        Assert.True(heard > 3000, $"the right answer's chime peaked at only {heard} of 32768");
        Assert.Equal(0, muted);
        var saved = SavedProgress.Read(data);
        Assert.Equal(5000, saved["score"]);
        Assert.Equal(0, saved["volume"]);
        Assert.DoesNotContain("warning: No audio device found: the game runs silently", LogFile.Lines(data));
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void A_right_answer_given_the_moment_the_window_shows_is_heard_though_the_sound_device_opens_only_for_it()
    {
        using var fixture = WindowFixture.Open(TwoSynonymsLeft);
        var (display, data) = fixture;
        using var sound = VirtualSound.Start();
        int heard;
        using (var game = display.StartGame(data, new StringBuilder(), sound.Environment))
        {
            var recording = sound.Record();
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            display.Key(window, "s"); // no wait for the audio device: the chime must wait for it, not be lost
            Thread.Sleep(1200); // deliberate: the recording must span the whole chime
            heard = recording.StopAndMeasurePeak();
            display.Chord(window, "ctrl", "q");
            Assert.True(game.WaitForExit(10_000), "the game did not quit on Ctrl+Q");
        }

        Assert.True(heard > 3000, $"the first answer's chime peaked at only {heard} of 32768");
        Assert.Equal(4995, SavedProgress.Read(data)["score"]);
    }

    // Only pairs 0 and 1 are left and both are synonyms, so S is right whichever is drawn; the sound is on.
    private static IEnumerable<(string, int)> TwoSynonymsLeft => SavedProgress.SolvedAllBut(2);

    [SkippableFact]
    public void Twenty_answers_bring_an_interstitial_that_Esc_closes_for_seven_coins_and_the_banner_leaves_every_control_in_its_place()
    {
        using var fixture = WindowFixture.Open();
        var (display, data) = fixture;
        var output = new StringBuilder();
        using var game = display.StartGame(data, output, NoSoundDevice);
        var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
        // What the window shows at a point, once it shows the expected colour (or after five seconds, whatever it shows).
        int Pixel((int X, int Y) at, int expected)
        {
            var (wx, wy) = at;
            var until = DateTime.UtcNow.AddSeconds(5);
            var seen = display.PixelAt(window, wx, wy);
            while (seen != expected && DateTime.UtcNow < until)
            {
                Thread.Sleep(100);
                seen = display.PixelAt(window, wx, wy);
            }
            return seen;
        }

        // The banner fills the bottom strip; above it the synonym control is where the layout puts it.
        var (width, height) = display.SizeOf(window);
        var strip = (width / 2, height - 3);
        var synonym = display.Where(window, "synonymButton", 0.06f, 0.5f);
        Assert.Equal(BannerBackdrop, Pixel(strip, BannerBackdrop));
        Assert.Equal(SynonymBlue, Pixel(synonym, SynonymBlue));

        for (var i = 0; i < 20; i++)
        {
            display.Key(window, "s");
            // Deliberate pacing: answers as fast as a player gives them, each its own key press.
            Thread.Sleep(150);
        }
        // The advert covers the answers (whatever of it lies there) ...
        Assert.True(RealWindow.Until(() => display.PixelAt(window, synonym.Item1, synonym.Item2) != SynonymBlue), "the advert left the answers showing");
        Assert.Equal(BannerBackdrop, Pixel(strip, BannerBackdrop)); // ... and the banner strip
        Assert.True(File.Exists(display.Screenshot(window, Path.Combine(AppContext.BaseDirectory, "screenshots", "interstitial.png"))));

        display.Key(window, "Escape");
        Assert.Equal(SynonymBlue, Pixel(synonym, SynonymBlue));
        // The game as it shows once the advert has gone (put back as it was, and what changed
        // under the advert drawn again) is the game as a whole drawing shows it: a screenshot's
        // notice over it, once gone, has the window drawn whole.
        Assert.True(display.Settled(window), "the window did not settle after the advert");
        var closed = display.Crop(window, 0, 0, width, height);
        display.Key(window, "F12");
        Assert.True(RealWindow.Until(() => !display.Crop(window, 0, 0, width, height).AsSpan().SequenceEqual(closed)), "F12's notice did not show");
        Assert.True(RealWindow.Until(() => display.Crop(window, 0, 0, width, height).AsSpan().SequenceEqual(closed), (int)((Verbelle.Desktop.Host.FootNotice.Seconds + 6) * 1000)),
            "the game once the advert had gone was not the game drawn whole");

        // The answer controls still take clicks at their places.
        ClickBothAnswersAndQuit(display, window, game, data);

        Assert.Equal(7, SavedProgress.Read(data)["Coins"]);
        var log = LogFile.Lines(data);
        Assert.Single(log, l => l == "InterstitialOpened");
        Assert.Single(log, l => l == "InterstitialClosed");
        Assert.Equal(1 + 20 + 2, log.Count(l => l is "0" or "1")); // the first draw, then one per answer
    }

    // The first advert served, on the banner and the interstitial alike, is the maker's other game.
    private const int BannerBackdrop = 0x173447;
    private static readonly int SynonymBlue = RealWindow.Hex(Look.Standard[Tone.Synonym]);

    [SkippableFact]
    public void F12_saves_each_picture_under_a_new_name_in_the_screenshots_folder_and_nowhere_else()
    {
        using var fixture = WindowFixture.Open();
        var (display, data) = fixture;
        // The player's own file, with the name Raylib's built-in capture wrote over.
        var theirs = Path.Combine(data, "screenshot000.png");
        File.WriteAllText(theirs, "the player's own picture");
        var output = new StringBuilder();
        using (var game = display.StartGame(data, output))
        {
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            var (width, height) = display.SizeOf(window);
            // The picture to come back to is the one the start settles on, its banner's advert loaded.
            Assert.True(display.Settled(window), "the window did not settle");
            var before = display.Crop(window, 0, 0, width, height);
            int Saved() => LogFile.SharedLines(data).Count(l => l.StartsWith("Screenshot saved: ", StringComparison.Ordinal));
            display.Key(window, "F12");
            Assert.True(RealWindow.Until(() => Saved() == 1), "F12 saved no picture");
            display.Key(window, "F12");
            Assert.True(RealWindow.Until(() => Saved() == 2), "the second F12 saved no picture");
            // The notice that says so goes after its few seconds and leaves the window as it was.
            Assert.True(RealWindow.Until(() => display.Crop(window, 0, 0, width, height).AsSpan().SequenceEqual(before), (int)((Verbelle.Desktop.Host.FootNotice.Seconds + 6) * 1000)),
                "the window was not as before once the notice had gone");
            display.Chord(window, "ctrl", "q");
            Assert.True(game.WaitForExit(10_000), "the game did not quit on Ctrl+Q");
        }

        Assert.Equal("the player's own picture", File.ReadAllText(theirs));
        Assert.Equal([theirs], Directory.GetFiles(data, "*.png"));
        var shots = Directory.GetFiles(Path.Combine(data, "screenshots"));
        Assert.Equal(2, shots.Length);
        Assert.All(shots, s => Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(s)[..4]));
        Assert.Equal(2, LogFile.Lines(data).Count(l => l.StartsWith("Screenshot saved: " + Path.Combine(data, "screenshots"), StringComparison.Ordinal)));
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void Playing_without_saving_on_a_read_only_folder_goes_on_from_the_saved_progress()
    {
        using var fixture = WindowFixture.Open(SavedProgress.SolvedAllBut(10));
        var (display, data) = fixture;
        var before = File.ReadAllBytes(Path.Combine(data, SqliteIntStore.FileName));
        // The folder is root's and read-only to the player; the save readable.
        File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);

        byte[] readOnly, writable;
        var output = new StringBuilder();
        using (var game = display.StartGameUnprivileged(data, output))
        {
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            display.Key(window, "Return"); // "Play without saving"
            Assert.True(RealWindow.Until(() => output.ToString().Contains("Playing on the saved progress without saving", StringComparison.Ordinal)), "the game did not go on without saving");
            // The message screen stays up while the quiz loads: its page must be gone first.
            WaitForScoreChip(display, window);
            readOnly = Settled(() => ScoreChip(display, window));
            display.Key(window, "s");
            // All ten pairs left are synonyms: the answer is right, and the score chip changes.
            Assert.True(RealWindow.Until(() => !ScoreChip(display, window).AsSpan().SequenceEqual(readOnly)), "the answer did not count");
            display.Chord(window, "ctrl", "q");
            Assert.True(game.WaitForExit(10_000), "the game did not quit on Ctrl+Q");
        }
        Assert.Contains("Playing on the saved progress without saving: nothing new is kept", output.ToString(), StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(data, SqliteIntStore.FileName)));
        Assert.Equal([Path.Combine(data, SqliteIntStore.FileName)], Directory.GetFileSystemEntries(data));

        // The same save, played normally: the score chip must read the same.
        using (var game = display.StartGame(data, new StringBuilder()))
        {
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            WaitForScoreChip(display, window);
            writable = Settled(() => ScoreChip(display, window));
            display.Chord(window, "ctrl", "q");
            Assert.True(game.WaitForExit(10_000), "the game did not quit on Ctrl+Q");
        }
        Assert.Equal(writable, readOnly);
    }

    [SkippableFact]
    public void A_window_made_larger_than_the_screen_is_shrunk_back_to_it()
    {
        using var fixture = WindowFixture.Open(); // a 1280 x 1024 screen
        var (display, data) = fixture;
        using var game = display.StartGame(data, new StringBuilder());
        var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
        display.Xdo("windowsize", window, "8000", "8000");
        var size = "";
        for (var i = 0; i < 50 && size != "1280x1024"; i++)
        {
            Thread.Sleep(100);
            var geometry = display.Xdo("getwindowgeometry", "--shell", window).Split('\n');
            size = $"{geometry.First(l => l.StartsWith("WIDTH=", StringComparison.Ordinal))[6..]}x{geometry.First(l => l.StartsWith("HEIGHT=", StringComparison.Ordinal))[7..]}";
        }
        Assert.Equal("1280x1024", size);
        Assert.True(display.LaidOut(window), "the game did not lay itself out for the shrunk window");
        display.Chord(window, "ctrl", "q");
        Assert.True(game.WaitForExit(10_000), "the game did not quit on Ctrl+Q");
    }

    [SkippableFact]
    public void A_second_copy_on_a_display_stops_without_ever_showing_a_window()
    {
        using var fixture = WindowFixture.Open();
        var (display, data) = fixture;
        using var held = Verbelle.Desktop.Os.InstanceLock.TryAcquire(data);
        Assert.NotNull(held);
        using var game = display.StartGame(data, new StringBuilder());
        var shown = false;
        while (!game.HasExited)
            shown |= display.Xdo("search", "--onlyvisible", "--name", "Verbelle").Trim().Length > 0;
        Assert.Equal(3, game.ExitCode);
        Assert.False(shown, "the second copy showed a window before stopping");
    }

    /// <summary>Clicks Synonym and then Antonym in the middle of each, and quits by Ctrl+Q.</summary>
    private static void ClickBothAnswersAndQuit(RealWindow display, string window, System.Diagnostics.Process game, string data)
    {
        foreach (var name in new[] { "synonymButton", "antonymButton" })
        {
            var (wx, wy) = display.Where(window, name);
            var before = RealWindow.Draws(data);
            display.Click(window, wx, wy);
            Assert.True(RealWindow.Until(() => RealWindow.Draws(data) > before), $"clicking {name} drew no next pair");
        }
        display.Chord(window, "ctrl", "q");
        Assert.True(game.WaitForExit(10_000), "the game did not quit on Ctrl+Q");
        Assert.Equal(0, game.ExitCode);
    }

    /// <summary>What <paramref name="read"/> gives once it gives the same twice, a tenth of a second apart: the screen has settled.</summary>
    private static byte[] Settled(Func<byte[]> read)
    {
        var last = read();
        Assert.True(RealWindow.Until(() =>
        {
            Thread.Sleep(100);
            var now = read();
            var same = now.AsSpan().SequenceEqual(last);
            last = now;
            return same;
        }), "the screen did not settle");
        return last;
    }

    /// <summary>Waits for the quiz screen's score chip: white along its top, the sky (not a message page) past its round corner.</summary>
    private static void WaitForScoreChip(RealWindow display, string window)
    {
        var corner = display.Where(window, "scoreChip", 0, 0);
        var top = display.Where(window, "scoreChip", 0.5f, 0.08f);
        Assert.True(RealWindow.Until(() =>
            display.PixelAt(window, top.X, top.Y) == RealWindow.Hex(Look.Standard[Tone.Chip])
            && display.PixelAt(window, corner.X, corner.Y) is var sky && sky != RealWindow.Hex(Look.Standard[Tone.Page]) && sky != -1),
            "the quiz screen's score chip was not drawn");
    }

    private static byte[] ScoreChip(RealWindow display, string window)
    {
        var (x0, y0) = display.Where(window, "scoreChip", 0, 0);
        var (x1, y1) = display.Where(window, "scoreChip", 1, 1);
        return display.Crop(window, x0, y0, x1 - x0, y1 - y0);
    }
}
