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
    // Rasterised at about 1.7 times the largest size each face is drawn at in a 540 x 960 layout
    // (56 bold, 32 regular), so text stays sharp in a window up to that much larger; mipmaps
    // keep it smooth when smaller. The atlases are a large part of the game's memory.
    private const int BoldSize = 96;
    private const int RegularSize = 56;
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
        var (regularPath, boldPath) = Find();
        boldPath ??= regularPath;
        if (regularPath is null || boldPath is null)
            return null;
        var codepoints = Codepoints();
        var bold = Task.Run(() => RasterisedFace.From(boldPath, BoldSize, codepoints));
        var regular = RasterisedFace.From(regularPath, RegularSize, codepoints);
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
        private readonly int _size;

        private RasterisedFace(GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas, int count, int size)
        {
            _size = size;
            _glyphs = glyphs;
            _recs = recs;
            _atlas = atlas;
            _count = count;
        }

        public static RasterisedFace? From(string path, int size, int[] codepoints)
        {
            // Read into native memory: a managed copy would sit in the large-object heap long after.
            int length = 0;
            var file = Raylib.LoadFileData(path, ref length);
            if (file == null)
                return null;
            try
            {
                // The same steps as Raylib's LoadFontEx, minus the texture upload.
                fixed (int* wanted = codepoints)
                {
                    var glyphs = Raylib.LoadFontData(file, length, size, wanted, codepoints.Length, FontType.Default);
                    if (glyphs == null)
                        return null;
                    Rectangle* recs = null;
                    var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
                    // Mipmaps made here cost a few milliseconds; made by software GL after upload they cost far more.
                    Raylib.ImageMipmaps(&atlas);
                    return new RasterisedFace(glyphs, recs, atlas, codepoints.Length, size);
                }
            }
            finally
            {
                Raylib.UnloadFileData(file);
            }
        }

        /// <summary>Makes the font; the font then owns the glyphs (freed by UnloadFont).</summary>
        public Font Upload()
        {
            var texture = Raylib.LoadTextureFromImage(_atlas);
            Raylib.UnloadImage(_atlas);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            return new Font { BaseSize = _size, GlyphCount = _count, GlyphPadding = GlyphPadding, Texture = texture, Recs = _recs, Glyphs = _glyphs };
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
        list.AddRange([0x2190, 0x2192, 0x2191, 0x2193, 0x00D7, 0x00B7, 0x2022, 0x2026, 0x2013, 0x2014]);
        // Accented Latin letters, for the names players give themselves.
        list.AddRange(Enumerable.Range(0xC0, 0x40).Where(c => c is not 0xD7 and not 0xF7));
        return [.. list];
    }

    private static (string? Regular, string? Bold) Find()
    {
        if (OperatingSystem.IsWindows())
        {
            var dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            return (FirstExisting(Path.Combine(dir, "segoeui.ttf"), Path.Combine(dir, "arial.ttf")),
                FirstExisting(Path.Combine(dir, "segoeuib.ttf"), Path.Combine(dir, "arialbd.ttf")));
        }
        if (OperatingSystem.IsMacOS())
        {
            return (FirstExisting("/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf"),
                FirstExisting("/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial.ttf"));
        }
        string?[]? found;
        try
        {
            found = Os.FontConfig.Match("sans-serif", "sans-serif:bold");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            found = null; // an unusual fontconfig: fall back to the built-in font
        }
        return found is null ? (null, null) : (Usable(found[0]), Usable(found[1]));
    }

    private static string? Usable(string? path) => path is not null && File.Exists(path) && IsLoadable(path) ? path : null;

    private static bool IsLoadable(string path)
        => path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static string? FirstExisting(params string[] paths) => paths.FirstOrDefault(File.Exists);
}
