using System.Numerics;
using Raylib_cs;
using Verbelle.Desktop.Host;

namespace Verbelle.Tests.Desktop;

/// <summary>
/// The fonts are rasterised off Raylib (it is not safe to call from the font threads while the
/// window opens), so they must come out laid out exactly as Raylib's own loader lays them out.
/// </summary>
public class FontAtlasTests
{
    [SkippableTheory]
    [InlineData("sans-serif:bold", 96)]
    [InlineData("sans-serif", 56)]
    public unsafe void Glyphs_and_atlas_match_what_Raylib_itself_would_make(string pattern, int size)
    {
        var path = Verbelle.Desktop.Os.FontConfig.Match(pattern)?[0];
        Skip.If(path is null || !path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase), "no TrueType system font");
        var codepoints = Enumerable.Range(32, 95).Concat([0x2190, 0x2192, 0x00D7, 0x2022, 0x2026, 0x2014]).ToArray();
        var file = File.ReadAllBytes(path!);
        using var ours = FontAtlas.From(file, size, 4, codepoints)!;

        fixed (byte* data = file)
        fixed (int* wanted = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, size, wanted, codepoints.Length, FontType.Default);
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, 4, 0);
            try
            {
                Assert.Equal(atlas.Width, ours.AtlasSize);
                for (var i = 0; i < codepoints.Length; i++)
                {
                    var g = ours.Glyphs[i];
                    Assert.Equal(
                        (glyphs[i].Value, glyphs[i].OffsetX, glyphs[i].OffsetY, glyphs[i].AdvanceX, (int)recs[i].X, (int)recs[i].Y, (int)recs[i].Width, (int)recs[i].Height),
                        (g.Codepoint, g.OffsetX, g.OffsetY, g.AdvanceX, g.X, g.Y, g.Width, g.Height));
                }
                // The first level's coverage, pixel for pixel (grey and alpha pairs).
                Assert.True(new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2).SequenceEqual(ours.Pixels[..(atlas.Width * atlas.Height * 2)]));
            }
            finally
            {
                Raylib.UnloadImage(atlas);
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                Raylib.MemFree(recs);
            }
        }
        Assert.Equal(BitOperations.Log2((uint)ours.AtlasSize) + 1, ours.Mipmaps);
    }
}
