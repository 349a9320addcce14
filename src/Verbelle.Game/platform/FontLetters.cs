namespace Verbelle.Platform;

/// <summary>
/// The characters the game's fonts are rasterised with, and so the only ones it draws: any other
/// is drawn as "?". Printable ASCII and the few symbols the screens use, and the letters of the
/// names players give themselves in the Latin, Greek and Cyrillic alphabets of Europe. Scripts of
/// thousands of characters (Chinese, Japanese, Korean) or joined letters (Arabic, the Indic
/// scripts) are not held: the atlas is rasterised before the first frame.
/// </summary>
public static class FontLetters
{
    /// <summary>Every codepoint the atlases hold, in ascending order.</summary>
    public static IReadOnlyList<int> Codepoints { get; } = Build(wide: true);

    /// <summary>
    /// The codepoints of the first atlases, made before the first frame: printable ASCII, the
    /// symbols and Latin-1's letters, which every text of the game itself keeps to. The rest of
    /// <see cref="Codepoints"/> (Latin Extended-A, Greek, Cyrillic), most of the atlases at a large
    /// window's sizes, is added once a name that needs it is to be drawn (see <see cref="BeyondFirst"/>).
    /// </summary>
    public static IReadOnlyList<int> First { get; } = Build(wide: false);

    private static readonly HashSet<int> Held = [.. Codepoints];
    private static readonly HashSet<int> HeldFirst = [.. First];

    /// <summary>Whether <paramref name="text"/> has a letter the atlases hold that the first ones do not.</summary>
    public static bool BeyondFirst(string text)
    {
        foreach (var c in text)
        {
            if (c >= 0x100 && !HeldFirst.Contains(c) && Held.Contains(c))
                return true;
        }
        return false;
    }

    /// <summary>Whether every character of <paramref name="text"/> is drawn as itself.</summary>
    public static bool CanDraw(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (!Held.Contains(rune.Value))
                return false;
        }
        return true;
    }

    private static int[] Build(bool wide)
    {
        // Printable ASCII.
        var list = Enumerable.Range(32, 95).ToList();
        // Arrows on key hints, the close cross, the middle dot and bullet, the ellipsis, dashes, the volume's squares.
        list.AddRange([0x2190, 0x2192, 0x2191, 0x2193, 0x00D7, 0x00B7, 0x2022, 0x2026, 0x2013, 0x2014, 0x25A0, 0x25A1]);
        // Latin-1's letters, then Latin Extended-A's (French, German, Polish, Czech, Turkish, …).
        list.AddRange(Enumerable.Range(0xC0, 0x40).Where(c => c is not 0xD7 and not 0xF7));
        if (!wide)
        {
            list.Sort();
            return [.. list.Distinct()];
        }
        list.AddRange(Enumerable.Range(0x100, 0x80));
        // Greek, with its accented vowels.
        list.AddRange(Enumerable.Range(0x386, 0x3CF - 0x386).Where(c => c is not 0x387 and not 0x38B and not 0x38D and not 0x3A2));
        // Cyrillic: Russian, Ukrainian, Belarusian, Serbian, Macedonian and Bulgarian letters. The
        // rest of the block (historic letters, those of the Caucasus and Central Asia) would double
        // the atlases again: 614 glyphs take a 4096 x 2048 atlas at 96 px bold, 464 fit 2048 x 2048.
        list.AddRange(Enumerable.Range(0x400, 0x60));
        list.AddRange([0x490, 0x491]);
        list.Sort();
        return [.. list.Distinct()];
    }
}
