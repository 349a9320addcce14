using System.Globalization;

namespace Verbelle.Quiz;

/// <summary>Every key of the saved progress store. The texts are the save format: never change them.</summary>
public static class SaveKeys
{
    public const string Score = "score";
    public const string BestScore = "BestScore";
    public const string Volume = "volume";
    public const string FirstPlay = "firstPlay";
    public const string Coins = "Coins";

    /// <summary>One award (and badge and background) for each of the games service's achievements: the count they share.</summary>
    public const int AwardCount = Verbelle.Players.ServiceIds.AchievementCount;

    private static readonly string[] PairKeys = MakeKeys("spScore", WordPairRows.Count);
    private static readonly string[] AwardKeys = MakeKeys("awCheck", AwardCount);

    /// <summary>"spScore" and the pair index in plain digits: spScore0 … spScore999.</summary>
    public static string Pair(int index)
        => (uint)index < (uint)PairKeys.Length ? PairKeys[index] : "spScore" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>"awCheck" and the award index: awCheck0 … awCheck12.</summary>
    public static string AwardFlag(int index)
        => (uint)index < (uint)AwardKeys.Length ? AwardKeys[index] : "awCheck" + index.ToString(CultureInfo.InvariantCulture);

    // Made once: a replay reads a thousand of these and must not build strings to do it.
    private static string[] MakeKeys(string prefix, int count)
    {
        var keys = new string[count];
        for (var i = 0; i < count; i++)
            keys[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return keys;
    }
}
