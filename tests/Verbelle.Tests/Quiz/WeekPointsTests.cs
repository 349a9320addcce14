using System.Globalization;
using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Settings;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Quiz;

public sealed class WeekPointsTests
{
    private static DateTimeOffset At(string utc) => DateTimeOffset.Parse(utc, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);

    [Theory]
    // The last millisecond of a week and the first of the next.
    [InlineData("2027-01-10T23:59:59.999Z", "2027-W01", "2027-01-04", "2027-01-11")]
    [InlineData("2027-01-11T00:00:00.000Z", "2027-W02", "2027-01-11", "2027-01-18")]
    // 2026 has 53 weeks; its last ends on Sunday 2027-01-03, and the first days of January are in it.
    [InlineData("2026-12-28T00:00:00.000Z", "2026-W53", "2026-12-28", "2027-01-04")]
    [InlineData("2027-01-01T12:00:00.000Z", "2026-W53", "2026-12-28", "2027-01-04")]
    [InlineData("2027-01-03T23:59:59.999Z", "2026-W53", "2026-12-28", "2027-01-04")]
    [InlineData("2027-01-04T00:00:00.000Z", "2027-W01", "2027-01-04", "2027-01-11")]
    // The other way round: the last days of December in the next year's first week.
    [InlineData("2025-12-29T00:00:00.000Z", "2026-W01", "2025-12-29", "2026-01-05")]
    [InlineData("2025-12-28T23:59:59.999Z", "2025-W52", "2025-12-22", "2025-12-29")]
    // A time given in a zone east of UTC is filed by its UTC instant: Monday 00:30 in Berlin is still Sunday.
    [InlineData("2027-01-11T00:30:00.000+01:00", "2027-W01", "2027-01-04", "2027-01-11")]
    public void An_instant_falls_in_the_iso_week_that_holds_it_in_utc(string at, string week, string start, string end)
    {
        var of = BoardWeek.Of(At(at));
        Assert.Equal(week, of.ToString());
        Assert.Equal(At(start + "T00:00:00Z"), of.Start);
        Assert.Equal(At(end + "T00:00:00Z"), of.End);
        Assert.True(of.Holds(At(at)));
        Assert.False(of.Holds(of.End));
        Assert.True(BoardWeek.TryParse(week, out var parsed) && parsed == of);
        Assert.Equal(of, BoardWeek.Of(of.End).Previous);
    }

    [Theory]
    [InlineData("2026-W53", true)]
    [InlineData("2027-W52", true)]
    [InlineData("2027-W53", false)] // 2027 has 52 weeks
    [InlineData("2026-W54", false)]
    [InlineData("2027-W00", false)]
    [InlineData("2027-W1", false)]
    [InlineData("2027-w01", false)]
    [InlineData("+027-W01", false)]
    [InlineData("abc", false)]
    [InlineData("", false)]
    public void Only_weeks_that_exist_are_read(string text, bool exists)
        => Assert.Equal(exists, BoardWeek.TryParse(text, out _));

    private static readonly DateTimeOffset Monday = At("2027-01-04T00:00:00Z"); // 2027-W01; 2027-W02 starts on day 7

    // A script of steps, each on a day from Monday 2027-01-04: "d:p" solves pair p (the time in
    // the misses file, then the save's 5), "d:p!" stops between the two writes, and "wipe@d" is
    // the reset's wipe, the misses file's before the save's.
    [Theory]
    // Solved again while the save holds it: not a new solve.
    [InlineData("0:1 1:1", 5, 0)]
    // Wiped and solved again the same week: once; the week keeps what it earned before the wipe.
    [InlineData("0:1 0:2 wipe@1 1:1 1:3", 15, 0)]
    // In a later week it counts again, and last week keeps its points through the second wipe.
    [InlineData("0:1 0:2 wipe@1 1:1 1:3 wipe@7 7:1", 15, 5)]
    [InlineData("0:1 wipe@7 7:1", 5, 5)]
    // Stopped between the two writes: the save never got pair 2, so no wipe keeps it.
    [InlineData("0:1 0:2! wipe@1 1:3", 10, 0)]
    // ... until it is solved for good, in the same week or a later one.
    [InlineData("0:2! 1:2 wipe@2 2:2", 5, 0)]
    [InlineData("0:2! 7:2 wipe@8", 0, 5)]
    // A week no longer reported (two weeks back) is let go at the next wipe.
    [InlineData("0:1 wipe@14", 0, 0)]
    public void A_pair_counts_once_in_each_week_it_was_solved_in_whatever_wipes_came_between(string script, int firstWeek, int secondWeek)
    {
        var save = new MemoryIntStore();
        var misses = new MissedPairs();
        foreach (var step in script.Split(' '))
        {
            if (step.StartsWith("wipe@", StringComparison.Ordinal))
            {
                misses.Wipe(save, Monday.AddDays(int.Parse(step[5..], CultureInfo.InvariantCulture)).AddHours(12));
                save.DeleteAll();
                continue;
            }
            var (day, pair) = (int.Parse(step.Split(':')[0], CultureInfo.InvariantCulture), int.Parse(step.Split(':')[1].TrimEnd('!'), CultureInfo.InvariantCulture));
            misses.Answered(pair, isSynonym: true, right: true, Monday.AddDays(day).AddHours(pair), solves: save.Read(SaveKeys.Pair(pair)) != 5);
            if (!step.EndsWith('!'))
                save.Write(SaveKeys.Pair(pair), 5);
        }
        var week = BoardWeek.Of(Monday);
        Assert.Equal(firstWeek, WeekPoints.Of(misses.Solved, save, week, misses.KeptSolves).Points);
        Assert.Equal(secondWeek, WeekPoints.Of(misses.Solved, save, week.Next, misses.KeptSolves).Points);
    }

