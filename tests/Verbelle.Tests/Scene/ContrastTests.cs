using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Scene;
using Verbelle.Settings;
using Verbelle.Tests.Support;
using Xunit.Abstractions;

namespace Verbelle.Tests.Scene;

/// <summary>
/// Every text the screens draw, and every key hint, stands at 4.5:1 or more against what is
/// behind it, in both looks; in high contrast at 7:1, as the options panel does, and every surface
/// on the page at 3:1 against it. A translucent
/// surface is judged over both a black and a white page, so the result holds over every band's
/// background; a control's text is judged on its plain, hovered and pressed fill.
/// </summary>
public class ContrastTests(ITestOutputHelper output)
{
    private const double Needed = 4.5;

    public static TheoryData<string> LookNames() => [.. Look.All.Select(l => l.Name)];

    [Theory]
    [MemberData(nameof(LookNames))]
    public void Every_text_and_key_hint_reads_at_four_and_a_half_to_one(string lookName)
    {
        var look = Look.All.Single(l => l.Name == lookName);
        var game = OverScreens.WithFullBoard();
        game.Runtime.Theme = look;
        var message = new Runtime(new PlatformServices(new MemoryIntStore(), SystemRandomSource.Seeded(1), new RecordingSound(), new RecordingLog(), new RecordingUrls()).With(GameSettings.Placeholders()),
            scene => MessageScene.Build(scene, "Title", ["A line"], ["Go on", "Quit"], out _))
        { Theme = look };
        message.Load();

        var low = new List<string>();
        var worst = double.MaxValue;
        var lowest = "";
        var lowestIn = new Dictionary<string, (double Ratio, string What)>();
        var strict = ReferenceEquals(look, Look.HighContrast);
        void Judge(string what, Rgba ink, IEnumerable<Rgba> backdrops, double needed = Needed)
        {
            foreach (var page in backdrops)
            {
                var ratio = Contrast.Ratio(ink, page);
                var state = what[..Math.Max(0, what.IndexOf(':', StringComparison.Ordinal))];
                if (!lowestIn.TryGetValue(state, out var seen) || ratio < seen.Ratio)
                    lowestIn[state] = (ratio, what);
                if (ratio < worst)
                {
                    worst = ratio;
                    lowest = what;
                }
                if (ratio < needed)
                    low.Add($"{what}: {ratio:F2} (needs {needed})");
            }
        }

        void JudgeAll(string state, Runtime runtime, bool overTheQuizOnly = false)
        {
            // The banner brings its own colours with each advert; it is judged as the game's text is not.
            var skipped = runtime.Roots.Where(r => r.Name.StartsWith("bannerAd", StringComparison.Ordinal) || (overTheQuizOnly && r.OverlayLayout is null)).ToList();
            foreach (var o in runtime.DrawOrder())
            {
                if (skipped.Any(a => o.IsInside(a)))
                    continue;
                if (o.GetComponent<TextLabel>() is { } label)
                    Judge($"{state}: '{label.text}' ({o.Name})", label.Color, Backdrops(o.Parent, o.Parent?.GetComponent<Control>() is not null), NeededFor());
                if (o.GetComponent<Control>() is { KeyHint: not null } control)
                {
                    // Inside a control or out, a key hint is drawn in its ink on a light chip of its own.
                    Judge($"{state}: hint of {o.Name}", SceneText.HintInk, Contrast.OverAnyPage(SceneText.HintChip), NeededFor());
                }
            }
        }

        // High contrast holds every text at 7:1, large or small, as the options panel does.
        double NeededFor() => strict ? 7 : Needed;

        JudgeAll("message", message);
        JudgeAll("quiz", game.Runtime);
        // The screens over the quiz, each while it shows: the services' screens, the notice, the interstitial with each advert.
        OverScreens.Visit(game, state => JudgeAll(state, game.Runtime, overTheQuizOnly: true));
        Judge("what a control is", SceneText.TooltipInk, Contrast.OverAnyPage(SceneText.TooltipFill), NeededFor());

        foreach (var (state, (ratio, what)) in lowestIn)
            output.WriteLine($"{look.Name}, {state}: lowest {ratio:F2}:1 ({what})");
        output.WriteLine($"{look.Name}: lowest contrast {worst:F2}:1 ({lowest})");
        Assert.True(low.Count == 0, $"{look.Name}: " + string.Join("\n", low));
        Assert.True(worst >= Needed);
    }

