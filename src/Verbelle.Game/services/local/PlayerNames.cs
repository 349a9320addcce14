using System.Globalization;
using System.Text;

namespace Verbelle.Services.Local;

/// <summary>What a local player may be called: 1 to 16 characters of letters of any script, digits, spaces, '-', '_' and "'".</summary>
public static class PlayerNames
{
    /// <summary>
    /// The most characters a new name takes: as many as the player chip and the leaderboard show
    /// at full size. Names kept under an earlier, longer limit (24) stay as they are, shown cut
    /// with an ellipsis where they do not fit.
    /// </summary>
    public const int MaxLength = 16;

    /// <summary>The name as it will be kept (trimmed), or why it cannot be used.</summary>
    public static (string? Name, string? Problem) Check(string typed, IEnumerable<string> taken)
    {
        var name = typed.Trim();
        if (name.Length == 0)
            return (null, "Type a name first");
        if (new StringInfo(name).LengthInTextElements > MaxLength)
            return (null, $"A name has at most {MaxLength} characters");
        var previous = default(Rune?);
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            var ok = Rune.IsLetter(rune) || Rune.IsDigit(rune) || rune.Value is ' ' or '-' or '_' or '\''
                // Accents and vowel signs belong to the letter before them.
                || (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark && previous is { } p && p.Value != ' ');
            if (!ok)
                return (null, "Use letters, digits, spaces, - _ and ' only");
            previous = rune;
        }
        if (taken.Any(t => string.Equals(t, name, StringComparison.OrdinalIgnoreCase)))
            return (null, $"\"{name}\" is taken: pick it in the list");
        return (name, null);
    }
}
