/*
 * Keeps players, boards, achievements and link codes in PostgreSQL. Single writes go through
 * WriteCall or PlayerCall, which turn the one row a database function returns into an outcome
 * record, its state word passed on uninterpreted; SubmitBests instead runs its own transaction, so
 * that it can act between statement and commit. A board is read on a connection the caller
 * supplies: BoardStart gives the counts per best and the caller's standing, Rows gives a page, and
 * Around gives the neighbours of one record. These reads choose all-time or weekly tables by
 * whether BoardScope has a week, and share one order: best descending, then time reached, then
 * player id.
 */
using Npgsql;
using NpgsqlTypes;

namespace Verbelle.Server.Data;

/// <summary>
/// Player reads Hidden from its row; BoardStart does not select that column, so the record it
/// returns says false even for a hidden player.
/// </summary>
public sealed record SignedIn(Guid Id, string Name, DateTime Created, bool Hidden = false);
/// <summary>
/// Response is null when the function's second column is NULL. What it holds depends on the call:
/// for MakeLinkCode it is the code's expiry, not a response body.
/// </summary>
public sealed record WriteOutcome(string State, string? Response);
public sealed record PlayerOutcome(string State, Guid? Player, string? Name);
/// <summary>
/// Best, Reached and Player together fix one place in the board's order. Around uses them as its
/// starting key, so a record passed there must come from the same board and week.
/// </summary>
public sealed record BestRecord(string Name, int Best, DateTime Reached, Guid Player);
/// <summary>
/// A null Reached goes to the database as NULL. The record's generated equality compares the two
/// byte arrays by reference, so calls with equal bytes are still unequal.
/// </summary>
public sealed record SubmitCall(byte[] Secret, string Board, int Score, DateTime? Reached, Guid Request, byte[] Fingerprint);

/// <summary>What a board read covers: an all-time board, or one week (its Monday) of a weekly board.</summary>
public readonly record struct BoardScope(string Board, DateOnly? Week = null);

/// <summary>
/// Every statement the server sends, each value a parameter. A write is one call of a database
/// function, so it is one transaction: it happens whole or not at all.
/// </summary>
public sealed class GamesStore(NpgsqlDataSource dataSource)
{
    /// <summary>
    /// Public so that a caller can open the connection BoardStart, Rows and Around take. This class
    /// does not dispose it.
    /// </summary>
    public NpgsqlDataSource DataSource { get; } = dataSource;

