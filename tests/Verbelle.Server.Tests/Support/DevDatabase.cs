using System.Diagnostics;
using Npgsql;

namespace Verbelle.Server.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL cluster made by server/dev-database, started when first needed and
/// removed at the end. Where PostgreSQL is not installed the tests that need it are skipped,
/// unless VERBELLE_REQUIRE_DATABASE is set (as in CI): then they fail.
/// </summary>
public sealed class DevDatabase : IDisposable
{
    private readonly Lazy<string> _cluster;
    private readonly string _folder;
    private int _databases;

    public DevDatabase(int maxConnections = 400, string? folder = null)
    {
        _maxConnections = maxConnections;
        _folder = folder ?? Path.Combine(Path.GetTempPath(), "verbelle-db-" + Guid.NewGuid().ToString("N")[..12]);
        _cluster = new Lazy<string>(() => Script("start"));
    }

    private readonly int _maxConnections;

    public static bool Installed => Directory.Exists("/usr/lib/postgresql")
        && Directory.GetDirectories("/usr/lib/postgresql").Any(d => File.Exists(Path.Combine(d, "bin", "initdb")));

    /// <summary>The cluster's own database, as the script prints it.</summary>
    public string ClusterConnectionString
    {
        get
        {
            Require();
            return _cluster.Value;
        }
    }

    public static void Require()
    {
        if (Installed)
            return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("VERBELLE_REQUIRE_DATABASE")))
            throw new InvalidOperationException("PostgreSQL is not installed (apt-get install postgresql), and VERBELLE_REQUIRE_DATABASE is set");
        Skip.If(true, "PostgreSQL is not installed");
    }

    /// <summary>A new, empty database on the cluster, for one test class or one test.</summary>
    public string NewDatabase()
    {
        var name = $"test{Interlocked.Increment(ref _databases)}";
        using (var conn = new NpgsqlConnection(ClusterConnectionString))
        {
            conn.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", conn); // a name of our own, not input
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(ClusterConnectionString) { Database = name }.ConnectionString;
    }

    /// <summary>Stops PostgreSQL at once, as a power cut would.</summary>
    public void Halt() => Script("halt");

    /// <summary>Starts it again after <see cref="Halt"/>; it recovers from its log.</summary>
    public void Start() => Script("start");

    public void Dispose()
    {
        if (_cluster.IsValueCreated)
            Script("stop");
    }

    private string Script(string command)
    {
        var info = new ProcessStartInfo(Path.Combine(Repo.Root, "server", "dev-database"), [command, _folder])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.Environment["DEV_DATABASE_MAX_CONNECTIONS"] = _maxConnections.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"server/dev-database {command} took more than two minutes");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"server/dev-database {command} failed ({p.ExitCode}): {errors.Result}");
        return output.Result.Trim().Split('\n')[^1];
    }
}

