/*
 * Wraps social services so that a test can see each request while the wrapped service still does
 * the work. Each request method appends a SocialCall to a list supplied by the caller, then
 * forwards the same arguments. Spies given one list, as in TestGame, leave a single sequence
 * across services.
 */
using Verbelle.Platform;

namespace Verbelle.Tests.Support;

/// <summary>One request that reached a social service: which service, what, the id, the value, the callback passed.</summary>
public sealed record SocialCall(string Service, string Call, string Id, double Value, Action<bool>? Callback)
{
    /// <summary>
    /// Omits Callback, which record equality does compare: a score of 12 on "top" from "games"
    /// reads "games score top 12".
    /// </summary>
    public override string ToString() => $"{Service} {Call} {Id} {Value}";
}

/// <summary>Records every request on its way to the real service behind it.</summary>
public class SocialSpy(ISocialService inner, string name, List<SocialCall> calls) : ISocialService, ILocalPlayer
{
    protected List<SocialCall> Calls => calls;
    protected string Name => name;
    /// <summary>
    /// Returning the spy itself routes sign-in through Authenticate below; handing out the inner
    /// player would leave sign-ins unrecorded.
    /// </summary>
    public ILocalPlayer LocalPlayer => this;
    public bool IsSignedIn => inner.LocalPlayer.IsSignedIn;

    public void Authenticate(Action<bool> done)
    {
        // Noted before forwarding, so the entry exists even if the inner call throws or runs the
        // callback at once.
        calls.Add(new(name, "authenticate", "", 0, done));
        inner.LocalPlayer.Authenticate(done);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        calls.Add(new(name, "score", leaderboardId, score, done));
        inner.ReportScore(score, leaderboardId, done);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        calls.Add(new(name, "progress", achievementId, progress, done));
        inner.ReportProgress(achievementId, progress, done);
    }

    public void ShowAchievementsScreen()
    {
        calls.Add(new(name, "achievements screen", "", 0, null));
        inner.ShowAchievementsScreen();
    }
}

public sealed class GamesSpy(IGamesService inner, List<SocialCall> calls) : SocialSpy(inner, "games", calls), IGamesService
{
    public void ShowLeaderboardScreen(string leaderboardId)
    {
        Calls.Add(new(Name, "leaderboard screen", leaderboardId, 0, null));
        inner.ShowLeaderboardScreen(leaderboardId);
    }

    public void SignOut()
    {
        Calls.Add(new(Name, "sign out", "", 0, null));
        inner.SignOut();
    }
}
