using System.Numerics;
using Verbelle.Platform;

namespace Verbelle.Scene;

public enum Arrangement { Tall, Wide }

/// <summary>
/// The quiz screen's one description of where things go. The screen is a handful of blocks
/// (header, score, badges, words card, feedback, answers, menu), each laid out for a width and a
/// text size; the tall arrangement stacks them in one column, the wide one puts the card's column
/// beside the answers' column. Whichever shows the screen larger in the window is used. Dialogs
/// are centred over it. Heights grow with the text size, so text always has room; widths stretch.
/// </summary>
public sealed class QuizLayout : ILayout
{
    public const float Margin = 24;
    public const float ColumnGap = 40;

    /// <summary>The banner's strip across the bottom of the window, kept clear in both arrangements.</summary>
    public static readonly float BannerStrip = Ads.House.HouseAdNetwork.SmartBannerHeight(960);
    public const float TallWidth = 540;

    /// <summary>The screen the adverts' banner is sized for.</summary>
    public static readonly Vector2 ReferenceSize = new(540, 960);

    /// <summary>Width over height of a window that shows the tall arrangement at its natural shape.</summary>
    public const float TallAspect = 540f / 960f;
    public const float NaturalColumn = 492;
    private const float MaxColumn = 620;

    /// <summary>The one column of the tall arrangement widens into a wider window up to this, a comfortable reading width.</summary>
    private const float MaxTallColumn = 760;

    private readonly Dictionary<string, GameObject> _objects;
    private float _t = 1f;
    private float _floor;
    private float _tallHeight;
    private bool _measuring;

    public QuizLayout(IEnumerable<GameObject> roots)
    {
        _objects = roots.SelectMany(r => r.SelfAndDescendants()).GroupBy(o => o.Name).ToDictionary(g => g.Key, g => g.First());
    }

    public Arrangement Current { get; private set; }

    public float Arrange(Vector2 window, float textScale)
    {
        _t = textScale;
        // Text is never drawn under the floor, which in scene units depends on the scale the
        // layout picks: settle the two together (a few rounds are plenty).
        _floor = 0;
        var scale = Scale(window);
        for (var round = 0; round < 4; round++)
        {
            _floor = SceneText.FloorPixels / scale * 1.04f;
            scale = Scale(window);
        }
        var view = window / scale;
        Place(view);
        return scale;
    }

    private float Scale(Vector2 window)
    {
        // Measured in a screen wide enough for each at its full width, as it always is (see Place).
        var roomy = new Vector2(2000, 2000);
        var dialogs = MathF.Max(OptionsDialog(roomy, place: false), MathF.Max(FinalDialog(roomy, place: false), ResetDialog(roomy, place: false))) + (2 * Margin);
        var tallHeight = LeftColumnHeight(NaturalColumn) + RightColumnHeight(NaturalColumn) + 12 + 20 + BannerStrip;
        var tallScale = MathF.Min(window.X / TallWidth, window.Y / MathF.Max(tallHeight, dialogs));
        var wideWidth = (2 * Margin) + ColumnGap + (2 * NaturalColumn);
        var wideHeight = MathF.Max(LeftColumnHeight(NaturalColumn), RightColumnHeight(NaturalColumn)) + 20 + BannerStrip;
        var wideScale = MathF.Min(window.X / wideWidth, window.Y / MathF.Max(wideHeight, dialogs));
        Current = wideScale > tallScale ? Arrangement.Wide : Arrangement.Tall;
        _tallHeight = tallHeight;
        return Current == Arrangement.Wide ? wideScale : tallScale;
    }

    private void Place(Vector2 view)
    {
        var tallHeight = _tallHeight;

        foreach (var name in (string[])["screen", "mainCamera", "resetDialog", "optionsDialog", "finalSuccess", "adCurtain"])
            Place(name, 0, 0, view.X, view.Y);
        for (var i = 0; i < QuizScene.BackgroundCount; i++)
            Place($"background{i}", 0, 0, view.X, view.Y);

        if (Current == Arrangement.Tall)
        {
            var w = MathF.Min(MaxTallColumn, view.X - (2 * Margin));
            var x = (view.X - w) / 2;
            var y = MathF.Max(8, (view.Y - tallHeight) / 2);
            y = LeftColumn(x, y, w) + 12;
            RightColumn(x, y, w);
        }
        else
        {
            var w = MathF.Min(MaxColumn, (view.X - (2 * Margin) - ColumnGap) / 2);
            var left = (view.X - ColumnGap - (2 * w)) / 2;
            var room = view.Y - BannerStrip;
            LeftColumn(left, MathF.Max(8, (room - LeftColumnHeight(w)) / 2), w);
            RightColumn(left + w + ColumnGap, MathF.Max(8, (room - RightColumnHeight(w)) / 2), w);
        }

        ResetDialog(view);
        OptionsDialog(view);
        FinalDialog(view);
    }

