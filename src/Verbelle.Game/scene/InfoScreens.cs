using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Settings;

namespace Verbelle.Scene;

/// <summary>Where this copy keeps progress, as the help says: the data folder, and whether anything is being saved this run.</summary>
public sealed record SaveFolder(string Path, bool Saving = true);

/// <summary>
/// Opens the screens that tell the player something over the quiz: the missed pairs and the help.
/// One at a time; × or Esc closes it.
/// </summary>
public sealed class InfoScreens : Component
{
    private GameObject? _open;

    public void missedPairs() => Open(MissedPairs);

    public void help() => Open(Help);

    private void Open(Func<GameObject> build)
    {
        if (_open is not null)
            return;
        _open = Runtime.AddRoot(build());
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
        var misses = Runtime.Services.Find<IMissedPairs>() ?? new Verbelle.Quiz.MissedPairs();
        var intro = new List<string>(MissedPairsSummary.Stats(misses, Runtime.Store));
        ListAction? action = null;
        if (misses.Problem is { } problem)
        {
            intro.Add($"The list in {problem.Path} can't be used: {problem.Reason}. It has not been changed; misses are kept for this run only.");
            if (problem.StartFresh is { } fresh)
            {
                action = new ListAction("Start a new list", "N", Key.N, () =>
                {
                    Runtime.Services.With(fresh());
                    Close();
                    missedPairs();
                });
            }
        }
        var lines = MissedPairsSummary.Unsolved(misses, Runtime.Store).Select(l => new ListLine(l.Words, l.Kind)).ToList();
        return ListScreen.Build("missedPairsScreen", "Missed pairs", intro, lines, "No missed pairs to go over", "pairs", Close, action);
    }

    private GameObject Help()
    {
        var folder = Runtime.Services.Find<SaveFolder>();
        string[] intro =
        [
            "Two words appear: say whether they are synonyms or antonyms. Each of the 1000 pairs earns 5 points once, 5000 in all.",
            folder is null ? "Progress is kept on this machine."
                : folder.Saving ? $"Progress is kept in {folder.Path}"
                : $"Nothing is being saved this time: {folder.Path} cannot be written.",
            BuildVersion.Heading,
        ];
        return ListScreen.Build("helpScreen", "Help", intro, [.. KeyGuide.Lines.Select(k => new ListLine(k.Does, k.Keys))], "", "keys", Close);
    }
}

/// <summary>Every key of the game and what it does, as the help lists them.</summary>
public static class KeyGuide
{
    public static readonly IReadOnlyList<(string Does, string Keys)> Lines =
    [
        ("Synonym", "S or ←"),
        ("Antonym", "A or →"),
        ("Sound on / off", "M"),
        ("Sign in", "I"),
        ("Sign out", "O"),
        ("Leaderboard", "L"),
        ("Achievements", "T"),
        ("Missed pairs", "X"),
        ("Options", "P"),
        ("Rate Verbelle", "R"),
        ("The maker's page", "G"),
        ("Vantrel, our other game", "V"),
        ("Reset all progress", "Del"),
        ("This help", "F1 or ?"),
        ("Move the focus", "Tab / Shift+Tab"),
        ("Press focused control", "Enter or Space"),
        ("Fullscreen", "F11 or Alt+Enter"),
        ("Save a picture", "F12"),
        ("Close", "Esc"),
        ("Quit", "Ctrl+Q"),
    ];
}
