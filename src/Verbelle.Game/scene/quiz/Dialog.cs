using System.Numerics;
using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Settings;

namespace Verbelle.Scene.Quiz;

/// <summary>
/// A dialog over the quiz screen: a modal scrim across the window and a panel centred on it, laid
/// out top to bottom. Asked only to measure, the same steps give its height and place nothing.
/// </summary>
internal abstract class Dialog
{
    protected Dialog(string name, string panelName, Picture? picture, float radius)
    {
        Overlay = Ui.Box(name, Palette.Scrim);
        Overlay.Modal = true;
        Panel = Overlay.Add(Ui.Box(panelName, Palette.Panel, picture, radius));
    }

    public GameObject Overlay { get; }
    public GameObject Panel { get; }

    /// <summary>Lays the dialog out for a screen of <paramref name="view"/>, or only measures it; returns the panel's height.</summary>
    public abstract float Arrange(QuizText text, Vector2 view, bool place);

    /// <summary>The height of a large control with its key hint inside, as every dialog's buttons are.</summary>
    protected static float ButtonHeight(QuizText text) => text.Room.InsideButton(30, 90);

    /// <summary>
    /// A panel as wide as <paramref name="natural"/> at the built text size, grown with larger text
    /// (so larger text never makes a dialog narrower in the window), and never wider than the screen.
    /// </summary>
    protected static float Width(QuizText text, float natural, Vector2 view)
        => MathF.Min(text.Room.Grown(natural), view.X - (2 * QuizText.Margin));

    /// <summary>Centres the panel of width <paramref name="w"/> and height <paramref name="h"/>; returns the height.</summary>
    protected float Centre(QuizText text, Vector2 view, float w, float h)
    {
        text.Place(Panel, (view.X - w) / 2, (view.Y - h) / 2, w, h);
        return h;
    }

    /// <summary>The heading and lines, one under another across the panel; returns the bottom.</summary>
    protected static float Stack(QuizText text, GameObject[] labels, float y, float w, float afterFirst)
    {
        for (var i = 0; i < labels.Length; i++)
        {
            var h = text.Block(labels[i], w - 40);
            text.Place(labels[i], 20, y, w - 40, h);
            y += h + (i == 0 ? afterFirst : 0);
        }
        return y;
    }
}

/// <summary>"Wipe all progress?": Keep (Esc) closes it, Wipe (Del, so the key that asked is pressed again on purpose) closes it and runs the quiz's reset.</summary>
internal sealed class ResetDialog : Dialog
{
    private readonly GameObject _title;
    private readonly GameObject _line1;
    private readonly GameObject _line2;
    private readonly GameObject _cancel;
    private readonly GameObject _confirm;

    public ResetDialog(Verbelle.Quiz.wordsPics quiz, Verbelle.Quiz.MissTracker misses) : base("resetDialog", "resetPanel", null, 0.08f)
    {
        _title = Panel.Add(Ui.Label("resetTitle", "Wipe all progress?", 36, Palette.Ink, bold: true));
        _line1 = Panel.Add(Ui.Label("resetLine1", "Your score, badges, awards and misses", 23, Palette.InkSoft));
        _line2 = Panel.Add(Ui.Label("resetLine2", "are deleted for good.", 23, Palette.InkSoft));
        _cancel = Panel.Add(Ui.Button("resetCancel", Palette.Chip, "Keep", 30, Palette.Ink, "Esc", Key.Escape));
        _confirm = Panel.Add(Ui.Button("resetConfirm", Palette.Danger, "Wipe", 30, Palette.White, "Del", Key.Delete));
        Open = new PanelSwitch { targets = [Overlay] };
        Ui.ControlOf(_cancel).Calls(Open, nameof(PanelSwitch.hide));
        Ui.ControlOf(_confirm).Calls(Open, nameof(PanelSwitch.hide)).Calls(misses, nameof(Verbelle.Quiz.MissTracker.wipe)).Calls(quiz, nameof(Verbelle.Quiz.wordsPics.reset));
        Overlay.SetActive(false);
    }

    /// <summary>Shows and hides the dialog: the menu's Reset calls its <c>show</c>.</summary>
    public PanelSwitch Open { get; }

    public override float Arrange(QuizText text, Vector2 view, bool place)
    {
        text.Measuring = !place;
        var w = Width(text, 460, view);
        var y = Stack(text, [_title, _line1, _line2], 30, w, 20) + 40;
        var bw = (w - 80) / 2;
        text.Button(_cancel, 30, y, bw, ButtonHeight(text), hasInsideHint: true);
        text.Button(_confirm, w - 30 - bw, y, bw, ButtonHeight(text), hasInsideHint: true);
        var h = Centre(text, view, w, y + ButtonHeight(text) + 30);
        text.Measuring = false;
        return h;
    }
}

