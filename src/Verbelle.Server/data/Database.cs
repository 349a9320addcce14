using System.Data.Common;
using Npgsql;
using Verbelle.Server.Configuration;

namespace Verbelle.Server.Data;

/// <summary>The pooled connections to PostgreSQL, and what tells a database that is down from a fault of ours.</summary>
public static class Database
{
    /// <summary>The pool for <paramref name="options"/>' database; of <paramref name="maxPoolSize"/> connections unless the string sets its own.</summary>
    public static NpgsqlDataSource Create(ServerOptions options, int? maxPoolSize = null)
    {
        var builder = new NpgsqlDataSourceBuilder(options.Database);
        var cs = builder.ConnectionStringBuilder;
        cs.ApplicationName ??= "verbelle-server";
        // Every acknowledged write is on disk before its answer, whatever the server's default;
        // times are read and written in UTC.
        cs.Options = string.Join(' ', new[] { cs.Options, "-c synchronous_commit=on -c TimeZone=UTC" }.Where(o => !string.IsNullOrEmpty(o)));
        // Our defaults, where the operator's string does not say otherwise. (Npgsql's own builder
        // answers ContainsKey with true for every keyword it knows, so ask a plain one.)
        var given = new DbConnectionStringBuilder { ConnectionString = options.Database };
        bool Given(string keyword) => given.Keys.Cast<string>().Any(k => string.Equals(k.Replace(" ", ""), keyword, StringComparison.OrdinalIgnoreCase));
        // One command per pooled connection at a time. Multiplexing (an operator's Multiplexing=true)
        // measured no faster once statements are prepared, and a request could hang when
        // PostgreSQL was stopped under load.
        if (!Given("Multiplexing"))
            cs.Multiplexing = false;
        // The same few statements run all day: prepare them once per connection. Prepared
        // statements also spare a connection the DISCARD ALL on its way back to the pool, which
        // would throw away PL/pgSQL's cached plans and have every call plan its function again.
        if (!Given("MaxAutoPrepare"))
            cs.MaxAutoPrepare = 32;
        if (!Given("Timeout"))
            cs.Timeout = 5;
        if (!Given("CommandTimeout"))
            cs.CommandTimeout = 10;
        if (maxPoolSize is { } max && GivenPoolSize(options.Database) is null)
            cs.MaxPoolSize = max;
        return builder.Build();
    }

    /// <summary>The pool size the operator's connection string sets (Maximum Pool Size, in any spelling Npgsql takes), if it sets one.</summary>
    public static int? GivenPoolSize(string connectionString)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        return given.Keys.Cast<string>().Any(k => k.Replace(" ", "").ToUpperInvariant() is "MAXIMUMPOOLSIZE" or "MAXPOOLSIZE")
            ? new NpgsqlConnectionStringBuilder(connectionString).MaxPoolSize
            : null;
    }

    /// <summary>True when the exception says the database could not be reached or went away, not that a statement was wrong.</summary>
    public static bool IsUnavailable(Exception e) => e switch
    {
        // 08: the connection failed; 57P: the server is shutting down or restarting; 53: it is out
        // of a resource (disk full, memory, too many connections). None is the request's fault.
        PostgresException pg => pg.SqlState.StartsWith("08", StringComparison.Ordinal) || pg.SqlState.StartsWith("57P", StringComparison.Ordinal)
            || pg.SqlState.StartsWith("53", StringComparison.Ordinal),
        NpgsqlException => true,
        TimeoutException or System.Net.Sockets.SocketException => true,
        InvalidOperationException when e.InnerException is { } inner => IsUnavailable(inner),
        _ => e.InnerException is { } inner2 && IsUnavailable(inner2),
    };
}

/// <summary>The pool's size, worked out at start-up before the pool is made.</summary>
public sealed class PoolSize
{
    public int? Max { get; set; }
}
