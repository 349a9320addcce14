using System.Numerics;
using Raylib_cs;

namespace Verbelle.Desktop.Host;

/// <summary>
/// Rounded boxes and outlines with smooth corners at any size: straight parts as rectangles,
/// corners as <see cref="CoverageTiles"/> sized to the pixels they cover.
/// </summary>
internal sealed class Shapes : IDisposable
{
    private readonly CoverageTiles _tiles = new();

    /// <summary>Target pixels per drawing unit, for choosing each corner's tile.</summary>
    public float Zoom { get; set; } = 1f;

    /// <summary>Has Raylib draw its shapes from the corner tiles' sheet (made if need be), so a drawing's boxes and shapes share one texture; needs the GL context.</summary>
    public void UseSheet() => _tiles.EnsureSheet();

    /// <summary>A box whose corner radius is <paramref name="roundness"/> times its shorter side, as <see cref="Draw.RoundedRect"/>.</summary>
    public void Fill(Rectangle r, float roundness, Color c)
    {
        // A clear fill (the standard look's page over the sky) draws nothing.
        if (c.A == 0)
            return;
        var corner = CornerUnits(r, Radius(r, roundness), out var pixels);
        if (pixels == 0)
        {
            Raylib.DrawRectangleRec(r, c);
            return;
        }
        var tile = _tiles.Corner(pixels, 0);
        Straight(new Rectangle(r.X + corner, r.Y, r.Width - (2 * corner), r.Height), c);
        Straight(new Rectangle(r.X, r.Y + corner, corner, r.Height - (2 * corner)), c);
        Straight(new Rectangle(r.X + r.Width - corner, r.Y + corner, corner, r.Height - (2 * corner)), c);
        Corners(r, corner, tile, c);
    }

    /// <summary>
    /// The shadow of an opaque box <paramref name="r"/>, the box as <see cref="Fill"/> draws it cast
    /// <paramref name="drop"/> units down, less what the box, drawn over it, paints over whole: its
    /// straight middle, which has no soft edge for the shadow to show through. The picture is the
    /// same, and the shadow's pixels there are shaded only under the box's foot, not under all of it.
    /// </summary>
    public void ShadowUnder(Rectangle r, float roundness, float drop, Color c)
    {
        var corner = CornerUnits(r, Radius(r, roundness), out var pixels);
        var shadow = r with { Y = r.Y + drop };
        Straight(new Rectangle(r.X + corner, r.Y + r.Height, r.Width - (2 * corner), drop), c);
        if (pixels == 0)
            return;
        Straight(new Rectangle(shadow.X, shadow.Y + corner, corner, shadow.Height - (2 * corner)), c);
        Straight(new Rectangle(shadow.X + shadow.Width - corner, shadow.Y + corner, corner, shadow.Height - (2 * corner)), c);
        Corners(shadow, corner, _tiles.Corner(pixels, 0), c);
    }

    // A straight part of a filled box. Raylib draws its shapes from the tiles' sheet (see
    // CoverageTiles), so the whole box comes from one texture.
    private static void Straight(Rectangle part, Color c) => Raylib.DrawRectangleRec(part, c);

    /// <summary>An outline <paramref name="thick"/> units wide inside <paramref name="r"/>, its outer corners <paramref name="radius"/> units round.</summary>
    public void Outline(Rectangle r, float radius, float thick, Color c)
    {
        var corner = MathF.Max(CornerUnits(r, radius, out var pixels), 0);
        var side = MathF.Max(corner, thick);
        Raylib.DrawRectangleRec(new Rectangle(r.X + corner, r.Y, r.Width - (2 * corner), thick), c);
        Raylib.DrawRectangleRec(new Rectangle(r.X + corner, r.Y + r.Height - thick, r.Width - (2 * corner), thick), c);
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y + side, thick, r.Height - (2 * side)), c);
        Raylib.DrawRectangleRec(new Rectangle(r.X + r.Width - thick, r.Y + side, thick, r.Height - (2 * side)), c);
        if (pixels == 0)
            return;
        if (side > corner)
        {
            // Corners tighter than the line: the line's own square fills what the tile leaves.
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y + corner, thick, side - corner), c);
            Raylib.DrawRectangleRec(new Rectangle(r.X + r.Width - thick, r.Y + corner, thick, side - corner), c);
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y + r.Height - side, thick, side - corner), c);
            Raylib.DrawRectangleRec(new Rectangle(r.X + r.Width - thick, r.Y + r.Height - side, thick, side - corner), c);
        }
        Corners(r, corner, _tiles.Corner(pixels, (int)MathF.Round(thick * Zoom * 4)), c);
    }

    public static float Radius(Rectangle r, float roundness) => roundness <= 0 ? 0 : roundness * MathF.Min(r.Width, r.Height);

    // The corner in whole pixels, so a tile's texels meet the screen's one to one; never more than half the box.
    private float CornerUnits(Rectangle r, float radius, out int pixels)
    {
        var most = MathF.Min(r.Width, r.Height) / 2;
        pixels = (int)MathF.Floor(MathF.Min(radius, most) * Zoom + 0.5f);
        if (pixels > 0 && pixels / Zoom > most)
            pixels--;
        return pixels / Zoom;
    }

    private static void Corners(Rectangle r, float corner, CoverageTile tile, Color c)
    {
        var (x, y, n) = (tile.Source.X, tile.Source.Y, tile.Source.Width);
        Raylib.DrawTexturePro(tile.Sheet, new Rectangle(x, y, n, n), new Rectangle(r.X, r.Y, corner, corner), Vector2.Zero, 0, c);
        Raylib.DrawTexturePro(tile.Sheet, new Rectangle(x, y, -n, n), new Rectangle(r.X + r.Width - corner, r.Y, corner, corner), Vector2.Zero, 0, c);
        Raylib.DrawTexturePro(tile.Sheet, new Rectangle(x, y, n, -n), new Rectangle(r.X, r.Y + r.Height - corner, corner, corner), Vector2.Zero, 0, c);
        Raylib.DrawTexturePro(tile.Sheet, new Rectangle(x, y, -n, -n), new Rectangle(r.X + r.Width - corner, r.Y + r.Height - corner, corner, corner), Vector2.Zero, 0, c);
    }

    public void Dispose() => _tiles.Dispose();
}
