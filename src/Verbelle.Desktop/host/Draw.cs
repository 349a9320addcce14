/*
 * Converts float colours to Raylib's byte colours and builds shapes from its primitives, holding
 * no state between calls.
 */
using System.Numerics;
using Raylib_cs;
using Verbelle.Platform;

namespace Verbelle.Desktop.Host;

/// <summary>Small drawing helpers over Raylib, in reference-screen units.</summary>
internal static class Draw
{
    /// <summary>
    /// Adding a half rounds to nearest, as the cast truncates: 0.5 gives 128.
    /// </summary>
    public static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    public static Color Hex(uint rgb, float alpha = 1f) => ToColor(Rgba.FromHex(rgb, alpha));

    /// <summary>
    /// Scales the alpha already there: 200 at 0.5 becomes 100.
    /// </summary>
    public static Color WithAlpha(Color c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0, 255));

    /// <summary>
    /// Needs t from 0 (a) to 1 (b), as nothing clamps it.
    /// </summary>
    public static Color Mix(Color a, Color b, float t) => new(
        (byte)(a.R + ((b.R - a.R) * t)), (byte)(a.G + ((b.G - a.G) * t)), (byte)(a.B + ((b.B - a.B) * t)), (byte)(a.A + ((b.A - a.A) * t)));

    public static void RoundedRect(Rectangle r, float roundness, Color c)
    {
        // Raylib halves its roundness, so doubling makes the corner radius this fraction of the
        // shorter side.
        if (roundness <= 0)
            Raylib.DrawRectangleRec(r, c);
        else
            Raylib.DrawRectangleRounded(r, roundness * 2f, 16, c);
    }

    public static void Line(float x1, float y1, float x2, float y2, float thick, Color c)
    {
        Raylib.DrawLineEx(new Vector2(x1, y1), new Vector2(x2, y2), thick, c);
        // Discs of half the thickness round off the ends.
        Raylib.DrawCircleV(new Vector2(x1, y1), thick / 2, c);
        Raylib.DrawCircleV(new Vector2(x2, y2), thick / 2, c);
    }

    public static void Star(Vector2 center, float outer, float inner, float rotationDeg, Color c)
    {
        var points = new Vector2[12];
        points[0] = center;
        // Point 10 repeats point 0, closing the fan.
        for (var i = 0; i <= 10; i++)
        {
            // Angles fall because Raylib culls clockwise triangles; -90 points the first tip up.
            var angle = (rotationDeg - 90 - (i * 36)) * MathF.PI / 180f;
            var radius = i % 2 == 0 ? outer : inner;
            points[i + 1] = center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }
        Raylib.DrawTriangleFan(points, points.Length, c);
    }
}
