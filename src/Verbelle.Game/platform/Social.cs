namespace Verbelle.Platform;

/// <summary>The player on this device, as the active social service sees them.</summary>
public interface ILocalPlayer
{
    /// <summary>True only while the player is signed in to the service.</summary>
    bool IsSignedIn { get; }

    /// <summary>
    /// Signs the player in, interactively if need be. <paramref name="done"/> runs later, on the
    /// main thread, with true on success; already signed in, it gets true without a new sign-in.
    /// </summary>
    void Authenticate(Action<bool> done);
}

/// <summary>
/// The platform's generic social interface: whichever service is active receives these.
/// Every callback runs later, on the main thread, never inside the call that passed it.
/// </summary>
public interface ISocialService
{
    ILocalPlayer LocalPlayer { get; }

    /// <summary>Records a score on a leaderboard; refused (error line, false) unless signed in.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> done);

    /// <summary>Reports an achievement's progress in percent; 100 unlocks it. Refused unless signed in.</summary>
    void ReportProgress(string achievementId, double progress, Action<bool> done);

    /// <summary>Opens the service's achievements screen, or logs why it cannot.</summary>
    void ShowAchievementsScreen();
}

/// <summary>What only the games service itself offers, beyond the generic social interface.</summary>
public interface IGamesService : ISocialService
{
    /// <summary>Opens the leaderboard screen; signed out, logs an error and shows nothing.</summary>
    void ShowLeaderboardScreen(string leaderboardId);

    /// <summary>Signs the player out; does nothing when nobody is signed in.</summary>
    void SignOut();
}

/// <summary>Who is signed in to the games service, for the scene's player chip.</summary>
public interface ISignedInPlayer
{
    /// <summary>The signed-in player's name, or null.</summary>
    string? PlayerName { get; }

    /// <summary>Raised on the main thread whenever a player signs in or out.</summary>
    event Action? PlayerChanged;
}
