using System.Collections.Concurrent;
using System.Text;

namespace Verbelle.Desktop.Os;

/// <summary>
/// Lines for standard output, written by a thread of their own: a terminal that is closed,
/// full, or a pipe nobody reads never stops or ends the game. A line that cannot be written, or
/// that finds too many waiting before it, is dropped (the log file keeps it).
/// </summary>
internal sealed class ConsoleLines : IDisposable
{
    private const int MostWaiting = 256;
    private readonly BlockingCollection<string> _waiting = new(MostWaiting);
    private readonly Thread _writer;
    private readonly Stream _output;
    private volatile bool _broken;

    public ConsoleLines(Stream output)
    {
        _output = output;
        _writer = new Thread(WriteAll) { IsBackground = true, Name = "standard output" };
        _writer.Start();
    }

    /// <summary>Never waits: a line that finds the queue full is dropped.</summary>
    public void Add(string line)
    {
        if (!_broken && !_waiting.IsAddingCompleted)
            _waiting.TryAdd(line);
    }

    /// <summary>Gives the lines still waiting a short while to be written; a stream that takes longer keeps them.</summary>
    public void Dispose()
    {
        _waiting.CompleteAdding();
        _writer.Join(TimeSpan.FromMilliseconds(300));
    }

    private void WriteAll()
    {
        var encoding = new UTF8Encoding(false);
        foreach (var line in _waiting.GetConsumingEnumerable())
        {
            if (_broken)
                continue;
            try
            {
                _output.Write(encoding.GetBytes(line + "\n"));
                _output.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                _broken = true; // closed or full: nothing more is tried
            }
        }
    }
}