    // The page hides the skies, and whatever lies on it (a card, a chip, a button, a badge lit or
    // dimmed, an outcome's panel) stands out of it; the standard look keeps its skies.
    [Fact]
    public void In_high_contrast_a_plain_page_hides_the_sky_and_every_surface_on_it_stands_at_three_to_one()
    {
        var game = TestGame.Start();
        game.Runtime.Resize(new System.Numerics.Vector2(1280, 720));
        var screen = game.Object("screen");
        var page = game.Object("page");
        Assert.True(page.Require<Image>().color.A == 0, "the standard look's page is clear");

        game.Runtime.Theme = Look.HighContrast;
        var backdrop = page.Require<Image>().color;
        Assert.Equal(1f, backdrop.A);
        Assert.Equal(screen.WorldSize, page.WorldSize);
        Assert.True(screen.Children.ToList().IndexOf(page) > screen.Children.ToList().FindLastIndex(c => c.Name.StartsWith("background", StringComparison.Ordinal)), "the page lies under the skies");

        // A surface with an edge shows its shape by the edge, one without by its fill.
        static Rgba Shown(Image image) => image.Edge ?? image.color;
        var low = new List<string>();
        void Surface(string what, Rgba fill)
        {
            var ratio = Contrast.Ratio(Contrast.Over(backdrop, fill), backdrop);
            if (ratio < 3)
                low.Add($"{what}: {ratio:F2}");
        }
        foreach (var o in screen.Children.Where(c => c != page && !c.Name.StartsWith("background", StringComparison.Ordinal)))
        {
            if (o.GetComponent<Image>() is not { } image || Art.Skies.Contains(image.Picture))
                continue;
            if (Art.Badges.Contains(image.Picture))
            {
                // A badge is drawn on a white disc of its own, dimmed or lit by the score.
                foreach (var alpha in new[] { 0.2f, 1f })
                    Surface($"{o.Name} at {alpha}", Contrast.Over(new Rgba(1, 1, 1, 1), image.color.WithAlpha(alpha)));
                continue;
            }
            // A holder with no fill of its own (the sound's two controls) is judged by what it holds.
            if (image.color.A == 0)
                continue;
            Surface(o.Name, Shown(image));
        }
        foreach (var holder in screen.Children.Where(c => c.GetComponent<Image>() is null || c.Require<Image>().color.A == 0))
        {
            foreach (var part in holder.Children.Where(c => c.GetComponent<Image>() is { Picture: null }))
                Surface(part.Name, Shown(part.Require<Image>()));
        }
        Assert.True(low.Count == 0, string.Join("\n", low));

        // The badges take the look's colour and keep the score's alpha through a change of look.
        game.Object("badge0").Require<Image>().color = game.Object("badge0").Require<Image>().color.WithAlpha(1f);
        game.Runtime.Theme = Look.Standard;
        Assert.Equal(Verbelle.Progression.Emblems.Color(0), game.Object("badge0").Require<Image>().color);
        Assert.Equal(0.2f, game.Object("badge1").Require<Image>().color.A);
    }

    [Fact]
    public void Right_and_wrong_differ_by_more_than_colour_in_every_look()
    {
        var game = TestGame.Start();
        foreach (var look in Look.All)
        {
            game.Runtime.Theme = look;
            Assert.Equal(Art.Check, game.Object("success.icon").Require<Image>().Picture);
            Assert.Equal(Art.Cross, game.Object("fail.icon").Require<Image>().Picture);
            Assert.NotEqual(game.Text("success.text"), game.Text("fail.text"));
        }
    }

    /// <summary>The colours behind an object's area: its own fill laid over its parents', down to an opaque one or to any page.</summary>
    private static IEnumerable<Rgba> Backdrops(GameObject? o, bool isControl)
    {
        var layers = new List<Rgba>();
        for (var at = o; at is not null; at = at.Parent)
        {
            if (at.GetComponent<Image>() is not { } image || Art.Skies.Contains(image.Picture))
                continue;
            var fill = image.color;
            if (ReferenceEquals(at, o) && isControl)
                layers.Add(fill); // varied below for hover and press
            else
                layers.Add(fill);
            if (fill.A >= 1f)
                break;
        }
        if (layers.Count == 0)
            return Contrast.OverAnyPage(new Rgba(0, 0, 0, 0));
        var fills = isControl
            ? new[] { layers[0], Contrast.Mix(layers[0], new Rgba(1, 1, 1, layers[0].A), SceneText.HoverLighten), Contrast.Mix(layers[0], new Rgba(0, 0, 0, layers[0].A), SceneText.PressDarken) }
            : [layers[0]];
        var result = new List<Rgba>();
        foreach (var top in fills)
        {
            var stack = layers.Skip(1).Reverse().Append(top).ToList();
            if (stack[0].A >= 1f)
                result.Add(stack.Skip(1).Aggregate(stack[0], Contrast.Over));
            else
                result.AddRange(Contrast.OverAnyPage(stack[0]).Select(page => stack.Skip(1).Aggregate(page, Contrast.Over)));
        }
        return result;
    }
}
