using Raylib_cs;
using Verbelle.Desktop.Os;
using Verbelle.Settings;

namespace Verbelle.Desktop.Host;

/// <summary>A rectangle on the desktop, in screen pixels.</summary>
internal readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool Overlaps(ScreenRect o, int atLeast)
        => Math.Min(X + Width, o.X + o.Width) - Math.Max(X, o.X) >= atLeast
            && Math.Min(Y + Height, o.Y + o.Height) - Math.Max(Y, o.Y) >= atLeast;
}

/// <summary>
/// Where the window opens and how it is left: shaped like the work area at the first launch, as it
/// was left after that; fullscreen and back. Remembers the plain window's place while it is
/// fullscreen or maximised, so that is what the next launch restores under either.
/// </summary>
internal sealed class WindowFrame
{
    private ScreenRect _windowed;

    /// <summary>Room left for the window's title bar and border, which the window system draws outside the window.</summary>
    public const int DecorationAllowance = 40;
    public const int MinWidth = 320;
    public const int MinHeight = 480;

    /// <summary>Share of a landscape work area's surface that the first window takes: a desktop window, not the whole screen.</summary>
    public const float LandscapeShare = 0.7f;

    /// <summary>
    /// The first window, centred in the work area: on a landscape screen a landscape window of
    /// about <see cref="LandscapeShare"/> of its area (the game lays itself out wide there); on a
    /// portrait screen the largest window of the tall shape that fits.
    /// </summary>
    public static ScreenRect FirstLaunch(ScreenRect workArea, float tallAspect)
    {
        var availableH = Math.Max(MinHeight, workArea.Height - DecorationAllowance);
        var availableW = Math.Max(MinWidth, workArea.Width - 16);
        int w, h;
        if (workArea.Width > workArea.Height)
        {
            var side = MathF.Sqrt(LandscapeShare);
            w = Math.Clamp((int)MathF.Round(workArea.Width * side), MinWidth, availableW);
            h = Math.Clamp((int)MathF.Round(workArea.Height * side), MinHeight, availableH);
        }
        else
        {
            h = availableH;
            w = (int)MathF.Round(h * tallAspect);
            if (w > availableW)
            {
                w = availableW;
                h = (int)MathF.Round(w / tallAspect);
            }
        }
        return new ScreenRect(workArea.X + ((workArea.Width - w) / 2), workArea.Y + ((workArea.Height - h) / 2) + (DecorationAllowance / 2), w, h);
    }

    /// <summary>
    /// The saved window, no larger than the work area of a screen it is on and moved onto one
    /// when the screen it was left on is gone (at least a grip of it must show).
    /// </summary>
    public static ScreenRect Restore(WindowPlacement saved, IReadOnlyList<ScreenRect> workAreas)
    {
        var rect = new ScreenRect(saved.X, saved.Y, saved.Width, saved.Height);
        var home = workAreas.FirstOrDefault(a => rect.Overlaps(a, 48));
        var onScreen = home != default;
        if (!onScreen)
            home = workAreas[0];
        var w = Math.Clamp(rect.Width, MinWidth, Math.Max(MinWidth, home.Width));
        var h = Math.Clamp(rect.Height, MinHeight, Math.Max(MinHeight, home.Height - DecorationAllowance));
        if (!onScreen)
            return new ScreenRect(home.X + ((home.Width - w) / 2), home.Y + ((home.Height - h) / 2), w, h);
        var x = Math.Clamp(rect.X, home.X, Math.Max(home.X, home.X + home.Width - w));
        var y = Math.Clamp(rect.Y, home.Y, Math.Max(home.Y, home.Y + home.Height - h));
        return new ScreenRect(x, y, w, h);
    }

    /// <summary>How the window is now, to open it the same way next time.</summary>
    public WindowPlacement Placement()
    {
        var fullscreen = IsFullscreen;
        var maximized = !fullscreen && Raylib.IsWindowMaximized();
        if (!fullscreen && !maximized)
            _windowed = CurrentRect();
        return new WindowPlacement(_windowed.X, _windowed.Y, _windowed.Width, _windowed.Height, maximized, fullscreen);
    }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>F11 and Alt+Enter: the whole screen, without borders, and back to the window as it was.</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen && !Raylib.IsWindowMaximized())
            _windowed = CurrentRect();
        Raylib.ToggleBorderlessWindowed();
    }

    private static ScreenRect CurrentRect()
    {
        var p = Raylib.GetWindowPosition();
        return new ScreenRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Sizes and moves the (hidden) window: as it was left, or to fit the screen at the first launch.</summary>
    public void Place(WindowPlacement? saved, float firstLaunchAspect, X11Input? x11)
    {
        var areas = WorkAreas(x11);
        var current = Math.Clamp(Raylib.GetCurrentMonitor(), 0, areas.Count - 1);
        var rect = saved is null
            ? FirstLaunch(areas[current], firstLaunchAspect)
            : Restore(saved, areas);
        Raylib.SetWindowSize(rect.Width, rect.Height);
        // Wayland lets no application place its own window; everywhere else it goes back where it was.
        if (Environment.GetEnvironmentVariable("XDG_SESSION_TYPE") != "wayland")
            Raylib.SetWindowPosition(rect.X, rect.Y);
        _windowed = rect;
    }

    /// <summary>Each screen's area less the desktop's panels (the whole screen where the desktop does not say).</summary>
    private static List<ScreenRect> WorkAreas(X11Input? x11)
    {
        var areas = new List<ScreenRect>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            areas.Add(new ScreenRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        if (areas.Count == 0)
            areas.Add(new ScreenRect(0, 0, 1280, 800));
        if (x11?.WorkArea() is { } work)
        {
            // The desktop publishes one work area over all screens: take from each screen what lies in it.
            for (var i = 0; i < areas.Count; i++)
            {
                var a = areas[i];
                var x0 = Math.Max(a.X, work.X);
                var y0 = Math.Max(a.Y, work.Y);
                var x1 = Math.Min(a.X + a.Width, work.X + work.Width);
                var y1 = Math.Min(a.Y + a.Height, work.Y + work.Height);
                if (x1 - x0 >= MinWidth && y1 - y0 >= MinHeight)
                    areas[i] = new ScreenRect(x0, y0, x1 - x0, y1 - y0);
            }
        }
        return areas;
    }
}
