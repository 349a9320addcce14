using Verbelle.Platform;
using Verbelle.Settings;

namespace Verbelle.Quiz;

/// <summary>How one kind of pair has been answered: answers given, and how many of them were right.</summary>
public readonly record struct AnswerCount(int Given, int Right)
{
    /// <summary>One more answer. The counts stop at the most the file holds rather than wrap, which the next start would take for damage.</summary>
    public AnswerCount Add(bool right)
    {
        var given = Given == int.MaxValue ? Given : Given + 1;
        return new(given, right && Right < given ? Right + 1 : Right);
    }

    /// <summary>Right answers in whole percent, or null before the first answer.</summary>
    public int? RightPercent => Given == 0 ? null : (int)Math.Round(100.0 * Right / Given, MidpointRounding.AwayFromZero);
}

/// <summary>What the misses file holds, as read at opening.</summary>
/// <remarks>
/// <paramref name="LastOrder"/> is the order the file gave its latest miss: a new miss is given a higher one.
/// <paramref name="Schedule"/> is where each pair ever missed stands in practice.
/// <paramref name="Solved"/> is when each pair was last solved, in milliseconds since 1970 UTC.
/// <paramref name="KeptSolves"/> are the solves of the weeks still reported, kept through the wipes.
/// </remarks>
public sealed record MissedPairsData(IReadOnlyList<int> NewestFirst, AnswerCount Synonyms, AnswerCount Antonyms, long LastOrder = 0,
    IReadOnlyList<PairSchedule>? Schedule = null, IReadOnlyDictionary<int, long>? Solved = null,
    IReadOnlyList<KeyValuePair<int, long>>? KeptSolves = null)
{
    public static readonly MissedPairsData Empty = new([], default, default);
}

/// <summary>
/// The pairs this player missed and the answers they gave, kept apart from the saved progress
/// (which holds only solved pairs, and which a wrong answer never writes). A pair answered right
/// leaves the list, but stays in practice (<see cref="Schedule"/>) until it is learned there:
/// a right answer in the quiz may be a guess. Cleared with the progress by a reset's wipe, all
/// but what the week's points already hold (<see cref="KeptSolves"/>).
/// </summary>
public interface IMissedPairs
{
    /// <summary>Pair indexes, the latest miss first.</summary>
    IReadOnlyList<int> NewestFirst { get; }

    AnswerCount Synonyms { get; }
    AnswerCount Antonyms { get; }

    /// <summary>Goes up with every change, so a screen can tell whether what it shows is still so.</summary>
    long Version { get; }

    /// <summary>Every pair ever missed, by pair index, with where it stands in practice.</summary>
    IReadOnlyDictionary<int, PairSchedule> Schedule { get; }

    /// <summary>
    /// When each pair was solved, in milliseconds since 1970 UTC: the right answer that last took
    /// it from unsolved to solved. A pair the save does not hold (a wipe since, or a save that
    /// failed after this was written) may still be here: what counts is read with the save.
    /// </summary>
    IReadOnlyDictionary<int, long> Solved { get; }

    /// <summary>
    /// Solves from before the last wipe, as (pair, milliseconds since 1970 UTC): each pair's first
    /// solve in each week still reported, of pairs the save held when the wipe came. A week's
    /// points are the week's record on the board, not progress: the wipe keeps them.
    /// </summary>
    IReadOnlyList<KeyValuePair<int, long>> KeptSolves { get; }

    /// <summary>
    /// Counts an answer in the quiz on a pair of the given kind (the kind tag), and lists or unlists
    /// the pair; a miss sends it back to practice's first box. <paramref name="solves"/>: a right
    /// answer on a pair the save does not hold yet, whose time is kept in <see cref="Solved"/> in the same step.
    /// </summary>
    void Answered(int pair, bool isSynonym, bool right, DateTimeOffset at, bool solves = false);

    /// <summary>An answer in practice on a pair of <see cref="Schedule"/>: moves it up or back; counts nothing of the quiz's.</summary>
    PairSchedule Practised(int pair, bool right, DateTimeOffset at);

    /// <summary>
    /// Reset's wipe, before the save's: forgets every miss, count and time of a solve, but keeps
    /// in <see cref="KeptSolves"/> what the weeks still reported (this one and the last, at
    /// <paramref name="now"/>) hold of the solves kept and of those the save holds.
    /// </summary>
    void Wipe(IIntStore save, DateTimeOffset now);

    /// <summary>Why the file cannot be used, or null: what is recorded then lives for this run only.</summary>
    MissedPairsProblem? Problem { get; }

    /// <summary>
    /// Where the file is damaged: sets it aside and goes on, as this same record, on a new one
    /// (or on the new problem, if that fails too). False, changing nothing, where there is no such way.
    /// </summary>
    bool StartFresh();
}

/// <summary>Why the misses file could not be used; <see cref="StartFresh"/> sets a damaged one aside and opens a new one.</summary>
public sealed record MissedPairsProblem(string Reason, string Path, Func<MissedPairsOpening>? StartFresh);

/// <summary>A misses file as opened: what it holds, where changes go, and why it cannot be used, if so.</summary>
public sealed record MissedPairsOpening(MissedPairsData Data, IMissedPairsFile? File = null, MissedPairsProblem? Problem = null);

