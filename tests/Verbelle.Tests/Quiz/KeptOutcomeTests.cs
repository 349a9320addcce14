/*
 * Plays a test game with the outcome option on or off and checks what an answer leaves on screen,
 * in the store, in sound and speech, and in MissedPairs. With the option on, the outcome waits
 * without a timer and the next answer is spent on moving on; with it off, a timed continuation
 * takes it away after 0.3 seconds. Tests that examine the misses pass in their own MissedPairs, so
 * they can read the record the game writes to. A pair's number and kind are noted before the game
 * moves on, since the next pair replaces them on screen.
 */
using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Settings;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Quiz;

/// <summary>The option that keeps an answer's outcome up until the next answer key or click, and the record of misses.</summary>
public class KeptOutcomeTests
{
    /// <summary>
    /// Gives a game its own preferences and, unless the caller passes one in, a new record of
    /// misses, so no counts carry over between tests.
    /// </summary>
    private static TestGame Start(bool keep, MissedPairs? misses = null, MemoryIntStore? store = null)
        => TestGame.Start(store, services: s => s.With(new PlayerPreferences(new Preferences { KeepOutcome = keep })).With<IMissedPairs>(misses ?? new MissedPairs()));

    [Fact]
    public void Kept_a_miss_stays_up_saying_the_kind_until_the_next_answer_key_which_brings_the_next_pair_and_is_no_answer()
    {
        var game = Start(keep: true);
        var pair = game.Quiz.globalNumber;
        var kind = game.TagOnScreen == wordsPics.SynonymTag ? "These are synonyms" : "These are antonyms";
        // Copied before the answer, so that any key the answer wrote would show up as a
        // difference.
        var before = new Dictionary<string, int>(game.Store.Values);

        game.Answer(right: false);
        game.Advance(5);

        Assert.True(game.Shown("fail") && game.Shown("fail.kind"));
        Assert.Equal(kind, game.Text("fail.kind"));
        Assert.Equal(before, game.Store.Values); // a wrong answer still writes no key
        Assert.Equal(0, game.Runtime.Continuations.Count);
        Assert.False(game.Runtime.HasTimedWork); // nothing ticks while the outcome waits
        Assert.Equal(pair, game.Quiz.globalNumber);
        // Drawing a pair adds one line to the log, so the number of lines tells whether a new pair
        // came.
        var draws = game.Log.Lines.Count;

        Assert.True(game.Key(Key.S));

        Assert.False(game.Shown("fail") || game.Shown("fail.kind"));
        Assert.Equal(draws + 1, game.Log.Lines.Count); // the next pair, at once
        Assert.Equal(1, game.Quiz.adNumber); // the key that moved on counted no answer
        // The one sound belongs to the wrong answer; the key that moved on played none.
        Assert.Single(game.Sound.Plays);
        Assert.False(game.Quiz.OutcomeHeld);

        game.Answer(right: true); // and the next key answers the new pair
        Assert.True(game.Shown("success") && game.Shown("success.kind"));
        Assert.Equal(2, game.Quiz.adNumber);
    }

    [Fact]
    public void The_panel_makes_room_for_the_kind_line_while_it_shows_and_gives_it_back_when_it_goes()
    {
        var game = Start(keep: true);
        game.Answer(right: false);
        var text = game.Object("fail.text");
        var kind = game.Object("fail.kind");
        Assert.True(kind.Size.Y > 0, "the kind line shows with no room of its own");
        Assert.True(text.Position.Y + text.Size.Y <= kind.Position.Y + 0.01f, "the kind line lies over the outcome's");
        // Kept as a number, because the same object is laid out again once the kind line is
        // hidden.
        var heldTop = text.Position.Y;

        // Moving on hides the line, and the outcome's text takes the panel's height again.
        game.Key(Key.S);
        Assert.False(game.Shown("fail.kind"));
        Assert.True(text.Position.Y < heldTop, "the outcome's text kept the place it had beside the kind line");
    }

    [Fact]
    public void Off_the_outcome_goes_after_three_tenths_of_a_second_with_no_kind_line()
    {
        var game = Start(keep: false);
        game.Answer(right: false);
        Assert.False(game.Shown("fail.kind"));
        // One continuation is pending here, where a kept outcome has none. The steps below stop
        // just short of its time, at 0.29 seconds, and then reach 0.3.
        Assert.Equal(1, game.Runtime.Continuations.Count);
        game.Advance(0.29);
        Assert.True(game.Shown("fail"));
        game.Advance(0.01);
        Assert.False(game.Shown("fail"));
    }

