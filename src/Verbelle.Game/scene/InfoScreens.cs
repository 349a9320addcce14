using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Settings;

namespace Verbelle.Scene;

/// <summary>Where this copy keeps progress, as the help says: the data folder, and whether anything is being saved this run.</summary>
public sealed record SaveFolder(string Path, bool Saving = true);

/// <summary>
/// Opens the screens over the quiz: the missed pairs, their practice, and the help.
/// One at a time; × or Esc closes it.
/// </summary>
public sealed class InfoScreens : Component
{
    private GameObject? _open;

    /// <summary>The quiz's own clips, which practice plays too; set by the scene.</summary>
    public SoundClip? successSound;
    public SoundClip? failSound;

    public void missedPairs() => Open(MissedPairs);

    public void help() => Open(Help);

    public void practice() => Open(Practice);

    private void Open(Func<GameObject> build)
    {
        // While a screen is up, a further request is dropped rather than queued or swapped in, so
        // build does not even run.
        if (_open is not null)
            return;
        _open = Runtime.AddRoot(build());
        // Drops the focus, so a control of the quiz does not keep it beneath the new screen.
        Runtime.Focused = null;
    }

    private void Close()
    {
        if (_open is null)
            return;
        Runtime.RemoveRoot(_open);
        _open = null;
    }

    private GameObject MissedPairs()
    {
        var misses = Record;
        var now = PracticeText.Clock(Runtime).GetUtcNow();
        var intro = new List<string>(MissedPairsSummary.Stats(misses, Runtime.Store));
        ListAction? action = null;
        if (misses.Problem is { } problem)
        {
            intro.Add(MissedPairsSummary.ProblemLine(problem));
            if (StartFresh(misses, missedPairs) is { } fresh)
                action = new ListAction("Start a new list", "N", Key.N, fresh);
        }
        intro.Add(PracticeText.Counts(misses, now));
        // Read aloud: what the screen adds up to, before its list.
        if (ReadAloud.Voice(Runtime) is { } voice)
        {
            voice.DropPassing();
            voice.Say($"Missed pairs. {intro[^1]}.");
        }
        var lines = MissedPairsSummary.Unsolved(misses, Runtime.Store, now)
            .Select(l => new ListLine(l.Words, l.Standing.Length == 0 ? l.Kind : $"{l.Kind}, {l.Standing}")).ToList();
        return ListScreen.Build("missedPairsScreen", "Missed pairs", intro, lines, "No missed pairs to go over", "pairs", Close, action);
    }

    private GameObject Practice()
    {
        var record = Record;
        return PracticeScreen.Build(record, PracticeText.Clock(Runtime).GetUtcNow(), (successSound, failSound), Close, StartFresh(record, practice));
    }

    private IMissedPairs Record => Runtime.Services.Find<IMissedPairs>() ?? new Verbelle.Quiz.MissedPairs();

    /// <summary>Where the record's file is damaged: the record sets it aside and goes on on a new one, and the screen opens again on it.</summary>
    private Action? StartFresh(IMissedPairs record, Action reopen)
    {
        if (record.Problem?.StartFresh is null)
            return null;
        return () =>
        {
            record.StartFresh();
            Close();
            reopen();
        };
    }

    private GameObject Help()
    {
        var folder = Runtime.Services.Find<SaveFolder>();
        var keys = BoundKeys.Current(Runtime);
        string[] intro =
        [
            "Two words appear: say whether they are synonyms or antonyms. Each of the 1000 pairs earns 5 points once, 5000 in all.",
            folder is null ? "Progress is kept on this machine."
                : folder.Saving ? $"Progress is kept in {folder.Path}"
                : $"Nothing is being saved this time: {folder.Path} cannot be written.",
            BuildVersion.Heading,
            $"Keys of your own: in the options ({KeyNames.Of(keys[KeyAction.Options])}), Keys.",
        ];
        return ListScreen.Build("helpScreen", "Help", intro, [.. KeyGuide.Lines(keys).Select(k => new ListLine(k.Does, k.Keys))], "", "keys", Close);
    }
}

/// <summary>Every key of the game and what it does, as the help lists them: the player's own keys, then those that never change.</summary>
public static class KeyGuide
{
    private static readonly (string Does, string Keys)[] Fixed =
    [
        ("Move the focus", "Tab / Shift+Tab"),
        ("Press focused control", "Enter or Space"),
        ("Fullscreen", "F11 or Alt+Enter"),
        ("Save a picture", "F12"),
        ("Close", "Esc"),
        ("Quit", "Ctrl+Q"),
    ];

    public static IReadOnlyList<(string Does, string Keys)> Lines(KeyBindings keys) =>
    [
        ("Synonym", $"{KeyNames.Of(keys[KeyAction.Synonym])} or {KeyNames.Of(keys[KeyAction.SynonymSecond])}"),
        ("Antonym", $"{KeyNames.Of(keys[KeyAction.Antonym])} or {KeyNames.Of(keys[KeyAction.AntonymSecond])}"),
        .. KeyBindings.Actions.Where(a => a.Action is not (KeyAction.Synonym or KeyAction.SynonymSecond or KeyAction.Antonym or KeyAction.AntonymSecond))
            .Select(a => (a.Does, KeyNames.Of(keys[a.Action]) + (a.Action == KeyAction.Help ? " or ?" : ""))),
        .. Fixed,
    ];
}