    /// <summary>Makes sure the board has its 1,001 count rows (one per possible best).</summary>
    public async Task PrepareBoard(string board, CancellationToken cancel)
    {
        // The series 0, 5, ... 5000 gives 5000 / 5 + 1 = 1,001 rows. ON CONFLICT DO NOTHING leaves
        // rows that are already there with their counts, so running this again does not set a
        // board in use back to zero.
        await using var cmd = DataSource.CreateCommand(
            "INSERT INTO score_counts (leaderboard, score, players) SELECT $1, s, 0 FROM generate_series(0, 5000, 5) s ON CONFLICT DO NOTHING");
        cmd.Parameters.Add(Text(board));
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>
    /// The lookup goes from the secret's hash to its player. A hash that is not in secrets gives
    /// null, not an exception.
    /// </summary>
    public async Task<SignedIn?> Player(byte[] secretHash, CancellationToken cancel)
    {
        await using var cmd = DataSource.CreateCommand(
            "SELECT p.id, p.name, p.created, p.hidden FROM secrets s JOIN players p ON p.id = s.player WHERE s.hash = $1");
        cmd.Parameters.Add(Bytes(secretHash));
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? new SignedIn(reader.GetGuid(0), reader.GetString(1), reader.GetDateTime(2), reader.GetBoolean(3)) : null;
    }

    /// <summary>
    /// The id and name in the outcome are the function's own columns, not an echo of the arguments,
    /// so go by the outcome. A null request is sent as NULL.
    /// </summary>
    public Task<PlayerOutcome> Register(Guid id, string name, string key, byte[] secretHash, Guid? request, byte[] fingerprint, CancellationToken cancel)
        => PlayerCall("SELECT o_state, o_player, o_name FROM register_player($1, $2, $3, $4, $5, $6)", cancel,
            new NpgsqlParameter { Value = id, NpgsqlDbType = NpgsqlDbType.Uuid }, Text(name), Text(key), Bytes(secretHash), Uuid(request), Bytes(fingerprint));

    /// <summary>
    /// The parameters have no names: their order here is what ties them to $1 to $6, and it must
    /// change together with the SQL.
    /// </summary>
    public Task<WriteOutcome> SubmitBest(SubmitCall call, CancellationToken cancel)
        => WriteCall("SELECT o_state, o_response FROM submit_best($1, $2, $3, $4, $5, $6)", cancel,
            Bytes(call.Secret), Text(call.Board), Integer(call.Score), Time(call.Reached), Uuid(call.Request), Bytes(call.Fingerprint));

    /// <summary>
    /// Several submits in one call of submit_bests, in a transaction of their own: their outcomes
    /// in the same order, handed back only once the commit is made. <paramref name="done"/> is
    /// called once the statement has ended, before the commit is sent, so that the next group
    /// can do its work while this one waits for the disk.
    /// </summary>
    public async Task<WriteOutcome[]> SubmitBests(IReadOnlyList<SubmitCall> calls, Action? done, CancellationToken cancel)
    {
        // Filled by item number below, so each slot relies on submit_bests returning a row for its
        // item; a slot without one would stay null.
        var outcomes = new WriteOutcome[calls.Count];
        // The transaction is explicit because a command run straight from the data source commits
        // as its statement ends, which would leave no moment between the two for done. Leaving
        // this method by an exception before the commit disposes the transaction and rolls the
        // whole group back.
        await using var conn = await DataSource.OpenConnectionAsync(cancel);
        await using var tx = await conn.BeginTransactionAsync(cancel);
        // The braces end the reader and the command before the commit: a connection cannot run
        // another command while a reader is open on it.
        await using (var cmd = new NpgsqlCommand("SELECT o_item, o_state, o_response FROM submit_bests($1, $2, $3, $4, $5, $6)", conn, tx))
        {
            // Six parallel arrays, all drawn from the same list, so the nth element of each
            // belongs to the nth call. Filtering or reordering one alone would mix up the players'
            // submits.
            cmd.Parameters.Add(Array(NpgsqlDbType.Bytea, calls.Select(c => c.Secret)));
            cmd.Parameters.Add(Array(NpgsqlDbType.Text, calls.Select(c => c.Board)));
            cmd.Parameters.Add(Array(NpgsqlDbType.Integer, calls.Select(c => c.Score)));
            // Arrays do not pass through Time, so its two jobs are done here: null stays null, and
            // the kind is set to UTC, without which Npgsql refuses a timestamptz value.
            cmd.Parameters.Add(Array(NpgsqlDbType.TimestampTz, calls.Select(c => c.Reached is { } r ? DateTime.SpecifyKind(r, DateTimeKind.Utc) : (DateTime?)null)));
            cmd.Parameters.Add(Array(NpgsqlDbType.Uuid, calls.Select(c => c.Request)));
            cmd.Parameters.Add(Array(NpgsqlDbType.Bytea, calls.Select(c => c.Fingerprint)));
            await using var reader = await cmd.ExecuteReaderAsync(cancel);
            // Items are numbered from 1, so item 1 fills outcomes[0]. Placing by number keeps the
            // callers' order whatever order the rows come in.
            while (await reader.ReadAsync(cancel))
                outcomes[reader.GetInt32(0) - 1] = new WriteOutcome(reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2));
        }
        // Runs synchronously while the transaction is still open, so a slow callback delays the
        // commit, and one that throws undoes the group. It is not reached when the statement
        // fails, so a caller must deal with the exception as well as the callback.
        done?.Invoke();
        // If the commit throws, the outcomes already read are not returned, so nobody is told of a
        // write that may not have lasted.
        await tx.CommitAsync(cancel);
        return outcomes;
    }

