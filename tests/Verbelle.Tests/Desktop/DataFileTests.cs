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
/// <see cref="DataFile.Foreign"/> the values the game must refuse in it, as statements run after the
/// file's own schema (another program's writes: no foreign-key checks). Every case below then covers it.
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
    /// <param name="Foreign">
    /// What leaves a file the game must refuse: statements run on a file made by <paramref name="Schema"/>
    /// (one that begins CREATE is run on an empty database instead), or, for a file that is not a database, whole texts.
    /// </param>
    /// <param name="AsideAs">The dated name a fresh start keeps the old file under: PATH.AsideAs-YYYYMMDD-HHMMSS.</param>
    /// <param name="DatedByTest">Whether that date is the test's clock (<see cref="Now"/>) rather than the machine's.</param>
    /// <param name="Writer">The StoreWriter's mode that writes this file until killed.</param>
    /// <param name="Survived">Checks, on the reopened file, that every reported write is there.</param>
    public sealed record DataFile(
        string Name,
        Func<string, Opening> Open,
        IReadOnlyList<string>? Schema,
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
        new(SqliteIntStore.FileName, OpenProgress, [SqliteIntStore.Schema],
            [
                "CREATE TABLE other (x INTEGER)",
                "INSERT INTO progress VALUES ('score', 'lots')",
            ],
            "damaged", true, "progress", (path, reported) =>
            {
                using var store = SqliteIntStore.Open(path);
                Assert.All(reported, i => Assert.Equal(i, store.Read("k" + i)));
            }),
        new(GamesServiceStore.FileName, OpenGames, GamesServiceStore.Schema,
            [
                "CREATE TABLE other (x INTEGER)",
                "INSERT INTO players VALUES (1, 'Ada', 'yesterday')",
                "INSERT INTO bests VALUES ('LB-verbelle-best00', 7, 10, 0)",
                // Times no date can hold: read as dates they would stop the game at every quit.
                "INSERT INTO players VALUES (2, 'Bo', 9223372036854775807)",
                "INSERT INTO players VALUES (1, 'Ada', 0); INSERT INTO bests VALUES ('LB-verbelle-best00', 1, 10, -9223372036854775808)",
                "INSERT INTO players VALUES (1, 'Ada', 0); INSERT INTO unlocks VALUES ('AC-verbelle-slot01', 1, 100000000000000000)",
                // Its online tables' own columns are checked one by one in OnlineStoreTests.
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
        new(MissedPairsStore.FileName, OpenMisses, MissedPairsStore.Schema,
            [
                "CREATE TABLE other (x INTEGER)",
                "INSERT INTO misses VALUES (5000, 1)",
                "INSERT INTO answers VALUES ('synonym', 'many', 0)",
            ],
            "damaged", true, "misses", (path, reported) =>
            {
                using var record = (MissedPairs)OpenMisses(path).Opened!;
                // Each report is one more synonym missed, pair i % 1000 among them.
                Assert.InRange(record.Synonyms.Given, reported.Count, reported.Count + 5);
                Assert.All(reported.TakeLast(10), i => Assert.Contains(i % 1000, record.NewestFirst));
            }),
        new(PreferencesFile.FileName, OpenPreferences, null,
            ["{ not json", "[1, 2]", "{\"textSize\": \"big\"}"],
            "unreadable", true, "preferences", (path, reported) =>
            {
                var log = new RecordingLog();
                var saved = new PreferencesFile(Path.GetDirectoryName(path)!, log).Load();
                Assert.Empty(log.Lines);
                Assert.InRange(saved.Window!.X, reported[^1], reported[^1] + 1);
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

    public static TheoryData<DataFile, int> ForeignValues()
    {
        var cases = new TheoryData<DataFile, int>();
        foreach (var file in Files)
        {
            for (var i = 0; i < file.Foreign.Count; i++)
                cases.Add(file, i);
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
    public void A_file_with_values_the_game_never_writes_is_damaged(DataFile file, int row)
    {
        var path = Path.Combine(_folder.Path, file.Name);
        var foreign = file.Foreign[row];
        if (file.Schema is null)
        {
            File.WriteAllText(path, foreign);
        }
        else
        {
            using var c = new SqliteConnection($"Data Source={path};Pooling=False;Foreign Keys=False");
            c.Open();
            foreach (var sql in foreign.StartsWith("CREATE", StringComparison.Ordinal) ? [foreign] : file.Schema.Append(foreign))
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = sql;
                cmd.ExecuteNonQuery();
            }
        }
        RefusedAndKeptAside(file, path, foreign);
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
        record.Answered(1, isSynonym: true, right: false);
        Assert.Equal([1], record.NewestFirst);
        Assert.Contains(log.Errors, e => e.Contains(path, StringComparison.Ordinal));
        return new Opening(problem.Path, () =>
        {
            var fresh = OpenedMisses(problem.StartFresh!(), log, path);
            var record = (MissedPairs)fresh.Opened!;
            var empty = record.NewestFirst.Count == 0;
            record.Answered(2, isSynonym: false, right: false);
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
