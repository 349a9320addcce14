/*
 * Plays the real quiz screen through TestGame and judges adverts by what a player could see, press
 * or be paid. Each test starts its own game, brings an advert on by pressing controls or by
 * calling the testGPGMenu controller, then steps frames by hand, since loading takes
 * HouseAdNetwork.LoadFrames frames and events arrive a frame after their cause. Results are read
 * from the object tree, the log lines, the opened pages and the saved coins. Frame counts are
 * therefore part of what is tested, and changing one changes the claim.
 */
using Verbelle.Ads;
using Verbelle.Ads.House;
using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Settings;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Ads;

/// <summary>The house network on the real quiz screen: the banner strip, the interstitial and its timing, pacing, reloads.</summary>
public class HouseAdTests
{
    /// <summary>
    /// Checks the strip's geometry first, then that hiding the controller's banner leaves it alone,
    /// and last that pressing its action leaves nothing running.
    /// </summary>
    [Fact]
    public void The_banner_fills_the_bottom_strip_under_every_control_and_the_top_banner_is_never_drawn()
    {
        var game = TestGame.Start();
        var banner = game.Object("bannerAd.bottom");
        var screenSize = game.Runtime.ScreenUnits;
        // Y grows downwards, so the strip begins at the screen's height less BannerStrip and ends
        // exactly at the screen's height.
        var stripTop = screenSize.Y - Geometry.BannerStrip;
        Assert.True(banner.ActiveInHierarchy);
        Assert.Equal(new(0, stripTop), banner.Position);
        Assert.Equal(screenSize.X, banner.Size.X);
        Assert.Equal(screenSize.Y, banner.Position.Y + banner.Size.Y);
        Assert.True(banner.Size.Y < screenSize.Y / 8, $"the strip is {banner.Size.Y} high");
        Assert.False(game.Object("bannerAd.top").ActiveInHierarchy);
        Assert.Equal("Vantrel", game.Text("bannerAd.bottom.title"));
        Assert.True(game.Object("dialogs").Layer > banner.Layer, "a dialog's scrim covers the banner too");

        // The controller's own banner is the top one: hiding it leaves the bottom banner up.
        game.Quiz.inter.Require<testGPGMenu>().bannerHide();
        Assert.True(banner.ActiveInHierarchy);

        // Nothing of the screen that is read or pressed reaches into the strip, key hints included.
        var screen = game.Object("screen");
        // Walks the whole tree under the screen, but measures only controls and text labels;
        // backgrounds and other plain objects may run down behind the strip.
        foreach (var o in screen.SelfAndDescendants())
        {
            var control = o.GetComponent<Control>();
            if (control is null && o.GetComponent<TextLabel>() is null)
                continue;
            // A key hint placed below its control adds 28 units to its reach: a control ending at
            // 700 with such a hint counts as ending at 728. A label without a control adds
            // nothing.
            var bottom = o.WorldPosition.Y + o.Size.Y + (control?.HintPlacement == HintPlacement.Below && control.KeyHint is not null ? 28 : 0);
            Assert.True(bottom <= stripTop, $"'{o.Name}' reaches down to {bottom}");
        }

        // The strip's action opens its advert's page and says the player left.
        Assert.True(game.Press("bannerAd.bottom.action"));
        Assert.Equal([StoreLinks.OtherGamePage(TestGame.StoreHost)], game.Urls.Opened);
        Assert.Equal(0, game.Ads.InterstitialsShown);
        // The press leaves its event waiting for the next frame; once that frame has run, the
        // screen must be idle again.
        Assert.True(game.Runtime.HasTimedWork);
        game.Frames(1);
        Assert.False(game.Runtime.HasTimedWork, "an idle screen with its banner asks for no frames");
    }

