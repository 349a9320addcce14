using System.Globalization;
using System.Runtime.Versioning;
using System.Text;
using Verbelle.Desktop.Os;
using Verbelle.Kit;
using Verbelle.Quiz;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

/// <summary>The window as a player meets it: instant clicks, the keyboard alone, fullscreen, a remembered size, a wide window.</summary>
[Collection("real window")]
public class WindowBehaviourTests
{
    // The display is 1280 x 1024, with no window manager: fullscreen fills exactly that.
    private const int ScreenWidth = 1280;
    private const int ScreenHeight = 1024;

    [SkippableFact]
    public void Instant_clicks_all_land_and_Tab_from_the_answers_then_Enter_presses_the_focused_control()
    {
        using var fixture = WindowFixture.Open();
        var (display, data) = fixture;
        using (var game = display.StartGame(data, new StringBuilder()))
        {
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            var (x, y) = display.Where(window, "synonymButton");
            for (var i = 0; i < 12; i++)
            {
                var draws = RealWindow.Draws(data);
                display.InstantClick(window, x, y);
                Assert.True(RealWindow.Until(() => RealWindow.Draws(data) > draws), $"instant click {i + 1} drew no next pair");
            }
            // Tab starts at the answers: Synonym, Antonym, then the header left to right, the sound switch last.
            display.Key(window, "Tab");
            display.Answer(window, "Return", data);
            for (var i = 0; i < 4; i++)
                display.Key(window, "Tab");
            display.Key(window, "Return");
            Assert.True(RealWindow.Until(() => SavedProgress.Read(data)["volume"] == 0), "Return on the sound switch did not turn the sound off");
            display.Chord(window, "ctrl", "q");
            Assert.True(game.WaitForExit(10_000), "the game did not quit on Ctrl+Q");
        }
        var log = LogFile.Lines(data);
        Assert.Equal(1 + 12 + 1, log.Count(l => l is "0" or "1"));
        Assert.Equal(0, SavedProgress.Read(data)["volume"]);
    }

    [SkippableFact]
    public void F11_and_Alt_Enter_go_fullscreen_and_back_and_the_window_reopens_as_it_was_left()
    {
        using var fixture = WindowFixture.Open();
        var (display, data) = fixture;
        using (var game = display.StartGame(data, new StringBuilder()))
        {
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            var first = display.SizeOf(window);
            Assert.True(first.Height <= ScreenHeight && first.Height > ScreenHeight * 0.8, $"first launch opened at {first}");

            display.Key(window, "F11");
            Assert.Equal((ScreenWidth, ScreenHeight), WaitForSize(display, window, (ScreenWidth, ScreenHeight)));
            display.Key(window, "F11");
            Assert.Equal(first, WaitForSize(display, window, first));
            display.Chord(window, "alt", "Return");
            Assert.Equal((ScreenWidth, ScreenHeight), WaitForSize(display, window, (ScreenWidth, ScreenHeight)));
            display.Chord(window, "alt", "Return");
            Assert.Equal(first, WaitForSize(display, window, first));

            display.Xdo("windowsize", window, "700", "600");
            Assert.Equal((700, 600), WaitForSize(display, window, (700, 600)));
            display.Chord(window, "ctrl", "q");
            Assert.True(game.WaitForExit(10_000));
        }
        var saved = new PreferencesFile(data, new RecordingLog()).Load().Window;
        Assert.Equal((700, 600, false), (saved!.Width, saved.Height, saved.Fullscreen));

        using (var game = display.StartGame(data, new StringBuilder()))
        {
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            Assert.Equal((700, 600), WaitForSize(display, window, (700, 600)));
            display.Key(window, "F11");
            Assert.Equal((ScreenWidth, ScreenHeight), WaitForSize(display, window, (ScreenWidth, ScreenHeight)));
            display.Chord(window, "ctrl", "q");
            Assert.True(game.WaitForExit(10_000));
        }
        using (var game = display.StartGame(data, new StringBuilder()))
        {
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            Assert.Equal((ScreenWidth, ScreenHeight), WaitForSize(display, window, (ScreenWidth, ScreenHeight)));
            display.Key(window, "F11");
            Assert.Equal((700, 600), WaitForSize(display, window, (700, 600)));
            display.Chord(window, "ctrl", "q");
            Assert.True(game.WaitForExit(10_000));
        }
    }

