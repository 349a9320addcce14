using System.Numerics;
using Raylib_cs;
using Verbelle.Desktop.Host;

namespace Verbelle.Tests.Desktop;

/// <summary>
/// Text held back and drawn a face at a time must paint what drawing in order paints: a box over
/// held text has the text drawn first, and text in one face over text in another keeps its place.
/// </summary>
public class TextBatchTests
{
    private static readonly Font Regular = new() { Texture = new Texture2D { Id = 3 } };
    private static readonly Font Bold = new() { Texture = new Texture2D { Id = 4 } };

    [Fact]
    public void Lines_apart_are_drawn_a_face_at_a_time_each_face_in_its_own_order()
    {
        var drawn = new List<string>();
        var batch = new TextBatch((_, text, _, _, _) => drawn.Add(text));
        batch.Add(Regular, "r1", new Vector2(0, 0), 20, 50, Color.Black);
        batch.Add(Bold, "b1", new Vector2(0, 100), 20, 50, Color.Black);
        batch.Add(Regular, "r2", new Vector2(0, 200), 20, 50, Color.Black);
        batch.Before(new Rectangle(300, 0, 50, 300)); // a box beside them all
        batch.Add(Bold, "b2", new Vector2(0, 300), 20, 50, Color.Black);
        Assert.Empty(drawn);

        batch.Flush();

        Assert.Equal(["r1", "r2", "b1", "b2"], drawn);
        Assert.Equal(0, batch.Held);
    }

    [Theory]
    // A box drawn over held text, or close enough to touch a glyph's overhang.
    [InlineData(10, 5, 20, 10)]
    [InlineData(52, 0, 10, 10)]
    [InlineData(-8, -4, 10, 5)]
    public void A_box_over_held_text_has_the_text_drawn_first(float x, float y, float w, float h)
    {
        var drawn = new List<string>();
        var batch = new TextBatch((_, text, _, _, _) => drawn.Add(text));
        batch.Add(Regular, "under", new Vector2(0, 0), 20, 50, Color.Black);
        batch.Add(Bold, "apart", new Vector2(0, 500), 20, 50, Color.Black);

        batch.Before(new Rectangle(x, y, w, h));

        Assert.Equal(["under", "apart"], drawn);
        Assert.Equal(0, batch.Held);
    }

    [Fact]
    public void Text_over_held_text_in_another_face_comes_after_it_and_in_the_same_face_is_held_with_it()
    {
        var drawn = new List<string>();
        var batch = new TextBatch((_, text, _, _, _) => drawn.Add(text));
        batch.Add(Regular, "first", new Vector2(0, 0), 20, 50, Color.Black);
        batch.Add(Regular, "same face over it", new Vector2(10, 0), 20, 50, Color.Black);
        Assert.Empty(drawn);

        batch.Add(Bold, "other face over it", new Vector2(10, 5), 20, 50, Color.Black);
        Assert.Equal(["first", "same face over it"], drawn);
        batch.Flush();
        Assert.Equal(["first", "same face over it", "other face over it"], drawn);
    }
}
