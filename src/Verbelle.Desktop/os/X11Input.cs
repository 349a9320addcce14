using System.Runtime.InteropServices;

namespace Verbelle.Desktop.Os;

/// <summary>
/// A second, read-only connection to the X server, for what the window library does not tell:
/// every edge of the left mouse button, in order (a press and its release can reach the window in
/// the same frame, and a once-a-frame button state then shows neither), and the desktop's work area.
/// Button edges come from the input extension's raw events, which any client may listen to. Once
/// <see cref="ListenToKeys"/> is called, every key press on the game's window too, each with the
/// modifiers held as it arrived: the window library keeps only a once-a-frame state of Ctrl, which a
/// quick Ctrl+Q has already let go of when the frame that reads Q runs.
/// Null where there is no X server or no input extension (the window then reads the button state).
/// </summary>
internal sealed unsafe partial class X11Input : IDisposable
{
    private const int GenericEvent = 35;
    private const int ClientMessage = 33;
    private const int KeyPress = 2;
    private const int KeyRelease = 3;
    private const int FocusIn = 9;
    private const int FocusOut = 10;
    private const int Expose = 12;
    private const int MapNotify = 19;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int EventSize = 24 * 8;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly nint _event = Marshal.AllocHGlobal(EventSize);
    private readonly List<bool> _edges = [];
    private readonly List<KeyArrival> _keys = [];
    private readonly bool[] _down = new bool[256];
    private bool _exposed;

