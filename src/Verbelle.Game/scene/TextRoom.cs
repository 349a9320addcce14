using Verbelle.Platform;

namespace Verbelle.Scene;

/// <summary>
/// The room text needs on a screen laid out for its window, in scene units: sizes grow with the
/// player's text size and never go under the floor, and a text too long for its width is planned
/// as the window draws it (shrunk a little, then wrapped).
/// </summary>
public readonly record struct TextRoom(float TextScale, float Floor)
{
    /// <summary>The floor in scene units for a window at this scale, with a little to spare for rounding.</summary>
    public static TextRoom For(OverlayRoom room) => new(room.TextScale, SceneText.FloorPixels / room.PixelsPerUnit * 1.04f);

    public float Size(float fontSize) => MathF.Max(fontSize * TextScale, Floor);

    /// <summary>The height one line of this size needs.</summary>
    public float Line(float fontSize) => Size(fontSize) * 1.3f;

    public float Width(string text, float fontSize, bool bold = false) => text.Length * Glyph(bold) * Size(fontSize);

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
    public float HintBeside(string hint) => (hint.Length * 0.7f * Size(SceneText.HintSize)) + 12 + 20;

    /// <summary>The height a text needs in a width: one line where it fits (shrunk as far as the window shrinks it), else the lines it wraps to.</summary>
    public float Block(string text, float fontSize, float width, bool bold = false)
    {
        var size = Size(fontSize);
        var glyph = Glyph(bold);
        var wide = text.Length * glyph * size;
        var least = SceneText.LeastSize(text, size, Floor);
        if (wide <= width || size * width / wide >= least)
            return Line(fontSize);
        var lines = TextWrap.Lines(text, width, t => t.Length * glyph * least).Count;
        return (lines * least * 1.2f) + (least * 0.3f);
    }

    private static float Glyph(bool bold) => bold ? SceneText.BoldGlyph : SceneText.RegularGlyph;
}
