/*
 * Checks that WindowSizeCap.Shrink limits each side on its own, so 2000 by 900 on a 1920 by 1080
 * screen becomes 1920 by 900, and returns null when both sides already fit.
 */
using Verbelle.Desktop.Host;

namespace Verbelle.Tests.Desktop;

public class WindowSizeCapTests
{
    [Theory]
    [InlineData(450, 800, 1920, 1080, null, null)]
    [InlineData(8000, 8000, 1920, 1080, 1920, 1080)]
    [InlineData(2000, 900, 1920, 1080, 1920, 900)]
    [InlineData(9000, 9000, 0, 0, 4096, 4096)] // the screen's size unknown
    [InlineData(9000, 9000, 7680, 4320, 4096, 4096)]
    public void No_side_grows_past_the_screen_or_the_fixed_bound(int w, int h, int screenW, int screenH, int? toW, int? toH)
        => Assert.Equal(toW is null ? null : (toW.Value, toH!.Value), WindowSizeCap.Shrink(w, h, screenW, screenH));
}
