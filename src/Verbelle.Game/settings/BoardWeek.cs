using System.Globalization;

namespace Verbelle.Settings;

/// <summary>How long a board's bests last: for good, or for one week.</summary>
public enum BoardPeriod
{
    /// <summary>The board keeps every player's best for good.</summary>
    None,

    /// <summary>The board starts empty every Monday at 00:00 UTC.</summary>
    Weekly,
}

/// <summary>
/// One week of a weekly board: an ISO week, Monday 00:00 UTC to the next Monday, written as
/// "2027-W01". The first days of January can belong to the last week of the year before, and
/// a year has 53 weeks where its week 1 starts late enough (2026-W53 ends on 2027-01-03).
/// </summary>
public readonly record struct BoardWeek(int Year, int Number) : IComparable<BoardWeek>
{
    /// <summary>The week that holds <paramref name="at"/>.</summary>
    public static BoardWeek Of(DateTimeOffset at)
    {
        var utc = at.UtcDateTime;
        return new(ISOWeek.GetYear(utc), ISOWeek.GetWeekOfYear(utc));
    }

    /// <summary>Monday 00:00 UTC, the first instant of the week.</summary>
    public DateTimeOffset Start => new(DateTime.SpecifyKind(ISOWeek.ToDateTime(Year, Number, DayOfWeek.Monday), DateTimeKind.Utc));

    /// <summary>The next Monday 00:00 UTC: the first instant after the week, when the board resets.</summary>
    public DateTimeOffset End => Start.AddDays(7);

    public BoardWeek Previous => Of(Start.AddDays(-7));

    public BoardWeek Next => Of(End);

    public bool Holds(DateTimeOffset at) => at >= Start && at < End;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Year:0000}-W{Number:00}");

    /// <summary>A week written as "2027-W01"; false for text that names no week that exists (2026-W54, 2027-W00).</summary>
    public static bool TryParse(string? text, out BoardWeek week)
    {
        week = default;
        if (text is not { Length: 8 } || text[4] != '-' || text[5] != 'W'
            || !int.TryParse(text.AsSpan(0, 4), NumberStyles.None, CultureInfo.InvariantCulture, out var year)
            || !int.TryParse(text.AsSpan(6, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            || year is < 1 or > 9998 || number < 1 || number > ISOWeek.GetWeeksInYear(year))
            return false;
        week = new(year, number);
        return true;
    }

    public int CompareTo(BoardWeek other) => Year != other.Year ? Year.CompareTo(other.Year) : Number.CompareTo(other.Number);

    public static bool operator <(BoardWeek a, BoardWeek b) => a.CompareTo(b) < 0;

    public static bool operator >(BoardWeek a, BoardWeek b) => a.CompareTo(b) > 0;

    public static bool operator <=(BoardWeek a, BoardWeek b) => a.CompareTo(b) <= 0;

    public static bool operator >=(BoardWeek a, BoardWeek b) => a.CompareTo(b) >= 0;
}
