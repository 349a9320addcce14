using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Verbelle.Tests.Support;

/// <summary>Starting and stopping the outside programs the real-window and real-sound tests drive.</summary>
internal static class Tools
{
    public static bool OnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, tool)));

    public static Process Start(string tool, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
            info.Environment[k] = v;
        var p = Process.Start(info)!;
        // Drain both pipes so a chatty tool never blocks on a full one.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Asks a program to finish as Ctrl+C would, so it can close its files properly.</summary>
    public static void Interrupt(Process p)
    {
        if (!p.HasExited)
            _ = kill(p.Id, 2);
    }

    public static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(2000);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    [DllImport("libc.so.6", SetLastError = true)]
#pragma warning disable IDE1006 // the C library's own name
    private static extern int kill(int pid, int signal);
#pragma warning restore IDE1006
}
