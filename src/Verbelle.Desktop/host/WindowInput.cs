using Raylib_cs;
using Verbelle.Desktop.Os;
using Verbelle.Platform;

namespace Verbelle.Desktop.Host;

/// <summary>
/// The window's input, once a frame: keys and typed text to the engine, the pointer's hover and
/// press to the engine's controls, and the few keys that are the window's own (full screen, a picture
/// of the window).
/// </summary>
internal sealed class WindowInput(X11Input? x11)
{
    private static readonly KeyChord QuitChord = new(Key.Q, Ctrl: true);
    private readonly List<bool> _edgesDue = [];
    private readonly List<bool> _edgesArrived = [];
    private readonly List<KeyArrival> _arrivals = [];
    private readonly ActedKeys _acted = new();

    /// <summary>A press or release has arrived that a later frame acts on.</summary>
    public bool EdgesPending => _edgesArrived.Count > 0;

    /// <summary>Takes this frame's input; <paramref name="afterWait"/> when the frame was woken from the idle wait.</summary>
    public void Take(Runtime runtime, bool afterWait, Action toggleFullscreen, Action screenshot)
    {
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        // A modifier let go in this frame's events was held for the keys that came before its
        // release: a quick Ctrl+Q whose Ctrl came in one frame and whose Q and release came in the
        // next was read as Q alone (seen under Wine, about one quit in ten).
        var keys = new KeyQueue(
            ctrl || Raylib.IsKeyReleased(KeyboardKey.LeftControl) || Raylib.IsKeyReleased(KeyboardKey.RightControl),
            shift || Raylib.IsKeyReleased(KeyboardKey.LeftShift) || Raylib.IsKeyReleased(KeyboardKey.RightShift),
            alt || Raylib.IsKeyReleased(KeyboardKey.LeftAlt) || Raylib.IsKeyReleased(KeyboardKey.RightAlt));
        // Where the window library's queue is read, its keys and characters come from one read of
        // the window's events: a character goes only to an entry that had the focus before this
        // frame's keys acted, so the key that opened it (I, the sign-in screen) is not typed into it.
        var typingInto = runtime.TextFocus;
        var fromX11 = x11 is { HearsKeys: true };
        _acted.NextFrame();
        if (x11 is { HearsKeys: true } server)
        {
            // Each press with the modifiers it came with, from the X server itself; the window
            // library's queue holds the same presses, read only to empty it.
            while (Raylib.GetKeyPressed() != 0)
            {
            }
            _arrivals.Clear();
            // Woken from the idle wait by our own window's events: ours are sent in the same
            // breath, and are all here once the server has answered (see TakeKeys).
            server.TakeKeys(_arrivals, afterWait);
            foreach (var arrival in _arrivals)
            {
                // A key acted on with no entry to type into: its character, which the window library
                // may hand over a frame later, once an entry it opened has the focus, is not typed.
                if (runtime.TextFocus is null)
                    _acted.Add(arrival.Symbols);
                if (KeySymbols.From(arrival.Symbols) is { } key)
                    Act(runtime, new KeyChord(key, arrival.Ctrl, arrival.Shift, arrival.Alt), toggleFullscreen, screenshot);
                ctrl |= arrival.Ctrl;
                alt |= arrival.Alt;
            }
        }
        else
        {
            for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            {
                if (keys.Take((KeyboardKey)k) is { } chord)
                    Act(runtime, chord, toggleFullscreen, screenshot);
            }
            ctrl = keys.Ctrl;
            alt = keys.Alt;
        }
        // Typed characters, as the keyboard layout made them, for a text entry that has the focus;
        // without one, a typed question mark is a key of its own (help), wherever the layout puts it.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (runtime.TextFocus is not null)
            {
                var fresh = fromX11 ? !_acted.Take(c) : ReferenceEquals(runtime.TextFocus, typingInto);
                if (fresh && !ctrl)
                    runtime.Type(char.ConvertFromUtf32(c));
            }
            else if (c == '?' && !ctrl && !alt)
                runtime.PressKey(Key.Question);
        }
        Pointer(runtime, afterWait);
    }

    private static void Act(Runtime runtime, KeyChord chord, Action toggleFullscreen, Action screenshot)
    {
        switch (WindowKeys.ActionOf(chord))
        {
            case WindowKeys.Action.Fullscreen:
                toggleFullscreen();
                break;
            case WindowKeys.Action.Screenshot:
                screenshot();
                break;
            default:
                // Ctrl+Q quits from everywhere, as the window's close button does: over a dialog,
                // a games-service screen or an advert, where the Quit control cannot be reached.
                if (!runtime.PressKey(chord) && chord == QuitChord)
                    runtime.Quit();
                break;
        }
    }

    private void Pointer(Runtime runtime, bool afterWait)
    {
        var point = Raylib.GetMousePosition() / runtime.PixelsPerUnit;
        var onWindow = Raylib.IsCursorOnScreen();
        var hovered = onWindow ? runtime.ControlAt(point) : null;
        foreach (var down in ButtonEdges(afterWait))
        {
            if (down)
            {
                // A click hides the focus ring until the next key, as desktop toolkits do.
                runtime.FocusShown = false;
                runtime.Pressed = hovered;
                continue;
            }
            // A click is a press and a release on the same control.
            var target = runtime.Pressed;
            runtime.Pressed = null;
            if (target is not null && ReferenceEquals(target, hovered))
                runtime.Press(target);
            hovered = onWindow ? runtime.ControlAt(point) : null;
        }
        runtime.Hovered = hovered;
        Raylib.SetMouseCursor(hovered is { Pressable: true } ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    /// <summary>
    /// The left button's presses (true) and releases (false) to act on this frame, in order. From the
    /// X server's own record of them when there is one, so a press and release that arrive together
    /// both count; they are acted on a frame after they arrive, once the window has taken in the pointer
    /// move that came before them. Elsewhere, from the window library's once-a-frame state.
    /// </summary>
    private List<bool> ButtonEdges(bool afterWait)
    {
        _edgesDue.Clear();
        if (x11 is null)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
                _edgesDue.Add(true);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left))
                _edgesDue.Add(false);
            return _edgesDue;
        }
        _edgesDue.AddRange(_edgesArrived);
        _edgesArrived.Clear();
        // Woken from the idle wait by our own window's events: the raw ones are sent in the same
        // breath, and are all here once the server has answered (see X11Input.TakeKeys).
        x11.TakeLeftButtonEdges(_edgesArrived, afterWait);
        return _edgesDue;
    }
}

