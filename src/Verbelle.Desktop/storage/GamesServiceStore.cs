using Microsoft.Data.Sqlite;
using Verbelle.Services.Local;

namespace Verbelle.Desktop.Storage;

/// <summary>
/// The local games service's data, in its own SQLite file beside the save: players, bests and
/// unlocks. Read whole at opening; every commit is durable before it returns. A file that
/// cannot be read is never changed; the service offers to set it aside and start fresh.
/// Reports gather in one transaction that <see cref="Commit"/> makes durable.
/// The game's reset never touches it.
/// </summary>
public sealed partial class GamesServiceStore : IGamesStore, IDisposable
{
    public const string FileName = "games.db";

    internal static readonly string[] Schema =
    [
        "CREATE TABLE players (id INTEGER PRIMARY KEY, name TEXT NOT NULL UNIQUE, created INTEGER NOT NULL)",
        "CREATE TABLE bests (leaderboard TEXT NOT NULL, player INTEGER NOT NULL REFERENCES players(id), best INTEGER NOT NULL, reached INTEGER NOT NULL, PRIMARY KEY (leaderboard, player))",
        "CREATE TABLE unlocks (achievement TEXT NOT NULL, player INTEGER NOT NULL REFERENCES players(id), unlocked INTEGER NOT NULL, PRIMARY KEY (achievement, player))",
        "CREATE TABLE service (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL)",
        .. OnlineTables.Schema,
    ];

    private const string LastPlayerKey = "lastPlayer";
    private readonly SqliteConnection _connection;
    private bool _inTransaction;

    private GamesServiceStore(string path, SqliteConnection connection, GamesSnapshot snapshot)
    {
        Path = path;
        _connection = connection;
        Snapshot = snapshot;
    }

    public string Path { get; }
    /// <summary>The data as read at opening.</summary>
    public GamesSnapshot Snapshot { get; }

    /// <summary>
    /// Opens (or creates) the file. When it cannot be used the result says why: damaged (never
    /// changed, with a way to start fresh that keeps it aside) or not writable.
    /// </summary>
    public static GamesDataOpening Open(string path)
    {
        try
        {
            return GamesDataOpening.Opened(OpenStore(path));
        }
        catch (DataFileDamagedException e)
        {
            return new GamesDataOpening(null, new GamesDataProblem(e.Reason, path, Damaged: true, () => StartFresh(path)));
        }
        catch (DataFileNotWritableException e)
        {
            return new GamesDataOpening(null, new GamesDataProblem(e.Reason, path, Damaged: false, null));
        }
    }

    internal static readonly DataFileKind Kind = new("the games data", "the games service's data", "it does not hold the games service's data", Schema,
        "INSERT OR REPLACE INTO service (key, value) VALUES ('~write-check', 0)");

    internal static GamesServiceStore OpenStore(string path)
    {
        var (connection, (snapshot, online)) = DataFile.Open(path, Kind, c => (ReadAll(c), ReadOnline(c)));
        try
        {
            Exec(connection, "PRAGMA foreign_keys=ON");
            return new GamesServiceStore(path, connection, snapshot) { _online = KeepPrivate(path, connection) ? OnlineTables.ReadAll(connection) : online };
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new DataFileNotWritableException(e.Message);
        }
    }

    /// <summary>The same fresh start as the save's: the damaged file kept aside under a dated name, a new one opened.</summary>
    private static GamesDataOpening StartFresh(string path)
    {
        try
        {
            DataFile.StartFresh(path, DateTime.Now);
        }
        catch (DataFileNotWritableException e)
        {
            return new GamesDataOpening(null, new GamesDataProblem(e.Reason, path, Damaged: false, null));
        }
        return Open(path);
    }

    public PlayerRecord AddPlayer(string name, DateTimeOffset at)
    {
        var id = Write("INSERT INTO players (name, created) VALUES ($a, $b) RETURNING id", name, at.ToUnixTimeMilliseconds());
        Commit();
        return new PlayerRecord(id, name, FromMs(at.ToUnixTimeMilliseconds()));
    }

    public void SetLastPlayer(long playerId)
    {
        Write("INSERT INTO service (key, value) VALUES ($a, $b) ON CONFLICT(key) DO UPDATE SET value = excluded.value", LastPlayerKey, playerId);
        Commit();
    }

    public void WriteBest(ScoreRecord score)
    {
        Write("INSERT INTO bests (leaderboard, player, best, reached) VALUES ($a, $b, $c, $d) ON CONFLICT(leaderboard, player) DO UPDATE SET best = excluded.best, reached = excluded.reached",
            score.LeaderboardId, score.PlayerId, score.Best, score.At.ToUnixTimeMilliseconds());
    }

