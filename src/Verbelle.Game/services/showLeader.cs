/*
 * Copies the service ids from the settings into fields when the component is created; Leaderboard
 * and Achievements only read those fields, so OnCreated has to run before either, or they would
 * pass on empty ids.
 */
using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Settings;

namespace Verbelle.Services;

/// <summary>Opens the leaderboard screen, and reports the achievements the saved total earns before opening theirs.</summary>
public sealed class showLeader : Component
{
    public string leaderboardN = "";
    public string Ach1 = "", Ach2 = "", Ach3 = "", Ach4 = "", Ach5 = "", Ach6 = "", Ach7 = "";
    public string Ach8 = "", Ach9 = "", Ach10 = "", Ach11 = "", Ach12 = "", Ach13 = "";

    protected internal override void OnCreated()
    {
        var settings = Runtime.Services.Settings;
        leaderboardN = settings.LeaderboardId;
        // Needs at least 13 ids, or the indexing throws; ids[0] belongs to slot 1 and ids[12] to
        // slot 13.
        var ids = settings.AchievementIds;
        (Ach1, Ach2, Ach3, Ach4, Ach5, Ach6, Ach7) = (ids[0], ids[1], ids[2], ids[3], ids[4], ids[5], ids[6]);
        (Ach8, Ach9, Ach10, Ach11, Ach12, Ach13) = (ids[7], ids[8], ids[9], ids[10], ids[11], ids[12]);
    }

    /// <summary>
    /// Does nothing when ActiveAsGamesService returns null.
    /// </summary>
    public void Leaderboard()
        => Runtime.Services.Get<SocialPlatform>().ActiveAsGamesService("Leaderboard screen")?.ShowLeaderboardScreen(leaderboardN);

    public void Achievements()
    {
        var social = Runtime.Services.Get<SocialPlatform>().Active;
        for (var slot = 1; slot <= AchievementThresholds.Count; slot++)
        {
            // A total equal to the threshold counts as earned. Nothing records what was already
            // sent, so each call reports every earned slot again.
            if (Runtime.Store.Read(SaveKeys.Score) >= AchievementThresholds.For(slot))
                social.ReportProgress(IdOf(slot), 100.0, SlotCallback(Runtime, slot));
        }
        // Runs after the loop so the reports go out first, and opens the screen even if no slot
        // was earned.
        social.ShowAchievementsScreen();
    }

    /// <summary>
    /// Slots count from 1, so 0 or 14 throws; a further threshold needs its own id field and case
    /// here.
    /// </summary>
    private string IdOf(int slot) => slot switch
    {
        1 => Ach1,
        2 => Ach2,
        3 => Ach3,
        4 => Ach4,
        5 => Ach5,
        6 => Ach6,
        7 => Ach7,
        8 => Ach8,
        9 => Ach9,
        10 => Ach10,
        11 => Ach11,
        12 => Ach12,
        13 => Ach13,
        _ => throw new ArgumentOutOfRangeException(nameof(slot)),
    };

    /// <summary>One per slot, ignoring its result; made on first use and passed on every later press.</summary>
    internal static Action<bool> SlotCallback(Runtime runtime, int slot)
        => runtime.Process.Once<Action<bool>>($"showLeader.slot{slot}", () => _ => { });
}