/// <summary>The keys that are the window's own: full screen, and a picture of the window (see Screenshots).</summary>
internal static class WindowKeys
{
    public enum Action { Chord, Fullscreen, Screenshot }

    public static Action ActionOf(KeyChord chord)
    {
        if (chord.Key == Key.F12)
            return Action.Screenshot;
        if ((chord.Key == Key.F11 && !chord.Ctrl && !chord.Alt && !chord.Shift) || (chord.Key == Key.Enter && chord.Alt))
            return Action.Fullscreen;
        return Action.Chord;
    }
}

/// <summary>
/// Reads the window library's queue of pressed keys into chords, where the X server's own key events
/// cannot be had. The queue keeps presses too short for a per-frame key state to see, modifiers
/// included: a quick Ctrl+Q may be over, Ctrl released, by the time a slow frame reads it, so a
/// modifier in the queue holds for the keys after it.
/// </summary>
internal sealed class KeyQueue(bool ctrl, bool shift, bool alt)
{
    public bool Ctrl { get; private set; } = ctrl;
    public bool Shift { get; private set; } = shift;
    public bool Alt { get; private set; } = alt;

    /// <summary>The chord a key makes with the modifiers before it; null for a modifier or a key the game has not.</summary>
    public KeyChord? Take(KeyboardKey k)
    {
        switch (k)
        {
            case KeyboardKey.LeftControl or KeyboardKey.RightControl:
                Ctrl = true;
                return null;
            case KeyboardKey.LeftShift or KeyboardKey.RightShift:
                Shift = true;
                return null;
            case KeyboardKey.LeftAlt or KeyboardKey.RightAlt:
                Alt = true;
                return null;
        }
        return KeyMap.From(k) is { } key ? new KeyChord(key, Ctrl, Shift, Alt) : null;
    }
}

/// <summary>
/// The characters of keys acted on as keys this frame and the last, with no entry to type into:
/// the window library hands over a key's character in the same frame as the X server's key event
/// or the frame after, so a character matched here belongs to a key that was already acted on.
/// </summary>
internal sealed class ActedKeys
{
    private readonly List<(IReadOnlyList<ulong> Symbols, int Frame)> _keys = [];
    private int _frame;

    // Called every frame: a plain loop, since a lambda over the frame count would allocate each time.
    public void NextFrame()
    {
        _frame++;
        for (var i = _keys.Count - 1; i >= 0; i--)
        {
            if (_keys[i].Frame < _frame - 1)
                _keys.RemoveAt(i);
        }
    }

    public void Add(IReadOnlyList<ulong> symbols) => _keys.Add((symbols, _frame));

    /// <summary>True, and the key let go, when the character is one of a key acted on.</summary>
    public bool Take(int character)
    {
        var at = _keys.FindIndex(k => k.Symbols.Any(s => Character(s) == character));
        if (at < 0)
            return false;
        _keys.RemoveAt(at);
        return true;
    }

    // Latin-1 key symbols are their characters; Unicode ones carry theirs above 0x1000000.
    private static int Character(ulong symbol) => symbol switch
    {
        >= 0x20 and <= 0x7e or >= 0xa0 and <= 0xff => (int)symbol,
        >= 0x1000100 and <= 0x110ffff => (int)(symbol - 0x1000000),
        _ => -1,
    };
}
