using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Verbelle.Tests.Online;

/// <summary>
/// The game's own games server, built beside the tests, run as a real process on a loopback port
/// of its own, on a throwaway PostgreSQL cluster made by server/dev-database (as CI runs it). It
/// can be stopped and started again on the same address, made to hang, and have its database
/// halted. Skipped where PostgreSQL or the built server is missing, unless VERBELLE_REQUIRE_DATABASE is set.
/// </summary>
public sealed class RealServer : IDisposable
{
    private static readonly Dictionary<string, string> Roomy = new()
    {
        ["RateLimits:AddressPerSecond"] = "100000",
        ["RateLimits:AddressBurst"] = "100000",
        ["RateLimits:PlayerPerSecond"] = "100000",
        ["RateLimits:PlayerBurst"] = "100000",
        ["RateLimits:SignUpsPerMinute"] = "100000",
    };

    private readonly string _cluster = Path.Combine(Path.GetTempPath(), "verbelle-online-db-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly ConcurrentQueue<string> _log = new();
    private string? _database;
    private bool _halted;
    private Process? _process;

    public RealServer() => Port = FreePort();

    public int Port { get; }
    public Uri Address => new($"http://127.0.0.1:{Port}/");

    /// <summary>Every line the server has printed, across its runs.</summary>
    public IReadOnlyCollection<string> Log => _log;

    /// <summary>Where the server's project and script are: this repository, or VERBELLE_SERVER_ROOT.</summary>
    private static string Root => Environment.GetEnvironmentVariable("VERBELLE_SERVER_ROOT") is { Length: > 0 } root ? root : RepoRoot();

    private static string Dll
    {
        get
        {
            var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
            return Path.Combine(Root, "src", "Verbelle.Server", "bin", configuration, "net10.0", "verbelle-server.dll");
        }
    }

    private static string Script => Path.Combine(Root, "server", "dev-database");

    public static void Require()
    {
        var missing = !Directory.Exists("/usr/lib/postgresql") ? "PostgreSQL is not installed"
            : !File.Exists(Script) ? "server/dev-database is not there"
            : !File.Exists(Dll) ? $"the server is not built ({Dll})"
            : null;
        if (missing is null)
            return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("VERBELLE_REQUIRE_DATABASE")))
            throw new InvalidOperationException(missing + ", and VERBELLE_REQUIRE_DATABASE is set");
        Skip.If(true, missing);
    }

    /// <summary>Starts the server (and the database, the first time) and waits until it is ready.</summary>
    public void Start()
    {
        Require();
        StartDatabase();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Dll, "--database", _database!, "--urls", $"http://127.0.0.1:{Port}" })
            info.ArgumentList.Add(a);
        foreach (var (k, v) in Roomy)
            info.ArgumentList.Add($"--{k}={v}");
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        using var http = new HttpClient();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            try
            {
                if (http.GetAsync(new Uri(Address, "readyz")).GetAwaiter().GetResult().StatusCode == HttpStatusCode.OK)
                    return;
            }
            catch (HttpRequestException)
            {
            }
            if (_process.HasExited || DateTime.UtcNow > deadline)
                throw new InvalidOperationException("the server did not start: " + string.Join('\n', _log));
            Thread.Sleep(50);
        }
    }

    /// <summary>Stops the server as its operator would (SIGTERM), and waits for it to be gone.</summary>
    public void Stop()
    {
        if (_process is not { HasExited: false } p)
            return;
        Resume();
        _ = kill(p.Id, 15);
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
            p.Kill();
        p.WaitForExit();
        _process = null;
    }

    /// <summary>The server stops answering, connections held open: SIGSTOP.</summary>
    public void Hang() => _ = kill(_process!.Id, 19);

    public void Resume()
    {
        if (_process is { HasExited: false } p)
            _ = kill(p.Id, 18);
    }

    /// <summary>PostgreSQL stopped at once: the server answers 503 until it is back.</summary>
    public void HaltDatabase()
    {
        RunScript("halt");
        _halted = true;
    }

    /// <summary>Makes the database the first time, or starts it again after a halt.</summary>
    public void StartDatabase()
    {
        if (_database is not null && !_halted)
            return;
        _database = RunScript("start");
        _halted = false;
    }

    /// <summary>Runs SQL on the server's database as its operator would with psql (to set what a test cannot reach through the API).</summary>
    public void Sql(string sql)
    {
        StartDatabase();
        var parts = _database!.Split(';').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var psql = Directory.GetFiles("/usr/lib/postgresql", "psql", SearchOption.AllDirectories).First();
        var info = new ProcessStartInfo(psql) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-h", parts["Host"], "-p", parts["Port"], "-U", parts["Username"], "-d", parts["Database"], "-v", "ON_ERROR_STOP=1", "-c", sql })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"psql failed: {errors.Result}");
    }

    /// <summary>How many requests the server logged for a method and path (a path starting with it).</summary>
    public int Requests(string method, string path) => _log.Count(l => l.Contains($"\"Message\":\"{method} {path}", StringComparison.Ordinal));

    public void Dispose()
    {
        try
        {
            Stop();
        }
        finally
        {
            if (Directory.Exists(_cluster))
                RunScript("stop");
        }
    }

    private void Keep(string? line)
    {
        if (line is not null)
            _log.Enqueue(line);
    }

    private string RunScript(string command)
    {
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Script, command, _cluster })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill();
            throw new TimeoutException($"server/dev-database {command} did not finish");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"server/dev-database {command} failed: {errors.Result}");
        return output.Result.Trim();
    }

    // The server binds the port later, and again after each stop. A port the system hands out
    // (port 0) is one of those it also gives every outgoing connection, so on a busy machine a
    // client elsewhere could take it meanwhile; ports below that range are only ever taken by
    // a listener that asks for one by number.
    private static int FreePort()
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var port = Random.Shared.Next(20_000, 32_000);
            using var listener = new TcpListener(IPAddress.Loopback, port);
            try
            {
                listener.Start();
                return port;
            }
            catch (SocketException)
            {
                // taken: another
            }
        }
        throw new InvalidOperationException("no free port from 20000 to 31999");
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Verbelle.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("cannot find Verbelle.slnx above " + AppContext.BaseDirectory);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
