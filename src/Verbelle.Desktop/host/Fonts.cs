using System.Diagnostics;
using Raylib_cs;
using Verbelle.Platform;

namespace Verbelle.Desktop.Host;

/// <summary>
/// The regular and bold UI fonts, found on the system; Raylib's own pixel font as a last resort.
/// Finding and rasterising them needs no window, so it runs while the window opens
/// (<see cref="Prepare"/>); only the upload to the GPU waits for it (<see cref="Load"/>).
/// </summary>
public sealed class Fonts : IDisposable
{
    private const int LoadSize = 96;
    private const int GlyphPadding = 4;
    private readonly bool _owned;

    private Fonts(Font regular, Font bold, bool owned)
    {
        Regular = regular;
        Bold = bold;
        _owned = owned;
    }

    public Font Regular { get; }
    public Font Bold { get; }

    /// <summary>Finds and rasterises both faces, each on its own thread; safe to call before the window exists.</summary>
    public static Task<RasterisedFaces?> Prepare() => Task.Run(() =>
    {
        var regularPath = Find(bold: false);
        var boldPath = Find(bold: true) ?? regularPath;
        if (regularPath is null || boldPath is null)
            return null;
        var codepoints = Codepoints();
        var bold = Task.Run(() => RasterisedFace.From(boldPath, codepoints));
        var regular = RasterisedFace.From(regularPath, codepoints);
        return new RasterisedFaces(regular, bold.Result);
    });

    /// <summary>Uploads the prepared faces; needs the window's GL context.</summary>
    public static Fonts Load(RasterisedFaces? faces, IDebugLog log)
    {
        if (faces is { Regular: { } regular, Bold: { } bold })
            return new Fonts(regular.Upload(), bold.Upload(), owned: true);
        faces?.Regular?.Discard();
        faces?.Bold?.Discard();
        log.Log("No system font found: text is drawn with Raylib's built-in font");
        var fallback = Raylib.GetFontDefault();
        return new Fonts(fallback, fallback, owned: false);
    }

    public void Dispose()
    {
        if (!_owned)
            return;
        Raylib.UnloadFont(Regular);
        Raylib.UnloadFont(Bold);
    }

    public sealed record RasterisedFaces(RasterisedFace? Regular, RasterisedFace? Bold);

    /// <summary>One face's glyphs and atlas image in CPU memory, not yet a texture.</summary>
    public sealed unsafe class RasterisedFace
    {
        private readonly GlyphInfo* _glyphs;
        private readonly Rectangle* _recs;
        private readonly Raylib_cs.Image _atlas;
        private readonly int _count;

        private RasterisedFace(GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas, int count)
        {
            _glyphs = glyphs;
            _recs = recs;
            _atlas = atlas;
            _count = count;
        }

        public static RasterisedFace? From(string path, int[] codepoints)
        {
            byte[] data;
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            // The same steps as Raylib's LoadFontEx, minus the texture upload.
            fixed (byte* file = data)
            fixed (int* wanted = codepoints)
            {
                var glyphs = Raylib.LoadFontData(file, data.Length, LoadSize, wanted, codepoints.Length, FontType.Default);
                if (glyphs == null)
                    return null;
                Rectangle* recs = null;
                var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, LoadSize, GlyphPadding, 0);
                // Mipmaps made here cost a few milliseconds; made by software GL after upload they cost far more.
                Raylib.ImageMipmaps(&atlas);
                return new RasterisedFace(glyphs, recs, atlas, codepoints.Length);
            }
        }

        /// <summary>Makes the font; the font then owns the glyphs (freed by UnloadFont).</summary>
        public Font Upload()
        {
            var texture = Raylib.LoadTextureFromImage(_atlas);
            Raylib.UnloadImage(_atlas);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            return new Font { BaseSize = LoadSize, GlyphCount = _count, GlyphPadding = GlyphPadding, Texture = texture, Recs = _recs, Glyphs = _glyphs };
        }

        public void Discard()
        {
            Raylib.UnloadImage(_atlas);
            Raylib.UnloadFontData(_glyphs, _count);
            Raylib.MemFree(_recs);
        }
    }

    // Printable ASCII plus the few symbols the screens use (arrows on key hints, the close cross).
    private static int[] Codepoints()
    {
        var list = Enumerable.Range(32, 95).ToList();
        list.AddRange([0x2190, 0x2192, 0x00D7, 0x2022, 0x2026, 0x2014]);
        return [.. list];
    }

    private static string? Find(bool bold)
    {
        if (OperatingSystem.IsWindows())
        {
            var dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            return FirstExisting(Path.Combine(dir, bold ? "segoeuib.ttf" : "segoeui.ttf"), Path.Combine(dir, bold ? "arialbd.ttf" : "arial.ttf"));
        }
        if (OperatingSystem.IsMacOS())
        {
            return FirstExisting(
                bold ? "/System/Library/Fonts/Supplemental/Arial Bold.ttf" : "/System/Library/Fonts/Supplemental/Arial.ttf",
                "/Library/Fonts/Arial.ttf");
        }
        return FontConfig(bold ? "sans-serif:bold" : "sans-serif");
    }

    private static string? FontConfig(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var p = Process.Start(info);
            if (p is null)
                return null;
            var path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return path.Length > 0 && File.Exists(path) && IsLoadable(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    private static bool IsLoadable(string path)
        => path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static string? FirstExisting(params string[] paths) => paths.FirstOrDefault(File.Exists);
}
