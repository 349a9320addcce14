using Verbelle.Platform;
using Verbelle.Settings;

namespace Verbelle.Quiz;

/// <summary>
/// A week's points: 5 for each pair solved in that week that the save holds, so from 0 to 5000
/// in steps of 5, each pair at most once. Only pairs the save holds count: when each pair was
/// solved is kept in a file of its own, written in the answer's step just before the save's
/// write, and a crash between the two, or a wipe since, leaves a time for a pair the save does
/// not hold. A pair solved again moves to its new time, so no week counts a pair twice.
/// </summary>
public readonly record struct WeekPoints(int Points, DateTimeOffset? ReachedAt)
{
    public const int PerPair = 5;

    public static WeekPoints Of(IReadOnlyDictionary<int, long> solved, IIntStore save, BoardWeek week)
    {
        var from = week.Start.ToUnixTimeMilliseconds();
        var to = week.End.ToUnixTimeMilliseconds();
        var pairs = 0;
        var last = long.MinValue;
        foreach (var (pair, at) in solved)
        {
            if (at < from || at >= to || save.Read(SaveKeys.Pair(pair)) != PerPair)
                continue;
            pairs++;
            last = Math.Max(last, at);
        }
        return new(pairs * PerPair, pairs == 0 ? null : DateTimeOffset.FromUnixTimeMilliseconds(last));
    }
}
