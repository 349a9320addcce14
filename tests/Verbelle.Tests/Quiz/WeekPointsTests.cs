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

    [Fact]
    public void A_pair_counts_in_the_week_it_was_solved_once_and_again_in_a_later_week_after_a_wipe()
    {
        var save = new MemoryIntStore();
        var misses = new MissedPairs();
        void Solve(int pair, string at)
        {
            misses.Answered(pair, isSynonym: true, right: true, At(at), solves: save.Read(SaveKeys.Pair(pair)) != 5);
            save.Write(SaveKeys.Pair(pair), 5);
        }
        WeekPoints Week(string week) => WeekPoints.Of(misses.Solved, save, BoardWeek.TryParse(week, out var w) ? w : throw new ArgumentException(week));

        Solve(1, "2027-01-03T23:59:59.999Z");
        Solve(2, "2027-01-04T00:00:00.000Z");
        Assert.Equal(new WeekPoints(5, At("2027-01-03T23:59:59.999Z")), Week("2026-W53"));
        Assert.Equal(new WeekPoints(5, At("2027-01-04T00:00:00.000Z")), Week("2027-W01"));

        // Answered right again while the save holds it: not solved again, its time stays.
        Solve(2, "2027-01-05T10:00:00Z");
        Assert.Equal(new WeekPoints(5, At("2027-01-04T00:00:00.000Z")), Week("2027-W01"));

        // A wipe takes the points with the progress; solved again the same week, the pair counts once, at its new time.
        misses.Wipe();
        save.DeleteAll();
        Assert.Equal(0, Week("2027-W01").Points);
        Solve(2, "2027-01-06T08:00:00Z");
        Solve(3, "2027-01-06T08:00:05Z");
        Assert.Equal(new WeekPoints(10, At("2027-01-06T08:00:05Z")), Week("2027-W01"));

        // Wiped and solved in a later week, it counts there; the week it left no longer counts it.
        save.DeleteAll();
        Solve(2, "2027-01-12T08:00:00Z");
        Assert.Equal(5, Week("2027-W02").Points);
        Assert.Equal(new WeekPoints(0, null), Week("2026-W53"));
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
