/*
 * Follows an answer from the press to the replay three tenths of a second later. The press acts at
 * once: it shows a panel, plays a clip, raises adNumber and, if right, saves the pair's points.
 * The replay then hides the panels, updates the total and draws a pair. The tests move time with
 * Advance, so they can look before, at and between these moments.
 */
using Verbelle.Quiz;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Quiz;

public class AnswerTests
{
    [Fact]
    public void A_right_answer_scores_gives_feedback_and_moves_on_after_three_tenths_of_a_second()
    {
        var game = TestGame.Start();
        // Read before answering, because the replay draws another pair and changes this number.
        var pair = game.Quiz.globalNumber;

        game.Answer(right: true);

        // The points go under the pair's own key at once; the total under the score key is checked
        // only after the replay.
        Assert.Equal(5, game.Store.Read(SaveKeys.Pair(pair)));
        Assert.True(game.Shown("success"));
        Assert.False(game.Shown("fail"));
        var play = Assert.Single(game.Sound.Plays);
        Assert.Equal(("success", 1f), (play.Clip, play.Volume));
        Assert.Equal(game.Object("mainCamera").WorldCenter, play.Position);
        Assert.Equal(1, game.Quiz.adNumber);
        Assert.Equal("Your Score: 0", game.Text("score")); // the total lags until the replay

        // Just short of the delay. The next 0.01 completes the 0.3 seconds and the panel must go.
        game.Advance(0.29);
        Assert.True(game.Shown("success"));

        game.Advance(0.01);
        Assert.False(game.Shown("success"));
        Assert.Equal("Your Score: 5", game.Text("score"));
        Assert.Equal(5, game.Store.Read(SaveKeys.Score));
    }

    [Fact]
    public void A_wrong_answer_writes_nothing_and_shows_the_fail_panel()
    {
        var game = TestGame.Start();
        // Comparing the whole store shows that no key was added or altered, not only the pair's
        // own.
        var before = new Dictionary<string, int>(game.Store.Values);

        game.Answer(right: false);

        Assert.Equal(before, game.Store.Values);
        Assert.True(game.Shown("fail"));
        Assert.False(game.Shown("success"));
        Assert.Equal("fail", game.Sound.Plays.Single().Clip);

        game.Advance(0.3);
        Assert.False(game.Shown("fail"));
        Assert.Equal("Your Score: 0", game.Text("score"));
    }

    [Fact]
    public void Wrong_then_right_within_the_delay_earns_the_points_and_runs_two_replays()
    {
        var game = TestGame.Start();
        var pair = game.Quiz.globalNumber;

        game.Answer(right: false);
        // The first replay is due at 0.3 seconds and the second at 0.4, so the two can be watched
        // one at a time.
        game.Advance(0.1);
        game.Answer(right: true);

        Assert.Equal(2, game.Quiz.adNumber);
        Assert.True(game.Shown("fail") && game.Shown("success"));
        Assert.Equal(2, game.Runtime.Continuations.Count);
        Assert.Equal(5, game.Store.Read(SaveKeys.Pair(pair)));

        game.Advance(0.2); // the first continuation: hides both, draws a pair
        // The success panel goes too, though it has been up for only 0.2 of its 0.3 seconds.
        Assert.False(game.Shown("fail") || game.Shown("success"));
        Assert.Equal(1, game.Runtime.Continuations.Count);
        // A draw adds one log line, so counting from here shows that the second replay draws
        // exactly once.
        var drawsBefore = game.Log.Lines.Count;

        game.Advance(0.1); // the second draws again
        Assert.Equal(0, game.Runtime.Continuations.Count);
        Assert.Equal(drawsBefore + 1, game.Log.Lines.Count);
        Assert.Equal("Your Score: 5", game.Text("score"));
    }

    [Fact]
    public void Answer_keys_and_arrows_press_the_answer_controls()
    {
        foreach (var (key, expectedTag) in new[] { (Verbelle.Platform.Key.S, "synonym"), (Verbelle.Platform.Key.Left, "synonym"), (Verbelle.Platform.Key.A, "Antonym"), (Verbelle.Platform.Key.Right, "Antonym") })
        {
            // A new game for each key, so no panel is left over from the key before. The pair
            // drawn decides whether the key is right, so the expected panel is worked out from the
            // tag on screen.
            var game = TestGame.Start();
            var right = game.TagOnScreen == expectedTag;
            Assert.True(game.Key(key));
            Assert.Equal(right, game.Shown("success"));
            Assert.Equal(!right, game.Shown("fail"));
        }
    }

    [Fact]
    public void The_kind_tag_is_compared_exactly()
    {
        var game = TestGame.Start();
        // With its capital S the tag matches neither control, so both answers must count as wrong.
        game.Quiz.words[game.Quiz.globalNumber][2] = "Synonym";
        game.Press("synonymButton");
        Assert.True(game.Shown("fail"));
        game.Press("antonymButton");
        Assert.False(game.Shown("success"));
    }
}
