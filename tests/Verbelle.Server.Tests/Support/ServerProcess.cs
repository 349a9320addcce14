/*
 * Runs the server's DLL through dotnet as a child process, in one of two ways. Start returns once
 * a line of output names the loopback address in use, and the caller then owns the process until
 * Dispose. RunToEnd suits a server expected to exit by itself, and gives back its exit code and
 * standard error. Both keep reading the two redirected streams, because a child blocks when it
 * writes to a full pipe that nobody empties.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Verbelle.Server.Tests.Support;

/// <summary>The built server as a real process on a loopback port of its own choosing, for the tests that signal or kill it.</summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly ConcurrentQueue<string> _output = new();

    private ServerProcess(Process process) => Process = process;

    public Process Process { get; }

    public Uri Address { get; private set; } = null!;

    public IReadOnlyCollection<string> Output => _output;

    public static ServerProcess Start(string database, params string[] extra)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 lets the system pick a free port, so the real one is known only from the line the
        // server prints.
        foreach (var a in new[] { Repo.ServerDll, "--database", database, "--urls", "http://127.0.0.1:0" })
            info.ArgumentList.Add(a);
        foreach (var (k, v) in ServerFactory.Roomy)
            info.ArgumentList.Add($"--{k}={v}");
        foreach (var a in extra)
            info.ArgumentList.Add(a);
        var server = new ServerProcess(Process.Start(info)!);
        // Completed by whichever comes first, the address or the exit; the Try calls make the
        // later one do nothing. An early exit makes the Wait below throw at once instead of using
        // up its 60 seconds.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Line(string? line)
        {
            // A null line marks the end of a redirected stream.
            if (line is null)
                return;
            server._output.Enqueue(line);
            if (Listening().Match(line) is { Success: true } m)
                listening.TrySetResult(new Uri(m.Groups[1].Value));
        }
        server.Process.OutputDataReceived += (_, e) => Line(e.Data);
        server.Process.ErrorDataReceived += (_, e) => Line(e.Data);
        server.Process.BeginOutputReadLine();
        server.Process.BeginErrorReadLine();
        server.Process.EnableRaisingEvents = true;
        server.Process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the server exited: " + string.Join('\n', server._output)));
        if (!listening.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            server.Dispose();
            throw new TimeoutException("the server did not start listening: " + string.Join('\n', server._output));
        }
        server.Address = listening.Task.Result;
        return server;
    }

    /// <summary>Runs the server to its end (for start-up refusals) and returns its exit code and what it printed on standard error.</summary>
    public static (int Exit, string Errors) RunToEnd(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Repo.ServerDll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Both reads start before the wait, so a chatty server cannot stall on a full pipe and
        // miss the limit.
        var errors = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill();
            throw new TimeoutException("the server did not stop by itself");
        }
        return (p.ExitCode, errors.Result);
    }

    public void Kill() => Process.Kill();

    /// <summary>
    /// Signal 15 is SIGTERM, which a process can handle to shut down in order; Kill gives it no
    /// such chance.
    /// </summary>
    public void Terminate() => _ = kill(Process.Id, 15);

    public void Dispose()
    {
        if (!Process.HasExited)
        {
            Process.Kill();
            // Kill does not wait, so this holds the caller until the process has really gone.
            Process.WaitForExit();
        }
        Process.Dispose();
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
