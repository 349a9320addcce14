/*
 * Pins the table of word pairs and the names of the save keys, so that an accidental change to
 * either shows up. The table is read once from a started game and shared by the tests, which look
 * at its counts, single rows, repeated pairs and finally a checksum over all of it. Any deliberate
 * edit to a row has to be matched in the checksum, and in the counts or indices it touches.
 */
using System.Security.Cryptography;
using System.Text;
using Verbelle.Quiz;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Quiz;

public class WordTableTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test case. The cases share
    /// these lists, so a test must not change them.
    /// </summary>
    private static readonly List<List<string>> Words = TestGame.Start().Quiz.words;

    [Fact]
    public void The_table_holds_1000_rows_of_three_strings_with_the_known_tag_counts_and_ranges()
    {
        Assert.Equal(1000, Words.Count);
        Assert.All(Words, row => Assert.Equal(3, row.Count));
        Assert.Equal(524, Words.Count(r => r[2] == "synonym"));
        Assert.Equal(476, Words.Count(r => r[2] == "Antonym"));

        // Synonyms that stand among the antonyms. With rows 0 to 283 (284 rows) and 527 to 755
        // (229 rows), these 11 make up the 524 counted above.
        int[] synonymsAmongAntonyms = [308, 337, 341, 348, 367, 504, 506, 508, 511, 513, 515];
        for (var i = 0; i < 1000; i++)
        {
            // The two tags differ in their first letter's case, and the comparison is
            // case-sensitive.
            var expected = i <= 283 || (i >= 527 && i <= 755) || synonymsAmongAntonyms.Contains(i) ? "synonym" : "Antonym";
            Assert.True(expected == Words[i][2], $"row {i} is tagged {Words[i][2]}");
        }
    }

    /// <summary>
    /// Blanks at the ends of words are part of the data, as in " anatomy" and "can ", so trimming
    /// the table would fail here.
    /// </summary>
    [Theory]
    [InlineData(0, "easier", "facile", "synonym")]
    [InlineData(999, "alike", "different", "Antonym")]
    [InlineData(66, "structure", " anatomy", "synonym")]
    [InlineData(122, "authentic", "bona fide", "synonym")]
    [InlineData(699, "deter", "discourage ", "synonym")]
    [InlineData(913, "can ", "cannot", "Antonym")]
    [InlineData(926, "north ", "south", "Antonym")]
    [InlineData(964, "upside-down", "right-side-up", "Antonym")]
    [InlineData(711, "injurious", "injurious", "synonym")]
    [InlineData(983, "height", "height", "Antonym")]
    [InlineData(292, "antonym", "synonym", "Antonym")]
    public void Rows_keep_their_exact_strings(int index, string first, string second, string tag)
        => Assert.Equal([first, second, tag], Words[index]);

    [Fact]
    public void Only_the_known_words_hold_blanks_or_hyphens()
    {
        var blanks = Cells().Where(c => c.Word.Contains(' ')).Select(c => c.Row).ToArray();
        // A row is listed once for each of its words that matches, which is why 964 comes twice:
        // both "upside-down" and "right-side-up" have hyphens.
        var hyphens = Cells().Where(c => c.Word.Contains('-')).Select(c => c.Row).ToArray();
        Assert.Equal([66, 122, 699, 913, 926], blanks);
        Assert.Equal([71, 400, 413, 567, 628, 964, 964], hyphens);
        Assert.All(Cells(), c => Assert.Matches("^[a-z -]+$", c.Word));
    }

    [Theory]
    [InlineData(126, 734, false)]
    [InlineData(402, 416, false)]
    [InlineData(516, 930, false)]
    [InlineData(292, 900, true)]
    [InlineData(322, 338, true)]
    [InlineData(324, 336, true)]
    [InlineData(373, 509, true)]
    public void Repeated_pairs_stand_at_both_indices(int a, int b, bool swapped)
    {
        // A swapped pair has its words the other way round: row 292 is "antonym", "synonym", so
        // row 900 must be "synonym", "antonym". The tag has to agree in either case.
        var other = swapped ? new List<string> { Words[b][1], Words[b][0] } : Words[b].Take(2).ToList();
        Assert.Equal(Words[a].Take(2), other);
        Assert.Equal(Words[a][2], Words[b][2]);
    }

    [Fact]
    public void The_whole_table_matches_its_checksum()
    {
        // SHA-256 of the rows written as "first<TAB>second<TAB>tag<LF>", in order.
        var text = string.Concat(Words.Select(r => string.Join('\t', r) + "\n"));
        // Lower-case hex, to match the expected text character for character.
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
        Assert.Equal("7bff7adac6d2d056a8cb2cd77c4b30133f580fdb2acf237549444db5f7971826", hash);
    }

    [Theory]
    [InlineData(0, "spScore0")]
    [InlineData(7, "spScore7")]
    [InlineData(10, "spScore10")]
    [InlineData(999, "spScore999")]
    public void Pair_keys_are_the_prefix_and_plain_digits(int index, string key)
        => Assert.Equal(key, SaveKeys.Pair(index));

    [Fact]
    public void Award_flags_run_from_awCheck0_to_awCheck12()
        => Assert.Equal(Enumerable.Range(0, 13).Select(i => $"awCheck{i}"), Enumerable.Range(0, 13).Select(SaveKeys.AwardFlag));

    /// <summary>
    /// Gives two entries for a row, first word then second, in table order; the index arrays above
    /// depend on that order.
    /// </summary>
    private static IEnumerable<(int Row, string Word)> Cells()
        => Words.SelectMany((r, i) => new[] { (i, r[0]), (i, r[1]) });
}
