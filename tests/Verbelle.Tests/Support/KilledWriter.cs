using System.Diagnostics;

namespace Verbelle.Tests.Support;

/// <summary>
/// Runs tests/Verbelle.StoreWriter, which reports each write once it has returned, and kills it
/// (SIGKILL: no clean-up runs) after a number of reports: what it reported must have survived.
/// </summary>
public static class KilledWriter
{
    /// <summary>
    /// Every number reported before the kill, starting at <paramref name="start"/>: the kill comes once
    /// <paramref name="reports"/> have been read, and the writer goes on writing until it lands, so
    /// the reports still in the pipe then are read too. Under load that can be thousands more.
    /// </summary>
    public static List<int> WriteThenKill(string path, int start, int reports, params string[] mode)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Verbelle.StoreWriter.dll"), path, start.ToString() }.Concat(mode))
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var reported = new List<int>(reports);
        for (var n = 0; n < reports; n++)
            reported.Add(int.Parse(p.StandardOutput.ReadLine()!));
        p.Kill();
        p.WaitForExit();
        // A report is whole once its line ends; one cut short by the kill was not made.
        var rest = p.StandardOutput.ReadToEnd().Split('\n');
        reported.AddRange(rest[..^1].Select(int.Parse));
        return reported;
    }
}
