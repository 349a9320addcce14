using System.Globalization;
using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Settings;

namespace Verbelle.Scene.Quiz;

/// <summary>
/// The keys table, opened from the options: every action a player can give a key of their own,
/// with its key in a chip. Pressing a row waits for the next key and gives it to that action; a key
/// that another action has, or one that keeps its meaning everywhere (Esc, Tab, Enter…), is refused
/// with the reason, and the row keeps waiting. Esc stops waiting, then closes the table. One
/// control puts every key back as it came. Changes are kept in the preferences at once.
/// </summary>
internal sealed class KeysScreen : Component, IServiceScreenBody, ITextInput
{
    public const string Name = "keysScreen";
    private const float IntroSize = 19;
    private const float TextSize = 22;

    /// <summary>The longest line the table can say: a refusal naming the longest key and action, twice over.</summary>
    private static readonly string LongestSaid =
        $"Backspace already presses {KeyBindings.Actions.MaxBy(a => a.Label.Length)!.Label}: give that another key first. Press the new key for {KeyBindings.Actions.MaxBy(a => a.Label.Length)!.Label} (Esc keeps Backspace)";

    private readonly Action _closed;
    private GameObject _intro = null!;
    private GameObject _message = null!;
    private GameObject[] _rows = [];
    private GameObject _defaults = null!;
    private GameObject _range = null!;
    private PageButtons _pages = null!;
    private KeyAction? _waiting;

    private KeysScreen(Action closed) => _closed = closed;

    /// <summary>The first row shown, and how many a page shows in this window.</summary>
    public int Top { get; private set; }
    public int PageSize { get; private set; } = KeyBindings.Actions.Count;

    /// <summary>The action waiting for its new key, if any.</summary>
    public KeyAction? Waiting => _waiting;

    public static GameObject Build(Action closed)
    {
        var screen = new KeysScreen(closed);
        var overlay = ServiceScreen.Overlay(Name, "Keys", screen, nameof(close), screen, out var panel);
        screen._intro = panel.Add(Ui.Label($"{Name}.intro", "Press an action, then the key you want for it. Esc keeps the key it has.", IntroSize, Palette.InkSoft, TextAlign.Left));
        screen._message = panel.Add(Ui.Label($"{Name}.message", "", IntroSize, Palette.Ink, TextAlign.Left, bold: true));
        screen._rows = new GameObject[KeyBindings.Actions.Count];
        for (var i = 0; i < screen._rows.Length; i++)
        {
            var info = KeyBindings.Actions[i];
            // A row of the table: what it does at the left, its key in a chip at the right.
            var row = screen._rows[i] = panel.Add(Ui.Box($"{Name}.{info.Name}", Palette.Stripe, radius: 0.5f));
            row.AddComponent(new Control(KeyNames.Of(info.Default)) { HintPlacement = HintPlacement.Right });
            row.Add(Ui.Label($"{Name}.{info.Name}.caption", info.Label, TextSize, Palette.Ink, TextAlign.Left, bold: true));
            var pick = screen._rows[i].AddComponent(new RowPick(screen.Pick, i));
            Ui.ControlOf(screen._rows[i]).Calls(pick, nameof(RowPick.pick));
        }
        screen._range = panel.Add(Ui.Label($"{Name}.range", "", IntroSize, Palette.InkSoft));
        screen._pages = new PageButtons(panel, Name, screen, nameof(previousPage), nameof(nextPage));
        screen._defaults = panel.Add(Ui.Button($"{Name}.defaults", 0, 0, 300, 56, Palette.Chip, "Every key as it came", TextSize, Palette.Ink, "Del", Key.Delete));
        Ui.ControlOf(screen._defaults).Calls(screen, nameof(defaults));
        return overlay;
    }

    private PlayerPreferences Preferences => Runtime.Services.Get<PlayerPreferences>();

    private KeyBindings Keys => Preferences.Current.Keys;

    protected internal override void OnScreenStart()
    {
        Runtime.Focused = Ui.ControlOf(_rows[0]);
        Show();
    }

    protected internal override void OnDestroyed()
    {
        if (ReferenceEquals(gameObject.Runtime?.TextFocus, this))
            Runtime.TextFocus = null;
    }

    public void close()
    {
        StopWaiting();
        _closed();
    }

