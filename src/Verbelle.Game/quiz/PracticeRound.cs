namespace Verbelle.Quiz;

/// <summary>How the practice stands at a moment: pairs due now, waiting for their time, and learned.</summary>
public readonly record struct PracticeCounts(int Due, int Waiting, int Learned)
{
    public static PracticeCounts Of(IMissedPairs record, DateTimeOffset now)
    {
        int due = 0, waiting = 0, learned = 0;
        foreach (var entry in record.Schedule.Values)
        {
            if (entry.IsLearned)
                learned++;
            else if (entry.IsDue(now))
                due++;
            else
                waiting++;
        }
        return new(due, waiting, learned);
    }

    /// <summary>"12 due now · 40 waiting · 180 learned".</summary>
    public override string ToString() => FormattableString.Invariant($"{Due} due now · {Waiting} waiting · {Learned} learned");
}

/// <summary>
/// One round of practice: up to <see cref="PracticeSchedule.RoundLength"/> pairs still being
/// practised, the due ones first (the longest due first), then the waiting ones that come due
/// soonest. Each is asked once; the round counts what moved up and what went back.
/// </summary>
public sealed class PracticeRound
{
    private readonly IMissedPairs _record;
    private readonly List<int> _pairs;
    private int _next;

    public PracticeRound(IMissedPairs record, DateTimeOffset now)
    {
        _record = record;
        var ms = now.ToUnixTimeMilliseconds();
        _pairs = [.. record.Schedule.Values.Where(e => !e.IsLearned)
            .OrderBy(e => e.Due <= ms ? 0 : 1).ThenBy(e => e.Due).ThenBy(e => e.Pair)
            .Take(PracticeSchedule.RoundLength).Select(e => e.Pair)];
    }

    public int Length => _pairs.Count;

    /// <summary>How many have been answered.</summary>
    public int Asked => _next;

    /// <summary>The pair to ask now, or null once every pair of the round was asked.</summary>
    public int? Current => _next < _pairs.Count ? _pairs[_next] : null;

    public bool Done => _next >= _pairs.Count;

    public int MovedUp { get; private set; }
    public int BackToFirst { get; private set; }
    public int NewlyLearned { get; private set; }

    /// <summary>Answers the current pair: right or not, it is noted, and the round goes on to the next.</summary>
    public PairSchedule Answer(bool right, DateTimeOffset at)
    {
        var pair = Current ?? throw new InvalidOperationException("the round is over");
        var before = _record.Schedule[pair];
        var after = _record.Practised(pair, right, at);
        if (after.Box > before.Box)
            MovedUp++;
        if (!right)
            BackToFirst++;
        if (after.IsLearned && !before.IsLearned)
            NewlyLearned++;
        _next++;
        return after;
    }

    /// <summary>What the round did, as its last line says it.</summary>
    public string Summary()
    {
        var moved = MovedUp == 1 ? "1 pair moved up" : FormattableString.Invariant($"{MovedUp} pairs moved up");
        var learned = NewlyLearned > 0 ? FormattableString.Invariant($", {NewlyLearned} learned") : "";
        var back = BackToFirst > 0 ? FormattableString.Invariant($", {BackToFirst} back to box 1") : "";
        return $"Round over: {moved}{learned}{back}.";
    }
}
