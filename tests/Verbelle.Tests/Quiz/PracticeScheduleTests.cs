using Verbelle.Quiz;

namespace Verbelle.Tests.Quiz;

/// <summary>The boxes of practice, with a clock that only moves when the test moves it.</summary>
public class PracticeScheduleTests
{
    private static readonly DateTimeOffset Start = new(2026, 12, 23, 9, 0, 0, TimeSpan.Zero);

    [Fact]
    public void A_pair_climbs_one_box_per_right_answer_when_due_only_and_a_miss_sends_it_back_to_the_first()
    {
        var record = new MissedPairs();
        record.Answered(4, isSynonym: true, right: false, Start);
        Assert.Equal(new PairSchedule(4, 1, Start.ToUnixTimeMilliseconds(), 1), record.Schedule[4]);
        Assert.True(record.Schedule[4].IsDue(Start));

        // (minutes after the start, answer right?, box after, due after in minutes from the start)
        (double At, bool Right, int Box, double Due)[] steps =
        [
            (0, true, 2, 10),                        // up to box 2: 10 minutes
            (5, true, 2, 10),                        // before its time: stays
            (10, true, 3, 10 + 1440),                // box 3: a day
            (10 + 1440, true, 4, 10 + (4 * 1440)),   // box 4: 3 days
            (10 + (4 * 1440), false, 1, 10 + (4 * 1440)), // a miss: box 1, due at once
            (20 + (4 * 1440), true, 2, 30 + (4 * 1440)),
        ];
        foreach (var (at, right, box, due) in steps)
        {
            var after = record.Practised(4, right, Start.AddMinutes(at));
            Assert.Equal((box, Start.AddMinutes(due)), (after.Box, after.DueAt));
        }
        Assert.Equal(2, record.Schedule[4].Misses);
    }

    [Fact]
    public void Six_right_answers_each_at_its_time_learn_a_pair_and_eight_misses_mark_one_hard()
    {
        var record = new MissedPairs();
        record.Answered(1, isSynonym: false, right: false, Start);
        var at = Start;
        for (var box = 1; box <= PracticeSchedule.LastBox; box++)
        {
            Assert.False(record.Schedule[1].IsLearned);
            at = DateTimeOffset.FromUnixTimeMilliseconds(record.Schedule[1].Due);
            record.Practised(1, right: true, at);
        }
        Assert.True(record.Schedule[1].IsLearned);
        Assert.False(record.Schedule[1].IsDue(at.AddYears(1)));
        // The sum of the waits: nothing is learned sooner after its last miss.
        Assert.Equal(PracticeSchedule.Boxes.Aggregate(TimeSpan.Zero, (sum, b) => sum + b.Wait), at - Start);

        // Missed in the quiz, a learned pair goes back into practice; its eighth miss marks it hard.
        record.Answered(1, isSynonym: false, right: false, at);
        Assert.Equal((1, 2, false), (record.Schedule[1].Box, record.Schedule[1].Misses, record.Schedule[1].IsHard));
        for (var misses = 3; misses <= PracticeSchedule.HardAfterMisses; misses++)
            Assert.Equal(misses == PracticeSchedule.HardAfterMisses, record.Practised(1, right: false, at).IsHard);
    }

    [Fact]
    public void A_round_asks_the_pairs_due_first_longest_due_first_then_those_due_soonest_and_never_a_learned_one()
    {
        var record = new MissedPairs(new MissedPairsData([], default, default, Schedule:
        [
            new PairSchedule(10, 3, Start.AddHours(5).ToUnixTimeMilliseconds(), 1),    // waiting, due soonest
            new PairSchedule(11, 2, Start.AddDays(-2).ToUnixTimeMilliseconds(), 1),    // due longest
            new PairSchedule(12, 4, Start.AddDays(3).ToUnixTimeMilliseconds(), 1),     // waiting
            new PairSchedule(13, 1, Start.ToUnixTimeMilliseconds(), 2),                // due now
            new PairSchedule(14, PracticeSchedule.Learned, 0, 1),                      // learned
        ]));
        Assert.Equal(new PracticeCounts(2, 2, 1), PracticeCounts.Of(record, Start));
        Assert.Equal("2 due now · 2 waiting · 1 learned", PracticeCounts.Of(record, Start).ToString());

        var round = new PracticeRound(record, Start);
        var asked = new List<int>();
        while (round.Current is { } pair)
        {
            asked.Add(pair);
            round.Answer(right: pair != 13, Start);
        }
        Assert.Equal([11, 13, 10, 12], asked);
        // Only the due one answered right moved; the waiting ones were asked early and stay.
        Assert.Equal((1, 1, 0), (round.MovedUp, round.BackToFirst, round.NewlyLearned));
        Assert.Equal("Round over: 1 pair moved up, 1 back to box 1.", round.Summary());
        Assert.Equal(3, record.Schedule[11].Box);
        Assert.Equal(3, record.Schedule[10].Box);
    }

    [Theory]
    // A learner whose chance of being right grows with each review learns most pairs in twelve
    // weeks; a guesser, right half the time, far fewer: six right answers in a row, a month
    // long, come one time in 64 for each new start (and a miss starts again at once).
    [InlineData(0.6, 0.1, 0.75, 1.0)]
    [InlineData(0.5, 0.0, 0.0, 0.4)]
    public void Over_simulated_weeks_a_learner_learns_and_a_guesser_does_not_and_nothing_is_learned_sooner_than_the_waits(
        double firstChance, double gainPerReview, double leastLearned, double mostLearned)
    {
        const int pairs = 60;
        var random = new Random(33);
        var record = new MissedPairs();
        for (var pair = 0; pair < pairs; pair++)
            record.Answered(pair, isSynonym: true, right: false, Start);
        var reviews = new int[pairs];
        var lastMiss = Enumerable.Repeat(Start, pairs).ToArray();
        var learning = PracticeSchedule.Boxes.Aggregate(TimeSpan.Zero, (sum, b) => sum + b.Wait);

        // Two sittings a day, at nine and half past, for twelve weeks: rounds until nothing is due.
        for (var day = 0; day < 84; day++)
        {
            foreach (var sitting in new[] { Start.AddDays(day), Start.AddDays(day).AddMinutes(30) })
            {
                while (PracticeCounts.Of(record, sitting).Due > 0)
                {
                    var round = new PracticeRound(record, sitting);
                    while (round.Current is { } pair)
                    {
                        var right = random.NextDouble() < Math.Min(0.95, firstChance + (gainPerReview * reviews[pair]++));
                        var after = round.Answer(right, sitting);
                        if (!right)
                            lastMiss[pair] = sitting;
                        if (after.IsLearned)
                            Assert.True(sitting - lastMiss[pair] >= learning, $"pair {pair} learned after {sitting - lastMiss[pair]}");
                    }
                }
            }
        }

        var learned = PracticeCounts.Of(record, Start.AddDays(84)).Learned;
        Assert.InRange(learned, (int)(leastLearned * pairs), (int)(mostLearned * pairs));
    }
}
