/*
 * Runs GamesServiceStore on a real SQLite file in a temporary folder, for the tables that the
 * online service adds beside players and bests. Open goes through the store and insists that it
 * reports no problem. Sql and Counts go round it on connections of their own, to plant rows and to
 * see what another reader would see. xUnit makes a new instance for each test, so every test has
 * its own folder, removed by Dispose.
 */
using Microsoft.Data.Sqlite;
using Verbelle.Desktop.Storage;
using Verbelle.Services.Local;
using Verbelle.Services.Online;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Online;

public sealed class OnlineStoreTests : IDisposable
{
    private const string Server = "https://games.example.com";
    private const string Board = "LB-verbelle-best00";
    private static readonly DateTimeOffset At = new(2026, 12, 24, 9, 0, 0, TimeSpan.Zero);
    private readonly TempFolder _folder = TempFolder.Create("verbelle-online-store-");

    private string FilePath => Path.Combine(_folder.Path, GamesServiceStore.FileName);

    public void Dispose() => _folder.Dispose();

    private GamesServiceStore Open()
    {
        var opening = GamesServiceStore.Open(FilePath);
        Assert.Null(opening.Problem);
        return (GamesServiceStore)opening.Store!;
    }

    private void Sql(string sql)
    {
        // With pooling off, disposing the connection really closes the file, so no idle handle is
        // left on it when the store opens it or the folder is deleted.
        using var c = new SqliteConnection($"Data Source={FilePath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // With foreign keys enforced, SQLite could refuse a row that points to no player, and the
        // store would never be shown one.
        cmd.CommandText = "PRAGMA foreign_keys=OFF; " + sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void A_file_from_before_the_online_service_keeps_everything_and_gains_its_tables()
    {
        // games.db as the local service made it.
        SqliteFiles.CreateWhole(FilePath, GamesServiceStore.Schema.Take(4));
        // Only the first four schema steps were applied, so the file has no online tables yet. The
        // first Open must add them around these rows, and the second must read back what was
        // written.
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
        // Accounts are kept by server address, so another server sees none of them.
        Assert.Empty(again.Online("https://other.example.com").Accounts);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_file_is_readable_by_its_owner_only_since_it_holds_secrets()
    {
        SqliteFiles.CreateWhole(FilePath, GamesServiceStore.Schema.Take(4));
        // Starts from rw-r--r--, readable by everyone. Opening alone, with nothing written, must
        // narrow an existing file to rw-------.
        File.SetUnixFileMode(FilePath, (UnixFileMode)0b110_100_100);
        using (Open())
        {
        }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        // SQLite may already have removed these side files when the store closed, so only those
        // still there are checked.
        Assert.All(new[] { "-wal", "-shm" }.Select(s => FilePath + s).Where(File.Exists),
            side => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(side)));
    }

    [Fact]
    public void A_report_and_its_outbox_entry_are_kept_by_one_commit_or_neither_is()
    {
        using var store = Open();
        var ada = store.AddPlayer("Ada", At);
        store.WriteBest(new ScoreRecord(Board, ada.Id, 300, At));
        // Neither write is committed yet. Counts reads through a separate connection, which sees
        // committed rows only, so it must find (0, 0) now and (1, 1) after the commit.
        store.Enqueue(Server, new OutboxEntry(ReportKind.Best, ada.Id, Board, 300, At, Guid.NewGuid()));
        // Another reader of the file (the sender, or the next start after a kill) sees neither yet...
        Assert.Equal((0L, 0L), Counts());
        store.Commit();
        // ...and both once the one commit is made.
        Assert.Equal((1L, 1L), Counts());
    }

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

    [Theory]
    [InlineData("INSERT INTO outbox (server, player, kind, target, score, at, requestId, queued) VALUES ('s', 1, 'explode', '', 0, 0, 'x', 0)")]
    [InlineData("INSERT INTO accounts (server, player, name, state) VALUES ('s', 1, 'Ada', 'registered')")] // registered without a secret
    [InlineData("INSERT INTO confirmed VALUES ('s', 99, 'x', 1)")] // nobody's
    public void Online_rows_the_game_never_writes_make_the_file_damaged_and_it_is_left_unchanged(string odd)
    {
        using (var store = Open())
            store.AddPlayer("Ada", At);
        Sql(odd);
        // Read after the odd row is planted and before the store opens the file, so the comparison
        // covers just what that Open does: it must report the damage without writing a byte.
        var before = File.ReadAllBytes(FilePath);
        var opening = GamesServiceStore.Open(FilePath);
        Assert.True(opening.Problem!.Damaged);
        Assert.Equal(before, File.ReadAllBytes(FilePath));
    }
}