    /// <summary>The room text needs at the current text size, never under the floor.</summary>
    private TextRoom Text => new(_t, _floor);

    /// <summary>The height a line of text of this size needs at the current text size.</summary>
    private float Line(float fontSize) => Text.Line(fontSize);

    private float HeaderHeight => MathF.Max(56, Line(38));
    private float ScoreHeight => MathF.Max(46, Line(26));
    private static float BadgeSize(float w) => MathF.Min(30, (w - (12 * 8.5f)) / 13);
    private float CardHeight => 18 + PromptHeight + 16 + (2 * WordHeight) + AndHeight + 4 + 40;
    private float PromptHeight => MathF.Max(30, Line(22));
    private float WordHeight => MathF.Max(96, Line(56));
    private float AndHeight => MathF.Max(36, Line(24));
    // Room for the award's heading and name, or the outcome and the pair's kind under it.
    private float FeedbackHeight => MathF.Max(100, MathF.Max(24 + Line(22) + Line(36), 16 + Line(42) + Line(24)));
    private float AnswerHeight => MathF.Max(124, Line(36) + Line(21) + 24);
    private float MenuHeight => MathF.Max(60, Line(24) + 12);
    private float MenuHintRoom => Line(17) + 12;

    private float LeftColumnHeight(float w) => 18 + HeaderHeight + 10 + ScoreHeight + 10 + PlayerChipHeight(w) + 12 + BadgeSize(w) + 20 + CardHeight;

    // Room for a name of 18 characters on one line, or the chip grows to two.
    private const int TypicalLongName = 18;

    private float PlayerChipHeight(float w)
        => Fits(new string('m', TypicalLongName), 21, bold: true, w - MathF.Min(w * 0.5f, SignOutWidth(ScoreHeight - 12)) - 28) ? ScoreHeight : MathF.Max(ScoreHeight, (2.6f * MathF.Max(21 * _t * 0.85f, _floor) * 1.2f) + 8);

    private float SignOutWidth(float h) => ("Sign out".Length * SceneText.BoldGlyph * MathF.Max(16 * _t, _floor)) + RightHintRoom("O", h) + (h * 0.4f);

    /// <summary>Whether a text fits a width on one line at its size, shrunk at most to the floor.</summary>
    private bool Fits(string text, float fontSize, bool bold, float width)
        => text.Length * (bold ? SceneText.BoldGlyph : SceneText.RegularGlyph) * MathF.Max(_floor, fontSize * _t * 0.75f) <= width;

    private void Icon(string name, float x, float y, float size)
    {
        Place(name, x, y, size, size);
        Place(name + ".icon", size * 0.2f, size * 0.2f, size * 0.6f, size * 0.6f);
    }

    /// <summary>Sign in across the chip, or the player's name with sign out at its right end.</summary>
    private void PlayerChip(float x, float y, float w, float h)
    {
        Place("playerChip", x, y, w, h);
        ChipButton("signInButton", "I", 0, 0, w, h);
        var outH = ScoreHeight - 12;
        var outW = MathF.Min(w * 0.5f, SignOutWidth(outH));
        ChipButton("signOutButton", "O", w - outW - 6, (h - outH) / 2, outW, outH);
        Place("playerName", 16, 0, w - outW - 28, h);
    }

    private void ChipButton(string name, string hint, float x, float y, float w, float h)
    {
        Place(name, x, y, w, h);
        Place(name + ".caption", h * 0.4f, 0, w - (h * 0.4f) - RightHintRoom(hint, h), h);
    }

    /// <summary>Room for a key hint drawn in a chip at a control's right end.</summary>
    private float RightHintRoom(string hint, float h) => (hint.Length * 0.7f * MathF.Max(17 * _t, _floor)) + 12 + (h * 0.3f) + 10;

    private float RightColumnHeight(float w) => FeedbackHeight + 12 + AnswerHeight + 20 + (MenuRows(w - 12) * (MenuHeight + MenuHintRoom));

