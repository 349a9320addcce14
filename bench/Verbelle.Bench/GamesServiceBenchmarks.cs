using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Microsoft.Data.Sqlite;
using Verbelle.Desktop.Storage;
using Verbelle.Platform;
using Verbelle.Services.Local;

namespace Verbelle.Bench;

/// <summary>
/// A score report and an unlock as the games service takes them, each with its durable write to a
/// real games.db, and the frame that delivers their callbacks. Each invocation is a new player, so
/// both writes always reach the disk, in the one commit the service makes for a frame's reports.
/// The floor is the same two upserts in one durable commit on a bare connection.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MaxColumn]
[Config(typeof(WithP99))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 20, iterationCount: 300, invocationCount: 1)]
public class GamesReportBenchmarks
{
    private const string Board = "LB-verbelle-best00";
    private const string Slot = "AC-verbelle-slot07";
    private string _dir = null!;
    private GamesServiceStore _store = null!;
    private Headless _game = null!;
    private SqliteConnection _floor = null!;
    private SqliteCommand _floorBest = null!;
    private SqliteCommand _floorUnlock = null!;
    private int _n;
    private double _now;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("verbelle-bench-").FullName;
        _store = (GamesServiceStore)GamesServiceStore.Open(Path.Combine(_dir, GamesServiceStore.FileName)).Store!;
        _game = new Headless(new MemoryIntStore(), 258, _store);

        var floorPath = Path.Combine(_dir, "floor.db");
        SqliteFiles.CreateWhole(floorPath, GamesServiceStore.Schema);
        _floor = SqliteFiles.OpenReadWrite(floorPath);
        SqliteFiles.MakeDurable(_floor);
        SqliteFiles.Exec(_floor, "INSERT INTO players (id, name, created) VALUES (1, 'floor', 0)");
        _floorBest = Prepared("INSERT INTO bests VALUES ($a, 1, $b, 0) ON CONFLICT DO UPDATE SET best = excluded.best");
        _floorUnlock = Prepared("INSERT INTO unlocks VALUES ($a, 1, 0) ON CONFLICT DO NOTHING");
    }

    [IterationSetup(Target = nameof(ReportScoreAndUnlock))]
    public void ANewPlayerSignsIn()
    {
        var player = _store.AddPlayer("bench" + _n++, DateTimeOffset.UtcNow);
        _game.Games.SignInAs(player);
        _now += 1;
        _game.Runtime.Update(_now); // the sign-in's own callback goes by
    }

    [Benchmark]
    public void ReportScoreAndUnlock()
    {
        _game.Games.ReportScore(1290, Board, Ignore);
        _game.Games.ReportProgress(Slot, 100.0, Ignore);
        _now += 1 / 60.0;
        _game.Runtime.Update(_now);
    }

    [Benchmark(Baseline = true)]
    public void Floor()
    {
        _floorBest.Parameters[0].Value = Board;
        _floorBest.Parameters[1].Value = _n++;
        _floorUnlock.Parameters[0].Value = "AC" + _n;
        SqliteFiles.Exec(_floor, "BEGIN IMMEDIATE");
        _floorBest.ExecuteNonQuery();
        _floorUnlock.ExecuteNonQuery();
        SqliteFiles.Exec(_floor, "COMMIT");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _floor.Dispose();
        _store.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private static void Ignore(bool ok) { }

    private SqliteCommand Prepared(string sql)
    {
        var cmd = _floor.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.Add("$a", SqliteType.Text);
        if (sql.Contains("$b", StringComparison.Ordinal))
            cmd.Parameters.Add("$b", SqliteType.Integer);
        cmd.Prepare();
        return cmd;
    }
}

/// <summary>
/// Opening the leaderboard screen over the game with 1,000 players on the machine: ranking them and
/// building the screen (one page of rows), as the frame after the press does. The floor sorts the
/// same 1,000 bests with bare collections.
/// </summary>
[MemoryDiagnoser]
public class LeaderboardOpenBenchmarks
{
    private const string Board = "LB-verbelle-best00";
    private Headless _game = null!;
    private long[] _floor = null!;
    private double _now;

    [GlobalSetup]
    public void Setup()
    {
        var players = Enumerable.Range(1, 1000).Select(i => new PlayerRecord(i, $"Player {i}", DateTimeOffset.UnixEpoch)).ToList();
        var bests = players.Select(p => new ScoreRecord(Board, p.Id, p.Id * 37 % 5001, DateTimeOffset.UnixEpoch.AddMinutes(p.Id))).ToList();
        _game = new Headless(new MemoryIntStore(), 10, new MemoryGamesStore(new GamesSnapshot(players, bests, [], 500)));
        _game.Games.SignInAs(_game.Games.Players[499]);
        _floor = [.. bests.Select(b => b.Best)];
    }

    [Benchmark]
    public void OpenTheBoard()
    {
        _game.Games.ShowLeaderboardScreen(Board);
        _now += 1 / 60.0;
        _game.Runtime.Update(_now); // the screen is built and added in this frame
        _game.Games.CloseScreen();
    }

    [Benchmark(Baseline = true)]
    public long[] Floor()
    {
        var copy = (long[])_floor.Clone();
        Array.Sort(copy);
        return copy;
    }
}

/// <summary>Opening games.db with 1,000 players, each with a best and seven unlocks, as start-up does on a worker thread.</summary>
[MemoryDiagnoser]
public class GamesStoreOpenBenchmarks
{
    private string _path = null!;

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Directory.CreateTempSubdirectory("verbelle-bench-").FullName, GamesServiceStore.FileName);
        using var store = (GamesServiceStore)GamesServiceStore.Open(_path).Store!;
        for (var i = 0; i < 1000; i++)
        {
            var p = store.AddPlayer($"Player {i}", DateTimeOffset.UnixEpoch);
            store.WriteBest(new ScoreRecord("LB-verbelle-best00", p.Id, i * 5 % 5001, DateTimeOffset.UnixEpoch));
            for (var k = 1; k <= 7; k++)
                store.WriteUnlock(new UnlockRecord($"AC-verbelle-slot{k:00}", p.Id, DateTimeOffset.UnixEpoch));
        }
        store.Commit();
    }

    [Benchmark]
    public int OpenAndLoad1000Players()
    {
        using var store = (GamesServiceStore)GamesServiceStore.Open(_path).Store!;
        return store.Snapshot.Players.Count;
    }
}
