using System.Globalization;
using Verbelle.Platform;

namespace Verbelle.Tests.Platform;

/// <summary>Text cut to its box with an ellipsis, measured here at 10 units a character as a reader counts them.</summary>
public class TextEllipsisTests
{
    private static float Measure(string t) => new StringInfo(t).LengthInTextElements * 10;

    public static TheoryData<string, float, int, string?, string[]> Cases => new()
    {
        { "Ada", 100, 1, null, ["Ada"] },
        // Cut where it stops fitting, the space before the mark dropped.
        { "Wilhelmina Montgomery", 100, 1, null, ["Wilhelmin…"] },
        { "Anna Maria Lopez", 60, 1, null, ["Anna…"] },
        // Wrapped where the box holds two lines, and the last of them cut.
        { "Wilhelmina Montgomery", 110, 2, null, ["Wilhelmina", "Montgomery"] },
        { "Wilhelmina Montgomery-Oxley", 120, 2, null, ["Wilhelmina", "Montgomery-…"] },
        // An ending kept whole after the mark; dropped where it would leave less of the text than itself.
        { "Wilhelmina Montgomery (you)", 150, 1, " (you)", ["Wilhelmi… (you)"] },
        { "Ada (you)", 150, 1, " (you)", ["Ada (you)"] },
        { "Wilhelmina (you)", 90, 1, " (you)", ["Wilhelmi…"] },
        { "Wilhelmina (you)", 50, 1, " (you)", ["Wilh…"] },
        // An accented letter made of two code points is never split.
        { "Zoe\u0301 Zoe\u0301 Zoe\u0301", 50, 1, null, ["Zoe\u0301…"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_text_too_long_for_its_lines_ends_with_an_ellipsis_and_fits(string text, float width, int maxLines, string? keptEnd, string[] expected)
    {
        var lines = TextEllipsis.Lines(text, width, maxLines, Measure, keptEnd);
        Assert.Equal(expected, lines);
        Assert.All(lines, l => Assert.True(Measure(l) <= width, $"'{l}' is wider than {width}"));
    }

    [Theory]
    [InlineData(20, 20, 1)]
    [InlineData(47, 20, 2)]
    [InlineData(10, 20, 1)]
    public void A_box_holds_whole_lines_and_always_one(float height, float size, int lines)
        => Assert.Equal(lines, TextEllipsis.LinesIn(height, size));
}
