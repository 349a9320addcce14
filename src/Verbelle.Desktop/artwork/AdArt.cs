/*
 * Paints three still pictures from raylib shapes and pairs them, through Drawings, with the Art
 * pictures they belong to. GameArt.Register takes these pairs and registers them; the tint handed
 * to a drawing is ignored here, as the colours are fixed. The painters lay out both axes in units
 * of a tenth of the rectangle's width, so they suit a square; only the backdrop follows the
 * height. Later shapes cover earlier ones, so the order of calls is part of the picture.
 */
using System.Numerics;
using Raylib_cs;
using Verbelle.Desktop.Host;
using Verbelle.Kit;
using Verbelle.Platform;

namespace Verbelle.Desktop.Artwork;

/// <summary>
/// The pictures of the house adverts, drawn in code. Still pictures, like the rest of the screen:
/// nothing in an advert moves or flashes.
/// </summary>
internal static class AdArt
{
    /// <summary>The drawing of each advert picture.</summary>
    public static IEnumerable<(Picture, Action<Rectangle, Color>)> Drawings() =>
    [
        (Art.Vantrel, static (r, _) => Vantrel(r)),
        (Art.Harrowfen, static (r, _) => Harrowfen(r)),
        (Art.Rate, static (r, _) => Rate(r)),
    ];

    // The maker's other game: a lantern boat on a river at night.
    private static void Vantrel(Rectangle r)
    {
        var u = r.Width / 10f;
        Gradient(r, 0x0F2A3D, 0x2B6F82);
        // A crescent made of two discs: the pale one, then a smaller one up and to the right in
        // roughly the sky's colour at that height. Changing the gradient means matching the second
        // disc again.
        Raylib.DrawCircleV(new Vector2(r.X + u * 7.6f, r.Y + u * 2.2f), u * 1.1f, Draw.Hex(0xF4E9C8));
        Raylib.DrawCircleV(new Vector2(r.X + u * 8.0f, r.Y + u * 1.9f), u * 0.95f, Draw.Hex(0x14344A));
        foreach (var (x, y) in new[] { (1.2f, 1.4f), (2.8f, 0.8f), (4.6f, 1.9f), (5.6f, 0.9f), (1.9f, 3.1f), (9.1f, 3.4f) })
            Raylib.DrawCircleV(new Vector2(r.X + u * x, r.Y + u * y), MathF.Max(1f, u * 0.12f), Draw.Hex(0xFFFFFF, 0.8f));

        // The water starts 6.4 units down and is 3.6 high, ending at 10, the foot of a square.
        // Rounding its height up makes good the truncated top: at 128 wide, 81.92 becomes 81 and
        // 46.08 becomes 47, which meet 128 exactly.
        var water = new Rectangle(r.X, r.Y + u * 6.4f, r.Width, u * 3.6f);
        Raylib.DrawRectangleGradientV((int)water.X, (int)water.Y, (int)water.Width, (int)MathF.Ceiling(water.Height), Draw.Hex(0x1D5566), Draw.Hex(0x0C2633));
        for (var i = 0; i < 4; i++)
        {
            // Rows lie 0.8, 1.55, 2.3 and 3.05 units below the waterline, and odd rows shift right
            // by 1.6 so that the ripples don't line up.
            var y = water.Y + u * (0.8f + i * 0.75f);
            var x = r.X + u * (0.8f + (i % 2) * 1.6f);
            Draw.Line(x, y, x + u * 2.2f, y, MathF.Max(1f, u * 0.14f), Draw.Hex(0x7FC4CF, 0.5f));
            Draw.Line(x + u * 5f, y + u * 0.3f, x + u * 6.6f, y + u * 0.3f, MathF.Max(1f, u * 0.14f), Draw.Hex(0x7FC4CF, 0.4f));
        }

        // The boat, its mast and the lantern with a soft, still glow.
        var deck = r.Y + u * 6.5f;
        var hull = Draw.Hex(0x08151E);
        // Two triangles sharing a diagonal form the hull, wider at the deck than at the keel.
        // Their corners run counter-clockwise, as raylib's DrawTriangle requires.
        Raylib.DrawTriangle(new Vector2(r.X + u * 2.4f, deck), new Vector2(r.X + u * 3.4f, deck + u * 1.1f), new Vector2(r.X + u * 7.6f, deck), hull);
        Raylib.DrawTriangle(new Vector2(r.X + u * 7.6f, deck), new Vector2(r.X + u * 3.4f, deck + u * 1.1f), new Vector2(r.X + u * 6.8f, deck + u * 1.1f), hull);
        Draw.Line(r.X + u * 5f, deck, r.X + u * 5f, r.Y + u * 3.2f, MathF.Max(1f, u * 0.2f), hull);
        Draw.Line(r.X + u * 5f, r.Y + u * 3.4f, r.X + u * 6.2f, r.Y + u * 3.8f, MathF.Max(1f, u * 0.16f), hull);
        var lantern = new Vector2(r.X + u * 6.3f, r.Y + u * 4.3f);
        // Widest and faintest first, so the overlapping glows grow brighter towards the solid
        // lantern.
        Raylib.DrawCircleV(lantern, u * 1.5f, Draw.Hex(0xFFC45A, 0.16f));
        Raylib.DrawCircleV(lantern, u * 0.9f, Draw.Hex(0xFFC45A, 0.3f));
        Raylib.DrawCircleV(lantern, u * 0.45f, Draw.Hex(0xFFD98A));
        Raylib.DrawEllipse((int)lantern.X, (int)(deck + u * 1.9f), u * 0.5f, u * 0.16f, Draw.Hex(0xFFC45A, 0.45f));
    }

