/*
 * Runs a practice round as an overlay: it asks one pair at a time, takes synonym or antonym, and
 * passes the verdict to the round. Build creates the component and its widgets with empty labels,
 * and OnScreenStart fills them. From then on each answer goes through Answer, which updates the
 * round, then Show, which rewrites the labels and switches widgets on or off, then Speak.
 * ArrangeBody sizes everything from the labels' current text and visibility, so Show has to set
 * those before it asks for a new arrangement.
 */
using System.Numerics;
using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Settings;

namespace Verbelle.Scene;

/// <summary>
/// A round of practice over the quiz: the pairs the player missed, due ones first, in a card and
/// answers like the quiz's. It moves pairs between the boxes of <see cref="PracticeSchedule"/>
/// and touches nothing of the quiz: no saved progress, no advert, no count toward one. Each
/// answer's outcome is said above the next pair, so the round never waits on a timer.
/// </summary>
internal sealed class PracticeScreen : Component, IServiceScreenBody
{
    public const string Name = "practiceScreen";
    private const float IntroSize = 19;
    private const float WordSize = 40;
    private const float TextSize = 22;
    private const float AnswerSize = 30;

    private readonly IMissedPairs _record;
    private readonly Action _closed;
    /// <summary>
    /// The fields marked null! are filled by Build before it returns the overlay, as the
    /// constructor sets only the record and the callback.
    /// </summary>
    private PracticeRound _round = null!;
    private (SoundClip? Right, SoundClip? Wrong) _sounds;
    private GameObject _counts = null!;
    private GameObject _known = null!;
    /// <summary>
    /// Stays null unless the record reports a problem; _fresh also needs a startFresh action, so
    /// both are tested or passed on as possibly null.
    /// </summary>
    private GameObject? _problem;
    private GameObject? _fresh;
    private GameObject _card = null!;
    private GameObject _word1 = null!;
    private GameObject _and = null!;
    private GameObject _word2 = null!;
    private GameObject _outcome = null!;
    private GameObject _progress = null!;
    private GameObject _synonym = null!;
    private GameObject _antonym = null!;
    private GameObject _again = null!;

    private PracticeScreen(IMissedPairs record, Action closed)
    {
        _record = record;
        _closed = closed;
    }

    /// <summary>The round now under way.</summary>
    public PracticeRound Round => _round;

