using Verbelle.Platform;
using Verbelle.Services;

namespace Verbelle.Scene;

/// <summary>
/// The games service's controls on the quiz screen: achievements and leaderboard in the top bar,
/// the player chip (sign in, or who is signed in and sign out) beside the score. Each control
/// calls one handler, except the leaderboard's, which submits the best score before opening the board.
/// </summary>
internal static class GamesServiceControls
{
    public const float ChipX = 282;

    /// <summary>Adds the controls and returns the ones a player presses: achievements, leaderboard, sign in, sign out.</summary>
    public static GameObject[] Add(GameObject screen)
    {
        var holder = screen.Add(Ui.Box("gamesService", 0, 0, 0, 0));
        var login = holder.AddComponent(new logInGPS());
        var best = holder.AddComponent(new addGPS());
        var board = holder.AddComponent(new showLeader());

        var achievements = screen.Add(Ui.IconButton("achievementsButton", 262, 18, 56, Palette.Chip, "icon.trophy", "T", Key.T));
        Ui.ControlOf(achievements).Calls(board, nameof(showLeader.Achievements));
        var leaderboard = screen.Add(Ui.IconButton("leaderboardButton", 358, 18, 56, Palette.Chip, "icon.podium", "L", Key.L));
        Ui.ControlOf(leaderboard).Calls(best, nameof(addGPS.addScoretoGPS)).Calls(board, nameof(showLeader.Leaderboard));

        var chip = screen.Add(Ui.Box("playerChip", ChipX, 84, QuizScene.Width - 24 - ChipX, 46, Palette.Chip, radius: 0.5f));
        var width = chip.Size.X;
        var signIn = chip.Add(Ui.ChipButton("signInButton", 0, 0, width, 46, Palette.Synonym, "Sign in", 22, Palette.White, "I", Key.I));
        Ui.ControlOf(signIn).Calls(login, nameof(logInGPS.LogIn));
        var name = chip.Add(Ui.Label("playerName", 16, 0, width - 140, 46, "", 21, Palette.Ink, TextAlign.Left, bold: true));
        var signOut = chip.Add(Ui.ChipButton("signOutButton", width - 118, 6, 112, 34, Palette.White, "Sign out", 16, Palette.Ink, "O", Key.O));
        Ui.ControlOf(signOut).Calls(login, nameof(logInGPS.signOutButton));
        chip.AddComponent(new PlayerChip { signInButton = signIn, signOutButton = signOut, playerName = name.Require<TextLabel>() });
        return [achievements, leaderboard, signIn, signOut];
    }
}