    public void previousPage() => Scroll(Top - PageSize);

    public void nextPage() => Scroll(Top + PageSize);

    /// <summary>Puts every key back as it came.</summary>
    public void defaults()
    {
        StopWaiting();
        Preferences.Change(p => p with { Keys = KeyBindings.Defaults });
        Say("Every key is back as it came");
    }

    /// <summary>Row <paramref name="row"/> waits for its new key.</summary>
    private void Pick(int row)
    {
        _waiting = KeyBindings.Actions[row].Action;
        Runtime.TextFocus = this;
        AskFor(_waiting.Value, "");
    }

    bool ITextInput.Key(KeyChord chord)
    {
        if (_waiting is not { } action)
            return false;
        // Ctrl and Alt keys are the window's and the game's own (Ctrl+Q quits from here too).
        if (chord.Ctrl || chord.Alt)
            return false;
        var label = KeyBindings.Info(action).Label;
        if (chord.Key == Key.Escape && !chord.Shift)
        {
            StopWaiting();
            Say($"{label} keeps {KeyNames.Of(Keys[action])}");
            return true;
        }
        if (chord.Shift)
        {
            AskFor(action, "A key is one key alone, without Shift. ");
            return true;
        }
        Give(action, chord.Key);
        return true;
    }

    void ITextInput.Type(string text)
    {
        // A question mark is typed, not pressed, wherever the layout puts it.
        if (_waiting is { } action && text == "?")
            Give(action, Key.Question);
    }

    private void Give(KeyAction action, Key key)
    {
        var next = Keys.Change(action, key, KeyNames.Of, out var refusal);
        if (next is null)
        {
            AskFor(action, refusal + ". ");
            return;
        }
        StopWaiting();
        Preferences.Change(p => p with { Keys = next });
        Say($"{KeyBindings.Info(action).Label} is now on {KeyNames.Of(key)}");
    }

    private void AskFor(KeyAction action, string before)
    {
        Say(string.Create(CultureInfo.InvariantCulture, $"{before}Press the new key for {KeyBindings.Info(action).Label} (Esc keeps {KeyNames.Of(Keys[action])})"));
    }

    private void StopWaiting()
    {
        _waiting = null;
        if (ReferenceEquals(Runtime.TextFocus, this))
            Runtime.TextFocus = null;
        Show();
    }

    /// <summary>The table's line of what is going on, read aloud too with read-aloud on.</summary>
    private void Say(string text)
    {
        _message.Require<TextLabel>().text = text;
        ServiceScreen.Rearrange(gameObject);
        if (ReadAloud.Voice(Runtime) is { } voice)
        {
            voice.DropPassing();
            voice.Say(text);
        }
    }

    private void Scroll(int top)
    {
        Top = Math.Clamp(top, 0, KeyBindings.Actions.Count - 1) / PageSize * PageSize;
        ShowPage();
    }

    /// <summary>Shows the keys as they are now, laying the screen out again where a chip's width changed.</summary>
    private void Show()
    {
        if (SetHints())
            ServiceScreen.Rearrange(gameObject);
        else
            ShowPage();
    }

    /// <summary>Each row's chip names its action's key, or waits for the new one; true when one changed.</summary>
    private bool SetHints()
    {
        var keys = Keys;
        var changed = false;
        for (var i = 0; i < _rows.Length; i++)
        {
            var action = KeyBindings.Actions[i].Action;
            var hint = _waiting == action ? "…" : KeyNames.Of(keys[action]);
            var control = Ui.ControlOf(_rows[i]);
            if (control.KeyHint == hint)
                continue;
            control.Rebind(hint, []);
            changed = true;
        }
        return changed;
    }

    private void ShowPage()
    {
        for (var i = 0; i < _rows.Length; i++)
            _rows[i].SetActive(i >= Top && i < Top + PageSize);
        var count = KeyBindings.Actions.Count;
        var paged = PageSize < count;
        _pages.Show(paged);
        _range.SetActive(paged);
        _range.Require<TextLabel>().text = string.Create(CultureInfo.InvariantCulture, $"{Top + 1}–{Math.Min(Top + PageSize, count)} of {count} keys");
    }