    /// <summary>
    /// A best on a weekly board, kept in the week that holds its (clamped) time; 'week-closed',
    /// with the week's name, when that week ended more than <paramref name="grace"/> ago.
    /// </summary>
    public Task<WriteOutcome> SubmitWeekBest(byte[] secretHash, string board, int score, DateTime? reached, Guid request, byte[] fingerprint, TimeSpan grace, CancellationToken cancel)
        => WriteCall("SELECT o_state, o_response FROM submit_week_best($1, $2, $3, $4, $5, $6, $7)", cancel,
            Bytes(secretHash), Text(board), Integer(score), Time(reached), Uuid(request), Bytes(fingerprint),
            new NpgsqlParameter { Value = grace, NpgsqlDbType = NpgsqlDbType.Interval });

    /// <summary>Forgets a weekly board's weeks before the current one and the <paramref name="keep"/> before it; the number of weeks forgotten.</summary>
    public async Task<int> PruneWeeks(string board, int keep, CancellationToken cancel)
    {
        // The database's now() decides which week is current, so this machine's clock plays no
        // part.
        await using var cmd = DataSource.CreateCommand("SELECT prune_weeks($1, $2, now())");
        cmd.Parameters.Add(Text(board));
        cmd.Parameters.Add(Integer(keep));
        // The cast unboxes, so prune_weeks must return a non-null integer; a bigint would fail
        // here.
        return (int)(await cmd.ExecuteScalarAsync(cancel))!;
    }

    public Task<WriteOutcome> Unlock(byte[] secretHash, string achievement, DateTime? unlocked, Guid request, byte[] fingerprint, CancellationToken cancel)
        => WriteCall("SELECT o_state, o_response FROM unlock_achievement($1, $2, $3, $4, $5)", cancel,
            Bytes(secretHash), Text(achievement), Time(unlocked), Uuid(request), Bytes(fingerprint));

    /// <summary>
    /// The expiry comes back in WriteOutcome.Response. WriteCall reads that column with GetString,
    /// so the function has to return it as text.
    /// </summary>
    public Task<WriteOutcome> MakeLinkCode(byte[] secretHash, string lookup, byte[] codeHash, TimeSpan life, CancellationToken cancel)
        => WriteCall("SELECT o_state, o_expires FROM make_link_code($1, $2, $3, $4)", cancel,
            Bytes(secretHash), Text(lookup), Bytes(codeHash), new NpgsqlParameter { Value = life, NpgsqlDbType = NpgsqlDbType.Interval });

    /// <summary>
    /// The outcome has the same shape as Register's: state, player and name, with the last two null
    /// where the function leaves them so.
    /// </summary>
    public Task<PlayerOutcome> UseLinkCode(string lookup, byte[] codeHash, byte[] secretHash, Guid? request, byte[] fingerprint, CancellationToken cancel)
        => PlayerCall("SELECT o_state, o_player, o_name FROM use_link_code($1, $2, $3, $4, $5)", cancel,
            Text(lookup), Bytes(codeHash), Bytes(secretHash), Uuid(request), Bytes(fingerprint));

