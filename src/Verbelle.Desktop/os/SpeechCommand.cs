using System.Diagnostics;
using Verbelle.Platform;

namespace Verbelle.Desktop.Os;

/// <summary>
/// Read-aloud through a speech program, given the text as its last argument and never through a
/// shell: the VERBELLE_SPEECH variable's command when set (split into words as a shell would),
/// then speech-dispatcher's spd-say, then espeak-ng. Each is tried in turn on the first things
/// said until one ends well (exit code 0); the one that works is kept, and said in the log once.
/// When none works, the log and <see cref="NoneWorks"/> say what to do. Programs run one after
/// another on a thread of their own, so a slow start never holds up a frame and utterances never
/// talk over each other. Whatever the program does, the game goes on: its output is read and
/// thrown away, each utterance has a time limit, stale text cuts it off, and no program is left
/// running when the game ends, nor any child of its that still holds its output.
/// </summary>
public sealed class SpeechCommand : ISpeech, IDisposable
{
    /// <summary>The most utterances kept waiting: a backlog is stale, and the newest is the one worth hearing.</summary>
    private const int MostWaiting = 3;

    /// <summary>The most lasting ones (a run of awards and unlocks), which are never dropped for a newer pair.</summary>
    private const int MostLasting = 8;

    /// <summary>What the game says when no speech program works.</summary>
    public const string NoneWorksText = "No speech program works here: install espeak-ng or set VERBELLE_SPEECH";

    private readonly List<Candidate> _candidates;
    private int _current; // the candidate tried next, or the one chosen
    private volatile bool _chosen;
    private int _noneWorksSaid;
    private readonly IDebugLog _log;
    private readonly Lock _gate = new();
    private readonly LinkedList<(string Text, bool Lasting)> _waiting = new();
    private readonly SemaphoreSlim _signal = new(0);
    private Thread? _worker;
    private Process? _speaking;
    private bool _speakingLasting;
    private bool _speakingDropped; // dropped while its program was still starting
    private bool _closed;
    private bool _failureLogged;

    private SpeechCommand(List<Candidate> candidates, IDebugLog log)
    {
        _candidates = candidates;
        _log = log;
    }

    /// <summary>A program to try: its name for the log, and the words to start it with (the text follows).</summary>
    private sealed record Candidate(string Name, IReadOnlyList<string> Words);

    /// <summary>Raised once, from the speaking thread, when no speech program works; with the words to show.</summary>
    public event Action<string>? NoneWorks;

    /// <summary>While some program has not failed yet.</summary>
    public bool Available => Volatile.Read(ref _current) < _candidates.Count;

    /// <summary>The program chosen, once one has worked.</summary>
    public string? Chosen => _chosen ? _candidates[_current].Name : null;

    public void TurnedOnUnavailable() => SayNoneWorks();

    /// <summary>How long one utterance may take: a few seconds, more for a longer text.</summary>
    public static TimeSpan TimeLimit(string text) => TimeSpan.FromSeconds(Math.Min(20, 4 + (0.15 * text.Length)));

    public static SpeechCommand Find(IDebugLog log, Func<string, string?> environment)
    {
        var candidates = new List<Candidate>();
        if (environment("VERBELLE_SPEECH") is { } chosen && !string.IsNullOrWhiteSpace(chosen))
        {
            if (ShellWords.Split(chosen) is { Count: > 0 } words)
                candidates.Add(new Candidate(words[0], words));
            else
                log.LogWarning($"VERBELLE_SPEECH is not a command (a quote is left open): {chosen}");
        }
        foreach (var program in (string[])["spd-say", "espeak-ng"])
        {
            if (OnPath(program, environment) is { } path)
                candidates.Add(new Candidate(program, [path]));
        }
        return new SpeechCommand(candidates, log);
    }

