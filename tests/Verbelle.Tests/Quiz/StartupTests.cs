/*
 * Checks what the game reads, writes and shows when it starts on an empty store or on one prepared
 * by the test, and how the sound controls change it afterwards. Tests that need a later launch put
 * FirstPlay in the store beforehand, since a first launch sets the volume to 1 itself.
 */
using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Quiz;

public class StartupTests
{
    [Fact]
    public void A_fresh_install_writes_only_the_first_launch_keys_and_turns_sound_on()
    {
        var game = TestGame.Start();

        Assert.Equal(new Dictionary<string, int> { ["volume"] = 1, ["firstPlay"] = 1, ["score"] = 0 }, game.Store.Values);
        Assert.True(game.Shown("muteButton"));
        Assert.False(game.Shown("soundButton"));
        Assert.Equal("Your Score: 0", game.Text("score"));
        // number is the place in the row of the word shown first and number2 is the other: with
        // number 1, word1 shows the row's second string and word2 its first.
        var pair = game.Quiz.words[game.Quiz.globalNumber];
        Assert.Equal(pair[game.Quiz.number], game.Text("word1"));
        Assert.Equal(pair[1 - game.Quiz.number], game.Text("word2"));
        Assert.Equal(1 - game.Quiz.number, game.Quiz.number2);
        Assert.Equal([game.Quiz.number.ToString()], game.Log.Lines);
    }

    [Theory]
    [InlineData(0, false, true)] // muted: only muteSound runs
    [InlineData(1, true, false)]
    [InlineData(7, true, false)] // neither runs: the scene's own state stays
    public void The_saved_volume_sets_the_sound_controls(int volume, bool muteShown, bool soundShown)
    {
        var game = TestGame.Start(TestGame.StoreWithSolved([], (SaveKeys.FirstPlay, 1), (SaveKeys.Volume, volume)));

        Assert.Equal(muteShown, game.Shown("muteButton"));
        Assert.Equal(soundShown, game.Shown("soundButton"));
        Assert.Equal(volume, game.Store.Read(SaveKeys.Volume));

        game.Answer(right: true);
        // The sound gets the stored number as it is, 7 included, with no clamping to 0 or 1.
        Assert.Equal(volume, game.Sound.Plays.Single().Volume);
    }

    [Fact]
    public void The_total_is_recomputed_from_the_pair_keys_and_saved_under_score()
    {
        // Three solved pairs at 5 points make 15 and the 3 written below brings 18. The stored
        // 4000 must lose to that sum.
        var store = TestGame.StoreWithSolved([0, 10, 999], (SaveKeys.Score, 4000), (SaveKeys.FirstPlay, 1), (SaveKeys.Volume, 1));
        store.Write(SaveKeys.Pair(5), 3); // counts into the total, but is not "solved"

        var game = TestGame.Start(store);

        Assert.Equal(18, game.Store.Read(SaveKeys.Score));
        Assert.Equal("Your Score: 18", game.Text("score"));
        Assert.Equal(18, game.Quiz.zcore);
    }

    [Fact]
    public void The_sound_controls_switch_and_save_the_volume()
    {
        var game = TestGame.Start();

        // M mutes here because a fresh start has the sound on; the control then switches it back.
        Assert.True(game.Key(Key.M));
        Assert.Equal(0, game.Store.Read(SaveKeys.Volume));
        Assert.True(game.Shown("soundButton"));
        Assert.False(game.Shown("muteButton"));

        Assert.True(game.Press("soundButton"));
        Assert.Equal(1, game.Store.Read(SaveKeys.Volume));
        Assert.True(game.Shown("muteButton"));
    }
}
