using Microsoft.Data.Sqlite;
using Verbelle.Platform;
using Verbelle.Quiz;

namespace Verbelle.Desktop.Storage;

/// <summary>
/// The missed pairs and answer counts, in their own SQLite file beside the save, with the save's
/// care: created whole or not at all, each change durable before it returns (WAL,
/// synchronous=FULL), and a file that cannot be read never changed: the game then keeps misses
/// for this run only, and the missed-pairs screen offers to set the file aside and start anew.
/// </summary>
public sealed class MissedPairsStore : IMissedPairsFile, IDisposable
{
    public const string FileName = "misses.db";

    internal static readonly string[] Schema =
    [
        // The order of a pair's latest miss: higher is newer.
        "CREATE TABLE misses (pair INTEGER PRIMARY KEY NOT NULL, missed INTEGER NOT NULL)",
        "CREATE TABLE answers (kind TEXT PRIMARY KEY NOT NULL, given INTEGER NOT NULL, right INTEGER NOT NULL)",
        PracticeTable,
        SolvedTable,
        KeptSolvesTable,
    ];

    // Every pair ever missed, with its box (past the last one: learned), its due time in
    // milliseconds since 1970 UTC, and its misses. A file made before it gets it at opening.
    private const string PracticeTable = "CREATE TABLE practice (pair INTEGER PRIMARY KEY NOT NULL, box INTEGER NOT NULL, due INTEGER NOT NULL, misses INTEGER NOT NULL)";

    // When each pair was last solved, in milliseconds since 1970 UTC, for the week's points. A
    // file made before it gets it at opening, empty: pairs solved before then count in no week.
    private const string SolvedTable = "CREATE TABLE solved (pair INTEGER PRIMARY KEY NOT NULL, at INTEGER NOT NULL)";

    // The solves a wipe kept for the week's points: each pair's first solve in each week still
    // reported, in milliseconds since 1970 UTC. Only a wipe writes it, and a file made before it
    // gets it at opening, empty.
    private const string KeptSolvesTable = "CREATE TABLE kept_solves (pair INTEGER NOT NULL, at INTEGER NOT NULL, PRIMARY KEY (pair, at))";

    // The times a date can hold: a value outside them is not one this game wrote.
    private const long EarliestMs = -62135596800000;
    private const long LatestMs = 253402300799999;

    /// <summary>Pairs in the word table; an index outside it is not one this game writes.</summary>
    private const int PairCount = 1000;
    private const string SynonymKind = "synonym";
    private const string AntonymKind = "antonym";

    private readonly SqliteConnection _connection;
    private readonly IDebugLog _log;

    private MissedPairsStore(string path, SqliteConnection connection, IDebugLog log)
    {
        Path = path;
        _connection = connection;
        _log = log;
    }

    public string Path { get; }

    /// <summary>Set once a change could not be committed; from then on the record lives in memory only.</summary>
    public string? WriteFailure { get; private set; }

    /// <summary>
    /// The record on the file at <paramref name="path"/>, created if there is none; where the file
    /// cannot be used, a record for this run only that says why (see <see cref="IMissedPairs.Problem"/>).
    /// </summary>
    public static MissedPairs Open(string path, IDebugLog log, Func<DateTime> now) => new(Opening(path, log, now));

    private static MissedPairsOpening Opening(string path, IDebugLog log, Func<DateTime> now)
    {
        try
        {
            var (store, data) = OpenStore(path, log);
            return new(data, store);
        }
        catch (DataFileDamagedException e)
        {
            log.LogError($"The missed pairs in {path} cannot be read: {e.Reason}; they are kept for this run only");
            return new(MissedPairsData.Empty, Problem: new MissedPairsProblem(e.Reason, path, () => StartFresh(path, log, now)));
        }
        catch (DataFileNotWritableException e)
        {
            var reason = e.Reason;
            log.LogError($"The missed pairs cannot be kept in {path}: {reason}; they are kept for this run only");
            return new(MissedPairsData.Empty, Problem: new MissedPairsProblem(reason, path, null));
        }
    }

