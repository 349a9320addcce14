using System.Globalization;

namespace Verbelle.Platform;

/// <summary>
/// Text that keeps its size in a box too small for it: wrapped onto the lines the box holds, the
/// last one cut with an ellipsis. Measured by the caller, so the window's fonts and a headless
/// estimate cut the same way.
/// </summary>
public static class TextEllipsis
{
    public const string Mark = "…";

    /// <summary>A line's height, as a share of the font size, as wrapped text is drawn.</summary>
    public const float LineHeight = 1.15f;

    /// <summary>How many lines of a font size a box of this height holds; always at least one.</summary>
    public static int LinesIn(float height, float size) => Math.Max(1, (int)((height + 0.5f) / (size * LineHeight)));

    /// <summary>
    /// The lines to draw: the text wrapped as it is where it fits in <paramref name="maxLines"/>,
    /// else the longest start of it that fits with "…" after it, and then <paramref name="keptEnd"/>
    /// (an ending such as " (you)", kept whole where the text ends with it and leaves room for at
    /// least as much of the text as itself; else the whole text is cut).
    /// Never cuts inside a character a reader sees as one (an accented letter, a pair of surrogates).
    /// </summary>
    public static List<string> Lines(string text, float width, int maxLines, Func<string, float> measure, string? keptEnd = null)
    {
        var lines = TextWrap.Lines(text, width, measure);
        if (lines.Count <= maxLines)
            return lines;
        var end = keptEnd is { Length: > 0 } && text.EndsWith(keptEnd, StringComparison.Ordinal) && text.Length > keptEnd.Length ? keptEnd : "";
        var body = text[..^end.Length];
        // Where each text element starts; keep the most that fit (fitting only gets harder with
        // more), and always the first, so a cut text still says how it starts.
        var stops = StringInfo.ParseCombiningCharacters(body);
        if (stops.Length < 2)
            return lines; // one character: nothing to cut
        string Kept(int count) => body[..(count < stops.Length ? stops[count] : body.Length)].TrimEnd() + Mark + end;
        int low = 1, high = stops.Length - 1;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (Fits(Kept(mid), width, maxLines, measure))
                low = mid;
            else
                high = mid - 1;
        }
        var best = Kept(low);
        // An ending that leaves less of the text than itself says less than the text would.
        if (end.Length > 0 && (!Fits(best, width, maxLines, measure) || low < new StringInfo(end.Trim()).LengthInTextElements))
            return Lines(text, width, maxLines, measure);
        return TextWrap.Lines(best, width, measure);
    }

    private static bool Fits(string text, float width, int maxLines, Func<string, float> measure)
        => TextWrap.Lines(text, width, measure) is var lines && lines.Count <= maxLines && lines.TrueForAll(l => measure(l) <= width);
}
