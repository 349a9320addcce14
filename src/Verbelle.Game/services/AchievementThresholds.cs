namespace Verbelle.Services;

/// <summary>
/// The total score at which each achievement slot (1 to 13) is reported. Set apart from the score
/// bands' thresholds on purpose: 315, 515 and 4995 are what the service account was set up with.
/// </summary>
public static class AchievementThresholds
{
    private static readonly int[] AtLeast = [50, 150, 315, 515, 850, 1050, 1290, 1530, 1750, 2200, 3000, 4000, 4995];

    public static int Count => AtLeast.Length;

    /// <summary>The lowest total that reaches <paramref name="slot"/>, counted from 1.</summary>
    public static int For(int slot) => AtLeast[slot - 1];
}