    // The four events of Ctrl+Q 1 to 20 ms apart, fresh and once idle after an answer: however the
    // frames fall between them, Ctrl is the one held when Q arrived, and the game quits.
    [SkippableFact]
    public void A_quick_Ctrl_Q_always_quits_whatever_the_time_between_its_events()
    {
        using var fixture = WindowFixture.Open();
        var (display, data) = fixture;
        for (var i = 0; i < 100; i++)
        {
            using var game = display.StartGame(data, new StringBuilder());
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            if (i % 10 == 0)
                display.Answer(window, "s", data);
            var gap = (0.001 * (1 + (i % 20))).ToString("0.000", CultureInfo.InvariantCulture);
            display.Xdo("windowfocus", "--sync", window);
            display.Xdo("keydown", "ctrl", "sleep", gap, "keydown", "q", "sleep", gap, "keyup", "q", "sleep", gap, "keyup", "ctrl");
            Assert.True(game.WaitForExit(30_000), $"Ctrl+Q {i + 1}, its events {gap} s apart, did not quit");
            Assert.Equal(0, game.ExitCode);
        }
    }

    // SIGTERM from the system, SIGINT from Ctrl+C in a terminal, SIGHUP when the terminal closes.
    [SkippableTheory]
    [InlineData(15)]
    [InlineData(2)]
    [InlineData(1)]
    [UnsupportedOSPlatform("windows")]
    // How quickly it ends is measured by bench/quit_times.py on the real binary, not here.
    public void An_ending_signal_closes_the_game_as_a_normal_close_does_keeping_the_answer_and_it_reopens_at_the_same_size(int signal)
    {
        // Only pairs 0 to 3 are left and all are synonyms, so S is right whichever is drawn.
        using var fixture = WindowFixture.Open(SavedProgress.SolvedAllBut(4));
        var (display, data) = fixture;
        using (var game = display.StartGame(data, new StringBuilder()))
        {
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            display.Answer(window, "s", data);
            display.Xdo("windowsize", window, "640", "720");
            Assert.Equal((640, 720), WaitForSize(display, window, (640, 720)));
            // Deliberate: the game goes idle, asleep until input, as it is when a system shuts down;
            // nothing shows that it has, so the test gives it the time.
            Thread.Sleep(1500);
            Tools.Signal(game, signal);
            Assert.True(game.WaitForExit(30_000), "the game did not end on the signal");
            Assert.Equal(0, game.ExitCode);
        }
        var saved = SavedProgress.Read(data);
        Assert.Equal(5 * 997, Enumerable.Range(0, 1000).Sum(i => saved.GetValueOrDefault(SaveKeys.Pair(i))));
        using (var game = display.StartGame(data, new StringBuilder()))
        {
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            Assert.Equal((640, 720), WaitForSize(display, window, (640, 720)));
            display.Chord(window, "ctrl", "q");
            Assert.True(game.WaitForExit(10_000));
        }
    }

    [SkippableFact]
    public void On_a_4K_screen_large_text_gets_its_larger_font_after_the_first_frame_without_waiting_for_it()
    {
        using var fixture = WindowFixture.Open(screen: "3840x2160");
        var (display, data) = fixture;
        var logFile = Path.Combine(data, "verbelle.log");
        using (var game = display.StartGame(data, new StringBuilder()))
        {
            // The first launch opens as tall as the screen: the words are drawn at about 125 px.
            display.WaitForWindow(TimeSpan.FromSeconds(30));
            var until = DateTime.UtcNow.AddSeconds(15);
            while (DateTime.UtcNow < until && !ReadShared(logFile).Contains("Larger bold font ready", StringComparison.Ordinal))
                Thread.Sleep(100);
            Tools.Signal(game, 15);
            Assert.True(game.WaitForExit(10_000));
        }
        var log = ReadShared(logFile).Split('\n');
        var first = Array.FindIndex(log, l => l.Contains("First frame presented", StringComparison.Ordinal));
        var larger = Array.FindIndex(log, l => l.Contains("Larger bold font ready: 192 px", StringComparison.Ordinal));
        Assert.True(first >= 0 && larger > first, string.Join("\n", log));
    }

