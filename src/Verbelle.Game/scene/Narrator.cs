using Verbelle.Platform;

namespace Verbelle.Scene;

/// <summary>
/// Read-aloud: speaks the two words of each pair drawn, the outcome of each answer and each award,
/// by watching what the screen shows, so the quiz's own steps stay as they are. Speaks only while
/// the player has read-aloud on and the system has a speech service; turned on, it reads the pair
/// on screen. A new pair cuts off what was said about the last one; an award is said before it.
/// </summary>
internal sealed class Narrator(GameObject word1, GameObject word2, GameObject success, GameObject fail, GameObject awardwin, GameObject awardName) : IFrameService
{
    private string? _first;
    private string? _second;
    private bool _success;
    private bool _fail;
    private bool _award;
    private bool _on;

    public bool HasPendingWork => false;

    public void Update(Runtime runtime)
    {
        var first = word1.Require<TextLabel>().text;
        var second = word2.Require<TextLabel>().text;
        var speak = ReadAloud.Voice(runtime);
        if (speak is not null && !_on)
            _first = _second = null; // just turned on: what is on screen now is read
        _on = speak is not null;
        Said(ref _award, awardwin.ActiveInHierarchy, speak, $"You earned: {awardName.Require<TextLabel>().text}", lasting: true);
        // Compared as references: a new pair sets new strings, and nothing is built while nothing changes.
        if (!ReferenceEquals(first, _first) || !ReferenceEquals(second, _second))
        {
            _first = first;
            _second = second;
            speak?.DropPassing();
            if (first.Length > 0)
                speak?.Say($"{first} and {second}");
        }
        Said(ref _success, success.ActiveInHierarchy, speak, WithKind(success, "Correct!"));
        Said(ref _fail, fail.ActiveInHierarchy, speak, WithKind(fail, "Not quite"));
    }

    /// <summary>The outcome, and the pair's kind where the panel says it (an outcome kept up for the player).</summary>
    private static string WithKind(GameObject panel, string outcome)
        => panel.Children.Count > 2 && panel.Children[2] is { ActiveSelf: true } kind ? $"{outcome} {kind.Require<TextLabel>().text}." : outcome;

    private static void Said(ref bool shown, bool now, ISpeech? speak, string text, bool lasting = false)
    {
        if (now && !shown)
            speak?.Say(text, lasting);
        shown = now;
    }
}
