using Verbelle.Kit;
using Verbelle.Platform;

namespace Verbelle.Scene;

/// <summary>
/// Read-aloud: speaks the two words of each pair drawn, the outcome of each answer and each award,
/// by watching what the screen shows, so the quiz's own steps stay as they are. Speaks only while
/// the player has read-aloud on and the system has a speech service; turned on, it reads the pair
/// on screen. A new pair cuts off what was said about the last one; an award is said before it.
/// </summary>
internal sealed class Narrator : IFrameService
{
    private GameObject? _word1;
    private GameObject? _word2;
    private GameObject? _successPanel;
    private GameObject? _successKind;
    private GameObject? _failPanel;
    private GameObject? _failKind;
    private GameObject? _awardwin;
    private GameObject? _awardName;
    private string? _first;
    private string? _second;
    private bool _success;
    private bool _fail;
    private bool _award;
    private bool _on;

    public bool HasPendingWork => false;

    /// <summary>Watches the screen just built: the two words, the feedback panels with their kind lines, and the award pop-up with its name.</summary>
    public void Watch(GameObject word1, GameObject word2, (GameObject Panel, GameObject Kind) success, (GameObject Panel, GameObject Kind) fail, GameObject awardwin, GameObject awardName)
    {
        (_word1, _word2, _awardwin, _awardName) = (word1, word2, awardwin, awardName);
        (_successPanel, _successKind, _failPanel, _failKind) = (success.Panel, success.Kind, fail.Panel, fail.Kind);
        (_first, _second, _success, _fail, _award) = (null, null, false, false, false);
    }

    public void Update(Runtime runtime)
    {
        if (_word1 is null || _word2 is null || _successPanel is null || _failPanel is null || _awardwin is null || _awardName is null)
            return;
        var first = _word1.Require<TextLabel>().text;
        var second = _word2.Require<TextLabel>().text;
        var speak = ReadAloud.Voice(runtime);
        if (speak is not null && !_on)
            _first = _second = null; // just turned on: what is on screen now is read
        _on = speak is not null;
        Said(ref _award, _awardwin.ActiveInHierarchy, speak, $"You earned: {_awardName.Require<TextLabel>().text}", lasting: true);
        // Compared as references: a new pair sets new strings, and nothing is built while nothing changes.
        if (!ReferenceEquals(first, _first) || !ReferenceEquals(second, _second))
        {
            _first = first;
            _second = second;
            speak?.DropPassing();
            if (first.Length > 0)
                speak?.Say($"{first} and {second}");
        }
        Said(ref _success, _successPanel.ActiveInHierarchy, speak, WithKind(_successKind, "Correct!"));
        Said(ref _fail, _failPanel.ActiveInHierarchy, speak, WithKind(_failKind, "Not quite"));
    }

    /// <summary>The outcome, and the pair's kind where the panel says it (an outcome kept up for the player).</summary>
    private static string WithKind(GameObject? kind, string outcome)
        => kind is { ActiveSelf: true }
            ? $"{outcome}{(outcome.EndsWith('!') ? "" : ".")} {kind.Require<TextLabel>().text}."
            : outcome;

    private static void Said(ref bool shown, bool now, ISpeech? speak, string text, bool lasting = false)
    {
        if (now && !shown)
            speak?.Say(text, lasting);
        shown = now;
    }
}
