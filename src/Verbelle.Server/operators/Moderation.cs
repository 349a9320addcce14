using Npgsql;
using NpgsqlTypes;
using Verbelle.Players;

namespace Verbelle.Server.Operators;

public sealed record BestHeld(string Board, int Best, long? Rank);
public sealed record UnlockHeld(string Achievement, DateTime Unlocked);
public sealed record PlayerHeld(Guid Id, string Name, DateTime Created, bool Hidden, bool Banned, IReadOnlyList<BestHeld> Bests, IReadOnlyList<UnlockHeld> Unlocks);
public sealed record AuditEntry(DateTime At, string Action, Guid? Player, string By, string? Reason);
public sealed record FlagEntry(DateTime At, string Kind, Guid? Player, string Detail);

/// <summary>
/// What an operator does to players, and what they read: each action is one database function,
/// so it happens whole, with its audit row, or not at all. The listener and the shell both come here.
/// </summary>
public sealed class Moderation(NpgsqlDataSource dataSource)
{
    /// <summary>Who took an action, as the audit records it.</summary>
    public const string ByOperator = "operator", ByShell = "shell", ByPlayer = "player";

    public static readonly IReadOnlySet<string> Actions = new HashSet<string>(StringComparer.Ordinal) { "hide", "unhide", "ban", "unban", "delete" };

    /// <summary>The players whose name has the look-alike key of <paramref name="name"/> (two kept from before look-alikes were one name may share it).</summary>
    public async Task<List<PlayerHeld>> Find(string name, CancellationToken cancel)
    {
        var ids = new List<Guid>();
        await using (var cmd = dataSource.CreateCommand("SELECT id FROM players WHERE look_key = $1 ORDER BY created"))
        {
            cmd.Parameters.Add(Text(PlayerNames.Key(name)));
            await using var reader = await cmd.ExecuteReaderAsync(cancel);
            while (await reader.ReadAsync(cancel))
                ids.Add(reader.GetGuid(0));
        }
        var found = new List<PlayerHeld>();
        foreach (var id in ids)
        {
            if (await Get(id, cancel) is { } p)
                found.Add(p);
        }
        return found;
    }

