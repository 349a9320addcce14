using System.Globalization;
using Verbelle.Settings;

namespace Verbelle.Services.Screens;

/// <summary>
/// When the week's board resets, as the player reads it: the day and time in their own zone
/// ("resets Monday 01:00" an hour east of UTC, "resets Sunday 19:00" five hours west), at the
/// offset the zone has at that moment, so a change to or from summer time within the week is
/// already in it; and how long until then in real hours ("in 2 days 4 h").
/// </summary>
public static class WeekResetText
{
    public static string Resets(DateTimeOffset now, TimeZoneInfo zone)
    {
        var local = TimeZoneInfo.ConvertTime(BoardWeek.Of(now).End, zone);
        return string.Create(CultureInfo.InvariantCulture, $"resets {local.DayOfWeek} {local:HH:mm}");
    }

    /// <summary>What is left of the week, rounded down: days and hours, then hours and minutes, then minutes.</summary>
    public static string Left(DateTimeOffset now)
    {
        var left = BoardWeek.Of(now).End - now;
        var days = (int)left.TotalDays;
        return days > 0 ? (left.Hours > 0 ? $"in {Plural(days, "day")} {left.Hours} h" : $"in {Plural(days, "day")}")
            : left.Hours > 0 ? (left.Minutes > 0 ? $"in {left.Hours} h {left.Minutes} min" : $"in {left.Hours} h")
            : left.Minutes > 0 ? $"in {left.Minutes} min"
            : "in under a minute";
    }

    private static string Plural(int count, string unit) => count == 1 ? $"1 {unit}" : string.Create(CultureInfo.InvariantCulture, $"{count} {unit}s");
}
