using System.Numerics;
using Verbelle.Kit;
using Verbelle.Platform;

namespace Verbelle.Scene.Quiz;

/// <summary>
/// The quiz screen's measures, for the text size and floor of one arrangement: the room text needs
/// (see <see cref="TextRoom"/>), read from the labels themselves, and the placing of parts, which
/// does nothing while the screen is only being measured.
/// </summary>
internal sealed class QuizText
{
    public const float Margin = 24;

    public float TextScale { get; private set; } = 1f;
    public float Floor { get; private set; }

    /// <summary>While true, parts are measured and nothing is placed.</summary>
    public bool Measuring { get; set; }

    public TextRoom Room => new(TextScale, Floor);

    public void Set(float textScale, float floor)
    {
        TextScale = textScale;
        Floor = floor;
    }

    /// <summary>The height a line of this size needs at the current text size.</summary>
    public float Line(float fontSize) => Room.Line(fontSize);

    /// <summary>The height a line of the label's text needs.</summary>
    public float Line(GameObject label) => Line(FontOf(label));

    /// <summary>The height the label's text needs across a width (see <see cref="TextRoom.Block"/>).</summary>
    public float Block(GameObject label, float width)
    {
        var text = label.Require<TextLabel>();
        return Room.Block(text.text, text.FontSize, width, text.Bold);
    }

    /// <summary>Whether a text fits a width on one line at its size, shrunk at most as the window shrinks it before it wraps.</summary>
    public bool FitsShrunk(string text, float fontSize, bool bold, float width)
        => TextRoom.Measure(text, MathF.Max(Floor, fontSize * TextScale * 0.75f), bold) <= width;

    /// <summary>Room for a key hint drawn on a control's left: its chip and the gap to the control.</summary>
    public float HintBeside(string hint) => Room.HintBeside(hint);

    /// <summary>Room for a key hint drawn in a chip at a control's right end.</summary>
    public float HintRight(string hint, float h) => Room.HintChip(hint) + (h * 0.3f) + 10;

    public static float FontOf(GameObject label) => label.Require<TextLabel>().FontSize;

    public void Place(GameObject o, float x, float y, float w, float h)
    {
        if (Measuring)
            return;
        o.Position = new Vector2(x, y);
        o.Size = new Vector2(w, h);
    }

    /// <summary>A control and its caption, which fills it, or its upper part when the key hint is drawn inside.</summary>
    public void Button(GameObject o, float x, float y, float w, float h, bool hasInsideHint)
    {
        Place(o, x, y, w, h);
        Place(Ui.CaptionOf(o), 6, 0, w - 12, hasInsideHint ? h * (1 - TextRoom.InsideHintShare) : h);
    }

    /// <summary>An icon button, square, its icon in the middle.</summary>
    public void Icon(GameObject o, float x, float y, float size)
    {
        Place(o, x, y, size, size);
        Place(Ui.CaptionOf(o), size * 0.2f, size * 0.2f, size * 0.6f, size * 0.6f);
    }
}
