using System.Globalization;
using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Settings;

namespace Verbelle.Scene.Quiz;

/// <summary>One option of the options dialog: its control's name, its caption for the preferences now, and the change a press makes (null: none).</summary>
internal sealed record OptionRow(string Name, Func<Preferences, bool, string> Caption, Func<Preferences, bool, Preferences?> Change);

/// <summary>
/// The options, in the order the dialog lists them and keys 1, 2, … press them. Each caption and
/// change is given the preferences and whether the system can speak. A new option is one row here
/// (and its field in <see cref="Preferences"/>).
/// </summary>
internal static class Options
{
    public static readonly IReadOnlyList<OptionRow> Rows =
    [
        new("optionTextSize",
            (p, _) => string.Create(CultureInfo.InvariantCulture, $"Text size: {p.TextSize} %"),
            (p, _) => p with { TextSize = p.NextTextSize() }),
        new("optionContrast",
            (p, _) => p.HighContrast ? "High contrast: on" : "High contrast: off",
            (p, _) => p with { HighContrast = !p.HighContrast }),
        new("optionMotion",
            (p, _) => p.ReducedMotion ? "Reduced motion: on" : "Reduced motion: off",
            (p, _) => p with { ReducedMotion = !p.ReducedMotion }),
        new("optionReadAloud",
            (p, speech) => !speech ? "Read aloud: unavailable" : p.ReadAloud ? "Read aloud: on" : "Read aloud: off",
            (p, speech) => speech ? p with { ReadAloud = !p.ReadAloud } : null),
        new("optionKeepOutcome",
            (p, _) => p.KeepOutcome ? "Next pair: on a key" : "Next pair: after 0.3 s",
            (p, _) => p with { KeepOutcome = !p.KeepOutcome }),
        new("optionVolume",
            (p, _) => string.Create(CultureInfo.InvariantCulture, $"Volume: {VolumeBar(p.Volume)} {p.Volume} %"),
            (p, _) => p with { Volume = p.NextVolume() }),
        // Opens the keys table, where the changes are made.
        new(KeysRow,
            (p, _) => p.Keys.IsDefault ? "Keys: as they came" : string.Create(CultureInfo.InvariantCulture, $"Keys: {KeyBindings.Actions.Count(a => p.Keys[a.Action] != a.Default)} changed"),
            (_, _) => null),
    ];

    public const string KeysRow = "optionKeys";

    /// <summary>The volume as a bar of ten steps, filled as far as it goes.</summary>
    public static string VolumeBar(int volume) => new string('\u25A0', volume / 10) + new string('\u25A1', 10 - (volume / 10));
}

/// <summary>
/// The options: text size, the high-contrast look, reduced motion, read-aloud, whether an
/// answer's outcome stays up until the next key, the volume, and the keys table. They are preferences of this machine, applied at once and from the first frame of the next launch.
/// </summary>
public sealed class OptionsPanel : Component
{
    public GameObject panel = null!;

    /// <summary>The controls of <see cref="Options.Rows"/>, in order.</summary>
    public GameObject[] rows = [];

    private PlayerPreferences Preferences => Runtime.Services.Get<PlayerPreferences>();

    private bool SpeechAvailable => Runtime.Services.Find<ISpeech>() is { Available: true };

    protected internal override void OnCreated() => Apply(Preferences.Current);

    public void show()
    {
        Apply(Preferences.Current);
        panel.SetActive(true);
        Runtime.Focused = Ui.ControlOf(rows[0]);
    }

    public void hide() => panel.SetActive(false);

    /// <summary>Makes the change of option <paramref name="row"/>, as its control's press asks.</summary>
    internal void Change(int row)
    {
        var speech = SpeechAvailable;
        if (Options.Rows[row].Name == Options.KeysRow)
        {
            OpenKeys();
            return;
        }
        if (Options.Rows[row].Change(Preferences.Current, speech) is null)
        {
            if (Options.Rows[row].Name == "optionReadAloud")
                Runtime.Services.Find<ISpeech>()?.TurnedOnUnavailable();
            return;
        }
        Preferences.Change(p => Options.Rows[row].Change(p, speech)!);
        Apply(Preferences.Current);
    }

    /// <summary>The keys table, in place of the options until it is closed; then the options again, on its row.</summary>
    private void OpenKeys()
    {
        if (_keys is not null)
            return;
        panel.SetActive(false);
        _keys = Runtime.AddRoot(KeysScreen.Build(() =>
        {
            Runtime.RemoveRoot(_keys!);
            _keys = null;
            show();
            Runtime.Focused = Ui.ControlOf(rows[Options.Rows.ToList().FindIndex(r => r.Name == Options.KeysRow)]);
        }));
    }

    private GameObject? _keys;

    private void Apply(Preferences p)
    {
        Runtime.Theme = Look.For(p.HighContrast);
        Runtime.TextScale = p.TextScale;
        Runtime.ReducedMotion = p.ReducedMotion;
        var speech = SpeechAvailable;
        for (var i = 0; i < rows.Length; i++)
            Ui.CaptionOf(rows[i]).Require<TextLabel>().text = Options.Rows[i].Caption(p, speech);
    }
}

/// <summary>On an option's control: a press changes that option.</summary>
internal sealed class OptionPick(OptionsPanel options, int row) : Component
{
    public void change() => options.Change(row);
}
