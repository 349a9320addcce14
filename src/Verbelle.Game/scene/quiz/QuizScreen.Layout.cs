using System.Numerics;
using Verbelle.Kit;
using Verbelle.Platform;

namespace Verbelle.Scene.Quiz;

public enum Arrangement { Tall, Wide }

/// <summary>
/// Where the quiz screen's parts go. The screen is a handful of blocks (header, score, badges,
/// words card, feedback, answers, menu), each laid out for a width and a text size; the tall
/// arrangement stacks them in one column, the wide one puts the card's column beside the answers'
/// column. Whichever shows the screen larger in the window is used. Dialogs are centred over it.
/// Heights grow with the text size, so text always has room; widths stretch. Notices have a place
/// of their own, under the answers' column, where they cover nothing.
/// </summary>
internal sealed partial class QuizScreen : ILayout, INoticePlace
{
    public const float ColumnGap = 40;
    public const float TallWidth = 540;
    public const float NaturalColumn = 492;
    private const float MaxColumn = 620;

    /// <summary>The one column of the tall arrangement widens into a wider window up to this, a comfortable reading width.</summary>
    private const float MaxTallColumn = 760;

    private readonly QuizText _text = new();
    private float _tallHeight;
    private float _scale = 1;
    private Area _notices;
    private float _noticesFree;

    /// <summary>Between the answers' column (its menu) and the place for notices under it.</summary>
    private const float NoticeGap = 10;

    // The card and the answers take a share of a tall window's spare height, up to these shares of their own.
    private const float CardGrowth = 0.5f;
    private const float AnswerGrowth = 0.4f;

    public Arrangement Current { get; private set; }

    public float Arrange(Vector2 window, float textScale)
    {
        // Each arrangement is judged at the text floor of its own scale. A window taller than wide
        // keeps the tall arrangement unless the wide one is clearly larger: where the two are about
        // even, its one column gives text the width the wide one's halves lack.
        var tall = Settle(window, textScale, Arrangement.Tall);
        var wide = Settle(window, textScale, Arrangement.Wide);
        Current = wide > tall * (window.Y > window.X ? 1.15f : 1f) ? Arrangement.Wide : Arrangement.Tall;
        var scale = Settle(window, textScale, Current);
        Place(window / scale);
        return scale;
    }

    /// <summary>
    /// The scale of an arrangement in the window. Text is never drawn under the floor, which in
    /// scene units depends on the scale: the two are settled together. The scale returned is one
    /// the text was planned for and at which everything fits (where the rounds swing between two
    /// scales, as the column's width changes its menu's rows, the smaller one).
    /// </summary>
    private float Settle(Vector2 window, float textScale, Arrangement arrangement)
    {
        _text.Set(textScale, 0);
        _scale = window.X / TallWidth;
        var scale = Scale(window, arrangement);
        for (var round = 0; round < 16; round++)
        {
            _text.Set(textScale, SceneText.FloorPixels / scale * 1.04f);
            var next = Scale(window, arrangement);
            if (next >= scale * 0.999f)
                return scale;
            scale = next;
        }
        return scale;
    }

    private float Scale(Vector2 window, Arrangement arrangement)
    {
        // Measured in a screen wide enough for each at its full width, as it always is (see Place).
        var roomy = new Vector2(2000, 2000);
        var dialogs = _dialogList.Max(d => d.Arrange(_text, roomy, place: false)) + (2 * QuizText.Margin);
        if (arrangement == Arrangement.Tall)
        {
            // The tall column is measured as wide as it will be at the scale found so far: wider, its menu may need fewer rows.
            var tallColumn = Math.Clamp((window.X / _scale) - (2 * QuizText.Margin), NaturalColumn, MaxTallColumn);
            _tallHeight = LeftColumnHeight(tallColumn) + RightColumnHeight(tallColumn) + 12 + NoticeGap + NoticeBand + 20 + Geometry.BannerStrip;
            _scale = MathF.Min(window.X / TallWidth, window.Y / MathF.Max(_tallHeight, dialogs));
            return _scale;
        }
        var wideWidth = (2 * QuizText.Margin) + ColumnGap + (2 * NaturalColumn);
        var wideHeight = MathF.Max(LeftColumnHeight(NaturalColumn), RightColumnHeight(NaturalColumn) + NoticeGap + NoticeBand) + 20 + Geometry.BannerStrip;
        _scale = MathF.Min(window.X / wideWidth, window.Y / MathF.Max(wideHeight, dialogs));
        return _scale;
    }

