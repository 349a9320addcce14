/*
 * Builds a running quiz for the benchmarks: the constructor fills the save, registers the
 * services, then loads the scene and runs its first frame. Callers afterwards drive it through
 * Runtime, passing their own clock to Update.
 */
using System.Numerics;
using Verbelle.Ads.House;
using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Scene.Quiz;
using Verbelle.Services;
using Verbelle.Services.Local;
using Verbelle.Settings;

namespace Verbelle.Bench;

/// <summary>The real quiz scene on the headless engine, with services that do nothing measurable.</summary>
internal sealed class Headless
{
    public Headless(IIntStore store, int solved, IGamesStore? games = null)
    {
        // Pairs 0 to solved - 1 get 5 points each, so 258 makes a total of 1290; with 0 the
        // store's pair keys stay as they were.
        for (var i = 0; i < solved; i++)
            store.Write(SaveKeys.Pair(i), 5);
        store.Write(SaveKeys.FirstPlay, 1);
        store.Write(SaveKeys.Volume, 1);
        var settings = GameSettings.Placeholders();
        // The fixed seed gives each instance the same sequence of random numbers, so runs stay
        // comparable.
        var services = new PlatformServices(store, SystemRandomSource.Seeded(7), new Silent(), new Silent(), new Silent()).With(settings)
            .With<IAdNetwork>(HouseAdNetwork.ForQuizScreen(settings))
            .With(new PlayerPreferences(new Preferences()));
        QuizScene.Register(services);
        Games = GamesServiceSetup.Register(services, GamesDataOpening.Opened(games ?? new MemoryGamesStore()), TimeProvider.System);
        Runtime = new Runtime(services, QuizScene.Build);
        Runtime.Load();
        // The benchmarks' own clocks also start at 0 and only add to it, so time never runs
        // backwards.
        Runtime.Update(0);
        Quiz = Runtime.Find("screen")!.Require<wordsPics>();
    }

    public Runtime Runtime { get; }
    public wordsPics Quiz { get; }
    public LocalGamesService Games { get; }

    private sealed class Silent : ISoundPlayer, IDebugLog, IUrlOpener
    {
        public void PlayOnce(SoundClip clip, Vector2 position, float volume) { }
        public void Write(LogLevel level, string line) { }
        public void Open(string url) { }
    }
}
