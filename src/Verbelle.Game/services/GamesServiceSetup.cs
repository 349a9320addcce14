using Verbelle.Platform;
using Verbelle.Services.Local;
using Verbelle.Services.Online;
using Verbelle.Services.Screens;
using Verbelle.Settings;

namespace Verbelle.Services;

/// <summary>Registers the social platform with this machine's games service, the same way for the game, the tests and the benchmarks.</summary>
public static class GamesServiceSetup
{
    public static LocalGamesService Register(PlatformServices services, GamesDataOpening data, TimeProvider clock)
        => Register(services, () => data, clock);

    /// <summary>As above, with the data opened at the first sign-in rather than now.</summary>
    public static LocalGamesService Register(PlatformServices services, Func<GamesDataOpening> data, TimeProvider clock)
        => Register(services, data, clock, null);

    /// <summary>As above, reporting to the games server that <paramref name="server"/> reaches, when it gives one.</summary>
    public static LocalGamesService Register(PlatformServices services, Func<GamesDataOpening> data, TimeProvider clock, Func<IGamesServerLink?>? server)
    {
        var builtIn = new BuiltInSocial(services.Log);
        var log = services.Log;
        // Online where a server is set and the data opened holds the online part too.
        Func<LocalGamesService, IGamesStore, IGamesMirror?>? mirror = server is null ? null
            : (games, store) => store is IOnlineGamesStore online && server() is { } link ? new OnlineGames(games, online, link, log) : null;
        var games = new LocalGamesService(data, GamesCatalogue.For(services.Settings), log, clock, new GamesScreens(), mirror);
        services.With(builtIn)
            .With(games)
            .With<ISignedInPlayer>(games)
            .With(new SocialPlatform(builtIn, games, services.Log));
        return games;
    }
}
