using System.Numerics;
using Verbelle.Ads.House;
using Verbelle.Desktop.Host;
using Verbelle.Desktop.Online;
using Verbelle.Desktop.Os;
using Verbelle.Desktop.Storage;
using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Scene;
using Verbelle.Scene.Quiz;
using Verbelle.Services;
using Verbelle.Services.Local;
using Verbelle.Settings;

namespace Verbelle.Desktop;

/// <summary>
/// The start-up work that needs no window: settings, the data folder and its lock, the save,
/// and the quiz scene loaded on it. It runs on a worker thread while the main thread opens the
/// (still hidden) window, which is the slow part.
/// </summary>
internal sealed record BackgroundStart(
    (int Code, string Message)? Stop, string Folder, InstanceLock? Lock, GameSettings? Settings,
    SqliteIntStore? Store, Exception? StoreProblem, Task<GamesDataOpening>? Games, Runtime? Game, PlayerPreferences? Preferences, MissedPairs? Misses,
    Task<GamesServerLink?>? Server = null, string? Sockets = null)
{
    /// <summary>Starts the work; <paramref name="fontSizes"/> is given the first atlases' sizes as soon as the scene is laid out, or the defaults where it is not.</summary>
    public static Task<BackgroundStart> Begin(string? dataDirOption, string? serverOption, FileDebugLog log, SoundBank sound, TaskCompletionSource<FontSizes> fontSizes) => Task.Run(() =>
    {
        try
        {
            return Run(dataDirOption, serverOption, log, sound, fontSizes);
        }
        finally
        {
            fontSizes.TrySetResult(FontSizes.Default);
        }
    });

    /// <summary>The most a settings file may hold: a few ids and an address take well under a kilobyte.</summary>
    public const int MostSettingsBytes = 64 << 10;

    /// <summary>
    /// The game's settings, read only from a plain file of a sane size: a pipe put in its place would
    /// hold the start before any window, and a device such as /dev/zero would never end.
    /// </summary>
    public static GameSettings LoadSettings(string path)
    {
        string? json;
        try
        {
            json = PlainFile.ReadSmallText(path, MostSettingsBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"cannot read the settings file {path}: {e.Message}");
        }
        return GameSettings.Parse(json ?? throw new SettingsException($"cannot read the settings file {path}: it is not there"));
    }

    private static BackgroundStart Run(string? dataDirOption, string? serverOption, FileDebugLog log, SoundBank sound, TaskCompletionSource<FontSizes> fontSizes)
    {
        GameSettings settings;
        DesktopFolders folders;
        try
        {
            settings = GamesServerChoice.Apply(LoadSettings(Path.Combine(AppContext.BaseDirectory, GameSettings.FileName)), serverOption, Environment.GetEnvironmentVariable);
            folders = DesktopFolders.Resolve(dataDirOption, Environment.GetEnvironmentVariable);
        }
        catch (Exception e) when (e is SettingsException or IOException)
        {
            return Stopped(Program.ExitBadArgument, e.Message, "");
        }

        var folder = folders.Data;
        var claim = SaveOpening.Claim(folders, log);
        StartupPhases.Mark("data folder claimed");
        if (claim.AlreadyRunning)
        {
            var shown = LaunchChannel.AskToShow(folders.Sockets) ? "; its window was brought forward" : "";
            return Stopped(Program.ExitAlreadyRunning, $"the game is already running (data folder {folder}){shown}", folder);
        }
        if (claim.Problem is null)
            StartupCompiling.Begin(folder);
        var preferences = LoadPreferences(folder, log);
        var (store, problem) = SaveOpening.OpenStore(claim);
        StartupPhases.Mark("save opened");
        // games.db opens on a worker of its own, and is waited for at the first sign-in only.
        var games = Task.Run(() => OpenGamesData(claim));
        var misses = claim.Problem is null ? MissedPairsStore.Open(Path.Combine(folder, MissedPairsStore.FileName), log, () => DateTime.Now) : new MissedPairs();
        // With a games server, the sender starts as soon as games.db is open: what waits from an
        // earlier run goes now, whether or not anybody signs in.
        var server = games.ContinueWith(t => StartSender(settings, claim, t.Result, log), TaskScheduler.Default);
        var game = store is null ? null : LoadGame(store, games, settings, log, sound, preferences, misses, new SaveFolder(folder), server);
        StartupPhases.Mark("quiz loaded");
        // The window reopens as it was left; fullscreen or maximised its size depends on the screen.
        if (game is not null && preferences.Current.Window is { Fullscreen: false, Maximized: false } window)
            fontSizes.TrySetResult(FontSizes.For(game, new Vector2(window.Width, window.Height)));
        return new BackgroundStart(null, folder, claim.Lock, settings, store, problem, games, game, preferences, misses, server, folders.Sockets);
    }

    /// <summary>The quiz on the given store, loaded and ready for its first frame.</summary>
    public static Runtime LoadGame(IIntStore store, Task<GamesDataOpening> games, GameSettings settings, FileDebugLog log, SoundBank sound, PlayerPreferences preferences, IMissedPairs misses, SaveFolder saveFolder, Task<GamesServerLink?>? server)
    {
        var services = new PlatformServices(store, new SystemRandomSource(), sound, log,
            new UrlLauncher(settings.AppStoreHost, log, Environment.GetEnvironmentVariable))
            .With(settings)
            .With(preferences)
            .With(misses)
            .With(TimeProvider.System)
            .With(saveFolder)
            .With<ISpeech>(SpeechCommand.Find(log, Environment.GetEnvironmentVariable))
            .With<IAdNetwork>(HouseAdNetwork.ForQuizScreen(settings));
        QuizScene.Register(services);
        GamesServiceSetup.Register(services, () => games.GetAwaiter().GetResult(), TimeProvider.System,
            server is null ? null : () => server.GetAwaiter().GetResult());
        var game = new Runtime(services, QuizScene.Build);
        game.Load();
        return game;
    }

    private static PlayerPreferences LoadPreferences(string folder, FileDebugLog log)
    {
        var file = new PreferencesFile(folder, log);
        return new PlayerPreferences(file.Load(() => DesktopLook.Defaults(Environment.GetEnvironmentVariable)), file);
    }

    /// <summary>The games service's file beside the save; where the folder cannot be used, why.</summary>
    private static GamesDataOpening OpenGamesData(SaveClaim claim)
    {
        var path = Path.Combine(claim.Folder, GamesServiceStore.FileName);
        return claim.Problem is null
            ? GamesServiceStore.Open(path)
            : new GamesDataOpening(null, new GamesDataProblem("the data folder cannot be written", claim.Folder, Damaged: false, null));
    }

    /// <summary>The sender to the games server, when one is set and games.db could be opened.</summary>
    private static GamesServerLink? StartSender(GameSettings settings, SaveClaim claim, GamesDataOpening games, FileDebugLog log)
    {
        if (settings.GamesServer is not { } server || games.Store is not GamesServiceStore store)
            return null;
        log.Log($"Games service: reporting to {server.Host}");
        try
        {
            return new GamesServerLink(server, store.Path, log, TimeProvider.System);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            // The game plays on this machine's records; what waits is sent at a later start.
            log.LogError($"Games service: the sender could not open the games data ({e.Message}); nothing is sent this time");
            return null;
        }
    }

    private static BackgroundStart Stopped(int code, string message, string folder)
        => new((code, message), folder, null, null, null, null, null, null, null, null);
}