    /// <summary>
    /// Follows one interstitial from request to payment, stepping a frame at a time so that an
    /// event arriving early or late fails the test.
    /// </summary>
    [Fact]
    public void An_interstitial_loads_in_a_few_frames_shows_with_its_loaded_event_and_every_event_comes_a_frame_later()
    {
        var game = TestGame.Start();
        var controller = game.Quiz.inter.Require<testGPGMenu>();
        controller.showInterstitial();
        Assert.False(game.InterstitialUp); // nothing had loaded to show

        // Stopping one frame short and then taking one more pins the advert to exactly the
        // LoadFrames-th frame.
        game.Frames(HouseAdNetwork.LoadFrames - 1);
        Assert.False(game.InterstitialUp);
        game.Frames(1);
        Assert.True(game.InterstitialUp);
        // Zero means it was shown in the very frame it loaded. The opened event is still to come,
        // and the curtain waits for that event.
        Assert.Equal(0, game.Ads.MostFramesFromLoadedToShown);
        Assert.DoesNotContain("InterstitialOpened", game.Log.Lines);
        Assert.False(game.Shown("adCurtain"));
        game.Frames(1);
        Assert.Contains("InterstitialOpened", game.Log.Lines);
        Assert.True(game.Shown("adCurtain"));
        game.Frames(1); // what was just shown starts
        Assert.False(game.Runtime.HasTimedWork, "an advert waiting for the player asks for no frames");

        // The action opens the advert's page; the advert stays until the player closes it.
        Assert.True(game.Press("interstitialAd.action"));
        game.Frames(1);
        Assert.Contains("InterstitialLeftApplication", game.Log.Lines);
        Assert.Single(game.Urls.Opened);
        Assert.True(game.InterstitialUp);

        // The close control works at once; the advert and the curtain go together with the closed event.
        Assert.True(game.Press("interstitialAd.close"));
        game.Press("interstitialAd.close"); // a second press before it goes pays nothing more
        game.Frames(1);
        Assert.False(game.InterstitialUp);
        Assert.False(game.Shown("adCurtain"));
        Assert.Equal(7, game.Store.Read(SaveKeys.Coins));
        // Comparing the whole filtered list checks the order and also that each event came once,
        // despite the second press on close.
        Assert.Equal(["InterstitialOpened", "InterstitialLeftApplication", "InterstitialClosed"], game.Log.Lines.Where(l => l.StartsWith("Interstitial", StringComparison.Ordinal)));

        // Further frames would bring out a late second payment or an advert that shows itself
        // again.
        game.Frames(5);
        Assert.Equal(7, game.Store.Read(SaveKeys.Coins));
        Assert.False(game.InterstitialUp);
    }

    /// <summary>
    /// Tries keys, named controls and a hit test at a point, because each could reach the quiz by
    /// its own way.
    /// </summary>
    [Fact]
    public void While_the_interstitial_is_up_no_answer_or_menu_control_takes_a_press_and_Esc_closes_it()
    {
        var game = TestGame.Start();
        // Starting from 19 makes the single wrong answer below the twentieth, which brings the
        // advert.
        game.Quiz.adNumber = 19;
        game.Answer(right: false);
        game.Frames(HouseAdNetwork.LoadFrames + 1);
        Assert.True(game.InterstitialUp);
        // Taken once the advert is up, so that a blocked key which still counted as an answer
        // would show as a difference.
        var answers = game.Quiz.adNumber;

        Assert.False(game.Key(Key.S));
        Assert.False(game.Key(Key.Right));
        Assert.False(game.Key(Key.M));
        foreach (var name in new[] { "synonymButton", "antonymButton", "menuRate", "menuReset", "menuQuit", "muteButton", "bannerAd.bottom.action" })
            Assert.False(game.Press(name), $"{name} took a press under the advert");
        // The point may hit nothing or something belonging to the advert, but not the quiz's
        // button beneath.
        var middle = game.Object("synonymButton").WorldCenter;
        Assert.True(game.Runtime.ControlAt(middle) is null || game.Runtime.ControlAt(middle)!.gameObject.IsInside(game.Object("interstitialAd")));
        Assert.Equal(answers, game.Quiz.adNumber);
        Assert.Empty(game.Urls.Opened);

        Assert.True(game.Key(Key.Escape));
        game.Frames(1);
        Assert.False(game.InterstitialUp);
        // The same key that was refused above now works, so it was the advert that blocked it.
        Assert.True(game.Key(Key.S));
        Assert.Equal(7, game.Store.Read(SaveKeys.Coins));
    }