    private static string ReadShared(string path)
    {
        // The polling may begin before the game has made its log, so a missing file reads as empty
        // text.
        if (!File.Exists(path))
            return "";
        // The game still has the log open for writing while it is polled, so the sharing mode must
        // allow for that writer.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void A_wide_window_shows_the_words_card_beside_the_answer_controls()
    {
        using var fixture = WindowFixture.Open();
        var (display, data) = fixture;
        using var game = display.StartGame(data, new StringBuilder());
        var window = WideWindow(display);

        var card = display.Where(window, "card", 0.04f, 0.5f);
        var synonym = display.Where(window, "synonymButton", 0.06f, 0.5f);
        var antonym = display.Where(window, "antonymButton", 0.94f, 0.5f);
        Assert.True(synonym.X > display.Where(window, "card", 1f, 0.5f).X, "the answers are not beside the card");
        var cardPixel = display.PixelAt(window, card.X, card.Y);
        Assert.True(Channels(cardPixel).All(c => c > 225), $"the card is not where the wide layout puts it: {cardPixel:X6}");
        Assert.Equal(RealWindow.Hex(Look.Standard[Tone.Synonym]), display.PixelAt(window, synonym.X, synonym.Y));
        Assert.Equal(RealWindow.Hex(Look.Standard[Tone.Antonym]), display.PixelAt(window, antonym.X, antonym.Y));
        display.Chord(window, "ctrl", "q");
        Assert.True(game.WaitForExit(10_000));
    }

    // Where the GL keeps the window's back buffer the scene is kept there; a texture elsewhere.
    [SkippableTheory]
    [InlineData("window")]
    [InlineData("texture")]
    [UnsupportedOSPlatform("windows")]
    public void A_screen_redrawn_only_where_it_changed_matches_the_same_screen_drawn_whole(string layer)
    {
        using var fixture = WindowFixture.Open();
        var (display, data) = fixture;
        using var game = display.StartGame(data, new StringBuilder(), new Dictionary<string, string> { ["VERBELLE_LAYER"] = layer });
        var window = WideWindow(display);
        var (width, height) = display.SizeOf(window);
        if (layer == "texture")
            Assert.Contains("The scene is kept in a texture", File.ReadAllText(Path.Combine(data, "verbelle.log")), StringComparison.Ordinal);
        // Answers, then a hover drawn whole and taken away in part: each redraw but the whole one
        // is only of what changed, and must leave nothing behind.
        foreach (var key in new[] { "s", "a", "Left", "Right", "s" })
            display.Answer(window, key, data);
        var (x, y) = display.Where(window, "synonymButton", 0.06f, 0.5f);
        var plain = display.PixelAt(window, x, y);
        display.Xdo("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Assert.True(RealWindow.Until(() => display.PixelAt(window, x, y) != plain), "hovering did not lighten the control");
        DrawWhole(display, window);
        display.Xdo("mousemove", "--window", window, "2", "2");
        Assert.True(RealWindow.Until(() => display.PixelAt(window, x, y) == plain), "the hover stayed drawn");
        // One pixel back is not the whole frame shown: each picture is taken once the window holds
        // still, so a frame still on its way is not taken for what was left behind.
        Assert.True(display.Settled(window), "the screen redrawn in parts did not settle");
        var pieced = display.Crop(window, 0, 0, width, height);

        DrawWhole(display, window);
        Assert.True(display.Settled(window), "the screen drawn whole did not settle");
        var whole = display.Crop(window, 0, 0, width, height);

        var differing = Enumerable.Range(0, Math.Min(pieced.Length, whole.Length)).Count(i => pieced[i] != whole[i]);
        Assert.True(pieced.Length == whole.Length && differing == 0, $"{differing} bytes differ between the screen redrawn in parts and drawn whole");
        display.Chord(window, "ctrl", "q");
        Assert.True(game.WaitForExit(10_000));
    }

    // The game's window made 1200 x 700, moved to the corner first so all of it is on the 1280-pixel-wide display.
    private static string WideWindow(RealWindow display)
    {
        var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
        display.Xdo("windowmove", window, "0", "0");
        display.Xdo("windowsize", window, "1200", "700");
        // Callers work out control positions and read pixels next, so the new layout has to be in
        // place first.
        WaitForSize(display, window, (1200, 700));
        return window;
    }

    // The options panel opened and closed: a screen over the game, so all of it is drawn again.
    private static void DrawWhole(RealWindow display, string window)
    {
        // A point by the left edge, where the page shows while the game is in front and another
        // colour once the options cover it.
        var (x, y) = display.Where(window, "screen", 0.02f, 0.5f);
        var page = display.PixelAt(window, x, y);
        display.Key(window, "p");
        // Escape must not be sent before the panel is up, or it would reach the game screen and
        // the panel would stay open.
        Assert.True(RealWindow.Until(() => display.PixelAt(window, x, y) != page), "the options did not open");
        display.Key(window, "Escape");
        Assert.True(RealWindow.Until(() => display.PixelAt(window, x, y) == page), "the options did not close");
    }

    /// <summary>
    /// Polls for up to ten seconds and returns the last size seen. A wrong size is returned and not
    /// thrown, so the caller's comparison can show both values.
    /// </summary>
    private static (int, int) WaitForSize(RealWindow display, string window, (int, int) expected)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        var size = display.SizeOf(window);
        while (size != expected && DateTime.UtcNow < until)
        {
            Thread.Sleep(100);
            size = display.SizeOf(window);
        }
        // The next step starts once the game has drawn itself for the size.
        Assert.True(size != expected || display.LaidOut(window), $"the game did not lay itself out for {expected}");
        return size;
    }

    /// <summary>
    /// Splits a colour into red, green and blue: 0x336699 gives 51, 102 and 153.
    /// </summary>
    private static int[] Channels(int rgb) => [(rgb >> 16) & 255, (rgb >> 8) & 255, rgb & 255];
}
