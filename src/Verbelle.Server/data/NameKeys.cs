using Npgsql;
using NpgsqlTypes;
using Verbelle.Players;

namespace Verbelle.Server.Data;

/// <summary>
/// Brings the keys of the names kept in the database to the rule of this server's version (see
/// <see cref="PlayerNames.Key"/>), once per version: no two rows may hold one key, so where two
/// names kept from before now share one, the earlier player holds it and the later keeps a key
/// of its own. Both names stay usable; a new sign-up against either is refused.
/// </summary>
public static class NameKeys
{
    private const long LockKey = 0x4E616D654B657973; // an arbitrary constant of our own

    public static string Version => $"{Normalisation.UnicodeVersion}; {LookAlikes.Version}; capitals, then small letters";

    /// <summary>Rewrites what needs it; returns how many keys changed and how many names now share a key with an earlier one.</summary>
    public static async Task<(int Changed, int Shared)> Refresh(NpgsqlDataSource dataSource, CancellationToken cancel = default)
    {
        await using var conn = await dataSource.OpenConnectionAsync(cancel);
        await using var tx = await conn.BeginTransactionAsync(cancel);
        await Execute(conn, "SELECT pg_advisory_xact_lock($1)", cancel, LockKey);
        await using (var known = new NpgsqlCommand("SELECT EXISTS (SELECT 1 FROM name_key_versions WHERE version = $1)", conn))
        {
            known.Parameters.Add(new NpgsqlParameter { Value = Version });
            if ((bool)(await known.ExecuteScalarAsync(cancel))!)
            {
                await tx.CommitAsync(cancel);
                return (0, 0);
            }
        }
        // No sign-up or rename while the keys move.
        await Execute(conn, "LOCK TABLE players IN SHARE ROW EXCLUSIVE MODE", cancel);
        var rows = new List<(Guid Id, string Name, string Key, string? Look)>();
        await using (var read = new NpgsqlCommand("SELECT id, name, name_key, look_key FROM players ORDER BY created, id", conn))
        await using (var reader = await read.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
                rows.Add((reader.GetGuid(0), reader.GetString(1), reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3)));
        }
        var held = new HashSet<string>(StringComparer.Ordinal);
        var keys = new string[rows.Count];
        var looks = new string[rows.Count];
        var losers = new List<int>();
        for (var i = 0; i < rows.Count; i++)
        {
            looks[i] = PlayerNames.Key(rows[i].Name);
            if (held.Add(looks[i]))
                keys[i] = looks[i];
            else
                losers.Add(i);
        }
        // A later name keeps its old key where nobody holds it, else one no name can have.
        foreach (var i in losers)
        {
            keys[i] = held.Add(rows[i].Key) ? rows[i].Key : "#" + rows[i].Id;
            held.Add(keys[i]);
        }
        var changed = Enumerable.Range(0, rows.Count).Where(i => keys[i] != rows[i].Key || looks[i] != rows[i].Look).ToList();
        if (changed.Count > 0)
        {
            var ids = changed.Select(i => rows[i].Id).ToArray();
            // Through a value of each row's own first, so that no two rows hold one key in between.
            await Execute(conn, "UPDATE players p SET name_key = '#' || p.id || '#' FROM unnest($1::uuid[]) n (id) WHERE p.id = n.id", cancel, ids);
            await Execute(conn, """
                UPDATE players p SET name_key = n.key, look_key = n.look
                FROM unnest($1::uuid[], $2::text[], $3::text[]) n (id, key, look) WHERE p.id = n.id
                """, cancel, ids, changed.Select(i => keys[i]).ToArray(), changed.Select(i => looks[i]).ToArray());
        }
        await Execute(conn, "INSERT INTO name_key_versions (version) VALUES ($1)", cancel, Version);
        await tx.CommitAsync(cancel);
        return (changed.Count, losers.Count);
    }

    private static async Task Execute(NpgsqlConnection conn, string sql, CancellationToken cancel, params object[] values)
    {
        await using var cmd = new NpgsqlCommand(sql, conn);
        foreach (var v in values)
        {
            cmd.Parameters.Add(v switch
            {
                Guid[] g => new NpgsqlParameter { Value = g, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Uuid },
                string[] t => new NpgsqlParameter { Value = t, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text },
                _ => new NpgsqlParameter { Value = v },
            });
        }
        await cmd.ExecuteNonQueryAsync(cancel);
    }
}
