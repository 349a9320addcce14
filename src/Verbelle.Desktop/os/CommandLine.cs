/*
 * Turns the argument list into one immutable record of options, or throws ArgumentException with a
 * message naming the option at fault. Parse walks the list once from left to right; Value takes
 * the argument after an option and moves the shared index past it. Nothing is acted on here: help
 * and version only become flags for the caller to read.
 */
using System.Globalization;

namespace Verbelle.Desktop.Os;

/// <summary>
/// The game's command-line options. <c>--render-icons DIR</c> is the release build's, not a
/// player's: it writes the game's icon as PNG files and is left out of the usage text.
/// </summary>
public sealed record CommandLine(string? DataDir, int? ExitAfterFrames, bool ShowHelp, bool FrameStats = false, bool ShowVersion = false, string? RenderIconsTo = null, bool LogToStdout = false, string? GamesServer = null, bool DrawStats = false)
{
    public const string Usage =
        """
        Usage: Verbelle [--data-dir PATH] [--games-server URL] [--exit-after-frames N] [--frame-stats] [--draw-stats] [--log-to-stdout] [--version]

          --data-dir PATH        keep saves and the log in PATH (default: the per-user data
                                 folder, or VERBELLE_DATA_DIR when set)
          --games-server URL     report to the online games server at URL (https, or http to
                                 this machine; default: VERBELLE_GAMES_SERVER, else the
                                 settings file; empty: this machine's own games service)
          --exit-after-frames N  quit after N presented frames, printing when the first one
                                 was presented (for timing runs)
          --frame-stats          draw every frame and print frame work times at exit
          --draw-stats           print what each frame asked of the GL at exit: pixels
                                 covered, draw calls, texture changes
          --log-to-stdout        print every line of the log, not only warnings and errors
          --version              print the version
          --help                 show this text
        """;

    /// <summary>
    /// Names match exactly, including case, and a value must be its own argument: "--data-dir=x" is
    /// an unknown option. A repeated option keeps its last value.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        // Null means the option was not given, which DataFolder.Resolve relies on to fall back to
        // the environment variable.
        string? dataDir = null;
        int? frames = null;
        var help = false;
        var stats = false;
        var drawStats = false;
        string? server = null;
        var version = false;
        var everyLine = false;
        string? icons = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    // Parsing goes on after this, so "--help --bogus" still throws.
                    help = true;
                    break;
                case "--frame-stats":
                    stats = true;
                    break;
                case "--draw-stats":
                    drawStats = true;
                    break;
                case "--version":
                    version = true;
                    break;
                case "--log-to-stdout":
                    everyLine = true;
                    break;
                case "--render-icons":
                    icons = Value(args, ref i, arg);
                    if (icons.Length == 0)
                        throw new ArgumentException("--render-icons needs a folder path");
                    break;
                case "--data-dir":
                    dataDir = Value(args, ref i, arg);
                    // An empty path is not null, so it would pass over the fallbacks in
                    // DataFolder.Resolve; it is refused here instead.
                    if (dataDir.Length == 0)
                        throw new ArgumentException("--data-dir needs a folder path");
                    break;
                case "--games-server":
                    // Empty gets no refusal of its own here, since the usage text gives it a
                    // meaning distinct from leaving the option out.
                    server = Value(args, ref i, arg);
                    Settings.GamesServerAddress.Check(server, arg);
                    break;
                case "--exit-after-frames":
                    var text = Value(args, ref i, arg);
                    // NumberStyles.None takes digits only, so "+5", "-1" and " 5" fail to parse,
                    // as does a number too large for int; "0" parses and is caught by the range
                    // test.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        throw new ArgumentException($"--exit-after-frames needs a whole number of at least 1, not '{text}'");
                    frames = n;
                    break;
                default:
                    throw new ArgumentException($"unknown option '{arg}'");
            }
        }
        // Passed by position: several neighbours share a type, so a swapped pair would still
        // compile.
        return new CommandLine(dataDir, frames, help, stats, version, icons, everyLine, server, drawStats);
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count)
            throw new ArgumentException($"{option} needs a value");
        // Stepping the caller's index keeps the loop from reading the value as an option. The
        // value is taken as it stands: "--data-dir --help" gives a folder named "--help".
        return args[++i];
    }
}
