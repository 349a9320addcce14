using Verbelle.Ads.House;
using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Scene.Quiz;
using Verbelle.Services;
using Verbelle.Services.Local;
using Verbelle.Services.Online;
using Verbelle.Settings;

namespace Verbelle.Tests.Support;

/// <summary>The real quiz scene on a headless engine: manual clock, seeded random, in-memory store.</summary>
public sealed class TestGame
{
    public const string StoreHost = "store.example.com";

    private TestGame(MemoryIntStore store, int seed, ProcessValues? process, GamesDataOpening? games, IGamesServerLink? server, GameSettings? settings)
    {
        Server = server as MemoryServerLink;
        if (server is not null && games is null)
            games = GamesDataOpening.Opened(new MemoryOnlineStore(new MemoryGamesStore()));
        Store = store;
        settings ??= GameSettings.Placeholders(StoreHost);
        Ads = HouseAdNetwork.ForQuizScreen(settings);
        Services = new PlatformServices(store, SystemRandomSource.Seeded(seed), Sound, Log, Urls).With(settings).With<IAdNetwork>(Ads)
            .With(new PlayerPreferences(new Preferences())).With<TimeProvider>(Clock);
        QuizScene.Register(Services);
        OnlineStore = games?.Store as MemoryOnlineStore;
        GamesStore = OnlineStore?.Inner ?? games?.Store as MemoryGamesStore ?? new MemoryGamesStore();
        Games = GamesServiceSetup.Register(Services, () => games ?? GamesDataOpening.Opened(GamesStore), Clock, server is null ? null : () => server);
        // The same services, seen through spies that note every request.
        Services.With(new SocialPlatform(new SocialSpy(Services.Get<BuiltInSocial>(), "default", Calls), new GamesSpy(Games, Calls), Log));
        Runtime = new Runtime(Services, QuizScene.Build, process);
    }

    public MemoryIntStore Store { get; }
    public RecordingSound Sound { get; } = new();
    public RecordingLog Log { get; } = new();
    public RecordingUrls Urls { get; } = new();
    public HouseAdNetwork Ads { get; }
    public PlatformServices Services { get; }
    public ManualClock Clock { get; } = new();
    public MemoryGamesStore GamesStore { get; }

    /// <summary>With a games server: the online part of the data, and the road to the server.</summary>
    public MemoryOnlineStore? OnlineStore { get; }
    public MemoryServerLink? Server { get; }
    public LocalGamesService Games { get; }
    public SocialPlatform Social => Services.Get<SocialPlatform>();

    /// <summary>Every request the game made of a social service, in order.</summary>
    public List<SocialCall> Calls { get; } = [];
    public Runtime Runtime { get; }
    public double Now { get; private set; }

    public wordsPics Quiz => Runtime.Find("screen")!.Require<wordsPics>();

    /// <summary>Loads the scene as a launch does; pass a store to play on saved progress, a process to keep its values, further services to register first, the build's settings.</summary>
    public static TestGame Start(MemoryIntStore? store = null, int seed = 1, ProcessValues? process = null, GamesDataOpening? games = null, Action<PlatformServices>? services = null, IGamesServerLink? server = null, GameSettings? settings = null)
    {
        var game = new TestGame(store ?? new MemoryIntStore(), seed, process, games, server, settings);
        services?.Invoke(game.Services);
        game.Runtime.Load();
        game.Frame();
        // The first frames load the banner's advert; tests start once the screen has settled.
        for (var i = 0; i < 10 && game.Runtime.HasTimedWork; i++)
            game.Frame();
        return game;
    }

    public static MemoryIntStore StoreWithSolved(IEnumerable<int> pairs, params (string Key, int Value)[] extra)
    {
        var store = new MemoryIntStore();
        foreach (var i in pairs)
            store.Write(SaveKeys.Pair(i), 5);
        foreach (var (key, value) in extra)
            store.Write(key, value);
        return store;
    }

    /// <summary>All pairs solved except the given ones.</summary>
    public static MemoryIntStore StoreWithAllBut(params int[] unsolved)
        => StoreWithSolved(Enumerable.Range(0, 1000).Except(unsolved), (SaveKeys.FirstPlay, 1), (SaveKeys.Volume, 1));

    public void Frame() => Runtime.Update(Now);

    /// <summary>Moves the clock on and runs one frame at the new time.</summary>
    public void Advance(double seconds)
    {
        Now += seconds;
        Runtime.Update(Now);
    }

    /// <summary>Runs <paramref name="count"/> frames at a sixtieth of a second each.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Advance(1 / 60.0);
    }

    /// <summary>True while the house network's interstitial is on screen.</summary>
    public bool InterstitialUp => Runtime.Find("interstitialAd")?.ActiveInHierarchy == true;

    public GameObject Object(string name) => Runtime.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public bool Press(string name) => Runtime.Press(Object(name).Require<Control>());

    public bool Key(Key key, bool ctrl = false) => Runtime.PressKey(new KeyChord(key, ctrl));

    /// <summary>Types text as the keyboard would, into the entry that has the focus.</summary>
    public void Type(string text) => Runtime.Type(text);

    public string Text(string name) => Object(name).Require<TextLabel>().text;

    public bool Shown(string name) => Object(name).ActiveInHierarchy;

    public T Component<T>() where T : Component => Object("gamesService").Require<T>();

    /// <summary>Presses sign-in, types a name into the service's screen and presses Enter; the callback comes a frame later.</summary>
    public void SignIn(string name = "Tester")
    {
        Press("signInButton");
        Frame();
        if (!Games.IsSignedIn)
        {
            Type(name);
            Key(Verbelle.Platform.Key.Enter);
        }
        Frame();
    }

    /// <summary>The kind tag of the pair on screen.</summary>
    public string TagOnScreen => Quiz.words[Quiz.globalNumber][2];

    /// <summary>Presses the answer control that is right (or wrong) for the pair on screen.</summary>
    public void Answer(bool right)
    {
        var isSynonym = TagOnScreen == wordsPics.SynonymTag;
        Press(isSynonym == right ? "synonymButton" : "antonymButton");
    }
}
