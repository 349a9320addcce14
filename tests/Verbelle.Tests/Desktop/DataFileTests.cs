using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Verbelle.Desktop.Os;
using Verbelle.Desktop.Storage;
using Verbelle.Quiz;
using Verbelle.Services.Local;
using Verbelle.Settings;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

/// <summary>
/// Every file of progress and preferences the game keeps in its data folder, against the same
/// damage and the same killed writer: a file the game cannot use is reported with its path and left byte for byte as it was,
/// a fresh start keeps it aside whole, and every write that returned survives a SIGKILL.
///
/// To add a data file, add a row to <see cref="Files"/>: how the game opens it, the statements
/// (or text) that make a file of it the game never wrote, and a writer in tests/Verbelle.StoreWriter
/// with the check of what it reported. To add a table or a column to a file, add to its row's
/// <see cref="DataFile.Foreign"/> the values the game must refuse in it, as statements run on a file
/// with a row in each table (its <see cref="DataFile.Seed"/>; add the new table's row there) or, for a
/// file without one, after its schema (another program's writes: no foreign-key checks). Every case below then covers it.
/// </summary>
public sealed class DataFileTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 12, 24, 6, 0, 0);
    private readonly TempFolder _folder = TempFolder.Create("verbelle-data-file-");

    public void Dispose() => _folder.Dispose();

    /// <summary>What opening a file gave: a problem (with the path it names and, where the game offers one, a fresh start) or a usable file.</summary>
    public sealed record Opening(string? ProblemPath, Func<Opening>? StartFresh, IDisposable? Opened, bool Empty = true);

    /// <param name="Name">The file's name in the data folder.</param>
    /// <param name="Open">Opens the file at a path as the game does.</param>
    /// <param name="Schema">What makes a new, empty file of it (none for a file that is not a database).</param>
    /// <param name="Seed">Writes a file of it with a row in each table, as the game writes them, for <paramref name="Foreign"/> to bend; none: the empty schema.</param>
    /// <param name="Foreign">
    /// What leaves a file the game must refuse: statements run on a file made by <paramref name="Seed"/>, or by
    /// <paramref name="Schema"/> where there is none (one that begins CREATE is run on an empty database
    /// instead), or, for a file that is not a database, whole texts.
    /// </param>
    /// <param name="AsideAs">The dated name a fresh start keeps the old file under: PATH.AsideAs-YYYYMMDD-HHMMSS.</param>
    /// <param name="DatedByTest">Whether that date is the test's clock (<see cref="Now"/>) rather than the machine's.</param>
    /// <param name="Writer">The StoreWriter's mode that writes this file until killed.</param>
    /// <param name="Survived">Checks, on the reopened file, that every reported write is there.</param>
    public sealed record DataFile(
        string Name,
        Func<string, Opening> Open,
        IReadOnlyList<string>? Schema,
        Action<string>? Seed,
        IReadOnlyList<string> Foreign,
        string AsideAs,
        bool DatedByTest,
        string Writer,
        Action<string, IReadOnlyList<int>> Survived)
    {
        public override string ToString() => Name;
    }

    public static readonly IReadOnlyList<DataFile> Files =
    [
        new(SqliteIntStore.FileName, OpenProgress, [SqliteIntStore.Schema], null,
            [
                "CREATE TABLE other (x INTEGER)",
                "INSERT INTO progress VALUES ('score', 'lots')",
            ],
            "damaged", true, "progress", (path, reported) =>
            {
                using var store = SqliteIntStore.Open(path);
                Assert.All(reported, i => Assert.Equal(i, store.Read("k" + i)));
            }),
        new(GamesServiceStore.FileName, OpenGames, GamesServiceStore.Schema, GamesDataRows.WriteOneOfEach,
            [
                "CREATE TABLE other (x INTEGER)",
                "INSERT INTO players VALUES (2, 'Bo', 'yesterday')",
                "INSERT INTO bests VALUES ('LB-verbelle-best00', 7, 10, 0)",
                // Times no date can hold: read as dates they would stop the game at every quit.
                "INSERT INTO players VALUES (2, 'Bo', 9223372036854775807)",
                "INSERT INTO players VALUES (2, 'Bo', 0); INSERT INTO bests VALUES ('LB-verbelle-best00', 2, 10, -9223372036854775808)",
                "INSERT INTO players VALUES (2, 'Bo', 0); INSERT INTO unlocks VALUES ('AC-verbelle-slot01', 2, 100000000000000000)",
                // Every column of the online tables, each given a value the game never writes.
                "UPDATE accounts SET server = x'07'",
                "UPDATE accounts SET server = ''",
                "UPDATE accounts SET player = 99", // nobody's
                "UPDATE accounts SET player = 'one'",
                "UPDATE accounts SET name = ' '",
                "UPDATE accounts SET name = x'00'",
                "UPDATE accounts SET remoteId = x'05'",
                "UPDATE accounts SET remoteId = NULL", // registered without an identity
                "UPDATE accounts SET secret = NULL", // registered without a secret
                "UPDATE accounts SET secret = x'15'",
                "UPDATE accounts SET state = 'explode'",
                "UPDATE outbox SET server = x'00'",
                "UPDATE outbox SET player = 99",
                "UPDATE outbox SET kind = 'explode'",
                "UPDATE outbox SET target = ''",
                "UPDATE outbox SET kind = 'register'", // a registration names no target
                "UPDATE outbox SET score = -1",
                "UPDATE outbox SET score = 'many'",
                "UPDATE outbox SET kind = 'unlock'", // an unlock carries no score
                "UPDATE outbox SET at = 9223372036854775807",
                "UPDATE outbox SET at = -9223372036854775808",
                "UPDATE outbox SET at = 1.5",
                "UPDATE outbox SET requestId = 'not-a-request-id-but-36-characters!!'",
                "UPDATE outbox SET requestId = 'x'",
                "UPDATE outbox SET queued = 'soon'",
                "UPDATE confirmed SET server = x'01'",
                "UPDATE confirmed SET player = 99",
                "UPDATE confirmed SET target = ''",
                "UPDATE confirmed SET value = 'high'",
                "UPDATE boards SET server = x'03'",
                "UPDATE boards SET player = 99",
                "UPDATE boards SET leaderboard = ''",
                "UPDATE boards SET fetched = 9223372036854775807",
                "UPDATE boards SET body = x'7b7d'",
                "UPDATE boards SET body = '[1,2,3]'",
                "UPDATE boards SET body = '42'",
                "UPDATE boards SET body = 'not json'",
                """UPDATE boards SET body = '{"players": 2, "rows": "none"}'""",
                """UPDATE boards SET body = '{"players": -3, "rows": []}'""",
                """UPDATE boards SET body = '{"players": 2, "rows": [{"rank": -5, "name": "Bo", "best": 4}]}'""",
            ],
            "damaged", false, "games", (path, reported) =>
            {
                using var store = (GamesServiceStore)OpenGames(path).Opened!;
                var names = store.Snapshot.Players.ToDictionary(pl => pl.Name, pl => pl.Id);
                var bests = store.Snapshot.Scores.ToDictionary(sc => sc.PlayerId, sc => sc.Best);
                var unlocked = store.Snapshot.Unlocks.Select(u => u.PlayerId).ToHashSet();
                Assert.All(reported, i =>
                {
                    var id = names["p" + i];
                    Assert.Equal(i % 5001, bests[id]);
                    Assert.Contains(id, unlocked);
                });
            }),
        new(MissedPairsStore.FileName, OpenMisses, MissedPairsStore.Schema, null,
            [
                "CREATE TABLE other (x INTEGER)",
                "INSERT INTO misses VALUES (5000, 1)",
                "INSERT INTO answers VALUES ('synonym', 'many', 0)",
                $"INSERT INTO practice VALUES (3, {PracticeSchedule.Learned + 1}, 0, 1)",
                "INSERT INTO practice VALUES (3, 1, 'soon', 1)",
                "INSERT INTO practice VALUES (1000, 1, 0, 1)",
                "INSERT INTO practice VALUES (3, 1, 0, -1)",
                "INSERT INTO solved VALUES (1000, 0)",
                "INSERT INTO solved VALUES (3, 'monday')",
                "INSERT INTO solved VALUES (3, 253402300800000)",
                "INSERT INTO kept_solves VALUES (-1, 0)",
                "INSERT INTO kept_solves VALUES (3, 1.5)",
            ],
            "damaged", true, "misses", (path, reported) =>
            {
                using var record = (MissedPairs)OpenMisses(path).Opened!;
                // Each report is one more synonym missed, pair i % 1000 among them (and writes not yet
                // reported when the writer was killed may be there too).
                Assert.True(record.Synonyms.Given >= reported.Count, $"{record.Synonyms.Given} answers kept of {reported.Count} reported");
                Assert.All(reported.TakeLast(10), i => Assert.Contains(i % 1000, record.NewestFirst));
                // Each was then answered right in practice at once: in its second box, but for the pair
                // of the write under way at the kill, which may have been missed again since.
                var underWay = (reported[^1] + 1) % 1000;
                Assert.All(reported.Where(i => i % 1000 != underWay), i => Assert.Equal(2, record.Schedule[i % 1000].Box));
                if (record.Schedule.TryGetValue(underWay, out var last))
                    Assert.InRange(last.Box, 1, 2);
            }),
        new(PreferencesFile.FileName, OpenPreferences, null, null,
            ["{ not json", "[1, 2]", "{\"textSize\": 125"],
            "unreadable", true, "preferences", (path, reported) =>
            {
                var log = new RecordingLog();
                var saved = new PreferencesFile(Path.GetDirectoryName(path)!, log).Load();
                Assert.Empty(log.Lines);
                // The last write reported, or one made after it that was not reported yet.
                Assert.True(saved.Window!.X >= reported[^1], $"the window at {saved.Window.X}, after {reported[^1]} was reported");
            }),
    ];

    public static TheoryData<DataFile, string, byte[]> DamagedContent()
    {
        var cases = new TheoryData<DataFile, string, byte[]>();
        foreach (var file in Files)
        {
            cases.Add(file, "garbage", "this is not a database at all, just some text that is long enough"u8.ToArray());
            cases.Add(file, "random bytes", RandomNumberGenerator.GetBytes(4096));
            cases.Add(file, "empty", []);
            cases.Add(file, "truncated header", "SQLite format 3\0"u8.ToArray());
        }
        return cases;
    }

    public static TheoryData<DataFile, string> ForeignValues()
    {
        var cases = new TheoryData<DataFile, string>();
        foreach (var file in Files)
        {
            foreach (var foreign in file.Foreign)
                cases.Add(file, foreign);
        }
        return cases;
    }

    public static TheoryData<DataFile> EveryFile()
    {
        var cases = new TheoryData<DataFile>();
        foreach (var file in Files)
            cases.Add(file);
        return cases;
    }

    [Theory]
    [MemberData(nameof(DamagedContent))]
    public void A_damaged_file_is_reported_left_untouched_and_a_fresh_start_keeps_it_aside_whole(DataFile file, string what, byte[] content)
    {
        var path = Path.Combine(_folder.Path, file.Name);
        File.WriteAllBytes(path, content);
        RefusedAndKeptAside(file, path, what);
    }

    [Theory]
    [MemberData(nameof(ForeignValues))]
    public void A_file_with_values_the_game_never_writes_is_damaged(DataFile file, string foreign)
    {
        var path = Path.Combine(_folder.Path, file.Name);
        if (file.Schema is null)
        {
            File.WriteAllText(path, foreign);
        }
        else
        {
            var empty = foreign.StartsWith("CREATE", StringComparison.Ordinal);
            if (!empty)
            {
                // The file as the game would have it opens; only the bent value makes it damaged.
                if (file.Seed is { } seed)
                    seed(path);
                else
                    Run(path, file.Schema);
                using (var clean = file.Open(path).Opened)
                    Assert.NotNull(clean);
            }
            Run(path, [foreign]);
        }
        RefusedAndKeptAside(file, path, foreign);
    }

    // Another program's writes: no foreign-key checks.
    private static void Run(string path, IEnumerable<string> statements)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False;Foreign Keys=False");
        c.Open();
        foreach (var sql in statements)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
    }

    [Theory]
    [MemberData(nameof(EveryFile))]
    public void Every_write_that_returned_survives_the_process_being_killed(DataFile file)
    {
        var path = Path.Combine(_folder.Path, file.Name);
        var next = 0;
        var reported = new List<int>();
        for (var round = 0; round < 4; round++)
        {
            reported.AddRange(KilledWriter.WriteThenKill(path, next, 20 + (round * 11), file.Writer));
            file.Survived(path, reported);
            next = reported[^1] + 1000;
        }
    }

    private void RefusedAndKeptAside(DataFile file, string path, string what)
    {
        var before = SHA256.HashData(File.ReadAllBytes(path));

        var opening = file.Open(path);

        Assert.Null(opening.Opened);
        Assert.Equal(path, opening.ProblemPath);
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(path)));
        Assert.False(File.Exists(path + "-wal"), what);

        var fresh = opening.StartFresh!();
        using (fresh.Opened)
        {
            Assert.NotNull(fresh.Opened);
            Assert.True(fresh.Empty, $"the fresh {file.Name} is not empty");
        }
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, $"{file.Name}.{file.AsideAs}-*"));
        Assert.Matches($@"^{Regex.Escape(path)}\.{file.AsideAs}-\d{{8}}-\d{{6}}$", aside);
        if (file.DatedByTest)
            Assert.Equal($"{path}.{file.AsideAs}-{Now:yyyyMMdd-HHmmss}", aside);
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(aside)));
    }

    // The save's fresh start is the window's choice; it is this, then the save opened again.
    private static Opening OpenProgress(string path)
    {
        try
        {
            var store = SqliteIntStore.Open(path);
            return new Opening(null, null, store, store.Count == 0);
        }
        catch (SaveDamagedException e)
        {
            return new Opening(e.SavePath, () =>
            {
                SqliteIntStore.SetAside(path, Now);
                return OpenProgress(path);
            }, null);
        }
    }

    private static Opening OpenGames(string path)
    {
        var opening = GamesServiceStore.Open(path);
        if (opening.Store is GamesServiceStore store)
            return new Opening(null, null, store, store.Snapshot.Players.Count == 0);
        Assert.True(opening.Problem!.Damaged);
        return new Opening(opening.Problem.Path, () => OpenGames(path, opening.Problem.StartFresh!()), null);
    }

    private static Opening OpenGames(string path, GamesDataOpening reopened)
        => reopened.Store is GamesServiceStore store ? new Opening(null, null, store, store.Snapshot.Players.Count == 0) : OpenGames(path);

    private static Opening OpenMisses(string path)
    {
        var log = new RecordingLog();
        var record = MissedPairsStore.Open(path, log, () => Now);
        return OpenedMisses(record, log, path);
    }

    private static Opening OpenedMisses(IMissedPairs record, RecordingLog log, string path)
    {
        if (record.Problem is not { } problem)
            return new Opening(null, null, (MissedPairs)record, record.NewestFirst.Count == 0);
        // A file it cannot use still keeps this run's misses, in memory, and says so in the log.
        record.Answered(1, isSynonym: true, right: false, DateTimeOffset.UnixEpoch);
        Assert.Equal([1], record.NewestFirst);
        Assert.Contains(log.Errors, e => e.Contains(path, StringComparison.Ordinal));
        return new Opening(problem.Path, () =>
        {
            // The same record goes on, on the new file.
            Assert.True(record.StartFresh());
            var fresh = OpenedMisses(record, log, path);
            Assert.Same(record, fresh.Opened);
            var empty = record.NewestFirst.Count == 0;
            record.Answered(2, isSynonym: false, right: false, DateTimeOffset.UnixEpoch);
            Assert.Equal([2], record.NewestFirst);
            return fresh with { Empty = empty };
        }, null);
    }

    // Preferences a file cannot give are the defaults, with one line in the log; the first change
    // saved keeps the file aside.
    private static Opening OpenPreferences(string path)
    {
        var log = new RecordingLog();
        var file = new PreferencesFile(Path.GetDirectoryName(path)!, log, new ManualClock { Now = new DateTimeOffset(Now, TimeSpan.Zero) });
        var loaded = file.Load();
        if (log.Lines.Count == 0)
            return new Opening(null, null, new Nothing(), loaded == new Preferences());
        Assert.Equal(new Preferences(), loaded);
        var line = Assert.Single(log.Lines);
        Assert.StartsWith($"Preferences in {path} could not be read (", line);
        return new Opening(path, () =>
        {
            file.Save(new Preferences());
            return OpenPreferences(path);
        }, null);
    }

    private sealed class Nothing : IDisposable
    {
        public void Dispose()
        {
        }
    }
}
