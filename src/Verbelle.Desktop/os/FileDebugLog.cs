using Verbelle.Platform;

namespace Verbelle.Desktop.Os;

/// <summary>
/// The game's log: every line, with its time, in verbelle.log in the data folder; on the terminal,
/// what a person there can act on: warnings and errors on standard error (not a refusal the window
/// answers itself, as sign in first), measurements on standard output in timing runs, or every
/// line on standard output when asked (<c>--log-to-stdout</c>). Start-up logs from more than one thread, so each line is written whole.
/// Each run's lines start with the heading given (the game and its version), in the file too,
/// though it is only attached once the data folder is known.
/// </summary>
public sealed class FileDebugLog : IDebugLog, IDisposable
{
    public const string FileName = "verbelle.log";
    private const long RotateAtBytes = 1 << 20;
    private const int MostBeforeAttached = 200;
    private readonly Lock _gate = new();
    private readonly ConsoleLines _console;
    private readonly ConsoleLines _errors;
    private readonly bool _everyLine;
    private readonly bool _measurements;
    private readonly TimeProvider _clock;
    private readonly List<string> _beforeAttached = [];
    private StreamWriter? _file;
    private bool _attached;

    /// <param name="everyLine">Every line on standard output too, not only warnings and errors.</param>
    /// <param name="measurements">A timing run: measurements go to standard output, where the timing scripts read them.</param>
    /// <param name="standardOutput">Where every line or measurements go (the process's standard output unless a test gives another).</param>
    /// <param name="standardError">Where warnings and errors go (the process's standard error unless a test gives another).</param>
    /// <param name="clock">The time each line is stamped with.</param>
    /// <param name="heading">The run's first line.</param>
    public FileDebugLog(bool everyLine = false, bool measurements = false, Stream? standardOutput = null, TimeProvider? clock = null, string? heading = null, Stream? standardError = null)
    {
        _everyLine = everyLine;
        _measurements = measurements;
        _clock = clock ?? TimeProvider.System;
        _console = new ConsoleLines(standardOutput ?? Console.OpenStandardOutput());
        _errors = new ConsoleLines(standardError ?? Console.OpenStandardError());
        if (heading is not null)
            this.Log(heading);
    }

    /// <summary>
    /// Starts the file log in the folder, with the lines logged before it. Only a plain file is
    /// written (a link to one is followed, as for the other data files); a pipe, device or folder
    /// of that name is left alone and the log stays on the terminal.
    /// </summary>
    /// <param name="folder">The log's folder, made where it is missing.</param>
    /// <param name="earlierFolder">Where earlier versions kept the log: one left there is moved in with it.</param>
    public void AttachFile(string folder, string? earlierFolder = null)
    {
        var path = Path.Combine(folder, FileName);
        StreamWriter? file = null;
        string? problem = null;
        string? moved = null;
        try
        {
            Directory.CreateDirectory(folder);
            moved = MoveEarlier(earlierFolder, folder);
            var target = PlainFile.Target(path);
            switch (PlainFile.Kind(target))
            {
                case PlainFile.FileKind.Folder:
                    problem = "a folder has its name";
                    break;
                case PlainFile.FileKind.Other:
                    problem = $"{path} is not a plain file";
                    break;
                default:
                    // Keep one previous run's worth once the log grows large.
                    if (File.Exists(target) && new FileInfo(target).Length > RotateAtBytes)
                        File.Move(target, target + ".old", overwrite: true);
                    file = new StreamWriter(new FileStream(target, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
                    break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        lock (_gate)
        {
            _attached = true;
            _file = file;
            foreach (var line in _beforeAttached)
                WriteToFile(line);
            _beforeAttached.Clear();
        }
        if (problem is not null)
            this.LogWarning($"Log file unavailable ({Sentence(problem)}); logging to the console only");
        if (moved is not null)
            this.Log(moved);
    }

    // The log used to sit beside the save: the one found there is moved, not lost. Where one is
    // here already it comes in beside it under a name of its own, or, failing that, is pointed to.
    private static string? MoveEarlier(string? earlierFolder, string folder)
    {
        if (earlierFolder is null || Path.GetFullPath(earlierFolder) == Path.GetFullPath(folder))
            return null;
        var earlier = Path.Combine(earlierFolder, FileName);
        if (!PlainFile.IsRegular(earlier) || new FileInfo(earlier).LinkTarget is not null)
            return null;
        foreach (var name in (string[])[FileName, FileName + ".earlier"])
        {
            var target = Path.Combine(folder, name);
            if (File.Exists(target))
                continue;
            try
            {
                File.Move(earlier, target);
                return $"The log now lives in {folder}; the one in {earlierFolder} was moved here as {name}";
            }
            catch (IOException)
            {
                break; // another disk or no room: left where it is
            }
        }
        return $"The log now lives in {folder}; an earlier one is still at {earlier}";
    }

    public void Write(LogLevel level, string line)
    {
        var marked = level switch
        {
            LogLevel.Error or LogLevel.SignedOut => "error: " + line,
            LogLevel.Warning => "warning: " + line,
            _ => line,
        };
        var stamped = $"{_clock.GetUtcNow():yyyy-MM-ddTHH:mm:ss.fffZ} {marked}";
        lock (_gate)
        {
            if (_everyLine || (level == LogLevel.Measurement && _measurements))
                _console.Add(marked);
            else if (level is LogLevel.Error or LogLevel.Warning)
                _errors.Add(marked);
            if (!_attached)
            {
                if (_beforeAttached.Count < MostBeforeAttached)
                    _beforeAttached.Add(stamped);
                return;
            }
            WriteToFile(stamped);
        }
    }

    /// <summary>An error that ends the process: into the file at once, whatever else is going on.</summary>
    public void Fatal(object error)
    {
        var text = $"{_clock.GetUtcNow():yyyy-MM-ddTHH:mm:ss.fffZ} error: the game stopped on an unexpected error: {error}";
        lock (_gate)
            WriteToFile(text);
    }

    public void Dispose()
    {
        _console.Dispose();
        _errors.Dispose();
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private void WriteToFile(string line)
    {
        try
        {
            _file?.WriteLine(line);
        }
        catch (IOException)
        {
            _file = null; // a full disk: the terminal still has the warnings
        }
    }

    private static string Sentence(string reason) => reason.TrimEnd().TrimEnd('.');
}
