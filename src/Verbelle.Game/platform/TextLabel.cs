namespace Verbelle.Platform;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A line of text drawn inside its object's rectangle; shrinks to fit its width rather than
/// overflow, or keeps its size and ends with an ellipsis (<see cref="Ellipsis"/>).
/// </summary>
public sealed class TextLabel : Component
{
    private string _text;

    public TextLabel(string text, float fontSize, Rgba color, TextAlign align = TextAlign.Center, bool bold = false)
    {
        _text = text;
        FontSize = fontSize;
        Color = color;
        Align = align;
        Bold = bold;
    }

    public string text
    {
        get => _text;
        set
        {
            if (_text == value)
                return;
            _text = value;
            gameObject?.Runtime?.Repaint(gameObject);
        }
    }

    public float FontSize
    {
        get;
        set
        {
            if (field == value)
                return;
            field = value;
            gameObject?.Runtime?.Repaint(gameObject);
        }
    }

    public Rgba Color
    {
        get;
        set
        {
            if (field == value)
                return;
            field = value;
            gameObject?.Runtime?.Repaint(gameObject);
        }
    }
    /// <summary>
    /// What to draw instead when <see cref="text"/> does not fit its rectangle at a readable size
    /// even wrapped (a shorter wording, or "" to leave the line out); null to draw it regardless.
    /// </summary>
    public string? WhenCramped { get; set; }

    /// <summary>
    /// Keep the size where the text does not fit (a name), and wrap onto the lines the rectangle
    /// holds, ending the last with "…", rather than shrink (see <see cref="TextEllipsis"/>).
    /// </summary>
    public bool Ellipsis { get; set; }

    /// <summary>With <see cref="Ellipsis"/>, an ending kept whole after the "…" when the text ends with it.</summary>
    public string? KeptEnd { get; set; }

    /// <summary>The theme role this text takes its colour from (see <see cref="ITheme"/>), or null; a new role takes its colour at once.</summary>
    public string? Role
    {
        get;
        set
        {
            field = value;
            if (gameObject?.Runtime?.ThemeColor(value) is { } themed)
                Color = themed;
        }
    }

    public TextAlign Align { get; }
    public bool Bold { get; }
}
