using Npgsql;
using NpgsqlTypes;

namespace Verbelle.Server.Api;

/// <summary>A player's own data: everything stored about them, as one JSON document, and their delete.</summary>
public sealed class PlayerData(NpgsqlDataSource dataSource)
{
    /// <summary>The export, written by the database in one snapshot; null when the secret is nobody's.</summary>
    public async Task<string?> Export(byte[] secretHash, CancellationToken cancel)
    {
        await using var cmd = dataSource.CreateCommand("SELECT export_player($1)");
        cmd.Parameters.Add(new NpgsqlParameter { Value = secretHash, NpgsqlDbType = NpgsqlDbType.Bytea });
        return await cmd.ExecuteScalarAsync(cancel) as string;
    }

    /// <summary>Deletes the player of the secret; true also for a secret whose player was deleted already (a repeat), false for a secret that never was.</summary>
    public async Task<bool> Delete(byte[] secretHash, CancellationToken cancel)
    {
        await using var cmd = dataSource.CreateCommand("SELECT delete_me($1)");
        cmd.Parameters.Add(new NpgsqlParameter { Value = secretHash, NpgsqlDbType = NpgsqlDbType.Bytea });
        return (string?)await cmd.ExecuteScalarAsync(cancel) == "ok";
    }
}