    private void Place(Vector2 view)
    {
        foreach (var whole in (GameObject[])[_screen, _camera, _page, .. _dialogList.Select(d => d.Overlay), .. _backgrounds])
            _text.Place(whole, 0, 0, view.X, view.Y);
        _text.Place(_adCurtain, 0, 0, view.X, view.Y);

        var room = view.Y - Geometry.BannerStrip;
        if (Current == Arrangement.Tall)
        {
            var w = MathF.Min(MaxTallColumn, view.X - (2 * QuizText.Margin));
            var x = (view.X - w) / 2;
            // A window taller than the column needs shares the spare height: the card and the
            // answers grow, and what is left goes a third above the header, the rest to the notices' band.
            var spare = MathF.Max(0, view.Y - _tallHeight);
            var card = MathF.Min(spare * 0.3f, CardHeight * CardGrowth);
            var answers = MathF.Min(spare * 0.2f, AnswerHeight * AnswerGrowth);
            var y = 8 + ((spare - card - answers) / 3);
            y = LeftColumn(x, y, w, card) + 12;
            var menuBottom = RightColumn(x, y, w, answers);
            // Nothing is beside the column down there: the place takes the window's width.
            _notices = NoticesUnderAnswers(QuizText.Margin - 6, view.X - (2 * QuizText.Margin) + 12, room, menuBottom);
        }
        else
        {
            var w = MathF.Min(MaxColumn, (view.X - (2 * QuizText.Margin) - ColumnGap) / 2);
            var left = (view.X - ColumnGap - (2 * w)) / 2;
            LeftColumn(left, MathF.Max(8, (room - LeftColumnHeight(w)) / 2), w, 0);
            // The answers' column and the notices' place under it, centred together.
            var right = left + w + ColumnGap;
            var menuBottom = RightColumn(right, MathF.Max(8, (room - RightColumnHeight(w) - NoticeGap - NoticeBand) / 2), w, 0);
            _notices = NoticesUnderAnswers(right, w, room, menuBottom);
        }

        foreach (var dialog in _dialogList)
            dialog.Arrange(_text, view, place: true);
    }

    private float Line(float fontSize) => _text.Line(fontSize);

    private float NoticeBand => NoticeLayout.BandHeight(_text.Room);

    /// <summary>The narrowest place beside a dialog that notices are put in.</summary>
    private const float NoticeWidest = 280;

    public Area NoticePlace(OverlayRoom room) => BesideDialog(room) ?? _notices;

    public float NoticePlaceFree(OverlayRoom room) => BesideDialog(room) is { } beside ? beside.Height : _noticesFree;

    /// <summary>Over an open dialog, the notices go beside or under its panel where there is room, not over it.</summary>
    private Area? BesideDialog(OverlayRoom room)
    {
        if (_dialogList.FirstOrDefault(d => d.Overlay.ActiveSelf) is not { } open)
            return null;
        var panel = open.Panel;
        var (top, bottom) = (panel.WorldPosition.Y, panel.WorldPosition.Y + panel.WorldSize.Y);
        var (left, right) = (panel.WorldPosition.X, panel.WorldPosition.X + panel.WorldSize.X);
        var foot = room.Screen.Y - Geometry.BannerStrip - 6;
        var m = QuizText.Margin;
        Area[] around =
        [
            new(m, bottom + NoticeGap, room.Screen.X - (2 * m), foot - bottom - NoticeGap),
            new(right + NoticeGap, top, room.Screen.X - m - right - NoticeGap, foot - top),
            new(m, top, left - NoticeGap - m, foot - top),
        ];
        var roomy = around.Where(a => a.Height >= NoticeBand && a.Width >= MathF.Min(NoticeWidest, _notices.Width)).ToList();
        return roomy.Count > 0 ? roomy.MaxBy(a => a.Width * MathF.Min(a.Height, 3 * NoticeBand)) : null;
    }