    /// <summary>
    /// In one round trip: who the secret belongs to, the count of players per best on the board
    /// (highest best first, only bests someone holds), and that player's best, if any.
    /// </summary>
    public async Task<(SignedIn? Player, List<(int Score, long Players)> Counts, BestRecord? Standing)> BoardStart(
        NpgsqlConnection conn, BoardScope scope, byte[] secretHash, CancellationToken cancel)
    {
        // Results come back in the order the commands are added, so the reads below must follow
        // the same order: player, counts, standing.
        await using var batch = new NpgsqlBatch(conn);
        var who = new NpgsqlBatchCommand("SELECT p.id, p.name, p.created FROM secrets s JOIN players p ON p.id = s.player WHERE s.hash = $1");
        who.Parameters.Add(Bytes(secretHash));
        var counts = new NpgsqlBatchCommand(scope.Week is null
            ? "SELECT score, players FROM score_counts WHERE leaderboard = $1 AND players > 0 ORDER BY score DESC"
            : "SELECT score, players FROM week_counts WHERE leaderboard = $1 AND week = $2 AND players > 0 ORDER BY score DESC");
        counts.Parameters.Add(Text(scope.Board));
        // The week is $3 here though it appears before $2 in the SQL, so that it can be appended
        // last for a weekly board. Only bests or week_bests is searched: a best kept in the hidden
        // tables, which Summary does read, gives no standing.
        var standing = new NpgsqlBatchCommand(scope.Week is null
            ? "SELECT b.best, b.reached, b.player FROM secrets s JOIN bests b ON b.player = s.player AND b.leaderboard = $1 WHERE s.hash = $2"
            : "SELECT b.best, b.reached, b.player FROM secrets s JOIN week_bests b ON b.player = s.player AND b.leaderboard = $1 AND b.week = $3 WHERE s.hash = $2");
        standing.Parameters.Add(Text(scope.Board));
        standing.Parameters.Add(Bytes(secretHash));
        // Added after the shared parameters, the week becomes $2 of the counts and $3 of the
        // standing. The all-time statements have no such placeholder.
        if (scope.Week is { } week)
        {
            counts.Parameters.Add(Date(week));
            standing.Parameters.Add(Date(week));
        }
        batch.BatchCommands.Add(who);
        batch.BatchCommands.Add(counts);
        batch.BatchCommands.Add(standing);
        await using var reader = await batch.ExecuteReaderAsync(cancel);
        SignedIn? player = await reader.ReadAsync(cancel) ? new SignedIn(reader.GetGuid(0), reader.GetString(1), reader.GetDateTime(2)) : null;
        await reader.NextResultAsync(cancel);
        // Room for one entry per possible best, the 1,001 that PrepareBoard makes, so the list
        // need not grow.
        var list = new List<(int, long)>(1001);
        while (await reader.ReadAsync(cancel))
            list.Add((reader.GetInt32(0), reader.GetInt64(1)));
        await reader.NextResultAsync(cancel);
        // The standing statement does not select a name, so it is taken from the player read
        // first. An unknown secret therefore gives no player and no standing, but still the
        // counts.
        BestRecord? mine = player is not null && await reader.ReadAsync(cancel)
            ? new BestRecord(player.Name, reader.GetInt32(0), reader.GetDateTime(1), reader.GetGuid(2))
            : null;
        return (player, list, mine);
    }

    /// <summary>
    /// Up to <paramref name="limit"/> rows of the board in order, from the <paramref name="skip"/>th
    /// of those holding <paramref name="fromBest"/>. The day that row was reached on comes from
    /// tie_days; only that day's players at that best are skipped through, never the whole tie.
    /// </summary>
    public async Task<List<BestRecord>> Rows(NpgsqlConnection conn, BoardScope scope, int fromBest, long skip, int limit, CancellationToken cancel)
    {
        // A weekly skip of 1,023 takes the direct statement and 1,024 the one that reads hour
        // counts first. Both return the same rows, so the choice affects only cost. All-time
        // boards go through the day counts at any skip.
        var sql = scope.Week is null ? AllTimeRows : skip < WeekSkipThrough ? WeekRowsNearTheTop : WeekRows;
        await using var cmd = new NpgsqlCommand(sql, conn);
        cmd.Parameters.Add(Text(scope.Board));
        cmd.Parameters.Add(Integer(fromBest));
        cmd.Parameters.Add(new NpgsqlParameter { Value = skip, NpgsqlDbType = NpgsqlDbType.Bigint });
        cmd.Parameters.Add(Integer(limit));
        // Both weekly statements take the week as $5, after the four parameters they share with
        // the all-time one.
        if (scope.Week is { } week)
            cmd.Parameters.Add(Date(week));
        return await Records(cmd, cancel);
    }