    public void Say(string text, bool lasting = false)
    {
        if (!Available || text.Length == 0)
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
            if (!_speakingLasting)
            {
                // A program between its start and being known here is stopped once it is known.
                _speakingDropped = true;
                // Stopped on a worker, which the game's thread, moving on to the next pair, does not wait for.
                if (_speaking is { } p)
                {
                    _stopped.Add(p.Id);
                    ThreadPool.QueueUserWorkItem(static state => Kill((Process)state!), p);
                }
            }
        }
    }

    /// <summary>Stops the program speaking now and drops what waits; nothing is started after.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            _waiting.Clear();
            // Still running, its children are still its own, and stopping its tree stops them: a
            // child set loose by a program that has ended is stopped as that program ends (see Run).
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
                _speakingDropped = false;
            }
            Speak(text);
        }
    }

    // Tries the candidates in turn until one says the text, unless one already has.
    private void Speak(string text)
    {
        while (Volatile.Read(ref _current) is var at && at < _candidates.Count)
        {
            var candidate = _candidates[at];
            var (outcome, why) = Run(candidate, text);
            if (outcome == Outcome.Spoken && !_chosen)
            {
                _chosen = true;
                _log.Log($"Read-aloud speaks with {candidate.Name}");
            }
            if (outcome != Outcome.Failed)
                return;
            if (_chosen)
            {
                // The program that worked failed this once: said once, and it stays the one.
                if (!_failureLogged)
                    _log.LogWarning($"Could not read aloud with {candidate.Name}: {why}");
                _failureLogged = true;
                return;
            }
            _log.Log($"Read-aloud: {candidate.Name} does not work here ({why})");
            Volatile.Write(ref _current, at + 1);
        }
        SayNoneWorks();
    }

    private void SayNoneWorks()
    {
        if (Interlocked.Exchange(ref _noneWorksSaid, 1) != 0)
            return;
        _log.LogWarning(NoneWorksText);
        NoneWorks?.Invoke(NoneWorksText);
    }

    private enum Outcome { Spoken, Failed, CutOff }

    private (Outcome, string) Run(Candidate candidate, string text)
    {
        var info = new ProcessStartInfo(candidate.Words[0]) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var word in candidate.Words.Skip(1))
            info.ArgumentList.Add(word);
        info.ArgumentList.Add(text);
        Process process;
        try
        {
            process = Process.Start(info)!;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return (Outcome.Failed, e.Message);
        }
        using (process)
        {
            lock (_gate)
            {
                _speaking = process;
                if (_closed || _speakingDropped)
                    Stop(process);
            }
            process.StandardInput.Close();
            // Whatever it prints is read and dropped, so a chatty program neither fills memory nor blocks on a full pipe.
            var output = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            var errors = process.StandardError.BaseStream.CopyToAsync(Stream.Null);
            var timedOut = !process.WaitForExit(TimeLimit(text));
            if (timedOut)
            {
                lock (_gate)
                    Stop(process);
                process.WaitForExit(1000);
            }
            bool cutOff;
            lock (_gate)
            {
                cutOff = _stopped.Remove(process.Id) || _closed;
                _speaking = null;
            }
            // The streams end with the program, or with the last child of it that still holds them:
            // one still there once the program is gone is stopped with it.
            if (!Task.WaitAll([output, errors], 200))
                PipeHolders.Stop(process);
            if (cutOff && !timedOut)
                return (Outcome.CutOff, "");
            if (timedOut)
                return (Outcome.Failed, $"took longer than {TimeLimit(text).TotalSeconds:0} s and was stopped");
            return process.ExitCode == 0 ? (Outcome.Spoken, "") : (Outcome.Failed, $"exit code {process.ExitCode}");
        }
    }

    private readonly HashSet<int> _stopped = [];

    // Under the gate. A program stopped for stale text or the game's end has neither worked nor failed.
    private void Stop(Process process)
    {
        _stopped.Add(process.Id);
        Kill(process);
    }

    private static void Kill(Process process)
    {
        try
        {
            ProcessTree.Kill(process);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException or ObjectDisposedException)
        {
            // Already gone.
        }
    }

    private static string? OnPath(string program, Func<string, string?> environment)
        => (environment("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);
}
