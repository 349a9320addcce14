/*
 * Drives the menu controls, the quit key and the count that leads to an interstitial, all through
 * TestGame. A reset takes two presses, menuReset and then resetConfirm, and puts a new quiz object
 * in place of the old one, so the tests read game.Quiz again afterwards. The answer count,
 * adNumber, belongs to the process and not to the scene or the store: it outlasts a reset and a
 * start that is given the same process, and goes back to 0 when an advert is asked for.
 */
using Verbelle.Ads.House;
using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Quiz;

public class MenuTests
{
    [Fact]
    public void Reset_asks_first_and_then_wipes_everything_and_starts_as_a_first_launch()
    {
        // Forty solved pairs, an award, coins and a muted volume: values that would show up in the
        // exact comparison further down if the wipe left them.
        var store = TestGame.StoreWithSolved(Enumerable.Range(0, 40), ("BestScore", 200), ("awCheck0", 1), ("Coins", 14), (SaveKeys.FirstPlay, 1), (SaveKeys.Volume, 0));
        var game = TestGame.Start(store);
        var oldQuiz = game.Quiz;

        Assert.True(game.Press("menuReset"));
        Assert.True(game.Shown("resetDialog"));
        Assert.False(game.Key(Key.S)); // the dialog holds the input
        Assert.True(game.Key(Key.Escape));
        Assert.False(game.Shown("resetDialog"));
        // A solved pair is stored as 5; finding it still there shows that Escape wiped nothing.
        Assert.Equal(5, game.Store.Read(SaveKeys.Pair(0)));

        game.Press("menuReset");
        Assert.True(game.Press("resetConfirm"));

        Assert.NotSame(oldQuiz, game.Quiz);
        // Compares the whole store, so a key that outlived the wipe fails the test. Volume was 0
        // and is 1 again, as on a first launch.
        Assert.Equal(new Dictionary<string, int> { ["volume"] = 1, ["firstPlay"] = 1, ["score"] = 0 }, game.Store.Values);
        Assert.Equal("Your Score: 0", game.Text("score"));
        Assert.False(game.Shown("resetDialog"));
        Assert.True(game.Shown("muteButton"));

        // Looks the control up by the point at its centre, which fails if something left over from
        // the dialog lies on top of it.
        var quit = game.Runtime.ControlAt(game.Object("menuQuit").WorldCenter);
        Assert.Same(game.Object("menuQuit").Require<Verbelle.Platform.Control>(), quit);
        Assert.True(game.Runtime.Press(quit!));
        Assert.True(game.Runtime.QuitRequested);
    }

    [Fact]
    public void A_pending_replay_is_dropped_by_the_reset_and_the_answer_count_carries_on()
    {
        var game = TestGame.Start();
        game.Answer(right: true);
        game.Answer(right: true);
        // Two quick right answers leave two continuations waiting. If the reset kept them, the
        // second of time advanced below would run them against the new quiz.
        Assert.Equal(2, game.Runtime.Continuations.Count);

        game.Press("menuReset");
        game.Press("resetConfirm");
        Assert.Equal(0, game.Runtime.Continuations.Count);
        Assert.Equal(2, game.Quiz.adNumber);

        game.Advance(1);
        Assert.Equal("Your Score: 0", game.Text("score"));
        Assert.False(game.Shown("success"));
    }

    [Fact]
    public void Reset_at_5000_does_not_celebrate_a_game_that_was_just_wiped()
    {
        // 1000 pairs at 5 points make 5000, so even a wrong answer brings up the celebration once
        // its 0.3 seconds are over.
        var game = TestGame.Start(TestGame.StoreWithAllBut());
        game.Answer(right: false);
        game.Advance(0.3);
        Assert.Equal(5000, game.Quiz.zcore);
        Assert.True(game.Key(Key.Escape)); // close the celebration it earned

        Assert.True(game.Press("menuReset"));
        Assert.True(game.Press("resetConfirm"));

        Assert.False(game.Shown("finalSuccess"));
        Assert.Equal("Your Score: 0", game.Text("score"));
        Assert.Equal(0, game.Quiz.monkey);
    }

    [Fact]
    public void Process_wide_values_survive_a_reload_but_not_a_new_process()
    {
        var game = TestGame.Start();
        for (var i = 0; i < 7; i++)
            game.Answer(right: false);
        var process = game.Runtime.Process;
        Assert.Equal(7, game.Quiz.adNumber);

        var sameProcess = TestGame.Start(game.Store, process: process);
        Assert.Equal(7, sameProcess.Quiz.adNumber);
        // The same store with no process handed over starts at 0, which shows that the count isn't
        // saved.
        Assert.Equal(0, TestGame.Start(game.Store).Quiz.adNumber);
    }

    [Fact]
    public void Interstitials_are_asked_for_once_twenty_answers_are_counted()
    {
        var game = TestGame.Start();
        for (var i = 0; i < 19; i++)
            game.Answer(right: false);
        game.Frames(10);
        Assert.Equal(19, game.Quiz.adNumber);
        Assert.False(game.InterstitialUp);

        game.Answer(right: false); // the 20th answer, then showAd on the same press
        // The count goes back to 0 at the request, while the advert itself comes up LoadFrames
        // later.
        Assert.Equal(0, game.Quiz.adNumber);
        game.Frames(HouseAdNetwork.LoadFrames);
        Assert.True(game.InterstitialUp);
        Assert.True(game.Key(Key.Escape));
        game.Frames(1);
        Assert.False(game.InterstitialUp);

        // The count starts again from the request: 19 more answers bring nothing.
        for (var i = 0; i < 19; i++)
            game.Answer(right: false);
        game.Frames(10);
        Assert.False(game.InterstitialUp);

        // Set past twenty by hand: a count that has gone beyond the limit still asks for an
        // advert, and a single call clears all 25.
        game.Quiz.adNumber = 25;
        game.Quiz.showAd();
        Assert.Equal(0, game.Quiz.adNumber);
        game.Frames(HouseAdNetwork.LoadFrames);
        Assert.True(game.InterstitialUp);
        game.Frames(1);
        Assert.Equal(2, game.Log.Lines.Count(l => l == "InterstitialOpened"));
    }

    [Fact]
    public void Store_links_open_the_game_and_maker_pages_and_quit_needs_ctrl()
    {
        var game = TestGame.Start();
        game.Press("menuRate");
        game.Press("menuMore");
        Assert.Equal(
            ["https://store.example.com/store/apps/details?id=com.Harrowfen.Verbelle", "https://store.example.com/store/apps/developer?id=Harrowfen"],
            game.Urls.Opened);

        Assert.False(game.Key(Key.Q));
        Assert.False(game.Runtime.QuitRequested);
        Assert.True(game.Key(Key.Q, ctrl: true));
        Assert.True(game.Runtime.QuitRequested);
    }
}
