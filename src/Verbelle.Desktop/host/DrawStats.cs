using System.Diagnostics;
using System.Globalization;

namespace Verbelle.Desktop.Host;

/// <summary>
/// The drawing budget of each frame (see <see cref="DrawCounters"/>): how many times over it covered
/// the window's pixels, its draw calls, texture changes and target changes, beside its time. The
/// first frames are listed one by one, the rest summed up. Counting waits on the GL at each
/// frame's end, so the times are those of frames that waited for their drawing to finish.
/// </summary>
internal sealed class DrawStats
{
    private const int FramesListed = 3;

    private readonly List<string> _listed = [];
    private readonly List<DrawCounters.Counts> _rest = [];
    private readonly string? _unavailable;
    private long _start;
    private long _frame = -1;
    private long _windowPixels = 1;
    private (int Width, int Height) _size;

    public DrawStats() => _unavailable = DrawCounters.Install();

    /// <summary>Starts counting a frame of the loop.</summary>
    public void Begin(long frame)
    {
        _frame = frame;
        _start = Stopwatch.GetTimestamp();
        DrawCounters.BeginFrame();
    }

    /// <summary>Ends the frame begun, drawn into a window of <paramref name="width"/> by <paramref name="height"/> pixels; a frame that drew nothing is left out.</summary>
    public void End(int width, int height, string what)
    {
        var counts = DrawCounters.EndFrame();
        var ms = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
        if (counts.Draws == 0)
            return;
        _size = (width, height);
        _windowPixels = Math.Max(1L, (long)width * height);
        if (_listed.Count < FramesListed)
            _listed.Add(string.Create(CultureInfo.InvariantCulture,
                $"frame {_frame} ({what}): covered {Times(counts.Fragments)}x the window ({counts.Fragments} fragments), {counts.Draws} draws, {counts.TextureChanges} texture changes, {counts.TargetChanges} target changes, {ms:F2} ms"));
        else
            _rest.Add(counts);
    }

    private double Times(long fragments) => Math.Round((double)fragments / _windowPixels, 2);

    public string Summary()
    {
        if (_unavailable is not null)
            return $"Draw stats: not counted: {_unavailable}";
        if (_listed.Count == 0)
            return "Draw stats: no frame drew";
        var text = $"Draw stats at {_size.Width} x {_size.Height}: {string.Join("; ", _listed)}";
        if (_rest.Count == 0)
            return text;
        var covered = _rest.Select(c => c.Fragments).Order().ToArray();
        var changes = _rest.Select(c => c.TextureChanges).Order().ToArray();
        var draws = _rest.Select(c => c.Draws).Order().ToArray();
        return text + string.Create(CultureInfo.InvariantCulture,
            $"; then {_rest.Count} frames that drew: covered median {Times(covered[covered.Length / 2])}x, most {Times(covered[^1])}x; draws median {draws[draws.Length / 2]}, most {draws[^1]}; texture changes median {changes[changes.Length / 2]}, most {changes[^1]}");
    }
}
