using System.Numerics;
using Raylib_cs;

namespace Verbelle.Desktop.Host;

/// <summary>
/// Text held back and drawn a face at a time, so that a screen of boxes and captions changes
/// texture a few times rather than at every caption: the boxes come from the shapes' sheet, each
/// face from its own atlas, and every change of texture is a draw of its own for the GL. What is
/// drawn over held text (a box, a picture, text in another face where they overlap) first has
/// the text drawn, so the picture is the same as drawing everything in order.
/// </summary>
internal sealed class TextBatch(Action<Font, string, Vector2, float, Color>? draw = null)
{
    private readonly List<Run> _runs = [];
    private readonly Action<Font, string, Vector2, float, Color> _draw = draw ?? ((font, text, at, size, color) => Raylib.DrawTextEx(font, text, at, size, 0, color));

    /// <summary>How many lines are held.</summary>
    public int Held => _runs.Count;

    private readonly record struct Run(Font Font, string Text, Vector2 At, float Size, Color Color, Rectangle Reach);

    /// <summary>
    /// Holds a line of text of <paramref name="size"/> units drawn at <paramref name="at"/>,
    /// <paramref name="width"/> units wide; text in another face that it overlaps is drawn first.
    /// </summary>
    public void Add(Font font, string text, Vector2 at, float size, float width, Color color)
    {
        // A glyph's quad reaches past the measured line by its padding and any overhang.
        var margin = size * 0.25f;
        var reach = new Rectangle(at.X - margin, at.Y - margin, width + (2 * margin), size + (2 * margin));
        for (var i = 0; i < _runs.Count; i++)
        {
            if (_runs[i].Font.Texture.Id != font.Texture.Id && Overlap(_runs[i].Reach, reach))
            {
                Flush();
                break;
            }
        }
        _runs.Add(new Run(font, text, at, size, color, reach));
    }

    /// <summary>Draws the text held where <paramref name="area"/> is about to be drawn over.</summary>
    public void Before(Rectangle area)
    {
        for (var i = 0; i < _runs.Count; i++)
        {
            if (Overlap(_runs[i].Reach, area))
            {
                Flush();
                return;
            }
        }
    }

    /// <summary>Draws all the text held, a face at a time, each face's lines in the order they came.</summary>
    public void Flush()
    {
        for (var i = 0; i < _runs.Count; i++)
        {
            var face = _runs[i].Font.Texture.Id;
            if (face == 0)
                continue;
            for (var j = i; j < _runs.Count; j++)
            {
                var run = _runs[j];
                if (run.Font.Texture.Id != face)
                    continue;
                _draw(run.Font, run.Text, run.At, run.Size, run.Color);
                _runs[j] = run with { Font = default }; // drawn
            }
        }
        _runs.Clear();
    }

    private static bool Overlap(Rectangle a, Rectangle b)
        => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
