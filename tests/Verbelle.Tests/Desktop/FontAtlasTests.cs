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
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void The_shipped_faces_draw_every_letter_the_game_lets_a_name_have(string face)
    {
        // The release ships these files from here.
        var path = Path.Combine("/usr/share/fonts/truetype/dejavu", face);
        Skip.IfNot(File.Exists(path), "no DejaVu fonts here");
        using var atlas = FontAtlas.From(File.ReadAllBytes(path), 24, 4, Fonts.Codepoints())!;
        var empty = atlas.Glyphs.Where(g => g.AdvanceX == 0).Select(g => $"U+{g.Codepoint:X4}").ToList();
        Assert.True(empty.Count == 0, string.Join(" ", empty));
    }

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
                // Raylib's square, cut to the rows the glyphs reach: no glyph lies below the cut.
                Assert.Equal(atlas.Width, ours.Width);
                Assert.InRange(ours.Height, 1, atlas.Height);
                Assert.True(BitOperations.IsPow2(ours.Height));
                for (var i = 0; i < codepoints.Length; i++)
                {
                    var g = ours.Glyphs[i];
                    Assert.Equal(
                        (glyphs[i].Value, glyphs[i].OffsetX, glyphs[i].OffsetY, glyphs[i].AdvanceX, (int)recs[i].X, (int)recs[i].Y, (int)recs[i].Width, (int)recs[i].Height),
                        (g.Codepoint, g.OffsetX, g.OffsetY, g.AdvanceX, g.X, g.Y, g.Width, g.Height));
                }
                // The first level's coverage, pixel for pixel (Raylib's alpha, in its grey and alpha
                // pairs), over the rows both have; Raylib's rows below are empty but for its white
                // corner square, which ours has at the foot of its own rows.
                var theirs = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2);
                var level = ours.Pixels[..(ours.Width * ours.Height)];
                for (var y = 0; y < atlas.Height; y++)
                {
                    for (var x = 0; x < atlas.Width; x++)
                    {
                        var corner = x >= atlas.Width - 3;
                        var theirAlpha = theirs[(((y * atlas.Width) + x) * 2) + 1];
                        var ourAlpha = y < ours.Height ? level[(y * ours.Width) + x] : 0;
                        if (corner && y >= ours.Height - 3)
                            Assert.True(y >= ours.Height || ourAlpha == 255, $"our white square at {x}, {y}");
                        else if (corner && y >= atlas.Height - 3)
                            Assert.Equal(255, theirAlpha);
                        else
                            Assert.True(theirAlpha == ourAlpha, $"coverage differs at {x}, {y}: {theirAlpha} against {ourAlpha}");
                    }
                }
                Assert.True(theirs.ToArray().Where((_, i) => i % 2 == 0).All(g => g == 255), "Raylib's grey is white throughout");
            }
            finally
            {
                Raylib.UnloadImage(atlas);
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                Raylib.MemFree(recs);
            }
        }
        // A whole chain of mipmaps, down to one pixel, each level the mean of the one before: as
        // much coverage in each (a level laid out wrongly would lose or smear it).
        Assert.Equal(BitOperations.Log2((uint)ours.Width) + 1, ours.Mipmaps);
        var (w, h, from) = (ours.Width, ours.Height, 0);
        double? mean = null;
        for (var l = 0; l < ours.Mipmaps; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            var level = ours.Pixels.Slice(from, w * h);
            var coverage = 0.0;
            foreach (var c in level)
                coverage += c;
            coverage /= w * h;
            if (mean is { } before)
                Assert.InRange(coverage - before, -1.0, 1.0);
            mean = coverage;
            from += w * h;
        }
        Assert.Equal(from, ours.PixelBytes);
        Assert.True(mean > 1, "the glyphs' coverage reaches the last level");
    }
}
