using Verbelle.Platform;

namespace Verbelle.Scene;

/// <summary>
/// Read-aloud: speaks the two words of each pair drawn, the outcome of each answer and each award,
/// by watching what the screen shows, so the quiz's own steps stay as they are. Speaks only while
/// the player has read-aloud on and the system has a speech service.
/// </summary>
internal sealed class Narrator(GameObject word1, GameObject word2, GameObject success, GameObject fail, GameObject awardwin, GameObject awardName) : IFrameService
{
    private string? _first;
    private string? _second;
    private bool _success;
    private bool _fail;
    private bool _award;

    public bool HasPendingWork => false;

    public void Update(Runtime runtime)
    {
        var first = word1.Require<TextLabel>().text;
        var second = word2.Require<TextLabel>().text;
        var speak = runtime.Services.Find<PlayerPreferences>()?.Current.ReadAloud == true ? runtime.Services.Find<ISpeech>() : null;
        Said(ref _success, success.ActiveInHierarchy, speak, WithKind(success, "Correct!"));
        Said(ref _fail, fail.ActiveInHierarchy, speak, WithKind(fail, "Not quite"));
        Said(ref _award, awardwin.ActiveInHierarchy, speak, $"You earned: {awardName.Require<TextLabel>().text}");
        // Compared as references: a new pair sets new strings, and nothing is built while nothing changes.
        if (!ReferenceEquals(first, _first) || !ReferenceEquals(second, _second))
        {
            _first = first;
            _second = second;
            if (first.Length > 0)
                speak?.Say($"{first} and {second}");
        }
    }

    /// <summary>The outcome, and the pair's kind where the panel says it (an outcome kept up for the player).</summary>
    private static string WithKind(GameObject panel, string outcome)
        => panel.Children.Count > 2 && panel.Children[2] is { ActiveSelf: true } kind ? $"{outcome} {kind.Require<TextLabel>().text}." : outcome;

    private static void Said(ref bool shown, bool now, ISpeech? speak, string text)
    {
        if (now && !shown)
            speak?.Say(text);
        shown = now;
    }
}
