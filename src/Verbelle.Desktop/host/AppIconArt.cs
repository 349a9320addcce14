using System.Numerics;
using Raylib_cs;

namespace Verbelle.Desktop.Host;

/// <summary>
/// The game's own icon, drawn in code like its award medals: a gold medal on its two ribbons, one
/// for each kind of answer, on a rounded indigo tile. It is the window's icon, and the release
/// build writes it out as the desktop's icon files (<see cref="WriteFiles"/>).
/// </summary>
internal static class AppIconArt
{
    /// <summary>The sizes of the desktop's icon theme, in pixels.</summary>
    public static readonly int[] FileSizes = [16, 32, 48, 64, 128, 256, 512];

    /// <summary>
    /// The sizes handed to the window system for the title bar, the task bar and the switcher; larger
    /// views take the desktop entry's icon. Drawn after the first frame: about 4 ms for these four.
    /// </summary>
    private static readonly int[] WindowSizes = [16, 32, 48, 64];

    // Drawn this much larger and averaged down: edges as smooth as the art's at any size, with no multisampling.
    private const int Supersample = 4;

    public static void Paint(Rectangle r)
    {
        var u = r.Width / 100f;
        var tile = new Rectangle(r.X + (u * 4), r.Y + (u * 4), u * 92, u * 92);
        // The tile: a deeper rim, its face, and the highlight along the top the award panel has.
        Raylib.DrawRectangleRounded(tile, 0.42f, 48, Draw.Hex(0x2C3590));
        Raylib.DrawRectangleRounded(Inset(tile, u * 2.5f), 0.40f, 48, Draw.Hex(0x3F4BC0));
        Raylib.DrawRectangleRounded(new Rectangle(tile.X + (u * 12), tile.Y + (u * 6), u * 68, u * 9), 1f, 24, new Color(255, 255, 255, 40));

        // The two ribbons, crossed behind the medal: light for synonyms, amber for antonyms.
        var center = new Vector2(r.X + (u * 50), r.Y + (u * 60));
        Ribbon(new Vector2(r.X + (u * 22), r.Y + (u * 8)), new Vector2(r.X + (u * 38), r.Y + (u * 8)), center, u, Draw.Hex(0xE8ECFF));
        Ribbon(new Vector2(r.X + (u * 62), r.Y + (u * 8)), new Vector2(r.X + (u * 78), r.Y + (u * 8)), center, u, Draw.Hex(0xF0A33A));

        // The medal, as the awards draw theirs: a pointed rim, the metal, a ring and a white star.
        var metal = Draw.Hex(0xF2B33D);
        var rim = Draw.Mix(metal, new Color(90, 60, 10, 255), 0.35f);
        Raylib.DrawPoly(center, 12, u * 31, 15, rim);
        Disc(center, u * 27, metal);
        Raylib.DrawRing(center, u * 21, u * 23.5f, 0, 360, 96, Draw.WithAlpha(rim, 0.8f));
        Draw.Star(center, u * 17, u * 7.5f, 0, new Color(255, 255, 255, 245));
    }

    /// <summary>Sets the window's icon; needs the window.</summary>
    public static unsafe void SetWindowIcon()
    {
        var images = new Image[WindowSizes.Length];
        for (var i = 0; i < images.Length; i++)
            images[i] = Render(WindowSizes[i]);
        fixed (Image* first = images)
            Raylib.SetWindowIcons(first, images.Length);
        foreach (var image in images)
            Raylib.UnloadImage(image);
    }

    /// <summary>Writes the icon as <c>SIZExSIZE.png</c> files into <paramref name="folder"/>, in a hidden window of its own.</summary>
    public static void WriteFiles(string folder)
    {
        Directory.CreateDirectory(folder);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "Verbelle");
        try
        {
            if (!Raylib.IsWindowReady())
                throw new IOException("cannot open a window to draw the icon in");
            foreach (var size in FileSizes)
            {
                var image = Render(size);
                var path = Path.Combine(folder, $"{size}x{size}.png");
                var written = Raylib.ExportImage(image, path);
                Raylib.UnloadImage(image);
                if (!written)
                    throw new IOException($"cannot write {path}");
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The icon at <paramref name="size"/> pixels with a straight (not premultiplied) alpha, as image files and window systems take it.</summary>
    public static unsafe Image Render(int size)
    {
        var large = size * Supersample;
        var target = Raylib.LoadRenderTexture(large, large);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Blending.BeginIntoTexture();
        Paint(new Rectangle(0, 0, large, large));
        Blending.End();
        Raylib.EndTextureMode();
        var drawn = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        var image = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        // The texture's rows run bottom up, and its colour is premultiplied (see Blending): average
        // each block as it is, then divide the colour by the coverage.
        var from = (byte*)drawn.Data;
        var to = (byte*)image.Data;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (var dy = 0; dy < Supersample; dy++)
                {
                    var row = large - 1 - ((y * Supersample) + dy);
                    var p = from + (((row * large) + (x * Supersample)) * 4);
                    for (var dx = 0; dx < Supersample; dx++, p += 4)
                    {
                        r += p[0];
                        g += p[1];
                        b += p[2];
                        a += p[3];
                    }
                }
                var q = to + (((y * size) + x) * 4);
                q[3] = (byte)((a + (Supersample * Supersample / 2)) / (Supersample * Supersample));
                if (a > 0)
                {
                    q[0] = (byte)Math.Min(255, ((r * 255) + (a / 2)) / a);
                    q[1] = (byte)Math.Min(255, ((g * 255) + (a / 2)) / a);
                    q[2] = (byte)Math.Min(255, ((b * 255) + (a / 2)) / a);
                }
            }
        }
        Raylib.UnloadImage(drawn);
        return image;
    }

    // A ribbon's tail: from its two top corners down to a point under the medal.
    private static void Ribbon(Vector2 left, Vector2 right, Vector2 center, float u, Color c)
    {
        var tip = center + new Vector2((left.X + right.X) / 2 < center.X ? u * 6 : -u * 6, 0);
        Raylib.DrawTriangle(left, tip, right, c);
        // A fold's shadow down the ribbon's inner half.
        var middle = (left + right) / 2;
        Raylib.DrawTriangle(middle, tip, right, Draw.Mix(c, new Color(0, 0, 0, 255), 0.18f));
    }

    private static void Disc(Vector2 center, float radius, Color c) => Raylib.DrawCircleSector(center, radius, 0, 360, 96, c);

    private static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, r.Width - (2 * by), r.Height - (2 * by));
}
