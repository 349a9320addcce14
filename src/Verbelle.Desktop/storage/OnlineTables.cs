using Microsoft.Data.Sqlite;
using Verbelle.Services.Online;

namespace Verbelle.Desktop.Storage;

/// <summary>
/// The tables of games.db that the online games service adds: identities on servers, the outbox
/// of requests not yet answered, what the server confirmed, and the last board fetched. Older
/// files get them at opening, in one transaction; a file that has them is checked like the rest.
/// </summary>
internal static class OnlineTables
{
    /// <summary>
    /// Each table is keyed by server and player, except outbox, whose seq gives the sending order
    /// and whose requestId must be unique. The players table has to exist already, since these rows
    /// refer to it.
    /// </summary>
    public static readonly string[] Schema =
    [
        "CREATE TABLE accounts (server TEXT NOT NULL, player INTEGER NOT NULL REFERENCES players(id), name TEXT NOT NULL, remoteId TEXT, secret TEXT, state TEXT NOT NULL, PRIMARY KEY (server, player))",
        "CREATE TABLE outbox (seq INTEGER PRIMARY KEY, server TEXT NOT NULL, player INTEGER NOT NULL REFERENCES players(id), kind TEXT NOT NULL, target TEXT NOT NULL, score INTEGER NOT NULL, at INTEGER NOT NULL, requestId TEXT NOT NULL UNIQUE, queued INTEGER NOT NULL)",
        "CREATE TABLE confirmed (server TEXT NOT NULL, player INTEGER NOT NULL REFERENCES players(id), target TEXT NOT NULL, value INTEGER NOT NULL, PRIMARY KEY (server, player, target))",
        "CREATE TABLE boards (server TEXT NOT NULL, player INTEGER NOT NULL REFERENCES players(id), leaderboard TEXT NOT NULL, fetched INTEGER NOT NULL, body TEXT NOT NULL, PRIMARY KEY (server, player, leaderboard))",
    ];

