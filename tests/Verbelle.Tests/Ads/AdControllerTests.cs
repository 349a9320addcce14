/*
 * Checks the advert controller and the banner on the small AdFixture scene, where a recording
 * network writes down each call with "top" or "bottom" in front. Most tests note how many calls
 * the start made, then press, call or raise an event, and compare the calls made after that point.
 * Coins in the store, log lines and the controller's fields show the other effects. Each test
 * builds its own fixture and runs no frame after it, so what is checked follows directly from the
 * call or event.
 */
using Verbelle.Ads;
using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Settings;

namespace Verbelle.Tests.Ads;

public class AdControllerTests
{
    /// <summary>
    /// Taken from the placeholder settings because the fixture's services are built from
    /// placeholders too, so the expected requests carry the same ids.
    /// </summary>
    private static readonly string BannerId = GameSettings.Placeholders().BannerUnitId;
    private static readonly string InterstitialId = GameSettings.Placeholders().InterstitialUnitId;

    [Fact]
    public void At_start_the_controller_only_creates_its_units_and_the_banner_creates_asks_hides_and_shows_once()
    {
        var ads = AdFixture.Start();

        // The controller's unit comes first, as the top one, with the interstitial's id; the
        // banner's is the bottom one and has an empty interstitial id.
        Assert.Equal(
            [new AdUnitRequest(BannerId, BannerSize.SmartBanner, true, InterstitialId, false), new AdUnitRequest(BannerId, BannerSize.SmartBanner, false, "", false)],
            ads.Network.Requests);
        // The final show depends on the banner starting with hidden true; the next test starts it
        // false and that call is missing.
        Assert.Equal(["top create", "bottom create", "bottom requestBanner", "bottom hideBanner", "bottom showBanner"], ads.Network.Calls);
        Assert.False(ads.Banner.hidden);
        // hidden is already 1 after the start, although no "top hideBanner" was sent.
        Assert.Equal((1, 0, 0), (ads.Controller.hidden, ads.Controller.closedInter, ads.Controller.addNumberCOunt));
        Assert.True(ads.ControllerObject.KeepOnReload);
        Assert.True(ads.Runtime.Find("banner")!.KeepOnReload);
    }

    [Fact]
    public void A_banner_the_scene_starts_as_already_shown_asks_for_an_advert_hides_it_and_never_shows_it()
    {
        // The callback runs while the scene is being built, so the banner starts with this value
        // already in place.
        var ads = AdFixture.Start(banner: b => b.hidden = false);
        Assert.Equal(["top create", "bottom create", "bottom requestBanner", "bottom hideBanner"], ads.Network.Calls);
        Assert.False(ads.Banner.hidden);
    }

    /// <summary>
    /// A press adds one, and a count of 20 or more shows an interstitial and goes back to zero,
    /// with no remainder kept. From 0, 39 presses show one at the twentieth and leave 19. From 57,
    /// one press makes 58, which shows one and leaves 0, not 38; 20 further presses bring the
    /// second.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 1)]
    [InlineData(0, 19, 0, 19)]
    [InlineData(0, 20, 1, 0)]
    [InlineData(0, 21, 1, 1)]
    [InlineData(0, 39, 1, 19)]
    [InlineData(0, 40, 2, 0)]
    [InlineData(19, 1, 1, 0)] // a start value from the scene counts as presses already made
    [InlineData(20, 1, 1, 0)]
    [InlineData(57, 1, 1, 0)]
    [InlineData(57, 20, 1, 19)]
    [InlineData(57, 21, 2, 0)]
    public void Every_twentieth_press_of_addNumberClick_shows_an_interstitial(int startValue, int presses, int interstitials, int countAfter)
    {
        var ads = AdFixture.Start(controller: c => c.addNumberCOunt = startValue);
        var start = ads.Network.Calls.Count;
        for (var i = 0; i < presses; i++)
            ads.Controller.addNumberClick();

        // An interstitial leaves two calls, the request and then the show, so the expected list is
        // that pair repeated; zero repeats give an empty list.
        var expected = Enumerable.Repeat<string[]>(["top requestInterstitial", "top showInterstitial"], interstitials).SelectMany(c => c);
        Assert.Equal(expected, ads.CallsAfter(start));
        Assert.Equal(countAfter, ads.Controller.addNumberCOunt);
    }