    private static MissedPairsOpening StartFresh(string path, IDebugLog log, Func<DateTime> now)
    {
        try
        {
            var aside = DataFile.StartFresh(path, now());
            log.LogWarning($"Damaged missed pairs kept as {aside}; starting a new list");
        }
        catch (DataFileNotWritableException e)
        {
            return new(MissedPairsData.Empty, Problem: new MissedPairsProblem(e.Reason, path, null));
        }
        return Opening(path, log, now);
    }

    internal static readonly DataFileKind Kind = new("the missed pairs file", "the missed pairs", "it does not hold the missed pairs", Schema,
        "INSERT OR REPLACE INTO answers (kind, given, right) VALUES ('~write-check', 0, 0)");

    internal static (MissedPairsStore Store, MissedPairsData Data) OpenStore(string path, IDebugLog log)
    {
        var (connection, data) = DataFile.Open(path, Kind, ReadAll, c =>
        {
            AddPractice(c);
            AddSolved(c);
            AddKeptSolves(c);
        });
        return (new MissedPairsStore(path, connection, log), data);
    }

    // A list kept before practice: its misses start in the first box, due at once, missed once.
    private static void AddPractice(SqliteConnection connection)
    {
        if (HasPractice(connection))
            return;
        SqliteFiles.ExecAll(connection, [PracticeTable, "INSERT INTO practice (pair, box, due, misses) SELECT pair, 1, 0, 1 FROM misses"]);
    }

    private static void AddSolved(SqliteConnection connection)
    {
        if (!HasTable(connection, "solved"))
            SqliteFiles.ExecAll(connection, [SolvedTable]);
    }

    private static void AddKeptSolves(SqliteConnection connection)
    {
        if (!HasTable(connection, "kept_solves"))
            SqliteFiles.ExecAll(connection, [KeptSolvesTable]);
    }

    private static bool HasPractice(SqliteConnection connection) => HasTable(connection, "practice");

    private static bool HasTable(SqliteConnection connection, string name)
        => SqliteFiles.Scalar(connection, $"SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = '{name}'") == "1";

    public void Save(int pair, long order, bool listed, bool isSynonym, AnswerCount count, PairSchedule? schedule, long? solvedAt = null)
    {
        Change(tx =>
        {
            if (solvedAt is { } at)
                Run(tx, "INSERT INTO solved (pair, at) VALUES ($a, $b) ON CONFLICT(pair) DO UPDATE SET at = excluded.at", pair, at);
            if (schedule is { } entry)
                Schedule(tx, entry);
            if (listed)
                Run(tx, "INSERT INTO misses (pair, missed) VALUES ($a, $b) ON CONFLICT(pair) DO UPDATE SET missed = excluded.missed", pair, order);
            else
                Run(tx, "DELETE FROM misses WHERE pair = $a", pair);
            Run(tx, "INSERT INTO answers (kind, given, right) VALUES ($a, $b, $c) ON CONFLICT(kind) DO UPDATE SET given = excluded.given, right = excluded.right",
                isSynonym ? SynonymKind : AntonymKind, count.Given, count.Right);
        });
    }

    public void SaveSchedule(PairSchedule schedule) => Change(tx => Schedule(tx, schedule));

    private void Schedule(SqliteTransaction tx, PairSchedule entry)
        => Run(tx, "INSERT INTO practice (pair, box, due, misses) VALUES ($a, $b, $c, $d) ON CONFLICT(pair) DO UPDATE SET box = excluded.box, due = excluded.due, misses = excluded.misses",
            entry.Pair, entry.Box, entry.Due, entry.Misses);

    public void Wipe(IReadOnlyList<KeyValuePair<int, long>> keep) => Change(tx =>
    {
        Run(tx, "DELETE FROM misses");
        Run(tx, "DELETE FROM answers");
        Run(tx, "DELETE FROM practice");
        Run(tx, "DELETE FROM solved");
        Run(tx, "DELETE FROM kept_solves");
        foreach (var (pair, at) in keep)
            Run(tx, "INSERT OR IGNORE INTO kept_solves (pair, at) VALUES ($a, $b)", pair, at);
    });

    public void Dispose() => _connection.Dispose();

