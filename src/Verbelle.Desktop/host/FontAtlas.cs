using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Verbelle.Desktop.Host;

/// <summary>
/// One face rasterised in managed memory: glyph metrics and a grey-and-alpha atlas with its
/// mipmaps, laid out the way Raylib's own font loader lays them out. It touches no Raylib, so it
/// can run on any thread while the window opens: Raylib is not safe to call from two threads.
/// The pixels are in native memory, handed back as soon as they are uploaded (<see cref="Dispose"/>),
/// so they never linger in the managed heap.
/// </summary>
public sealed unsafe class FontAtlas : IDisposable
{
    private byte* _pixels;

    private FontAtlas(int size, int padding, Glyph[] glyphs, int atlasSize, int mipmaps, byte* pixels, int pixelBytes)
    {
        Size = size;
        Padding = padding;
        Glyphs = glyphs;
        AtlasSize = atlasSize;
        Mipmaps = mipmaps;
        _pixels = pixels;
        PixelBytes = pixelBytes;
    }

    /// <summary>One glyph: where it sits in the atlas and how it is placed on a line.</summary>
    public readonly record struct Glyph(int Codepoint, int OffsetX, int OffsetY, int AdvanceX, int X, int Y, int Width, int Height);

    public int Size { get; }
    public int Padding { get; }
    public IReadOnlyList<Glyph> Glyphs { get; }
    /// <summary>Width and height of the square atlas's first level.</summary>
    public int AtlasSize { get; }
    public int Mipmaps { get; }
    public int PixelBytes { get; }

    /// <summary>Every level, largest first, two bytes a pixel (grey, alpha).</summary>
    public byte* PixelData => _pixels != null ? _pixels : throw new ObjectDisposedException(nameof(FontAtlas));

    public ReadOnlySpan<byte> Pixels => new(PixelData, PixelBytes);

    public void Dispose()
    {
        NativeMemory.Free(_pixels);
        _pixels = null;
    }

    /// <summary>Rasterises the codepoints of a TrueType or OpenType file; null if it is not a usable font.</summary>
    public static FontAtlas? From(byte[] file, int size, int padding, int[] codepoints)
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
        var atlasSize = Pack(glyphs, size, padding);
        var (pixels, bytes, mipmaps) = Paint(glyphs, bitmaps, atlasSize);
        return new FontAtlas(size, padding, glyphs, atlasSize, mipmaps, (byte*)pixels, bytes);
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

    // One glyph after another in rows of the font's height, in the smallest square power of two that holds them.
    private static int Pack(Glyph[] glyphs, int size, int padding)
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
        for (var i = 0; i < glyphs.Length; i++)
        {
            if (x >= atlasSize - glyphs[i].Width - (2 * padding))
            {
                x = padding;
                y += size + (2 * padding);
            }
            glyphs[i] = glyphs[i] with { X = x, Y = y };
            x += glyphs[i].Width + (2 * padding);
        }
        return atlasSize;
    }

    // Grey is always white; the coverage goes into alpha. Each mipmap level follows the one before it.
    private static (nint Pixels, int Bytes, int Mipmaps) Paint(Glyph[] glyphs, byte[][] bitmaps, int atlasSize)
    {
        var levels = 1;
        var total = atlasSize * atlasSize;
        for (var s = atlasSize; s > 1; s /= 2, levels++)
            total += s / 2 * (s / 2);
        var pixels = (byte*)NativeMemory.Alloc((nuint)(total * 2));
        var all = new Span<byte>(pixels, total * 2);
        for (var i = 0; i < total; i++)
        {
            all[2 * i] = 255;
            all[(2 * i) + 1] = 0;
        }
        for (var i = 0; i < glyphs.Length; i++)
        {
            var g = glyphs[i];
            for (var row = 0; row < g.Height; row++)
            {
                var line = bitmaps[i].AsSpan(row * g.Width, g.Width);
                var at = ((g.Y + row) * atlasSize) + g.X;
                for (var x = 0; x < line.Length; x++)
                    all[(2 * (at + x)) + 1] = line[x];
            }
        }
        // A small white square in the corner, as Raylib's atlases have, for shapes drawn with the font's texture.
        for (var y = atlasSize - 3; y < atlasSize; y++)
        {
            for (var x = atlasSize - 3; x < atlasSize; x++)
                all[(2 * ((y * atlasSize) + x)) + 1] = 255;
        }

        var from = 0;
        for (var s = atlasSize; s > 1; s /= 2)
        {
            var to = from + (s * s * 2);
            Halve(all[from..to], all.Slice(to, s / 2 * (s / 2) * 2), s);
            from = to;
        }
        return ((nint)pixels, total * 2, levels);
    }

    // The next mipmap level's alpha: each pixel the mean of the four it covers.
    private static void Halve(ReadOnlySpan<byte> level, Span<byte> next, int size)
    {
        var half = size / 2;
        for (var y = 0; y < half; y++)
        {
            for (var x = 0; x < half; x++)
            {
                var a = (2 * y * size) + (2 * x);
                var sum = level[(2 * a) + 1] + level[(2 * (a + 1)) + 1] + level[(2 * (a + size)) + 1] + level[(2 * (a + size + 1)) + 1];
                next[(2 * ((y * half) + x)) + 1] = (byte)((sum + 2) / 4);
            }
        }
    }
}