    /// <summary>The screen's root; <paramref name="startFresh"/>, where the record's file is damaged, sets it aside and opens a new one.</summary>
    public static GameObject Build(IMissedPairs record, DateTimeOffset now, (SoundClip? Right, SoundClip? Wrong) sounds, Action closed, Action? startFresh)
    {
        var screen = new PracticeScreen(record, closed) { _round = new PracticeRound(record, now), _sounds = sounds };
        var overlay = ServiceScreen.Overlay(Name, "Practice", screen, nameof(close), screen, out var panel);
        screen._counts = panel.Add(Ui.Label($"{Name}.counts", "", IntroSize, Palette.InkSoft, TextAlign.Left));
        screen._known = panel.Add(Ui.Label($"{Name}.known", "", IntroSize, Palette.InkSoft, TextAlign.Left));
        if (record.Problem is { } problem)
        {
            screen._problem = panel.Add(Ui.Label($"{Name}.problem", MissedPairsSummary.ProblemLine(problem), IntroSize, Palette.InkSoft, TextAlign.Left));
            if (startFresh is not null)
            {
                screen._fresh = panel.Add(Ui.Button($"{Name}.fresh", 0, 0, 300, 56, Palette.Chip, "Start a new list", TextSize, Palette.Ink, "N", Key.N));
                // Calls wants a component and a method name, so the plain delegate is wrapped in a
                // Pick that is attached to the overlay.
                Ui.ControlOf(screen._fresh).Calls(new Pick(startFresh).On(overlay), nameof(Pick.pick));
            }
        }
        screen._card = panel.Add(Ui.Box($"{Name}.card", Palette.Card, radius: 0.12f));
        screen._word1 = screen._card.Add(Ui.Label($"{Name}.word1", "", WordSize, Palette.Ink, bold: true));
        screen._and = screen._card.Add(Ui.Label($"{Name}.and", "and", TextSize, Palette.InkSoft));
        screen._word2 = screen._card.Add(Ui.Label($"{Name}.word2", "", WordSize, Palette.Ink, bold: true));
        screen._outcome = panel.Add(Ui.Label($"{Name}.outcome", "", TextSize, Palette.Ink, TextAlign.Left));
        screen._progress = panel.Add(Ui.Label($"{Name}.progress", "", IntroSize, Palette.InkSoft));
        screen._synonym = panel.Add(Ui.Button($"{Name}.synonym", Palette.Synonym, "Synonym", AnswerSize, Palette.White, "S  ←", Key.S, Key.Left));
        screen._antonym = panel.Add(Ui.Button($"{Name}.antonym", Palette.Antonym, "Antonym", AnswerSize, Palette.White, "A  →", Key.A, Key.Right));
        screen._again = panel.Add(Ui.Button($"{Name}.again", Palette.Chip, "Another round", TextSize, Palette.Ink, "W", Key.W));
        Ui.ControlOf(screen._synonym).Calls(screen, nameof(synonym));
        Ui.ControlOf(screen._antonym).Calls(screen, nameof(antonym));
        Ui.ControlOf(screen._again).Calls(screen, nameof(again));
        // The answers are the quiz's, on the player's keys; another round is on Review's.
        overlay.AddComponent(new BoundKeys()
            .Bind(screen._synonym, [KeyAction.Synonym, KeyAction.SynonymSecond])
            .Bind(screen._antonym, [KeyAction.Antonym, KeyAction.AntonymSecond])
            .Bind(screen._again, KeyAction.Practice));
        return overlay;
    }

    /// <summary>
    /// Show must run first: Speak reads the counts from their label, which is empty until then.
    /// </summary>
    protected internal override void OnScreenStart()
    {
        Show();
        Speak(passing: [_counts.Require<TextLabel>().text, PairSaid()]);
    }

    /// <summary>
    /// Public, like the other lower-case methods here, because controls are wired to it by name.
    /// </summary>
    public void close() => _closed();

    public void synonym() => Answer(saidSynonym: true);

    public void antonym() => Answer(saidSynonym: false);

    /// <summary>Another round, over what is due now and then what comes due soonest.</summary>
    public void again()
    {
        // Ignores a press in the middle of a round, so the round under way can't be thrown away by
        // its key.
        if (!_round.Done)
            return;
        _round = new PracticeRound(_record, Now);
        // Clears the last round's verdict, which would otherwise stand beside the first pair of
        // the new one.
        _outcome.Require<TextLabel>().text = "";
        Show();
        Speak(passing: [_counts.Require<TextLabel>().text, PairSaid()]);
    }

    /// <summary>
    /// Reads the clock afresh at each use; Answer keeps one reading so that the schedule and the
    /// sentence about it agree.
    /// </summary>
    private DateTimeOffset Now => PracticeText.Clock(Runtime).GetUtcNow();

    private void Answer(bool saidSynonym)
    {
        // With no pair being asked, an answer does nothing.
        if (_round.Current is not { } pair)
            return;
        var right = PracticeText.IsSynonym(pair) == saidSynonym;
        var now = Now;
        // Taken before the round records the answer, so Outcome can compare the old box with the
        // new. The pair must have an entry in the schedule, as it is looked up without a check.
        var before = _record.Schedule[pair];
        var after = _round.Answer(right, now);
        _outcome.Require<TextLabel>().text = Outcome(pair, right, before, after, now);
        // The quiz's own sounds, at the volume the player set; nothing is written.
        if ((right ? _sounds.Right : _sounds.Wrong) is { } clip)
            Runtime.Services.Sound.PlayOnce(clip, Runtime.FindWithTag("MainCamera")?.WorldCenter ?? Vector2.Zero, PlaybackVolume.Of(Runtime));
        // The round has taken the answer by now, so this shows the next pair or the end of the
        // round, and the speech below follows what is on screen.
        Show();
        // At the end only the verdict is passed as passing speech, and the summary goes as
        // lasting. Using PairSaid here would say the summary twice.
        if (_round.Done)
            Speak(passing: [_outcome.Require<TextLabel>().text], lasting: RoundOver());
        else
            Speak(passing: [_outcome.Require<TextLabel>().text, PairSaid()]);
    }