    // One transaction per change: the miss, its count and its box reach the disk together.
    private void Change(Action<SqliteTransaction> change)
    {
        if (WriteFailure is not null)
            return;
        try
        {
            using var tx = _connection.BeginTransaction(deferred: false);
            change(tx);
            tx.Commit();
        }
        catch (SqliteException e)
        {
            WriteFailure = SqliteFiles.WriteProblem(e, Path);
            _log.LogError($"The missed pairs can no longer be saved in {Path}: {WriteFailure.TrimEnd('.')}; they are kept for this run only");
        }
    }

    private void Run(SqliteTransaction tx, string sql, params object[] values)
    {
        using var cmd = _connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        for (var i = 0; i < values.Length; i++)
            cmd.Parameters.AddWithValue("$" + (char)('a' + i), values[i]);
        cmd.ExecuteNonQuery();
    }

    private static MissedPairsData ReadAll(SqliteConnection connection)
    {
        var odd = SqliteFiles.Scalar(connection, $"""
            SELECT (SELECT count(*) FROM misses WHERE typeof(pair) <> 'integer' OR pair NOT BETWEEN 0 AND {PairCount - 1} OR typeof(missed) <> 'integer')
                 + (SELECT count(*) FROM answers WHERE kind NOT IN ('{SynonymKind}', '{AntonymKind}', '~write-check')
                        OR typeof(given) <> 'integer' OR typeof(right) <> 'integer' OR given NOT BETWEEN 0 AND 2147483647 OR right NOT BETWEEN 0 AND given)
            """);
        var practice = HasPractice(connection);
        if (odd != "0" || (practice && SqliteFiles.Scalar(connection, $"""
            SELECT count(*) FROM practice WHERE typeof(pair) <> 'integer' OR pair NOT BETWEEN 0 AND {PairCount - 1}
                OR typeof(box) <> 'integer' OR box NOT BETWEEN 1 AND {PracticeSchedule.Learned}
                OR typeof(due) <> 'integer' OR typeof(misses) <> 'integer' OR misses NOT BETWEEN 0 AND 2147483647
            """) != "0")
            || OddSolves(connection, "solved") || OddSolves(connection, "kept_solves"))
            throw new DataFileDamagedException("it holds values this game never writes");

        var newest = new List<int>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT pair FROM misses ORDER BY missed DESC, pair";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
                newest.Add(reader.GetInt32(0));
        }
        var schedule = new List<PairSchedule>();
        using (var cmd = connection.CreateCommand())
        {
            // A file without the table yet gets one from its misses (see AddPractice).
            cmd.CommandText = practice ? "SELECT pair, box, due, misses FROM practice" : "SELECT pair, 1, 0, 1 FROM misses";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
                schedule.Add(new PairSchedule(reader.GetInt32(0), reader.GetInt32(1), reader.GetInt64(2), reader.GetInt32(3)));
        }
        var solved = new Dictionary<int, long>();
        if (HasTable(connection, "solved"))
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT pair, at FROM solved";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
                solved[reader.GetInt32(0)] = reader.GetInt64(1);
        }
        var kept = new List<KeyValuePair<int, long>>();
        if (HasTable(connection, "kept_solves"))
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT pair, at FROM kept_solves ORDER BY at, pair";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
                kept.Add(KeyValuePair.Create(reader.GetInt32(0), reader.GetInt64(1)));
        }
        var last = SqliteFiles.Scalar(connection, "SELECT coalesce(max(missed), 0) FROM misses");
        return new MissedPairsData(newest, Count(connection, SynonymKind), Count(connection, AntonymKind),
            long.Parse(last!, System.Globalization.CultureInfo.InvariantCulture), schedule, solved, kept);
    }

    // A time of a solve that is no pair of the table or no date is not one this game wrote.
    private static bool OddSolves(SqliteConnection connection, string table)
        => HasTable(connection, table) && SqliteFiles.Scalar(connection, $"""
            SELECT count(*) FROM {table} WHERE typeof(pair) <> 'integer' OR pair NOT BETWEEN 0 AND {PairCount - 1}
                OR typeof(at) <> 'integer' OR at NOT BETWEEN {EarliestMs} AND {LatestMs}
            """) != "0";

    private static AnswerCount Count(SqliteConnection connection, string kind)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT given, right FROM answers WHERE kind = $kind";
        cmd.Parameters.AddWithValue("$kind", kind);
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? new AnswerCount(reader.GetInt32(0), reader.GetInt32(1)) : default;
    }
}
