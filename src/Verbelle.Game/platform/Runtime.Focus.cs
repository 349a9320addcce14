namespace Verbelle.Platform;

/// <summary>
/// Which control the pointer is over, which one a held button went down on, and the keyboard
/// focus: Tab and Shift+Tab move it between the controls that could be clicked now, by their tab
/// order and then in the order they are drawn, a group of controls being one stop with the arrow
/// keys within it, and Enter or Space presses the focused one, so every screen can be used without
/// a mouse. The host reports the pointer and draws these states; the engine keeps them and marks
/// what each change repaints.
/// </summary>
public sealed partial class Runtime
{
    private Control? _focused;
    private bool _reducedMotion;
    private Control? _hovered;
    private Control? _pressed;

    /// <summary>The clickable control under the pointer, or null; the host sets it as the pointer moves.</summary>
    public Control? Hovered
    {
        get => _hovered;
        set => Swap(ref _hovered, value);
    }

    /// <summary>The control the held button went down on, or null; it is drawn pressed while the pointer is still over it.</summary>
    public Control? Pressed
    {
        get => _pressed;
        set => Swap(ref _pressed, value);
    }

    // A control that gains or loses the pointer changes only its own drawing.
    private void Swap(ref Control? state, Control? value)
    {
        if (ReferenceEquals(state, value))
            return;
        if (state is not null)
            Repaint(state.gameObject);
        if (value is not null)
            Repaint(value.gameObject);
        state = value;
    }
    private float _textScale = 1f;

    /// <summary>How much larger than built every text is drawn (the player's text size); layouts make room for it.</summary>
    public float TextScale
    {
        get => _textScale;
        set
        {
            if (_textScale == value)
                return;
            _textScale = value;
            Arrange();
            Relayout();
        }
    }

    /// <summary>With reduced motion nothing moves to show a change: a pressed control only darkens. The host draws it so.</summary>
    public bool ReducedMotion
    {
        get => _reducedMotion;
        set
        {
            if (_reducedMotion == value)
                return;
            _reducedMotion = value;
            Relayout();
        }
    }

    private bool _focusShown = true;

    /// <summary>
    /// Whether the focus ring is drawn: after a key that moves or uses the focus, and not after a
    /// click or Esc until the next such key, as desktop toolkits do. The focus itself stays where
    /// it is either way.
    /// </summary>
    public bool FocusShown
    {
        get => _focusShown;
        set
        {
            if (_focusShown == value)
                return;
            _focusShown = value;
            Relayout();
        }
    }

    /// <summary>The focused control, or null; a control that is hidden, destroyed or behind a modal panel loses it.</summary>
    public Control? Focused
    {
        get => _focused is not null && IsInteractive(_focused) ? _focused : null;
        set
        {
            if (ReferenceEquals(_focused, value))
                return;
            _focused = value;
            Relayout();
        }
    }

    /// <summary>
    /// The controls Tab stops on now: by tab order, then in reading order as laid out (rows top to
    /// bottom, each left to right); a group stops once, at its first control.
    /// </summary>
    public IReadOnlyList<Control> FocusOrder()
    {
        var list = new List<Control>();
        var groups = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in Focusable())
        {
            if (c.FocusGroup is null || groups.Add(c.FocusGroup))
                list.Add(c);
        }
        return [.. list.GroupBy(c => c.TabOrder).OrderBy(g => g.Key).SelectMany(g => ReadingOrder(g))];
    }

    // Rows by where the controls' middles fall: a control whose middle is within the row's first
    // control belongs to that row. Within a row, left to right; ties keep the drawing order.
    private static List<Control> ReadingOrder(IEnumerable<Control> controls)
    {
        var result = new List<Control>();
        var row = new List<Control>();
        var rowBottom = float.MinValue;
        foreach (var c in controls.OrderBy(c => c.gameObject.WorldPosition.Y + (c.gameObject.WorldSize.Y / 2)))
        {
            var top = c.gameObject.WorldPosition.Y;
            if (row.Count > 0 && top + (c.gameObject.WorldSize.Y / 2) > rowBottom)
            {
                result.AddRange(row.OrderBy(r => r.gameObject.WorldPosition.X));
                row.Clear();
            }
            if (row.Count == 0)
                rowBottom = top + c.gameObject.WorldSize.Y;
            row.Add(c);
        }
        result.AddRange(row.OrderBy(r => r.gameObject.WorldPosition.X));
        return result;
    }

    private List<Control> Focusable()
    {
        var modal = TopModal();
        var order = DrawOrder();
        var list = new List<Control>();
        for (var i = 0; i < order.Count; i++)
        {
            if (order[i].GetComponent<Control>() is { Focusable: true } c && IsInteractive(c, modal))
                list.Add(c);
        }
        return list;
    }

    /// <summary>The arrow keys within the focused control's group: left and up to the previous control, right and down to the next, wrapping round.</summary>
    private bool MoveInGroup(KeyChord chord)
    {
        if (chord.Shift || Focused is not { FocusGroup: { } group } focused || chord.Key is not (Key.Left or Key.Right or Key.Up or Key.Down))
            return false;
        var members = Focusable().Where(c => c.FocusGroup == group).ToList();
        var at = IndexOf(members, focused);
        var step = chord.Key is Key.Left or Key.Up ? members.Count - 1 : 1;
        Focused = members[(at + step) % members.Count];
        return true;
    }

    /// <summary>Moves the focus to the next control (or the previous one), wrapping round; from no focus, to the first (or last).</summary>
    public void MoveFocus(bool backward = false)
    {
        var order = FocusOrder();
        if (order.Count == 0)
        {
            Focused = null;
            return;
        }
        var at = Focused is { } current ? IndexOf(order, current) : -1;
        // Within a group, Tab goes on from the group's own stop.
        if (at < 0 && Focused is { FocusGroup: { } group })
            at = order.ToList().FindIndex(c => c.FocusGroup == group);
        int next;
        if (at < 0)
            next = backward ? order.Count - 1 : 0;
        else
            next = (at + (backward ? order.Count - 1 : 1)) % order.Count;
        Focused = order[next];
    }

    private static int IndexOf(IReadOnlyList<Control> order, Control c)
    {
        for (var i = 0; i < order.Count; i++)
        {
            if (ReferenceEquals(order[i], c))
                return i;
        }
        return -1;
    }

    private bool FocusKey(KeyChord chord)
    {
        if (chord.Ctrl || chord.Alt)
            return false;
        if (chord.Key == Key.Tab)
        {
            MoveFocus(backward: chord.Shift);
            return true;
        }
        if (chord.Key is Key.Enter or Key.Space && !chord.Shift && Focused is { } focused)
            return Press(focused);
        return MoveInGroup(chord);
    }
}
