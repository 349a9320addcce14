using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Verbelle.Platform;
using Verbelle.Scene;

namespace Verbelle.Desktop.Host;

/// <summary>
/// The native window: opens it, turns Raylib input into engine presses, draws the engine's
/// scene letterboxed and scaled from the portrait reference screen, and closes it.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly IDebugLog _log;
    private readonly int? _exitAfterFrames;
    private Fonts? _fonts;
    private SceneRenderer? _renderer;
    private long _framesPresented;
    private Control? _pressStartedOn;
    private bool _waiting;
    private const double FrameSeconds = 1.0 / 60;
    private FrameStats? _stats;
    private bool _alwaysDraw;
    private long _drawnVersion = -1;
    private Control? _drawnHovered;
    private Control? _drawnPressed;
    private double _drawnAt;

    private WindowHost(IDebugLog log, SoundBank sound, int? exitAfterFrames)
    {
        _log = log;
        Sound = sound;
        _exitAfterFrames = exitAfterFrames;
    }

    public SoundBank Sound { get; }
    public bool CloseRequested { get; private set; }

    /// <summary>Opens the window hidden, or returns null when it cannot be opened. Check for a display first: see <see cref="Os.DisplayProbe"/>.</summary>
    public static WindowHost? Open(IDebugLog log, SoundBank sound, Task<Fonts.RasterisedFaces?> faces, int? exitAfterFrames, bool frameStats = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        var (w, h) = InitialSize();
        Raylib.InitWindow(w, h, "Verbelle");
        if (!Raylib.IsWindowReady())
            return null;
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetExitKey(KeyboardKey.Null);
        var host = new WindowHost(log, sound, exitAfterFrames) { _stats = frameStats ? new FrameStats() : null, _alwaysDraw = frameStats };
        host._fonts = Fonts.Load(faces.GetAwaiter().GetResult(), log);
        host._renderer = new SceneRenderer(host._fonts);
        return host;
    }

    /// <summary>Shows the window, which opens hidden.</summary>
    public void Show() => Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

    /// <summary>Runs frames until the window closes, the game quits, or <paramref name="until"/> holds.</summary>
    public void Run(Runtime runtime, Func<bool>? until = null, Action? onIdle = null)
    {
        while (!CloseRequested && !runtime.QuitRequested && !(until?.Invoke() ?? false))
        {
            if (Raylib.WindowShouldClose())
            {
                CloseRequested = true;
                break;
            }
            var frameStart = Stopwatch.GetTimestamp();
            var roots = runtime.Roots.Count;
            runtime.Update(Raylib.GetTime());
            HandleInput(runtime);
            // A press may have ended the run; stop before the idle wait would sit on it.
            if (runtime.QuitRequested || (until?.Invoke() ?? false))
                break;
            if (WaitForEventsWhenIdle(runtime))
                onIdle?.Invoke();
            var waited = _waiting;
            if (waited || NeedsRedraw(runtime))
            {
                Present(runtime);
            }
            else
            {
                // Nothing on screen changed: keep the last frame and only take in input.
                Raylib.PollInputEvents();
            }
            if (!waited)
                Pace(frameStart, screenChanged: runtime.Roots.Count != roots);
        }
    }

    private bool NeedsRedraw(Runtime runtime)
        => runtime.Version != _drawnVersion
            || !ReferenceEquals(_renderer!.Hovered, _drawnHovered)
            || !ReferenceEquals(_renderer.Pressed, _drawnPressed)
            || Raylib.IsWindowResized() || _framesPresented == 0 || _alwaysDraw
            || Raylib.GetTime() - _drawnAt > 0.5; // now and then anyway, in case the window system lost our last frame

    /// <summary>Frame statistics for timing runs, or null when they are not asked for.</summary>
    public string? FrameSummary => _stats?.Summary();

    // Our own 60 fps pacing rather than Raylib's, so a frame's work can be timed apart from its wait.
    private void Pace(long frameStart, bool screenChanged)
    {
        var end = Stopwatch.GetTimestamp();
        _stats?.Add(frameStart, end, screenChanged);
        var remaining = FrameSeconds - ((end - frameStart) / (double)Stopwatch.Frequency);
        if (remaining > 0.001)
            Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.0005));
    }

    /// <summary>
    /// With nothing timed and no button held, the next frame can only differ after input, so
    /// the loop sleeps until an event arrives instead of redrawing at 60 fps.
    /// </summary>
    /// <returns>True on the frame that starts an idle stretch.</returns>
    private bool WaitForEventsWhenIdle(Runtime runtime)
    {
        var idle = !runtime.HasTimedWork && _pressStartedOn is null && !Raylib.IsMouseButtonDown(MouseButton.Left)
            && _exitAfterFrames is null && !_alwaysDraw;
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
        _fonts?.Dispose();
        Raylib.CloseWindow();
    }

    private void HandleInput(Runtime runtime)
    {
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        // The key queue keeps presses too short for a per-frame key state to see.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (KeyMap.From((KeyboardKey)k) is { } key)
                runtime.PressKey(new KeyChord(key, ctrl, shift, alt));
        }
        // Typed characters, as the keyboard layout made them, for a text entry that has the focus.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (runtime.TextFocus is not null && !ctrl)
                runtime.Type(char.ConvertFromUtf32(c));
        }

        var point = ToReference(Raylib.GetMousePosition());
        var hovered = runtime.ControlAt(point);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            _pressStartedOn = hovered;
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            var target = _pressStartedOn;
            _pressStartedOn = null;
            if (target is not null && ReferenceEquals(target, hovered))
                runtime.Press(target);
            hovered = runtime.ControlAt(point);
        }
        _renderer!.Hovered = hovered;
        _renderer.Pressed = _pressStartedOn;
        Raylib.SetMouseCursor(hovered is null ? MouseCursor.Default : MouseCursor.PointingHand);
    }

    private void Present(Runtime runtime)
    {
        _drawnVersion = runtime.Version;
        _drawnHovered = _renderer!.Hovered;
        _drawnPressed = _renderer.Pressed;
        _drawnAt = Raylib.GetTime();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(16, 20, 34, 255));
        var (scale, offset) = Fit();
        Raylib.BeginScissorMode((int)offset.X, (int)offset.Y, (int)MathF.Ceiling(QuizScene.Width * scale), (int)MathF.Ceiling(QuizScene.Height * scale));
        Raylib.BeginMode2D(new Camera2D(offset, Vector2.Zero, 0f, scale));
        _renderer!.Draw(runtime);
        Raylib.EndMode2D();
        Raylib.EndScissorMode();
        Raylib.EndDrawing();

        _framesPresented++;
        if (_framesPresented == 1)
        {
            _log.Log($"First frame presented {Program.MillisecondsSinceProcessStart()} ms after process start");
            Sound.OpenDevice();
        }
        if (_exitAfterFrames is { } limit && _framesPresented >= limit)
            CloseRequested = true;
    }

    private static (float Scale, Vector2 Offset) Fit()
    {
        float w = Raylib.GetScreenWidth();
        float h = Raylib.GetScreenHeight();
        var scale = MathF.Min(w / QuizScene.Width, h / QuizScene.Height);
        var offset = new Vector2(MathF.Floor((w - (QuizScene.Width * scale)) / 2), MathF.Floor((h - (QuizScene.Height * scale)) / 2));
        return (scale, offset);
    }

    private static Vector2 ToReference(Vector2 screen)
    {
        var (scale, offset) = Fit();
        return (screen - offset) / scale;
    }

    private static (int W, int H) InitialSize()
    {
        // A portrait window that fits comfortably on the screen the game starts on.
        const int w = 450, h = 800;
        return (w, h);
    }
}
