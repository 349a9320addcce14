using Raylib_cs;

namespace Verbelle.Desktop.Host;

/// <summary>
/// Quarter-circle tiles with anti-aliased edges, worked out per pixel from the distance to the
/// arc, for the corners of rounded boxes and outlines. Without multisampling a software renderer
/// would draw those corners as stairs; a small texture per radius is cheaper than sampling every
/// pixel of the window four times.
/// </summary>
internal sealed class CoverageTiles : IDisposable
{
    private const int MaxTiles = 256;
    private readonly Dictionary<(int Radius, int Thickness), Texture2D> _tiles = [];

    /// <summary>The top-left corner of a box of <paramref name="radius"/> pixels, filled (thickness 0) or as a ring of that many quarter pixels.</summary>
    public Texture2D Corner(int radius, int quarterPixelsThick)
    {
        var key = (radius, quarterPixelsThick);
        if (_tiles.TryGetValue(key, out var tile))
            return tile;
        if (_tiles.Count >= MaxTiles)
            Dispose(); // radii come from the layout and a handful of window sizes: start over rather than grow
        tile = Upload(radius, Rasterise(radius, quarterPixelsThick / 4f));
        _tiles[key] = tile;
        return tile;
    }

    /// <summary>White, its alpha the pixel's coverage sampled four by four: tinted, it blends as any colour does.</summary>
    internal static byte[] Rasterise(int radius, float thickness)
    {
        var pixels = new byte[radius * radius * 4];
        var inner = thickness > 0 ? radius - thickness : -1f;
        for (var y = 0; y < radius; y++)
        {
            for (var x = 0; x < radius; x++)
            {
                var covered = 0;
                for (var sy = 0; sy < 4; sy++)
                {
                    for (var sx = 0; sx < 4; sx++)
                    {
                        var dx = radius - (x + ((sx + 0.5f) / 4));
                        var dy = radius - (y + ((sy + 0.5f) / 4));
                        var d = MathF.Sqrt((dx * dx) + (dy * dy));
                        if (d <= radius && (inner <= 0 || d >= inner))
                            covered++;
                    }
                }
                var value = (byte)((covered * 255) / 16);
                var i = ((y * radius) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = value;
            }
        }
        return pixels;
    }

    private static unsafe Texture2D Upload(int size, byte[] pixels)
    {
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    public void Dispose()
    {
        foreach (var tile in _tiles.Values)
            Raylib.UnloadTexture(tile);
        _tiles.Clear();
    }
}
