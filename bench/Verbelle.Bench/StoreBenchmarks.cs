using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Verbelle.Desktop.Storage;
using Verbelle.Platform;
using Verbelle.Quiz;

namespace Verbelle.Bench;

/// <summary>
/// One answer as a player gives it: the press on the answer control with its durable write to a
/// real save file, and the replay 0.3 s later. Each invocation answers an unsolved pair, so the
/// write always reaches the disk, with no advert in the way (every twentieth answer brings one,
/// which would take the presses after it); each checks that it answered. Max bounds the 99th percentile.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MaxColumn]
[Config(typeof(WithP99))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 20, iterationCount: 300, invocationCount: 1)]
public class AnswerBenchmarks
{
    private string _dir = null!;
    private SqliteIntStore _store = null!;
    private Headless _game = null!;
    private Control _synonym = null!;
    private double _now;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("verbelle-bench-").FullName;
        _store = SqliteIntStore.Open(Path.Combine(_dir, SqliteIntStore.FileName));
        _game = new Headless(_store, 0);
        _synonym = _game.Runtime.Find("synonymButton")!.Require<Control>();
    }

    [IterationSetup]
    public void PutAnUnsolvedSynonymOnScreen()
    {
        // Row 0 is a synonym pair; wipe its point so the answer writes again.
        _store.Write(SaveKeys.Pair(0), 0);
        _game.Quiz.globalNumber = 0;
        _game.Quiz.adNumber = 0;
        _store.Checkpoint(); // as the game does when it goes idle between answers
    }

    [Benchmark]
    public void AnswerAndReplay()
    {
        _game.Runtime.Press(_synonym);
        _now += 0.3;
        _game.Runtime.Update(_now);
        // Written, and the next pair drawn: pair 0 is solved now, so it is not drawn again.
        if (_store.Read(SaveKeys.Pair(0)) != 5 || _game.Quiz.globalNumber == 0)
            throw new InvalidOperationException("the press did not answer the pair on screen");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}

public sealed class WithP99 : ManualConfig
{
    public WithP99() => AddColumn(new P99Column());
}

/// <summary>Opening the save and loading a full game's worth of keys.</summary>
[MemoryDiagnoser]
public class StoreOpenBenchmarks
{
    private string _path = null!;

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Directory.CreateTempSubdirectory("verbelle-bench-").FullName, SqliteIntStore.FileName);
        using var store = SqliteIntStore.Open(_path);
        for (var i = 0; i < 1000; i++)
            store.Write(SaveKeys.Pair(i), 5);
        for (var i = 0; i < 13; i++)
            store.Write(SaveKeys.AwardFlag(i), 1);
        foreach (var key in new[] { "score", "BestScore", "volume", "firstPlay", "Coins", "x1", "x2" })
            store.Write(key, 1);
    }

    [Benchmark]
    public int OpenAndLoad1020Keys()
    {
        using var store = SqliteIntStore.Open(_path);
        return store.Count;
    }
}
