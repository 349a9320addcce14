namespace Verbelle.Progression;

/// <summary>
/// One score band. A band applies when the total is above <see cref="Lower"/> and below
/// <see cref="Upper"/> (both exclusive; no upper bound when null), or, for the first band,
/// when the total is exactly 0.
/// </summary>
public sealed record Band(
    int Row,
    bool ExactlyZero,
    int Lower,
    int? Upper,
    int? Background,
    int HideLast,
    int BadgesLit,
    string? Award)
{
    /// <summary>The award index, one less than the row; -1 for the first row, which has none.</summary>
    public int AwardIndex => Row - 1;

    public bool AppliesTo(int total)
        => ExactlyZero ? total == 0 : total > Lower && (Upper is not { } upper || total < upper);
}

/// <summary>The fourteen score bands, tested in this order on every call.</summary>
public static class BandTable
{
    public const float LitAlpha = 1.0f;
    public const float DimAlpha = 0.2f;

    /// <summary>One award for each band past the first, as many as the games service has achievements.</summary>
    public const int Awards = Players.ServiceIds.AchievementCount;

    /// <summary>How many backgrounds have a sky of their own: 0 to 9.</summary>
    public const int Skies = 10;

    // Backgrounds 0 to 9 are the band pictures; row 9 also hides 10 to 12, which nothing shows.
    public static readonly IReadOnlyList<Band> Rows =
    [
        new(0, true, 0, null, 0, 9, 0, null),
        new(1, false, 50, 150, 0, 9, 1, "Novice"),
        new(2, false, 150, 315, 1, 9, 2, "Lift Off"),
        new(3, false, 315, 515, 2, 9, 3, "Curious Mind"),
        new(4, false, 515, 850, 3, 9, 4, "Bright"),
        new(5, false, 850, 1050, 4, 9, 5, "Expanding Mind"),
        new(6, false, 1050, 1290, 5, 9, 6, "Sophisticated"),
        new(7, false, 1290, 1530, 6, 9, 7, "Connecting dots"),
        new(8, false, 1530, 1750, 7, 9, 8, "On Point"),
        new(9, false, 1750, 2200, 8, 12, 9, "Master"),
        new(10, false, 2200, null, 9, 9, 10, "Brilliant"),
        new(11, false, 3000, null, null, 0, 11, "Analytical Mind"),
        new(12, false, 4000, null, null, 0, 12, "Sharp"),
        new(13, false, 4995, null, null, 0, 13, "1000 Verbelle"),
    ];

    /// <summary>
    /// How many points the total <paramref name="total"/> is from the band that shows the next sky,
    /// or null where no later band shows another. The sky shown is the last one a band at or below
    /// the total showed: at a total no band applies to, the one before stays.
    /// </summary>
    public static int? PointsToNextSky(int total)
    {
        int? shown = null;
        foreach (var band in Rows)
        {
            if (band.Background is { } sky && (band.ExactlyZero ? total >= 0 : band.Lower < total))
                shown = sky;
        }
        foreach (var band in Rows)
        {
            if (band.Background is { } sky && sky != shown && !band.ExactlyZero && band.Lower >= total)
                return band.Lower + 1 - total;
        }
        return null;
    }
}
