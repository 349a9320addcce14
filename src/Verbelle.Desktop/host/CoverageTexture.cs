using System.Runtime.InteropServices;
using Raylib_cs;

namespace Verbelle.Desktop.Host;

/// <summary>
/// A texture of coverage alone, one byte a texel, sampled as white with that coverage as its alpha:
/// a font's atlas, or the sheet of corner tiles. Raylib's grey-and-alpha atlas takes two bytes a
/// texel, the grey always white; here the GL is told to read the single channel as alpha and to give
/// white for the colour. Where it cannot be told (its entry points not found), the texture is made
/// grey-and-alpha as Raylib's.
/// </summary>
internal static unsafe class CoverageTexture
{
    private const uint Texture2D = 0x0DE1;
    private const uint SwizzleR = 0x8E42;
    private const int One = 1;
    private const int Red = 0x1903;

    private static readonly delegate* unmanaged<uint, uint, void> Bind = (delegate* unmanaged<uint, uint, void>)GlFunctions.Find("glBindTexture");
    private static readonly delegate* unmanaged<uint, uint, int, void> Parameter = (delegate* unmanaged<uint, uint, int, void>)GlFunctions.Find("glTexParameteri");

    /// <summary>Uploads <paramref name="levels"/> (every mipmap level, largest first) as a texture; needs the GL context.</summary>
    public static Texture2D Load(ReadOnlySpan<byte> levels, int width, int height, int mipmaps)
    {
        fixed (byte* data = levels)
        {
            if (Bind is not null && Parameter is not null)
            {
                var texture = Raylib.LoadTextureFromImage(new Image { Data = data, Width = width, Height = height, Mipmaps = mipmaps, Format = PixelFormat.UncompressedGrayscale });
                if (texture.Id != 0)
                {
                    Bind(Texture2D, texture.Id);
                    Parameter(Texture2D, SwizzleR, One);
                    Parameter(Texture2D, SwizzleR + 1, One);
                    Parameter(Texture2D, SwizzleR + 2, One);
                    Parameter(Texture2D, SwizzleR + 3, Red);
                    Bind(Texture2D, 0);
                }
                return texture;
            }
            var pairs = WhiteWith(data, levels.Length);
            try
            {
                return Raylib.LoadTextureFromImage(new Image { Data = pairs, Width = width, Height = height, Mipmaps = mipmaps, Format = PixelFormat.UncompressedGrayAlpha });
            }
            finally
            {
                NativeMemory.Free(pairs);
            }
        }
    }

    /// <summary>Replaces a <paramref name="width"/> by <paramref name="height"/> block of a texture made by <see cref="Load"/> (its first level).</summary>
    public static void Update(Texture2D texture, int x, int y, int width, int height, ReadOnlySpan<byte> coverage)
    {
        var block = new Rectangle(x, y, width, height);
        fixed (byte* data = coverage)
        {
            if (texture.Format != PixelFormat.UncompressedGrayAlpha)
            {
                Raylib.UpdateTextureRec(texture, block, data);
                return;
            }
            var pairs = WhiteWith(data, coverage.Length);
            try
            {
                Raylib.UpdateTextureRec(texture, block, pairs);
            }
            finally
            {
                NativeMemory.Free(pairs);
            }
        }
    }

    // Grey-and-alpha texels, the grey white: freed by the caller with NativeMemory.Free.
    private static byte* WhiteWith(byte* coverage, int length)
    {
        var pairs = (byte*)NativeMemory.Alloc((nuint)length * 2);
        for (var i = 0; i < length; i++)
        {
            pairs[2 * i] = 255;
            pairs[(2 * i) + 1] = coverage[i];
        }
        return pairs;
    }
}
