using Verbelle.Desktop.Host;
using Verbelle.Desktop.Os;
using Verbelle.Desktop.Storage;
using Verbelle.Platform;
using Verbelle.Scene;
using Verbelle.Settings;

namespace Verbelle.Desktop;

/// <summary>The data folder as start-up found it: this copy's lock on it, or why there is none.</summary>
internal sealed record SaveClaim(InstanceLock? Lock, Exception? Problem, bool AlreadyRunning, string Folder);

/// <summary>
/// Opens the save, and when it cannot be used, asks the player in the window what to do.
/// A damaged save is never changed: starting anew moves it aside under a dated name.
/// </summary>
internal static class SaveOpening
{
    /// <summary>Makes the folder and takes its lock; quick, so a second copy stops before any window opens.</summary>
    public static SaveClaim Claim(DesktopFolders folders, FileDebugLog log)
    {
        var folder = folders.Data;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SaveClaim(null, new SaveNotWritableException(folder, e.Message), false, folder);
        }

        InstanceLock? instanceLock;
        try
        {
            instanceLock = InstanceLock.TryAcquire(folder);
            if (instanceLock is null)
                return new SaveClaim(null, null, true, folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SaveClaim(null, new SaveNotWritableException(folder, e.Message), false, folder);
        }

        log.AttachFile(folders.Logs, earlierFolder: folder);
        return new SaveClaim(instanceLock, null, false, folder);
    }

    /// <summary>Opens the save in a claimed folder, or says why it cannot be used.</summary>
    public static (SqliteIntStore? Store, Exception? Problem) OpenStore(SaveClaim claim)
        => claim.Problem is not null ? (null, claim.Problem) : TryOpen(Path.Combine(claim.Folder, SqliteIntStore.FileName));

    /// <summary>The store to play with, or null when the player chose to quit.</summary>
    public static IIntStore? ResolveProblems(SqliteIntStore? opened, Exception? problem, string folder, WindowHost window, IDebugLog log, GameSettings settings)
    {
        var store = opened;
        while (store is null)
        {
            switch (problem)
            {
                case SaveDamagedException damaged:
                    log.LogWarning(damaged.Message);
                    var choice = Ask(window, settings, "Your saved progress can't be read",
                        [$"Reason: {damaged.Reason}.", $"File: {damaged.SavePath}", "The file has not been changed."],
                        ["Start new progress", "Quit"]);
                    if (choice != "Start new progress")
                        return null;
                    try
                    {
                        var aside = DataFile.StartFresh(damaged.SavePath, DateTime.Now);
                        log.LogWarning($"Damaged save kept as {aside}; starting new progress");
                        (store, problem) = TryOpen(damaged.SavePath);
                    }
                    catch (DataFileNotWritableException e)
                    {
                        problem = new SaveNotWritableException(damaged.SavePath, e.Reason);
                    }
                    break;
                case SaveNotWritableException notWritable:
                    log.LogWarning(notWritable.Message);
                    // Playing without saving goes on from the saved progress, where it can be read.
                    var saved = SqliteIntStore.ReadOnlyValues(Path.Combine(folder, SqliteIntStore.FileName));
                    var answer = Ask(window, settings, "Progress can't be saved",
                        [$"Reason: {notWritable.Reason}.", $"Folder: {folder}",
                            saved is null ? "You can play, but nothing will be kept." : "You can play on from your saved progress, but nothing new will be kept."],
                        ["Play without saving", "Quit"]);
                    if (answer != "Play without saving")
                        return null;
                    log.LogWarning(saved is null ? "Playing without saving" : "Playing on the saved progress without saving: nothing new is kept");
                    return saved is null ? new MemoryIntStore() : new MemoryIntStore(saved);
                default:
                    throw new InvalidOperationException("no store and no known problem", problem);
            }
        }
        return store;
    }

    /// <summary>Shows a message screen and waits for a choice; null if the window was closed.</summary>
    public static string? Ask(WindowHost window, GameSettings settings, string title, IReadOnlyList<string> lines, IReadOnlyList<string> options)
    {
        MessageChoice? choice = null;
        var services = new PlatformServices(new MemoryIntStore(), new SystemRandomSource(), window.Sound, new NullLog(), new NoUrls()).With(settings);
        if (window.Preferences is { } preferences)
            services.With(preferences);
        var screen = new Runtime(services, scene => MessageScene.Build(scene, title, lines, options, out choice));
        screen.Load();
        window.Run(screen, until: () => choice!.Chosen is not null);
        return choice!.Chosen;
    }

    private static (SqliteIntStore? Store, Exception? Problem) TryOpen(string path)
    {
        try
        {
            return (SqliteIntStore.Open(path), null);
        }
        catch (Exception e) when (e is SaveDamagedException or SaveNotWritableException)
        {
            return (null, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            return (null, new SaveNotWritableException(path, e.Message));
        }
    }

    private sealed class NullLog : IDebugLog
    {
        public void Write(LogLevel level, string line) { }
    }

    private sealed class NoUrls : IUrlOpener
    {
        public void Open(string url) { }
    }
}
