using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Verbelle.Desktop.Os;
using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Settings;

namespace Verbelle.Desktop.Host;

/// <summary>
/// The native window: opens it, turns Raylib input into engine presses, draws the engine's
/// scene as its layout arranged it for the window's size, and closes it.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private IDebugLog _log = null!;
    private readonly int? _exitAfterFrames;
    private Fonts? _fonts;
    private SceneRenderer? _renderer;
    private long _framesPresented;
    private bool _displayErrorSaid;
    private bool _waiting;
    private ClockWake? _clockWake;
    private FramePacer _pacer = new(null);
    private bool _alwaysDraw;
    private bool _presentWanted;
    private double _drawnAt;
    private bool _screenshotWanted;
    private X11Input? _x11;
    private WindowInput _input = null!;
    private LayerRedraw _redraw = null!;
    private bool _lastFrameWaited;
    private readonly WindowFrame _frame = new();
    private readonly SceneLayer _layer = new();
    private readonly List<Rectangle> _keptPlaces = [];
    private bool _preparing;
    private (int Width, int Height) _openedRender;

    /// <summary>How much of an upcoming picture a frame that only lays down the scene draws ahead: a few milliseconds' work.</summary>
    private const long PreparedPixelsPerFrame = 500_000;
    private int _fontsTaken;
    private bool _afterFirstFrameRun;
    private bool _iconSet;
    private bool _layerDrawingCompiled;
    private bool _pictureDrawingCompiled;
    private DrawStats? _drawStats;
    private long _loopFrames;

    private WindowHost(int? exitAfterFrames) => _exitAfterFrames = exitAfterFrames;

    public SoundBank Sound { get; private set; } = null!;

    /// <summary>The notice the window shows (see <see cref="Notify"/>).</summary>
    public FootNotice Notice { get; } = new();

    /// <summary>
    /// Shows a short notice in the game's place for notices, from any thread (a link opener's),
    /// waking the loop if it sleeps; <paramref name="copy"/> (an address that could not be opened)
    /// goes on the clipboard, and the notice says so.
    /// </summary>
    public void Notify(string text, NoticeSubject subject, string? copy = null)
    {
        Notice.Post(text, subject, copy);
        Wake();
    }

    /// <summary>What waits for the first frame to be shown: run at the start of the frame after it.</summary>
    public Action? AfterFirstFrame { get; set; }

    /// <summary>Where F12 saves a picture of the window; null (and F12 does nothing) until the data folder is known.</summary>
    public Screenshots? Screenshots { get; set; }

    /// <summary>The player's preferences, for screens the window shows before the game (a save problem).</summary>
    public PlayerPreferences? Preferences { get; set; }

    public bool CloseRequested
    {
        get => Volatile.Read(ref _closeRequested);
        private set => Volatile.Write(ref _closeRequested, value);
    }

    private bool _closeRequested;
    private ulong _windowId; // 0 where unknown, or once the window is gone
    private long _windowsWindow; // the window's handle on Windows, 0 elsewhere or once it is gone

    /// <summary>
    /// Ends the frame loop as the window's close button does; from any thread (a signal's). The
    /// loop may be asleep waiting for input: the window is sent a close message to wake it.
    /// </summary>
    public void RequestClose()
    {
        CloseRequested = true;
        var id = Interlocked.Read(ref _windowId);
        if (id != 0)
            X11Input.SendClose(id);
    }

    /// <summary>Brings the window forward, as when the game is launched again while it runs; from any thread.</summary>
    public void BringForward()
    {
        var id = Interlocked.Read(ref _windowId);
        if (id != 0)
            X11Input.BringForward(id);
    }

    /// <summary>Wakes the frame loop from its idle wait, from any thread: something the screen shows has come in.</summary>
    public void Wake()
    {
        var id = Interlocked.Read(ref _windowId);
        if (id != 0)
            X11Input.SendWake(id);
        else if (OperatingSystem.IsWindows() && Interlocked.Read(ref _windowsWindow) is var window and not 0)
            WindowsWake.Send((nint)window);
    }

    /// <summary>
    /// Opens the window hidden, or returns null when it cannot be opened; <see cref="Attach"/>
    /// readies it for drawing. Check for a display first: see <see cref="Os.DisplayProbe"/>.
    /// </summary>
    public static WindowHost? Create(int? exitAfterFrames, bool frameStats = false, bool drawStats = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(450, 800, "Verbelle");
        StartupPhases.Mark("window created");
        if (!Raylib.IsWindowReady())
            return null;
        Raylib.SetWindowMinSize(WindowFrame.MinWidth, WindowFrame.MinHeight);
        var (maxW, maxH) = WindowSizeCap.Largest(ScreenWidth(), ScreenHeight());
        Raylib.SetWindowMaxSize(maxW, maxH);
        Raylib.SetExitKey(KeyboardKey.Null);
        return new WindowHost(exitAfterFrames)
        {
            _pacer = new FramePacer(frameStats ? new FrameStats() : null),
            _alwaysDraw = frameStats,
            _openedRender = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()),
            _drawStats = drawStats ? new DrawStats() : null,
        };
    }

    /// <summary>Gives the open window its log, sounds and fonts (waiting for those to be rasterised), and its input.</summary>
    public unsafe void Attach(IDebugLog log, SoundBank sound, Task<Fonts.RasterisedFaces?> faces)
    {
        _log = log;
        Sound = sound;
        if (OperatingSystem.IsWindows())
            Interlocked.Exchange(ref _windowsWindow, (long)Raylib.GetWindowHandle());
        // The input connection is made on a worker while the fonts go up: the window exists, so
        // the window library has made Xlib safe to use from more than one thread.
        var input = Task.Run(() =>
        {
            var x11 = X11Input.TryOpen();
            var window = x11?.WindowOfThisProcess() ?? 0;
            x11?.ListenToKeys(window);
            return (Input: x11, Window: window);
        });
        var rasterised = faces.GetAwaiter().GetResult();
        StartupPhases.Mark("fonts waited for");
        _fonts = Fonts.Load(rasterised, log);
        StartupPhases.Mark("fonts uploaded");
        (_x11, var window) = input.GetAwaiter().GetResult();
        Interlocked.Exchange(ref _windowId, window);
        StartupPhases.Mark("window found on the X connection");
        _renderer = new SceneRenderer(_fonts);
        _input = new WindowInput(_x11);
        _redraw = new LayerRedraw(_renderer, _layer);
    }

    /// <summary>Shows the window, which opens hidden: where, how large, maximised or fullscreen as it was left, or at the first launch sized to the screen at the given shape.</summary>
    public void Show(WindowPlacement? placement, float firstLaunchAspect)
    {
        _frame.Place(placement, firstLaunchAspect, _x11);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (placement is { Maximized: true, Fullscreen: false })
            Raylib.MaximizeWindow();
        if (placement is { Fullscreen: true })
            ToggleFullscreen();
        // While the window system takes in the window's place and size.
        _renderer!.CompileDrawing();
        StartupPhases.Mark("drawing compiled");
        _log.Log(WindowBuffer.Kept ? "The scene is kept in the window's back buffer" : "The scene is kept in a texture");
        AwaitFramebuffer();
    }

    // The window's new size reaches its pixels only once the window system has answered: take in
    // its events for a moment first, so the first frame is not drawn at the size the window opened
    // at and at once again at the size it was given.
    private void AwaitFramebuffer()
    {
        for (var i = 0; i < 50; i++)
        {
            Raylib.PollInputEvents();
            var dpi = Raylib.GetWindowScaleDPI();
            if (Math.Abs(Raylib.GetRenderWidth() - (Raylib.GetScreenWidth() * dpi.X)) < 1 && Math.Abs(Raylib.GetRenderHeight() - (Raylib.GetScreenHeight() * dpi.Y)) < 1)
                break;
            Thread.Sleep(2);
        }
        if (Raylib.GetRenderWidth() == _openedRender.Width && Raylib.GetRenderHeight() == _openedRender.Height)
            return;
        // The software GL takes the new size only at its next buffer swap: without one here the
        // first frame was drawn into buffers the size the window opened at, a corner of the scene
        // on black, and only the frame after it at the window's size. The swap after that one
        // makes the second buffer at the new size (about 20 ms at 1920 x 1080, its memory paged in
        // as it is first written): made here too, cleared, so the first frame only draws.
        Rlgl.ClearColor(0, 0, 0, 255);
        for (var swap = 0; swap < 2; swap++)
        {
            Rlgl.ClearScreenBuffers();
            Raylib.SwapScreenBuffer();
        }
        StartupPhases.Mark("buffers made at the window's size");
    }

    /// <summary>How the window is now, to open it the same way next time.</summary>
    public WindowPlacement Placement() => _frame.Placement();

    /// <summary>F11 and Alt+Enter: the whole screen, without borders, and back to the window as it was.</summary>
    public void ToggleFullscreen() => _frame.ToggleFullscreen();

    /// <summary>Runs frames until the window closes, the game quits, or <paramref name="until"/> holds.</summary>
    public void Run(Runtime runtime, Func<bool>? until = null, Action? onIdle = null)
    {
        _clockWake ??= new ClockWake(runtime.Services.Find<TimeProvider>() ?? TimeProvider.System, Wake);
        while (!CloseRequested && !runtime.QuitRequested && !(until?.Invoke() ?? false))
        {
            if (Raylib.WindowShouldClose())
            {
                CloseRequested = true;
                break;
            }
            if (Raylib.IsWindowResized())
                KeepWithinSizeCap();
            var frameStart = Stopwatch.GetTimestamp();
            _pacer.BeginFrame();
            _drawStats?.Begin(_loopFrames++);
            // What the first frame need not wait for runs after it (the sound device opens at the
            // first clip to hear, see SoundBank). The window's icon is drawn in a frame with time
            // to spare (see PrepareAhead).
            if (_framesPresented == 1 && !_afterFirstFrameRun)
            {
                _afterFirstFrameRun = true;
                AfterFirstFrame?.Invoke();
            }
            Resize(runtime);
            var roots = runtime.Roots.Count;
            runtime.Update(Raylib.GetTime());
            _input.Take(runtime, afterWait: _lastFrameWaited, ToggleFullscreen, () => _screenshotWanted = Screenshots is not null);
            // Shown again after being out of sight (brought forward, restored): drawn whole and shown whole.
            if (_x11?.TakeExposed() == true)
            {
                _redraw.Lost();
                _presentWanted = true;
            }
            // A press may have ended the run; stop before the idle wait would sit on it.
            if (runtime.QuitRequested || (until?.Invoke() ?? false))
                break;
            if (Notice.Update(Raylib.GetTime()))
            {
                if (Notice.Text is { } text)
                    WindowNotices.Show(runtime, text, Notice.Subject);
                else
                    WindowNotices.Hide(runtime);
                if (Notice.TakeCopy() is { } copy)
                    Raylib.SetClipboardText(copy);
            }
            // Larger fonts ready: the whole layer is drawn again. The first frame's pictures kept
            // at their best: the places they lie in are.
            if (_fonts!.TakeReady(_log) || _fonts.TakeWideWanted(_log))
            {
                _pacer.Doing("fonts taken");
                _presentWanted = true;
                _fontsTaken++;
            }
            else if (_renderer!.TakePicturesKept(_keptPlaces))
            {
                _pacer.Doing("pictures kept, their places drawn again");
                _redraw.Redo(_keptPlaces);
                _keptPlaces.Clear();
                _presentWanted = true;
            }
            if (WaitForEventsWhenIdle(runtime))
            {
                _pacer.Doing("went idle");
                SetIconOnce();
                // Idle, with the window's size settled: what a larger window needed goes back to the system.
                if (_renderer!.ReleaseUnneeded())
                    MemoryGiveBack.Now();
                onIdle?.Invoke();
            }
            var waited = _waiting;
            if (waited || NeedsRedraw(runtime))
            {
                Present(runtime);
            }
            else
            {
                // Nothing on screen changed: keep the last frame, take in input, and use the time to draw ahead.
                if (_preparing)
                    _preparing = PrepareAhead(runtime);
                _drawStats?.End(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), "drew ahead");
                Raylib.PollInputEvents();
            }
            if (!waited)
                _pacer.EndFrame(frameStart, screenChanged: runtime.Roots.Count != roots);
            _lastFrameWaited = waited;
        }
    }

    /// <summary>
    /// One piece of the work a frame with time to spare does ahead, the first that is left: the GL's
    /// code for drawing into a layer, compiled once; the layer made and drawn after frames drawn
    /// straight onto the window; the GL's code for laying pictures into it, compiled once; the
    /// window's icon; then a strip of a picture wanted soon. True while there is more.
    /// </summary>
    private bool PrepareAhead(Runtime runtime)
    {
        if (!_layerDrawingCompiled)
        {
            // A frame apart from the one that makes the layer, which at 1920 x 1080 went over its budget with it.
            _layerDrawingCompiled = true;
            _pacer.Doing("drawing into a layer compiled");
            SceneLayer.CompileDrawing(_renderer!.CompileDrawing);
            return true;
        }
        if (!_redraw.Ready)
        {
            _pacer.Doing("layer made and drawn ahead");
            _redraw.Draw(runtime, _fonts!, _fontsTaken);
            return true;
        }
        if (!_pictureDrawingCompiled)
        {
            // Before the pictures kept since the first frames are first laid into the layer.
            _pictureDrawingCompiled = true;
            _pacer.Doing("laying pictures into a layer compiled");
            SceneLayer.CompileDrawing(PictureCache.CompileDrawing);
            return true;
        }
        if (!_iconSet && _framesPresented > 0)
        {
            SetIconOnce();
            return true;
        }
        _pacer.Doing("drew ahead");
        return _renderer!.PrepareAhead(runtime, PreparedPixelsPerFrame);
    }

    private void SetIconOnce()
    {
        if (_iconSet || _framesPresented == 0)
            return;
        _iconSet = true;
        _pacer.Doing("window icon drawn");
        AppIconArt.SetWindowIcon();
    }

    // What the layer was last drawn from is what was last shown: it is drawn as the frame is shown.
    // Timing runs lay the layer down every frame once it is made; the frame that makes it, after
    // frames drawn straight onto the window, lays nothing down as it would in play.
    private bool NeedsRedraw(Runtime runtime)
        => _redraw.Stale(runtime)
            || _presentWanted || Raylib.IsWindowResized() || _framesPresented == 0 || (_alwaysDraw && _redraw.Ready) || _screenshotWanted
            || Raylib.GetTime() - _drawnAt > 0.5; // now and then anyway, in case the window system lost our last frame

    /// <summary>What the frames asked of the GL (<c>--draw-stats</c>), or null when not asked for.</summary>
    public string? DrawSummary => _drawStats?.Summary();

    /// <summary>Frame statistics for timing runs, or null when they are not asked for.</summary>
    public string? FrameSummary => _pacer.Stats?.Summary();

    /// <summary>The frames of a timing run over their sixtieth of a second, with what they did; null when frames are not timed.</summary>
    public string? SlowFrames => _pacer.Stats?.SlowFrames();

    /// <summary>
    /// With nothing timed and no button held, the next frame can only differ after input, so
    /// the loop sleeps until an event arrives instead of redrawing at 60 fps.
    /// </summary>
    /// <returns>True on the frame that starts an idle stretch.</returns>
    private bool WaitForEventsWhenIdle(Runtime runtime)
    {
        var idle = !runtime.HasTimedWork && Notice.Text is null && runtime.Pressed is null && !Raylib.IsMouseButtonDown(MouseButton.Left) && !_input.EdgesPending
            && !_preparing && _exitAfterFrames is null && !_alwaysDraw && !_fonts!.Preparing;
        // Asleep, the loop still turns once at the next instant a screen changes by the clock.
        _clockWake?.Follow(idle ? runtime.NextClockChange : null);
        if (idle == _waiting)
            return false;
        _waiting = idle;
        if (idle)
            Raylib.EnableEventWaiting();
        else
            Raylib.DisableEventWaiting();
        return idle;
    }

    public void Dispose()
    {
        // A message to a window that is gone is an X error, which ends the process.
        Interlocked.Exchange(ref _windowId, 0);
        Interlocked.Exchange(ref _windowsWindow, 0);
        _clockWake?.Dispose();
        _x11?.Dispose();
        _redraw?.Release();
        _renderer?.Dispose();
        _layer.Dispose();
        _fonts?.Dispose();
        // The window is closed only as the process ends, and on Windows left to the system to
        // close with it: taking it down first made Wine wait for a window manager to let it go,
        // and with none there (a bare X server) that took 2 s on every quit.
        if (!OperatingSystem.IsWindows())
            Raylib.CloseWindow();
    }

    private void Present(Runtime runtime)
    {
        _presentWanted = false;
        _drawnAt = Raylib.GetTime();
        var drawing = Stopwatch.GetTimestamp();
        WindowBuffer.TakeSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // The first frames at a size draw straight onto the window; the layer is made after them.
        var straight = _redraw.DrawsStraight();
        if (Notice.Text is { } notice)
            _fonts!.Needs(notice);
        var redrawn = straight || _redraw.Draw(runtime, _fonts!, _fontsTaken);
        // A name in letters the first atlases lack: drawn again with them before the frame shows.
        if (!straight && _fonts!.TakeWideWanted(_log))
            _redraw.Draw(runtime, _fonts, ++_fontsTaken);
        _pacer.Doing(What(straight, redrawn));
        // After a drawing, the next frames look for work to do ahead; in one without, this one does.
        _preparing = redrawn || PrepareAhead(runtime);
        Raylib.BeginDrawing();
        if (straight)
            _redraw.DrawStraight(runtime, _fonts!, _fontsTaken);
        var drawn = Stopwatch.GetTimestamp();
        if (!straight)
            _layer.Present(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (_waiting && _fonts!.Preparing)
        {
            // This frame asked for a larger font: don't sleep on input at the end of it, take frames until it comes.
            _waiting = false;
            Raylib.DisableEventWaiting();
        }
        if (_screenshotWanted)
        {
            _screenshotWanted = false;
            Screenshots!.Take(_log);
        }
        // Raylib's EndDrawing, less its own F12 capture (which wrote into whatever folder the
        // game was started from, over files of the player's): draw, show, take in input. A
        // layer kept in the back buffer is copied onto the window, the back buffer left as it is.
        Rlgl.DrawRenderBatchActive();
        if (!straight && _layer.InWindow)
        {
            // Only what was drawn again; a frame that drew nothing new (now and then, or every
            // frame in a timing run) shows all of it again.
            var (width, height) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            WindowBuffer.Show(width, height, redrawn ? _redraw.Changed : (0, 0, width, height));
        }
        else
            WindowBuffer.Swap();
        _drawStats?.End(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), What(straight, redrawn));
        Raylib.PollInputEvents();
        _redraw.Shown();

        _framesPresented++;
        if (!_displayErrorSaid && XErrors.Ignored > 0)
        {
            // Said once: a resize can cost a frame each time, and the line would say nothing new.
            _displayErrorSaid = true;
            _log.Write(LogLevel.Info, "The display refused a drawing request (a frame lost as the window changed size); drawing goes on");
        }
        if (_framesPresented == 1)
        {
            _log.Write(LogLevel.Measurement, $"First frame presented {(long)StartupPhases.MillisecondsSinceProcessStart()} ms after process start");
            if (_alwaysDraw)
            {
                StartupPhases.Took(straight ? "first frame's drawing, straight onto the window" : "first frame's layer", Stopwatch.GetElapsedTime(drawing, drawn).TotalMilliseconds);
                StartupPhases.Took(straight ? "first frame's swap" : "first frame's copy and swap", Stopwatch.GetElapsedTime(drawn).TotalMilliseconds);
                _log.Write(LogLevel.Measurement, StartupPhases.Summary());
            }
        }
        if (_exitAfterFrames is { } limit && _framesPresented >= limit)
            CloseRequested = true;
    }

    // What a frame shown did, for the timing and drawing lines.
    private string What(bool straight, bool redrawn)
        => straight ? "drawn straight onto the window" : !redrawn ? "layer kept" : _redraw.PutBack ? "layer put back from under a cover"
            : _redraw.DrewWhole ? "layer drawn whole" : "layer drawn in parts";

    // Without a window manager (or with one that ignores the maximum size) a window can still be
    // made huge: shrink it back before anything is drawn at that size.
    private static void KeepWithinSizeCap()
    {
        if (WindowSizeCap.Shrink(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), ScreenWidth(), ScreenHeight()) is { } size)
            Raylib.SetWindowSize(size.W, size.H);
    }

    private static int ScreenWidth() => Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor());

    private static int ScreenHeight() => Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor());

    /// <summary>The window's size for the layout: the scene is laid out for the window it is in, not letterboxed.</summary>
    private static void Resize(Runtime runtime)
    {
        if (runtime.SmallestLayout == Vector2.Zero)
            runtime.SmallestLayout = new Vector2(WindowFrame.MinWidth, WindowFrame.MinHeight);
        runtime.Resize(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        // The pointer in the layout's units, as the window is now: Raylib sets its scale once, from
        // the window's first size against its pixels, which a window made smaller than asked left
        // off by as much. Where the window system already gives it in those units, it is left as is.
        if (!OperatingSystem.IsMacOS() && Raylib.GetRenderWidth() > 0 && Raylib.GetRenderHeight() > 0)
            Raylib.SetMouseScale(Raylib.GetScreenWidth() / (float)Raylib.GetRenderWidth(), Raylib.GetScreenHeight() / (float)Raylib.GetRenderHeight());
    }
}
