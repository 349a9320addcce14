using System.Diagnostics;
using Verbelle.Platform;

namespace Verbelle.Desktop.Os;

/// <summary>
/// Read-aloud through a speech program, given the text as its one argument and never through a
/// shell: the VERBELLE_SPEECH variable's command when set, else speech-dispatcher's spd-say,
/// else espeak-ng. Programs run one after another on a thread of their own, so a slow start never
/// holds up a frame and utterances never talk over each other. Whatever the program does, the
/// game goes on: its output is read and thrown away, each utterance has a time limit, stale text
/// cuts it off, and no program is left running when the game ends.
/// </summary>
public sealed class SpeechCommand : ISpeech, IDisposable
{
    /// <summary>The most utterances kept waiting: a backlog is stale, and the newest is the one worth hearing.</summary>
    private const int MostWaiting = 3;

    /// <summary>The most lasting ones (a run of awards and unlocks), which are never dropped for a newer pair.</summary>
    private const int MostLasting = 8;

    private readonly string? _program;
    private readonly IDebugLog _log;
    private readonly Lock _gate = new();
    private readonly LinkedList<(string Text, bool Lasting)> _waiting = new();
    private readonly SemaphoreSlim _signal = new(0);
    private Thread? _worker;
    private Process? _speaking;
    private bool _speakingLasting;
    private bool _closed;
    private bool _failureLogged;

    private SpeechCommand(string? program, IDebugLog log)
    {
        _program = program;
        _log = log;
    }

    public bool Available => _program is not null;

    /// <summary>How long one utterance may take: a few seconds, more for a longer text.</summary>
    public static TimeSpan TimeLimit(string text) => TimeSpan.FromSeconds(Math.Min(20, 4 + (0.15 * text.Length)));

    public static SpeechCommand Find(IDebugLog log, Func<string, string?> environment)
    {
        var chosen = environment("VERBELLE_SPEECH");
        if (string.IsNullOrWhiteSpace(chosen))
            chosen = new[] { "spd-say", "espeak-ng" }.FirstOrDefault(p => OnPath(p, environment));
        return new SpeechCommand(string.IsNullOrWhiteSpace(chosen) ? null : chosen.Trim(), log);
    }

    public void Say(string text, bool lasting = false)
    {
        if (_program is null || text.Length == 0)
            return;
        lock (_gate)
        {
            if (_closed)
                return;
            if (!lasting)
            {
                // A player who answers fast hears the newest pair, not the fifth one back.
                while (_waiting.Count(w => !w.Lasting) >= MostWaiting)
                    _waiting.Remove(_waiting.First(w => !w.Lasting));
            }
            else if (_waiting.Count(w => w.Lasting) >= MostLasting)
            {
                return;
            }
            _waiting.AddLast((text, lasting));
            if (_worker is null)
            {
                _worker = new Thread(SpeakAll) { IsBackground = true, Name = "read-aloud" };
                _worker.Start();
            }
        }
        _signal.Release();
    }

    public void DropPassing()
    {
        lock (_gate)
        {
            for (var node = _waiting.First; node is not null;)
            {
                var next = node.Next;
                if (!node.Value.Lasting)
                    _waiting.Remove(node);
                node = next;
            }
            if (_speaking is { } p && !_speakingLasting)
                Stop(p);
        }
    }

    /// <summary>Stops the program speaking now and drops what waits; nothing is started after.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            _waiting.Clear();
            if (_speaking is { } p)
                Stop(p);
        }
        _signal.Release();
    }

    private void SpeakAll()
    {
        while (true)
        {
            _signal.Wait();
            string text;
            lock (_gate)
            {
                if (_closed)
                    return;
                if (_waiting.First is not { } next)
                    continue;
                _waiting.RemoveFirst();
                text = next.Value.Text;
                _speakingLasting = next.Value.Lasting;
            }
            Speak(text);
        }
    }

    private void Speak(string text)
    {
        var info = new ProcessStartInfo(_program!) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(text);
        Process process;
        try
        {
            process = Process.Start(info)!;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            if (!_failureLogged)
                _log.LogWarning($"Could not read aloud with {_program}: {e.Message}");
            _failureLogged = true;
            return;
        }
        using (process)
        {
            lock (_gate)
            {
                _speaking = process;
                if (_closed)
                    Stop(process);
            }
            process.StandardInput.Close();
            // Whatever it prints is read and dropped, so a chatty program neither fills memory nor blocks on a full pipe.
            var output = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            var errors = process.StandardError.BaseStream.CopyToAsync(Stream.Null);
            if (!process.WaitForExit(TimeLimit(text)))
            {
                if (!_failureLogged)
                    _log.LogWarning($"Read-aloud with {_program} took longer than {TimeLimit(text).TotalSeconds:0} s and was stopped");
                _failureLogged = true;
                Stop(process);
                process.WaitForExit(1000);
            }
            lock (_gate)
                _speaking = null;
            // The streams end with the program (or with its last child that still holds them): never waited for long.
            Task.WaitAll([output, errors], 200);
        }
    }

    private static void Stop(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // Already gone.
        }
    }

    private static bool OnPath(string program, Func<string, string?> environment)
        => (environment("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, program)));
}
