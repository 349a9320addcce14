namespace Verbelle.Quiz;

/// <summary>Where one missed pair stands in practice: its box, when it is next due, and how often it was missed.</summary>
/// <param name="Pair">The pair index.</param>
/// <param name="Box">1 to <see cref="PracticeSchedule.LastBox"/> while practised; <see cref="PracticeSchedule.Learned"/> once learned.</param>
/// <param name="Due">When it is next asked, in milliseconds since 1970-01-01 UTC.</param>
/// <param name="Misses">Every miss of it, in the quiz and in practice.</param>
public readonly record struct PairSchedule(int Pair, int Box, long Due, int Misses)
{
    public bool IsLearned => Box >= PracticeSchedule.Learned;

    public bool IsHard => Misses >= PracticeSchedule.HardAfterMisses;

    public bool IsDue(DateTimeOffset now) => !IsLearned && Due <= now.ToUnixTimeMilliseconds();

    public DateTimeOffset DueAt => DateTimeOffset.FromUnixTimeMilliseconds(Due);
}

/// <summary>
/// The spacing of practice, Leitner's boxes: a miss puts a pair in the first box, due at once; a
/// right answer on a due pair moves it up one box, to wait that box's interval; a right answer in
/// the last box makes it learned. The intervals grow about threefold, so six right answers in a
/// row, over about a month, learn a pair; with two answers to choose from, a guesser gets there
/// one time in 64.
/// </summary>
public static class PracticeSchedule
{
    /// <summary>The one table of the schedule: box number and how long a pair that reaches it waits.</summary>
    public static readonly IReadOnlyList<(int Box, TimeSpan Wait)> Boxes =
    [
        (1, TimeSpan.Zero),
        (2, TimeSpan.FromMinutes(10)),
        (3, TimeSpan.FromDays(1)),
        (4, TimeSpan.FromDays(3)),
        (5, TimeSpan.FromDays(7)),
        (6, TimeSpan.FromDays(21)),
    ];

    public static int LastBox => Boxes.Count;

    /// <summary>The box of a learned pair, past the last one.</summary>
    public static int Learned => Boxes.Count + 1;

    /// <summary>A pair missed this often is marked as hard.</summary>
    public const int HardAfterMisses = 8;

    /// <summary>Pairs asked in one round of practice.</summary>
    public const int RoundLength = 10;

    /// <summary>A miss, in the quiz or in practice: the first box, due at once.</summary>
    public static PairSchedule Missed(PairSchedule? before, int pair, DateTimeOffset at)
        => new(pair, 1, at.ToUnixTimeMilliseconds(), before?.Misses is int.MaxValue ? int.MaxValue : (before?.Misses ?? 0) + 1);

    /// <summary>
    /// A right answer in practice. Only a due pair moves up: one answered before its time was
    /// not spaced, so it stays where it was.
    /// </summary>
    public static PairSchedule Right(PairSchedule before, DateTimeOffset at)
    {
        if (!before.IsDue(at))
            return before;
        if (before.Box >= LastBox)
            return before with { Box = Learned, Due = at.ToUnixTimeMilliseconds() };
        var next = before.Box + 1;
        return before with { Box = next, Due = (at + Boxes[next - 1].Wait).ToUnixTimeMilliseconds() };
    }
}
