using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Settings;

namespace Verbelle.Ads;

/// <summary>
/// The ad controller the quiz finds on the object tagged "interstitial": creates the units, shows
/// an interstitial when asked (by the quiz's answer count or its own press count) and whenever one
/// has loaded, pays 7 coins for each closed interstitial, and opens the page of the maker's other game.
/// </summary>
public class testGPGMenu : Component
{
    public const int PressesPerInterstitial = 20;
    public const int CoinsPerInterstitial = 7;

    public string AD_UNIT_ID => Runtime.Services.Settings.BannerUnitId;
    public string INTERSTITIAL_ID => Runtime.Services.Settings.InterstitialUnitId;
    private AdPlugin? adPlugin;
    public int hidden = 1;
    public int closedInter;
    public int addNumberCOunt;
    public GameObject? vantrelAd;

    // True from the first enabling on: the four handlers that disabling leaves in place are not
    // added a second time when the controller is enabled again, so one close pays 7, never 14.
    private bool _keptSubscriptions;

    public virtual void showInterstitial()
    {
        closedInter = 0;
        adPlugin?.RequestInterstitial();
        adPlugin?.ShowInterstitial();
    }

    public virtual void addNumberClick()
    {
        addNumberCOunt += 1;
        if (addNumberCOunt >= PressesPerInterstitial)
        {
            showInterstitial();
            addNumberCOunt = 0;
        }
    }

    public virtual void bannerHide()
    {
        adPlugin?.HideBanner();
        hidden = 1;
    }

    public virtual void requestInter()
    {
    }

    public virtual void vantrelClick() => Runtime.Services.Urls.Open(StoreLinks.OtherGamePage(Runtime.Services.Settings.AppStoreHost));

    public virtual void HandleInterstitialClosed()
    {
        closedInter = 1;
        Runtime.Store.Write(SaveKeys.Coins, Runtime.Store.Read(SaveKeys.Coins) + CoinsPerInterstitial);
        Runtime.FindWithTag("black")?.SetActive(false);
        Runtime.Services.Log.Log("InterstitialClosed");
    }

    public virtual void HandleInterstitialLoaded() => adPlugin?.ShowInterstitial();

    /// <summary>The log-only handlers: they use no controller's state, so one of each serves every controller of the process.</summary>
    public sealed class SharedHandlers(IDebugLog log)
    {
        public void HandleInterstitialFailedToLoad() => log.Log("InterstitialFailedToLoad");
        public void HandleInterstitialLeftApplication() => log.Log("InterstitialLeftApplication");
        public void HandleInterstitialOpened() => log.Log("InterstitialOpened");

        public static SharedHandlers Of(Runtime runtime) => runtime.Process.Once("ad controller log handlers", () => new SharedHandlers(runtime.Services.Log));
    }

    protected internal override void OnCreated() => gameObject.KeepOnReload = true;

    protected internal override void OnEnabled()
    {
        var events = AdEvents.Of(Runtime);
        if (!_keptSubscriptions)
        {
            var shared = SharedHandlers.Of(Runtime);
            events.InterstitialClosed.Subscribe(HandleInterstitialClosed);
            events.InterstitialFailedToLoad.Subscribe(shared.HandleInterstitialFailedToLoad);
            events.InterstitialLeftApplication.Subscribe(shared.HandleInterstitialLeftApplication);
            events.InterstitialOpened.Subscribe(shared.HandleInterstitialOpened);
            _keptSubscriptions = true;
        }
        events.InterstitialLoaded.Subscribe(HandleInterstitialLoaded);
    }

    protected internal override void OnScreenStart()
    {
        adPlugin = gameObject.GetComponent<AdPlugin>();
        adPlugin?.CreateUnits(AD_UNIT_ID, BannerSize.SmartBanner, true, INTERSTITIAL_ID, false);
    }

    protected internal override void OnDisabled() => AdEvents.Of(Runtime).InterstitialLoaded.Withdraw(HandleInterstitialLoaded);

    // A subscription bound to this controller must not outlive it.
    protected internal override void OnDestroyed()
    {
        if (_keptSubscriptions)
            AdEvents.Of(Runtime).InterstitialClosed.Withdraw(HandleInterstitialClosed);
        _keptSubscriptions = false;
    }
}