    [Fact]
    public void showInterstitial_asks_to_show_right_after_requesting_and_every_loaded_event_asks_again()
    {
        var ads = AdFixture.Start();
        // The field starts at 0, so it is set to 1 first to make the reset by showInterstitial
        // visible.
        ads.Controller.closedInter = 1;
        var start = ads.Network.Calls.Count;

        ads.Controller.showInterstitial();
        Assert.Equal(0, ads.Controller.closedInter);
        Assert.Equal(["top requestInterstitial", "top showInterstitial"], ads.CallsAfter(start));

        // Each loaded event adds one show call and no new request.
        ads.Events.InterstitialLoaded.Raise();
        ads.Events.InterstitialLoaded.Raise();
        Assert.Equal(["top requestInterstitial", "top showInterstitial", "top showInterstitial", "top showInterstitial"], ads.CallsAfter(start));
    }

    [Fact]
    public void A_close_pays_seven_coins_takes_the_curtain_down_and_logs_and_the_other_events_only_log()
    {
        var ads = AdFixture.Start(black: true);
        // A balance other than zero tells adding from setting: 14 and 7 make 21.
        ads.Store.Write(SaveKeys.Coins, 14);
        var start = ads.Network.Calls.Count;

        ads.Events.InterstitialClosed.Raise();
        Assert.Equal(21, ads.Store.Read(SaveKeys.Coins));
        Assert.Equal(1, ads.Controller.closedInter);
        Assert.False(ads.Curtain.ActiveSelf);

        ads.Events.InterstitialFailedToLoad.Raise();
        ads.Events.InterstitialLeftApplication.Raise();
        ads.Events.InterstitialOpened.Raise();
        foreach (var e in new[] { ads.Events.BannerClosed, ads.Events.BannerFailedToLoad, ads.Events.BannerLeftApplication, ads.Events.BannerLoaded, ads.Events.BannerOpened })
            e.Raise(); // the banner's events have no handler
        Assert.Equal(["InterstitialClosed", "InterstitialFailedToLoad", "InterstitialLeftApplication", "InterstitialOpened"], ads.Log.Lines);
        // The loaded event is left out of this test because it would add a show call here.
        Assert.Empty(ads.CallsAfter(start));
    }

    [Fact]
    public void A_close_with_no_curtain_shown_hides_nothing_and_still_pays_and_logs()
    {
        var ads = AdFixture.Start(black: false);
        ads.Events.InterstitialClosed.Raise();
        Assert.Equal(7, ads.Store.Read(SaveKeys.Coins));
        Assert.Equal(1, ads.Controller.closedInter);
        Assert.Equal(["InterstitialClosed"], ads.Log.Lines);
        // With the curtain inactive, the close must not switch off the controller's own object
        // instead.
        Assert.True(ads.ControllerObject.ActiveSelf);
    }

    [Fact]
    public void While_disabled_the_controller_shows_no_loaded_interstitial_but_still_pays_for_a_close_and_logs()
    {
        var ads = AdFixture.Start();
        // Disabling withdraws the loaded handler alone, so closes still pay and the other events
        // still reach the log.
        ads.ControllerObject.SetActive(false);
        var start = ads.Network.Calls.Count;

        ads.Events.InterstitialLoaded.Raise();
        Assert.Empty(ads.CallsAfter(start));
        ads.Events.InterstitialClosed.Raise();
        ads.Events.InterstitialOpened.Raise();
        ads.Events.InterstitialFailedToLoad.Raise();
        ads.Events.InterstitialLeftApplication.Raise();
        Assert.Equal(7, ads.Store.Read(SaveKeys.Coins));
        Assert.Equal(["InterstitialClosed", "InterstitialOpened", "InterstitialFailedToLoad", "InterstitialLeftApplication"], ads.Log.Lines);
    }

