using Verbelle.Players;

namespace Verbelle.Services;

/// <summary>
/// The total score at which each achievement slot (1 to 13) is reported. Set apart from the score
/// bands' thresholds on purpose: 315, 515 and 4995 are what the service account was set up with.
/// </summary>
public static class AchievementThresholds
{
    public static int Count => ServiceIds.AchievementThresholds.Count;

    /// <summary>The lowest total that reaches <paramref name="slot"/>, counted from 1.</summary>
    public static int For(int slot) => ServiceIds.AchievementThresholds[slot - 1];
}
