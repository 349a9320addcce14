using Verbelle.Players;

namespace Verbelle.Tests.Players;

public class PlayerNamesTests
{
    private static readonly string[] Taken = ["Tester", "Kate", "Rene\u0301", "Straße", "Alice", "Paypal", "Bob", "Emma"];

    // Typed, then the name kept, or the problem.
    public static TheoryData<string, string?, NameProblem?> Names => new()
    {
        { "Ada", "Ada", null },
        { "  Ana María  ", "Ana María", null },
        { "Ada   Lovelace", "Ada Lovelace", null },
        { "Ζωή-Пётр_O'Neil", "Ζωή-Пётр_O'Neil", null },
        { "हिन्दी", "हिन्दी", null },
        { "\u1112\u1161\u11AB\u1100\u1173\u11AF", "한글", null },          // Hangul jamo composed into syllables
        { "1234567890123456", "1234567890123456", null },
        { string.Concat(Enumerable.Repeat("e\u0301", 16)), new string('é', 16), null }, // 16 as a reader counts them
        { "a\u0301\u0302\u0303\u0304", "á\u0302\u0303\u0304", null },
        { "12345678901234567", null, NameProblem.TooLong },
        { "   ", null, NameProblem.Empty },
        { "", null, NameProblem.Empty },
        { "Ada!", null, NameProblem.NotAllowed },
        { "a\tb", null, NameProblem.NotAllowed },
        { "Ada\u0000", null, NameProblem.NotAllowed },
        { "Bob'); DROP TABLE players;--", null, NameProblem.NotAllowed },
        { "Bob;--", null, NameProblem.NotAllowed },
        { "\u0301a", null, NameProblem.NotAllowed },                          // a mark on nothing
        { "- \u0301", null, NameProblem.NotAllowed },
        { "a" + new string('\u0301', 149), null, NameProblem.TooManyMarks },
        { "\u3164", null, NameProblem.NotAllowed },                           // a letter that draws nothing
        { "\u3164\u3164Ada", null, NameProblem.NotAllowed },
        { "Ada\u200B", null, NameProblem.NotAllowed },                        // zero-width space
        { "\u200F\u202EadA", null, NameProblem.NotAllowed },                  // right-to-left marks
        { "\uFEFF", null, NameProblem.NotAllowed },
        { "😀", null, NameProblem.NotAllowed },
        { "tester", null, NameProblem.Taken },                                // whatever the case
        { "\u212Aate", null, NameProblem.Taken },                             // the Kelvin sign
        { "Ｋａｔｅ", null, NameProblem.Taken },                               // full-width letters
        { "René", null, NameProblem.Taken },                                  // composed, against a decomposed name kept from before
        { "STRASSE", null, NameProblem.Taken },                               // full case folding
        { "\u212Aim", "Kim", null },                                          // kept in its canonical form
        // Look-alikes: mixed in one word, they are refused as such; whole, they are the name they look like.
        { "\u0410lice", null, NameProblem.MixedScripts },                     // Cyrillic А, Latin lice
        { "P\u0430ypal", null, NameProblem.MixedScripts },                    // Cyrillic а inside
        { "\u0391lice", null, NameProblem.MixedScripts },                     // Greek Α
        { "\u0410\u04CF\u0456\u0441\u0435", null, NameProblem.Taken },         // all Cyrillic: Аӏісе
        { "\u039A\u0391\u03A4\u0395", null, NameProblem.Taken },               // all Greek capitals: ΚΑΤΕ
        { "\U0001D400\U0001D425\U0001D422\U0001D41C\U0001D41E", null, NameProblem.Taken }, // mathematical bold 𝐀𝐥𝐢𝐜𝐞
        { "\U0001D5A0lice", null, NameProblem.Taken },                        // mathematical sans-serif 𝖠 beside Latin: one script
        { "\uFF30\uFF41\uFF59\uFF50\uFF41\uFF4C", null, NameProblem.Taken },   // full-width Ｐａｙｐａｌ
        { "B0b", null, NameProblem.Taken },                                   // the digit 0 for O
        { "Ernrna", null, NameProblem.Taken },                                // rn for m
        { "Ada \u041F\u0451\u0442\u0440", "Ada Пётр", null },                 // two scripts, one to a word
        { "\u6771\u4EAC\u30BF\u30EF\u30FC", "東京タワー", null },               // Han with Katakana, as Japanese is written
        { "\uD55C\uAE00\u4E2D", "한글中", null },                               // Hangul with Han, as Korean is
    };

