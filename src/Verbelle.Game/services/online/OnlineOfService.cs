using Verbelle.Services.Local;

namespace Verbelle.Services.Online;

/// <summary>The online part of a games service, for what shows or tests where the server stands.</summary>
public static class OnlineOfService
{
    extension(LocalGamesService service)
    {
        /// <summary>The online part, when the game reports to a games server and its data could be opened.</summary>
        public OnlineGames? Online => service.Mirror as OnlineGames;
    }
}