    (float Width, float Height) IServiceScreenBody.ArrangeBody(TextRoom text, float left, float top, float width, float widest, float maxHeight)
    {
        SetHints();
        var count = KeyBindings.Actions.Count;
        var rowH = MathF.Max(36, text.Line(TextSize) + 6);
        var buttonH = PageButtons.ButtonHeight(text);
        var defaultsH = buttonH + text.HintBelow + Column.Gap;
        var pagesH = text.Line(IntroSize) + Column.Gap + buttonH + text.HintBelow;
        var head = new Column(text, left, top, width, place: false);
        head.Text(_intro, IntroSize);
        // The line of what is going on has the room its longest saying needs, whatever it says now,
        // so the rows stay where they are as it changes under the pointer.
        var saidH = text.Block(LongestSaid, IntroSize, width, bold: true);
        head.Skip(saidH + Column.Gap);
        var room = maxHeight - head.Used - defaultsH;

        // As many columns side by side as the rows need to be on one page, where the window is wide
        // enough for them; else pages of them. A caption too long for its row's width wraps, and
        // the rows grow to the tallest, which may take another page.
        // The caption from the row's rounded end to its chip, as the one-line row has them; no more
        // columns than leave every caption on one line.
        var inset = rowH * 0.4f;
        float ChipRoom(GameObject row) => text.HintChip(Ui.ControlOf(row).KeyHint ?? "") + (inset * 0.75f) + 10;
        var widestChip = _rows.Max(ChipRoom);
        float ColumnWidth(int columns) => columns > 1 ? (MathF.Min(widest, (columns * width) + ((columns - 1) * 20)) - ((columns - 1) * 20)) / columns : width;
        bool OneLine(int columns) => KeyBindings.Actions.All(a => text.Block(a.Label, TextSize, ColumnWidth(columns) - inset - widestChip, bold: true) <= text.Line(TextSize));
        var most = Math.Max(1, (int)((widest + 20) / (text.Grown(300) + 20)));
        while (most > 1 && !OneLine(most))
            most--;
        var across = width;
        (int Columns, int PerColumn, float Width, float ColW) Fit(float step)
        {
            var perColumn = Math.Max(1, (int)(room / step));
            var columns = Math.Min(most, (count + perColumn - 1) / perColumn);
            if (perColumn * columns < count)
            {
                perColumn = Math.Max(1, (int)((room - pagesH) / step));
                columns = Math.Min(most, (count + perColumn - 1) / perColumn);
            }
            var w = columns > 1 ? MathF.Min(widest, (columns * across) + ((columns - 1) * 20)) : across;
            return (columns, perColumn, w, (w - ((columns - 1) * 20)) / columns);
        }
        var fit = Fit(rowH + Column.Gap);
        var tallest = KeyBindings.Actions.Max(a => text.Block(a.Label, TextSize, fit.ColW - inset - widestChip, bold: true)) + 6;
        if (tallest > rowH)
        {
            rowH = tallest;
            fit = Fit(rowH + Column.Gap);
        }
        var (columns, perColumn, _, colW) = fit;
        width = fit.Width;
        PageSize = Math.Min(count, perColumn * columns);
        perColumn = (PageSize + columns - 1) / columns;
        Top = Top / PageSize * PageSize;

        var c = new Column(text, left, top, width, place: true);
        c.Text(_intro, IntroSize);
        c.Put(_message, saidH);
        // Every page's rows at their places, so turning a page only shows another.
        for (var i = 0; i < count; i++)
        {
            var at = i % PageSize;
            var (col, line) = (at / perColumn, at % perColumn);
            var row = _rows[i];
            c.Beside(row, col * (colW + 20), line * (rowH + Column.Gap), colW, rowH);
            c.Nest(Ui.CaptionOf(row), inset, 0, colW - inset - ChipRoom(row), rowH);
        }
        c.Skip(perColumn * (rowH + Column.Gap));
        if (PageSize < count)
        {
            c.Put(_range, text.Line(IntroSize));
            _pages.Place(c);
        }
        c.Put(_defaults, buttonH, MathF.Min(width, MathF.Max(text.Grown(300), text.Width("Every key as it came", TextSize, bold: true) + 40)));
        c.Skip(text.HintBelow);
        ShowPage();
        return (width, c.Used);
    }
}
