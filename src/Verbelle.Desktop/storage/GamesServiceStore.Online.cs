using Microsoft.Data.Sqlite;
using Verbelle.Services.Online;
using Verbelle.Settings;

namespace Verbelle.Desktop.Storage;

/// <summary>The online service's part of games.db: identities, the outbox, confirmations and cached boards.</summary>
public sealed partial class GamesServiceStore : IOnlineGamesStore
{
    private Dictionary<string, OnlineSnapshot> _online = [];

    public OnlineSnapshot Online(string server) => _online.GetValueOrDefault(server) ?? OnlineSnapshot.Empty;

    public void WriteAccount(string server, AccountRecord account)
        => Write("""
            INSERT INTO accounts (server, player, name, state) VALUES ($a, $b, $c, $d)
            ON CONFLICT(server, player) DO UPDATE SET name = excluded.name, state = excluded.state
            """, server, account.PlayerId, account.Name, OnlineTables.Name(account.State));

    /// <summary>
    /// Part of the next commit. A best takes the place of a lower one of the same board still
    /// waiting (the server keeps the best), so a week offline waits as one best a board.
    /// </summary>
    public void Enqueue(string server, OutboxEntry entry)
    {
        if (entry.Kind == ReportKind.Best)
        {
            Write("DELETE FROM outbox WHERE server = $a AND player = $b AND kind = 'best' AND target = $c AND score <= $d",
                server, entry.PlayerId, entry.Target, entry.Score);
        }
        Write("INSERT INTO outbox (server, player, kind, target, score, at, requestId, queued) VALUES ($a, $b, $c, $d, $e, $f, $g, $h)",
            server, entry.PlayerId, OnlineTables.Name(entry.Kind), entry.Target, entry.Score, entry.At.ToUnixTimeMilliseconds(),
            entry.RequestId.ToString(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    public void WriteLinked(string server, long playerId, LinkedPlayer linked)
    {
        Write("""
            INSERT INTO accounts (server, player, name, remoteId, secret, state) VALUES ($a, $b, $c, $d, $e, 'registered')
            ON CONFLICT(server, player) DO UPDATE SET name = excluded.name, remoteId = excluded.remoteId, secret = excluded.secret, state = 'registered'
            """, server, playerId, linked.Name, linked.RemoteId, linked.Secret.Reveal());
        foreach (var best in linked.Bests)
            Confirm(server, playerId, best.LeaderboardId, best.Best);
        foreach (var unlock in linked.Unlocks)
            Confirm(server, playerId, unlock.AchievementId, unlock.At.ToUnixTimeMilliseconds());
    }

    private void Confirm(string server, long playerId, string target, long value)
        => Write("INSERT INTO confirmed (server, player, target, value) VALUES ($a, $b, $c, $d) ON CONFLICT(server, player, target) DO UPDATE SET value = excluded.value",
            server, playerId, target, value);

    // Read with the rest at opening; a table in the wrong shape is classified as the rest are.
    private static Dictionary<string, OnlineSnapshot> ReadOnline(SqliteConnection connection)
        => OnlineTables.HoldsOddValues(connection)
            ? throw new DataFileDamagedException("it holds values the games service never writes")
            : OnlineTables.ReadAll(connection);

    // The file holds players' secrets: readable by this user alone, and the tables a file made
    // before the online service lacks are added now (the file was checked and is writable).
    // True when what was read of the online tables changed meanwhile.
    private static bool KeepPrivate(string path, SqliteConnection connection)
    {
        if (!OperatingSystem.IsWindows())
        {
            const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            foreach (var file in new[] { path, path + "-wal", path + "-shm" })
            {
                if (File.Exists(file) && File.GetUnixFileMode(file) != owner)
                    File.SetUnixFileMode(file, owner);
            }
        }
        OnlineTables.Migrate(connection);
        var changed = OnlineTables.Coalesce(connection);
        changed |= LetGoOfPastWeeks(connection, DateTimeOffset.UtcNow);
        OnlineTables.LetGoOfLargeBoards(connection);
        return changed;
    }

    /// <summary>How many weeks before this one keep their bests here, for the week's page (as the server keeps weeks by default).</summary>
    public const int KeptWeeks = 12;

    /// <summary>
    /// Lets go of what the pages of weeks gone by no longer show: boards fetched and confirmations
    /// of the weeks before last week, and this machine's bests of the weeks before the kept ones.
    /// A week is kept under its board's id and its name, which sorts as its weeks do. What waits in
    /// the outbox stays, for the server to take or refuse. True when the online tables changed.
    /// </summary>
    internal static bool LetGoOfPastWeeks(SqliteConnection connection, DateTimeOffset now)
    {
        var week = BoardWeek.Of(now);
        var oldest = week;
        for (var i = 0; i < KeptWeeks; i++)
            oldest = oldest.Previous;
        const string Week = "substr({0}, instr({0}, '@') + 1)";
        string Before(string column, BoardWeek w) => $"instr({column}, '@') > 0 AND {string.Format(System.Globalization.CultureInfo.InvariantCulture, Week, column)} < '{w}'";
        using var cmd = connection.CreateCommand();
        cmd.CommandText = $"""
            DELETE FROM boards WHERE {Before("leaderboard", week.Previous)};
            DELETE FROM confirmed WHERE {Before("target", week.Previous)};
            """;
        var changed = cmd.ExecuteNonQuery() > 0;
        cmd.CommandText = $"DELETE FROM bests WHERE {Before("leaderboard", oldest)}";
        cmd.ExecuteNonQuery();
        return changed;
    }
}
