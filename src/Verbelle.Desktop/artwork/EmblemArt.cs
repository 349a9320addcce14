using System.Numerics;
using Raylib_cs;
using Verbelle.Desktop.Host;
using Verbelle.Kit;
using Verbelle.Platform;

namespace Verbelle.Desktop.Artwork;

/// <summary>The row of badges, the award medals and the celebration panels.</summary>
internal static class EmblemArt
{
    /// <summary>The drawing of each badge, award medal and celebration panel.</summary>
    public static IEnumerable<(Picture, Action<Rectangle, Color>)> Drawings() =>
    [
        .. Art.Badges.Select(badge => (badge, (Action<Rectangle, Color>)Badge)),
        .. Art.Medals.Select((medal, award) => (medal, (Action<Rectangle, Color>)((r, _) => Medal(r, award)))),
        (Art.AwardPanel, AwardPanel),
        (Art.FinalPanel, FinalPanel),
    ];

    private static void Badge(Rectangle r, Color tint)
    {
        var center = new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
        var radius = r.Width / 2;
        var lit = tint.A > 200;
        // A dimmed badge keeps a solid dark outline on a white ground, so the row always reads as
        // thirteen slots, on a pale sky and in high contrast too.
        Raylib.DrawCircleV(center, radius, new Color(255, 255, 255, lit ? 150 : 255));
        Raylib.DrawCircleV(center, radius - 2, tint);
        Raylib.DrawRing(center, radius - MathF.Max(2, radius * 0.12f), radius, 0, 360, 32, new Color(30, 42, 68, lit ? 160 : 255));
        // A lit badge's star in white or in ink, whichever stands out more from its colour.
        var mark = Luminance(tint) > 0.18f ? new Color(30, 42, 68, 255) : new Color(255, 255, 255, 255);
        if (lit)
            Draw.Star(center, radius * 0.55f, radius * 0.24f, 0, mark);
        else
            Raylib.DrawCircleV(center, radius * 0.16f, new Color(30, 42, 68, 200));
    }

    // Relative luminance of a colour, as contrast is reckoned: white and the ink stand equally far from about 0.18.
    private static float Luminance(Color c)
    {
        static float Linear(byte v) => v / 255f <= 0.03928f ? v / 255f / 12.92f : MathF.Pow(((v / 255f) + 0.055f) / 1.055f, 2.4f);
        return (0.2126f * Linear(c.R)) + (0.7152f * Linear(c.G)) + (0.0722f * Linear(c.B));
    }

    private static readonly uint[] Metals = [0xCD8B4E, 0xC0C7D1, 0xF2B33D];

    private static void Medal(Rectangle r, int index)
    {
        var u = r.Width / 10f;
        var center = new Vector2(r.X + (r.Width / 2), r.Y + (u * 6f));
        var ribbon = Draw.ToColor(Verbelle.Progression.Emblems.Color(index));
        var dark = Draw.Mix(ribbon, new Color(0, 0, 0, 255), 0.25f);
        Raylib.DrawTriangle(new Vector2(r.X + u * 2f, r.Y), new Vector2(r.X + u * 3.5f, r.Y + u * 6f), new Vector2(r.X + u * 5.2f, r.Y), ribbon);
        Raylib.DrawTriangle(new Vector2(r.X + u * 4.8f, r.Y), new Vector2(r.X + u * 6.5f, r.Y + u * 6f), new Vector2(r.X + u * 8f, r.Y), dark);
        var metal = Draw.Hex(Metals[Math.Min(index / 5, 2)]);
        var rim = Draw.Mix(metal, new Color(90, 60, 10, 255), 0.35f);
        // Each award gets its own outline: more points for the later ones.
        var sides = 5 + (index % 4);
        Raylib.DrawPoly(center, sides + 3, u * 3.9f, index * 7, rim);
        Raylib.DrawCircleV(center, u * 3.2f, metal);
        Raylib.DrawRing(center, u * 2.5f, u * 2.8f, 0, 360, 32, Draw.WithAlpha(rim, 0.8f));
        Draw.Star(center, u * 1.9f, u * 0.85f, 0, new Color(255, 255, 255, 235));
    }

    private static void AwardPanel(Rectangle r, Color tint)
    {
        Draw.RoundedRect(r, 0.25f, tint);
        var light = Draw.Hex(0xFFF2C4);
        Raylib.DrawRectangleGradientH((int)(r.X + r.Width * 0.2f), (int)r.Y + 6, (int)(r.Width * 0.6f), 6, new Color(255, 255, 255, 0), new Color(255, 255, 255, 120));
        // Along the top and bottom edges, clear of the close control and its key at the right end.
        Vector2[] sparkles = [new(0.62f, 0.14f), new(0.48f, 0.87f), new(0.2f, 0.88f)];
        foreach (var s in sparkles)
            Draw.Star(new Vector2(r.X + (r.Width * s.X), r.Y + (r.Height * s.Y)), 7, 2.6f, 0, light);
    }

    private static void FinalPanel(Rectangle r, Color tint)
    {
        Draw.RoundedRect(r, 0.08f, tint);
        uint[] confetti = [0x4F5BD5, 0xD9771E, 0x23985A, 0xF2B33D, 0xD9506E, 0x3DB5B0];
        for (var i = 0; i < 36; i++)
        {
            var x = r.X + 16 + (((i * 97) % 100) / 100f * (r.Width - 32));
            var y = r.Y + 12 + (((i * 61) % 100) / 100f * (r.Height - 24));
            // Keep the middle clear for the words.
            if (y > r.Y + 200 && y < r.Y + r.Height - 60 && x > r.X + 40 && x < r.X + r.Width - 40)
                continue;
            Raylib.DrawRectanglePro(new Rectangle(x, y, 10, 5), new Vector2(5, 2.5f), (i * 37) % 180, Draw.Hex(confetti[i % confetti.Length]));
        }
    }
}
