using System.Numerics;
using Verbelle.Kit;

namespace Verbelle.Tests.Scene;

/// <summary>
/// The text toolkit plans a box for a text and says how the window draws it there: the box it
/// plans always holds what it says is drawn, whether the text fits, shrinks or wraps.
/// </summary>
public class TextRoomTests
{
    [Theory]
    [InlineData("Verbelle", 36f, 300f, 1f, 0f, true)] // fits on one line
    [InlineData("Verbelle", 36f, 150f, 1.5f, 12f, true)] // one word, shrunk towards the floor
    [InlineData("Keep playing", 28f, 170f, 1.25f, 12f, false)] // shrunk a little, or wrapped
    [InlineData("File: /home/someone/.local/share/Verbelle/a-rather-long-folder-name/a-rather-long-folder-name/progress.db", 21f, 280f, 1.5f, 12f, false)]
    [InlineData("The file has not been changed.", 21f, 120f, 1f, 12f, false)]
    public void The_room_planned_for_a_text_holds_it_as_drawn(string text, float fontSize, float width, float textScale, float floor, bool bold)
    {
        var room = new TextRoom(textScale, floor);
        var planned = room.Block(text, fontSize, width, bold);
        var (size, lines) = room.Drawn(text, fontSize, new Vector2(width, planned), bold);
        Assert.True(size >= floor, $"drawn at {size}, under the floor {floor}");
        Assert.True(TextRoom.Height(size, lines.Count) <= planned + 0.01f, $"{lines.Count} lines at {size} need {TextRoom.Height(size, lines.Count)} in {planned}");
        Assert.All(lines, l => Assert.True(TextRoom.Measure(l, size, bold) <= width * 1.001f, $"'{l}' is wider than {width}"));
        Assert.Equal(text.Replace(" ", "", StringComparison.Ordinal), string.Concat(lines).Replace(" ", "", StringComparison.Ordinal));
    }
}