    /// <summary>
    /// Looking for outbox alone is enough, because Migrate creates the tables in one transaction:
    /// all are there or none. Scalar returns text, hence the comparison with "1".
    /// </summary>
    public static bool Present(SqliteConnection c) => SqliteFiles.Scalar(c, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'outbox'") == "1";

    /// <summary>Adds the tables to a file made before them; durable before it returns.</summary>
    public static void Migrate(SqliteConnection c)
    {
        if (!Present(c))
            SqliteFiles.ExecAll(c, Schema);
    }

    /// <summary>The most a kept board's text takes: what the largest answer the game reads could hold.</summary>
    public const int MaxBoardText = DeliveryRules.MaxAnswerBytes;

    /// <summary>
    /// Rows the game never writes mean the file is not what it should be: every column is checked
    /// for its type and for the values it can hold. (What SQL cannot check, a request id and a
    /// board's text, is checked as it is read.)
    /// </summary>
    public static bool HoldsOddValues(SqliteConnection c) => Present(c) && SqliteFiles.Scalar(c, $"""
        SELECT (SELECT count(*) FROM accounts WHERE typeof(server) <> 'text' OR length(server) = 0 OR {NotAPlayer("player")}
                    OR typeof(name) <> 'text' OR length(trim(name)) = 0 OR typeof(remoteId) NOT IN ('text', 'null') OR typeof(secret) NOT IN ('text', 'null')
                    OR state NOT IN ('registering', 'registered', 'nameTaken', 'keyRefused')
                    OR (state IN ('registered', 'keyRefused') AND (typeof(secret) <> 'text' OR typeof(remoteId) <> 'text')))
             + (SELECT count(*) FROM outbox WHERE typeof(seq) <> 'integer' OR typeof(server) <> 'text' OR length(server) = 0 OR {NotAPlayer("player")}
                    OR kind NOT IN ('register', 'best', 'unlock') OR typeof(target) <> 'text' OR (kind = 'register') <> (length(target) = 0)
                    OR typeof(score) <> 'integer' OR score < 0 OR (kind <> 'best' AND score <> 0)
                    OR typeof(at) <> 'integer' OR {GamesServiceStore.OutOfRange("at")}
                    OR typeof(requestId) <> 'text' OR length(requestId) <> 36 OR typeof(queued) <> 'integer')
             + (SELECT count(*) FROM confirmed WHERE typeof(server) <> 'text' OR length(server) = 0 OR {NotAPlayer("player")}
                    OR typeof(target) <> 'text' OR length(target) = 0 OR typeof(value) <> 'integer')
             + (SELECT count(*) FROM boards WHERE typeof(server) <> 'text' OR length(server) = 0 OR {NotAPlayer("player")}
                    OR typeof(leaderboard) <> 'text' OR length(leaderboard) = 0 OR typeof(fetched) <> 'integer' OR {GamesServiceStore.OutOfRange("fetched")}
                    OR typeof(body) <> 'text')
        """) != "0";

    private static string NotAPlayer(string column) => $"typeof({column}) <> 'integer' OR {column} NOT IN (SELECT id FROM players)";

    /// <summary>Everything kept about every server, as the file holds it now; a value no game wrote throws <see cref="DataFileDamagedException"/>.</summary>
    public static Dictionary<string, OnlineSnapshot> ReadAll(SqliteConnection c)
    {
        var all = new Dictionary<string, OnlineSnapshot>(StringComparer.Ordinal);
        if (!Present(c))
            return all;
        OnlineSnapshot Of(string server)
        {
            if (!all.TryGetValue(server, out var s))
                all[server] = s = new OnlineSnapshot(new List<AccountRecord>(), new List<OutboxEntry>(), new List<Confirmation>(), new List<CachedBoard>());
            return s;
        }
        Each(c, "SELECT server, player, name, state FROM accounts", r =>
            ((List<AccountRecord>)Of(r.GetString(0)).Accounts).Add(new AccountRecord(r.GetInt64(1), r.GetString(2), StateOf(r.GetString(3)))));
        Each(c, "SELECT server, kind, player, target, score, at, requestId FROM outbox ORDER BY seq", r =>
            ((List<OutboxEntry>)Of(r.GetString(0)).Pending).Add(EntryOf(r, 1)));
        Each(c, "SELECT server, player, target, value FROM confirmed", r =>
            ((List<Confirmation>)Of(r.GetString(0)).Confirmed).Add(new Confirmation(r.GetInt64(1), r.GetString(2), r.GetInt64(3))));
        // A board kept by an earlier game that read answers of any size is let go, not read.
        Each(c, $"SELECT server, player, leaderboard, body FROM boards WHERE octet_length(body) <= {MaxBoardText}", r =>
        {
            var board = ServerJson.ReadBoard(r.GetString(3), OnlineGames.BoardWindow) ?? throw new DataFileDamagedException("it holds a leaderboard the game never wrote");
            ((List<CachedBoard>)Of(r.GetString(0)).Boards).Add(new CachedBoard(r.GetInt64(1), r.GetString(2), board));
        });
        return all;
    }

    /// <summary>An outbox entry from its columns (kind, player, target, score, at, requestId) starting at <paramref name="first"/>.</summary>
    public static OutboxEntry EntryOf(SqliteDataReader r, int first)
    {
        var at = r.GetInt64(first + 4);
        if (at is < GamesServiceStore.EarliestMs or > GamesServiceStore.LatestMs || !Guid.TryParseExact(r.GetString(first + 5), "D", out var id))
            throw new DataFileDamagedException("it holds an outbox entry the game never wrote");
        return new OutboxEntry(KindOf(r.GetString(first)), r.GetInt64(first + 1), r.GetString(first + 2), r.GetInt64(first + 3),
            DateTimeOffset.FromUnixTimeMilliseconds(at), id);
    }

    /// <summary>
    /// Makes an outbox queued by an earlier game as this one keeps it: of the bests of one board
    /// only the highest waits (the first queued, where several are as high), and of the unlocks of
    /// one achievement only the earliest. True when any entry went.
    /// </summary>
    public static bool Coalesce(SqliteConnection c)
    {
        if (!Present(c))
            return false;
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            DELETE FROM outbox WHERE kind = 'best' AND EXISTS (SELECT 1 FROM outbox o WHERE o.server = outbox.server AND o.player = outbox.player
                AND o.kind = 'best' AND o.target = outbox.target AND (o.score > outbox.score OR (o.score = outbox.score AND o.seq < outbox.seq)));
            DELETE FROM outbox WHERE kind = 'unlock' AND EXISTS (SELECT 1 FROM outbox o WHERE o.server = outbox.server AND o.player = outbox.player
                AND o.kind = 'unlock' AND o.target = outbox.target AND (o.at < outbox.at OR (o.at = outbox.at AND o.seq < outbox.seq)));
            """;
        return cmd.ExecuteNonQuery() > 0;
    }

    /// <summary>Lets go of boards too large to be read again and of the room they took in the file; part of opening, once the file is known writable.</summary>
    public static void LetGoOfLargeBoards(SqliteConnection c)
    {
        if (!Present(c))
            return;
        SqliteFiles.Exec(c, $"DELETE FROM boards WHERE octet_length(body) > {MaxBoardText}");
        GiveBackFreeSpace(c);
    }

    /// <summary>The most free room (in bytes) a file keeps before it is given back to the disk.</summary>
    public const long MostFreeRoom = 4L << 20;

    /// <summary>Gives the file's free pages back to the disk once they are more than <see cref="MostFreeRoom"/>.</summary>
    public static void GiveBackFreeSpace(SqliteConnection c)
    {
        var free = long.Parse(SqliteFiles.Scalar(c, "PRAGMA freelist_count") ?? "0", System.Globalization.CultureInfo.InvariantCulture)
            * long.Parse(SqliteFiles.Scalar(c, "PRAGMA page_size") ?? "4096", System.Globalization.CultureInfo.InvariantCulture);
        if (free > MostFreeRoom)
            SqliteFiles.Exec(c, "VACUUM");
    }

    public static string Name(AccountState state) => state switch
    {
        AccountState.Registering => "registering",
        AccountState.Registered => "registered",
        AccountState.KeyRefused => "keyRefused",
        _ => "nameTaken",
    };

    public static AccountState StateOf(string text) => text switch
    {
        "registering" => AccountState.Registering,
        "registered" => AccountState.Registered,
        "nameTaken" => AccountState.NameTaken,
        "keyRefused" => AccountState.KeyRefused,
        _ => throw new DataFileDamagedException($"it holds an account state the game never wrote"),
    };

    public static string Name(ReportKind kind) => kind switch
    {
        ReportKind.Register => "register",
        ReportKind.Best => "best",
        _ => "unlock",
    };

    public static ReportKind KindOf(string text) => text switch
    {
        "register" => ReportKind.Register,
        "best" => ReportKind.Best,
        "unlock" => ReportKind.Unlock,
        _ => throw new DataFileDamagedException($"it holds an outbox entry the game never wrote"),
    };

    /// <summary>
    /// The callback gets the reader already on a row and reads columns by their position in the
    /// SELECT, so reordering columns means changing the callback too.
    /// </summary>
    private static void Each(SqliteConnection c, string sql, Action<SqliteDataReader> read)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
            read(reader);
    }
}
