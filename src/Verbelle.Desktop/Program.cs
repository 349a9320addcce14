using Verbelle.Ads.House;
using Verbelle.Desktop.Host;
using Verbelle.Desktop.Online;
using Verbelle.Desktop.Os;
using Verbelle.Desktop.Storage;
using Verbelle.Platform;
using Verbelle.Settings;

namespace Verbelle.Desktop;

/// <summary>Start-up: options, settings, the data folder and its lock, the save, the window; then play.</summary>
public static class Program
{
    public const int ExitBadArgument = 2;
    public const int ExitAlreadyRunning = 3;
    public const int ExitNoDisplay = 4;
    public const int ExitStopped = 1;

    public static int Main(string[] args)
    {
        StartupPhases.Mark("main");
        StandardStreams.FillClosed();
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            return Fail(ExitBadArgument, e.Message + Environment.NewLine + CommandLine.Usage);
        }
        if (options.ShowHelp)
        {
            Say(Console.Out, CommandLine.Usage);
            return 0;
        }
        if (options.ShowVersion)
        {
            Say(Console.Out, BuildVersion.Heading);
            return 0;
        }
        // A game that cannot open makes nothing: no data folder, save, lock or log.
        if (ResourceLimits.Problem() is { } tooLow)
            return Fail(ExitStopped, tooLow);
        if (DisplayProbe.Problem(out var probeConnection) is { } noDisplay)
            return Fail(ExitNoDisplay, noDisplay);
        StartupPhases.Mark("display check");
        if (options.RenderIconsTo is { } iconFolder)
            return RenderIcons(iconFolder, probeConnection);
        WindowHost? window = null;
        var closeSignalled = false;
        // Ending signals close the game as its window's close button does, so what is saved on close is saved.
        using var signals = CloseSignals.Register(() =>
        {
            Volatile.Write(ref closeSignalled, true);
            Volatile.Read(ref window)?.RequestClose();
        });
        // Opening the window holds the main thread for most of start-up: what needs no window
        // starts on a worker first, so none of it waits for the window or the window for it.
        var early = Task.Run(() => EarlyStart.Begin(options));

        // The window opens hidden and is only shown once this copy holds the data folder, so a
        // second copy or a bad setting never flashes a window.
        Volatile.Write(ref window, WindowHost.Create(options.ExitAfterFrames, options.FrameStats, options.DrawStats));
        if (Volatile.Read(ref closeSignalled))
            window?.RequestClose(); // it came while the window was opening
        var begun = early.GetAwaiter().GetResult();
        using var log = begun.Log;
        window?.Attach(log, begun.Sound, begun.Faces);
        probeConnection?.Dispose(); // the window holds its own connection now
        // GetResult, not Result: a failure surfaces as itself, not wrapped.
        var start = begun.Background.GetAwaiter().GetResult();
        StartupPhases.Mark("background start waited for");
        using var instanceLock = start.Lock;
        if (start.Stop is not null || window is null)
        {
            window?.Dispose();
            start.Store?.Dispose();
            (start.Misses as IDisposable)?.Dispose();
            CloseGamesData(start.Games, start.Server);
            return start.Stop is { } stop
                ? Fail(stop.Code, stop.Message)
                : Fail(ExitNoDisplay, "cannot open a window on this display");
        }
        window.Preferences = start.Preferences;
        window.Show(start.Preferences?.Current.Window, Kit.Geometry.TallAspect);
        StartupPhases.Mark("window shown");
        window.Screenshots = new Screenshots(Path.Combine(start.Folder, Screenshots.FolderName), window.Notice);
        // Closed before the folder's lock is let go, so no second launch reaches a copy on its way out.
        // Opened after the first frame, on a worker: the socket stack is not loaded before it, and a
        // second launch in that moment is told the game is running, as where there is no channel.
        using var secondLaunches = new LaterChannel(() => LaunchChannel.Listen(start.Sockets ?? start.Folder, window.BringForward, log));
        window.AfterFirstFrame = secondLaunches.Open;
        using (window)
        {
            var settings = start.Settings!;
            var store = SaveOpening.ResolveProblems(start.Store, start.StoreProblem, start.Folder, window, log, settings);
            if (store is null)
                return ExitStopped;
            Runtime? game = null;
            try
            {
                var preferences = start.Preferences!;
                // Playing without saving keeps nothing new, misses included.
                var misses = store is MemoryIntStore ? new Verbelle.Quiz.MissedPairs() : start.Misses!;
                game = ReferenceEquals(store, start.Store) ? start.Game! : BackgroundStart.LoadGame(store, start.Games!, settings, log, begun.Sound, preferences, misses,
                        new Verbelle.Scene.SaveFolder(start.Folder, Saving: store is not MemoryIntStore), start.Server);
                // A page that cannot be opened says so on screen.
                if (game.Services.Urls is UrlLauncher urls)
                    urls.Failed += (text, address) => window.Notify(text, copy: address);
                // So does read-aloud with no speech program that works.
                if (game.Services.Find<ISpeech>() is SpeechCommand speech)
                    speech.NoneWorks += window.Notify;
                if (start.Server is { } server)
                    _ = server.ContinueWith(t => t.Result?.Wake = window.Wake, TaskScheduler.Default);
                try
                {
                    return Play(game, store, window, settings);
                }
                finally
                {
                    var placement = window.Placement();
                    preferences.Change(p => p with { Window = placement });
                }
            }
            finally
            {
                // No speech program outlives the game.
                (game?.Services.Find<ISpeech>() as IDisposable)?.Dispose();
                (store as IDisposable)?.Dispose();
                (start.Misses as IDisposable)?.Dispose();
                if (game?.Services.Find<Verbelle.Quiz.IMissedPairs>() is IDisposable fresh)
                    fresh.Dispose(); // a list started anew after a damaged one
                CloseGamesData(start.Games, start.Server);
                if (window.DrawSummary is { } drawn)
                    log.Write(LogLevel.Measurement, drawn);
                if (window.FrameSummary is { } summary)
                {
                    log.Write(LogLevel.Measurement, summary);
                    log.Write(LogLevel.Measurement, window.SlowFrames!);
                    if (game?.Services.Find<IAdNetwork>() is HouseAdNetwork ads)
                        log.Write(LogLevel.Measurement, ads.Summary);
                }
            }
        }
    }

    private static int Play(Runtime game, IIntStore store, WindowHost window, GameSettings settings)
    {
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

    // The release build's step: the icon's files for the desktop, drawn by the game's own art.
    private static int RenderIcons(string folder, IDisposable? probeConnection)
    {
        try
        {
            AppIconArt.WriteFiles(folder);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(ExitStopped, e.Message);
        }
        finally
        {
            probeConnection?.Dispose();
        }
    }

    /// <summary>
    /// Stops the sender at once (requests in flight are dropped: what they carried is still queued
    /// in games.db), then closes games.db once its opening is done (it may still be running on its worker).
    /// </summary>
    private static void CloseGamesData(Task<Verbelle.Services.Local.GamesDataOpening>? games, Task<GamesServerLink?>? server)
    {
        server?.GetAwaiter().GetResult()?.Dispose();
        (games?.GetAwaiter().GetResult().Store as IDisposable)?.Dispose();
    }

    private static int Fail(int code, string message)
    {
        Say(Console.Error, $"Verbelle: {message}");
        return code;
    }

    // A terminal that is closed or full changes nothing about how the game ends.
    private static void Say(TextWriter stream, string text)
    {
        try
        {
            stream.WriteLine(text);
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
