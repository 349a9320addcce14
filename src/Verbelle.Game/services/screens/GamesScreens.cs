/*
 * Forwards each request to the matching screen class's static Build and holds no state itself.
 */
using Verbelle.Platform;
using Verbelle.Services.Local;
using Verbelle.Settings;

namespace Verbelle.Services.Screens;

/// <summary>The games service's own screens, as the service opens them.</summary>
public sealed class GamesScreens : IGamesScreens
{
    public GameObject SignIn(LocalGamesService service) => SignInScreen.Build(service);

    public GameObject Achievements(LocalGamesService service) => AchievementsScreen.Build(service);

    /// <summary>
    /// A built screen keeps its board for life; switching boards goes through the service's
    /// ShowLeaderboardScreen.
    /// </summary>
    public GameObject Leaderboard(LocalGamesService service, BoardSetting board) => LeaderboardScreen.Build(service, board);
}
