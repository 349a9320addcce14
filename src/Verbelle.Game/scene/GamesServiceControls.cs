using Verbelle.Platform;
using Verbelle.Services;

namespace Verbelle.Scene;

/// <summary>
/// The games service's controls on the quiz screen: achievements and leaderboard in the top bar,
/// the player chip (sign in, or who is signed in and sign out) beside the score. Each control
/// calls one handler, except the leaderboard's, which submits the best score before opening the board;
/// signed out, the leaderboard and achievements controls first put up a notice that says to sign in.
/// Where they go is the layout's business.
/// </summary>
internal static class GamesServiceControls
{
    /// <summary>Adds the controls and returns the ones a player presses: achievements, leaderboard, sign in, sign out.</summary>
    public static GameObject[] Add(GameObject screen, SignInNotice signedOut)
    {
        var holder = screen.Add(Ui.Box("gamesService"));
        var login = holder.AddComponent(new logInGPS());
        var best = holder.AddComponent(new addGPS());
        var board = holder.AddComponent(new showLeader());

        var achievements = screen.Add(Ui.IconButton("achievementsButton", Palette.Chip, Art.Trophy, "T", "Achievements", Key.T));
        Ui.ControlOf(achievements).Calls(signedOut, nameof(SignInNotice.achievements)).Calls(board, nameof(showLeader.Achievements));
        var leaderboard = screen.Add(Ui.IconButton("leaderboardButton", Palette.Chip, Art.Podium, "L", "Leaderboard", Key.L));
        Ui.ControlOf(leaderboard).Calls(signedOut, nameof(SignInNotice.leaderboard)).Calls(best, nameof(addGPS.addScoretoGPS)).Calls(board, nameof(showLeader.Leaderboard));

        var chip = screen.Add(Ui.Box("playerChip", Palette.Chip, radius: 0.5f));
        var signIn = chip.Add(Ui.ChipButton("signInButton", Palette.Synonym, "Sign in", 22, Palette.White, "I", Key.I));
        Ui.ControlOf(signIn).Calls(login, nameof(logInGPS.LogIn));
        var name = chip.Add(Ui.Label("playerName", "", 21, Palette.Ink, TextAlign.Left, bold: true));
        name.Require<TextLabel>().Ellipsis = true; // a long name keeps its size
        var signOut = chip.Add(Ui.ChipButton("signOutButton", Palette.White, "Sign out", 16, Palette.Ink, "O", Key.O));
        Ui.ControlOf(signOut).Calls(login, nameof(logInGPS.signOutButton));
        chip.AddComponent(new PlayerChip { signInButton = signIn, signOutButton = signOut, playerName = name.Require<TextLabel>() });
        return [achievements, leaderboard, signIn, signOut];
    }
}