    /// <summary>
    /// Words the verdict from the entries before and after the answer. The order of the tests
    /// matters: a learned pair is caught before the boxes are compared, because Standing would give
    /// just "learned" and the sentence would end "Up to learned". A right answer that leaves the
    /// box alone, say box 2 before and after, is told as not due yet; otherwise the pair has moved
    /// up.
    /// </summary>
    private static string Outcome(int pair, bool right, PairSchedule before, PairSchedule after, DateTimeOffset now)
    {
        var what = $"{PracticeText.Words(pair)} are {(PracticeText.IsSynonym(pair) ? "synonyms" : "antonyms")}";
        if (!right)
            return $"Not quite: {what}. Back to box 1, due now.";
        if (after.IsLearned)
            return $"Right: {what}. Learned!";
        if (after.Box == before.Box)
            return $"Right: {what}. Not due yet, so it stays in {PracticeText.Standing(after, now)}.";
        return $"Right: {what}. Up to {PracticeText.Standing(after, now)}.";
    }

    private string RoundOver() => _round.Summary();

    /// <summary>The words of the pair asked, in an order that changes as the pair moves, without the quiz's random source.</summary>
    private (string First, string Second) Shown(int pair)
    {
        var entry = _record.Schedule[pair];
        // An odd sum swaps the words. Pair 7 in box 1 with 1 miss gives 9, so the second word
        // comes first; in box 2 the sum is 10 and the table's order returns. It depends only on
        // the record, so the words shown and the words spoken come in the same order.
        var swap = (pair + entry.Box + entry.Misses) % 2 == 1;
        var (a, b) = (PracticeText.Cell(pair, 0), PracticeText.Cell(pair, 1));
        return swap ? (b, a) : (a, b);
    }

    /// <summary>
    /// Falls back to the end-of-round text when no pair is being asked, so callers needn't check.
    /// </summary>
    private string PairSaid() => _round.Current is { } pair ? $"{Shown(pair).First} and {Shown(pair).Second}" : RoundOverSaid();

    /// <summary>
    /// An empty round has no result to sum up, so the notice Show put in the first word's label is
    /// read instead; Show must have run.
    /// </summary>
    private string RoundOverSaid() => _round.Length == 0 ? _word1.Require<TextLabel>().text : RoundOver();

    /// <summary>
    /// Brings every label and button into line with the round. Three states are told apart: a pair
    /// being asked, a finished round, and a round with no pairs, where the card carries a notice
    /// and no button for another round appears.
    /// </summary>
    private void Show()
    {
        _counts.Require<TextLabel>().text = PracticeText.Counts(_record, Now);
        _known.Require<TextLabel>().text = PracticeText.Known(_record, Runtime.Store);
        var asking = _round.Current is { } pair;
        if (asking)
        {
            var (first, second) = Shown(_round.Current!.Value);
            _word1.Require<TextLabel>().text = first;
            _word2.Require<TextLabel>().text = second;
            var entry = _record.Schedule[_round.Current!.Value];
            // Asked counts the pairs already answered, so with 0 asked of 10 this reads "Pair 1 of
            // 10".
            _progress.Require<TextLabel>().text = FormattableString.Invariant(
                $"Pair {_round.Asked + 1} of {_round.Length} · {PracticeText.Standing(entry, Now)}{(entry.IsHard ? " · hard" : "")}");
        }
        else
        {
            _word1.Require<TextLabel>().text = _round.Length == 0 ? "Nothing to practise yet" : RoundOver();
            _word2.Require<TextLabel>().text = "";
            _progress.Require<TextLabel>().text = _round.Length == 0 ? "A pair you miss in the quiz comes here." : "";
        }
        _and.SetActive(asking);
        _word2.SetActive(asking);
        _synonym.SetActive(asking);
        _antonym.SetActive(asking);
        _again.SetActive(!asking && _round.Length > 0);
        // New text may wrap differently and hidden widgets take no room, so the sizes have to be
        // worked out again last.
        ServiceScreen.Rearrange(gameObject);
    }

