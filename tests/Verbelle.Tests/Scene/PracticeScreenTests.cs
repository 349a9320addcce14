using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Scene;
using Verbelle.Settings;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Scene;

/// <summary>The practice round (W) over the quiz, headless: what it asks, what it moves, and what it leaves alone.</summary>
public class PracticeScreenTests
{
    private sealed class SpeechLog : ISpeech
    {
        public List<string> Said { get; } = [];
        public bool Available => true;
        public void Say(string text, bool lasting = false) => Said.Add(text);
        public void DropPassing() { }
    }

    /// <summary>Misses the pair on screen in the quiz and lets the next one come.</summary>
    private static int MissOne(TestGame game)
    {
        var pair = game.Quiz.globalNumber;
        game.Answer(right: false);
        game.Advance(0.4);
        return pair;
    }

    private static bool IsSynonym(int pair) => WordPairRows.Cells[(pair * 3) + 2] == wordsPics.SynonymTag;

    /// <summary>Presses the practice answer that is right (or wrong) for the pair asked.</summary>
    private static void Practise(TestGame game, bool right)
    {
        var pair = game.Object(PracticeScreen.Name).Require<PracticeScreen>().Round.Current!.Value;
        game.Key(IsSynonym(pair) == right ? Key.S : Key.A);
    }

    [Fact]
    public void W_asks_the_missed_pairs_moves_them_and_the_counts_the_control_and_the_missed_pairs_screen_show_follow()
    {
        var misses = new MissedPairs();
        var speech = new SpeechLog();
        var game = TestGame.Start(services: s => s.With<IMissedPairs>(misses).With<ISpeech>(speech)
            .With(new PlayerPreferences(new Preferences { ReadAloud = true })));
        game.Runtime.Resize(new System.Numerics.Vector2(1600, 1000));
        var missed = new[] { MissOne(game), MissOne(game), MissOne(game) };
        Assert.Equal("Practice: 3 due now · 0 waiting · 0 learned", game.Text("practiceCounts"));
        Assert.Equal("0 right at first sight · 0 learned after a miss · 3 still practised", game.Text("knownPairs"));

        Assert.True(game.Key(Key.W));
        game.Frame();
        var screen = game.Object(PracticeScreen.Name).Require<PracticeScreen>();
        Assert.Equal(3, screen.Round.Length);
        Assert.Equal("Practice: 3 due now · 0 waiting · 0 learned", game.Text("practiceScreen.counts"));
        Assert.Contains($"{game.Text("practiceScreen.word1")} and {game.Text("practiceScreen.word2")}", speech.Said);
        var asked = new List<int>();
        foreach (var right in new[] { true, false, true })
        {
            asked.Add(screen.Round.Current!.Value);
            Practise(game, right);
        }
        Assert.Equal(missed.Order(), asked.Order());
        Assert.Equal("Round over: 2 pairs moved up, 1 back to box 1.", game.Text("practiceScreen.word1"));
        Assert.Equal("Round over: 2 pairs moved up, 1 back to box 1.", speech.Said[^1]);
        Assert.Equal("Practice: 1 due now · 2 waiting · 0 learned", game.Text("practiceScreen.counts"));
        Assert.StartsWith("Right: ", game.Text("practiceScreen.outcome"), StringComparison.Ordinal);
        Assert.False(game.Key(Key.S)); // the round is over: no answer, and the quiz under it takes none

        // Ten minutes on, the two that moved up are due again, and W asks again.
        game.Clock.Now += TimeSpan.FromMinutes(10);
        game.Key(Key.W);
        Assert.Equal("Practice: 3 due now · 0 waiting · 0 learned", game.Text("practiceScreen.counts"));
        game.Key(Key.Escape);
        game.Frame();
        Assert.Null(game.Runtime.Find(PracticeScreen.Name));
        Assert.Equal("Practice: 3 due now · 0 waiting · 0 learned", game.Text("practiceCounts"));

        // The missed-pairs screen says the same, and each pair's box and due time.
        game.Key(Key.X);
        game.Frame();
        var intro = Enumerable.Range(0, 4).Select(i => game.Text($"missedPairsScreen.intro{i}")).ToList();
        Assert.Contains("Practice: 3 due now · 0 waiting · 0 learned", intro);
        Assert.Equal("Missed pairs. Practice: 3 due now · 0 waiting · 0 learned.", speech.Said[^1]);
        var notes = Enumerable.Range(0, 3).Select(i => game.Text($"missedPairsScreen.row{i}.note")).ToList();
        Assert.Equal(3, notes.Count(n => n.EndsWith(", now", StringComparison.Ordinal)));
        Assert.Equal(2, notes.Count(n => n.Contains("box 2", StringComparison.Ordinal)));
        game.Key(Key.Escape);
        game.Frame();

        // A reset's wipe clears the schedule with the rest.
        game.Press("menuReset");
        game.Press("resetConfirm");
        game.Frame();
        game.Frame();
        Assert.Empty(misses.Schedule);
        Assert.Equal("Practice: 0 due now · 0 waiting · 0 learned", game.Text("practiceCounts"));
    }

