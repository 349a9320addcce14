using Raylib_cs;

namespace Verbelle.Desktop.Host;

/// <summary>Where a corner tile lies: the sheet and the tile's texels in it.</summary>
internal readonly record struct CoverageTile(Texture2D Sheet, Rectangle Source);

/// <summary>
/// Quarter-circle tiles with anti-aliased edges, worked out per pixel from the distance to the
/// arc, for the corners of rounded boxes and outlines. Without multisampling a software renderer
/// would draw those corners as stairs; a small tile per radius is cheaper than sampling every
/// pixel of the window four times.
/// <para>
/// Every tile lies in one sheet, with a block of white that Raylib draws its own shapes from, so
/// boxes, outlines and plain shapes all come from one texture: a software GL keeps a copy of its
/// drawing state (most of 64 KB) for each change of texture until the frame is drawn, and a screen
/// of buttons changed it several times for each one.
/// </para>
/// </summary>
internal sealed class CoverageTiles : IDisposable
{
    private const int FirstSheet = 256;
    private const int LargestSheet = 2048;
    private const int WhiteBlock = 4;

    private readonly TileSheetLayout<(int Radius, int Thickness)> _layout = new(FirstSheet, LargestSheet, WhiteBlock);
    private readonly Dictionary<(int Radius, int Thickness), CoverageTile> _tiles = [];
    // Each tile's coverage, to lay it out again in a larger sheet.
    private readonly Dictionary<(int Radius, int Thickness), byte[]> _coverage = [];
    private Texture2D _sheet;
    private (Texture2D Texture, Rectangle Source)? _raylibShapes;

    /// <summary>The top-left corner of a box of <paramref name="radius"/> pixels, filled (thickness 0) or as a ring of that many quarter pixels.</summary>
    public CoverageTile Corner(int radius, int quarterPixelsThick)
    {
        // A corner wider than the largest sheet holds (a screen of more than 4,000 pixels either
        // way) takes the largest tile, stretched: a little softer, never missing.
        radius = Math.Min(radius, _layout.LargestSide - 2);
        var key = (radius, quarterPixelsThick);
        if (_tiles.TryGetValue(key, out var tile))
            return tile;
        EnsureSheet();
        _coverage[key] = Rasterise(radius, quarterPixelsThick / 4f);
        if (_layout.Add(key, radius + 2))
            Put(key);
        else
            NewSheet();
        return _tiles[key];
    }

    /// <summary>Makes the sheet if there is none yet, and has Raylib draw its shapes from it.</summary>
    public void EnsureSheet()
    {
        if (_sheet.Id == 0)
            NewSheet();
    }

    /// <summary>White, its alpha the texel's coverage sampled four by four: tinted, it blends as any colour does.</summary>
    internal static byte[] Rasterise(int radius, float thickness)
    {
        var coverage = new byte[radius * radius];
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
                coverage[(y * radius) + x] = (byte)((covered * 255) / 16);
            }
        }
        return coverage;
    }

    /// <summary>
    /// A tile with a border of one texel that repeats its edge, so that smooth sampling at the
    /// tile's edge reads the tile, as it would from a texture of its own clamped at its edges.
    /// </summary>
    internal static byte[] Bordered(byte[] coverage, int size)
    {
        var side = size + 2;
        var bordered = new byte[side * side];
        for (var y = 0; y < side; y++)
        {
            var from = Math.Clamp(y - 1, 0, size - 1) * size;
            for (var x = 0; x < side; x++)
                bordered[(y * side) + x] = coverage[from + Math.Clamp(x - 1, 0, size - 1)];
        }
        return bordered;
    }

    // Uploads a placed tile, bordered, into the sheet.
    private void Put((int Radius, int Thickness) key)
    {
        var at = _layout.Placed[key];
        CoverageTexture.Update(_sheet, at.X, at.Y, at.Side, at.Side, Bordered(_coverage[key], key.Radius));
        _tiles[key] = new CoverageTile(_sheet, new Rectangle(at.X + 1, at.Y + 1, key.Radius, key.Radius));
    }

    // Makes the sheet at the layout's size with every tile the layout holds; the tiles it let go are forgotten.
    private void NewSheet()
    {
        // What is waiting to be drawn was laid out on the sheet before this one.
        Rlgl.DrawRenderBatchActive();
        var old = _sheet;
        var size = _layout.Size;
        var white = _layout.White;
        var pixels = new byte[size * size];
        for (var y = 0; y < WhiteBlock; y++)
            pixels.AsSpan(((white.Y + y) * size) + white.X, WhiteBlock).Fill(255);
        _sheet = CoverageTexture.Load(pixels, size, size, 1);
        Raylib.SetTextureFilter(_sheet, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_sheet, TextureWrap.Clamp);
        _raylibShapes ??= (Raylib.GetShapesTexture(), Raylib.GetShapesTextureRectangle());
        Raylib.SetShapesTexture(_sheet, new Rectangle(white.X + 1, white.Y + 1, 1, 1));
        _tiles.Clear();
        foreach (var key in _coverage.Keys.Where(k => !_layout.Placed.ContainsKey(k)).ToList())
            _coverage.Remove(key);
        foreach (var key in _layout.Placed.Keys)
            Put(key);
        if (old.Id != 0)
            Raylib.UnloadTexture(old);
    }

    public void Dispose()
    {
        if (_sheet.Id == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        if (_raylibShapes is { } shapes)
            Raylib.SetShapesTexture(shapes.Texture, shapes.Source);
        Raylib.UnloadTexture(_sheet);
        _sheet = default;
        _tiles.Clear(); // their coverage is kept: a sheet made again holds them all
    }
}
