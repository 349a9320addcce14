/*
 * Checks the sizes and positions WindowFrame chooses, using plain rectangles and no open window.
 * FirstLaunch gets one work area and a tall aspect, with one theory for landscape areas and one
 * for portrait ones. Restore gets a saved placement and the list of screens now present. Sizes are
 * whole pixels, so shape, share of the area and centring are checked within small tolerances.
 */
using Verbelle.Desktop.Host;
using Verbelle.Kit;
using Verbelle.Settings;

namespace Verbelle.Tests.Desktop;

public class WindowFrameTests
{
    [Theory]
    [InlineData(0, 0, 1366, 768)]
    [InlineData(0, 32, 1920, 1048)]
    [InlineData(1920, 0, 3840, 2160)]
    [InlineData(0, 0, 800, 600)]
    public void On_a_landscape_screen_the_first_launch_opens_a_landscape_window_of_about_seven_tenths_of_the_work_area_centred(int x, int y, int w, int h)
    {
        var area = new ScreenRect(x, y, w, h);
        var r = WindowFrame.FirstLaunch(area, Geometry.TallAspect);
        Assert.True(r.Height + WindowFrame.DecorationAllowance <= h && r.Width <= w, $"{r} does not fit {area}");
        Assert.True(r.Width > r.Height, $"{r} is not landscape");
        // The cast makes this a float division; whole numbers would give 0. For the 800 by 600
        // area, 480000 pixels, the window must cover 312000 to 360000.
        Assert.InRange((float)r.Width * r.Height / (w * h), 0.65f, 0.75f);
        Assert.True(r.X >= x && r.Y >= y && r.X + r.Width <= x + w && r.Y + r.Height <= y + h);
        // Halving whole numbers can drop half a pixel, so the two centres may differ by one.
        Assert.InRange(r.X + (r.Width / 2) - (x + (w / 2)), -1, 1);
    }

    [Theory]
    [InlineData(0, 0, 480, 640)]
    [InlineData(0, 0, 1080, 1920)]
    public void On_a_portrait_screen_the_first_launch_opens_the_largest_tall_window_that_fits_the_work_area_centred(int x, int y, int w, int h)
    {
        var area = new ScreenRect(x, y, w, h);
        var r = WindowFrame.FirstLaunch(area, Geometry.TallAspect);
        Assert.True(r.Height + WindowFrame.DecorationAllowance <= h && r.Width <= w, $"{r} does not fit {area}");
        Assert.InRange((float)r.Width / r.Height, Geometry.TallAspect - 0.01f, Geometry.TallAspect + 0.01f);
        Assert.True(r.X >= x && r.Y >= y && r.X + r.Width <= x + w && r.Y + r.Height <= y + h);
        Assert.InRange(r.X + (r.Width / 2) - (x + (w / 2)), -1, 1);
    }

    [Fact]
    public void A_saved_window_comes_back_where_it_was_when_that_screen_is_still_there()
    {
        var screens = new[] { new ScreenRect(0, 0, 1920, 1080), new ScreenRect(1920, 0, 1280, 1024) };
        // The second screen spans 1920 to 3200 across, so a window from 2000 to 2600 lies wholly
        // on it and must come back unchanged.
        Assert.Equal(new ScreenRect(2000, 100, 600, 800), WindowFrame.Restore(new WindowPlacement(2000, 100, 600, 800, false, false), screens));
    }

    [Fact]
    public void A_saved_window_on_a_screen_that_is_gone_or_larger_than_the_screen_is_brought_onto_one_and_fitted()
    {
        var screens = new[] { new ScreenRect(0, 0, 1366, 768) };
        // The left edge, 2500, lies beyond the one screen left, which ends at 1366.
        var gone = WindowFrame.Restore(new WindowPlacement(2500, 300, 600, 700, false, false), screens);
        Assert.True(gone.Overlaps(screens[0], gone.Width), $"{gone}");
        var huge = WindowFrame.Restore(new WindowPlacement(-10, -10, 3000, 2000, false, false), screens);
        Assert.True(huge.Width <= 1366 && huge.Height <= 768 && huge.X >= 0 && huge.Y >= 0, $"{huge}");
    }
}
