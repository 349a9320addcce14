/*
 * Draws nine small icons out of raylib shapes and the Draw helpers, in the tint the caller passes.
 * Drawings pairs the painters with their Art pictures, and GameArt.Register hands those pairs to
 * the window. Check and Cross stretch with both sides of the rectangle, while the more detailed
 * icons measure in tenths of its width and so expect a roughly square one. No state is kept
 * between calls; within an icon, later shapes cover earlier ones.
 */
using System.Numerics;
using Raylib_cs;
using Verbelle.Desktop.Host;
using Verbelle.Kit;
using Verbelle.Platform;

namespace Verbelle.Desktop.Artwork;

/// <summary>The small line icons of the screen, drawn to fit a rectangle.</summary>
internal static class Icons
{
    /// <summary>The drawing of each icon.</summary>
    public static IEnumerable<(Picture, Action<Rectangle, Color>)> Drawings() =>
    [
        (Art.Speaker, static (r, c) => Speaker(r, c, muted: false)),
        (Art.SpeakerOff, static (r, c) => Speaker(r, c, muted: true)),
        (Art.Check, Check),
        (Art.Cross, Cross),
        (Art.Trophy, Trophy),
        (Art.Podium, Podium),
        (Art.Warning, Warning),
        (Art.Camera, Camera),
        (Art.Link, Link),
    ];

    /// <summary>
    /// Serves both speaker pictures: the body is shared, and muted chooses between a cross and two
    /// sound waves. Heights are measured from the middle of the rectangle, so the icon stays
    /// centred in a taller one.
    /// </summary>
    private static void Speaker(Rectangle r, Color c, bool muted)
    {
        var u = r.Width / 10f;
        var cy = r.Y + (r.Height / 2);
        Raylib.DrawRectangleRec(new Rectangle(r.X + u * 0.5f, cy - u * 1.5f, u * 2f, u * 3f), c);
        // The cone is a four-sided shape split into two triangles along a diagonal, with corners
        // counter-clockwise as DrawTriangle requires.
        Raylib.DrawTriangle(new Vector2(r.X + u * 2.5f, cy - u * 1.5f), new Vector2(r.X + u * 5f, cy + u * 4f), new Vector2(r.X + u * 5f, cy - u * 4f), c);
        Raylib.DrawTriangle(new Vector2(r.X + u * 2.5f, cy - u * 1.5f), new Vector2(r.X + u * 2.5f, cy + u * 1.5f), new Vector2(r.X + u * 5f, cy + u * 4f), c);
        if (muted)
        {
            Draw.Line(r.X + u * 6.5f, cy - u * 2f, r.X + u * 9.5f, cy + u * 2f, u * 0.9f, c);
            Draw.Line(r.X + u * 6.5f, cy + u * 2f, r.X + u * 9.5f, cy - u * 2f, u * 0.9f, c);
            return;
        }
        var center = new Vector2(r.X + u * 5f, cy);
        // Angles are in degrees with 0 pointing right, so -50 to 50 opens the arcs away from the
        // cone. The outer one ends at 9.4 of the 10 units.
        Raylib.DrawRing(center, u * 1.8f, u * 2.6f, -50, 50, 16, c);
        Raylib.DrawRing(center, u * 3.6f, u * 4.4f, -50, 50, 16, c);
    }

    private static void Check(Rectangle r, Color c)
    {
        var t = r.Width * 0.16f;
        // Both strokes share the point at 40% across and 82% down; move it in both lines or the
        // tick comes apart. Thickness follows the width alone.
        Draw.Line(r.X + r.Width * 0.12f, r.Y + r.Height * 0.55f, r.X + r.Width * 0.40f, r.Y + r.Height * 0.82f, t, c);
        Draw.Line(r.X + r.Width * 0.40f, r.Y + r.Height * 0.82f, r.X + r.Width * 0.90f, r.Y + r.Height * 0.20f, t, c);
    }

    private static void Cross(Rectangle r, Color c)
    {
        var t = r.Width * 0.16f;
        Draw.Line(r.X + r.Width * 0.18f, r.Y + r.Height * 0.18f, r.X + r.Width * 0.82f, r.Y + r.Height * 0.82f, t, c);
        Draw.Line(r.X + r.Width * 0.82f, r.Y + r.Height * 0.18f, r.X + r.Width * 0.18f, r.Y + r.Height * 0.82f, t, c);
    }

    private static void Trophy(Rectangle r, Color c)
    {
        var u = r.Width / 10f;
        var dark = Draw.Mix(c, new Color(120, 70, 0, 255), 0.35f);
        // The handles are half rings, the left from 90 to 270 degrees and the right from -90 to
        // 90. They come before the cup, which covers their inner ends.
        Raylib.DrawRing(new Vector2(r.X + u * 2.4f, r.Y + u * 3.2f), u * 1.2f, u * 1.8f, 90, 270, 20, dark);
        Raylib.DrawRing(new Vector2(r.X + u * 7.6f, r.Y + u * 3.2f), u * 1.2f, u * 1.8f, -90, 90, 20, dark);
        Raylib.DrawRectangleRec(new Rectangle(r.X + u * 2.5f, r.Y + u * 1f, u * 5f, u * 2.5f), c);
        // With y growing downwards, 0 to 180 degrees is the lower half: the round bottom of the
        // cup, as wide as the rectangle above it. It ends at 6.0 units, and the stem starts at
        // 5.8, so no gap shows.
        Raylib.DrawCircleSector(new Vector2(r.X + u * 5f, r.Y + u * 3.5f), u * 2.5f, 0, 180, 24, c);
        Raylib.DrawRectangleRec(new Rectangle(r.X + u * 4.3f, r.Y + u * 5.8f, u * 1.4f, u * 1.8f), dark);
        Draw.RoundedRect(new Rectangle(r.X + u * 2.8f, r.Y + u * 7.5f, u * 4.4f, u * 1.4f), 0.3f, dark);
        Draw.Star(new Vector2(r.X + u * 5f, r.Y + u * 3.1f), u * 1.3f, u * 0.55f, 0, new Color(255, 255, 255, 230));
    }

