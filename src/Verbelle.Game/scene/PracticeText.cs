using System.Globalization;
using Verbelle.Platform;
using Verbelle.Quiz;

namespace Verbelle.Scene;

/// <summary>What practice says: its counts, where a pair stands, and what the player knows.</summary>
internal static class PracticeText
{
    /// <summary>The wall clock practice runs on: the one registered, else the system's.</summary>
    public static TimeProvider Clock(Runtime runtime) => runtime.Services.Find<TimeProvider>() ?? TimeProvider.System;

    /// <summary>"Practice: 12 due now · 40 waiting · 180 learned".</summary>
    public static string Counts(IMissedPairs record, DateTimeOffset now) => $"Practice: {PracticeCounts.Of(record, now)}";

    /// <summary>Pairs right at first sight, pairs learned after a miss, pairs still being practised.</summary>
    public static string Known(IMissedPairs record, IIntStore store)
    {
        int firstSight = 0, learned = 0, practised = 0;
        var schedule = record.Schedule;
        for (var i = 0; i < WordPairRows.Count; i++)
        {
            if (schedule.TryGetValue(i, out var entry))
            {
                if (entry.IsLearned)
                    learned++;
                else
                    practised++;
            }
            else if (store.Read(SaveKeys.Pair(i)) == 5)
            {
                firstSight++;
            }
        }
        return Invariant($"{firstSight} right at first sight · {learned} learned after a miss · {practised} still practised");
    }

    /// <summary>"box 2 of 6, due in 9 min", "box 1 of 6, due now", "learned".</summary>
    public static string Standing(PairSchedule entry, DateTimeOffset now)
        => entry.IsLearned ? "learned" : Invariant($"box {entry.Box} of {PracticeSchedule.LastBox}, due {When(entry.DueAt - now)}");

    /// <summary>"box 2, in 9 min", "box 1, now", "learned": as a list's note says it.</summary>
    public static string Short(PairSchedule entry, DateTimeOffset now)
        => entry.IsLearned ? "learned" : Invariant($"box {entry.Box}, {When(entry.DueAt - now)}");

    /// <summary>How far off a due time is, in the largest whole unit that says it: "now", "in 9 min", "in 5 h", "in 3 days".</summary>
    public static string When(TimeSpan until)
    {
        if (until <= TimeSpan.Zero)
            return "now";
        if (until < TimeSpan.FromHours(1))
            return Invariant($"in {Math.Max(1, (int)Math.Ceiling(until.TotalMinutes))} min");
        if (until < TimeSpan.FromDays(1))
            return Invariant($"in {(int)Math.Round(until.TotalHours, MidpointRounding.AwayFromZero)} h");
        var days = (int)Math.Round(until.TotalDays, MidpointRounding.AwayFromZero);
        return days == 1 ? "in 1 day" : Invariant($"in {days} days");
    }

    public static string Words(int pair) => $"{Cell(pair, 0)} – {Cell(pair, 1)}";

    public static bool IsSynonym(int pair) => Cell(pair, 2) == wordsPics.SynonymTag;

    public static string Cell(int pair, int column) => WordPairRows.Cells[(pair * 3) + column];

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
