using Raylib_cs;
using Verbelle.Desktop.Os;
using Verbelle.Platform;

namespace Verbelle.Desktop.Host;

/// <summary>
/// The regular and bold UI fonts, found on the system, else the ones a release build ships beside
/// the binary; Raylib's own pixel font as a last resort.
/// Finding and rasterising them needs no window, so it runs while the window opens
/// (<see cref="Prepare"/>); only the upload to the GPU waits for it (<see cref="Load"/>).
/// Text larger than these first atlases (a big window, a dense screen) gets a second atlas of
/// each face at twice the size, rasterised in the background when a frame first asks for it;
/// until it is ready that text is drawn from the first (see <see cref="For"/>).
/// </summary>
public sealed class Fonts : IDisposable
{
    // The first atlases are rasterised at the sizes the first window needs (see FontSizes); the
    // larger ones at the size text is asked for, up to twice the defaults: 192 px bold fits a
    // 2048 x 2048 atlas (5.3 MiB with its mipmaps); a larger size would take 4096. The atlases
    // are a large part of the game's memory.
    private const int GlyphPadding = 4;
    private readonly FontFace _regular;
    private readonly FontFace _bold;

    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private bool _wideWanted;

    private Fonts(FontFace regular, FontFace bold, string? regularPath = null, string? boldPath = null)
    {
        _regular = regular;
        _bold = bold;
        _regularPath = regularPath;
        _boldPath = boldPath;
    }

    /// <summary>Whether the atlases hold every letter the game draws, not only the first ones (see <see cref="FontLetters.First"/>).</summary>
    public bool Wide { get; private set; }

    /// <summary>Notes text with letters beyond the first atlases', to be drawn: see <see cref="TakeWideWanted"/>.</summary>
    public void Needs(string text)
    {
        if (!Wide && !_wideWanted && FontLetters.BeyondFirst(text))
            _wideWanted = true;
    }

    /// <summary>
    /// Once text asked for letters beyond the first atlases: both faces rasterised again with every
    /// letter, at the first atlases' sizes, and put in their place; true when they were (draw the
    /// scene again). A few milliseconds, once, on the frame that first shows such a name.
    /// </summary>
    public bool TakeWideWanted(IDebugLog log)
    {
        if (!_wideWanted || Wide)
            return false;
        _wideWanted = false;
        Wide = true;
        if (_regularPath is null || _boldPath is null || !_regular.Rasterised)
            return false;
        var took = System.Diagnostics.Stopwatch.StartNew();
        var all = Codepoints();
        var bold = Task.Run(() => Rasterise(_boldPath, _bold.First.BaseSize, all));
        using var regular = Rasterise(_regularPath, _regular.First.BaseSize, all);
        using var boldAtlas = bold.Result;
        if (regular is null || boldAtlas is null)
        {
            log.LogWarning("The fonts could not be made again with every letter: names in other alphabets show as \"?\"");
            return false;
        }
        _regular.ReplaceFirst(Upload(regular));
        _bold.ReplaceFirst(Upload(boldAtlas));
        log.Log($"Fonts made again with every letter for a name: {regular.Width} x {regular.Height} and {boldAtlas.Width} x {boldAtlas.Height} atlases, in {took.ElapsedMilliseconds} ms");
        return true;
    }

    // What is rasterised now: the first letters, or every one once a name needed them.
    private int[] Letters() => Wide ? Codepoints() : FirstCodepoints();

    /// <summary>The first atlases, for text of their size or smaller.</summary>
    public Font Regular => _regular.First;
    public Font Bold => _bold.First;

    /// <summary>Screen pixels per window pixel (2 on a high-density screen drawn at the same physical size).</summary>
    public float Density { get; set; } = 1f;

    /// <summary>Whether a larger atlas is being rasterised: the window keeps taking frames until it is ready.</summary>
    public bool Preparing => _regular.Preparing || _bold.Preparing;

    /// <summary>
    /// The face to draw text of <paramref name="pixelSize"/> window pixels with: the smallest atlas
    /// ready that is at least that large, else the largest ready. Asking for a size beyond the first
    /// atlas starts the larger one in the background.
    /// </summary>
    public Font For(bool bold, float pixelSize) => (bold ? _bold : _regular).For(pixelSize * Density);

    /// <summary>Uploads a larger atlas that has finished rasterising; needs the GL context. True when one did (redraw with it).</summary>
    public bool TakeReady(IDebugLog log) => _regular.TakeReady(log) | _bold.TakeReady(log);

    /// <summary>
    /// Finds and rasterises both faces, each on its own thread, with no Raylib call: the window
    /// opens at the same time, and Raylib called from two threads at once crashed start-up. The
    /// sizes come from <paramref name="sizes"/>, known once the scene is loaded (see <see cref="FontSizes"/>).
    /// </summary>
    public static Task<RasterisedFaces?> Prepare(Task<FontSizes> sizes) => Task.Run(() =>
    {
        var (regularPath, boldPath) = Find();
        StartupPhases.Mark("fonts found");
        boldPath ??= regularPath;
        if (regularPath is null || boldPath is null)
            return null;
        var codepoints = FirstCodepoints();
        // The scene is loaded long before the window is open; should it not be, the defaults do.
        var size = sizes.Wait(TimeSpan.FromMilliseconds(250)) && sizes.IsCompletedSuccessfully ? sizes.Result : FontSizes.Default;
        StartupPhases.Mark($"font sizes {size.Regular} and {size.Bold} px known");
        var bold = Task.Run(() => Rasterise(boldPath, size.Bold, codepoints));
        var regular = Rasterise(regularPath, size.Regular, codepoints);
        StartupPhases.Mark("regular font rasterised");
        var boldFace = bold.Result;
        StartupPhases.Mark("bold font rasterised");
        return new RasterisedFaces(regular, boldFace, regularPath, boldPath);
    });

