using Microsoft.Data.Sqlite;
using Verbelle.Services.Online;

namespace Verbelle.Desktop.Storage;

/// <summary>An outbox entry on its way, with what sending it needs: the player's name on the server and their secret.</summary>
internal sealed record Sending(long Seq, OutboxEntry Entry, string Name, ServerSecret? Secret);

/// <summary>
/// The sender's own connection to games.db, used from its worker only (calls are serialised
/// here): it reads the next entry to send and removes an entry once the server has answered it.
/// Removing needs no fsync of its own: an entry sent again carries its request id, and the server
/// gives a repeat no second effect. A secret the server hands out is kept durably at once.
/// </summary>
internal sealed class OutboxFile : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly string _server;
    private readonly Lock _lock = new();

    public OutboxFile(string path, string server)
    {
        _server = server;
        _connection = SqliteFiles.OpenReadWrite(path);
        SqliteFiles.Exec(_connection, "PRAGMA synchronous=NORMAL");
        SqliteFiles.Exec(_connection, "PRAGMA busy_timeout=5000");
    }

    /// <summary>
    /// The oldest entry that can go now: a registration, or a report of a registered player, other
    /// than those in <paramref name="skip"/> (held for now). A player still waiting for a name
    /// holds back only their own reports.
    /// </summary>
    public Sending? Next(IReadOnlyCollection<long>? skip = null)
    {
        lock (_lock)
        {
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = """
                SELECT o.seq, o.kind, o.player, o.target, o.score, o.at, o.requestId, a.name, a.secret
                FROM outbox o JOIN accounts a ON a.server = o.server AND a.player = o.player
                WHERE o.server = $s AND ((o.kind = 'register' AND a.state = 'registering') OR (o.kind <> 'register' AND a.state = 'registered'))
                    AND o.seq NOT IN (SELECT value FROM json_each($skip))
                ORDER BY o.seq LIMIT 1
                """;
            cmd.Parameters.AddWithValue("$skip", "[" + string.Join(",", (skip ?? []).Select(k => k.ToString(System.Globalization.CultureInfo.InvariantCulture))) + "]");
            cmd.Parameters.AddWithValue("$s", _server);
            using var r = cmd.ExecuteReader();
            if (!r.Read())
                return null;
            var entry = OnlineTables.EntryOf(r, 1);
            return new Sending(r.GetInt64(0), entry, r.GetString(7), r.IsDBNull(8) ? null : new ServerSecret(r.GetString(8)));
        }
    }

    /// <summary>A registered player's secret, or null.</summary>
    public ServerSecret? SecretOf(long playerId)
    {
        lock (_lock)
        {
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = "SELECT secret FROM accounts WHERE server = $s AND player = $p AND state = 'registered'";
            cmd.Parameters.AddWithValue("$s", _server);
            cmd.Parameters.AddWithValue("$p", playerId);
            return cmd.ExecuteScalar() is string s ? new ServerSecret(s) : null;
        }
    }

    /// <summary>How many entries wait, whatever their state: of one player, or of all.</summary>
    public long Waiting(long? playerId = null)
    {
        lock (_lock)
        {
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM outbox WHERE server = $s AND ($p IS NULL OR player = $p)";
            cmd.Parameters.AddWithValue("$s", _server);
            cmd.Parameters.AddWithValue("$p", (object?)playerId ?? DBNull.Value);
            return (long)cmd.ExecuteScalar()!;
        }
    }

    /// <summary>The server no longer takes the player's key: their entries all stay, and none is sent until they have a new key.</summary>
    public void KeyRefused(Sending sent)
        => InTransaction(durable: false, c =>
            Run(c, "UPDATE accounts SET state = 'keyRefused' WHERE server = $a AND player = $b AND state = 'registered'", _server, sent.Entry.PlayerId));

    /// <summary>The server answered: the entry leaves the outbox, and what it confirmed is kept.</summary>
    public void Delivered(Sending sent, Confirmation? confirmed)
        => InTransaction(durable: false, c =>
        {
            Forget(c, sent);
            if (confirmed is not null)
            {
                Run(c, "INSERT INTO confirmed (server, player, target, value) VALUES ($a, $b, $c, $d) ON CONFLICT(server, player, target) DO UPDATE SET value = excluded.value",
                    _server, confirmed.PlayerId, confirmed.Target, confirmed.Value);
            }
        });

    /// <summary>The server registered the player: their identity and secret are kept before anything else happens.</summary>
    public void Registered(Sending sent, string remoteId, ServerSecret secret)
        => InTransaction(durable: true, c =>
        {
            Run(c, "UPDATE accounts SET remoteId = $a, secret = $b, state = 'registered' WHERE server = $c AND player = $d",
                remoteId, secret.Reveal(), _server, sent.Entry.PlayerId);
            Forget(c, sent);
        });

    /// <summary>The name went to somebody else first: the player chooses another at the next sign-in; their reports wait.</summary>
    public void NameTaken(Sending sent)
        => InTransaction(durable: false, c =>
        {
            Run(c, "UPDATE accounts SET state = 'nameTaken' WHERE server = $a AND player = $b AND state = 'registering'", _server, sent.Entry.PlayerId);
            Forget(c, sent);
        });

    public void Refused(Sending sent) => InTransaction(durable: false, c => Forget(c, sent));

    public void KeepBoard(long playerId, string leaderboardId, ServerBoard board)
        => InTransaction(durable: false, c => Run(c, """
            INSERT INTO boards (server, player, leaderboard, fetched, body) VALUES ($a, $b, $c, $d, $e)
            ON CONFLICT(server, player, leaderboard) DO UPDATE SET fetched = excluded.fetched, body = excluded.body
            """, _server, playerId, leaderboardId, board.Fetched.ToUnixTimeMilliseconds(), ServerJson.WriteBoard(board)));

    public void Dispose()
    {
        lock (_lock)
            _connection.Dispose();
    }

    private void InTransaction(bool durable, Action<SqliteTransaction> work)
    {
        lock (_lock)
        {
            if (durable)
                SqliteFiles.Exec(_connection, "PRAGMA synchronous=FULL");
            try
            {
                using var tx = _connection.BeginTransaction(deferred: false);
                work(tx);
                tx.Commit();
            }
            finally
            {
                if (durable)
                    SqliteFiles.Exec(_connection, "PRAGMA synchronous=NORMAL");
            }
        }
    }

    // By its request id as well as its place: a place let go (a best that took the place of a
    // lower one while that was on its way) is given to the next entry queued.
    private static void Forget(SqliteTransaction tx, Sending sent) => Run(tx, "DELETE FROM outbox WHERE seq = $a AND requestId = $b", sent.Seq, sent.Entry.RequestId.ToString());

    private static void Run(SqliteTransaction tx, string sql, params object[] values)
    {
        using var cmd = tx.Connection!.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        for (var i = 0; i < values.Length; i++)
            cmd.Parameters.AddWithValue("$" + (char)('a' + i), values[i]);
        cmd.ExecuteNonQuery();
    }
}