    [Fact]
    public void Every_pair_solved_twice_in_a_week_around_a_wipe_is_the_most_a_week_holds_reached_when_the_last_pair_first_came()
    {
        var save = new MemoryIntStore();
        var misses = new MissedPairs();
        void SolveAll(DateTimeOffset from)
        {
            for (var pair = 0; pair < 1000; pair++)
            {
                misses.Answered(pair, isSynonym: false, right: true, from.AddSeconds(pair), solves: true);
                save.Write(SaveKeys.Pair(pair), 5);
            }
        }
        SolveAll(Monday);
        misses.Wipe(save, Monday.AddDays(1));
        save.DeleteAll();
        SolveAll(Monday.AddDays(2));
        Assert.Equal(new WeekPoints(WeekPoints.Most, Monday.AddSeconds(999)), WeekPoints.Of(misses.Solved, save, BoardWeek.Of(Monday), misses.KeptSolves));
        Assert.Equal(5000, WeekPoints.Most);
    }

    // Through the game's own reset: the misses are wiped before the save, so the wipe sees what the save held.
    [Fact]
    public void The_reset_dialog_keeps_the_week_s_points_while_it_wipes_the_progress()
    {
        var misses = new MissedPairs();
        var game = TestGame.Start(services: s => s.With<IMissedPairs>(misses));
        game.Clock.Now = Monday.AddHours(9);
        var first = game.Quiz.globalNumber;
        game.Answer(right: true);
        game.Advance(0.5);
        game.Press("menuReset");
        game.Press("resetConfirm");
        game.Advance(0.5);
        Assert.Equal(0, game.Store.Read(SaveKeys.Pair(first)));
        Assert.NotEqual(first, game.Quiz.globalNumber);
        game.Answer(right: true);
        game.Advance(0.5);
        Assert.Equal(10, WeekPoints.Of(misses.Solved, game.Store, BoardWeek.Of(game.Clock.Now), misses.KeptSolves).Points);
    }

    [Fact]
    public void The_quiz_notes_a_solve_only_for_a_right_answer_on_a_pair_not_yet_held()
    {
        var misses = new MissedPairs();
        var game = TestGame.Start(services: s => s.With<IMissedPairs>(misses));
        game.Clock.Now = At("2027-01-03T23:59:59.999Z");
        game.Answer(right: false);
        game.Advance(0.5);
        Assert.Empty(misses.Solved);
        var pair = game.Quiz.globalNumber;
        game.Answer(right: true);
        game.Advance(0.5);
        Assert.Equal(KeyValuePair.Create(pair, At("2027-01-03T23:59:59.999Z").ToUnixTimeMilliseconds()), Assert.Single(misses.Solved));
        Assert.Equal(5, WeekPoints.Of(misses.Solved, game.Store, BoardWeek.Of(game.Clock.Now)).Points);

        // With every pair solved the quiz draws solved ones: a right answer solves nothing new.
        var done = new MissedPairs();
        var finished = TestGame.Start(TestGame.StoreWithAllBut(), services: s => s.With<IMissedPairs>(done));
        finished.Answer(right: true);
        finished.Advance(0.5);
        Assert.Empty(done.Solved);
    }
}