    /// <summary>
    /// Length is counted in characters as read: sixteen e-and-accent pairs, 32 code points, pass,
    /// while 17 digits are TooLong. Marks have a limit of their own: a letter with four passes, one
    /// with 149 is TooManyMarks.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Names_are_trimmed_normalised_checked_and_refused_when_taken(string typed, string? kept, NameProblem? problem)
    {
        var (name, message) = PlayerNames.Check(typed, Taken);
        Assert.Equal(kept, name);
        var usable = PlayerNames.TryCheck(typed, out var checkedName, out var found);
        // TryCheck knows nothing of the taken names, so it must call those rows usable too.
        Assert.Equal(problem is null or NameProblem.Taken, usable);
        // The expected message is built from the row's problem and the name TryCheck gave out.
        // Rows without a problem leave the message unchecked.
        if (problem is { } p)
            Assert.Equal(PlayerNames.Message(p, checkedName.Name), message);
        // Taken is left out because TryCheck has no way to report it.
        if (problem is { } refused and not NameProblem.Taken)
            Assert.Equal(refused, found);
    }

    [Theory]
    [InlineData("Ada", "ADA")]
    [InlineData("\u212A", "k")]
    [InlineData("é", "E\u0301")]
    [InlineData("ﬁn", "FIN")]
    [InlineData("Ａｄａ", "ada")]
    [InlineData("Ada Lovelace", "ada  lovelace")]
    [InlineData("\u0410\u04CF\u0456\u0441\u0435", "alice")]
    [InlineData("\u039A\u0391\u03A4\u0395", "kate")]                          // Greek capitals, seen as capitals
    [InlineData("AIice", "Alice")]                                            // capital I for l
    [InlineData("0live", "Olive")]
    public void Look_alikes_share_a_key(string one, string other)
        => Assert.Equal(PlayerNames.Key(one), PlayerNames.Key(other));

    [Theory]
    [InlineData("Ada", "Adb")]
    [InlineData("é", "e")]
    [InlineData("Ann-Marie", "Ann Marie")]
    [InlineData("Bob", "Rob")]
    public void Different_names_have_different_keys(string one, string other)
        => Assert.NotEqual(PlayerNames.Key(one), PlayerNames.Key(other));

    /// <summary>
    /// The two results differ only for the ligature and the superscript two, which compatibility
    /// mapping replaces. The dot below sorts before the circumflex, so both typed orders of those
    /// marks end as the same letter.
    /// </summary>
    [Theory]
    [InlineData("A\u030A", "Å", "Å")]
    [InlineData("\u212B", "Å", "Å")]                       // the Angstrom sign
    [InlineData("a\u0323\u0302", "ậ", "ậ")]                // marks put in canonical order, then composed
    [InlineData("a\u0302\u0323", "ậ", "ậ")]
    [InlineData("\u1100\u1161\u11A8", "각", "각")]
    [InlineData("ﬁ", "ﬁ", "fi")]
    [InlineData("x\u00B2", "x\u00B2", "x2")]
    [InlineData("\u0344", "\u0308\u0301", "\u0308\u0301")] // excluded from composition
    public void Normalisation_composes_canonically_and_by_compatibility(string input, string nfc, string nfkc)
    {
        Assert.Equal(nfc, Normalisation.Nfc(input));
        Assert.Equal(nfkc, Normalisation.Nfkc(input));
    }
}
