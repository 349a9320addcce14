/*
 * Exercises the SQLite-backed games store on a real file. xUnit builds a new instance of the class
 * for each test, so each gets its own temporary folder, deleted by Dispose. The persistence tests
 * write through one store, dispose it and open the same path again, so what they compare has been
 * through the file. Where the store's own methods don't reach, a separate unpooled connection
 * plants rows or reads the journal mode and table names. The permission test works through a
 * helper process instead, and the last one puts something other than a plain file at the path.
 */
using System.Runtime.Versioning;
using Microsoft.Data.Sqlite;
using Verbelle.Desktop.Storage;
using Verbelle.Services.Local;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

public sealed class GamesServiceStoreTests : IDisposable
{
    private const string Board = "LB-verbelle-best00";
    private readonly string _dir = Directory.CreateTempSubdirectory("verbelle-games-").FullName;
    private string FilePath => Path.Combine(_dir, GamesServiceStore.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Checks that opening reported no problem before casting, so a refused file fails here with
    /// its reason and not later on a null store. Callers dispose one store before opening the next,
    /// since closing also commits what is still pending.
    /// </summary>
    private GamesServiceStore OpenStore()
    {
        var opening = GamesServiceStore.Open(FilePath);
        Assert.Null(opening.Problem);
        return (GamesServiceStore)opening.Store!;
    }

    // Each week of the week's board is kept as a board of its own: those no page shows any more go at opening.
    [Fact]
    public void Weeks_gone_by_are_let_go_at_opening_and_what_waits_for_the_server_stays()
    {
        // Open takes only a path, so the ages it judges count from the real clock, and the test's
        // weeks must too. Index 0 is this week and index n is n weeks back; the list runs to 14,
        // enough for the 13 used below.
        var week = Verbelle.Settings.BoardWeek.Of(DateTimeOffset.UtcNow);
        var weeks = new List<Verbelle.Settings.BoardWeek> { week };
        while (weeks.Count < 15)
            weeks.Add(weeks[^1].Previous);
        string Name(int back) => $"LB-verbelle-week00@{weeks[back]}";
        const string server = "https://games.example.com";
        using (var store = OpenStore())
        {
            var ada = store.AddPlayer("Ada", DateTimeOffset.UnixEpoch);
            // The ages sit on both sides of two limits: rows fetched from or confirmed by the
            // server are kept for one week back but not two, and local bests for twelve weeks back
            // but not thirteen.
            foreach (var back in new[] { 0, 1, 2, 12, 13 })
            {
                var at = weeks[back].Start;
                store.WriteBest(new ScoreRecord(Name(back), ada.Id, 5 * (back + 1), at));
                store.Enqueue(server, new Verbelle.Services.Online.OutboxEntry(Verbelle.Services.Online.ReportKind.Best, ada.Id, Name(back), 5, at, Guid.NewGuid()));
            }
            store.WriteBest(new ScoreRecord(Board, ada.Id, 400, DateTimeOffset.UnixEpoch));
            store.Commit();
        }
        using (var c = new SqliteConnection($"Data Source={FilePath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // With two dollar signs only doubled braces are filled in, so the JSON's single braces
            // stay literal. Player 1 is Ada, the first player added to a new file. The second
            // statement copies the three confirmed targets into boards, so both tables start with
            // the same three names.
            cmd.CommandText = $$"""
                INSERT INTO confirmed (server, player, target, value) VALUES ('{{server}}', 1, '{{Name(1)}}', 5), ('{{server}}', 1, '{{Name(2)}}', 5), ('{{server}}', 1, '{{Board}}', 400);
                INSERT INTO boards (server, player, leaderboard, fetched, body) SELECT server, player, target, 0, '{"players": 0, "rows": []}' FROM confirmed;
                """;
            cmd.ExecuteNonQuery();
        }
        using (var store = OpenStore())
        {
            // This opening still lists the best from 13 weeks back, and only the next one lacks
            // it, while the server's rows from two weeks back are already gone here.
            Assert.Equal(Sorted(Board, Name(0), Name(1), Name(2), Name(12), Name(13)), store.Snapshot.Scores.Select(b => b.LeaderboardId).Order(StringComparer.Ordinal));
            var online = store.Online(server);
            Assert.Equal(Sorted(Board, Name(1)), online.Confirmed.Select(x => x.Target).Order(StringComparer.Ordinal));
            Assert.Equal(Sorted(Board, Name(1)), online.Boards.Select(x => x.LeaderboardId).Order(StringComparer.Ordinal));
            // All five queued reports survive, even the one for the week 13 back, because an
            // unsent report is not pruned by age.
            Assert.Equal(5, online.Pending.Count);
        }
        // This machine's bests keep the twelve weeks before this one, as the server does.
        using (var store = OpenStore())
            Assert.Equal(Sorted(Board, Name(0), Name(1), Name(2), Name(12)), store.Snapshot.Scores.Select(b => b.LeaderboardId).Order(StringComparer.Ordinal));
    }

    private static IEnumerable<string> Sorted(params string[] names) => names.Order(StringComparer.Ordinal);

    [Fact]
    public void Players_bests_unlocks_and_the_last_player_persist_across_a_reopen()
    {
        var at = new DateTimeOffset(2026, 12, 23, 10, 30, 0, TimeSpan.Zero);
        using (var store = OpenStore())
        {
            Assert.Equal(GamesSnapshot.Empty.Players, store.Snapshot.Players);
            var ada = store.AddPlayer("Ada", at);
            var bo = store.AddPlayer("Bø", at);
            store.WriteBest(new ScoreRecord(Board, ada.Id, 100, at));
            store.WriteBest(new ScoreRecord(Board, ada.Id, 250, at.AddDays(1)));
            store.WriteUnlock(new UnlockRecord("AC-verbelle-slot01", bo.Id, at));
            store.WriteUnlock(new UnlockRecord("AC-verbelle-slot01", bo.Id, at.AddDays(2))); // keeps the first
            store.Commit();
            store.WriteBest(new ScoreRecord(Board, bo.Id, 999, at)); // made durable with the next commit, here the last player's
            store.SetLastPlayer(bo.Id);
            // Lower than the 999 before it, yet 10 is what the reopened store holds: WriteBest
            // replaces the stored value and does not keep the higher one. Choosing the best is up
            // to the caller.
            store.WriteBest(new ScoreRecord(Board, bo.Id, 10, at)); // kept by the commit on closing
            Assert.Throws<GamesStoreException>(() => store.AddPlayer("Ada", at)); // a name is one player's
        }
        using (var store = OpenStore())
        {
            var s = store.Snapshot;
            Assert.Equal(["Ada", "Bø"], s.Players.Select(p => p.Name));
            Assert.Equal([(s.Players[0].Id, 250L, at.AddDays(1)), (s.Players[1].Id, 10L, at)], s.Scores.OrderBy(x => x.PlayerId).Select(x => (x.PlayerId, x.Best, x.At)));
            Assert.Equal(at, s.Unlocks.Single().At);
            Assert.Equal(s.Players[1].Id, s.LastPlayerId);
        }
    }

    [Fact]
    public void A_new_file_is_made_whole_in_write_ahead_mode()
    {
        using (OpenStore())
        {
        }
        Assert.False(File.Exists(FilePath + ".new"));
        // Write-ahead mode is recorded in the database file itself, so a fresh read-only
        // connection reports what the store set.
        using var c = new SqliteConnection($"Data Source={FilePath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar());
        cmd.CommandText = "SELECT group_concat(name, ' ') FROM (SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name)";
        Assert.Equal("accounts bests boards confirmed outbox players service unlocks", cmd.ExecuteScalar());
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void A_file_made_read_only_and_then_writable_again_is_written_again_as_the_save_is()
    {
        // A folder from CreateTempSubdirectory is open to its owner alone, so it is opened up
        // before the helper works in it. The helper is needed because root ignores permission
        // bits, and a store opened by root in this process would still be able to write.
        Unprivileged.OpenUp(_dir);
        Assert.Equal("saved", Unprivileged.Run("dotnet", Writer, "open-games", FilePath));
        File.SetUnixFileMode(FilePath, ReadOnly);
        Assert.StartsWith("not writable: ", Unprivileged.Run("dotnet", Writer, "open-games", FilePath), StringComparison.Ordinal);
        Assert.All(new[] { "-wal", "-shm" }, s => Assert.Equal(ReadOnly, File.GetUnixFileMode(FilePath + s)));

        // Only the main file gets its write bit back; -wal and -shm are still read-only from the
        // run before. Saving must succeed despite them.
        File.SetUnixFileMode(FilePath, ReadOnly | UnixFileMode.UserWrite);
        Assert.Equal("saved", Unprivileged.Run("dotnet", Writer, "open-games", FilePath));
        using var store = (GamesServiceStore)GamesServiceStore.Open(FilePath).Store!;
        Assert.Equal(2, store.Snapshot.Players.Count);
    }

    [Theory]
    [InlineData("a pipe")]
    [InlineData("a link to a device")]
    public void A_name_that_is_not_a_plain_file_is_damaged_and_never_opened(string what)
    {
        // Opening a pipe with nobody at the other end can block, and /dev/zero never runs out, so
        // the type has to be judged before any reading.
        if (what == "a pipe")
            Tools.Output("mkfifo", new Dictionary<string, string>(), FilePath);
        else
            File.CreateSymbolicLink(FilePath, "/dev/zero");
        var opening = GamesServiceStore.Open(FilePath);
        Assert.Equal("it is not a plain file", opening.Problem!.Reason);
        Assert.True(opening.Problem.Damaged);
    }

    private static string Writer => Path.Combine(AppContext.BaseDirectory, "Verbelle.StoreWriter.dll");

    private const UnixFileMode ReadOnly = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
}
