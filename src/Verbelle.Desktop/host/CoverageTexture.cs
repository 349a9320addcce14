using System.Runtime.InteropServices;
using Raylib_cs;

namespace Verbelle.Desktop.Host;

/// <summary>
/// A texture of coverage alone, one byte a texel, sampled as white with that coverage as its alpha:
/// a font's atlas. Raylib's grey-and-alpha atlas takes two bytes a texel, the grey always white; here
/// the GL is told to read the single channel as alpha and to give white for the colour. Where it
/// cannot be told (its entry points not found), the texture is made grey-and-alpha as Raylib's.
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
            var pairs = (byte*)NativeMemory.Alloc((nuint)levels.Length * 2);
            try
            {
                for (var i = 0; i < levels.Length; i++)
                {
                    pairs[2 * i] = 255;
                    pairs[(2 * i) + 1] = data[i];
                }
                return Raylib.LoadTextureFromImage(new Image { Data = pairs, Width = width, Height = height, Mipmaps = mipmaps, Format = PixelFormat.UncompressedGrayAlpha });
            }
            finally
            {
                NativeMemory.Free(pairs);
            }
        }
    }
}
