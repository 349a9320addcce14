namespace Verbelle.Platform;

/// <summary>
/// The platform's default social service, connected to nothing: nobody is ever signed in, and
/// every report and screen is refused with an error line and a false callback.
/// </summary>
public sealed class BuiltInSocial(IDebugLog log) : ISocialService, ILocalPlayer, IFrameService
{
    private readonly CallbackQueue _callbacks = new(log);

    public ILocalPlayer LocalPlayer => this;
    public bool IsSignedIn => false;

    public void Authenticate(Action<bool> done) => Refuse("Sign-in", done);

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
        => Refuse($"Score {score} for leaderboard {leaderboardId}", done);

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
        => Refuse($"Progress for achievement {achievementId}", done);

    public void ShowAchievementsScreen() => log.LogSignedOut("Achievements screen refused: the built-in social service is connected to no games service");

    public void Update(Runtime runtime) => _callbacks.Run(runtime);

    public bool HasPendingWork => _callbacks.Count > 0;

    private void Refuse(string what, Action<bool> done)
    {
        log.LogSignedOut($"{what} refused: the built-in social service is connected to no games service");
        _callbacks.Enqueue(done, false);
    }
}
