using System.Numerics;
using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Verbelle.Desktop.Host;

/// <summary>
/// One face rasterised in managed memory: glyph metrics and an atlas of coverage (one byte a
/// pixel; see <see cref="CoverageTexture"/>) with its mipmaps, laid out the way Raylib's own font
/// loader lays them out. It touches no Raylib, so it can run on any thread while the window
/// opens: Raylib is not safe to call from two threads.
/// The pixels are in native memory, handed back as soon as they are uploaded (<see cref="Dispose"/>),
/// so they never linger in the managed heap.
/// </summary>
public sealed unsafe class FontAtlas : IDisposable
{
    private const int WhiteSquare = 3;
    private byte* _pixels;

    private FontAtlas(int size, int padding, Glyph[] glyphs, int width, int height, int mipmaps, byte* pixels, int pixelBytes)
    {
        Size = size;
        Padding = padding;
        Glyphs = glyphs;
        Width = width;
        Height = height;
        Mipmaps = mipmaps;
        _pixels = pixels;
        PixelBytes = pixelBytes;
    }

    /// <summary>One glyph: where it sits in the atlas and how it is placed on a line.</summary>
    public readonly record struct Glyph(int Codepoint, int OffsetX, int OffsetY, int AdvanceX, int X, int Y, int Width, int Height);

    public int Size { get; }
    public int Padding { get; }
    public IReadOnlyList<Glyph> Glyphs { get; }
    /// <summary>Width of the atlas's first level: the side of the square Raylib's loader would make.</summary>
    public int Width { get; }

    /// <summary>
    /// Height of the first level: that square cut to the power of two that holds its rows of glyphs.
    /// Raylib's square is a half to three quarters empty, and every empty texel is kept twice over in
    /// memory (the atlas and its mipmaps); being a power of two, it samples exactly as the square does.
    /// </summary>
    public int Height { get; }
    public int Mipmaps { get; }
    public int PixelBytes { get; }

    /// <summary>Every level, largest first, one byte a pixel: how much of it the glyphs cover (the alpha of white).</summary>
    public byte* PixelData => _pixels != null ? _pixels : throw new ObjectDisposedException(nameof(FontAtlas));

    public ReadOnlySpan<byte> Pixels => new(PixelData, PixelBytes);

    public void Dispose()
    {
        NativeMemory.Free(_pixels);
        _pixels = null;
    }