    [Fact]
    public void Enabling_again_brings_back_the_loaded_handler_and_holds_every_other_handler_once()
    {
        var ads = AdFixture.Start();
        var c = ads.Controller;
        var shared = testGPGMenu.SharedHandlers.Of(ads.Runtime);
        // Counts the entries held for each handler, in the order closed, failed, left, opened,
        // loaded. Closed and loaded are bound to this controller, the middle three to the object
        // shared across the runtime, so each must be looked up with its own target.
        int[] Held() =>
        [
            ads.Events.InterstitialClosed.CountOf(c.HandleInterstitialClosed),
            ads.Events.InterstitialFailedToLoad.CountOf(shared.HandleInterstitialFailedToLoad),
            ads.Events.InterstitialLeftApplication.CountOf(shared.HandleInterstitialLeftApplication),
            ads.Events.InterstitialOpened.CountOf(shared.HandleInterstitialOpened),
            ads.Events.InterstitialLoaded.CountOf(c.HandleInterstitialLoaded),
        ];
        Assert.Equal([1, 1, 1, 1, 1], Held());

        ads.ControllerObject.SetActive(false);
        Assert.Equal([1, 1, 1, 1, 0], Held());
        // A second round of switching would expose a handler added again on each enable, as a 2 in
        // its slot.
        ads.ControllerObject.SetActive(true);
        ads.ControllerObject.SetActive(false);
        ads.ControllerObject.SetActive(true);
        Assert.Equal([1, 1, 1, 1, 1], Held());

        ads.Events.InterstitialClosed.Raise();
        // A closed handler held twice would have paid 14.
        Assert.Equal(7, ads.Store.Read(SaveKeys.Coins));
    }

    [Fact]
    public void requestInter_changes_nothing_and_bannerHide_hides_only_the_banner_of_its_own_object()
    {
        var ads = AdFixture.Start();
        var c = ads.Controller;
        // The start leaves hidden at 1, so it is cleared to let the write by bannerHide be seen.
        c.hidden = 0;
        var start = ads.Network.Calls.Count;

        c.requestInter();
        Assert.Equal((0, 0, 0), (c.hidden, c.closedInter, c.addNumberCOunt));
        Assert.Empty(ads.CallsAfter(start));

        c.bannerHide();
        Assert.Equal(1, c.hidden);
        Assert.Equal(["top hideBanner"], ads.CallsAfter(start));
    }

    [Fact]
    public void Without_the_plug_in_component_nothing_is_called_and_nothing_breaks()
    {
        var ads = AdFixture.Start(plugins: false);
        // Twenty presses reach the limit, so the count returns to zero even though no advert can
        // be asked for.
        for (var i = 0; i < 20; i++)
            ads.Controller.addNumberClick();
        ads.Controller.showInterstitial();
        ads.Controller.bannerHide();
        ads.Events.InterstitialLoaded.Raise();
        Assert.Empty(ads.Network.Calls);
        // Without the plug-in the banner never gets shown, so its flag keeps the starting value.
        Assert.True(ads.Banner.hidden);
        Assert.Equal(0, ads.Controller.addNumberCOunt);
    }

    [Fact]
    public void The_plug_in_does_nothing_before_its_units_are_created()
    {
        var ads = AdFixture.Start();
        var plugin = new AdPlugin();
        // The plug-in sits on an object of its own in the running scene, so what it lacks is the
        // CreateUnits call and not a runtime.
        var loose = new GameObject("loose");
        loose.AddComponent(plugin);
        ads.Runtime.AddRoot(loose);
        var start = ads.Network.Calls.Count;

        plugin.RequestBanner();
        plugin.RequestInterstitial();
        plugin.ShowBanner();
        plugin.HideBanner();
        plugin.ShowInterstitial();
        Assert.Empty(ads.CallsAfter(start));

        // The earlier calls were dropped and not queued: after the units exist, the list holds
        // just the creation and the one new show.
        plugin.CreateUnits(BannerId, BannerSize.Standard, false, "", false);
        plugin.ShowBanner();
        Assert.Equal(["bottom create", "bottom showBanner"], ads.CallsAfter(start));
    }

    [Fact]
    public void vantrelClick_opens_the_page_of_the_makers_other_game()
    {
        var ads = AdFixture.Start();
        ads.Controller.vantrelClick();
        Assert.Equal(["https://store.example.com/store/apps/details?id=com.Harrowfen.Vantrel"], ads.Urls.Opened);
    }
}
