using System.Collections.Concurrent;
using System.Diagnostics;
using Verbelle.Platform;

namespace Verbelle.Desktop.Os;

/// <summary>
/// Read-aloud through a speech program, given the text as its one argument and never through a
/// shell: the VERBELLE_SPEECH variable's command when set, else speech-dispatcher's spd-say,
/// else espeak-ng. Programs are started on a thread of their own, one after another, so a slow
/// start never holds up a frame and utterances never talk over each other.
/// </summary>
public sealed class SpeechCommand : ISpeech
{
    private const int MaxWaiting = 3;
    private readonly string? _program;
    private readonly IDebugLog _log;
    private readonly BlockingCollection<string> _queue = [];
    private Thread? _worker;

    private SpeechCommand(string? program, IDebugLog log)
    {
        _program = program;
        _log = log;
    }

    public bool Available => _program is not null;

    public static SpeechCommand Find(IDebugLog log, Func<string, string?> environment)
    {
        var chosen = environment("VERBELLE_SPEECH");
        if (string.IsNullOrWhiteSpace(chosen))
            chosen = new[] { "spd-say", "espeak-ng" }.FirstOrDefault(p => OnPath(p, environment));
        return new SpeechCommand(string.IsNullOrWhiteSpace(chosen) ? null : chosen.Trim(), log);
    }

    public void Say(string text)
    {
        if (_program is null || text.Length == 0)
            return;
        // A backlog is stale: a player who answers fast hears the newest pair, not the fifth one back.
        while (_queue.Count >= MaxWaiting)
            _queue.TryTake(out _);
        _queue.Add(text);
        if (_worker is null)
        {
            _worker = new Thread(Speak) { IsBackground = true, Name = "read-aloud" };
            _worker.Start();
        }
    }

    private void Speak()
    {
        foreach (var text in _queue.GetConsumingEnumerable())
        {
            var info = new ProcessStartInfo(_program!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            info.ArgumentList.Add(text);
            try
            {
                using var process = Process.Start(info)!;
                process.StandardOutput.ReadToEnd();
                process.WaitForExit(15_000);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                _log.LogWarning($"Could not read aloud with {_program}: {e.Message}");
                return;
            }
        }
    }

    private static bool OnPath(string program, Func<string, string?> environment)
        => (environment("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, program)));
}
