using Verbelle.Platform;
using Verbelle.Settings;

namespace Verbelle.Quiz;

public partial class wordsPics
{
    public const string SynonymsLine = "These are synonyms";
    public const string AntonymsLine = "These are antonyms";

    /// <summary>The line on each feedback panel that says the pair's kind while its outcome is kept up; set by the scene, optional.</summary>
    public GameObject? successKind;
    public GameObject? failKind;

    /// <summary>
    /// True while an answer's outcome is kept up for the player: the option that keeps it is on,
    /// and the next pair comes on the next answer key or click rather than 0.3 s later.
    /// </summary>
    public bool OutcomeHeld { get; private set; }

    /// <summary>The player's option; off, an answer moves on after <see cref="ReplayDelaySeconds"/> as it always has.</summary>
    protected virtual bool KeepsOutcome => Runtime.Services.Find<PlayerPreferences>()?.Current.KeepOutcome == true;

    /// <summary>Ends a kept outcome: hides both panels and draws the next pair, as the delayed step would have.</summary>
    public virtual void next()
    {
        if (!OutcomeHeld)
            return;
        OutcomeHeld = false;
        // The panels make room for the kind line only while it shows, so hiding it lays them out again.
        successKind?.SetActive(false);
        failKind?.SetActive(false);
        fail.SetActive(false);
        success.SetActive(false);
        replay();
    }

    /// <summary>Keeps the outcome up and says the kind of the pair on screen.</summary>
    private void Hold()
    {
        OutcomeHeld = true;
        var line = words[globalNumber][2] == SynonymTag ? SynonymsLine : AntonymsLine;
        foreach (var label in (ReadOnlySpan<GameObject?>)[successKind, failKind])
        {
            if (label is null)
                continue;
            label.Require<TextLabel>().text = line;
            label.SetActive(true);
        }
    }
}