    /// <summary>
    /// "before" is the number of tied players from earlier days. With 3, 4 and 5 players on three
    /// days it is 0, 3 and 7; a skip of 5 starts at the second day and passes over 5 - 3 = 2 of its
    /// players. The start has no upper bound, so a page runs on into later days. The second half
    /// adds lower bests, from their first row whatever the skip, so the skip must be less than the
    /// number of players holding fromBest.
    /// </summary>
    private const string AllTimeRows = """
        WITH days AS (
            SELECT day, sum(players) OVER (ORDER BY day) - players AS before
            FROM tie_days WHERE leaderboard = $1 AND score = $2 AND players > 0),
        start AS (SELECT day, before FROM days WHERE before <= $3 ORDER BY day DESC LIMIT 1)
        SELECT p.name, x.best, x.reached, x.player
        FROM (SELECT t.best, t.reached, t.player
              FROM start, LATERAL (SELECT best, reached, player FROM bests
                                   WHERE leaderboard = $1 AND best = $2 AND reached >= start.day::timestamp AT TIME ZONE 'UTC'
                                   ORDER BY reached, player OFFSET $3 - start.before LIMIT $4) t
              UNION ALL
              (SELECT best, reached, player FROM bests WHERE leaderboard = $1 AND best < $2 ORDER BY best DESC, reached, player LIMIT $4)) x
        JOIN players p ON p.id = x.player
        ORDER BY x.best DESC, x.reached, x.player
        LIMIT $4
        """;

    /// <summary>
    /// Within a week, a page this near the first of its best's players skips straight through them:
    /// fewer index entries than the hour counts it would read first (up to 168 of them).
    /// </summary>
    public const int WeekSkipThrough = 1024;

    /// <summary>
    /// Either half may have to fill the page, so each has the full limit and the outer LIMIT trims
    /// the sum. With 30 players on the best, a skip of 10 and a limit of 50, the first half gives
    /// 20 rows and the next 30 come from lower bests.
    /// </summary>
    private const string WeekRowsNearTheTop = """
        SELECT p.name, x.best, x.reached, x.player
        FROM ((SELECT best, reached, player FROM week_bests
               WHERE leaderboard = $1 AND week = $5 AND best = $2 ORDER BY reached, player OFFSET $3 LIMIT $4)
              UNION ALL
              (SELECT best, reached, player FROM week_bests WHERE leaderboard = $1 AND week = $5 AND best < $2 ORDER BY best DESC, reached, player LIMIT $4)) x
        JOIN players p ON p.id = x.player
        ORDER BY x.best DESC, x.reached, x.player
        LIMIT $4
        """;

    // The same within one week ($5), whose ties are found by the hour rather than the day.
    private const string WeekRows = """
        WITH hours AS (
            SELECT hour, sum(players) OVER (ORDER BY hour) - players AS before
            FROM week_tie_hours WHERE leaderboard = $1 AND week = $5 AND score = $2 AND players > 0),
        start AS (SELECT hour, before FROM hours WHERE before <= $3 ORDER BY hour DESC LIMIT 1)
        SELECT p.name, x.best, x.reached, x.player
        FROM (SELECT t.best, t.reached, t.player
              FROM start, LATERAL (SELECT best, reached, player FROM week_bests
                                   WHERE leaderboard = $1 AND week = $5 AND best = $2 AND reached >= start.hour
                                   ORDER BY reached, player OFFSET $3 - start.before LIMIT $4) t
              UNION ALL
              (SELECT best, reached, player FROM week_bests WHERE leaderboard = $1 AND week = $5 AND best < $2 ORDER BY best DESC, reached, player LIMIT $4)) x
        JOIN players p ON p.id = x.player
        ORDER BY x.best DESC, x.reached, x.player
        LIMIT $4
        """;

