/*
 * Defines the online tables that sit beside the players table in one SQLite file, and turns their
 * rows into objects. Present decides whether the tables exist; Migrate, HoldsOddValues and ReadAll
 * all branch on it, so a file without them is extended, passes the check, or reads as empty.
 * ReadAll runs one query per table through Each and groups the rows by server into snapshots. The
 * Name, StateOf and KindOf methods translate between enum values and the stored texts, which the
 * SQL here and in OutboxFile also spells out literally.
 */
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

    /// <summary>Rows the game never writes mean the file is not what it should be.</summary>
    public static bool HoldsOddValues(SqliteConnection c) => Present(c) && SqliteFiles.Scalar(c, """
        SELECT (SELECT count(*) FROM accounts WHERE typeof(server) <> 'text' OR typeof(name) <> 'text' OR state NOT IN ('registering', 'registered', 'nameTaken')
                    OR (state = 'registered' AND (typeof(secret) <> 'text' OR typeof(remoteId) <> 'text')) OR player NOT IN (SELECT id FROM players))
             + (SELECT count(*) FROM outbox WHERE kind NOT IN ('register', 'best', 'unlock') OR typeof(score) <> 'integer' OR typeof(at) <> 'integer'
                    OR typeof(requestId) <> 'text' OR player NOT IN (SELECT id FROM players))
             + (SELECT count(*) FROM confirmed WHERE typeof(value) <> 'integer' OR player NOT IN (SELECT id FROM players))
             + (SELECT count(*) FROM boards WHERE typeof(body) <> 'text' OR typeof(fetched) <> 'integer')
        """) != "0";

    /// <summary>Everything kept about every server, as the file holds it now.</summary>
    public static Dictionary<string, OnlineSnapshot> ReadAll(SqliteConnection c)
    {
        var all = new Dictionary<string, OnlineSnapshot>(StringComparer.Ordinal);
        if (!Present(c))
            return all;
        // Creates a server's snapshot at its first row, so a server with no rows has no key in the
        // result. The lists must stay List instances, as the callbacks below cast back to that
        // type to add to them.
        OnlineSnapshot Of(string server)
        {
            if (!all.TryGetValue(server, out var s))
                all[server] = s = new OnlineSnapshot(new List<AccountRecord>(), new List<OutboxEntry>(), new List<Confirmation>(), new List<CachedBoard>());
            return s;
        }
        // The secret is not selected, so snapshots never carry it; OutboxFile reads it when
        // sending.
        Each(c, "SELECT server, player, name, state FROM accounts", r =>
            ((List<AccountRecord>)Of(r.GetString(0)).Accounts).Add(new AccountRecord(r.GetInt64(1), r.GetString(2), StateOf(r.GetString(3)))));
        // Ordering by seq keeps entries oldest first, as OutboxFile.Next sends them. The at column
        // holds Unix milliseconds: 1500 becomes 1.5 seconds after the epoch. A requestId that does
        // not parse becomes Guid.Empty instead of throwing.
        Each(c, "SELECT server, kind, player, target, score, at, requestId FROM outbox ORDER BY seq", r =>
            ((List<OutboxEntry>)Of(r.GetString(0)).Pending).Add(new OutboxEntry(KindOf(r.GetString(1)), r.GetInt64(2), r.GetString(3), r.GetInt64(4),
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5)), Guid.TryParse(r.GetString(6), out var id) ? id : Guid.Empty)));
        Each(c, "SELECT server, player, target, value FROM confirmed", r =>
            ((List<Confirmation>)Of(r.GetString(0)).Confirmed).Add(new Confirmation(r.GetInt64(1), r.GetString(2), r.GetInt64(3))));
        Each(c, "SELECT server, player, leaderboard, body FROM boards", r =>
        {
            // A body that ReadBoard returns null for is skipped before Of runs, so it adds no
            // snapshot either.
            if (ServerJson.ReadBoard(r.GetString(3)) is { } board)
                ((List<CachedBoard>)Of(r.GetString(0)).Boards).Add(new CachedBoard(r.GetInt64(1), r.GetString(2), board));
        });
        return all;
    }

    public static string Name(AccountState state) => state switch
    {
        AccountState.Registering => "registering",
        AccountState.Registered => "registered",
        _ => "nameTaken",
    };

    /// <summary>
    /// The default arm takes any other text as NameTaken; HoldsOddValues counts a state outside the
    /// three known texts as odd.
    /// </summary>
    public static AccountState StateOf(string text) => text switch
    {
        "registering" => AccountState.Registering,
        "registered" => AccountState.Registered,
        _ => AccountState.NameTaken,
    };

    public static string Name(ReportKind kind) => kind switch
    {
        ReportKind.Register => "register",
        ReportKind.Best => "best",
        _ => "unlock",
    };

    /// <summary>
    /// Must mirror Name(ReportKind), or queued rows would come back as another kind.
    /// </summary>
    public static ReportKind KindOf(string text) => text switch
    {
        "register" => ReportKind.Register,
        "best" => ReportKind.Best,
        _ => ReportKind.Unlock,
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
