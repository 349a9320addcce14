using System.Runtime.InteropServices;

namespace Verbelle.Desktop.Os;

/// <summary>
/// Asks the system's fontconfig which font file stands for a pattern such as "sans-serif:bold",
/// as fc-match does, but in process: starting a program per lookup costs time and memory.
/// </summary>
public static partial class FontConfig
{
    private const string Library = "libfontconfig.so.1";
    private const int MatchPattern = 0;
    private const int ResultMatch = 0;

    /// <summary>The matching font file for each pattern (null where none), or null when fontconfig is missing.</summary>
    public static string?[]? Match(params string[] patterns)
    {
        if (!NativeLibrary.TryLoad(Library, out var handle))
            return null;
        try
        {
            var config = FcInitLoadConfigAndFonts();
            if (config == IntPtr.Zero)
                return null;
            try
            {
                return [.. patterns.Select(p => MatchOne(config, p))];
            }
            finally
            {
                FcConfigDestroy(config);
            }
        }
        finally
        {
            NativeLibrary.Free(handle);
        }
    }

    private static string? MatchOne(IntPtr config, string pattern)
    {
        var wanted = FcNameParse(pattern);
        if (wanted == IntPtr.Zero)
            return null;
        try
        {
            if (FcConfigSubstitute(config, wanted, MatchPattern) == 0)
                return null;
            FcDefaultSubstitute(wanted);
            var found = FcFontMatch(config, wanted, out var result);
            if (found == IntPtr.Zero)
                return null;
            try
            {
                // The string belongs to the pattern: copy it before the pattern goes.
                return result == ResultMatch && FcPatternGetString(found, "file", 0, out var file) == ResultMatch
                    ? Marshal.PtrToStringUTF8(file)
                    : null;
            }
            finally
            {
                FcPatternDestroy(found);
            }
        }
        finally
        {
            FcPatternDestroy(wanted);
        }
    }

    [LibraryImport(Library)]
    private static partial IntPtr FcInitLoadConfigAndFonts();

    [LibraryImport(Library)]
    private static partial void FcConfigDestroy(IntPtr config);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr FcNameParse(string name);

    [LibraryImport(Library)]
    private static partial int FcConfigSubstitute(IntPtr config, IntPtr pattern, int kind);

    [LibraryImport(Library)]
    private static partial void FcDefaultSubstitute(IntPtr pattern);

    [LibraryImport(Library)]
    private static partial IntPtr FcFontMatch(IntPtr config, IntPtr pattern, out int result);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternGetString(IntPtr pattern, string name, int n, out IntPtr value);

    [LibraryImport(Library)]
    private static partial void FcPatternDestroy(IntPtr pattern);
}