    /// <summary>
    /// The rows nearest a best on either side, up to <paramref name="each"/> a side, by keyset on
    /// (best, reached, player): the board's order. Those above it, then those below, each in board order.
    /// </summary>
    public async Task<(List<BestRecord> Above, List<BestRecord> Below)> Around(NpgsqlConnection conn, BoardScope scope, BestRecord at, int each, CancellationToken cancel)
    {
        // The week goes last, as $6, so that the first five parameters serve both statements.
        await using var cmd = new NpgsqlCommand(scope.Week is null ? AllTimeAround : WeekAround, conn);
        cmd.Parameters.Add(Text(scope.Board));
        cmd.Parameters.Add(Integer(at.Best));
        cmd.Parameters.Add(Time(at.Reached));
        cmd.Parameters.Add(Uuid(at.Player));
        cmd.Parameters.Add(Integer(each));
        if (scope.Week is { } week)
            cmd.Parameters.Add(Date(week));
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        // The rows arrive in board order, so the nearest stand at the end of above and at the
        // start of below. With each at 3 and five rows on either side, the last three above and
        // the first three below are returned.
        var above = new List<BestRecord>();
        var below = new List<BestRecord>();
        while (await reader.ReadAsync(cancel))
            (reader.GetBoolean(4) ? above : below).Add(new BestRecord(reader.GetString(0), reader.GetInt32(1), reader.GetDateTime(2), reader.GetGuid(3)));
        // Each side's two parts gave up to `each` rows apiece: keep the nearest.
        return (above[Math.Max(0, above.Count - each)..], below[..Math.Min(each, below.Count)]);
    }

    /// <summary>
    /// Four parts: same best but earlier, higher best, same best but later, lower best. The parts
    /// above sort in exact reverse of the board's order, so that their LIMIT keeps the nearest rows
    /// and not the top of the board; the outer ORDER BY then turns them round. The strict
    /// comparisons on (reached, player) leave out the starting record itself.
    /// </summary>
    private const string AllTimeAround = """
        SELECT p.name, x.best, x.reached, x.player, x.above
        FROM ((SELECT best, reached, player, true AS above FROM bests
               WHERE leaderboard = $1 AND best = $2 AND (reached, player) < ($3, $4) ORDER BY reached DESC, player DESC LIMIT $5)
              UNION ALL
              (SELECT best, reached, player, true FROM bests WHERE leaderboard = $1 AND best > $2 ORDER BY best, reached DESC, player DESC LIMIT $5)
              UNION ALL
              (SELECT best, reached, player, false FROM bests
               WHERE leaderboard = $1 AND best = $2 AND (reached, player) > ($3, $4) ORDER BY reached, player LIMIT $5)
              UNION ALL
              (SELECT best, reached, player, false FROM bests WHERE leaderboard = $1 AND best < $2 ORDER BY best DESC, reached, player LIMIT $5)) x
        JOIN players p ON p.id = x.player
        ORDER BY x.best DESC, x.reached, x.player
        """;

    /// <summary>
    /// The all-time statement with the week as $6. Each of the four parts needs its own week
    /// condition: one without it would bring in neighbours from other weeks.
    /// </summary>
    private const string WeekAround = """
        SELECT p.name, x.best, x.reached, x.player, x.above
        FROM ((SELECT best, reached, player, true AS above FROM week_bests
               WHERE leaderboard = $1 AND week = $6 AND best = $2 AND (reached, player) < ($3, $4) ORDER BY reached DESC, player DESC LIMIT $5)
              UNION ALL
              (SELECT best, reached, player, true FROM week_bests WHERE leaderboard = $1 AND week = $6 AND best > $2 ORDER BY best, reached DESC, player DESC LIMIT $5)
              UNION ALL
              (SELECT best, reached, player, false FROM week_bests
               WHERE leaderboard = $1 AND week = $6 AND best = $2 AND (reached, player) > ($3, $4) ORDER BY reached, player LIMIT $5)
              UNION ALL
              (SELECT best, reached, player, false FROM week_bests WHERE leaderboard = $1 AND week = $6 AND best < $2 ORDER BY best DESC, reached, player LIMIT $5)) x
        JOIN players p ON p.id = x.player
        ORDER BY x.best DESC, x.reached, x.player
        """;

    /// <summary>
    /// Expects name, best, reached and player as the first four columns, and keeps the statement's
    /// order. No rows give an empty list. Around reads its own rows because it needs a fifth
    /// column.
    /// </summary>
    private static async Task<List<BestRecord>> Records(NpgsqlCommand cmd, CancellationToken cancel)
    {
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        var rows = new List<BestRecord>();
        while (await reader.ReadAsync(cancel))
            rows.Add(new BestRecord(reader.GetString(0), reader.GetInt32(1), reader.GetDateTime(2), reader.GetGuid(3)));
        return rows;
    }