/// <summary>Where the file writes to: the rows the record changes, each change durable before it returns.</summary>
public interface IMissedPairsFile
{
    /// <summary>An answer in the quiz: the pair's place on the list, the count of its kind, its schedule where a miss changed it, and when it was solved where it was, in one step.</summary>
    void Save(int pair, long order, bool listed, bool isSynonym, AnswerCount count, PairSchedule? schedule, long? solvedAt = null);

    /// <summary>An answer in practice: the pair's schedule alone.</summary>
    void SaveSchedule(PairSchedule schedule);

    /// <summary>Clears the file, all but the solves kept, which it holds from then on instead of any it held.</summary>
    void Wipe(IReadOnlyList<KeyValuePair<int, long>> keep);
}

/// <summary>The record in memory, written through to a file where there is one.</summary>
public sealed class MissedPairs : IMissedPairs, IDisposable
{
    private IMissedPairsFile? _file;
    // Pair to the order of its latest miss; the list is rebuilt only when asked for after a change.
    private readonly Dictionary<int, long> _order = [];
    private readonly Dictionary<int, PairSchedule> _schedule = [];
    private readonly Dictionary<int, long> _solved = [];
    private IReadOnlyList<KeyValuePair<int, long>> _kept = [];
    private long _last;
    private int[]? _newest;

    public MissedPairs(MissedPairsData? data = null, IMissedPairsFile? file = null, MissedPairsProblem? problem = null)
        => Take(data ?? MissedPairsData.Empty, file, problem);

    public MissedPairs(MissedPairsOpening opening)
        : this(opening.Data, opening.File, opening.Problem)
    {
    }

    // The record's whole state comes from one opening: at construction, and again at a fresh start.
    private void Take(MissedPairsData data, IMissedPairsFile? file, MissedPairsProblem? problem)
    {
        _file = file;
        Problem = problem;
        _order.Clear();
        _schedule.Clear();
        _solved.Clear();
        _newest = null;
        // Read newest first: the oldest gets the lowest order.
        for (var i = 0; i < data.NewestFirst.Count; i++)
            _order[data.NewestFirst[i]] = data.NewestFirst.Count - i;
        _last = Math.Max(data.NewestFirst.Count, data.LastOrder);
        Synonyms = data.Synonyms;
        Antonyms = data.Antonyms;
        foreach (var entry in data.Schedule ?? [])
            _schedule[entry.Pair] = entry;
        foreach (var (pair, at) in data.Solved ?? new Dictionary<int, long>())
            _solved[pair] = at;
        _kept = data.KeptSolves ?? [];
    }

    public IReadOnlyDictionary<int, PairSchedule> Schedule => _schedule;

    public IReadOnlyDictionary<int, long> Solved => _solved;

    public IReadOnlyList<KeyValuePair<int, long>> KeptSolves => _kept;

    public long Version { get; private set; }

    public MissedPairsProblem? Problem { get; private set; }
    public AnswerCount Synonyms { get; private set; }
    public AnswerCount Antonyms { get; private set; }

    public IReadOnlyList<int> NewestFirst => _newest ??= [.. _order.OrderByDescending(p => p.Value).Select(p => p.Key)];

    public void Answered(int pair, bool isSynonym, bool right, DateTimeOffset at, bool solves = false)
    {
        var count = (isSynonym ? Synonyms : Antonyms).Add(right);
        if (isSynonym)
            Synonyms = count;
        else
            Antonyms = count;
        long order = 0;
        PairSchedule? schedule = null;
        long? solvedAt = null;
        if (right)
        {
            _order.Remove(pair);
            if (solves)
                _solved[pair] = (solvedAt = at.ToUnixTimeMilliseconds()).Value;
        }
        else
        {
            _order[pair] = order = ++_last;
            schedule = _schedule[pair] = PracticeSchedule.Missed(_schedule.TryGetValue(pair, out var before) ? before : null, pair, at);
        }
        _newest = null;
        Version++;
        _file?.Save(pair, order, !right, isSynonym, count, schedule, solvedAt);
    }

    public PairSchedule Practised(int pair, bool right, DateTimeOffset at)
    {
        if (!_schedule.TryGetValue(pair, out var before))
            throw new ArgumentException($"pair {pair} is not in practice", nameof(pair));
        var after = _schedule[pair] = right ? PracticeSchedule.Right(before, at) : PracticeSchedule.Missed(before, pair, at);
        Version++;
        if (after != before)
            _file?.SaveSchedule(after);
        return after;
    }

    public bool StartFresh()
    {
        if (Problem?.StartFresh is not { } startFresh)
            return false;
        var opened = startFresh();
        Dispose();
        Take(opened.Data, opened.File, opened.Problem);
        Version++;
        return true;
    }

    /// <summary>Closes the file, if any.</summary>
    public void Dispose() => (_file as IDisposable)?.Dispose();

    public void Wipe(IIntStore save, DateTimeOffset now)
    {
        _kept = WeekPoints.KeptThroughWipe(_solved, _kept, save, BoardWeek.Of(now).Previous);
        _order.Clear();
        _schedule.Clear();
        _solved.Clear();
        Version++;
        _last = 0;
        _newest = null;
        Synonyms = Antonyms = default;
        _file?.Wipe(_kept);
    }
}
