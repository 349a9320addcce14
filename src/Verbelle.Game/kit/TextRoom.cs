using System.Numerics;
using Verbelle.Platform;

namespace Verbelle.Kit;

/// <summary>
/// The room text needs on a screen laid out for its window, in scene units: sizes grow with the
/// player's text size and never go under the floor, and a text too long for its width is planned
/// as the window draws it (shrunk a little, then wrapped).
/// </summary>
public readonly record struct TextRoom(float TextScale, float Floor)
{
    /// <summary>The floor in scene units for a window at this scale, with a little to spare for rounding.</summary>
    public static TextRoom For(OverlayRoom room) => new(room.TextScale, SceneText.FloorPixels / room.PixelsPerUnit * 1.04f);

    /// <summary>The height one line needs, as a share of its size.</summary>
    public const float OneLine = 1.3f;

    /// <summary>Each line of a wrapped text, as a share of its size, and the room left under the last.</summary>
    public const float WrappedLine = 1.2f;
    public const float WrappedSpare = 0.3f;

    public float Size(float fontSize) => MathF.Max(fontSize * TextScale, Floor);

    /// <summary>The height one line of this size needs.</summary>
    public float Line(float fontSize) => Size(fontSize) * OneLine;

    public float Width(string text, float fontSize, bool bold = false) => Measure(text, Size(fontSize), bold);

    /// <summary>The width a text takes drawn at this size (already grown and floored), by the planning glyph width.</summary>
    public static float Measure(string text, float drawnSize, bool bold = false) => text.Length * Glyph(bold) * drawnSize;

    /// <summary>The height lines drawn at this size need: one line, or a wrapped text with room under its last line.</summary>
    public static float Height(float drawnSize, int lines)
        => lines <= 1 ? drawnSize * OneLine : (lines * drawnSize * WrappedLine) + (drawnSize * WrappedSpare);

    /// <summary>
    /// How the window draws a text in a box, by this measure: its size (shrunk to fit one line where
    /// it can be, never under the floor; or kept, for a text cut with an ellipsis) and its lines.
    /// </summary>
    public (float Size, List<string> Lines) Drawn(string text, float fontSize, Vector2 box, bool bold = false, bool ellipsis = false, string? keptEnd = null)
    {
        var size = Size(fontSize);
        // A hair of slack, so a text planned to fill its width exactly is not wrapped by rounding.
        var width = box.X * 1.001f;
        if (ellipsis)
            return (size, TextEllipsis.Lines(text, width, TextEllipsis.LinesIn(box.Y, size), t => Measure(t, size, bold), keptEnd));
        var oneLine = Measure(text, size, bold);
        var drawn = oneLine <= box.X ? size : MathF.Max(SceneText.LeastSize(text, size, Floor, box.Y), size * box.X / oneLine);
        return (drawn, TextWrap.Lines(text, width, t => Measure(t, drawn, bold)));
    }

    /// <summary>A width given for text at its built size, grown as the text is drawn larger (a column that stays as comfortable to read).</summary>
    public float Grown(float width, float fontSize = 21) => width * Size(fontSize) / fontSize;

    /// <summary>
    /// The height of a large control whose caption (of this size) fills its upper part and whose
    /// key hint's chip sits in the lower part under it, as the window draws them (see <see cref="InsideHintShare"/>).
    /// </summary>
    public float InsideButton(float captionSize, float least)
        => MathF.Max(least, MathF.Max(Line(captionSize) / (1 - InsideHintShare), (Size(SceneText.HintSize) + 6) / InsideHintShare));

    /// <summary>The share of a large control's height under its caption that its key hint has.</summary>
    public const float InsideHintShare = 0.32f;

    /// <summary>The room under a control for its key hint.</summary>
    public float HintBelow => Size(SceneText.HintSize) + 8;

    /// <summary>The room for a key hint at a control's left: its chip and the gap to the control.</summary>
    public float HintBeside(string hint) => HintChip(hint) + 20;

    /// <summary>The width of a key hint's chip: the key, planned generously (a key's name is short and often wide), and the chip's sides.</summary>
    public float HintChip(string hint) => (hint.Length * HintGlyph * Size(SceneText.HintSize)) + 12;

    private const float HintGlyph = 0.7f;

    /// <summary>The height a text needs in a width: one line where it fits (shrunk as far as the window shrinks it), else the lines it wraps to.</summary>
    public float Block(string text, float fontSize, float width, bool bold = false)
    {
        var size = Size(fontSize);
        var wide = Measure(text, size, bold);
        var least = SceneText.LeastSize(text, size, Floor);
        if (wide <= width || size * width / wide >= least)
            return Line(fontSize);
        var lines = TextWrap.Lines(text, width, t => Measure(t, least, bold)).Count;
        // Even one line here is planned as a wrapped text is (a word that cannot break, at the floor).
        return (lines * least * WrappedLine) + (least * WrappedSpare);
    }

    private static float Glyph(bool bold) => bold ? SceneText.BoldGlyph : SceneText.RegularGlyph;
}
