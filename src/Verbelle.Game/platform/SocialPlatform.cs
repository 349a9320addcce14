namespace Verbelle.Platform;

/// <summary>
/// The active social service of the process: the built-in default until the games service is
/// activated, then the games service until the process ends (reloads and sign-outs do not change it).
/// Register the services themselves too, so the runtime steps those that work in frames.
/// </summary>
public sealed class SocialPlatform(ISocialService builtIn, IGamesService games, IDebugLog log)
{
    public ISocialService BuiltIn { get; } = builtIn;

    public ISocialService Active { get; private set; } = builtIn;

    /// <summary>The games service itself, whether or not it is active.</summary>
    public IGamesService GamesService { get; } = games;

    public bool GamesServiceActive => ReferenceEquals(Active, GamesService);

    /// <summary>Makes the games service the active social service; doing it again changes nothing.</summary>
    public void ActivateGamesService() => Active = GamesService;

    /// <summary>The active service taken as the games service, or null with an error line when it is not one.</summary>
    public IGamesService? ActiveAsGamesService(string request)
    {
        if (Active is IGamesService games)
            return games;
        log.LogSignedOut($"{request} refused: the active social service is not the games service");
        return null;
    }
}
