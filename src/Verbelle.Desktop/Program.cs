using System.Diagnostics;
using Verbelle.Desktop.Host;
using Verbelle.Desktop.Os;
using Verbelle.Desktop.Storage;
using Verbelle.Platform;
using Verbelle.Scene;

namespace Verbelle.Desktop;

/// <summary>Start-up: options, settings, the data folder and its lock, the save, the window; then play.</summary>
public static class Program
{
    public const int ExitBadArgument = 2;
    public const int ExitAlreadyRunning = 3;
    public const int ExitNoDisplay = 4;
    public const int ExitStopped = 1;

    public static long MillisecondsSinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (long)(DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    public static int Main(string[] args)
    {
        CommandLine options;
        GameSettings settings;
        try
        {
            options = CommandLine.Parse(args);
            if (options.ShowHelp)
            {
                Console.WriteLine(CommandLine.Usage);
                return 0;
            }
            settings = GameSettings.Load(Path.Combine(AppContext.BaseDirectory, GameSettings.FileName));
        }
        catch (Exception e) when (e is ArgumentException or SettingsException)
        {
            return Fail(ExitBadArgument, e.Message + (e is ArgumentException ? Environment.NewLine + CommandLine.Usage : ""));
        }

        using var log = new FileDebugLog();
        string folder;
        try
        {
            folder = DataFolder.Resolve(options.DataDir, Environment.GetEnvironmentVariable);
        }
        catch (IOException e)
        {
            return Fail(ExitBadArgument, e.Message);
        }

        var start = SaveOpening.Prepare(folder, log);
        if (start.AlreadyRunning)
            return Fail(ExitAlreadyRunning, $"the game is already running (data folder {folder})");
        using var instanceLock = start.Lock;

        var window = WindowHost.Open(log, options.ExitAfterFrames, options.FrameStats);
        if (window is null)
        {
            start.Store?.Dispose();
            return Fail(ExitNoDisplay, "cannot open a window: no display was found (on Linux, is DISPLAY or WAYLAND_DISPLAY set?)");
        }
        using (window)
        {
            var store = SaveOpening.ResolveProblems(start, window, log, settings);
            if (store is null)
                return ExitStopped;
            try
            {
                return Play(store, window, log, settings);
            }
            finally
            {
                (store as IDisposable)?.Dispose();
                if (window.FrameSummary is { } summary)
                    log.Log(summary);
            }
        }
    }

    private static int Play(IIntStore store, WindowHost window, FileDebugLog log, GameSettings settings)
    {
        var services = new PlatformServices(store, new SystemRandomSource(), window.Sound!, log,
            new UrlLauncher(settings.AppStoreHost, log, Environment.GetEnvironmentVariable), settings);
        var game = new Runtime(services, QuizScene.Build);
        game.Load();
        var sqlite = store as SqliteIntStore;
        window.Run(game, until: () => sqlite?.WriteFailure is not null, onIdle: () => sqlite?.Checkpoint());
        if (sqlite?.WriteFailure is not { } failure)
            return 0;

        // Saving stopped working mid-game: say so plainly rather than pretend.
        var choice = SaveOpening.Ask(window, settings, "Progress is no longer saved",
            ["Writing to the save failed:", failure, "Progress saved until then is safe.", "What you play from now on is not kept."],
            ["Play on without saving", "Quit"]);
        if (choice != "Play on without saving")
            return ExitStopped;
        window.Run(game);
        return 0;
    }

    private static int Fail(int code, string message)
    {
        Console.Error.WriteLine($"Verbelle: {message}");
        return code;
    }
}
