/*
 * Checks what GamesServiceStore keeps on disk for an online server, and what opening does to a
 * file that an earlier game left behind. Data goes in through the store or as raw SQL, and is read
 * back by reopening the store or through a second connection, so the checks see what reached the
 * file and not only what one store holds in memory. xUnit builds a new instance for each test and
 * disposes it afterwards, so every test has its own temporary folder and database.
 */
using Microsoft.Data.Sqlite;
using Verbelle.Desktop.Storage;
using Verbelle.Services.Local;
using Verbelle.Services.Online;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Online;

public sealed class OnlineStoreTests : IDisposable
{
    private const string Server = GamesDataRows.Server;
    private const string Board = GamesDataRows.Board;
    private static readonly DateTimeOffset At = GamesDataRows.At;
    private readonly TempFolder _folder = TempFolder.Create("verbelle-online-store-");

    private string FilePath => Path.Combine(_folder.Path, GamesServiceStore.FileName);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The Problem check comes before the cast, so an opening that failed stops the test with its
    /// reason instead of a null store. The caller owns the store and disposes it.
    /// </summary>
    private GamesServiceStore Open()
    {
        var opening = GamesServiceStore.Open(FilePath);
        Assert.Null(opening.Problem);
        return (GamesServiceStore)opening.Store!;
    }

