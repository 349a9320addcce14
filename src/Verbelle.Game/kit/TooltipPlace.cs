using System.Numerics;
using Verbelle.Platform;

namespace Verbelle.Kit;

/// <summary>
/// Where the description of a control shows: centred under it, or over it where there is no room
/// under it, or on whichever side has more room where neither has enough; always inside the screen.
/// </summary>
public static class TooltipPlace
{
    private const float Gap = 10;
    private const float Edge = 4;

    /// <param name="at">The control's position, in scene units.</param>
    /// <param name="size">The control's size.</param>
    /// <param name="tip">The tooltip's size (at most the screen's width less its edges; see <see cref="Widest"/>).</param>
    /// <param name="screen">The visible screen.</param>
    public static Area For(Vector2 at, Vector2 size, Vector2 tip, Vector2 screen)
    {
        var w = MathF.Min(tip.X, Widest(screen));
        var x = Math.Clamp(at.X + ((size.X - w) / 2), Edge, MathF.Max(Edge, screen.X - w - Edge));
        var below = at.Y + size.Y + Gap;
        var above = at.Y - tip.Y - Gap;
        var y = below + tip.Y <= screen.Y - Edge ? below
            : above >= Edge ? above
            : screen.Y - (at.Y + size.Y) >= at.Y ? below : above;
        y = Math.Clamp(y, Edge, MathF.Max(Edge, screen.Y - tip.Y - Edge));
        return new Area(x, y, w, tip.Y);
    }

    /// <summary>The widest a tooltip may be on this screen.</summary>
    public static float Widest(Vector2 screen) => MathF.Max(0, screen.X - (2 * Edge));
}
