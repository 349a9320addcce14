using System.Globalization;
using System.Text;

namespace Verbelle.Platform;

/// <summary>
/// A one-line text entry: while it holds the runtime's text focus it takes typed text and the
/// editing keys, and shows what was typed (or a dimmed placeholder) in its object's label.
/// Enter, Escape, Tab and the arrows up and down are left to the controls of its screen.
/// </summary>
public sealed class TextEntry(int maxLength, string placeholder, Rgba textColor, Rgba placeholderColor) : Component, ITextInput
{
    private readonly StringBuilder _text = new();

    /// <summary>The most text elements (what a reader counts as characters) it takes.</summary>
    public int MaxLength { get; } = maxLength;

    public string Text => _text.ToString();

    /// <summary>The theme roles of typed text and of the placeholder, where the look should colour them (else the fixed colours).</summary>
    public string? TextRole { get; init; }
    public string? PlaceholderRole { get; init; }

    /// <summary>Raised after every change of <see cref="Text"/>.</summary>
    public event Action? Changed;

    /// <summary>Takes the runtime's text focus, so typing goes here.</summary>
    public void Focus() => Runtime.TextFocus = this;

    public void Clear()
    {
        if (_text.Length == 0)
            return;
        _text.Clear();
        Show();
    }

    public void Type(string text)
    {
        var added = false;
        foreach (var element in TextElements(text))
        {
            if (element.Length == 0 || char.IsControl(element[0]) || Length >= MaxLength)
                continue;
            _text.Append(element);
            added = true;
        }
        if (added)
            Show();
    }

    public bool Key(KeyChord chord)
    {
        if (chord.Ctrl || chord.Alt)
            return false;
        switch (chord.Key)
        {
            case Platform.Key.Enter or Platform.Key.Escape or Platform.Key.Tab or Platform.Key.Up or Platform.Key.Down
                or Platform.Key.PageUp or Platform.Key.PageDown or >= Platform.Key.F1 and <= Platform.Key.F12:
                return false;
            case Platform.Key.Backspace:
                if (_text.Length > 0)
                {
                    var elements = TextElements(_text.ToString()).ToList();
                    _text.Length -= elements[^1].Length;
                    Show();
                }
                return true;
            default:
                // Letters, digits and space arrive as typed text too; the key itself must press nothing.
                return true;
        }
    }

    protected internal override void OnCreated() => Show();

    private int Length => new StringInfo(_text.ToString()).LengthInTextElements;

    private void Show()
    {
        if (gameObject?.GetComponent<TextLabel>() is { } label)
        {
            label.text = _text.Length == 0 ? placeholder : _text + "|";
            label.Color = _text.Length == 0 ? placeholderColor : textColor;
            label.Role = _text.Length == 0 ? PlaceholderRole : TextRole;
        }
        Changed?.Invoke();
    }

    private static IEnumerable<string> TextElements(string s)
    {
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext())
            yield return e.GetTextElement();
    }
}
