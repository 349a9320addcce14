using System.Globalization;
using Verbelle.Platform;

namespace Verbelle.Kit;

/// <summary>One line of a list screen: its text, and what it is, at the right.</summary>
internal readonly record struct ListLine(string Text, string Note);

/// <summary>A control under a list screen's lines: its caption, key hint, keys and what a press does.</summary>
internal sealed record ListAction(string Caption, string KeyHint, Key Key, Action Pressed);

/// <summary>
/// A screen over the quiz with a title, a few lines that say what it shows, and a list a page at
/// a time (PgUp/PgDn or the arrows), in the frame the games service's screens share: a page holds
/// as many lines as the window has room for, each as tall as its text needs; × or Esc closes it.
/// </summary>
internal sealed class ListScreen : Component, IServiceScreenBody
{
    public const int VisibleRows = 24;
    private const float TextSize = 22;
    private const float NoteSize = 19;
    private const float IntroSize = 19;

    private readonly IReadOnlyList<ListLine> _lines;
    private readonly string _empty;
    private readonly string _noun;
    private readonly Action _closed;
    private GameObject[] _intro = [];
    private Row[] _rows = [];
    private GameObject? _action;
    private GameObject? _actionCaption;
    private GameObject _range = null!;
    private GameObject _previous = null!;
    private GameObject _next = null!;

    private ListScreen(IReadOnlyList<ListLine> lines, string empty, string noun, Action closed)
    {
        _lines = lines;
        _empty = empty;
        _noun = noun;
        _closed = closed;
    }

    /// <summary>The index of the first line shown.</summary>
    public int Top { get; private set; }

    /// <summary>How many lines a page shows in this window.</summary>
    public int PageSize { get; private set; } = VisibleRows;

    public IReadOnlyList<ListLine> Lines => _lines;

    /// <summary>The screen's root, to add over the scene; <paramref name="closed"/> runs when × or Esc is pressed.</summary>
    public static GameObject Build(string name, string title, IReadOnlyList<string> intro, IReadOnlyList<ListLine> lines, string empty, string noun,
        Action closed, ListAction? action = null)
    {
        var screen = new ListScreen(lines, empty, noun, closed);
        var overlay = ServiceScreen.Overlay(name, title, screen, nameof(close), screen, out var panel);
        screen._intro = [.. intro.Select((line, i) => panel.Add(Ui.Label($"{name}.intro{i}", line, IntroSize, Palette.InkSoft, TextAlign.Left)))];
        if (action is not null)
        {
            screen._action = panel.Add(Ui.Button($"{name}.action", 0, 0, 300, 56, Palette.Chip, action.Caption, TextSize, Palette.Ink, action.KeyHint, action.Key));
            screen._actionCaption = Ui.CaptionOf(screen._action);
            var pick = new ActionPick(action.Pressed);
            screen._action.AddComponent(pick);
            Ui.ControlOf(screen._action).Calls(pick, nameof(ActionPick.pick));
        }
        screen._rows = new Row[Math.Min(VisibleRows, Math.Max(1, lines.Count))];
        for (var i = 0; i < screen._rows.Length; i++)
        {
            var row = panel.Add(Ui.Box($"{name}.row{i}", Palette.Stripe, radius: 0.2f));
            screen._rows[i] = new Row(row,
                row.Add(Ui.Label($"{name}.row{i}.text", "", TextSize, Palette.Ink, TextAlign.Left, bold: true)),
                row.Add(Ui.Label($"{name}.row{i}.note", "", NoteSize, Palette.InkSoft, TextAlign.Right)));
        }
        screen._range = panel.Add(Ui.Label($"{name}.range", "", NoteSize, Palette.InkSoft));
        screen._previous = panel.Add(Ui.Button($"{name}.previous", 0, 0, 212, 56, Palette.Chip, "↑ Previous", TextSize, Palette.Ink, "PgUp", Key.PageUp, Key.Up));
        screen._next = panel.Add(Ui.Button($"{name}.next", 0, 0, 212, 56, Palette.Chip, "↓ Next", TextSize, Palette.Ink, "PgDn", Key.PageDown, Key.Down));
        Ui.ControlOf(screen._previous).Calls(screen, nameof(previousPage));
        Ui.ControlOf(screen._next).Calls(screen, nameof(nextPage));
        return overlay;
    }

    protected internal override void OnScreenStart() => ShowPage();

    public void close() => _closed();

    public void previousPage() => Scroll(Top - PageSize);

    public void nextPage() => Scroll(Top + PageSize);

    private void Scroll(int top)
    {
        // Pages start at a multiple of the page size, so a window of another size keeps the same line in view.
        Top = Math.Clamp(top, 0, Math.Max(0, _lines.Count - 1)) / PageSize * PageSize;
        ShowPage();
    }

