/*
 * Paints ten sky backgrounds, one for each entry in Skies, and hands them out through Drawings
 * paired by position with Art.Skies. Sky lays down a band's gradient and then calls the scenery
 * helpers from back to front, so a call moved up or down changes what hides what. Scattered things
 * such as bubbles, clouds and stars take their places from Hash, which depends only on its
 * arguments, so there is no random state to keep. Positions mostly scale with the rectangle, while
 * many radii and offsets are fixed lengths.
 */
using System.Numerics;
using Raylib_cs;
using Verbelle.Desktop.Host;
using Verbelle.Kit;
using Verbelle.Platform;

namespace Verbelle.Desktop.Artwork;

/// <summary>
/// The ten band backgrounds: one day going by, from a pale dawn through noon and sunset to a
/// starry night and a golden sky of stars, so that each band reads as further along. Still pictures:
/// nothing moves, so an idle screen costs nothing to keep.
/// </summary>
internal static class BandArt
{
    /// <summary>
    /// The index is the band number and must agree with both the order of Art.Skies and the cases
    /// in Sky. Drawings takes no more pictures than there are entries here, so a new entry also
    /// needs its picture, and a case of its own if it isn't to share the last band's scenery.
    /// </summary>
    private static readonly (uint Top, uint Bottom)[] Skies =
    [
        (0xEAF1FB, 0xF7F3EC), // dawn
        (0xBFE3FA, 0xEAF6FD), // morning sky
        (0xA8E6D9, 0xE4F7EF), // fresh mint
        (0x9BD6F2, 0xD8F1C9), // meadow
        (0xFFE39A, 0xFFF4D6), // golden noon
        (0xFFB878, 0xFFE1B8), // afternoon
        (0xF48FB1, 0xFFD0B0), // sunset
        (0x7E57C2, 0xF3A6C8), // dusk
        (0x1F2A6B, 0x5B4B9A), // night
        (0x0E1030, 0x3A1F5C), // the starry crown
    ];

    /// <summary>The drawing of each band's sky, in the order the score reaches them.</summary>
    public static IEnumerable<(Picture, Action<Rectangle, Color>)> Drawings()
        => Art.Skies.Take(Skies.Length).Select((sky, band) => (sky, (Action<Rectangle, Color>)((r, _) => Sky(band, r))));