    /// <summary>
    /// The notices' place: across the answers' column, from under the answers down to the banner's
    /// strip. Its foot, under the menu, is kept free for them; a notice too long for that reaches
    /// up over the menu, never over the answers.
    /// </summary>
    private Area NoticesUnderAnswers(float x, float w, float room, float menuBottom)
    {
        var top = _synonym.WorldPosition.Y - _screen.WorldPosition.Y + _synonym.WorldSize.Y + NoticeGap;
        _noticesFree = room - 6 - menuBottom - NoticeGap;
        return new Area(x + 6, top, w - 12, MathF.Max(NoticeBand, room - 6 - top));
    }

    private float HeaderHeight => MathF.Max(56, _text.Line(_title));
    private float ScoreHeight => MathF.Max(46, _text.Line(_score));
    private static float BadgeSize(float w) => MathF.Min(30, (w - (12 * 8.5f)) / QuizScene.BadgeCount);
    private float CardHeight => 18 + PromptHeight + 16 + (2 * WordHeight) + AndHeight + 4 + 40;
    private float PromptHeight => MathF.Max(30, _text.Line(_prompt));
    private float WordHeight => MathF.Max(96, _text.Line(_word1));
    private float AndHeight => MathF.Max(36, _text.Line(_and));
    // Room for the award's heading and name, or the outcome and the pair's kind under it.
    private float FeedbackHeight => MathF.Max(100, MathF.Max(24 + _text.Line(_awardHeading) + _text.Line(_awardName), 16 + _text.Line(_success.Text) + _text.Line(_success.Kind)));
    private float AnswerHeight => _text.Room.InsideButton(QuizText.FontOf(Ui.CaptionOf(_synonym)), 124);
    private float MenuHeight => MathF.Max(60, Line(Menu.CaptionSize) + 12);
    private float MenuHintRoom => Line(SceneText.HintSize) + 12;

    private const float InfoSize = 18;

    // Laid out for their widest figures, so a count that grows never moves the screen.
    private const string WidestCounts = "Practice: 999 due now · 999 waiting · 999 learned";
    // The three counts add up to at most 1000, so none of them has four digits while another has three.
    private const string WidestKnown = "999 right at first sight · 999 learned after a miss · 999 still practised";
    private const float KnownSize = 16;

    private float CountsHeight(float w) => _text.Room.Block(WidestCounts, InfoSize, w, bold: true);
    private float KnownHeight(float w) => _text.Room.Block(WidestKnown, KnownSize, w);
    private const float InfoPad = 6;

    /// <summary>
    /// The practice counts and the known line fill the feedback slot while it is empty, beneath
    /// the panels that show there, so they take no room of their own: both where they fit, the
    /// counts alone where the known line would not, else neither (the practice and missed-pairs
    /// screens say the same).
    /// </summary>
    private void PlaceInfo(float x, float y, float w, float h)
    {
        var inner = w - 24;
        var counts = CountsHeight(inner);
        var known = KnownHeight(inner);
        var both = (2 * InfoPad) + counts + known <= h;
        var any = both || (2 * InfoPad) + counts <= h;
        _practiceInfo.SetActive(any);
        _known.SetActive(both);
        if (!any)
            return;
        _text.Place(_practiceInfo, x, y, w, h);
        var top = (h - counts - (both ? known : 0)) / 2;
        _text.Place(_practiceCounts, 12, top, inner, counts);
        _text.Place(_known, 12, top + counts, inner, known);
    }

    private float LeftColumnHeight(float w) => 18 + HeaderHeight + 10 + ScoreHeight + 10 + PlayerChipHeight + 12 + BadgeSize(w) + 20 + CardHeight;