    (float Width, float Height) IServiceScreenBody.ArrangeBody(TextRoom text, float left, float top, float width, float widest, float maxHeight)
    {
        var buttonH = MathF.Max(56, text.Line(TextSize) + 10);
        var c = Head(text, left, top, width, buttonH);

        // Where the window is wide, the lines go in two columns side by side.
        var columns = widest >= (1.6f * width) && _lines.Count > 6 ? 2 : 1;
        if (columns == 2)
        {
            width = MathF.Min(widest, (2 * width) + 20);
            c = Head(text, left, top, width, buttonH); // again, across the wider width
        }
        var colW = columns == 1 ? width : (width - 20) / 2;

        // The note as wide as the widest one needs, up to near half the row; the text takes the
        // rest. Either wraps where it must, and the tallest, wrapped, decides the rows' height.
        var noteW = MathF.Min(_lines.Select(l => text.Width(l.Note, NoteSize)).DefaultIfEmpty(0).Max() + 8, colW * 0.45f);
        var textW = colW - 16 - noteW - 8;
        var tallest = _lines.Select(l => MathF.Max(text.Block(l.Text, TextSize, textW, bold: true), text.Block(l.Note, NoteSize, noteW)))
            .DefaultIfEmpty(text.Block(_empty, TextSize, textW, bold: true)).Max();
        var rowH = MathF.Max(36, tallest + 6);
        var rangeH = text.Line(NoteSize);
        var after = rangeH + Column.Gap + buttonH + text.HintBelow;
        var perColumn = Math.Max(1, (int)((maxHeight - c.Used - after) / (rowH + Column.Gap)));
        PageSize = Math.Clamp(perColumn * columns, 1, _rows.Length);
        perColumn = (PageSize + columns - 1) / columns;
        Top = Top / PageSize * PageSize;
        for (var i = 0; i < PageSize; i++)
        {
            var (col, line) = (i / perColumn, i % perColumn);
            c.Beside(_rows[i].Box, col * (colW + 20), line * (rowH + Column.Gap), colW, rowH);
            c.Nest(_rows[i].Text, 8, 0, textW, rowH);
            c.Nest(_rows[i].Note, colW - 8 - noteW, 0, noteW, rowH);
        }
        c.Skip(perColumn * (rowH + Column.Gap));
        c.Put(_range, rangeH);
        var half = (width - 20) / 2;
        c.Beside(_previous, 0, 0, half, buttonH);
        c.Beside(_next, width - half, 0, half, buttonH);
        c.Skip(buttonH + text.HintBelow);
        ShowPage();
        return (width, c.Used);
    }

    /// <summary>The lines that say what the screen shows, and its extra control, across the width.</summary>
    private Column Head(TextRoom text, float left, float top, float width, float buttonH)
    {
        var c = new Column(text, left, top, width, place: true);
        foreach (var line in _intro)
            c.Text(line, IntroSize);
        if (_action is not null)
        {
            c.Put(_action, buttonH, MathF.Min(width, MathF.Max(text.Grown(300), text.Width(_actionCaption!.Require<TextLabel>().text, TextSize, bold: true) + 40)));
            c.Skip(text.HintBelow);
        }
        return c;
    }

    private void ShowPage()
    {
        for (var i = 0; i < _rows.Length; i++)
        {
            var index = Top + i;
            var row = _rows[i];
            var shown = i < PageSize && (index < _lines.Count || (_lines.Count == 0 && i == 0));
            row.Box.SetActive(shown);
            if (!shown)
                continue;
            var line = index < _lines.Count ? _lines[index] : new ListLine(_empty, "");
            row.Text.Require<TextLabel>().text = line.Text;
            row.Note.Require<TextLabel>().text = line.Note;
        }
        // All on one page, the count alone ("1 pair", "3 pairs"); else which of them show.
        _range.Require<TextLabel>().text = _lines.Count == 0 ? ""
            : _lines.Count <= PageSize ? string.Create(CultureInfo.InvariantCulture, $"{_lines.Count} {(_lines.Count == 1 ? _noun.TrimEnd('s') : _noun)}")
            : string.Create(CultureInfo.InvariantCulture, $"{Top + 1}–{Math.Min(Top + PageSize, _lines.Count)} of {_lines.Count} {_noun}");
    }

    /// <summary>One line's parts: its stripe, its text and its note.</summary>
    private sealed record Row(GameObject Box, GameObject Text, GameObject Note);

    /// <summary>On the screen's extra control: a press runs its action.</summary>
    private sealed class ActionPick(Action pressed) : Component
    {
        public void pick() => pressed();
    }
}