    private static void Sky(int band, Rectangle r)
    {
        var (top, bottom) = Skies[band];
        // At the scene's own size, not cut to whole units: at a zoom under one a unit cut off the
        // foot left the window's last row unpainted.
        Raylib.DrawRectangleGradientEx(r, Draw.Hex(top), Draw.Hex(bottom), Draw.Hex(bottom), Draw.Hex(top));
        // An index outside the table has already thrown above, so the default case stands for band
        // 9 alone.
        switch (band)
        {
            case 0:
                Bubbles(r, 0xFFFFFF, 0.55f, 9);
                break;
            case 1:
                Clouds(r, 0.9f);
                break;
            case 2:
                Hills(r, 0x7FCFB5, 0x5DB89B, 0.80f);
                Bubbles(r, 0xFFFFFF, 0.35f, 6);
                break;
            case 3:
                Sun(new Vector2(r.X + r.Width * 0.82f, r.Y + r.Height * 0.16f), 0xFFF3B0, 46);
                Hills(r, 0x8BD17C, 0x5FB35A, 0.78f);
                break;
            case 4:
                // Rays and sun share one centre and must move together; the sun covers the point
                // where the rays meet.
                Rays(r, new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.10f), 0xFFFFFF, 0.35f);
                Sun(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.10f), 0xFFD24D, 60);
                Hills(r, 0xE9C46A, 0xD4A94F, 0.84f);
                break;
            case 5:
                Sun(new Vector2(r.X + r.Width * 0.25f, r.Y + r.Height * 0.52f), 0xFFE7A8, 70);
                Mountains(r, 0xE08A5C, 0xC46A45);
                break;
            case 6:
                Sun(new Vector2(r.X + r.Width * 0.7f, r.Y + r.Height * 0.70f), 0xFFC38A, 90);
                Mountains(r, 0xB0527A, 0x8C3D63);
                Stars(r, 12, 0.7f, 1);
                break;
            case 7:
                // The moon gets the gradient's top colour to cut its crescent with, which blends
                // in because it hangs only 14% of the way down.
                Moon(new Vector2(r.X + r.Width * 0.8f, r.Y + r.Height * 0.14f), 38, Draw.Hex(top));
                // Before the mountains: stars reach down to 85% of the height and the highest peak
                // rises to 62%, so the ridge must cover the ones behind it.
                Stars(r, 40, 0.85f, 2);
                Mountains(r, 0x4A2F7A, 0x35215C);
                break;
            case 8:
                Stars(r, 90, 1f, 3);
                Constellation(r);
                break;
            default:
                Nebula(r);
                Stars(r, 120, 1f, 4);
                GoldStars(r);
                break;
        }
    }

    // A fixed pseudo-random sequence, so the pictures are the same on every frame and every run.
    private static float Hash(int i, int salt)
    {
        // The products are meant to wrap, as they do in C#'s default unchecked arithmetic: i times
        // its factor passes the int range from i = 6. The result runs from 0 to 1, both ends
        // possible. Salt picks a separate sequence, so one item's x, y and size don't move in
        // step; changing a salt or factor rearranges the pictures.
        var h = (uint)((i * 374761393) + (salt * 668265263));
        h = (h ^ (h >> 13)) * 1274126177;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }

    private static void Bubbles(Rectangle r, uint color, float alpha, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var p = new Vector2(r.X + (Hash(i, 1) * r.Width), r.Y + (Hash(i, 2) * r.Height));
            // Radius runs from 18 to 78, and opacity from 0.3 to 0.7 of alpha: 0.55 gives about
            // 0.17 to 0.39. Centres may lie near an edge, so bubbles can reach past the rectangle.
            Raylib.DrawCircleV(p, 18 + (Hash(i, 3) * 60), Draw.Hex(color, alpha * (0.3f + (Hash(i, 4) * 0.4f))));
        }
    }

    private static void Clouds(Rectangle r, float alpha)
    {
        for (var i = 0; i < 6; i++)
        {
            var x = r.X + (Hash(i, 5) * r.Width);
            var y = r.Y + 60 + (Hash(i, 6) * r.Height * 0.8f);
            // Scale from 0.7 to 1.7 applied to the whole cloud: three puffs, and a bar that fills
            // in the base between the outer two.
            var s = 0.7f + Hash(i, 7);
            var c = Draw.Hex(0xFFFFFF, alpha * 0.7f);
            Raylib.DrawCircleV(new Vector2(x, y), 26 * s, c);
            Raylib.DrawCircleV(new Vector2(x + (30 * s), y - (12 * s)), 32 * s, c);
            Raylib.DrawCircleV(new Vector2(x + (64 * s), y), 24 * s, c);
            Raylib.DrawRectangleRec(new Rectangle(x, y - 4, 64 * s, 28 * s), c);
        }
    }

    private static void Hills(Rectangle r, uint back, uint front, float at)
    {
        var baseY = r.Y + (r.Height * at);
        // The crests rise 80 above baseY for the back hill (40 down, 120 high) and 60 for the
        // front one. The rectangle below fills from 110 under baseY; being as tall as the whole
        // scene, it reaches the foot for any fraction used here and runs on beyond it.
        Raylib.DrawEllipse((int)(r.X + r.Width * 0.2f), (int)baseY + 40, r.Width * 0.75f, 120, Draw.Hex(back));
        Raylib.DrawEllipse((int)(r.X + r.Width * 0.9f), (int)baseY + 70, r.Width * 0.7f, 130, Draw.Hex(front));
        Raylib.DrawRectangleRec(new Rectangle(r.X, baseY + 110, r.Width, r.Height), Draw.Hex(front));
    }

    private static void Mountains(Rectangle r, uint back, uint front)
    {
        var floor = r.Y + r.Height;
        // Corners go left foot, right foot, peak, which is counter-clockwise on screen as
        // DrawTriangle requires. The outer feet stand 60 and 80 outside the scene, so the slopes
        // run off its sides. The lower front peak comes last, over both back ones.
        Raylib.DrawTriangle(new Vector2(r.X - 60, floor), new Vector2(r.X + r.Width * 0.55f, floor), new Vector2(r.X + r.Width * 0.2f, r.Y + r.Height * 0.66f), Draw.Hex(back));
        Raylib.DrawTriangle(new Vector2(r.X + r.Width * 0.3f, floor), new Vector2(r.X + r.Width + 80, floor), new Vector2(r.X + r.Width * 0.72f, r.Y + r.Height * 0.62f), Draw.Hex(back));
        Raylib.DrawTriangle(new Vector2(r.X + r.Width * 0.05f, floor), new Vector2(r.X + r.Width * 0.85f, floor), new Vector2(r.X + r.Width * 0.45f, r.Y + r.Height * 0.76f), Draw.Hex(front));
    }

    private static void Sun(Vector2 center, uint color, float radius)
    {
        // Halo first, disc last. The halo reaches 1.6 times the radius, so a sun of 60 takes up 96
        // each way.
        Raylib.DrawCircleV(center, radius * 1.6f, Draw.Hex(color, 0.25f));
        Raylib.DrawCircleV(center, radius * 1.25f, Draw.Hex(color, 0.35f));
        Raylib.DrawCircleV(center, radius, Draw.Hex(color));
    }

    private static void Rays(Rectangle r, Vector2 center, uint color, float alpha)
    {
        for (var i = 0; i < 12; i++)
        {
            var a = i * 30f;
            // Twelve wedges of 12 degrees, one every 30, leave gaps of 18. They are as long as the
            // scene is tall.
            Raylib.DrawCircleSector(center, r.Height, a, a + 12, 4, Draw.Hex(color, alpha * 0.5f));
        }
    }

    private static void Moon(Vector2 center, float radius, Color sky)
    {
        Raylib.DrawCircleV(center, radius * 1.5f, Draw.Hex(0xFFF6D8, 0.15f));
        Raylib.DrawCircleV(center, radius, Draw.Hex(0xFFF6D8));
        // A disc of sky colour, shifted right and up, bites the moon into a crescent lit at the
        // lower left. It is opaque, so it also hides the glow beneath it.
        Raylib.DrawCircleV(center + new Vector2(radius * 0.45f, -radius * 0.2f), radius * 0.85f, sky);
    }

    private static void Stars(Rectangle r, int count, float alpha, int salt)
    {
        for (var i = 0; i < count; i++)
        {
            // Offsets of 10 to 40 keep place, size and brightness in separate sequences. Salts 1
            // to 4 give 11 to 44, clear of the 1 to 7 and 50 to 53 used by the other helpers; a
            // salt of 10 would make one star property repeat another's.
            var p = new Vector2(r.X + (Hash(i, 10 + salt) * r.Width), r.Y + (Hash(i, 20 + salt) * r.Height * 0.85f));
            var size = 0.8f + (Hash(i, 30 + salt) * 2.2f);
            Raylib.DrawCircleV(p, size, Draw.Hex(0xFFFFFF, alpha * (0.4f + (Hash(i, 40 + salt) * 0.6f))));
        }
    }

    private static void Constellation(Rectangle r)
    {
        // Fixed offsets from the scene's corner, not scaled to its size: six dots for the upper
        // figure, then five for the lower.
        Vector2[] dots =
        [
            new(60, 120), new(130, 80), new(210, 140), new(300, 100), new(380, 170), new(470, 120),
            new(90, 860), new(170, 900), new(260, 850), new(350, 910), new(450, 870),
        ];
        var line = Draw.Hex(0xBFD4FF, 0.45f);
        for (var i = 0; i < dots.Length - 1; i++)
        {
            // Dot 5 ends the upper figure and dot 6 starts the lower, so this link is left out.
            // Adding a dot to the first group moves the break.
            if (i != 5)
                Raylib.DrawLineEx(dots[i] + new Vector2(r.X, r.Y), dots[i + 1] + new Vector2(r.X, r.Y), 2, line);
        }
        foreach (var d in dots)
        {
            Raylib.DrawCircleV(d + new Vector2(r.X, r.Y), 7, Draw.Hex(0xBFD4FF, 0.3f));
            Raylib.DrawCircleV(d + new Vector2(r.X, r.Y), 4, Draw.Hex(0xFFFFFF));
        }
    }

    private static void Nebula(Rectangle r)
    {
        Raylib.DrawCircleV(new Vector2(r.X + r.Width * 0.2f, r.Y + r.Height * 0.25f), 220, Draw.Hex(0x7A3FD1, 0.25f));
        Raylib.DrawCircleV(new Vector2(r.X + r.Width * 0.85f, r.Y + r.Height * 0.7f), 260, Draw.Hex(0xD14F8A, 0.18f));
        Raylib.DrawCircleV(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.95f), 200, Draw.Hex(0xF2B33D, 0.15f));
    }

    private static void GoldStars(Rectangle r)
    {
        for (var i = 0; i < 9; i++)
        {
            var p = new Vector2(r.X + (Hash(i, 50) * r.Width), r.Y + (Hash(i, 51) * r.Height));
            // Both radii use the same hash, so they grow together: from 8 and 4 up to 18 and 8,
            // the inner staying at half the outer or less.
            Draw.Star(p, 8 + (Hash(i, 52) * 10), 4 + (Hash(i, 52) * 4), Hash(i, 53) * 72, Draw.Hex(0xF7CF5A, 0.85f));
        }
    }
}
