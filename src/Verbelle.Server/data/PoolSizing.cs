using System.Globalization;
using Npgsql;
using Verbelle.Server.Configuration;

namespace Verbelle.Server.Data;

/// <summary>
/// How many connections this instance may hold to PostgreSQL: its share of what the database
/// allows (max_connections, less the connections it keeps for superusers and roles of its own),
/// divided among the instances the operator says run (<c>instances</c>, 1 unless set). A pool
/// larger than its share would meet "too many connections" under load; a share too small to
/// work with refuses to start, saying why.
/// </summary>
public static class PoolSizing
{
    /// <summary>Npgsql's own largest pool: the size where the share is larger.</summary>
    public const int Largest = 100;

    /// <summary>Fewer than this, and a board read and a few submits at once would queue behind each other.</summary>
    public const int Smallest = 4;

    /// <summary>The pool's size for this instance; a <see cref="StartupException"/> when there is no room for one.</summary>
    public static async Task<int> Size(ServerOptions options, int instances, int? given, CancellationToken cancel)
    {
        var (max, reserved) = await Allowed(options, cancel);
        var share = (max - reserved) / instances;
        var room = $"the database allows {max} connections (max_connections), {reserved} of them kept for superusers and reserved roles, "
            + $"which leaves {share} for each of {instances} instance{(instances == 1 ? "" : "s")}";
        if (given is { } size)
        {
            return size <= share ? size
                : throw new StartupException($"the connection string asks for a pool of {size} (Maximum Pool Size), but {room}: lower it, raise max_connections, or run fewer instances");
        }
        return share >= Smallest ? Math.Min(Largest, share)
            : throw new StartupException($"{room}, fewer than the {Smallest} an instance needs: raise max_connections or run fewer instances (setting 'instances')");
    }

    /// <summary>The 'instances' setting: how many servers share the database.</summary>
    public static int Instances(IConfiguration config)
    {
        var text = config["instances"];
        return text is null ? 1
            : int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n
            : throw new StartupException($"setting 'instances' must be a whole number above 0 (how many servers share the database), not '{text}'");
    }

    private static async Task<(int Max, int Reserved)> Allowed(ServerOptions options, CancellationToken cancel)
    {
        // One connection of its own, outside any pool: the pool is not sized yet.
        var cs = new NpgsqlConnectionStringBuilder(options.Database) { Pooling = false };
        if (!new System.Data.Common.DbConnectionStringBuilder { ConnectionString = options.Database }.ContainsKey("Timeout"))
            cs.Timeout = 5;
        await using var conn = new NpgsqlConnection(cs.ConnectionString);
        await conn.OpenAsync(cancel);
        await using var cmd = new NpgsqlCommand("""
            SELECT current_setting('max_connections')::int,
                   current_setting('superuser_reserved_connections')::int + COALESCE(current_setting('reserved_connections', true)::int, 0)
            """, conn);
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        await reader.ReadAsync(cancel);
        return (reader.GetInt32(0), reader.GetInt32(1));
    }
}
