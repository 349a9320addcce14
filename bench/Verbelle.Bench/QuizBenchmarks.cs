using BenchmarkDotNet.Attributes;
using Verbelle.Platform;

namespace Verbelle.Bench;

/// <summary>
/// A replay reads all 1000 pair keys and draws until it finds an unsolved pair; the floor does
/// only that much work with bare collections, so the ratio shows what the game adds.
/// </summary>
[MemoryDiagnoser]
public class ReplayBenchmarks
{
    private Headless _game = null!;
    private Dictionary<string, int> _floorStore = null!;
    private string[] _floorKeys = null!;
    private Random _floorRandom = null!;

    [Params(0, 2500, 4995, 5000)]
    public int Total { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _game = new Headless(new MemoryIntStore(), Total / 5);
        _floorKeys = Enumerable.Range(0, 1000).Select(i => "spScore" + i).ToArray();
        _floorStore = _floorKeys.Take(Total / 5).ToDictionary(k => k, _ => 5);
        _floorRandom = new Random(7);
    }

    [Benchmark]
    public void Replay() => _game.Quiz.replay();

    /// <summary>1000 reads with keys made once, and as many random draws as a replay with one pair left makes.</summary>
    [Benchmark(Baseline = true)]
    public int Floor()
    {
        var total = 0;
        foreach (var key in _floorKeys)
            total += _floorStore.GetValueOrDefault(key);
        var draws = 0;
        for (var i = 0; i < 1000; i++)
            draws += _floorRandom.Next(0, 1000);
        return total + draws;
    }
}

/// <summary>The score bands step alone, after the first call has announced what the total earns.</summary>
[MemoryDiagnoser]
public class BackgroundsBenchmarks
{
    private Headless _game = null!;

    [Params(0, 1800, 5000)]
    public int Total { get; set; }

    [GlobalSetup]
    public void Setup() => _game = new Headless(new MemoryIntStore(), Total / 5);

    [Benchmark]
    public void Backgrounds() => _game.Quiz.Backgrounds();
}
