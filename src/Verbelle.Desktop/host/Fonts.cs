using System.Diagnostics;
using Raylib_cs;
using Verbelle.Platform;

namespace Verbelle.Desktop.Host;

/// <summary>The regular and bold UI fonts, found on the system; Raylib's own pixel font as a last resort.</summary>
public sealed class Fonts : IDisposable
{
    private const int LoadSize = 96;
    private readonly bool _owned;

    private Fonts(Font regular, Font bold, bool owned)
    {
        Regular = regular;
        Bold = bold;
        _owned = owned;
    }

    public Font Regular { get; }
    public Font Bold { get; }

    public static Fonts Load(IDebugLog log)
    {
        var regularPath = Find(bold: false);
        var boldPath = Find(bold: true) ?? regularPath;
        if (regularPath is not null && boldPath is not null)
        {
            var codepoints = Codepoints();
            var regular = LoadOne(regularPath, codepoints);
            var bold = LoadOne(boldPath, codepoints);
            if (regular.GlyphCount > 0 && bold.GlyphCount > 0)
                return new Fonts(regular, bold, owned: true);
        }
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

    private static Font LoadOne(string path, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
        return font;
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
