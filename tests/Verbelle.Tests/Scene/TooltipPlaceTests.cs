using System.Numerics;
using Verbelle.Kit;

namespace Verbelle.Tests.Scene;

/// <summary>A control's description shows under it, over it where the foot has no room, and never outside the screen.</summary>
public class TooltipPlaceTests
{
    private static readonly Vector2 Screen = new(400, 300);

    [Theory]
    // A control in the middle: centred under it.
    [InlineData(180, 100, 40, 40, 100, 30, 150, 150)]
    // Near the foot: over it.
    [InlineData(180, 250, 40, 40, 100, 30, 150, 210)]
    // At the head, with a tall tooltip and no room under: under it still wins the larger side, held inside.
    [InlineData(180, 0, 40, 40, 100, 280, 150, 16)]
    // Near the foot with no room over either: over it, the larger side, held inside.
    [InlineData(180, 200, 40, 90, 100, 280, 150, 4)]
    // At the left and right edges: held inside.
    [InlineData(0, 100, 40, 40, 100, 30, 4, 150)]
    [InlineData(380, 100, 20, 40, 100, 30, 296, 150)]
    // Wider than the screen: as wide as it may be, from the left edge.
    [InlineData(180, 100, 40, 40, 900, 30, 4, 150)]
    public void A_tooltip_goes_under_or_over_its_control_and_stays_inside_the_screen(float x, float y, float w, float h, float tipW, float tipH, float wantX, float wantY)
    {
        var place = TooltipPlace.For(new Vector2(x, y), new Vector2(w, h), new Vector2(tipW, tipH), Screen);
        Assert.Equal((wantX, wantY), (place.X, place.Y));
        Assert.InRange(place.X, 4, Screen.X - place.Width - 4);
        Assert.InRange(place.Y, 4, Screen.Y - place.Height - 4);
    }
}
