using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Services;

namespace Verbelle.Scene.Quiz;

/// <summary>
/// The games service's controls on the quiz screen: achievements and leaderboard in the top bar,
/// the player chip (sign in, or who is signed in and sign out) beside the score. Each control
/// calls one handler, except the leaderboard's, which submits the best score and the week's points before opening the board;
/// signed out, the leaderboard and achievements controls first put up a notice that says to sign in.
/// </summary>
internal sealed class GamesServiceControls
{
    public GamesServiceControls(GameObject screen, SignInNotice signedOut)
    {
        var holder = screen.Add(Ui.Box("gamesService"));
        var login = holder.AddComponent(new logInGPS());
        var best = holder.AddComponent(new addGPS());
        var board = holder.AddComponent(new showLeader());
        var week = holder.AddComponent(new WeekReport());

        Achievements = screen.Add(Ui.IconButton("achievementsButton", Palette.Chip, Art.Trophy, "T", "Achievements", Key.T));
        Ui.ControlOf(Achievements).Calls(signedOut, nameof(SignInNotice.achievements)).Calls(board, nameof(showLeader.Achievements));
        Leaderboard = screen.Add(Ui.IconButton("leaderboardButton", Palette.Chip, Art.Podium, "L", "Leaderboard", Key.L));
        Ui.ControlOf(Leaderboard).Calls(signedOut, nameof(SignInNotice.leaderboard)).Calls(best, nameof(addGPS.addScoretoGPS))
            .Calls(week, nameof(WeekReport.reportWeek)).Calls(board, nameof(showLeader.Leaderboard));

        Chip = screen.Add(Ui.Box("playerChip", Palette.Chip, radius: 0.5f));
        SignIn = Chip.Add(Ui.ChipButton("signInButton", Palette.Synonym, "Sign in", 22, Palette.White, "I", Key.I));
        Ui.ControlOf(SignIn).Calls(login, nameof(logInGPS.LogIn));
        Name = Chip.Add(Ui.Label("playerName", "", 21, Palette.Ink, TextAlign.Left, bold: true));
        Name.Require<TextLabel>().Ellipsis = true; // a long name keeps its size
        SignOut = Chip.Add(Ui.ChipButton("signOutButton", Palette.White, "Sign out", 16, Palette.Ink, "O", Key.O));
        Ui.ControlOf(SignOut).Calls(login, nameof(logInGPS.signOutButton));
        Chip.AddComponent(new PlayerChip { signInButton = SignIn, signOutButton = SignOut, playerName = Name.Require<TextLabel>() });
    }

    public GameObject Achievements { get; }
    public GameObject Leaderboard { get; }
    public GameObject Chip { get; }
    public GameObject SignIn { get; }
    public GameObject Name { get; }
    public GameObject SignOut { get; }

    /// <summary>The controls a player presses: achievements, leaderboard, sign in, sign out.</summary>
    public GameObject[] Pressed => [Achievements, Leaderboard, SignIn, SignOut];
}