    // One line, as tall as the score's chip: a name that does not fit keeps its size and ends in "…".
    // Sign out sits inside it, 6 from its top and bottom, and needs its own line too.
    private float PlayerChipHeight => MathF.Max(ScoreHeight, MathF.Max(_text.Line(_games.Name) + 8, _text.Line(Ui.CaptionOf(_games.SignOut)) + 12));

    private float SignOutWidth(float h)
    {
        var caption = Ui.CaptionOf(_games.SignOut).Require<TextLabel>();
        return _text.Room.Width(caption.text, caption.FontSize, bold: true) + _text.HintRight(HintOf(_games.SignOut), h) + (h * 0.4f);
    }

    private static string HintOf(GameObject control) => Ui.ControlOf(control).KeyHint ?? "";

    /// <summary>Sign in across the chip, or the player's name with sign out at its right end.</summary>
    private void PlayerChip(float x, float y, float w, float h)
    {
        _text.Place(_games.Chip, x, y, w, h);
        ChipButton(_games.SignIn, 0, 0, w, h);
        var outH = h - 12;
        var outW = MathF.Min(w * 0.5f, SignOutWidth(outH));
        ChipButton(_games.SignOut, w - outW - 6, (h - outH) / 2, outW, outH);
        _text.Place(_games.Name, 16, 0, w - outW - 28, h);
    }

    private void ChipButton(GameObject o, float x, float y, float w, float h)
    {
        _text.Place(o, x, y, w, h);
        _text.Place(Ui.CaptionOf(o), h * 0.4f, 0, w - (h * 0.4f) - _text.HintRight(HintOf(o), h), h);
    }

    private float RightColumnHeight(float w) => FeedbackHeight + 12 + AnswerHeight + 20 + (MenuRows(w - 12) * (MenuHeight + MenuHintRoom));

    /// <summary>Header, score, badges and the words card (<paramref name="cardGrowth"/> taller than it needs), from the top; returns the bottom.</summary>
    private float LeftColumn(float x, float y, float w, float cardGrowth)
    {
        y += 18;
        var h = HeaderHeight;
        // From the right: sound, leaderboard, achievements, each with room on its left for its key hint.
        var soundX = w - h;
        _text.Place(_soundToggle, x + soundX, y, h, h);
        _text.Icon(_mute, 0, 0, h);
        _text.Icon(_unmute, 0, 0, h);
        var boardX = soundX - _text.HintBeside(HintOf(_mute)) - h;
        _text.Icon(_games.Leaderboard, x + boardX, y, h);
        var trophyX = boardX - _text.HintBeside(HintOf(_games.Leaderboard)) - h;
        _text.Icon(_games.Achievements, x + trophyX, y, h);
        // The pill as wide as its title needs at this text size, as far as the header has room.
        var title = _title.Require<TextLabel>();
        // Padded at both ends: where the header has less room, the title is drawn smaller, never to the pill's edge.
        var pad = h * 0.35f;
        var titleW = MathF.Min(MathF.Max(196, _text.Room.Width(title.text, title.FontSize, bold: true) + (2 * pad)), trophyX - _text.HintBeside(HintOf(_games.Achievements)));
        // Never so much that the title would need a second line at the smallest size text is drawn.
        pad = Math.Clamp((titleW - TextRoom.Measure(title.text, _text.Room.Floor, bold: true)) / 2, 0, pad);
        _text.Place(_titleChip, x, y, titleW, h);
        _text.Place(_title, pad, 0, titleW - (2 * pad), h);
        y += h + 10;

        // The score, and under it the player chip: a long name needs the width.
        var sh = ScoreHeight;
        _text.Place(_scoreChip, x, y, w, sh);
        _text.Place(_score, 16, 0, w - 32, sh);
        y += sh + 10;
        var ch = PlayerChipHeight;
        PlayerChip(x, y, w, ch);
        y += ch + 12;

        var size = BadgeSize(w);
        var step = (w - size) / (QuizScene.BadgeCount - 1);
        for (var i = 0; i < _badges.Length; i++)
            _text.Place(_badges[i], x + (i * step), y, size, size);
        y += size + 20;

        var cardW = w - 12;
        var cardH = CardHeight + cardGrowth;
        _text.Place(_card, x + 6, y, cardW, cardH);
        var cy = 18f + (cardGrowth / 2);
        _text.Place(_prompt, 0, cy, cardW, PromptHeight);
        cy += PromptHeight + 16;
        _text.Place(_word1, 20, cy, cardW - 40, WordHeight);
        cy += WordHeight + 2;
        _text.Place(_and, 0, cy, cardW, AndHeight);
        cy += AndHeight + 2;
        _text.Place(_word2, 20, cy, cardW - 40, WordHeight);
        return y + cardH;
    }