    /// <summary>
    /// Writes behind the store's back, for rows that the store itself would not make. Foreign keys
    /// are off for this connection, so rows go in without SQLite checking that their parent rows
    /// exist. Without pooling the file handle is let go as soon as the connection is disposed.
    /// </summary>
    private void Sql(string sql)
    {
        using var c = new SqliteConnection($"Data Source={FilePath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA foreign_keys=OFF; " + sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void A_file_from_before_the_online_service_keeps_everything_and_gains_its_tables()
    {
        // games.db as the local service made it.
        SqliteFiles.CreateWhole(FilePath, GamesServiceStore.Schema.Take(4));
        // One row for each thing the old file could hold: a player, that player's best of 300 and
        // the last player. The store must still give back the 300 and the id 1 after it has added
        // its own tables.
        Sql("INSERT INTO players (id, name, created) VALUES (1, 'Ada', 0); INSERT INTO bests VALUES ('LB-verbelle-best00', 1, 300, 0); INSERT INTO service VALUES ('lastPlayer', 1)");
        using (var store = Open())
        {
            Assert.Equal(300, store.Snapshot.Scores.Single().Best);
            Assert.Equal(1, store.Snapshot.LastPlayerId);
            store.WriteAccount(Server, new AccountRecord(1, "Ada", AccountState.Registering));
            store.Enqueue(Server, new OutboxEntry(ReportKind.Register, 1, "", 0, At, Guid.NewGuid()));
            store.Commit();
        }
        using var again = Open();
        Assert.Equal([new AccountRecord(1, "Ada", AccountState.Registering)], again.Online(Server).Accounts);
        Assert.Single(again.Online(Server).Pending);
        // Accounts are kept per server, so one written for Server must not show up under another
        // address.
        Assert.Empty(again.Online("https://other.example.com").Accounts);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_file_is_readable_by_its_owner_only_since_it_holds_secrets()
    {
        SqliteFiles.CreateWhole(FilePath, GamesServiceStore.Schema.Take(4));
        // Starts from mode 644, readable by everyone, so the 600 found afterwards can only come
        // from the opening.
        File.SetUnixFileMode(FilePath, (UnixFileMode)0b110_100_100);
        using (Open())
        {
        }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        // SQLite's side files can hold the same rows as the database, so whichever of them exist
        // must be as private as the file itself.
        Assert.All(new[] { "-wal", "-shm" }.Select(s => FilePath + s).Where(File.Exists),
            side => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(side)));
    }

    [Fact]
    public void A_report_and_its_outbox_entry_are_kept_by_one_commit_or_neither_is()
    {
        using var store = Open();
        var ada = store.AddPlayer("Ada", At);
        // The best and its report are both written before the single Commit. If they could be kept
        // apart, a kill in between would leave a best that is never sent, or a report of a best
        // that was not kept.
        store.WriteBest(new ScoreRecord(Board, ada.Id, 300, At));
        store.Enqueue(Server, new OutboxEntry(ReportKind.Best, ada.Id, Board, 300, At, Guid.NewGuid()));
        // Another reader of the file (the sender, or the next start after a kill) sees neither yet...
        Assert.Equal((0L, 0L), Counts());
        store.Commit();
        // ...and both once the one commit is made.
        Assert.Equal((1L, 1L), Counts());
    }

    /// <summary>
    /// Counts through a separate connection, which sees committed rows only; asking the store would
    /// also show what it has not committed yet. Both counts come from one SELECT, so they belong to
    /// the same moment.
    /// </summary>
    private (long Bests, long Outbox) Counts()
    {
        using var c = new SqliteConnection($"Data Source={FilePath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT (SELECT count(*) FROM bests), (SELECT count(*) FROM outbox)";
        using var r = cmd.ExecuteReader();
        r.Read();
        return (r.GetInt64(0), r.GetInt64(1));
    }

    /// <summary>
    /// Reopens the file to show that a board of ordinary size survives an opening. Without this,
    /// the huge board's absence in the test that calls it could be blamed on the opening and not on
    /// the size.
    /// </summary>
    private void WriteOneOfEach()
    {
        GamesDataRows.WriteOneOfEach(FilePath);
        using var again = Open();
        Assert.Single(again.Online(Server).Boards);
    }

    [Fact]
    public void A_huge_board_kept_by_an_earlier_game_is_let_go_at_opening_with_the_room_it_took()
    {
        WriteOneOfEach();
        // Each row is about 80 characters, so 60,000 of them make a body of nearly 5 MB, enough to
        // pass the 4,000,000 check below.
        var rows = string.Join(",", Enumerable.Range(1, 60_000).Select(i => $$"""{"rank": {{i}}, "name": "P{{i}}", "best": 5, "reachedAt": "2026-12-24T08:00:00Z"}"""));
        Sql($$"""UPDATE boards SET body = '{"players": 60000, "rows": [{{rows}}]}'""");
        Assert.True(new FileInfo(FilePath).Length > 4_000_000);

        using (var store = Open())
        {
            Assert.Empty(store.Online(Server).Boards);
            // Only the board is dropped: the waiting report exists nowhere else, while a board can
            // be fetched again.
            Assert.Single(store.Online(Server).Pending);
        }
        // Measured after the store is closed. Deleting a row in SQLite leaves its pages free
        // inside the file, so a short file shows that the room was really given back.
        Assert.True(new FileInfo(FilePath).Length < 1_000_000, $"games.db kept {new FileInfo(FilePath).Length} bytes");
    }

    [Fact]
    public void A_week_offline_waits_as_the_highest_best_of_each_board_and_the_first_unlock_of_each_achievement()
    {
        using (var store = Open())
        {
            var ada = store.AddPlayer("Ada", At);
            var bo = store.AddPlayer("Bo", At);
            store.WriteLinked(Server, ada.Id, new LinkedPlayer("remote-ada", "Ada", new ServerSecret("s3cret"), [], []));
            store.Enqueue(Server, new OutboxEntry(ReportKind.Best, ada.Id, Board, 300, At, Guid.NewGuid()));
            store.Enqueue(Server, new OutboxEntry(ReportKind.Best, bo.Id, Board, 50, At, Guid.NewGuid()));
            store.Commit();
            // A lower best than the one waiting never comes from the game; a higher one takes its place.
            store.Enqueue(Server, new OutboxEntry(ReportKind.Best, ada.Id, Board, 450, At.AddMinutes(1), Guid.NewGuid()));
            store.Commit();
            // Ada's 300 has given way to 450, while Bo's 50 stays, since entries are replaced per
            // player and not just per board.
            Assert.Equal([("best", 1L, 450L), ("best", 2L, 50L)], Outbox().Where(o => o.Kind == "best").Select(o => (o.Kind, o.Player, o.Score)).OrderBy(o => o.Player));
        }

        // An outbox from an earlier game that queued every report: 1,000 of them.
        var rows = string.Join(";", Enumerable.Range(0, 1000).Select(i => i % 3 == 0
            ? $"INSERT INTO outbox (server, player, kind, target, score, at, requestId, queued) VALUES ('{Server}', 1, 'unlock', 'AC-verbelle-slot{i % 12:00}', 0, {1000 + (i * 7919 % 1000)}, '{Guid.NewGuid()}', 0)"
            : $"INSERT INTO outbox (server, player, kind, target, score, at, requestId, queued) VALUES ('{Server}', 1, 'best', '{Board}', {5 * (i * 7919 % 1000)}, {i}, '{Guid.NewGuid()}', 0)"));
        Sql(rows);
        using (var store = Open())
        {
            var ada = store.Online(Server).Pending.Where(e => e.PlayerId == 1).ToList();
            Assert.True(ada.Count <= 14, $"{ada.Count} entries wait");
            // The highest score among the best rows is 4980, from i = 284: 284 * 7919 ends in 996,
            // and 5 * 996 = 4980. The residues 997 to 999 fall on unlock rows.
            Assert.Equal(Enumerable.Range(0, 1000).Where(i => i % 3 != 0).Max(i => 5 * (i * 7919 % 1000)), Assert.Single(ada, e => e.Kind == ReportKind.Best).Score);
            var unlocks = ada.Where(e => e.Kind == ReportKind.Unlock).ToList();
            Assert.Equal(unlocks.Count, unlocks.Select(u => u.Target).Distinct().Count());
            // Each unlock must keep its earliest time. For slot00 that is 1000 ms, from i = 0.
            Assert.All(unlocks, u => Assert.Equal(1000 + Enumerable.Range(0, 1000).Where(i => i % 3 == 0 && $"AC-verbelle-slot{i % 12:00}" == u.Target).Min(i => i * 7919 % 1000),
                u.At.ToUnixTimeMilliseconds()));
        }
        // The rows are counted before the store is opened again, so the thinning must already have
        // been written to the file by the opening above.
        Assert.Equal(Outbox().Count, Open().Online(Server).Pending.Count);
    }

    private List<(string Kind, long Player, long Score)> Outbox()
    {
        using var c = new SqliteConnection($"Data Source={FilePath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT kind, player, score FROM outbox ORDER BY seq";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, long, long)>();
        while (r.Read())
            rows.Add((r.GetString(0), r.GetInt64(1), r.GetInt64(2)));
        return rows;
    }
}