    // Three steps of a podium, the winner's in the middle.
    private static void Podium(Rectangle r, Color c)
    {
        var u = r.Width / 10f;
        // Tops differ but the feet must agree: 5 + 4.5, 2.5 + 7 and 6.2 + 3.3 all come to 9.5
        // units. Raising a step means changing its top and height together.
        Draw.RoundedRect(new Rectangle(r.X + u * 0.5f, r.Y + u * 5f, u * 3f, u * 4.5f), 0.15f, c);
        Draw.RoundedRect(new Rectangle(r.X + u * 3.5f, r.Y + u * 2.5f, u * 3f, u * 7f), 0.15f, c);
        Draw.RoundedRect(new Rectangle(r.X + u * 6.5f, r.Y + u * 6.2f, u * 3f, u * 3.3f), 0.15f, c);
        Draw.Star(new Vector2(r.X + u * 5f, r.Y + u * 1f), u * 1.1f, u * 0.45f, 0, c);
    }

    private static void Warning(Rectangle r, Color c)
    {
        var top = new Vector2(r.X + r.Width / 2, r.Y + r.Height * 0.05f);
        // The triangle fills the width and most of the height, but the exclamation mark below is
        // placed in tenths of the width, so the two agree only in a roughly square rectangle. The
        // mark is white whatever the tint.
        Raylib.DrawTriangle(top, new Vector2(r.X, r.Y + r.Height * 0.92f), new Vector2(r.X + r.Width, r.Y + r.Height * 0.92f), c);
        var u = r.Width / 10f;
        Draw.Line(r.X + u * 5f, r.Y + u * 3.4f, r.X + u * 5f, r.Y + u * 6.2f, u * 0.9f, Color.White);
        Raylib.DrawCircleV(new Vector2(r.X + u * 5f, r.Y + u * 7.8f), u * 0.6f, Color.White);
    }

    // A camera's body, its lens (a ring) and the bump of its viewfinder.
    private static void Camera(Rectangle r, Color c)
    {
        var u = r.Width / 10f;
        Draw.RoundedRect(new Rectangle(r.X + u * 0.5f, r.Y + u * 2.8f, u * 9f, u * 6.2f), 0.2f, c);
        // The bump runs from 1.6 to 3.4 units and the body starts at 2.8, so the overlap hides the
        // bump's rounded lower corners.
        Draw.RoundedRect(new Rectangle(r.X + u * 3f, r.Y + u * 1.6f, u * 4f, u * 1.8f), 0.3f, c);
        var lens = new Vector2(r.X + u * 5f, r.Y + u * 5.9f);
        // The tinted disc on top of the white one leaves a white ring 0.9 units wide.
        Raylib.DrawCircleV(lens, u * 2.4f, Color.White);
        Raylib.DrawCircleV(lens, u * 1.5f, c);
    }

    // Two links of a chain, slanted, as pages' addresses are shown.
    private static void Link(Rectangle r, Color c)
    {
        var u = r.Width / 10f;
        var t = u * 1.1f;
        // Four strokes for each link. The second link is the first turned half way round about (5,
        // 5), so a point (x, y) has its partner at (10 - x, 10 - y): (1.5, 6) answers to (8.5, 4).
        // Change them in pairs to keep the links alike.
        Draw.Line(r.X + u * 1.5f, r.Y + u * 6f, r.X + u * 4f, r.Y + u * 3.5f, t, c);
        Draw.Line(r.X + u * 4f, r.Y + u * 3.5f, r.X + u * 5.5f, r.Y + u * 5f, t, c);
        Draw.Line(r.X + u * 1.5f, r.Y + u * 6f, r.X + u * 3f, r.Y + u * 7.5f, t, c);
        Draw.Line(r.X + u * 3f, r.Y + u * 7.5f, r.X + u * 4.5f, r.Y + u * 6f, t, c);
        Draw.Line(r.X + u * 8.5f, r.Y + u * 4f, r.X + u * 6f, r.Y + u * 6.5f, t, c);
        Draw.Line(r.X + u * 6f, r.Y + u * 6.5f, r.X + u * 4.5f, r.Y + u * 5f, t, c);
        Draw.Line(r.X + u * 8.5f, r.Y + u * 4f, r.X + u * 7f, r.Y + u * 2.5f, t, c);
        Draw.Line(r.X + u * 7f, r.Y + u * 2.5f, r.X + u * 5.5f, r.Y + u * 4f, t, c);
    }
}
