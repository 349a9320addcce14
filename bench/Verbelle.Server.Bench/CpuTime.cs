using System.Globalization;

namespace Verbelle.Server.Bench;

/// <summary>CPU seconds used so far by a process, or by a PostgreSQL cluster (its postmaster and every backend), as the kernel counts them.</summary>
internal static class CpuTime
{
    public static double OfProcess(int pid) => Read(pid, children: false) ?? 0;

    /// <summary>The cluster's postmaster with its live children and the ones that have ended.</summary>
    public static double OfCluster(string dataFolder)
    {
        var postmaster = int.Parse(File.ReadLines(Path.Combine(dataFolder, "postmaster.pid")).First(), CultureInfo.InvariantCulture);
        var total = Read(postmaster, children: true) ?? 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(dir), out var pid) && pid != postmaster && Parent(pid) == postmaster)
                total += Read(pid, children: false) ?? 0;
        }
        return total;
    }

    private static string[]? Fields(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        }
        catch (IOException)
        {
            return null; // it ended meanwhile
        }
    }

    private static int? Parent(int pid) => Fields(pid) is { } f ? int.Parse(f[1], CultureInfo.InvariantCulture) : null;

    // utime, stime (and cutime, cstime of children waited for), fields 14 to 17, in ticks of 1/100 s.
    private static double? Read(int pid, bool children)
    {
        if (Fields(pid) is not { } f)
            return null;
        var ticks = long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
        if (children)
            ticks += long.Parse(f[13], CultureInfo.InvariantCulture) + long.Parse(f[14], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }
}