    public void WriteUnlock(UnlockRecord unlock)
    {
        // A repeated unlock keeps the first date, here as in the service.
        Write("INSERT INTO unlocks (achievement, player, unlocked) VALUES ($a, $b, $c) ON CONFLICT(achievement, player) DO NOTHING",
            unlock.AchievementId, unlock.PlayerId, unlock.At.ToUnixTimeMilliseconds());
    }

    public void Commit()
    {
        if (!_inTransaction)
            return;
        _inTransaction = false;
        try
        {
            Exec(_connection, "COMMIT");
        }
        catch (SqliteException e)
        {
            try
            {
                Exec(_connection, "ROLLBACK");
            }
            catch (SqliteException)
            {
                // Nothing was kept either way.
            }
            throw new GamesStoreException(SqliteFiles.WriteProblem(e, Path), e);
        }
    }

    /// <summary>Keeps reports of a last frame that quit before the service's next update.</summary>
    public void Dispose()
    {
        try
        {
            Commit();
        }
        catch (GamesStoreException)
        {
            // Their callbacks never said they were kept.
        }
        _connection.Dispose();
    }

    private long Write(string sql, params object?[] values)
    {
        try
        {
            // Writes gather in one transaction until the next commit.
            if (!_inTransaction)
            {
                Exec(_connection, "BEGIN IMMEDIATE");
                _inTransaction = true;
            }
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = sql;
            for (var i = 0; i < values.Length; i++)
                cmd.Parameters.AddWithValue("$" + (char)('a' + i), values[i] ?? DBNull.Value);
            return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (SqliteException e)
        {
            throw new GamesStoreException(SqliteFiles.WriteProblem(e, Path), e);
        }
    }

    // The times a date can hold, in milliseconds since 1970: a value outside them is not one this service wrote.
    internal const long EarliestMs = -62135596800000;
    internal const long LatestMs = 253402300799999;

    private static GamesSnapshot ReadAll(SqliteConnection connection)
    {
        var odd = SqliteFiles.Scalar(connection, $"""
            SELECT (SELECT count(*) FROM players WHERE typeof(name) <> 'text' OR length(trim(name)) = 0 OR typeof(created) <> 'integer' OR {OutOfRange("created")})
                 + (SELECT count(*) FROM bests WHERE typeof(leaderboard) <> 'text' OR typeof(best) <> 'integer' OR typeof(reached) <> 'integer' OR {OutOfRange("reached")}
                        OR player NOT IN (SELECT id FROM players))
                 + (SELECT count(*) FROM unlocks WHERE typeof(achievement) <> 'text' OR typeof(unlocked) <> 'integer' OR {OutOfRange("unlocked")}
                        OR player NOT IN (SELECT id FROM players))
                 + (SELECT count(*) FROM service WHERE typeof(value) <> 'integer')
            """);
        if (odd != "0")
            throw new DataFileDamagedException("it holds values the games service never writes");

        var players = Rows(connection, "SELECT id, name, created FROM players ORDER BY id",
            r => new PlayerRecord(r.GetInt64(0), r.GetString(1), FromMs(r.GetInt64(2))));
        var bests = Rows(connection, "SELECT leaderboard, player, best, reached FROM bests",
            r => new ScoreRecord(r.GetString(0), r.GetInt64(1), r.GetInt64(2), FromMs(r.GetInt64(3))));
        var unlocks = Rows(connection, "SELECT achievement, player, unlocked FROM unlocks",
            r => new UnlockRecord(r.GetString(0), r.GetInt64(1), FromMs(r.GetInt64(2))));
        var last = SqliteFiles.Scalar(connection, $"SELECT value FROM service WHERE key = '{LastPlayerKey}'");
        return new GamesSnapshot(players, bests, unlocks, last is { Length: > 0 } ? long.Parse(last, System.Globalization.CultureInfo.InvariantCulture) : null);
    }

    internal static string OutOfRange(string column) => $"{column} NOT BETWEEN {EarliestMs} AND {LatestMs}";

    private static List<T> Rows<T>(SqliteConnection connection, string sql, Func<SqliteDataReader, T> read)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        using var reader = cmd.ExecuteReader();
        var list = new List<T>();
        while (reader.Read())
            list.Add(read(reader));
        return list;
    }

    private static DateTimeOffset FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    private static void Exec(SqliteConnection c, string sql) => SqliteFiles.Exec(c, sql);
}