    /// <summary>
    /// Does nothing without a voice. Passing speech still waiting is dropped first, so a quick
    /// player doesn't hear old pairs queue up; empty texts are skipped, and the lasting text comes
    /// after the passing ones.
    /// </summary>
    private void Speak(string[] passing, string? lasting = null)
    {
        if (ReadAloud.Voice(Runtime) is not { } voice)
            return;
        voice.DropPassing();
        foreach (var text in passing.Where(t => t.Length > 0))
            voice.Say(text);
        if (lasting is not null)
            voice.Say(lasting, lasting: true);
    }

    (float Width, float Height) IServiceScreenBody.ArrangeBody(TextRoom text, float left, float top, float width, float widest, float maxHeight)
    {
        // The column fills downwards, so the order of the calls below is the order on screen.
        var c = new Column(text, left, top, width, place: true);
        c.Text(_counts, IntroSize);
        c.Text(_known, IntroSize);
        c.Text(_problem, IntroSize);
        var buttonH = MathF.Max(56, text.Line(TextSize) + 10);
        if (_fresh is not null)
        {
            c.Put(_fresh, buttonH, MathF.Min(width, text.Grown(300)));
            c.Skip(text.HintBelow);
        }

        // The card: the two words one under the other, or one line that says why there are none.
        var inner = width - 40;
        // At least one line high even for an empty text, and higher when a long text wraps within
        // the card's 20-unit side margins.
        var wordH = MathF.Max(text.Line(WordSize), text.Block(_word1.Require<TextLabel>().text, WordSize, inner, bold: true));
        // The second word and the "and" count as zero when hidden, so the card shrinks to its one
        // notice. With lines of 50, 28 and 50 the card is 16 + 50 + 28 + 50 + 16 = 160; with the
        // first line alone it is 82.
        var word2H = _word2.ActiveSelf ? MathF.Max(text.Line(WordSize), text.Block(_word2.Require<TextLabel>().text, WordSize, inner, bold: true)) : 0;
        var andH = _and.ActiveSelf ? text.Line(TextSize) : 0;
        var cardH = 16 + wordH + andH + word2H + 16;
        c.Nest(_word1, 20, 16, inner, wordH);
        c.Nest(_and, 0, 16 + wordH, width, andH);
        c.Nest(_word2, 20, 16 + wordH + andH, inner, word2H);
        c.Put(_card, cardH);
        c.Text(_progress, IntroSize);
        c.Text(_outcome, TextSize);

        var answerH = text.InsideButton(AnswerSize, 90);
        if (_synonym.ActiveSelf)
        {
            // Two equal halves with 16 between them: a width of 540 gives 262 each, and the second
            // starts at 278. They share a row, so the column is moved on once, by the Skip after
            // both.
            var half = (width - 16) / 2;
            c.Beside(_synonym, 0, 0, half, answerH);
            c.Beside(_antonym, width - half, 0, half, answerH);
            c.Skip(answerH + Column.Gap);
        }
        if (_again.ActiveSelf)
        {
            c.Put(_again, text.InsideButton(TextSize, 64), MathF.Min(width, text.Grown(300)));
        }
        // The width goes back as given, and the height is whatever the column used, even if that
        // is more than maxHeight.
        return (width, c.Used);
    }

    /// <summary>On a control of the screen: a press runs its action.</summary>
    private sealed class Pick(Action pressed) : Component
    {
        /// <summary>
        /// Returns itself so that it can be attached and handed to Calls in one expression.
        /// </summary>
        public Pick On(GameObject host)
        {
            host.AddComponent(this);
            return this;
        }

        public void pick() => pressed();
    }
}
