using Verbelle.Ads.House;
using Verbelle.Desktop.Host;
using Verbelle.Desktop.Online;
using Verbelle.Desktop.Os;
using Verbelle.Desktop.Storage;
using Verbelle.Kit;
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
        if (AnsweredFromCommandLine(args, out var options) is { } answered)
            return answered;
        // A game that cannot open makes nothing: no data folder, save, lock or log.
        if (CannotOpen(out var probeConnection) is { } cannot)
            return cannot;
        StartupPhases.Mark("display check");
        if (options.RenderIconsTo is { } iconFolder)
            return RenderIcons(iconFolder, probeConnection);
        using var signals = new CloseOnSignal(); // from here, an ending signal closes the game as its close button does
        var (window, begun) = OpenWindowBesideEarlyStart(options, signals);
        using var log = begun.Log;
        window?.Attach(log, begun.Sound, begun.Faces);
        probeConnection?.Dispose(); // the window holds its own connection now
        // GetResult, not Result: a failure surfaces as itself, not wrapped.
        var start = begun.Background.GetAwaiter().GetResult();
        StartupPhases.Mark("background start waited for");
        using var instanceLock = start.Lock;
        if (start.Stop is not null || window is null)
            return StopBeforePlay(start, window);
        ShowWindow(window, start);
        // Closed before the folder's lock is let go, so no second launch reaches a copy on its way out.
        using var secondLaunches = ListenForSecondLaunches(window, start, log);
        using (window)
            return PlayAndClose(window, start, begun.Sound, log);
    }

    /// <summary>Help, the version or a bad argument: the exit code, with nothing opened; null to go on.</summary>
    private static int? AnsweredFromCommandLine(string[] args, out CommandLine options)
    {
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            options = null!;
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
        return null;
    }

    private static int? CannotOpen(out IDisposable? probeConnection)
    {
        probeConnection = null;
        if (ResourceLimits.Problem() is { } tooLow)
            return Fail(ExitStopped, tooLow);
        if (DisplayProbe.Problem(out probeConnection) is { } noDisplay)
            return Fail(ExitNoDisplay, noDisplay);
        XErrors.LetPass();
        return null;
    }

    /// <summary>
    /// Opening the window holds the main thread for most of start-up: what needs no window starts
    /// on a worker first, so none of it waits for the window or the window for it. The window opens
    /// hidden and is only shown once this copy holds the data folder, so a second copy or a bad
    /// setting never flashes a window.
    /// </summary>
    private static (WindowHost? Window, EarlyStart Begun) OpenWindowBesideEarlyStart(CommandLine options, CloseOnSignal signals)
    {
        var early = Task.Run(() => EarlyStart.Begin(options));
        signals.Opened(WindowHost.Create(options.ExitAfterFrames, options.FrameStats, options.DrawStats));
        return (signals.Window, early.GetAwaiter().GetResult());
    }

    /// <summary>A second copy, a bad setting or no window: what start-up opened is closed, and the reason said.</summary>
    private static int StopBeforePlay(BackgroundStart start, WindowHost? window)
    {
        window?.Dispose();
        start.Store?.Dispose();
        if (start.Game is { } unused)
            unused.Services.Dispose();
        else
            start.Misses?.Dispose();
        CloseGamesData(start.Games, start.Server);
        return start.Stop is { } stop
            ? Fail(stop.Code, stop.Message)
            : Fail(ExitNoDisplay, "cannot open a window on this display");
    }

    private static void ShowWindow(WindowHost window, BackgroundStart start)
    {
        window.Preferences = start.Preferences;
        window.Show(start.Preferences?.Current.Window, Kit.Geometry.TallAspect);
        StartupPhases.Mark("window shown");
        window.Screenshots = new Screenshots(Path.Combine(start.Folder, Screenshots.FolderName), window.Notice);
    }

    // Opened after the first frame, on a worker: the socket stack is not loaded before it, and a
    // second launch in that moment is told the game is running, as where there is no channel.
    private static LaterChannel ListenForSecondLaunches(WindowHost window, BackgroundStart start, IDebugLog log)
    {
        var channel = new LaterChannel(() => LaunchChannel.Listen(start.Sockets ?? start.Folder, window.BringForward, log));
        window.AfterFirstFrame = channel.Open;
        return channel;
    }

    /// <summary>The save settled (or the player quits), the game played, and everything it opened closed.</summary>
    private static int PlayAndClose(WindowHost window, BackgroundStart start, SoundBank sound, FileDebugLog log)
    {
        var settings = start.Settings!;
        var store = SaveOpening.ResolveProblems(start.Store, start.StoreProblem, start.Folder, window, log, settings);
        if (store is null)
            return ExitStopped;
        Runtime? game = null;
        try
        {
            var preferences = start.Preferences!;
            game = ReferenceEquals(store, start.Store) ? start.Game! : BackgroundStart.LoadGame(store, start.Games!, settings, log, sound, preferences, MissesFor(store, start),
                    new Verbelle.Scene.SaveFolder(start.Folder, Saving: store is not MemoryIntStore), start.Server);
            TellWindowOfFailures(game, window, start);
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
            // Every service the game registered, the misses and speech programs among them: no speech program outlives the game.
            game?.Services.Dispose();
            (store as IDisposable)?.Dispose();
            CloseGamesData(start.Games, start.Server);
            WriteSummaries(window, game, log);
        }
    }

    /// <summary>Playing without saving keeps nothing new, misses included: the file opened at start-up is closed, as no game takes it.</summary>
    private static Verbelle.Quiz.IMissedPairs MissesFor(IIntStore store, BackgroundStart start)
    {
        if (store is not MemoryIntStore)
            return start.Misses!;
        start.Misses?.Dispose();
        return new Verbelle.Quiz.MissedPairs();
    }

    private static void TellWindowOfFailures(Runtime game, WindowHost window, BackgroundStart start)
    {
        // A page that cannot be opened says so on screen.
        if (game.Services.Urls is UrlLauncher urls)
            urls.Failed += (text, address) => window.Notify(text, NoticeSubject.Page, copy: address);
        // So does read-aloud with no speech program that works.
        if (game.Services.Find<ISpeech>() is SpeechCommand speech)
            speech.NoneWorks += text => window.Notify(text, NoticeSubject.Speech);
        if (start.Server is { } server)
            _ = server.ContinueWith(t => t.Result?.Wake = window.Wake, TaskScheduler.Default);
    }

    private static void WriteSummaries(WindowHost window, Runtime? game, IDebugLog log)
    {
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