    [Fact]
    public void Misses_are_listed_newest_first_leave_the_list_when_solved_and_counts_are_kept_per_kind()
    {
        var misses = new MissedPairs();
        var game = Start(keep: false, misses);
        var missed = new List<(int Pair, bool Synonym)>();
        for (var i = 0; i < 3; i++)
        {
            // Noted before answering, because the 0.3 seconds that follow bring the next pair.
            missed.Add((game.Quiz.globalNumber, game.TagOnScreen == wordsPics.SynonymTag));
            game.Answer(right: false);
            game.Advance(0.3);
        }
        var solved = game.Quiz.globalNumber;
        game.Answer(right: true);
        game.Advance(0.3);

        // Reversing before Distinct keeps each pair at its latest miss: misses of 7, 3, 7 give 7,
        // 3. The solved pair may be one of those missed earlier, so it is taken out of the
        // expected list.
        var distinct = missed.Select(m => m.Pair).Reverse().Distinct().ToList();
        Assert.Equal(distinct.Where(p => p != solved), misses.NewestFirst);
        var given = misses.Synonyms.Given + misses.Antonyms.Given;
        Assert.Equal(4, given);
        Assert.Equal(1, misses.Synonyms.Right + misses.Antonyms.Right);
        // Another pair is on screen by now, so the solved pair's kind is read from its entry in
        // words. Right and wrong answers both count as given: two missed synonyms and a solved one
        // make 3.
        Assert.Equal(missed.Count(m => m.Synonym) + (game.Quiz.words[solved][2] == wordsPics.SynonymTag ? 1 : 0), misses.Synonyms.Given);

        // A miss then a right answer on the same pair takes it off the list.
        var pair = game.Quiz.globalNumber;
        // No time passes between these two answers, so the second still falls on the pair just
        // missed.
        game.Answer(right: false);
        Assert.Equal(pair, misses.NewestFirst[0]);
        game.Answer(right: true);
        Assert.DoesNotContain(pair, misses.NewestFirst);
    }

    [Fact]
    public void A_press_that_ends_a_kept_outcome_is_not_counted_and_the_wipe_clears_the_misses()
    {
        var misses = new MissedPairs();
        var game = Start(keep: true, misses);
        game.Answer(right: false);
        game.Answer(right: false); // moves on only
        // The two kinds are added up because the pair drawn may be of either.
        Assert.Equal(1, misses.Synonyms.Given + misses.Antonyms.Given);
        Assert.Single(misses.NewestFirst);

        game.Press("menuReset");
        game.Press("resetConfirm");
        game.Frame();

        Assert.Empty(misses.NewestFirst);
        Assert.Equal(default, misses.Synonyms);
        Assert.Equal(default, misses.Antonyms);
    }

    /// <summary>
    /// Reports itself available and records each text in the order it was said. It ignores the
    /// lasting flag, and DropPassing removes nothing, so the list holds everything said since the
    /// start.
    /// </summary>
    private sealed class SpeechLog : ISpeech
    {
        public List<string> Said { get; } = [];
        public bool Available => true;
        public void Say(string text, bool lasting = false) => Said.Add(text);
        public void DropPassing() { }
    }

    [Fact]
    public void Read_aloud_a_kept_miss_says_the_kind_too()
    {
        var speech = new SpeechLog();
        // Built without the Start helper, which takes neither a speech service nor the read-aloud
        // preference.
        var game = TestGame.Start(services: s => s.With<ISpeech>(speech).With<IMissedPairs>(new MissedPairs())
            .With(new PlayerPreferences(new Preferences { KeepOutcome = true, ReadAloud = true })));
        var kind = game.TagOnScreen == wordsPics.SynonymTag ? "These are synonyms" : "These are antonyms";
        game.Answer(right: false);
        game.Frame();
        // Looks at the last entry, so anything said before the answer doesn't matter. For a
        // synonym pair it must be "Not quite. These are synonyms."
        Assert.Equal($"Not quite. {kind}.", speech.Said[^1]);
    }
}
