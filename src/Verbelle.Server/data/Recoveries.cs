using Npgsql;
using NpgsqlTypes;
using Verbelle.Server.Security;

namespace Verbelle.Server.Data;

/// <summary>Recovery codes in the database: set for a player, made anew by a secret, and exchanged for a new secret.</summary>
public sealed class Recoveries(NpgsqlDataSource dataSource, CodeKeys keys)
{
    private const int Draws = 8;

    /// <summary>A new code for the player, the one before void; drawn again in the rare case its first characters name another's.</summary>
    public async Task<string> Issue(Guid player, CancellationToken cancel)
    {
        for (var attempt = 0; ; attempt++)
        {
            var code = RecoveryCodes.Make();
            var (lookup, hash) = RecoveryCodes.Hashes(keys, code);
            await using var cmd = dataSource.CreateCommand("SELECT set_recovery_code($1, $2, $3)");
            cmd.Parameters.Add(new NpgsqlParameter { Value = player, NpgsqlDbType = NpgsqlDbType.Uuid });
            cmd.Parameters.Add(Bytes(lookup));
            cmd.Parameters.Add(Bytes(hash));
            try
            {
                await cmd.ExecuteNonQueryAsync(cancel);
                return code;
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation && attempt < Draws)
            {
            }
        }
    }

    /// <summary>A new code for the player of the secret; null when the secret is nobody's.</summary>
    public async Task<string?> Renew(byte[] secretHash, CancellationToken cancel)
    {
        for (var attempt = 0; ; attempt++)
        {
            var code = RecoveryCodes.Make();
            var (lookup, hash) = RecoveryCodes.Hashes(keys, code);
            await using var cmd = dataSource.CreateCommand("SELECT new_recovery_code($1, $2, $3)");
            cmd.Parameters.Add(Bytes(secretHash));
            cmd.Parameters.Add(Bytes(lookup));
            cmd.Parameters.Add(Bytes(hash));
            try
            {
                return (string?)await cmd.ExecuteScalarAsync(cancel) == "ok" ? code : null;
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation && attempt < Draws)
            {
            }
        }
    }

    /// <summary>The code exchanged for a new secret (whose hash is given) and a new code: the outcome, and the new code when it is "ok".</summary>
    public async Task<(PlayerOutcome Outcome, string? NewCode)> Use(string code, byte[] secretHash, bool revokeOthers, Guid? request, CancellationToken cancel)
    {
        var (lookup, hash) = RecoveryCodes.Hashes(keys, code);
        for (var attempt = 0; ; attempt++)
        {
            var next = RecoveryCodes.Make();
            var (newLookup, newHash) = RecoveryCodes.Hashes(keys, next);
            await using var cmd = dataSource.CreateCommand("SELECT o_state, o_player, o_name FROM use_recovery_code($1, $2, $3, $4, $5, $6, $7, $8)");
            cmd.Parameters.Add(Bytes(lookup));
            cmd.Parameters.Add(Bytes(hash));
            cmd.Parameters.Add(Bytes(newLookup));
            cmd.Parameters.Add(Bytes(newHash));
            cmd.Parameters.Add(Bytes(secretHash));
            cmd.Parameters.Add(new NpgsqlParameter { Value = revokeOthers, NpgsqlDbType = NpgsqlDbType.Boolean });
            cmd.Parameters.Add(new NpgsqlParameter { Value = request is { } r ? r : DBNull.Value, NpgsqlDbType = NpgsqlDbType.Uuid });
            cmd.Parameters.Add(Bytes(Fingerprints.Of("recovery", hash, revokeOthers)));
            try
            {
                await using var reader = await cmd.ExecuteReaderAsync(cancel);
                await reader.ReadAsync(cancel);
                var outcome = new PlayerOutcome(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetGuid(1), reader.IsDBNull(2) ? null : reader.GetString(2));
                return (outcome, outcome.State == "ok" ? next : null);
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation && e.ConstraintName == "recovery_codes_lookup_key" && attempt < Draws)
            {
            }
        }
    }

    private static NpgsqlParameter Bytes(byte[] value) => new() { Value = value, NpgsqlDbType = NpgsqlDbType.Bytea };
}
