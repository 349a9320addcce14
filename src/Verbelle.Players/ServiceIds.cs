namespace Verbelle.Players;

/// <summary>
/// The games service's ids, the leaderboard's and the thirteen achievements': checked the same way
/// where the game reads its settings and where the server reads its configuration.
/// </summary>
public static class ServiceIds
{
    public const int Length = 18;

    /// <summary>The achievements, one for each of the game's awards: the one place this count is written.</summary>
    public const int AchievementCount = 13;

    /// <summary>
    /// The total score at which each achievement (slot 1 to 13, in the order of the ids) is
    /// reached: the game reports by them and the server flags an unlock without its best by them.
    /// </summary>
    public static IReadOnlyList<int> AchievementThresholds { get; } = [50, 150, 315, 515, 850, 1050, 1290, 1530, 1750, 2200, 3000, 4000, 4995];

    /// <summary>Why <paramref name="id"/> is not a service id (18 letters, digits, '-' or '_'), naming the setting; null when it is one.</summary>
    public static string? Problem(string id, string setting)
        => id.Length == Length && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
            ? null
            : $"setting '{setting}' must be {Length} letters, digits, '-' or '_', not '{id}'";

    /// <summary>Why the ids together cannot be used (the count, then each id, then repeats); null when they can.</summary>
    public static string? Problem(string leaderboard, IReadOnlyList<string> achievements)
    {
        if (Problem(leaderboard, "leaderboardId") is { } bad)
            return bad;
        if (achievements.Count != AchievementCount)
            return $"setting 'achievementIds' must be a list of {AchievementCount} ids";
        for (var k = 0; k < achievements.Count; k++)
        {
            if (Problem(achievements[k], $"achievementIds[{k}]") is { } badAchievement)
                return badAchievement;
        }
        var all = achievements.Prepend(leaderboard).ToList();
        return all.Distinct(StringComparer.Ordinal).Count() == all.Count
            ? null
            : "settings 'leaderboardId' and 'achievementIds' must be fourteen different ids";
    }

    /// <summary>Why the boards after the first cannot be used (each id, then one that repeats an id of <paramref name="taken"/> or another); null when they can.</summary>
    public static string? MoreBoardsProblem(IReadOnlyList<string> boards, Func<int, string> setting, IEnumerable<string> taken)
    {
        var seen = new HashSet<string>(taken, StringComparer.Ordinal);
        for (var k = 0; k < boards.Count; k++)
        {
            if (Problem(boards[k], setting(k)) is { } bad)
                return bad;
            if (!seen.Add(boards[k]))
                return $"setting '{setting(k)}' repeats the id of another board or achievement: '{boards[k]}'";
        }
        return null;
    }
}