    /// <summary>Header, score, badges and the words card, from the top; returns the bottom.</summary>
    private float LeftColumn(float x, float y, float w)
    {
        y += 18;
        var h = HeaderHeight;
        // From the right: sound, leaderboard, achievements, each with room on its left for its key hint.
        var soundX = w - h;
        Place("soundToggle", x + soundX, y, h, h);
        foreach (var name in (string[])["muteButton", "soundButton"])
            Icon(name, 0, 0, h);
        var boardX = soundX - HintRoom("M") - h;
        Icon("leaderboardButton", x + boardX, y, h);
        var trophyX = boardX - HintRoom("L") - h;
        Icon("achievementsButton", x + trophyX, y, h);
        var titleW = MathF.Min(196, trophyX - HintRoom("T"));
        Place("titleChip", x, y, titleW, h);
        Place("title", 0, 0, titleW, h);
        y += h + 10;

        // The score, and under it the player chip: a name of up to 24 characters needs the width.
        var sh = ScoreHeight;
        Place("scoreChip", x, y, w, sh);
        Place("score", 16, 0, w - 32, sh);
        y += sh + 10;
        var ch = PlayerChipHeight(w);
        PlayerChip(x, y, w, ch);
        y += ch + 12;

        var size = BadgeSize(w);
        var step = (w - size) / (QuizScene.BadgeCount - 1);
        for (var i = 0; i < QuizScene.BadgeCount; i++)
            Place($"badge{i}", x + (i * step), y, size, size);
        y += size + 20;

        var cardW = w - 12;
        Place("card", x + 6, y, cardW, CardHeight);
        var cy = 18f;
        Place("prompt", 0, cy, cardW, PromptHeight);
        cy += PromptHeight + 16;
        Place("word1", 20, cy, cardW - 40, WordHeight);
        cy += WordHeight + 2;
        Place("and", 0, cy, cardW, AndHeight);
        cy += AndHeight + 2;
        Place("word2", 20, cy, cardW - 40, WordHeight);
        return y + CardHeight;
    }

    /// <summary>The feedback slot, the answer controls and the menu, from the top.</summary>
    private void RightColumn(float x, float y, float w)
    {
        var inner = w - 12;
        x += 6;
        var fh = FeedbackHeight;
        foreach (var name in (string[])["success", "fail"])
        {
            Place(name, x, y, inner, fh);
            Place(name + ".icon", 28, (fh - 60) / 2, 60, 60);
            // With the pair's kind shown (an outcome kept up), the outcome sits above it.
            var kindShown = _objects.TryGetValue(name + ".kind", out var kind) && kind.ActiveSelf;
            var textH = kindShown ? Line(42) : fh;
            var textTop = kindShown ? (fh - Line(42) - Line(24)) / 2 : 0;
            Place(name + ".text", 104, textTop, inner - 124, textH);
            Place(name + ".kind", 104, textTop + textH, inner - 124, Line(24));
        }
        Place("awardwin", x, y, inner, fh);
        for (var i = 0; i < QuizScene.BadgeCount; i++)
            Place($"award{i}", 16, (fh - 80) / 2, 80, 80);
        var headingH = Line(22);
        var nameH = Line(36);
        var top = (fh - headingH - nameH) / 2;
        Place("awardHeading", 104, top, inner - 180, headingH);
        Place("awardName", 104, top + headingH, inner - 180, nameH);
        Button("awardClose", x: inner - 60, y: 12, 48, MathF.Max(52, Line(32)), hasInsideHint: false);
        y += fh + 12;

        var ah = AnswerHeight;
        var aw = (inner - 16) / 2;
        Button("synonymButton", x, y, aw, ah, hasInsideHint: true);
        Button("antonymButton", x + aw + 16, y, aw, ah, hasInsideHint: true);
        y += ah + 20;

        // The menu in one row where every caption fits, else in two.
        var rows = MenuRows(inner);
        var perRow = (Menu.Length + rows - 1) / rows;
        var mw = (inner - ((perRow - 1) * 16)) / perRow;
        for (var i = 0; i < Menu.Length; i++)
        {
            var (row, col) = (i / perRow, i % perRow);
            Button(Menu[i], x + (col * (mw + 16)), y + (row * (MenuHeight + MenuHintRoom)), mw, MenuHeight, hasInsideHint: false);
        }
    }

    private static readonly string[] Menu = ["menuRate", "menuMore", "menuVantrel", "menuReset", "optionsButton", "menuQuit"];