    [Fact]
    public void With_nothing_missed_practice_says_so_and_offers_no_answers()
    {
        var game = TestGame.Start(services: s => s.With<IMissedPairs>(new MissedPairs()));
        game.Key(Key.W);
        game.Frame();
        Assert.Equal("Nothing to practise yet", game.Text("practiceScreen.word1"));
        Assert.False(game.Shown("practiceScreen.synonym") || game.Shown("practiceScreen.again"));
        Assert.False(game.Key(Key.S));
    }

    /// <summary>A quiz run of fixed answers; with practice, a round of it opened and answered before each answer.</summary>
    private static (Dictionary<string, int> Save, List<string> Log, int Answers, bool Advert, int Practised) Run(bool practise)
    {
        var misses = new MissedPairs();
        var game = TestGame.Start(seed: 5, services: s => s.With<IMissedPairs>(misses));
        var practised = 0;
        for (var i = 0; i < 45; i++)
        {
            // The quiz's own advert, after its twentieth answer, is closed before anything else.
            if (game.InterstitialUp)
            {
                game.Key(Key.Escape);
                game.Frames(2);
            }
            if (practise && misses.Schedule.Count > 0)
            {
                var before = new Dictionary<string, int>(game.Store.Values);
                var lines = game.Log.Lines.Count;
                Assert.True(game.Key(Key.W));
                game.Frame();
                var round = game.Object(PracticeScreen.Name).Require<PracticeScreen>().Round;
                while (round.Current is not null)
                {
                    var asked = round.Asked;
                    Practise(game, right: practised++ % 3 != 0);
                    Assert.Equal(asked + 1, round.Asked);
                    game.Advance(0.5);
                }
                game.Key(Key.Escape);
                game.Advance(0.5);
                // Between the quiz's answers, nothing practised touched a key or a line.
                Assert.Equal(before, game.Store.Values);
                Assert.Equal(lines, game.Log.Lines.Count);
            }
            // Every third answer wrong, whatever the pair: the same presses in both runs.
            game.Answer(right: i % 3 != 0);
            game.Advance(0.4);
            game.Frames(10);
        }
        return (new Dictionary<string, int>(game.Store.Values), [.. game.Log.Lines], game.Quiz.adNumber, game.InterstitialUp, practised);
    }

    [Fact]
    public void Practice_between_the_quiz_s_answers_changes_no_key_of_the_save_no_line_of_its_log_and_no_count_toward_an_advert()
    {
        var plain = Run(practise: false);
        var practised = Run(practise: true);

        Assert.True(practised.Practised > 20);
        Assert.Equal(plain.Save, practised.Save);
        Assert.Equal(plain.Log, practised.Log);
        Assert.Equal(plain.Answers, practised.Answers);
        Assert.Equal(plain.Advert, practised.Advert);
    }

    [Fact]
    public void A_damaged_misses_file_is_named_in_practice_too_which_offers_a_new_list()
    {
        var damaged = new MissedPairs(problem: new MissedPairsProblem("the file is not a database", "/data/misses.db", () => new MissedPairsOpening(MissedPairsData.Empty)));
        var game = TestGame.Start(services: s => s.With<IMissedPairs>(damaged));
        game.Key(Key.W);
        game.Frame();
        Assert.Contains("/data/misses.db can't be used: the file is not a database", game.Text("practiceScreen.problem"), StringComparison.Ordinal);

        game.Key(Key.N);
        game.Frame();
        // The record registered at start-up goes on, on the new list: no screen swaps a service.
        Assert.Same(damaged, game.Services.Get<IMissedPairs>());
        Assert.Null(damaged.Problem);
        Assert.True(game.Shown(PracticeScreen.Name));
        Assert.Null(game.Runtime.Find("practiceScreen.problem"));
    }
}