    public async Task<(List<(string Board, int Best, DateTime Reached, long Rank)> Bests, List<(string Achievement, DateTime Unlocked)> Unlocks)> Summary(Guid player, CancellationToken cancel)
    {
        // A rank is 1 plus the players with a strictly higher best, so ties share it: with 2
        // players on 5000 and 3 on 4995, those three all rank 3. COALESCE makes the empty sum at
        // the top 0, giving rank 1, and the cast suits GetInt64 below. A weekly board without a
        // best this week has no row, and an unknown player gets two empty lists.
        await using var batch = DataSource.CreateBatch();
        // The all-time bests, and the current week's of each weekly board, ranked as if on the board when hidden.
        var bests = new NpgsqlBatchCommand("""
            SELECT b.leaderboard, b.best, b.reached,
                   1 + COALESCE((SELECT sum(c.players) FROM score_counts c WHERE c.leaderboard = b.leaderboard AND c.score > b.best), 0)::bigint
            FROM (SELECT leaderboard, best, reached FROM bests WHERE player = $1
                  UNION ALL SELECT leaderboard, best, reached FROM hidden_bests WHERE player = $1) b
            UNION ALL
            SELECT w.leaderboard, w.best, w.reached,
                   1 + COALESCE((SELECT sum(c.players) FROM week_counts c WHERE c.leaderboard = w.leaderboard AND c.week = w.week AND c.score > w.best), 0)::bigint
            FROM (SELECT leaderboard, week, best, reached FROM week_bests WHERE player = $1 AND week = week_start(now())
                  UNION ALL SELECT leaderboard, week, best, reached FROM hidden_week_bests WHERE player = $1 AND week = week_start(now())) w
            ORDER BY 1
            """);
        bests.Parameters.Add(Uuid(player));
        // The achievement id breaks ties between equal times, so the list's order is stable.
        var unlocks = new NpgsqlBatchCommand("SELECT achievement, unlocked FROM unlocks WHERE player = $1 ORDER BY unlocked, achievement");
        unlocks.Parameters.Add(Uuid(player));
        batch.BatchCommands.Add(bests);
        batch.BatchCommands.Add(unlocks);
        await using var reader = await batch.ExecuteReaderAsync(cancel);
        var b = new List<(string, int, DateTime, long)>();
        while (await reader.ReadAsync(cancel))
            b.Add((reader.GetString(0), reader.GetInt32(1), reader.GetDateTime(2), reader.GetInt64(3)));
        await reader.NextResultAsync(cancel);
        var u = new List<(string, DateTime)>();
        while (await reader.ReadAsync(cancel))
            u.Add((reader.GetString(0), reader.GetDateTime(1)));
        return (b, u);
    }

    /// <summary>True when the secret is a banned player's (their calls are refused with a word of why).</summary>
    public async Task<bool> Banned(byte[] secretHash, CancellationToken cancel)
    {
        // EXISTS yields one true or false row even for an unknown hash, so the scalar is not null.
        // This looks in banned_secrets, not in the secrets table Player reads, so a null from
        // Player does not by itself tell a ban from an unknown secret.
        await using var cmd = DataSource.CreateCommand("SELECT EXISTS (SELECT 1 FROM banned_secrets WHERE hash = $1)");
        cmd.Parameters.Add(Bytes(secretHash));
        return (bool)(await cmd.ExecuteScalarAsync(cancel))!;
    }

