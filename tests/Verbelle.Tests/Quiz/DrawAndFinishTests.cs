/*
 * Checks which pair is drawn when one or none is left unsolved, and when the final celebration
 * appears. StoreWithAllBut gives a store where the pairs are solved except those named, at 5
 * points each, so a full store totals 5000. The celebration belongs to the replay after an answer
 * given with everything already solved, not to the one that completes the total.
 */
using Verbelle.Platform;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Quiz;

public class DrawAndFinishTests
{
    /// <summary>
    /// Several seeds, so that finding the last pair does not rest on one lucky draw.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void With_one_pair_left_every_draw_finds_it(int seed)
    {
        var game = TestGame.Start(TestGame.StoreWithAllBut(417), seed);
        Assert.Equal(417, game.Quiz.globalNumber);

        // A wrong answer leaves the pair unsolved, so the replay has only 417 to find again.
        game.Answer(right: false);
        game.Advance(0.3);
        Assert.Equal(417, game.Quiz.globalNumber);
        Assert.Equal("Your Score: 4995", game.Text("score"));
    }

    [Fact]
    public void Solving_the_last_pair_shows_the_celebration_only_after_the_next_answer()
    {
        var game = TestGame.Start(TestGame.StoreWithAllBut(3));
        game.Answer(right: true);
        game.Advance(0.3);

        Assert.Equal("Your Score: 5000", game.Text("score"));
        Assert.False(game.Shown("finalSuccess"));

        game.Answer(right: true); // a solved pair, drawn untested
        game.Advance(0.3);
        Assert.True(game.Shown("finalSuccess"));
        Assert.Equal(1, game.Quiz.monkey);

        // Once per controller: closing it keeps it closed.
        Assert.True(game.Key(Key.Escape));
        // A further answer with everything solved would bring the celebration up if it were not
        // held to one showing.
        game.Answer(right: false);
        game.Advance(0.3);
        Assert.False(game.Shown("finalSuccess"));
        Assert.Equal("Your Score: 5000", game.Text("score"));
    }

    [Fact]
    public void A_relaunch_with_everything_solved_shows_no_celebration_until_an_answer()
    {
        var game = TestGame.Start(TestGame.StoreWithAllBut());
        Assert.False(game.Shown("finalSuccess"));
        Assert.Equal("Your Score: 5000", game.Text("score"));

        // A wrong answer is enough, since the total is already complete.
        game.Answer(right: false);
        Assert.True(game.Shown("fail"));
        game.Advance(0.3);
        Assert.True(game.Shown("finalSuccess"));
    }

    [Fact]
    public void The_celebration_blocks_the_answer_controls_until_closed()
    {
        var game = TestGame.Start(TestGame.StoreWithAllBut());
        game.Answer(right: true);
        game.Advance(0.3);
        Assert.True(game.Shown("finalSuccess"));

        // The key is refused while the celebration is up; the same key works again once it is
        // closed.
        Assert.False(game.Key(Key.S));
        Assert.True(game.Press("finalClose"));
        Assert.True(game.Key(Key.S));
    }
}