    private int MenuRows(float inner)
        => Fits("Options", 24, bold: true, ((inner - ((Menu.Length - 1) * 16)) / Menu.Length) - 12) ? 1 : 2;

    private float DialogButton => MathF.Max(90, Line(30) + Line(21) + 16);

    // Each dialog is laid out top to bottom inside its panel, then the panel is centred on the
    // screen; asked only to measure, the same steps give its height and place nothing.
    private float ResetDialog(Vector2 view, bool place = true)
    {
        _measuring = !place;
        var w = MathF.Min(460, view.X - (2 * Margin));
        var y = Stack(["resetTitle", "resetLine1", "resetLine2"], [36, 23, 23], [true, false, false], 30, w, 20) + 40;
        var bw = (w - 80) / 2;
        Button("resetCancel", 30, y, bw, DialogButton, hasInsideHint: true);
        Button("resetConfirm", w - 30 - bw, y, bw, DialogButton, hasInsideHint: false);
        return Panel("resetPanel", view, w, y + DialogButton + 30);
    }

    private float OptionRow => MathF.Max(72, Line(26) * 1.8f);

    private float OptionsDialog(Vector2 view, bool place = true)
    {
        _measuring = !place;
        var w = MathF.Min(520, view.X - (2 * Margin));
        var y = Stack(["optionsTitle"], [36], [true], 24, w, 16);
        foreach (var name in (string[])["optionTextSize", "optionContrast", "optionMotion", "optionReadAloud", "optionKeepOutcome"])
        {
            Button(name, 64, y, w - 64 - 24, OptionRow, hasInsideHint: false);
            y += OptionRow + 12;
        }
        y += 8;
        var cw = MathF.Min(260, w - 80);
        Button("optionsClose", (w - cw) / 2, y, cw, DialogButton, hasInsideHint: true);
        // The foot names the game's version, as a player reporting a problem is asked for it.
        y = Stack(["optionsVersion"], [17], [false], y + DialogButton + 12, w, 0);
        return Panel("optionsPanel", view, w, y + 16);
    }

    private float FinalDialog(Vector2 view, bool place = true)
    {
        _measuring = !place;
        var w = MathF.Min(468, view.X - (2 * Margin));
        Place("trophy", (w - 120) / 2, 30, 120, 120);
        var y = Stack(["finalTitle", "finalLine1", "finalLine2"], [44, 24, 24], [true, false, false], 166, w, 12) + 40;
        var bw = MathF.Min(280, w - 60);
        Button("finalClose", (w - bw) / 2, y, bw, DialogButton, hasInsideHint: true);
        return Panel("finalPanel", view, w, y + DialogButton + 36);
    }

    private float Panel(string name, Vector2 view, float w, float h)
    {
        Place(name, (view.X - w) / 2, (view.Y - h) / 2, w, h);
        _measuring = false;
        return h;
    }

    /// <summary>The height a label's text needs in a given width (see <see cref="TextRoom.Block"/>).</summary>
    private float TextBlock(string name, float fontSize, float width, bool bold = false)
        => Text.Block(_objects.TryGetValue(name, out var o) ? o.GetComponent<TextLabel>()?.text ?? "" : "", fontSize, width, bold);

    /// <summary>Room for a key hint drawn on a control's left: its chip and the gap to the control.</summary>
    private float HintRoom(string hint) => Text.HintBeside(hint);

    /// <summary>A dialog's heading and lines, one under another across its width; returns the bottom.</summary>
    private float Stack(string[] names, float[] sizes, bool[] bold, float y, float w, float afterFirst)
    {
        for (var i = 0; i < names.Length; i++)
        {
            var h = TextBlock(names[i], sizes[i], w - 40, bold[i]);
            Place(names[i], 20, y, w - 40, h);
            y += h + (i == 0 ? afterFirst : 0);
        }
        return y;
    }

    /// <summary>A control and its caption, which fills it, or its upper part when the key hint is drawn inside.</summary>
    private void Button(string name, float x, float y, float w, float h, bool hasInsideHint)
    {
        Place(name, x, y, w, h);
        Place(name + ".caption", 6, 0, w - 12, hasInsideHint ? h * 0.68f : h);
    }

    private void Place(string name, float x, float y, float w, float h)
    {
        if (_measuring || !_objects.TryGetValue(name, out var o))
            return;
        o.Position = new Vector2(x, y);
        o.Size = new Vector2(w, h);
    }
}
