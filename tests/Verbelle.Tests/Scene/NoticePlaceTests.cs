using System.Numerics;
using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Settings;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Scene;

/// <summary>
/// Every notice the game shows, at every window shape and text size, lies in the place kept for
/// notices: over none of the quiz's card, answers or feedback, nor over the banner's strip, inside
/// the window, with room for its text, and with the icon of what it is about. A short notice
/// (the game's own) covers no control either; a long one (a path, an address) may reach over the
/// menu in a small window. One that can come up over the options covers none of its panel but in
/// the smallest window, where a long one has no room beside or under it.
/// </summary>
public class NoticePlaceTests
{
    private const string Address = "https://" + TestGame.StoreHost + "/store/apps/details?id=com.Harrowfen.Verbelle";

    /// <summary>
    /// Each notice: how it is brought up, the object it is, the icon it must carry, whether it is
    /// short, and whether it can come up over the options (read-aloud's, where it is turned on; F12's, anywhere).
    /// </summary>
    private static readonly (string Kind, Action<TestGame> Show, string Notice, Picture Icon, bool Short, bool OverOptions)[] Notices =
    [
        ("achievements signed out", g => g.Key(Key.T), "signInNotice", Art.Trophy, true, false),
        ("leaderboard signed out", g => g.Key(Key.L), "signInNotice", Art.Podium, true, false),
        ("unlocks", g => { g.Games.Notices.Add("Analytical Mind"); g.Games.Notices.Add("Word Wizard"); g.Frame(); }, "unlockNotice", Art.Trophy, true, false),
        ("games data not saved", g => { g.Games.Notices.Warn("The games data could not be saved: nothing new was kept"); g.Frame(); }, "unlockNotice", Art.Warning, true, false),
        ("week refused", g => { g.Games.Notices.Warn("games.example.com did not take your 1500 points of the week 2026-W53"); g.Frame(); }, "unlockNotice", Art.Warning, true, false),
        ("no speech program", g => Window(g, "No speech program works here: install espeak-ng or set VERBELLE_SPEECH", NoticeSubject.Speech), "windowNotice", Art.SpeakerOff, false, true),
        ("screenshot saved", g => Window(g, "Screenshot saved: /home/someone/.local/share/Verbelle/screenshots/verbelle-20270104-013000.png", NoticeSubject.Screenshot), "windowNotice", Art.Camera, false, true),
        ("screenshot not saved", g => Window(g, "Screenshot not saved: Access to the path '/home/someone/.local/share/Verbelle/screenshots' is denied.", NoticeSubject.Problem), "windowNotice", Art.Warning, false, true),
        ("page not opened", g => Window(g, $"The page could not be opened: no web browser answered. Its address is copied: {Address}", NoticeSubject.Page), "windowNotice", Art.Link, false, false),
    ];

    private static void Window(TestGame game, string text, NoticeSubject subject) => WindowNotices.Show(game.Runtime, text, subject);

    public static TheoryData<int, int, int> Windows()
    {
        var data = new TheoryData<int, int, int>();
        // Small portrait, a phone's shape, a laptop's, wide, very wide and short, tall and narrow; the last is below the smallest window laid out for.
        foreach (var (w, h) in new[] { (450, 800), (360, 640), (320, 480), (1280, 720), (1920, 1080), (2560, 600), (1600, 480), (600, 1400), (250, 900) })
        {
            foreach (var size in Preferences.TextSizes)
                data.Add(w, h, size);
        }
        return data;
    }

    private static readonly string[] Kept = ["card", "synonymButton", "antonymButton", "success", "awardwin", "practiceInfo"];

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_notice_keeps_to_its_place_and_covers_nothing_of_the_quiz(int width, int height, int textSize)
    {
        var problems = new List<string>();
        foreach (var ((kind, show, name, icon, isShort, _), overOptions) in Notices.SelectMany(n => n.OverOptions ? new[] { (n, false), (n, true) } : [(n, false)]))
        {
            var game = TestGame.Start();
            game.Runtime.SmallestLayout = new Vector2(Verbelle.Desktop.Host.WindowFrame.MinWidth, Verbelle.Desktop.Host.WindowFrame.MinHeight);
            game.Runtime.TextScale = textSize / 100f;
            game.Runtime.Resize(new Vector2(width, height));
            // Read-aloud's notice comes up over the options, where it is turned on.
            if (overOptions)
                game.Key(Key.P);
            show(game);
            var state = $"{width}x{height} at {textSize} %, {kind}{(overOptions ? ", over the options" : "")}";
            var notice = game.Object(name);
            if (!notice.ActiveInHierarchy)
            {
                problems.Add($"{state}: the notice does not show");
                continue;
            }
            if (game.Object(name + ".icon").Require<Image>().Picture != icon)
                problems.Add($"{state}: the icon is {game.Object(name + ".icon").Require<Image>().Picture}, not {icon}");
            var box = Box(game, notice);
            var controls = isShort ? game.Runtime.FocusOrder().Select(c => c.gameObject) : [];
            // In the smallest window the options leave no room beside or under them for a long notice, which then lies over their foot.
            var kept = !overOptions ? Kept : isShort || (width, height) != (320, 480) ? ["optionsPanel"] : [];
            var covered = kept.Select(game.Object).Concat(controls)
                .Where(o => !o.IsInside(notice.Parent!) && Box(game, o).Overlaps(box)).Select(o => o.Name).ToList();
            if (covered.Count > 0)
                problems.Add($"{state}: the notice at {box} covers {string.Join(", ", covered)}");
            var window = game.Runtime.WindowPixels;
            if (!box.Inside(window.X, window.Y))
                problems.Add($"{state}: the notice at {box} is not inside {window}");
            if (box.Y + box.H > (game.Runtime.ScreenUnits.Y - Geometry.BannerStrip) * game.Runtime.PixelsPerUnit + 0.5f)
                problems.Add($"{state}: the notice at {box} lies over the banner's strip");
            problems.AddRange(LayoutCheck.Problems(game.Runtime).Where(p => p.Contains(name, StringComparison.Ordinal)).Select(p => $"{state}: {p}"));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // They share one place: the last one said shows, whichever kind each is.
    [Fact]
    public void A_notice_takes_the_place_of_the_one_showing()
    {
        var game = TestGame.Start();
        game.Key(Key.T);
        Window(game, "Screenshot saved: /tmp/verbelle-20270104-013000.png", NoticeSubject.Screenshot);
        Assert.Equal((false, true), (game.Shown("signInNotice"), game.Shown("windowNotice")));
        game.Games.Notices.Warn("The games data could not be saved: nothing new was kept");
        game.Frame();
        Assert.Equal((false, true), (game.Shown("windowNotice"), game.Shown("unlockNotice")));
        game.Key(Key.L);
        Assert.Equal((true, false), (game.Shown("signInNotice"), game.Shown("unlockNotice")));
        Assert.Null(game.Games.Notices.Showing);
    }

    private static LayoutCheck.Box Box(TestGame game, GameObject o)
    {
        var p = o.WorldPosition * game.Runtime.PixelsPerUnit;
        var s = o.WorldSize * game.Runtime.PixelsPerUnit;
        return new LayoutCheck.Box(o.Name, p.X, p.Y, s.X, s.Y);
    }
}
