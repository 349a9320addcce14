using System.Globalization;
using System.Runtime.InteropServices;

namespace Verbelle.Desktop.Host;

/// <summary>
/// What the machine gave the calling thread and the process, for timing runs: the thread's time
/// on a core and time spent ready but waiting for one (the kernel's scheduler statistics), and the
/// process's CPU time and involuntary switches over all its threads (the software GL's included).
/// </summary>
internal static partial class ThreadTimes
{
    private const int RusageSelf = 0;

    public readonly record struct Sample(double RunMs, double WaitMs, double ProcessCpuMs, long Preemptions)
    {
        public static Sample operator -(Sample a, Sample b)
            => new(a.RunMs - b.RunMs, a.WaitMs - b.WaitMs, a.ProcessCpuMs - b.ProcessCpuMs, a.Preemptions - b.Preemptions);
    }

    /// <summary>The figures now; zeros for those the system does not give.</summary>
    public static Sample Now()
    {
        double run = 0, wait = 0;
        try
        {
            // "time on a core (ns) time waiting for one (ns) time slices"
            var fields = File.ReadAllText("/proc/thread-self/schedstat").Split(' ');
            run = long.Parse(fields[0], CultureInfo.InvariantCulture) / 1e6;
            wait = long.Parse(fields[1], CultureInfo.InvariantCulture) / 1e6;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
        }
        Span<long> usage = stackalloc long[18];
        if (!OperatingSystem.IsLinux() || getrusage(RusageSelf, ref MemoryMarshal.GetReference(usage)) != 0)
            return new Sample(run, wait, 0, 0); // no C library to ask on Windows: a timing run there ended on it
        // struct rusage on 64-bit Linux: user and system time (seconds, microseconds), then 14 longs, the last the involuntary switches.
        var cpu = (usage[0] * 1000.0) + (usage[1] / 1000.0) + (usage[2] * 1000.0) + (usage[3] / 1000.0);
        return new Sample(run, wait, cpu, usage[17]);
    }

    [LibraryImport("libc.so.6")]
    private static partial int getrusage(int who, ref long usage);
}