    /// <summary>Notes a sign-up's network, for the flag of a burst.</summary>
    public async Task NoteSignUp(string network, CancellationToken cancel)
    {
        // No time is sent: the row's "at" column, by which Tidy deletes it, is left to the
        // database.
        await using var cmd = DataSource.CreateCommand("INSERT INTO sign_ups (network) VALUES ($1)");
        cmd.Parameters.Add(Text(network));
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>Forgets answers older than a week, link codes long out of time, and week-old notes kept for flags and repeated deletes.</summary>
    public async Task Tidy(CancellationToken cancel)
    {
        // Npgsql runs a batch outside an explicit transaction as one implicit transaction, so if
        // one delete fails, none of them lasts.
        await using var batch = DataSource.CreateBatch();
        batch.BatchCommands.Add(new NpgsqlBatchCommand("DELETE FROM sign_ups WHERE at < now() - interval '7 days'"));
        // Rate windows are kept for an hour only, far less than the other rows here.
        batch.BatchCommands.Add(new NpgsqlBatchCommand("DELETE FROM rate_windows WHERE window_start < now() - interval '1 hour'"));
        batch.BatchCommands.Add(new NpgsqlBatchCommand("DELETE FROM forgotten_secrets WHERE forgotten < now() - interval '7 days'"));
        batch.BatchCommands.Add(new NpgsqlBatchCommand("DELETE FROM requests WHERE created < now() - interval '7 days'"));
        // Counted from the expiry, not from when the code was made, so a code's row outlasts its
        // life by a day.
        batch.BatchCommands.Add(new NpgsqlBatchCommand("DELETE FROM link_codes WHERE expires < now() - interval '1 day'"));
        await batch.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>
    /// The statement must return a row with a non-null state: the result of ReadAsync is not looked
    /// at, and GetString throws when there is no row. Parameters bind by position, so pass them in
    /// the order of $1, $2 and so on.
    /// </summary>
    private async Task<WriteOutcome> WriteCall(string sql, CancellationToken cancel, params NpgsqlParameter[] parameters)
    {
        await using var cmd = DataSource.CreateCommand(sql);
        cmd.Parameters.AddRange(parameters);
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        await reader.ReadAsync(cancel);
        return new WriteOutcome(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1));
    }

    /// <summary>
    /// WriteCall's counterpart for functions that answer with a player, under the same rule of one
    /// row and a non-null state. Player and name are checked for NULL separately.
    /// </summary>
    private async Task<PlayerOutcome> PlayerCall(string sql, CancellationToken cancel, params NpgsqlParameter[] parameters)
    {
        await using var cmd = DataSource.CreateCommand(sql);
        cmd.Parameters.AddRange(parameters);
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        await reader.ReadAsync(cancel);
        return new PlayerOutcome(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetGuid(1), reader.IsDBNull(2) ? null : reader.GetString(2));
    }

    /// <summary>
    /// NpgsqlDbType.Array is a flag, combined with the element's type to name the array type.
    /// ToArray runs the lazy query here, once.
    /// </summary>
    private static NpgsqlParameter Array<T>(NpgsqlDbType type, IEnumerable<T> values) => new() { Value = values.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | type };
    private static NpgsqlParameter Text(string value) => new() { Value = value, NpgsqlDbType = NpgsqlDbType.Text };
    private static NpgsqlParameter Integer(int value) => new() { Value = value, NpgsqlDbType = NpgsqlDbType.Integer };
    private static NpgsqlParameter Date(DateOnly value) => new() { Value = value, NpgsqlDbType = NpgsqlDbType.Date };
    private static NpgsqlParameter Bytes(byte[] value) => new() { Value = value, NpgsqlDbType = NpgsqlDbType.Bytea };
    /// <summary>
    /// ADO.NET wants DBNull.Value for an SQL NULL, not a C# null, so an absent request id is turned
    /// into it here.
    /// </summary>
    private static NpgsqlParameter Uuid(Guid? value) => new() { Value = value is { } v ? v : DBNull.Value, NpgsqlDbType = NpgsqlDbType.Uuid };
    /// <summary>
    /// SpecifyKind relabels the time and does not convert it: 12:00 of any kind is stored as 12:00
    /// UTC, so callers must pass times already in UTC.
    /// </summary>
    private static NpgsqlParameter Time(DateTime? value)
        => new() { Value = value is { } v ? DateTime.SpecifyKind(v, DateTimeKind.Utc) : DBNull.Value, NpgsqlDbType = NpgsqlDbType.TimestampTz };
}
