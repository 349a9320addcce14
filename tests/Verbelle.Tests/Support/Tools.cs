using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Verbelle.Tests.Support;

/// <summary>Starting and stopping the outside programs the real-window and real-sound tests drive.</summary>
internal static class Tools
{
    public static bool OnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, tool)));

    public static Process Start(string tool, IReadOnlyDictionary<string, string> environment, params string[] args)
        => Start(tool, environment, callerReadsOutput: false, args);

    private static Process Start(string tool, IReadOnlyDictionary<string, string> environment, bool callerReadsOutput, string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
            info.Environment[k] = v;
        var p = Process.Start(info)!;
        // Drain what nobody reads so a chatty tool never blocks on a full pipe.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        if (!callerReadsOutput)
        {
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
        }
        return p;
    }

    /// <summary>
    /// Has a program start with every signal at its default handling, however the tests were
    /// started: run in the background from a script or under nohup, they would pass on SIGINT and
    /// SIGHUP ignored, and the game would never hear them.
    /// </summary>
    public static ProcessStartInfo WithDefaultSignals(ProcessStartInfo info)
    {
        if (OperatingSystem.IsWindows())
            return info;
        info.ArgumentList.Insert(0, info.FileName);
        info.ArgumentList.Insert(0, "--default-signal");
        info.FileName = "env";
        return info;
    }

    /// <summary>Runs a program to its end and returns its exit code (-1 when it could not be started).</summary>
    public static int Run(string tool, params string[] args)
    {
        try
        {
            using var p = Start(tool, new Dictionary<string, string>(), callerReadsOutput: false, args);
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    /// <summary>Runs a program to its end and returns what it printed.</summary>
    public static string Output(string tool, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        using var p = Start(tool, environment, callerReadsOutput: true, args);
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    /// <summary>Asks a program to finish as Ctrl+C would, so it can close its files properly.</summary>
    public static void Interrupt(Process p) => Signal(p, 2);

    /// <summary>Sends a program a signal by its number (15 SIGTERM, 2 SIGINT, 1 SIGHUP).</summary>
    public static void Signal(Process p, int signal)
    {
        if (!p.HasExited)
            _ = kill(p.Id, signal);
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
