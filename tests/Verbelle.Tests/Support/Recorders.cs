/*
 * Records sounds played, log lines written and addresses opened, in call order, so tests can check
 * them without real sound, log output or a browser.
 */
using System.Numerics;
using Verbelle.Platform;

namespace Verbelle.Tests.Support;

public sealed class RecordingSound : ISoundPlayer
{
    public List<(string Clip, Vector2 Position, float Volume)> Plays { get; } = [];
    public void PlayOnce(SoundClip clip, Vector2 position, float volume) => Plays.Add((clip.Name, position, volume));
}

public sealed class RecordingLog : IDebugLog
{
    public List<(LogLevel Level, string Line)> Entries { get; } = [];

    /// <summary>Every line, whatever its level.</summary>
    public List<string> Lines { get; } = [];

    /// <summary>
    /// Counts SignedOut lines as errors too. The query runs when enumerated, so one held across
    /// Clear sees only what was written since.
    /// </summary>
    public IEnumerable<string> Errors => Entries.Where(e => e.Level is LogLevel.Error or LogLevel.SignedOut).Select(e => e.Line);

    public void Clear()
    {
        Entries.Clear();
        Lines.Clear();
    }

    public void Write(LogLevel level, string line)
    {
        Entries.Add((level, line));
        Lines.Add(line);
    }
}

public sealed class RecordingUrls : IUrlOpener
{
    public List<string> Opened { get; } = [];
    public void Open(string url) => Opened.Add(url);
}
