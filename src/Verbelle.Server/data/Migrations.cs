using System.Globalization;
using Npgsql;
using Verbelle.Server.Configuration;

namespace Verbelle.Server.Data;

/// <summary>
/// Brings the database's schema up to the one this server knows: numbered migrations, each in
/// one transaction with its record in schema_migrations. Instances starting together take turns
/// under an advisory lock held by each transaction; a schema newer than this server knows is refused.
/// </summary>
public static class Migrations
{
    // An arbitrary constant of our own: the advisory lock that migrations take turns under.
    private const long LockKey = 0x56657262656C6C65;

    /// <summary>The migrations this server knows, by number: embedded as data/migrations/NNNN-name.sql.</summary>
    public static IReadOnlyList<(int Version, string Name, string Sql)> Known { get; } = Load();

    public static int Latest => Known[^1].Version;

    /// <summary>Applies what is missing; returns the numbers applied.</summary>
    public static async Task<IReadOnlyList<int>> Apply(NpgsqlDataSource dataSource, CancellationToken cancel = default)
    {
        await using var conn = await dataSource.OpenConnectionAsync(cancel);
        var applied = new List<int>();
        while (true)
        {
            // One migration a transaction, under a lock that ends with it: instances starting
            // together take turns, and each sees what the one before it applied.
            await using var tx = await conn.BeginTransactionAsync(cancel);
            await Execute(conn, "SELECT pg_advisory_xact_lock($1)", cancel, LockKey);
            await Execute(conn, """
                CREATE TABLE IF NOT EXISTS schema_migrations (
                    version integer PRIMARY KEY,
                    name text NOT NULL,
                    applied timestamptz NOT NULL DEFAULT now())
                """, cancel);
            var done = new HashSet<int>();
            await using (var cmd = new NpgsqlCommand("SELECT version FROM schema_migrations", conn))
            await using (var reader = await cmd.ExecuteReaderAsync(cancel))
            {
                while (await reader.ReadAsync(cancel))
                    done.Add(reader.GetInt32(0));
            }
            if (done.FirstOrDefault(v => Known.All(k => k.Version != v)) is var unknown and > 0)
                throw new StartupException($"the database's schema has migration {unknown}, which this server does not know (it knows up to {Latest}): run the newer server, or a copy of the database from before it");
            // Numbers are taken in blocks by the work that adds them, so a lower one may arrive
            // after a higher one was applied: every missing one is applied, lowest first.
            var next = Known.FirstOrDefault(k => !done.Contains(k.Version));
            if (next.Sql is null)
            {
                await tx.CommitAsync(cancel);
                return applied;
            }
            var (version, name, sql) = next;
            await Execute(conn, sql, cancel);
            await Execute(conn, "INSERT INTO schema_migrations (version, name) VALUES ($1, $2)", cancel, version, name);
            await tx.CommitAsync(cancel);
            applied.Add(version);
        }
    }

    private static async Task Execute(NpgsqlConnection conn, string sql, CancellationToken cancel, params object[] values)
    {
        await using var cmd = new NpgsqlCommand(sql, conn);
        foreach (var v in values)
            cmd.Parameters.Add(new NpgsqlParameter { Value = v });
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    private static List<(int, string, string)> Load()
    {
        var assembly = typeof(Migrations).Assembly;
        var list = new List<(int, string, string)>();
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith("migrations/", StringComparison.Ordinal)))
        {
            var file = resource["migrations/".Length..^".sql".Length];
            var version = int.Parse(file[..4], CultureInfo.InvariantCulture);
            using var reader = new StreamReader(assembly.GetManifestResourceStream(resource)!);
            list.Add((version, file[5..], reader.ReadToEnd()));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        for (var i = 1; i < list.Count; i++)
        {
            if (list[i].Item1 == list[i - 1].Item1)
                throw new InvalidOperationException($"two migrations are numbered {list[i].Item1}");
        }
        return list;
    }
}
