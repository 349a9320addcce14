using Verbelle.Platform;

namespace Verbelle.Services;

/// <summary>Sign-in and sign-out, run only from the controls wired to them.</summary>
public sealed class logInGPS : Component
{
    public const string SignedInLine = "You've successfully logged in";
    public const string FailedLine = "Login failed for some reason";

    public void LogIn()
    {
        var social = Runtime.Services.Get<SocialPlatform>();
        social.ActivateGamesService();
        social.Active.LocalPlayer.Authenticate(SignInCallback(Runtime));
    }

    public void signOutButton() => Runtime.Services.Get<SocialPlatform>().GamesService.SignOut();

    /// <summary>Made on first use and passed on every later sign-in, from every instance.</summary>
    internal static Action<bool> SignInCallback(Runtime runtime)
    {
        var log = runtime.Services.Log;
        return runtime.Process.Once<Action<bool>>("logInGPS.signIn", () => success => log.Log(success ? SignedInLine : FailedLine));
    }
}