    /// <summary>
    /// Rasterises the codepoints of the font file at <paramref name="path"/>, read into native memory
    /// and freed once done: as a managed array (most of a megabyte a face) it would stay in the
    /// managed heap until a full collection, which start-up never makes. Null if it is not a usable font.
    /// </summary>
    public static FontAtlas? FromFile(string path, int size, int padding, int[] codepoints)
    {
        using var handle = File.OpenHandle(path);
        var length = RandomAccess.GetLength(handle);
        if (length is 0 or > int.MaxValue)
            return null;
        var data = (byte*)NativeMemory.Alloc((nuint)length);
        try
        {
            var file = new Span<byte>(data, (int)length);
            for (var read = 0; read < file.Length;)
            {
                var n = RandomAccess.Read(handle, file[read..], read);
                if (n == 0)
                    return null; // cut short while it was read
                read += n;
            }
            return From(file, size, padding, codepoints);
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    /// <summary>Rasterises the codepoints of a TrueType or OpenType file; null if it is not a usable font.</summary>
    public static FontAtlas? From(ReadOnlySpan<byte> file, int size, int padding, int[] codepoints)
    {
        var info = new StbTrueType.stbtt_fontinfo();
        var bitmaps = new byte[codepoints.Length][];
        var glyphs = new Glyph[codepoints.Length];
        fixed (byte* data = file)
        {
            if (StbTrueType.stbtt_InitFont(info, data, 0) == 0)
                return null;
            var scale = StbTrueType.stbtt_ScaleForPixelHeight(info, size);
            int ascent, descent, lineGap;
            StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
            for (var i = 0; i < codepoints.Length; i++)
            {
                var (glyph, bitmap) = Rasterise(info, codepoints[i], scale, ascent, size);
                glyphs[i] = glyph;
                bitmaps[i] = bitmap;
            }
        }
        var (width, height) = Pack(glyphs, size, padding);
        var (pixels, bytes, mipmaps) = Paint(glyphs, bitmaps, width, height);
        return new FontAtlas(size, padding, glyphs, width, height, mipmaps, (byte*)pixels, bytes);
    }

    private static (Glyph, byte[]) Rasterise(StbTrueType.stbtt_fontinfo info, int codepoint, float scale, int ascent, int size)
    {
        var index = StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
        if (index <= 0)
            return (new Glyph(codepoint, 0, 0, 0, 0, 0, 0, 0), []);
        int advance, bearing;
        StbTrueType.stbtt_GetGlyphHMetrics(info, index, &advance, &bearing);
        var advanceX = (int)(advance * scale);
        if (codepoint == ' ')
            return (new Glyph(codepoint, 0, 0, advanceX, 0, 0, advanceX, size), new byte[advanceX * size]);
        int w, h, xoff, yoff;
        var pixels = StbTrueType.stbtt_GetGlyphBitmap(info, scale, scale, index, &w, &h, &xoff, &yoff);
        if (pixels == null)
            return (new Glyph(codepoint, 0, 0, 0, 0, 0, 0, 0), []);
        try
        {
            var bitmap = new ReadOnlySpan<byte>(pixels, w * h).ToArray();
            return (new Glyph(codepoint, xoff, yoff + (int)(ascent * scale), advanceX, 0, 0, w, h), bitmap);
        }
        finally
        {
            StbTrueType.stbtt_FreeBitmap(pixels, null);
        }
    }

    // One glyph after another in rows of the font's height, in the smallest square power of two
    // that holds them, as Raylib lays them out; then only as many rows of it, to a power of two, as
    // the glyphs and the white square below them reach.
    private static (int Width, int Height) Pack(Glyph[] glyphs, int size, int padding)
    {
        var totalWidth = glyphs.Sum(g => g.Width + (2 * padding));
        var widest = glyphs.Max(g => g.Width);
        var atlasSize = 64;
        var rows = 0;
        while (totalWidth > (atlasSize - widest) * rows)
        {
            atlasSize *= 2;
            rows = atlasSize / (size + (2 * padding));
        }
        int x = padding, y = padding;
        var bottom = 0;
        for (var i = 0; i < glyphs.Length; i++)
        {
            if (x >= atlasSize - glyphs[i].Width - (2 * padding))
            {
                x = padding;
                y += size + (2 * padding);
            }
            glyphs[i] = glyphs[i] with { X = x, Y = y };
            x += glyphs[i].Width + (2 * padding);
            bottom = Math.Max(bottom, y + Math.Max(size, glyphs[i].Height) + padding);
        }
        var height = (int)Math.Min(atlasSize, BitOperations.RoundUpToPowerOf2((uint)(bottom + WhiteSquare)));
        return (atlasSize, height);
    }

    // The coverage, each mipmap level after the one before it.
    private static (nint Pixels, int Bytes, int Mipmaps) Paint(Glyph[] glyphs, byte[][] bitmaps, int width, int height)
    {
        var levels = 1;
        var total = width * height;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            total += w * h;
        }
        var pixels = (byte*)NativeMemory.AllocZeroed((nuint)total);
        var all = new Span<byte>(pixels, total);
        for (var i = 0; i < glyphs.Length; i++)
        {
            var g = glyphs[i];
            for (var row = 0; row < g.Height; row++)
            {
                var line = bitmaps[i].AsSpan(row * g.Width, g.Width);
                var at = ((g.Y + row) * width) + g.X;
                for (var x = 0; x < line.Length; x++)
                    all[at + x] = line[x];
            }
        }
        // A small white square in the corner, as Raylib's atlases have, for shapes drawn with the font's texture.
        for (var y = height - WhiteSquare; y < height; y++)
        {
            for (var x = width - WhiteSquare; x < width; x++)
                all[(y * width) + x] = 255;
        }

        var from = 0;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            var to = from + (w * h);
            var (halfW, halfH) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            Halve(all[from..to], all.Slice(to, halfW * halfH), w, h);
            (from, w, h) = (to, halfW, halfH);
        }
        return ((nint)pixels, total, levels);
    }

    // The next mipmap level: each pixel the mean of the four it covers; once a side is one
    // pixel, of the two, each counted twice.
    private static void Halve(ReadOnlySpan<byte> level, Span<byte> next, int width, int height)
    {
        var (halfW, halfH) = (Math.Max(1, width / 2), Math.Max(1, height / 2));
        var (stepX, stepY) = (width > 1 ? 1 : 0, height > 1 ? 1 : 0);
        for (var y = 0; y < halfH; y++)
        {
            for (var x = 0; x < halfW; x++)
            {
                var a = ((2 * y) * width) + (2 * x);
                var b = a + (stepY * width);
                var sum = level[a] + level[a + stepX] + level[b] + level[b + stepX];
                next[(y * halfW) + x] = (byte)((sum + 2) / 4);
            }
        }
    }
}