    // The maker: letter tiles, the stuff of its word games.
    private static void Harrowfen(Rectangle r)
    {
        var u = r.Width / 10f;
        Gradient(r, 0x6A4C93, 0x2E1F47);
        Tile(new Rectangle(r.X + u * 0.9f, r.Y + u * 2.6f, u * 4f, u * 4f), u, 'H');
        Tile(new Rectangle(r.X + u * 5.1f, r.Y + u * 3.6f, u * 4f, u * 4f), u, 'F');
        Draw.Star(new Vector2(r.X + u * 8.2f, r.Y + u * 1.8f), u * 0.9f, u * 0.4f, 0, Draw.Hex(0xF2B33D));
    }

    private static void Tile(Rectangle t, float u, char letter)
    {
        Draw.RoundedRect(new Rectangle(t.X, t.Y + u * 0.3f, t.Width, t.Height), 0.15f, Draw.Hex(0x140C22, 0.5f));
        Draw.RoundedRect(t, 0.15f, Draw.Hex(0xF6EBD9));
        var ink = Draw.Hex(0x3B2A55);
        var w = MathF.Max(1.5f, u * 0.55f);
        // Stroke ends as fractions of the tile, leaving a margin round the letter. A tile 4 units
        // wide has its uprights 1.2 and 2.8 units in.
        float L = t.X + t.Width * 0.3f, R = t.X + t.Width * 0.7f, T = t.Y + t.Height * 0.25f, B = t.Y + t.Height * 0.75f, M = t.Y + t.Height * 0.5f;
        Draw.Line(L, T, L, B, w, ink);
        // Only H and F have strokes: a letter other than H comes out as F.
        if (letter == 'H')
        {
            Draw.Line(R, T, R, B, w, ink);
            Draw.Line(L, M, R, M, w, ink);
        }
        else
        {
            Draw.Line(L, T, R, T, w, ink);
            Draw.Line(L, M, R - (t.Width * 0.08f), M, w, ink);
        }
    }

    // Rating this game: five stars on a warm sky.
    private static void Rate(Rectangle r)
    {
        var u = r.Width / 10f;
        Gradient(r, 0xF6C453, 0xD9692A);
        for (var i = 0; i < 5; i++)
        {
            var x = r.X + u * (1.2f + i * 1.9f);
            // Heights mirror about the middle star, 5.6, 4.6, 4.2, 4.6, 5.6, so the row arches.
            // The shadow goes down first, 0.15 units lower.
            var y = r.Y + u * (i is 0 or 4 ? 5.6f : i is 1 or 3 ? 4.6f : 4.2f);
            Draw.Star(new Vector2(x, y + u * 0.15f), u * 0.95f, u * 0.42f, 0, Draw.Hex(0x8A3A12, 0.35f));
            Draw.Star(new Vector2(x, y), u * 0.95f, u * 0.42f, 0, Draw.Hex(0xFFFFFF));
        }
        Raylib.DrawCircleV(new Vector2(r.X + u * 5f, r.Y + u * 8.2f), u * 0.5f, Draw.Hex(0xFFFFFF, 0.6f));
    }

    /// <summary>
    /// The raylib call takes whole numbers: the corner is truncated and the size rounded up, so a
    /// width of 50.4 is drawn as 51.
    /// </summary>
    private static void Gradient(Rectangle r, uint top, uint bottom)
        => Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height), Draw.Hex(top), Draw.Hex(bottom));
}
