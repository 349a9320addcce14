using Verbelle.Platform;

namespace Verbelle.Desktop.Os;

/// <summary>
/// One line per entry, to standard output and to verbelle.log in the data folder. Start-up
/// logs from more than one thread, so each line is written whole. Each run's lines start with
/// the heading given (the game and its version), in the file too, though it is only
/// attached once the data folder is known.
/// </summary>
public sealed class FileDebugLog : IDebugLog, IDisposable
{
    public const string FileName = "verbelle.log";
    private const long RotateAtBytes = 1 << 20;
    private readonly Lock _gate = new();
    private readonly string? _heading;
    private StreamWriter? _file;

    public FileDebugLog(string? heading = null)
    {
        _heading = heading;
        if (heading is not null)
            Console.Out.WriteLine(heading);
    }

    public void AttachFile(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            // Keep one previous run's worth once the log grows large.
            if (File.Exists(path) && new FileInfo(path).Length > RotateAtBytes)
                File.Move(path, path + ".old", overwrite: true);
            var file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            if (_heading is not null)
                file.WriteLine(_heading);
            lock (_gate)
                _file = file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            this.Log($"Log file unavailable ({e.Message}); logging to the console only");
        }
    }

    /// <summary>Error lines are marked so they stand out in the file; informational lines are written as they are.</summary>
    public void Write(LogLevel level, string line)
    {
        if (level == LogLevel.Error)
            line = "error: " + line;
        lock (_gate)
        {
            Console.Out.WriteLine(line);
            try
            {
                _file?.WriteLine(line);
            }
            catch (IOException)
            {
                _file = null;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
            _file?.Dispose();
    }
}
