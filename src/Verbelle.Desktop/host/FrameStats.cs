using System.Diagnostics;
using System.Globalization;

namespace Verbelle.Desktop.Host;

/// <summary>
/// Work time of each frame the loop actually drew on the clock (update, input, drawing and the
/// buffer swap), leaving out the pacing sleep and any wait for input while idle. The first
/// frame is reported apart: it belongs to start-up, where software GL builds its shaders.
/// Frames over their sixtieth of a second are listed with what they did and what the machine
/// did to them, to tell the game's own work apart from a busy machine's.
/// </summary>
internal sealed class FrameStats
{
    /// <summary>A frame's share of a second at 60 fps, in milliseconds.</summary>
    public const double BudgetMs = 1000.0 / 60;
    private const int SlowFramesListed = 12;

    private readonly List<double> _workMs = new(capacity: 4096);
    private readonly List<double> _screenMs = [];
    private readonly List<string> _slow = [];
    private readonly List<string> _doing = [];
    private readonly Dictionary<string, int> _slowBy = [];
    private int _slowCount;
    private ThreadTimes.Sample _start;

    /// <summary>Starts a frame: what the machine has given this process so far, and nothing done yet.</summary>
    public void Begin()
    {
        _doing.Clear();
        _start = ThreadTimes.Now();
    }

    /// <summary>Notes a piece of work the frame under way does, named for the list of slow frames.</summary>
    public void Doing(string what)
    {
        if (!_doing.Contains(what))
            _doing.Add(what);
    }

    /// <summary>Adds a frame; <paramref name="screenChanged"/> marks one that opened or closed a screen over the game.</summary>
    public void Add(long startTicks, long endTicks, bool screenChanged = false)
    {
        var ms = (endTicks - startTicks) * 1000.0 / Stopwatch.Frequency;
        _workMs.Add(ms);
        if (screenChanged && _workMs.Count > 1)
            _screenMs.Add(ms);
        if (ms <= BudgetMs)
            return;
        var doing = screenChanged ? string.Join(", ", _doing.Append("a screen opened or closed")) : _doing.Count == 0 ? "nothing noted" : string.Join(", ", _doing);
        _slowBy[doing] = _slowBy.GetValueOrDefault(doing) + 1;
        if (_slowCount++ < SlowFramesListed)
            _slow.Add(Describe(_workMs.Count - 1, ms, ThreadTimes.Now() - _start, doing));
    }

    private static string Describe(int index, double ms, ThreadTimes.Sample used, string doing)
    {
        return string.Create(CultureInfo.InvariantCulture,
            $"#{index} {ms:F1} ms (loop thread ran {used.RunMs:F1} ms, waited {used.WaitMs:F1} ms for a core and {Math.Max(0, ms - used.RunMs - used.WaitMs):F1} ms on the GL's threads or the X server; process {used.ProcessCpuMs:F1} ms of CPU, {used.Preemptions} preemptions; {doing})");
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

    /// <summary>The frames over budget, first frame included, as far as they were listed; empty when none were.</summary>
    public string SlowFrames()
        => _slowCount == 0 ? "Slow frames: none over 16.7 ms"
            : $"Slow frames: {_slowCount} over 16.7 ms ({string.Join("; ", _slowBy.OrderByDescending(p => p.Value).Select(p => $"{p.Value} {p.Key}"))}){(_slowCount > SlowFramesListed ? $", the first {SlowFramesListed}" : "")}: {string.Join("; ", _slow)}";
}
