using System.Globalization;
using System.Text.RegularExpressions;

namespace Verbelle.Server.Api;

/// <summary>
/// ISO weeks in UTC, as a weekly board keeps them: each starts on a Monday at 00:00 UTC and is
/// named by its ISO year and number ("2027-W01"), so the first days of January may belong to the
/// last week of the year before, and a year has 52 or 53 weeks. The database works them out the
/// same way (week_start, week_name).
/// </summary>
public static partial class Weeks
{
    /// <summary>The Monday that starts the week holding <paramref name="utc"/>.</summary>
    public static DateOnly Of(DateTime utc)
    {
        var day = DateOnly.FromDateTime(utc);
        return day.AddDays(-(((int)day.DayOfWeek + 6) % 7));
    }

    public static string Name(DateOnly monday)
        => string.Create(CultureInfo.InvariantCulture, $"{ISOWeek.GetYear(monday.ToDateTime(TimeOnly.MinValue)):0000}-W{ISOWeek.GetWeekOfYear(monday.ToDateTime(TimeOnly.MinValue)):00}");

    /// <summary>When the week ends: the next Monday, 00:00 UTC.</summary>
    public static DateTime End(DateOnly monday) => DateTime.SpecifyKind(monday.AddDays(7).ToDateTime(TimeOnly.MinValue), DateTimeKind.Utc);

    /// <summary>
    /// The Monday of the week named <paramref name="text"/>: a 400 when it is not written YYYY-Www,
    /// a 422 when no such week is (W00, W54, a W53 in a year of 52).
    /// </summary>
    public static DateOnly Parse(string? text, string field)
    {
        var match = text is null ? null : Written().Match(text);
        if (match is not { Success: true })
            throw ApiProblem.BadRequest(field, $"'{field}' must be an ISO week written YYYY-Www, such as 2027-W01");
        var year = int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        var week = int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
        // The last year whose every week ends within the calendar.
        if (year is < 1 or > 9998)
            throw ApiProblem.Unprocessable(field, $"'{field}' must be in a year from 0001 to 9998");
        var weeks = ISOWeek.GetWeeksInYear(year);
        if (week < 1 || week > weeks)
            throw ApiProblem.Unprocessable(field, $"{year:0000} has weeks W01 to W{weeks}: there is no {text}");
        return DateOnly.FromDateTime(ISOWeek.ToDateTime(year, week, DayOfWeek.Monday));
    }

    [GeneratedRegex(@"^([0-9]{4})-W([0-9]{2})\z", RegexOptions.CultureInvariant)]
    private static partial Regex Written();
}