    /// <summary>One player with their bests (ranked where they are on the board) and unlocks, read in one snapshot; null when there is none.</summary>
    public async Task<PlayerHeld?> Get(Guid id, CancellationToken cancel)
    {
        await using var conn = await dataSource.OpenConnectionAsync(cancel);
        await using var tx = await conn.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancel);
        await using var batch = new NpgsqlBatch(conn, tx);
        batch.BatchCommands.Add(Command("SELECT name, created, hidden, banned FROM players WHERE id = $1", id));
        batch.BatchCommands.Add(Command("""
            SELECT b.leaderboard, b.best, b.shown,
                   1 + COALESCE((SELECT sum(c.players) FROM score_counts c WHERE c.leaderboard = b.leaderboard AND c.score > b.best), 0)::bigint
            FROM (SELECT leaderboard, best, true AS shown FROM bests WHERE player = $1
                  UNION ALL SELECT leaderboard, best, false FROM hidden_bests WHERE player = $1) b
            UNION ALL
            -- The current week's best of each weekly board.
            SELECT w.leaderboard, w.best, w.shown,
                   1 + COALESCE((SELECT sum(c.players) FROM week_counts c WHERE c.leaderboard = w.leaderboard AND c.week = w.week AND c.score > w.best), 0)::bigint
            FROM (SELECT leaderboard, week, best, true AS shown FROM week_bests WHERE player = $1 AND week = week_start(now())
                  UNION ALL SELECT leaderboard, week, best, false FROM hidden_week_bests WHERE player = $1 AND week = week_start(now())) w
            ORDER BY 1
            """, id));
        batch.BatchCommands.Add(Command("SELECT achievement, unlocked FROM unlocks WHERE player = $1 ORDER BY unlocked, achievement", id));
        await using var reader = await batch.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel))
            return null;
        var (name, created, hidden, banned) = (reader.GetString(0), reader.GetDateTime(1), reader.GetBoolean(2), reader.GetBoolean(3));
        await reader.NextResultAsync(cancel);
        var bests = new List<BestHeld>();
        while (await reader.ReadAsync(cancel))
            bests.Add(new BestHeld(reader.GetString(0), reader.GetInt32(1), reader.GetBoolean(2) ? reader.GetInt64(3) : null));
        await reader.NextResultAsync(cancel);
        var unlocks = new List<UnlockHeld>();
        while (await reader.ReadAsync(cancel))
            unlocks.Add(new UnlockHeld(reader.GetString(0), reader.GetDateTime(1)));
        return new PlayerHeld(id, name, created, hidden, banned, bests, unlocks);
    }

    /// <summary>Hide, unhide, ban, unban or delete, with the audit row; false when there is no such player.</summary>
    public async Task<bool> Act(Guid player, string action, string by, string? reason, CancellationToken cancel)
    {
        if (!Actions.Contains(action))
            throw new ArgumentException($"no action '{action}'", nameof(action));
        await using var cmd = dataSource.CreateCommand("SELECT moderate($1, $2, $3, $4)");
        cmd.Parameters.Add(Uuid(player));
        cmd.Parameters.Add(Text(action));
        cmd.Parameters.Add(Text(by));
        cmd.Parameters.Add(Text(reason));
        return (string?)await cmd.ExecuteScalarAsync(cancel) == "ok";
    }

    /// <summary>A checked new name: "ok", "missing" (no such player) or "taken".</summary>
    public async Task<string> Rename(Guid player, PlayerName name, string by, string? reason, CancellationToken cancel)
    {
        await using var cmd = dataSource.CreateCommand("SELECT rename_player($1, $2, $3, $4, $5)");
        cmd.Parameters.Add(Uuid(player));
        cmd.Parameters.Add(Text(name.Name));
        cmd.Parameters.Add(Text(name.Key));
        cmd.Parameters.Add(Text(by));
        cmd.Parameters.Add(Text(reason));
        return (string)(await cmd.ExecuteScalarAsync(cancel))!;
    }

    /// <summary>The newest actions first.</summary>
    public async Task<List<AuditEntry>> Audit(int limit, CancellationToken cancel)
    {
        await using var cmd = dataSource.CreateCommand("SELECT at, action, player, by, reason FROM audit ORDER BY id DESC LIMIT $1");
        cmd.Parameters.Add(new NpgsqlParameter { Value = limit, NpgsqlDbType = NpgsqlDbType.Integer });
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        var list = new List<AuditEntry>();
        while (await reader.ReadAsync(cancel))
        {
            list.Add(new AuditEntry(reader.GetDateTime(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetGuid(2),
                reader.GetString(3), reader.IsDBNull(4) ? null : reader.GetString(4)));
        }
        return list;
    }

    /// <summary>
    /// What to review, newest first: bests written down as too fast for play, unlocks whose best
    /// the player does not hold (now: an unlock reported before its best is not flagged once the
    /// best arrives), and networks that signed up many players in a few minutes.
    /// </summary>
    public async Task<List<FlagEntry>> Flags(IReadOnlyList<string> achievements, int limit, CancellationToken cancel)
    {
        await using var cmd = dataSource.CreateCommand("""
            SELECT at, kind, player, detail FROM (
                SELECT at, kind, player, detail FROM flags
                UNION ALL
                SELECT u.unlocked, 'unlock-without-best', u.player,
                       format('%s needs a best of %s; the best held is %s', u.achievement, t.threshold, COALESCE(b.best, 0))
                FROM unlocks u
                JOIN unnest($1::text[], $2::integer[]) AS t (achievement, threshold) ON t.achievement = u.achievement
                LEFT JOIN LATERAL (SELECT max(x.best) AS best FROM (
                    SELECT best FROM bests WHERE player = u.player UNION ALL SELECT best FROM hidden_bests WHERE player = u.player) x) b ON true
                WHERE COALESCE(b.best, 0) < t.threshold
                UNION ALL
                SELECT at, kind, NULL, detail FROM sign_up_bursts()
            ) f ORDER BY at DESC LIMIT $3
            """);
        cmd.Parameters.Add(new NpgsqlParameter { Value = achievements.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        cmd.Parameters.Add(new NpgsqlParameter { Value = ServiceIds.AchievementThresholds.Take(achievements.Count).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Integer });
        cmd.Parameters.Add(new NpgsqlParameter { Value = limit, NpgsqlDbType = NpgsqlDbType.Integer });
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        var list = new List<FlagEntry>();
        while (await reader.ReadAsync(cancel))
            list.Add(new FlagEntry(reader.GetDateTime(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetGuid(2), reader.GetString(3)));
        return list;
    }

    private static NpgsqlBatchCommand Command(string sql, Guid id)
    {
        var c = new NpgsqlBatchCommand(sql);
        c.Parameters.Add(Uuid(id));
        return c;
    }

    private static NpgsqlParameter Text(string? value) => new() { Value = value is null ? DBNull.Value : value, NpgsqlDbType = NpgsqlDbType.Text };
    private static NpgsqlParameter Uuid(Guid value) => new() { Value = value, NpgsqlDbType = NpgsqlDbType.Uuid };
}
