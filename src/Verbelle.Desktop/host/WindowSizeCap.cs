namespace Verbelle.Desktop.Host;

/// <summary>
/// How large the window may grow. A window's buffers cost memory by its area whether or not the
/// screen can show it (an 8000 x 8000 window took over 2 GB), and past the screen's own size it
/// shows nothing more: so no side grows past the screen, nor past <see cref="MaxSide"/>.
/// </summary>
public static class WindowSizeCap
{
    public const int MaxSide = 4096;

    /// <summary>The largest size allowed on a screen of the given size (0 where it is unknown).</summary>
    public static (int W, int H) Largest(int screenW, int screenH)
        => (screenW > 0 ? Math.Min(screenW, MaxSide) : MaxSide, screenH > 0 ? Math.Min(screenH, MaxSide) : MaxSide);

    /// <summary>The size to shrink a window to, or null when it is within bounds.</summary>
    public static (int W, int H)? Shrink(int w, int h, int screenW, int screenH)
    {
        var (maxW, maxH) = Largest(screenW, screenH);
        return w > maxW || h > maxH ? (Math.Min(w, maxW), Math.Min(h, maxH)) : null;
    }
}