    /// <summary>
    /// An empty list of adverts stands for a network with nothing to serve.
    /// </summary>
    [Fact]
    public void A_network_with_nothing_to_serve_reports_a_failed_load_and_shows_nothing()
    {
        var game = TestGame.Start();
        game.Services.With<IAdNetwork>(new HouseAdNetwork([], Geometry.ReferenceSize.X, Geometry.ReferenceSize.Y));
        var controller = game.Quiz.inter.Require<testGPGMenu>();
        // The units are created again after the swap, so that the controller asks the empty
        // network and not the one the game started with.
        controller.gameObject.Require<AdPlugin>().CreateUnits(controller.AD_UNIT_ID, BannerSize.SmartBanner, true, controller.INTERSTITIAL_ID, false);

        controller.showInterstitial();
        game.Frames(HouseAdNetwork.LoadFrames + 2);
        Assert.False(game.InterstitialUp);
        // One failure and no other interstitial event: nothing was opened, so nothing can be
        // closed and paid for.
        Assert.Equal(["InterstitialFailedToLoad"], game.Log.Lines.Where(l => l.StartsWith("Interstitial", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Presses 19 times with no advert, then once more. Waiting out a full load after each press
    /// gives an advert that came too soon the time to appear.
    /// </summary>
    [Theory]
    [InlineData("muteButton")]
    [InlineData("menuRate")]
    [InlineData("menuMore")]
    [InlineData("menuVantrel")]
    public void Twenty_presses_of_the_controls_that_are_not_answers_bring_an_interstitial(string control)
    {
        var game = TestGame.Start();
        for (var i = 0; i < 19; i++)
        {
            // The sound control swaps for its twin at each press; both count.
            Assert.True(game.Press(control == "muteButton" && i % 2 == 1 ? "soundButton" : control));
            game.Frames(HouseAdNetwork.LoadFrames + 1);
        }
        Assert.False(game.InterstitialUp);
        // The sound control alternates from muteButton at i = 0, so the nineteenth press (i = 18)
        // is muteButton again and the twentieth must be soundButton.
        game.Press(control == "muteButton" ? "soundButton" : control);
        game.Frames(HouseAdNetwork.LoadFrames);
        Assert.True(game.InterstitialUp);
        // The count starts over when the advert is shown, so the next one needs another twenty
        // presses.
        Assert.Equal(0, game.Quiz.inter.Require<testGPGMenu>().addNumberCOunt);
    }

    /// <summary>
    /// Reads the bindings instead of pressing: a control counts toward an advert exactly when one
    /// of its bindings names addNumberClick.
    /// </summary>
    [Fact]
    public void Answers_Quit_and_the_reset_dialog_never_count_toward_an_interstitial()
    {
        var game = TestGame.Start();
        var counted = game.Runtime.DrawOrder()
            .Where(o => o.GetComponent<Control>()?.Bindings.Any(b => b.Handler == nameof(testGPGMenu.addNumberClick)) == true)
            .Select(o => o.Name)
            .Order();
        // The list is exact, so binding the handler to a new control fails here until its name is
        // added in sorted place. The answer buttons, menuQuit and menuReset must stay out of it.
        Assert.Equal(["achievementsButton", "leaderboardButton", "menuMore", "menuRate", "menuVantrel", "muteButton", "signInButton", "signOutButton", "soundButton"], counted);
        Assert.Same(game.Object("menuVantrel"), game.Quiz.inter.Require<testGPGMenu>().vantrelAd);
    }

    /// <summary>
    /// A reset that built a second controller, or subscribed the kept one again, would pay twice
    /// for one close: 14 coins instead of 7.
    /// </summary>
    [Fact]
    public void Any_number_of_resets_keeps_one_controller_one_set_of_subscriptions_and_one_close_pays_seven()
    {
        var game = TestGame.Start();
        var controller = game.Quiz.inter.Require<testGPGMenu>();
        var events = AdEvents.Of(game.Runtime);
        // The order is closed, failed, left, opened, loaded, so the 2 expected below belongs to
        // opened.
        int[] Counts() => [events.InterstitialClosed.Count, events.InterstitialFailedToLoad.Count, events.InterstitialLeftApplication.Count, events.InterstitialOpened.Count, events.InterstitialLoaded.Count];
        var before = Counts();
        Assert.Equal([1, 1, 1, 2, 1], before); // opened: the controller's log line and the scene's curtain

        for (var i = 0; i < 4; i++)
        {
            game.Press("menuReset");
            game.Press("resetConfirm");
            game.Frames(2);
        }

        Assert.Equal(before, Counts());
        Assert.Single(game.Runtime.DrawOrder(), o => o.GetComponent<testGPGMenu>() is not null);
        Assert.Single(game.Runtime.DrawOrder(), o => o.GetComponent<Banner>() is not null);
        Assert.Single(game.Runtime.DrawOrder(), o => o.Name == "bannerAd.bottom");
        Assert.True(game.Object("bannerAd.bottom").ActiveInHierarchy);

        // showAd after the resets reaches the kept controller.
        game.Quiz.adNumber = 20;
        // Setting the count to 20 and calling showAd directly saves answering twenty questions.
        game.Quiz.showAd();
        game.Frames(HouseAdNetwork.LoadFrames + 1);
        Assert.True(game.InterstitialUp);
        Assert.Same(controller, game.Runtime.FindWithTag("interstitial")!.GetComponent<testGPGMenu>());
        game.Key(Key.Escape);
        game.Frames(1);
        Assert.Equal(7, game.Store.Read(SaveKeys.Coins));
        Assert.Equal(1, controller.closedInter);
    }

    /// <summary>
    /// Types on both sides of the advert: "ad" before it, "xyz" under it and "a" after it must
    /// leave "ada", with nothing swallowed later or delivered late.
    /// </summary>
    [Fact]
    public void An_interstitial_over_the_sign_in_screen_takes_its_keys_and_typing_until_it_closes()
    {
        var game = TestGame.Start();
        game.Press("signInButton");
        game.Frame();
        game.Type("ad");
        game.Quiz.inter.Require<testGPGMenu>().showInterstitial();
        game.Frames(HouseAdNetwork.LoadFrames + 1);
        Assert.True(game.InterstitialUp);

        game.Type("xyz");
        Assert.True(game.Key(Key.Escape)); // closes the advert, not the sign-in screen beneath it
        game.Frames(1);
        Assert.False(game.InterstitialUp);
        Assert.True(game.Shown("signIn.name"));
        game.Type("a");
        Assert.Equal("ada|", game.Text("signIn.name"));
    }
}
