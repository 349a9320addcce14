using System.Diagnostics;
using System.Globalization;

namespace Verbelle.Desktop.Host;

/// <summary>
/// Work time of each frame the loop actually drew on the clock (update, input, drawing and the
/// buffer swap), leaving out the pacing sleep and any wait for input while idle. The first
/// frame is reported apart: it belongs to start-up, where software GL builds its shaders.
/// </summary>
internal sealed class FrameStats
{
    private readonly List<double> _workMs = new(capacity: 4096);
    private readonly List<double> _screenMs = [];

    /// <summary>Adds a frame; <paramref name="screenChanged"/> marks one that opened or closed a screen over the game.</summary>
    public void Add(long startTicks, long endTicks, bool screenChanged = false)
    {
        var ms = (endTicks - startTicks) * 1000.0 / Stopwatch.Frequency;
        _workMs.Add(ms);
        if (screenChanged && _workMs.Count > 1)
            _screenMs.Add(ms);
    }

    public string Summary()
    {
        if (_workMs.Count < 2)
            return "Frame stats: too few timed frames";
        var sorted = _workMs.Skip(1).Order().ToArray();
        var p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        return string.Create(CultureInfo.InvariantCulture,
            $"Frame stats: first frame {_workMs[0]:F2} ms; then {sorted.Length} frames, median {sorted[sorted.Length / 2]:F2} ms, p99 {p99:F2} ms, slowest {sorted[^1]:F2} ms")
            + (_screenMs.Count == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
                $"; {_screenMs.Count} frames opened or closed a screen, slowest {_screenMs.Max():F2} ms"));
    }
}
