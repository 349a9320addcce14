using System.Diagnostics;

namespace Verbelle.Desktop.Host;

/// <summary>
/// Our own 60 fps pacing rather than the window library's, so a frame's work can be timed apart
/// from its wait: after a frame's work, sleeps for what is left of its sixtieth of a second.
/// </summary>
internal sealed class FramePacer(FrameStats? stats)
{
    public const double FrameSeconds = 1.0 / 60;

    /// <summary>Frame statistics for timing runs, or null when they are not asked for.</summary>
    public FrameStats? Stats => stats;

    /// <summary>Starts a frame's timing.</summary>
    public void BeginFrame() => stats?.Begin();

    /// <summary>Notes a piece of work the frame under way does, for timing runs.</summary>
    public void Doing(string what) => stats?.Doing(what);

    /// <summary>Ends a frame that started at <paramref name="frameStart"/> (a <see cref="Stopwatch"/> reading).</summary>
    public void EndFrame(long frameStart, bool screenChanged)
    {
        var end = Stopwatch.GetTimestamp();
        stats?.Add(frameStart, end, screenChanged);
        if (SleepFor((end - frameStart) / (double)Stopwatch.Frequency) is { } rest)
            Thread.Sleep(rest);
    }

    /// <summary>How long to sleep after a frame's work of <paramref name="workSeconds"/>: what is left of the frame, less a little for waking; none when under a millisecond is left.</summary>
    public static TimeSpan? SleepFor(double workSeconds)
    {
        var remaining = FrameSeconds - workSeconds;
        return remaining > 0.001 ? TimeSpan.FromSeconds(remaining - 0.0005) : null;
    }
}
