using Verbelle.Platform;

namespace Verbelle.Desktop.Host;

/// <summary>A rectangle on the desktop, in screen pixels.</summary>
internal readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool Overlaps(ScreenRect o, int atLeast)
        => Math.Min(X + Width, o.X + o.Width) - Math.Max(X, o.X) >= atLeast
            && Math.Min(Y + Height, o.Y + o.Height) - Math.Max(Y, o.Y) >= atLeast;
}

/// <summary>Where the window opens: sized to the work area at the first launch, as it was left after that.</summary>
internal static class WindowFrame
{
    /// <summary>Room left for the window's title bar and border, which the window system draws outside the window.</summary>
    public const int DecorationAllowance = 40;
    public const int MinWidth = 320;
    public const int MinHeight = 480;

    /// <summary>The largest portrait window of the reference shape that fits the work area, centred in it.</summary>
    public static ScreenRect FirstLaunch(ScreenRect workArea, float aspect)
    {
        var availableH = Math.Max(MinHeight, workArea.Height - DecorationAllowance);
        var availableW = Math.Max(MinWidth, workArea.Width - 16);
        var h = availableH;
        var w = (int)MathF.Round(h * aspect);
        if (w > availableW)
        {
            w = availableW;
            h = (int)MathF.Round(w / aspect);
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
}