    /// <summary>Uploads the prepared faces; needs the window's GL context.</summary>
    public static Fonts Load(RasterisedFaces? faces, IDebugLog log)
    {
        try
        {
            if (faces is { Regular: { } regular, Bold: { } bold })
            {
                // Which files, so a report of odd-looking text says where it came from.
                log.Log($"Text is drawn with {faces.RegularPath} and {faces.BoldPath}");
                Fonts? fonts = null;
                fonts = new Fonts(new FontFace("regular", faces.RegularPath, Upload(regular), size => Rasterise(faces.RegularPath, size, fonts!.Letters()), FontSizes.Most.Regular),
                    new FontFace("bold", faces.BoldPath, Upload(bold), size => Rasterise(faces.BoldPath, size, fonts!.Letters()), FontSizes.Most.Bold),
                    faces.RegularPath, faces.BoldPath);
                return fonts;
            }
        }
        finally
        {
            // Their pixels are on the GPU now (or not wanted): hand the memory back at once.
            faces?.Regular?.Dispose();
            faces?.Bold?.Dispose();
        }
        log.LogWarning("No font found on the system or beside the game: text is drawn with Raylib's built-in font");
        var fallback = Raylib.GetFontDefault();
        return new Fonts(FontFace.BuiltIn(fallback), FontFace.BuiltIn(fallback));
    }

    /// <summary>A whole drawing of the scene starts (see <see cref="ReleaseUnneeded"/>).</summary>
    public void BeginWholeDrawing()
    {
        _regular.BeginWholeDrawing();
        _bold.BeginWholeDrawing();
    }

    /// <summary>Lets go of the larger atlases no text has needed since the last whole drawing; true when any went.</summary>
    public bool ReleaseUnneeded() => _regular.ReleaseUnneeded() | _bold.ReleaseUnneeded();

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
    }

    public sealed record RasterisedFaces(FontAtlas? Regular, FontAtlas? Bold, string RegularPath, string BoldPath);

    internal static FontAtlas? Rasterise(string path, int size, int[] codepoints)
    {
        try
        {
            return FontAtlas.FromFile(path, size, GlyphPadding, codepoints);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException)
        {
            return null; // unreadable or malformed: the built-in font stands in
        }
    }

    /// <summary>Makes a Raylib font of a rasterised face; the font then owns its glyphs (freed by UnloadFont).</summary>
    internal static unsafe Font Upload(FontAtlas face)
    {
        var texture = CoverageTexture.Load(face.Pixels, face.Width, face.Height, face.Mipmaps);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        var count = face.Glyphs.Count;
        // Raylib's allocator, so that UnloadFont frees them; zeroed, so each glyph's image is empty.
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (var i = 0; i < count; i++)
        {
            var g = face.Glyphs[i];
            glyphs[i].Value = g.Codepoint;
            glyphs[i].OffsetX = g.OffsetX;
            glyphs[i].OffsetY = g.OffsetY;
            glyphs[i].AdvanceX = g.AdvanceX;
            recs[i] = new Rectangle(g.X, g.Y, g.Width, g.Height);
        }
        return new Font { BaseSize = face.Size, GlyphCount = count, GlyphPadding = face.Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    // The letters the game draws, and those of the first atlases; see FontLetters.
    internal static int[] Codepoints() => [.. FontLetters.Codepoints];

    private static int[] FirstCodepoints() => [.. FontLetters.First];

    /// <summary>The openly licensed faces a release build ships in a folder beside the binary, for a system with none of the fonts looked for.</summary>
    public const string ShippedFolder = "fonts";
    private const string ShippedRegular = "DejaVuSans.ttf";
    private const string ShippedBold = "DejaVuSans-Bold.ttf";

    // The system's own fonts first, found the way the system expects; then the shipped ones.
    private static (string? Regular, string? Bold) Find()
    {
        var system = FindOnSystem();
        if (system.Regular is not null)
            return system;
        var folder = Path.Combine(AppContext.BaseDirectory, ShippedFolder);
        return (FirstExisting(Path.Combine(folder, ShippedRegular)), FirstExisting(Path.Combine(folder, ShippedBold)));
    }

    private static (string? Regular, string? Bold) FindOnSystem()
    {
        if (OperatingSystem.IsWindows())
        {
            var dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            return (FirstExisting(Path.Combine(dir, "segoeui.ttf"), Path.Combine(dir, "arial.ttf"), Path.Combine(dir, "tahoma.ttf")),
                FirstExisting(Path.Combine(dir, "segoeuib.ttf"), Path.Combine(dir, "arialbd.ttf"), Path.Combine(dir, "tahomabd.ttf")));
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
