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

    public static ServerProcess Start(string database, params string[] extra) => Start(database, new Dictionary<string, string>(), extra);

    /// <summary>The server with environment variables of its own; without a --urls among them it is given one.</summary>
    public static ServerProcess Start(string database, IReadOnlyDictionary<string, string> environment, params string[] extra)
        => Start([], database, environment, extra);

    /// <summary>The server run by <paramref name="wrapper"/> (such as prlimit and its options), which must exec it in its place.</summary>
    public static ServerProcess Start(IReadOnlyList<string> wrapper, string database, IReadOnlyDictionary<string, string> environment, params string[] extra)
    {
        var info = new ProcessStartInfo(wrapper.Count > 0 ? wrapper[0] : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in wrapper.Skip(1).Concat(wrapper.Count > 0 ? ["dotnet"] : []))
            info.ArgumentList.Add(a);
        foreach (var a in new[] { Repo.ServerDll, "--database", database })
            info.ArgumentList.Add(a);
        if (!environment.Keys.Any(k => k.EndsWith("_URLS", StringComparison.Ordinal)))
        {
            info.ArgumentList.Add("--urls");
            info.ArgumentList.Add("http://127.0.0.1:0");
        }
        foreach (var (k, v) in ServerFactory.Roomy)
            info.ArgumentList.Add($"--{k}={v}");
        foreach (var a in extra)
            info.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
            info.Environment[k] = v;
        var server = new ServerProcess(Process.Start(info)!);
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Line(string? line)
        {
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
    public static (int Exit, string Errors) RunToEnd(params string[] args) => RunToEnd(new Dictionary<string, string>(), args).ToTuple() is var t ? (t.Item1, t.Item2) : default;

    /// <summary>As <see cref="RunToEnd(string[])"/>, with environment variables of its own; also returns its standard output.</summary>
    public static (int Exit, string Errors, string Output) RunToEnd(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Repo.ServerDll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
            info.Environment[k] = v;
        using var p = Process.Start(info)!;
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill();
            throw new TimeoutException("the server did not stop by itself");
        }
        return (p.ExitCode, errors.Result, output.Result);
    }

    /// <summary>
    /// The server with its standard output a pipe that nobody reads (its standard error is read),
    /// listening on <paramref name="port"/>; call <see cref="Drain"/> to start reading it.
    /// </summary>
    public static ServerProcess StartUnread(string database, int port)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Repo.ServerDll, "--database", database, "--urls", $"http://127.0.0.1:{port}" })
            info.ArgumentList.Add(a);
        foreach (var (k, v) in ServerFactory.Roomy)
            info.ArgumentList.Add($"--{k}={v}");
        var server = new ServerProcess(Process.Start(info)!) { Address = new Uri($"http://127.0.0.1:{port}") };
        server.Process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                server._output.Enqueue(e.Data);
        };
        server.Process.BeginErrorReadLine();
        return server;
    }

    /// <summary>Starts reading the standard output that <see cref="StartUnread"/> left unread.</summary>
    public void Drain()
    {
        Process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                _output.Enqueue(e.Data);
        };
        Process.BeginOutputReadLine();
    }

    public static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Kill() => Process.Kill();

    /// <summary>
    /// Signal 15 is SIGTERM, which a process can handle to shut down in order; Kill gives it no
    /// such chance.
    /// </summary>
    public void Terminate() => _ = kill(Process.Id, 15);

    private bool _disposed;

    /// <summary>Kills the server if it still runs; once only, however often it is called.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (!Process.HasExited)
        {
            Process.Kill();
            Process.WaitForExit();
        }
        Process.Dispose();
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
