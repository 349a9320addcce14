using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Settings;

namespace Verbelle.Services;

/// <summary>Keeps "BestScore" and submits it to the leaderboard when the player is signed in.</summary>
public sealed class addGPS : Component
{
    /// <summary>The leaderboard's id, the per-build setting; taken when the component is created.</summary>
    public string leaderboard = "";

    protected internal override void OnCreated() => leaderboard = Runtime.Services.Settings.LeaderboardId;

    public void addScoretoGPS()
    {
        var store = Runtime.Store;
        var score = store.Read(SaveKeys.Score);
        var best = store.Read(SaveKeys.BestScore);
        if (score > best)
            store.Write(SaveKeys.BestScore, score);

        var social = Runtime.Services.Get<SocialPlatform>().Active;
        if (!social.LocalPlayer.IsSignedIn)
            return;
        social.ReportScore(store.Read(SaveKeys.BestScore), leaderboard, ScoreCallback(Runtime));
    }

    /// <summary>Ignores the result; made on first use and passed on every later report.</summary>
    internal static Action<bool> ScoreCallback(Runtime runtime)
        => runtime.Process.Once<Action<bool>>("addGPS.score", () => _ => { });
}
