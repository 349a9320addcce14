using Verbelle.Desktop.Artwork;
using Verbelle.Desktop.Host;
using Verbelle.Desktop.Os;
using Verbelle.Settings;

namespace Verbelle.Desktop;

/// <summary>
/// Start-up's first steps that need no window: the log, the sound bank, the fonts, the pictures and the
/// background start. They run on a worker while the main thread opens the window.
/// </summary>
internal sealed record EarlyStart(FileDebugLog Log, SoundBank Sound, Task<Fonts.RasterisedFaces?> Faces, Task<BackgroundStart> Background)
{
    public static EarlyStart Begin(CommandLine options)
    {
        // Fonts take a while to find and rasterise: start on them at once; their sizes follow the
        // window the scene is laid out for, which the background start finds.
        var fontSizes = new TaskCompletionSource<FontSizes>(TaskCreationOptions.RunContinuationsAsynchronously);
        var faces = Fonts.Prepare(fontSizes.Task);
        var log = new FileDebugLog(options.LogToStdout, measurements: options.ExitAfterFrames is not null || options.FrameStats, heading: BuildVersion.Heading);
        // Whatever escapes is kept in the log before the process ends.
        AppDomain.CurrentDomain.UnhandledException += (_, e) => log.Fatal(e.ExceptionObject);
        // Never closed: closing the audio device waits for what it has queued to play out, which
        // can hold the exit for a second or more; the system takes the device back with the
        // process, and nothing in it is to be kept.
        var sound = new SoundBank(log);
        var background = BackgroundStart.Begin(options.DataDir, options.GamesServer, log, sound, fontSizes);
        // The window draws what it is handed: the game's pictures, before its first frame.
        GameArt.Register();
        StartupPhases.Mark("early start begun");
        return new EarlyStart(log, sound, faces, background);
    }
}
