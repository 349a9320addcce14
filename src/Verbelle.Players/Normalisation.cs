using System.Text;

namespace Verbelle.Players;

/// <summary>
/// Unicode normalisation (NFC, NFKC) and case folding in managed code, the same in every
/// process whatever its globalisation settings, so that the game and the server agree on names.
/// </summary>
public static class Normalisation
{
    // Hangul syllables compose and decompose by arithmetic, not by table.
    private const int SBase = 0xAC00, LBase = 0x1100, VBase = 0x1161, TBase = 0x11A7;
    private const int LCount = 19, VCount = 21, TCount = 28, NCount = VCount * TCount, SCount = LCount * NCount;

    /// <summary>The Unicode version of the tables.</summary>
    public static string UnicodeVersion => UnicodeTables.Instance.Version;

    /// <summary>Canonical composition: what is stored and shown.</summary>
    public static string Nfc(string s) => Compose(Decompose(Runes(s), compatibility: false));

    /// <summary>Canonical decomposition: what look-alike skeletons are made from.</summary>
    public static string Nfd(string s)
    {
        var text = new StringBuilder(s.Length);
        foreach (var cp in Decompose(Runes(s), compatibility: false))
            text.Append(new Rune(cp));
        return text.ToString();
    }

    /// <summary>Compatibility composition: look-alike forms (the Kelvin sign, full-width letters, ligatures) become their plain letters.</summary>
    public static string Nfkc(string s) => Compose(Decompose(Runes(s), compatibility: true));

    /// <summary>The form two names share when a reader would take them for the same name: compatibility forms and full case folding.</summary>
    public static string CaselessKey(string s)
    {
        var tables = UnicodeTables.Instance;
        var folded = new List<int>();
        foreach (var cp in Decompose(Runes(s), compatibility: true))
        {
            if (tables.CaseFolding(cp) is { } f)
                folded.AddRange(f);
            else
                folded.Add(cp);
        }
        // Folding can make a new decomposable character (rarely); one more pass settles it.
        return Compose(Decompose(folded, compatibility: true));
    }

    private static List<int> Runes(string s)
    {
        var list = new List<int>(s.Length);
        foreach (var rune in s.EnumerateRunes())
            list.Add(rune.Value);
        return list;
    }

    private static List<int> Decompose(List<int> input, bool compatibility)
    {
        var tables = UnicodeTables.Instance;
        var output = new List<int>(input.Count + 4);
        foreach (var cp in input)
            DecomposeOne(cp);
        // Canonical order: within each run of combining marks, a stable sort by class.
        for (var i = 1; i < output.Count; i++)
        {
            var cls = tables.CombiningClass(output[i]);
            if (cls == 0)
                continue;
            for (var j = i; j > 0 && tables.CombiningClass(output[j - 1]) > cls; j--)
                (output[j - 1], output[j]) = (output[j], output[j - 1]);
        }
        return output;

        void DecomposeOne(int cp)
        {
            var s = cp - SBase;
            if (s is >= 0 and < SCount)
            {
                output.Add(LBase + s / NCount);
                output.Add(VBase + s % NCount / TCount);
                if (s % TCount != 0)
                    output.Add(TBase + s % TCount);
                return;
            }
            if (tables.Decomposition(cp, compatibility) is { } parts)
            {
                foreach (var p in parts)
                    DecomposeOne(p);
                return;
            }
            output.Add(cp);
        }
    }

    private static string Compose(List<int> cps)
    {
        var tables = UnicodeTables.Instance;
        var result = new List<int>(cps.Count);
        var starter = -1;
        var lastClass = 0;
        foreach (var cp in cps)
        {
            var cls = tables.CombiningClass(cp);
            if (starter >= 0 && (lastClass < cls || lastClass == 0 && result.Count - 1 == starter)
                && Pair(result[starter], cp) is { } composite)
            {
                result[starter] = composite;
                continue;
            }
            if (cls == 0)
                starter = result.Count;
            lastClass = cls;
            result.Add(cp);
        }
        var text = new StringBuilder(result.Count);
        foreach (var cp in result)
            text.Append(new Rune(cp));
        return text.ToString();

        int? Pair(int first, int second)
        {
            var l = first - LBase;
            if (l is >= 0 and < LCount && second - VBase is >= 0 and < VCount and var v)
                return SBase + (l * VCount + v) * TCount;
            var s = first - SBase;
            if (s is >= 0 and < SCount && s % TCount == 0 && second - TBase is > 0 and < TCount and var t)
                return first + t;
            return tables.Composition(first, second);
        }
    }
}
