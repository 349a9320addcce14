using Verbelle.Settings;

namespace Verbelle.Services.Local;

public sealed record AchievementEntry(int Slot, string Id, string Title, string Description);

/// <summary>
/// The service's own description of this game's leaderboard and achievements, keyed by the ids
/// of the build's settings: what its screens show, and the range a score must be in.
/// </summary>
public sealed class GamesCatalogue
{
    /// <summary>
    /// Both bounds are inclusive: ReportScore refuses -1 and 5001 but accepts 0 and 5000.
    /// </summary>
    public const long LowestScore = 0;
    public const long HighestScore = 5000;

    /// <summary>How many days after a week ends its board still takes a late report, as the server's default.</summary>
    public const int WeeklyGraceDays = 14;

    /// <summary>
    /// Order is the only link to the settings' ids, so inserting or moving an entry retitles the
    /// ones after it. The scores are display text at 5 points a pair (315 / 5 = 63); unlocking
    /// depends on reported progress instead.
    /// </summary>
    private static readonly (string Title, string Description)[] Texts =
    [
        ("First Steps", "Reach a score of 50 (10 pairs right)"),
        ("Warming Up", "Reach a score of 150 (30 pairs right)"),
        ("Word Finder", "Reach a score of 315 (63 pairs right)"),
        ("Past a Hundred", "Reach a score of 515 (103 pairs right)"),
        ("Keen Reader", "Reach a score of 850 (170 pairs right)"),
        ("Wordsmith", "Reach a score of 1050 (210 pairs right)"),
        ("Lexicon", "Reach a score of 1290 (258 pairs right)"),
        ("Thesaurus", "Reach a score of 1530 (306 pairs right)"),
        ("Sharp Mind", "Reach a score of 1750 (350 pairs right)"),
        ("Linguist", "Reach a score of 2200 (440 pairs right)"),
        ("Scholar", "Reach a score of 3000 (600 pairs right)"),
        ("Sage", "Reach a score of 4000 (800 pairs right)"),
        ("One Short of All", "Reach a score of 4995 (999 pairs right)"),
    ];

    private GamesCatalogue(IReadOnlyList<BoardSetting> boards, IReadOnlyList<AchievementEntry> achievements)
    {
        Boards = boards;
        Achievements = achievements;
    }

    /// <summary>The game's boards, the one the quiz reports its best to first.</summary>
    public IReadOnlyList<BoardSetting> Boards { get; }
    public string LeaderboardId => Boards[0].Id;
    public string LeaderboardTitle => Boards[0].Title;
    public IReadOnlyList<AchievementEntry> Achievements { get; }

    public static GamesCatalogue For(GameSettings settings)
        => new(settings.Boards, [.. settings.AchievementIds.Select((id, i) => new AchievementEntry(i + 1, id, Texts[i].Title, Texts[i].Description))]);

    public BoardSetting? Board(string id) => Boards.FirstOrDefault(b => b.Id == id);

    /// <summary>The board whose bests are kept under <paramref name="keptAs"/>: its id, or a weekly board's id and a week.</summary>
    public BoardSetting? BoardKeptAs(string keptAs)
        => BoardSetting.Parse(keptAs) is (var id, var week) && Board(id) is { } board && (week is null) == (board.Period == BoardPeriod.None) ? board : null;

    /// <summary>The week's board, reset every Monday at 00:00 UTC, if the build has one.</summary>
    public BoardSetting? WeeklyBoard => Boards.FirstOrDefault(b => b.Period == BoardPeriod.Weekly);

    /// <summary>
    /// Case-sensitive match; null for an unknown id, which ReportProgress turns into a refusal.
    /// </summary>
    public AchievementEntry? Achievement(string id) => Achievements.FirstOrDefault(a => a.Id == id);
}
