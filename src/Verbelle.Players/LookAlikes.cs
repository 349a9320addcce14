using System.Text;

namespace Verbelle.Players;

/// <summary>
/// Names that look alike are one name: the confusable skeleton of a name (each character as the
/// prototype it is drawn like: Cyrillic а as a, mathematical bold 𝐀 as A), and words that mix
/// scripts (Latin with Cyrillic, say), which are how a look-alike is made.
/// </summary>
public static class LookAlikes
{
    /// <summary>Where the tables came from.</summary>
    public static string Version => LookAlikeTables.Instance.Version;

    /// <summary>The skeleton of a text: decomposed, each character replaced by its prototype, decomposed again.</summary>
    public static string Skeleton(string s)
    {
        var tables = LookAlikeTables.Instance;
        var mapped = new StringBuilder(s.Length);
        foreach (var rune in Normalisation.Nfd(s).EnumerateRunes())
        {
            if (tables.Skeleton(rune.Value) is { } prototype)
            {
                foreach (var cp in prototype)
                    mapped.Append(new Rune(cp));
            }
            else
            {
                mapped.Append(rune);
            }
        }
        return Normalisation.Nfd(mapped.ToString());
    }

    /// <summary>
    /// True when a word of the name uses letters of two scripts that no one writing system shares
    /// (the characters of any script, such as digits and marks, go with every one; Han goes with
    /// Hiragana and Katakana as Japanese is written, and with Hangul as Korean is).
    /// </summary>
    public static bool MixesScripts(string name)
    {
        var tables = LookAlikeTables.Instance;
        foreach (var word in name.Split([' ', '-', '_', '\''], StringSplitOptions.RemoveEmptyEntries))
        {
            HashSet<string>? common = null;
            foreach (var rune in word.EnumerateRunes())
            {
                var scripts = tables.Scripts(rune.Value);
                if (scripts.Length == 0)
                    continue;
                var set = Augmented(scripts);
                if (common is null)
                    common = set;
                else
                    common.IntersectWith(set);
                if (common.Count == 0)
                    return true;
            }
        }
        return false;
    }

    // The writing systems that use several scripts together.
    private static HashSet<string> Augmented(string[] scripts)
    {
        var set = new HashSet<string>(scripts, StringComparer.Ordinal);
        foreach (var s in scripts)
        {
            switch (s)
            {
                case "Hani":
                    set.UnionWith(["Hanb", "Jpan", "Kore"]);
                    break;
                case "Hira" or "Kana":
                    set.Add("Jpan");
                    break;
                case "Hang":
                    set.Add("Kore");
                    break;
                case "Bopo":
                    set.Add("Hanb");
                    break;
            }
        }
        return set;
    }
}