    /// <summary>The feedback slot, the answer controls (<paramref name="answerGrowth"/> taller than they need) and the menu, from the top; returns the bottom.</summary>
    private float RightColumn(float x, float y, float w, float answerGrowth)
    {
        var inner = w - 12;
        x += 6;
        var fh = FeedbackHeight;
        PlaceInfo(x, y, inner, fh);
        foreach (var feedback in (Feedback[])[_success, _fail])
        {
            _text.Place(feedback.Panel, x, y, inner, fh);
            _text.Place(feedback.Icon, 28, (fh - 60) / 2, 60, 60);
            // With the pair's kind shown (an outcome kept up), the outcome sits above it.
            var kindShown = feedback.Kind.ActiveSelf;
            var textH = kindShown ? _text.Line(feedback.Text) : fh;
            var textTop = kindShown ? (fh - _text.Line(feedback.Text) - _text.Line(feedback.Kind)) / 2 : 0;
            _text.Place(feedback.Text, 104, textTop, inner - 124, textH);
            _text.Place(feedback.Kind, 104, textTop + textH, inner - 124, _text.Line(feedback.Kind));
        }
        _text.Place(_award, x, y, inner, fh);
        foreach (var medal in _medals)
            _text.Place(medal, 16, (fh - 80) / 2, 80, 80);
        var headingH = _text.Line(_awardHeading);
        var nameH = _text.Line(_awardName);
        var top = (fh - headingH - nameH) / 2;
        _text.Place(_awardHeading, 104, top, inner - 180, headingH);
        _text.Place(_awardName, 104, top + headingH, inner - 180, nameH);
        _text.Button(_awardClose, x: inner - 60, y: 12, 48, MathF.Max(52, _text.Line(Ui.CaptionOf(_awardClose))), hasInsideHint: false);
        y += fh + 12;

        var ah = AnswerHeight + answerGrowth;
        var aw = (inner - 16) / 2;
        _text.Button(_synonym, x, y, aw, ah, hasInsideHint: true);
        _text.Button(_antonym, x + aw + 16, y, aw, ah, hasInsideHint: true);
        y += ah + 20;

        // The menu in as few rows as let every caption fit.
        var rows = MenuRows(inner);
        var perRow = (_menu.Length + rows - 1) / rows;
        var mw = (inner - ((perRow - 1) * 16)) / perRow;
        for (var i = 0; i < _menu.Length; i++)
        {
            var (row, col) = (i / perRow, i % perRow);
            _text.Button(_menu[i], x + (col * (mw + 16)), y + (row * (MenuHeight + MenuHintRoom)), mw, MenuHeight, hasInsideHint: false);
        }
        return y + (rows * (MenuHeight + MenuHintRoom));
    }

    /// <summary>As few rows as let every caption fit its control, at most three.</summary>
    private int MenuRows(float inner)
    {
        for (var rows = 1; rows < 3; rows++)
        {
            var perRow = (_menu.Length + rows - 1) / rows;
            if (_text.FitsShrunk(Menu.Longest, Menu.CaptionSize, bold: true, ((inner - ((perRow - 1) * 16)) / perRow) - 12))
                return rows;
        }
        return 3;
    }
}
