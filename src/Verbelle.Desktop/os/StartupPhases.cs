using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Verbelle.Desktop.Os;

/// <summary>
/// When each step of start-up ended, in milliseconds after the process started, so a timing run
/// (<c>--frame-stats</c>) can say where the time before the first frame went. Marks cost a clock
/// read; the line is only built when asked for.
/// </summary>
public static class StartupPhases
{
    private static readonly Lock Gate = new();
    // A step's end as a clock reading, or its own length in milliseconds (negative); turned into
    // times after the process's start only when the line is built, so a mark costs a clock read.
    private static readonly List<(string Phase, long Ticks, double Took, long Compiled, double CompilingMs)> Marks = [];

    /// <summary>Milliseconds since the process started, from the system's record of its start.</summary>
    public static double MillisecondsSinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>Notes that <paramref name="phase"/> ended now; from any thread.</summary>
    public static void Mark(string phase)
    {
        var now = Stopwatch.GetTimestamp();
        // Methods compiled as they first ran, over all threads: what a build without them ahead of time pays.
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var compiling = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
        lock (Gate)
            Marks.Add((phase, now, 0, compiled, compiling));
    }

    /// <summary>Notes a step's own length (the parts of one frame), in milliseconds.</summary>
    public static void Took(string phase, double ms)
    {
        lock (Gate)
            Marks.Add((phase, 0, ms, -1, 0));
    }

    /// <summary>"Start-up phases: main 41 ms, ..." with each step's end, or its length where it gave one, and what the managed heap took.</summary>
    public static string Summary()
    {
        var line = new StringBuilder("Start-up phases:");
        var startTicks = Stopwatch.GetTimestamp() - (long)(MillisecondsSinceProcessStart() * Stopwatch.Frequency / 1000.0);
        lock (Gate)
        {
            foreach (var (phase, ticks, took, compiled, compiling) in Marks)
            {
                if (ticks != 0)
                    line.Append(CultureInfo.InvariantCulture, $" {phase} at {(ticks - startTicks) * 1000.0 / Stopwatch.Frequency:F1} ms{(compiled > 0 ? $" ({compiled} methods compiled, {compiling:F1} ms)" : "")};");
                else
                    line.Append(CultureInfo.InvariantCulture, $" {phase} took {took:F1} ms;");
            }
        }
        // What the managed heap took meanwhile: all of it stays resident until the first collection.
        line.Append(CultureInfo.InvariantCulture, $" managed heap: {GC.GetTotalAllocatedBytes() / 1048576.0:F1} MiB allocated, {GC.CollectionCount(0)} collections");
        return line.ToString();
    }
}
