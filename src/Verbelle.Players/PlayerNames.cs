using System.Globalization;
using System.Text;

namespace Verbelle.Players;

/// <summary>Why a typed name cannot be used.</summary>
public enum NameProblem
{
    Empty,
    TooLong,
    NotAllowed,
    TooManyMarks,
    Taken,
    MixedScripts,
}

/// <summary>A name that may be used: as it is kept and shown, and the key no other player's name may share.</summary>
public readonly record struct PlayerName(string Name, string Key);

/// <summary>
/// What a player may be called, the same rules wherever names are made: 1 to 16 characters as a
/// reader counts them, of letters of any script (with their accents), digits, spaces, '-', '_'
/// and "'", each word in one script. A name is trimmed, its runs of spaces made one, and kept in
/// canonical composition; two names are the same when their compatibility forms, whatever their
/// case, have the same confusable skeleton, so look-alikes (K and the Kelvin sign, é composed or
/// not, full-width letters, Cyrillic а for a, mathematical bold letters) cannot pose as each other.
/// </summary>
public static class PlayerNames
{
    /// <summary>
    /// The most characters (grapheme clusters: what a reader counts) a new name takes: as many as
    /// the player chip and the leaderboard show at full size.
    /// </summary>
    public const int MaxLength = 16;

    /// <summary>
    /// The most accents, vowel signs and other marks one character carries; enough for any
    /// language's letters, too few for marks stacked up to spill over a line.
    /// </summary>
    public const int MaxMarksPerCharacter = 4;

    /// <summary>The name as it will be kept, with its key, or why it cannot be used.</summary>
    public static bool TryCheck(string typed, out PlayerName name, out NameProblem problem)
    {
        name = default;
        problem = default;
        var kept = CollapseSpaces(Normalisation.Nfc(typed).Trim());
        if (kept.Length == 0)
        {
            problem = NameProblem.Empty;
            return false;
        }
        var clusters = 0;
        var elements = StringInfo.GetTextElementEnumerator(kept);
        while (elements.MoveNext())
        {
            if (++clusters > MaxLength)
            {
                problem = NameProblem.TooLong;
                return false;
            }
            if (CheckCluster((string)elements.Current) is { } p)
            {
                problem = p;
                return false;
            }
        }
        if (LookAlikes.MixesScripts(kept))
        {
            problem = NameProblem.MixedScripts;
            return false;
        }
        name = new PlayerName(kept, Key(kept));
        return true;
    }

    /// <summary>The uniqueness key of any name, new or kept from before: two names that read the same share it.</summary>
    public static string Key(string name)
    {
        // Skeletons are drawn case by case (Greek Κ is K, Cyrillic а is a), so the folded name is
        // seen in capitals first, then in small letters (rn is m), each folded after. Capital I
        // is drawn as l, so i and l are one letter in a key.
        var key = Normalisation.CaselessKey(name);
        key = Normalisation.CaselessKey(LookAlikes.Skeleton(Capitals(key)));
        key = Normalisation.CaselessKey(LookAlikes.Skeleton(key));
        return CollapseSpaces(key.Trim());
    }

    private static string Capitals(string s)
    {
        var text = new StringBuilder(s.Length);
        foreach (var rune in s.EnumerateRunes())
            text.Append(Rune.ToUpperInvariant(rune));
        return text.ToString();
    }

    /// <summary>What the player is told about a problem.</summary>
    public static string Message(NameProblem problem, string? name = null) => problem switch
    {
        NameProblem.Empty => "Type a name first",
        NameProblem.TooLong => $"A name has at most {MaxLength} characters",
        NameProblem.TooManyMarks => $"A letter carries at most {MaxMarksPerCharacter} accents or marks",
        NameProblem.Taken => $"\"{name}\" is taken: pick it in the list",
        NameProblem.MixedScripts => "Write each word in one alphabet (not Latin and Cyrillic letters together, say)",
        _ => "Use letters, digits, spaces, - _ and ' only",
    };

    /// <summary>The name as it will be kept, or what to tell the player; <paramref name="taken"/> are the names already in use.</summary>
    public static (string? Name, string? Problem) Check(string typed, IEnumerable<string> taken)
    {
        if (!TryCheck(typed, out var name, out var problem))
            return (null, Message(problem));
        if (taken.Any(t => Key(t) == name.Key))
            return (null, Message(NameProblem.Taken, name.Name));
        return (name.Name, null);
    }

    // A character is a letter or digit with at most a few marks on it, or one of the few
    // punctuation characters alone. Characters that draw nothing are refused, so a name is seen.
    private static NameProblem? CheckCluster(string cluster)
    {
        var first = true;
        var marks = 0;
        var baseIsLetterOrDigit = false;
        foreach (var rune in cluster.EnumerateRunes())
        {
            if (IsInvisible(rune))
                return NameProblem.NotAllowed;
            var category = Rune.GetUnicodeCategory(rune);
            if (first)
            {
                first = false;
                baseIsLetterOrDigit = Rune.IsLetter(rune) || Rune.IsDigit(rune);
                if (!baseIsLetterOrDigit && rune.Value is not (' ' or '-' or '_' or '\''))
                    return NameProblem.NotAllowed;
                continue;
            }
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark && baseIsLetterOrDigit)
            {
                if (++marks > MaxMarksPerCharacter)
                    return NameProblem.TooManyMarks;
                continue;
            }
            // Scripts whose clusters join several letters (a consonant, a virama, a consonant).
            if ((Rune.IsLetter(rune) || Rune.IsDigit(rune)) && baseIsLetterOrDigit)
                continue;
            return NameProblem.NotAllowed;
        }
        return null;
    }

    // Unicode's default-ignorable code points (DerivedCoreProperties): fillers that are letters
    // by category but show nothing (U+3164), variation selectors, joiners, direction marks.
    private static bool IsInvisible(Rune rune) => rune.Value is 0x00AD or 0x034F or 0x061C or (>= 0x115F and <= 0x1160)
        or (>= 0x17B4 and <= 0x17B5) or (>= 0x180B and <= 0x180F) or (>= 0x200B and <= 0x200F) or (>= 0x202A and <= 0x202E)
        or (>= 0x2060 and <= 0x206F) or 0x3164 or (>= 0xFE00 and <= 0xFE0F) or 0xFEFF or 0xFFA0 or (>= 0xFFF0 and <= 0xFFF8)
        or (>= 0x1BCA0 and <= 0x1BCA3) or (>= 0x1D173 and <= 0x1D17A) or (>= 0xE0000 and <= 0xE0FFF);

    private static string CollapseSpaces(string s)
    {
        if (!s.Contains("  ", StringComparison.Ordinal))
            return s;
        var text = new StringBuilder(s.Length);
        foreach (var c in s)
        {
            if (c != ' ' || text.Length == 0 || text[^1] != ' ')
                text.Append(c);
        }
        return text.ToString();
    }
}
