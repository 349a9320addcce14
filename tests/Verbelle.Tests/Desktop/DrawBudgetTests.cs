using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

/// <summary>
/// What the first frame of the quiz asks of the GL, counted by the GL (<c>--draw-stats</c>): a
/// software GL's cost is in the pixels it shades and the texture changes it is asked for, so more
/// of either shows here, in every run, rather than as a slower frame on a quiet machine.
/// </summary>
[Collection("real window")]
public partial class DrawBudgetTests
{
    // The first frame at 450 x 800 covers the window 1.7 times over (the sky where it shows, then
    // the cards and controls on it; 1.98 while the sky was shaded under the cards too, 2.05 while
    // every control's shadow was shaded whole under it) and changes texture twice: from the
    // shapes' sheet to each face's atlas. It had changed 47 times, at nearly every caption.
    private const double MostTimesCovered = 1.8;
    private const int MostTextureChanges = 2;

    [SkippableFact]
    public void The_first_quiz_frame_at_450_by_800_keeps_to_its_drawing_budget()
    {
        using var fixture = WindowFixture.Open(prefix: "verbelle-draw-");
        var (display, data) = fixture;
        File.WriteAllText(Path.Combine(data, "preferences.json"),
            """{"textSize": 100, "highContrast": false, "reducedMotion": false, "readAloud": false, "window": {"x": 0, "y": 0, "width": 450, "height": 800, "maximized": false, "fullscreen": false}}""");
        var output = new StringBuilder();
        using (var game = display.StartGame(data, output, "--exit-after-frames", "1", "--draw-stats"))
        {
            Assert.True(game.WaitForExit(60_000), "the game did not exit after its first frame");
            Assert.Equal(0, game.ExitCode);
        }
        var text = output.ToString();
        var first = FirstFrame().Match(text);
        Assert.True(first.Success, $"no draw stats for the first frame at 450 x 800 in:\n{text}");
        var covered = double.Parse(first.Groups["covered"].Value, CultureInfo.InvariantCulture);
        var changes = int.Parse(first.Groups["changes"].Value, CultureInfo.InvariantCulture);
        // At least once over: the frame paints every pixel, so less means the counting is broken.
        Assert.InRange(covered, 1.0, MostTimesCovered);
        Assert.InRange(changes, 0, MostTextureChanges);
        Assert.True(int.Parse(first.Groups["draws"].Value, CultureInfo.InvariantCulture) > changes, "each texture change is a draw of its own");
    }

    [GeneratedRegex(@"Draw stats at 450 x 800: frame 0 \([^)]*\): covered (?<covered>[\d.]+)x the window \(\d+ fragments\), (?<draws>\d+) draws, (?<changes>\d+) texture changes")]
    private static partial Regex FirstFrame();
}