    private X11Input(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    public static X11Input? TryOpen()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
                return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[4];
            bits[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            bits[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
            var mask = new EventMask { DeviceId = AllMasterDevices, Length = 4, Bits = bits };
            _ = XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            _ = XFlush(display);
            return new X11Input(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The file descriptor of the connection, to wait on.</summary>
    public int ConnectionFd => XConnectionNumber(_display);

    /// <summary>Appends the left button's edges that arrived since the last call, true for a press; <paramref name="afterWait"/> as for <see cref="TakeKeys"/>.</summary>
    public void TakeLeftButtonEdges(List<bool> edges, bool afterWait = false)
    {
        Pump(afterWait);
        edges.AddRange(_edges);
        _edges.Clear();
    }

    /// <summary>Whether key presses come from here (see <see cref="ListenToKeys"/>).</summary>
    public bool HearsKeys { get; private set; }

    /// <summary>
    /// Listens to the key presses and releases on the game's window alongside the window library
    /// (the X server sends key events to every client that asks for them); true when it could.
    /// </summary>
    public bool ListenToKeys(ulong window)
    {
        if (window == 0)
            return false;
        const long keyPressMask = 1L << 0, keyReleaseMask = 1L << 1, exposureMask = 1L << 15, structureNotifyMask = 1L << 17, focusChangeMask = 1L << 21;
        // A held key's repeats then come as presses alone, told apart from a new press by the key being down.
        _ = XkbSetDetectableAutoRepeat(_display, 1, out _);
        _ = XSelectInput(_display, window, keyPressMask | keyReleaseMask | exposureMask | structureNotifyMask | focusChangeMask);
        _ = XFlush(_display);
        HearsKeys = true;
        return true;
    }

    /// <summary>
    /// Whether the window was mapped again or had parts of it exposed since the last call (taken
    /// with the keys, see <see cref="TakeKeys"/>): what it showed, and what was drawn while it
    /// was out of sight, is gone from the screen.
    /// </summary>
    public bool TakeExposed()
    {
        var exposed = _exposed;
        _exposed = false;
        return exposed;
    }

    /// <summary>
    /// Appends the key presses that arrived since the last call, in order, held keys' repeats left
    /// out; <paramref name="afterWait"/> when the loop was just woken from its idle wait, perhaps by
    /// an event of our window that this connection is sent too.
    /// </summary>
    public void TakeKeys(List<KeyArrival> keys, bool afterWait = false)
    {
        Pump(afterWait);
        keys.AddRange(_keys);
        _keys.Clear();
    }

    private void Pump(bool afterWait)
    {
        // The server sends this connection its copy of what woke the window library's before it
        // answers a round trip: a wait of a few milliseconds instead missed it on a loaded machine,
        // and a window brought forward then stayed black until the next input.
        if (afterWait)
            _ = XSync(_display, 0);
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, _event);
            var type = *(int*)_event;
            switch (type)
            {
                case KeyPress or KeyRelease:
                    Key(type == KeyPress);
                    continue;
                case FocusIn or FocusOut:
                    // A key let go of while the window was not listening would seem held ever after.
                    Array.Clear(_down);
                    continue;
                case Expose or MapNotify:
                    _exposed = true;
                    continue;
            }
            if (type != GenericEvent || *(int*)(_event + 32) != _opcode)
                continue;
            if (XGetEventData(_display, _event) == 0)
                continue;
            var evtype = *(int*)(_event + 36);
            var data = *(nint*)(_event + 48);
            var button = *(int*)(data + 56);
            if (button == 1 && evtype is RawButtonPress or RawButtonRelease)
                _edges.Add(evtype == RawButtonPress);
            XFreeEventData(_display, _event);
        }
    }

    // XKeyEvent: state at 80, keycode at 84.
    private void Key(bool press)
    {
        var state = *(uint*)(_event + 80);
        var keycode = *(uint*)(_event + 84) & 0xff;
        var repeat = press && _down[keycode];
        _down[keycode] = press;
        if (!press || repeat)
            return;
        // The key's symbols in the layout in use (unshifted, then shifted: digits sit shifted on
        // some layouts), then in the first layout, where a second one (Cyrillic, say) has no Latin letters.
        var group = (int)((state >> 13) & 3);
        var symbols = new ulong[4];
        symbols[0] = XkbKeycodeToKeysym(_display, (byte)keycode, group, 0);
        symbols[1] = XkbKeycodeToKeysym(_display, (byte)keycode, group, 1);
        symbols[2] = group == 0 ? 0 : XkbKeycodeToKeysym(_display, (byte)keycode, 0, 0);
        symbols[3] = group == 0 ? 0 : XkbKeycodeToKeysym(_display, (byte)keycode, 0, 1);
        _keys.Add(new KeyArrival(symbols, Ctrl: (state & 4) != 0, Shift: (state & 1) != 0, Alt: (state & 8) != 0));
    }

    /// <summary>
    /// The X id of this process's own window (the window library does not give it), found by the
    /// process id the window carries; null if it is not there.
    /// </summary>
    public ulong? WindowOfThisProcess()
    {
        var pidAtom = XInternAtom(_display, "_NET_WM_PID", 1);
        return pidAtom == 0 ? null : FindByPid(XDefaultRootWindow(_display), pidAtom, (ulong)Environment.ProcessId, depth: 0);
    }

    // A window manager puts a frame or two round the window: look a few levels down.
    private ulong? FindByPid(ulong window, ulong pidAtom, ulong pid, int depth)
    {
        if (depth > 0 && Cardinal(window, pidAtom) == pid)
            return window;
        if (depth == 3 || XQueryTree(_display, window, out _, out _, out var children, out var count) == 0)
            return null;
        try
        {
            var list = (ulong*)children;
            for (var i = 0u; i < count; i++)
            {
                if (FindByPid(list[i], pidAtom, pid, depth + 1) is { } found)
                    return found;
            }
            return null;
        }
        finally
        {
            if (children != 0)
                _ = XFree(children);
        }
    }

    private ulong? Cardinal(ulong window, ulong atom)
    {
        const ulong cardinal = 6;
        if (XGetWindowProperty(_display, window, atom, 0, 1, 0, cardinal, out _, out var format, out var count, out _, out var values) != 0 || values == 0)
            return null;
        try
        {
            return format == 32 && count >= 1 ? *(ulong*)values : null;
        }
        finally
        {
            _ = XFree(values);
        }
    }

    /// <summary>
    /// Asks a window to close as its close button would (the window manager's delete message), on
    /// a connection of its own so that any thread may call it. It also wakes a loop asleep on the
    /// window's events.
    /// </summary>
    public static void SendClose(ulong window) => Send(window, "WM_PROTOCOLS", "WM_DELETE_WINDOW");

    /// <summary>Wakes the window's loop from its wait for events (a message it takes no action on), from any thread.</summary>
    public static void SendWake(ulong window) => Send(window, "VERBELLE_WAKE", null);

    private static void Send(ulong window, string type, string? value)
    {
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
                return;
            try
            {
                var ev = stackalloc byte[EventSize];
                new Span<byte>(ev, EventSize).Clear();
                *(int*)ev = ClientMessage;
                *(ulong*)(ev + 32) = window;
                *(ulong*)(ev + 40) = XInternAtom(display, type, 0);
                *(int*)(ev + 48) = 32;
                *(long*)(ev + 56) = value is null ? 0 : (long)XInternAtom(display, value, 0);
                // No event mask: the event goes to the client that made the window, this game.
                _ = XSendEvent(display, window, 0, 0, ev);
                _ = XFlush(display);
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library: the loop sees the request at its next event.
        }
    }

    /// <summary>
    /// Brings a window of this process forward, on a connection of its own so that any thread may
    /// call it: mapped and raised (all there is to it without a window manager), and asked to be made
    /// the active window, which a window manager does by raising it, restoring it from a minimised
    /// state and giving it the keyboard.
    /// </summary>
    public static void BringForward(ulong window)
    {
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
                return;
            try
            {
                _ = XMapRaised(display, window);
                var ev = stackalloc byte[EventSize];
                new Span<byte>(ev, EventSize).Clear();
                *(int*)ev = ClientMessage;
                *(ulong*)(ev + 32) = window;
                *(ulong*)(ev + 40) = XInternAtom(display, "_NET_ACTIVE_WINDOW", 0);
                *(int*)(ev + 48) = 32;
                *(long*)(ev + 56) = 1; // asked for by the application itself
                const long substructureRedirectAndNotify = (1L << 20) | (1L << 19);
                _ = XSendEvent(display, XDefaultRootWindow(display), 0, substructureRedirectAndNotify, ev);
                _ = XFlush(display);
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library: the window stays where it is.
        }
    }

    /// <summary>The work area (the screen less the desktop's panels) when the window manager publishes one.</summary>
    public (int X, int Y, int Width, int Height)? WorkArea()
    {
        var atom = XInternAtom(_display, "_NET_WORKAREA", 1);
        if (atom == 0)
            return null;
        const ulong cardinal = 6;
        if (XGetWindowProperty(_display, XDefaultRootWindow(_display), atom, 0, 4, 0, cardinal,
                out _, out var format, out var count, out _, out var values) != 0 || values == 0)
            return null;
        try
        {
            if (format != 32 || count < 4)
                return null;
            var v = (long*)values; // format 32 comes back as C longs
            return ((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
        }
        finally
        {
            _ = XFree(values);
        }
    }

    public void Dispose()
    {
        _ = XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Bits;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial ulong XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial int XConnectionNumber(nint display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial int XSync(nint display, int discard);
    [LibraryImport(X11)] private static partial int XSelectInput(nint display, ulong window, long mask);
    [LibraryImport(X11)] private static partial ulong XkbKeycodeToKeysym(nint display, byte keycode, int group, int level);
    [LibraryImport(X11)] private static partial int XkbSetDetectableAutoRepeat(nint display, int detectable, out int supported);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, nint ev);
    [LibraryImport(X11)] private static partial int XGetEventData(nint display, nint cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(nint display, nint cookie);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial ulong XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, ulong window, ulong property, long offset, long length, int delete, ulong reqType,
        out ulong actualType, out int actualFormat, out ulong count, out ulong bytesAfter, out nint values);
    [LibraryImport(X11)] private static partial int XFree(nint data);
    [LibraryImport(X11)] private static partial int XQueryTree(nint display, ulong window, out ulong root, out ulong parent, out nint children, out uint count);
    [LibraryImport(X11)] private static partial int XMapRaised(nint display, ulong window);
    [LibraryImport(X11)] private static partial int XSendEvent(nint display, ulong window, int propagate, long eventMask, byte* ev);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, ulong window, EventMask* masks, int count);
}

/// <summary>A key pressed on the game's window: its symbols, in the order to try them, and the modifiers held as it arrived.</summary>
internal readonly record struct KeyArrival(IReadOnlyList<ulong> Symbols, bool Ctrl, bool Shift, bool Alt);
