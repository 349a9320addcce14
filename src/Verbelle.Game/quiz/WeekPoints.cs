using Verbelle.Platform;
using Verbelle.Settings;

namespace Verbelle.Quiz;

/// <summary>
/// A week's points: 5 for each pair solved in that week, each pair at most once, so from 0 to
/// 5000 in steps of 5. Two records hold the solves: when each pair was last solved since the
/// last wipe, and the solves kept through the wipes (<see cref="KeptThroughWipe"/>), so a pair
/// solved, wiped and solved again in one week counts once, and the week keeps what it earned.
/// </summary>
/// <remarks>
/// The time of a solve is written in the answer's step just before the save's write, in its own
/// file: a crash between the two leaves a time for a pair the save does not hold. So a time since
/// the last wipe counts only where the save holds its pair, and a time passes into the kept
/// record only at a wipe, only where the save still held its pair then (the misses are wiped
/// before the save). Writing the time after the save would need a second step after the quiz's
/// own; this check keeps the one step and never counts a pair the save did not get.
/// </remarks>
public readonly record struct WeekPoints(int Points, DateTimeOffset? ReachedAt)
{
    public const int PerPair = 5;

    /// <summary>The most a week can hold: every pair once.</summary>
    public const int Most = 5000;

    public static WeekPoints Of(IReadOnlyDictionary<int, long> solved, IIntStore save, BoardWeek week,
        IEnumerable<KeyValuePair<int, long>>? kept = null)
    {
        var first = FirstSolves(solved, kept, save, week.Start.ToUnixTimeMilliseconds(), week.End.ToUnixTimeMilliseconds());
        if (first.Count == 0)
            return new(0, null);
        // The week reached its count when its last new pair came.
        return new(Math.Min(first.Count * PerPair, Most), DateTimeOffset.FromUnixTimeMilliseconds(first.Values.Max()));
    }

    /// <summary>
    /// What a wipe keeps of the solves: each pair's first solve in each week from
    /// <paramref name="from"/> on (the weeks still reported), of the kept ones and of those since
    /// the last wipe whose pair the save holds. Older weeks are let go.
    /// </summary>
    public static List<KeyValuePair<int, long>> KeptThroughWipe(IReadOnlyDictionary<int, long> solved,
        IEnumerable<KeyValuePair<int, long>> kept, IIntStore save, BoardWeek from)
    {
        var start = from.Start.ToUnixTimeMilliseconds();
        var first = new Dictionary<(int Pair, BoardWeek Week), long>();
        foreach (var (pair, at) in kept.Concat(solved.Where(s => save.Read(SaveKeys.Pair(s.Key)) == PerPair)))
        {
            if (at < start)
                continue;
            var key = (pair, BoardWeek.Of(DateTimeOffset.FromUnixTimeMilliseconds(at)));
            if (!first.TryGetValue(key, out var before) || at < before)
                first[key] = at;
        }
        return [.. first.Select(f => KeyValuePair.Create(f.Key.Pair, f.Value)).OrderBy(f => f.Value).ThenBy(f => f.Key)];
    }

    // Each pair's earliest solve within [from, to).
    private static Dictionary<int, long> FirstSolves(IReadOnlyDictionary<int, long> solved, IEnumerable<KeyValuePair<int, long>>? kept,
        IIntStore save, long from, long to)
    {
        var first = new Dictionary<int, long>();
        void Take(int pair, long at)
        {
            if (at >= from && at < to && (!first.TryGetValue(pair, out var before) || at < before))
                first[pair] = at;
        }
        foreach (var (pair, at) in kept ?? [])
            Take(pair, at);
        foreach (var (pair, at) in solved)
        {
            if (save.Read(SaveKeys.Pair(pair)) == PerPair)
                Take(pair, at);
        }
        return first;
    }
}
