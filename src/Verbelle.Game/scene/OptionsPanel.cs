/*
 * Turns a press on an option into a changed preference. Handlers pass a function to Change, which
 * hands it to the PlayerPreferences service, then Apply copies the result to the runtime and
 * rewrites the captions. The panel holds no settings of its own. OnCreated has to run before the
 * rest, as it makes sure that service exists.
 */
using System.Globalization;
using Verbelle.Platform;

namespace Verbelle.Scene;

#pragma warning disable IDE1006 // handler names are the scene's wiring
#pragma warning disable CA1051 // scene references are public fields that the scene fills in

/// <summary>
/// The options: text size, the high-contrast look, reduced motion, read-aloud, and whether an
/// answer's outcome stays up until the next key. They are
/// preferences of this machine, applied at once and from the first frame of the next launch.
/// </summary>
public sealed class OptionsPanel : Component
{
    public GameObject panel = null!;
    public GameObject textSizeButton = null!;
    public GameObject contrastButton = null!;
    public GameObject motionButton = null!;
    public GameObject readAloudButton = null!;
    public GameObject keepOutcomeButton = null!;

    private PlayerPreferences Preferences => Runtime.Services.Find<PlayerPreferences>()!;

    private bool SpeechAvailable => Runtime.Services.Find<ISpeech>() is { Available: true };

    protected internal override void OnCreated()
    {
        // Preferences already registered are kept; defaults are added only when none are found, so
        // the lookup in Apply's argument cannot give null.
        if (Runtime.Services.Find<PlayerPreferences>() is null)
            Runtime.Services.With(new PlayerPreferences(new Preferences()));
        Apply(Preferences.Current);
    }

    public void show()
    {
        // Speech is looked up afresh here, so the read-aloud caption is current on each opening.
        Apply(Preferences.Current);
        panel.SetActive(true);
        Runtime.Focused = Ui.ControlOf(textSizeButton);
    }

    public void hide() => panel.SetActive(false);

    public void textSize() => Change(p => p with { TextSize = p.NextTextSize() });

    public void contrast() => Change(p => p with { HighContrast = !p.HighContrast });

    public void motion() => Change(p => p with { ReducedMotion = !p.ReducedMotion });

    public void readAloud()
    {
        // Without speech the stored choice stays as it was.
        if (!SpeechAvailable)
            return;
        Change(p => p with { ReadAloud = !p.ReadAloud });
    }

    public void keepOutcome() => Change(p => p with { KeepOutcome = !p.KeepOutcome });

    private void Change(Func<Preferences, Preferences> change)
    {
        Preferences.Change(change);
        Apply(Preferences.Current);
    }

    private void Apply(Preferences p)
    {
        // Only look and text scale are pushed to the runtime; ReadAloud.Voice reads its preference
        // from the service itself.
        Runtime.Theme = Look.For(p.HighContrast);
        Runtime.TextScale = p.TextScale;
        Caption(textSizeButton, string.Create(CultureInfo.InvariantCulture, $"Text size: {p.TextSize} %"));
        Caption(contrastButton, p.HighContrast ? "High contrast: on" : "High contrast: off");
        Caption(motionButton, p.ReducedMotion ? "Reduced motion: on" : "Reduced motion: off");
        Caption(keepOutcomeButton, p.KeepOutcome ? "Next pair: on a key" : "Next pair: after 0.3 s");
        // Availability is tested first: a stored "on" without speech shows "unavailable".
        Caption(readAloudButton, !SpeechAvailable ? "Read aloud: unavailable" : p.ReadAloud ? "Read aloud: on" : "Read aloud: off");
    }

    /// <summary>
    /// The label must be the button's first child.
    /// </summary>
    private static void Caption(GameObject button, string text) => button.Children[0].Require<TextLabel>().text = text;
}