/// <summary>The celebration once all 1000 pairs are solved; Keep playing (Esc) closes it.</summary>
internal sealed class FinalDialog : Dialog
{
    private readonly GameObject _trophy;
    private readonly GameObject _title;
    private readonly GameObject _line1;
    private readonly GameObject _line2;
    private readonly GameObject _keep;

    public FinalDialog() : base("finalSuccess", "finalPanel", Art.FinalPanel, 0.08f)
    {
        _trophy = Panel.Add(Ui.Box("trophy", Palette.Gold, Art.Trophy));
        _title = Panel.Add(Ui.Label("finalTitle", "All 1000 pairs!", 44, Palette.Ink, bold: true));
        _line1 = Panel.Add(Ui.Label("finalLine1", "Every synonym and antonym", 24, Palette.InkSoft));
        _line2 = Panel.Add(Ui.Label("finalLine2", "is yours. Your Score: 5000", 24, Palette.InkSoft));
        _keep = Panel.Add(Ui.Button("finalClose", Palette.Synonym, "Keep playing", 30, Palette.White, "Esc", Key.Escape));
        Close = new PanelSwitch { targets = [Overlay] };
        Ui.ControlOf(_keep).Calls(Close, nameof(PanelSwitch.hide));
        Overlay.SetActive(false);
    }

    public PanelSwitch Close { get; }

    public override float Arrange(QuizText text, Vector2 view, bool place)
    {
        text.Measuring = !place;
        var w = Width(text, 468, view);
        text.Place(_trophy, (w - 120) / 2, 30, 120, 120);
        var y = Stack(text, [_title, _line1, _line2], 166, w, 12) + 40;
        var bw = MathF.Min(text.Room.Grown(280), w - 60);
        text.Button(_keep, (w - bw) / 2, y, bw, ButtonHeight(text), hasInsideHint: true);
        var h = Centre(text, view, w, y + ButtonHeight(text) + 36);
        text.Measuring = false;
        return h;
    }
}

/// <summary>The options dialog: one row per option of <see cref="Options"/>, closed by × (Esc).</summary>
internal sealed class OptionsDialog : Dialog
{
    private readonly GameObject _title;
    private readonly GameObject[] _rows;
    private readonly GameObject _close;
    private readonly GameObject _version;

    public OptionsDialog() : base("optionsDialog", "optionsPanel", null, 0.06f)
    {
        _title = Panel.Add(Ui.Label("optionsTitle", "Options", 36, Palette.Ink, TextAlign.Left, bold: true));
        Component = new OptionsPanel { panel = Overlay };
        _rows = new GameObject[Options.Rows.Count];
        for (var i = 0; i < _rows.Length; i++)
        {
            var row = Options.Rows[i];
            var hint = ((char)('1' + i)).ToString();
            _rows[i] = Panel.Add(Ui.SmallButton(row.Name, Palette.Chip, "", 26, Palette.Ink, hint, HintPlacement.Left, Key.D1 + i));
            var pick = _rows[i].AddComponent(new OptionPick(Component, i));
            Ui.ControlOf(_rows[i]).Calls(pick, nameof(OptionPick.change));
        }
        Component.rows = _rows;
        // × closes it, at the top right, as every other dialog and screen over the quiz.
        _close = Panel.Add(Ui.SmallButton("optionsClose", Palette.Chip, "×", 34, Palette.Ink, "Esc", HintPlacement.Below, Key.Escape));
        Ui.ControlOf(_close).Calls(Component, nameof(OptionsPanel.hide));
        _version = Panel.Add(Ui.Label("optionsVersion", BuildVersion.Heading, 17, Palette.InkSoft));
        Overlay.SetActive(false);
    }

    /// <summary>The component that applies the options; the menu's Options calls its <c>show</c>.</summary>
    public OptionsPanel Component { get; }

    public override float Arrange(QuizText text, Vector2 view, bool place)
    {
        text.Measuring = !place;
        var w = Width(text, 520, view);
        var c = MathF.Max(52, text.Line(34));
        var titleH = MathF.Max(c, text.Block(_title, w - 40 - c - 16));
        text.Place(_title, 20, 24, w - 40 - c - 16, titleH);
        text.Button(_close, w - 20 - c, 24, c, c, hasInsideHint: false);
        var y = 24 + MathF.Max(titleH, c + text.Room.HintBelow) + 16;
        var rowH = MathF.Max(72, text.Line(26) * 1.8f);
        // Each row's number sits at its left, in room that grows with it.
        var numberRoom = MathF.Max(64, text.HintBeside("1") + 20);
        foreach (var row in _rows)
        {
            text.Button(row, numberRoom, y, w - numberRoom - 24, rowH, hasInsideHint: false);
            y += rowH + 12;
        }
        // The foot names the game's version, as a player reporting a problem is asked for it.
        y = Stack(text, [_version], y, w, 0);
        var h = Centre(text, view, w, y + 16);
        text.Measuring = false;
        return h;
    }
}
