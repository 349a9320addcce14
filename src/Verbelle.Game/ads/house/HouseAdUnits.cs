using Verbelle.Platform;

namespace Verbelle.Ads.House;

/// <summary>One plug-in component's banner and interstitial on the house network, with their screens.</summary>
internal sealed class HouseAdUnits : IAdUnits
{
    private enum Stage { None, Loading, Loaded, Showing, Closing }

    private readonly HouseAdNetwork _network;
    private readonly Runtime _runtime;
    private readonly AdUnitRequest _request;
    private readonly GameObject _bannerRoot;
    private readonly HouseAdView _bannerView;
    private readonly GameObject? _interstitialRoot;
    private readonly HouseAdView? _interstitialView;
    private bool _released;

    private Stage _banner;
    private long _bannerReadyAt;
    private HouseAd? _bannerAd;
    private bool _bannerShown;

    private Stage _interstitial;
    private long _interstitialReadyAt;
    private long _interstitialLoadedAt;
    private HouseAd? _interstitialAd;

    public HouseAdUnits(HouseAdNetwork network, Runtime runtime, AdUnitRequest request)
    {
        _network = network;
        _runtime = runtime;
        _request = request;
        var size = network.BannerSize(request.BannerSize);
        var at = new System.Numerics.Vector2((network.ScreenWidth - size.X) / 2, request.Top ? 0 : network.ScreenHeight - size.Y);
        (_bannerRoot, _bannerView) = HouseAdView.Banner(request.Top ? "bannerAd.top" : "bannerAd.bottom", at, size);
        _bannerRoot.KeepOnReload = true;
        _bannerRoot.SetActive(false);
        _bannerView.Opened = () => Open(_bannerAd, e => e.BannerLeftApplication);
        runtime.AddRoot(_bannerRoot);

        // Built now, hidden, so that showing an interstitial during play only fills it in and shows it.
        if (request.InterstitialUnitId.Length > 0)
        {
            (_interstitialRoot, _interstitialView) = HouseAdView.Interstitial("interstitialAd", KeepClear);
            _interstitialRoot.KeepOnReload = true;
            _interstitialRoot.SetActive(false);
            // An interstitial on its way out takes no more presses.
            _interstitialView.Opened = () => Open(_interstitial == Stage.Showing ? _interstitialAd : null, e => e.InterstitialLeftApplication);
            _interstitialView.Closed = Close;
            runtime.AddRoot(_interstitialRoot);
        }
    }

    private IEnumerable<(System.Numerics.Vector2 Position, System.Numerics.Vector2 Size)> KeepClear()
    {
        foreach (var o in _network.ActionKeepsClearOf)
        {
            if (o is { ActiveInHierarchy: true, Destroyed: false })
                yield return (o.WorldPosition, o.WorldSize);
        }
    }

    public bool Loading => _banner == Stage.Loading || _interstitial == Stage.Loading;

    public void RequestBanner()
    {
        if (_released || _banner == Stage.Loading)
            return;
        _banner = Stage.Loading;
        _bannerReadyAt = _runtime.Frame + HouseAdNetwork.LoadFrames;
    }

    public void ShowBanner()
    {
        if (_released)
            return;
        _bannerShown = true;
        RefreshBanner();
    }

    public void HideBanner()
    {
        if (_released)
            return;
        _bannerShown = false;
        RefreshBanner();
    }

    public void RequestInterstitial()
    {
        if (_released || _interstitial != Stage.None)
            return;
        _interstitial = Stage.Loading;
        _interstitialReadyAt = _runtime.Frame + HouseAdNetwork.LoadFrames;
    }

    /// <summary>Shows the loaded interstitial; with none loaded (or one already up) it does nothing.</summary>
    public void ShowInterstitial()
    {
        if (_released || _interstitial != Stage.Loaded || _interstitialAd is null || _interstitialRoot is null)
            return;
        _interstitialView!.Show(_interstitialAd);
        // Laid out again for this advert's text, and for where the controls beneath are now.
        _interstitialRoot.OverlayLayout!.Arrange(_runtime.OverlayRoom);
        _interstitialRoot.SetActive(true);
        _interstitial = Stage.Showing;
        _network.CountShown(_runtime.Frame - _interstitialLoadedAt);
        _network.Raise(_runtime, e => e.InterstitialOpened);
    }

    public void Release()
    {
        if (_released)
            return;
        _released = true;
        _network.Forget(this);
        _runtime.RemoveRoot(_bannerRoot);
        if (_interstitialRoot is not null)
            _runtime.RemoveRoot(_interstitialRoot);
    }

    /// <summary>Finishes the loads that are due this frame.</summary>
    public void Step(long frame)
    {
        if (_banner == Stage.Loading && frame >= _bannerReadyAt)
        {
            _bannerAd = _network.NextBanner();
            _banner = _bannerAd is null ? Stage.None : Stage.Loaded;
            if (_bannerAd is not null)
                _bannerView.Show(_bannerAd);
            RefreshBanner();
            var events = AdEvents.Of(_runtime);
            (_bannerAd is null ? events.BannerFailedToLoad : events.BannerLoaded).Raise();
        }
        if (_interstitial == Stage.Loading && frame >= _interstitialReadyAt)
        {
            // A unit made without an interstitial id has nothing to serve.
            _interstitialAd = _request.InterstitialUnitId.Length == 0 ? null : _network.NextInterstitial();
            _interstitial = _interstitialAd is null ? Stage.None : Stage.Loaded;
            _interstitialLoadedAt = frame;
            if (_interstitialAd is not null && _interstitialRoot is not null)
            {
                // Filled and laid out while still hidden, so that a host can make its pictures ready
                // before it is shown; showing lays it out again for the screen as it is then.
                _interstitialView!.Show(_interstitialAd);
                _interstitialRoot.OverlayLayout!.Arrange(_runtime.OverlayRoom);
            }
            var events = AdEvents.Of(_runtime);
            (_interstitialAd is null ? events.InterstitialFailedToLoad : events.InterstitialLoaded).Raise();
        }
    }

    private void RefreshBanner() => _bannerRoot.SetActive(_bannerShown && _banner == Stage.Loaded);

    private void Open(HouseAd? ad, Func<AdEvents, AdEvent> leftApplication)
    {
        if (_released || ad is null)
            return;
        _runtime.Services.Urls.Open(ad.Page);
        _network.Raise(_runtime, leftApplication);
    }

    // The advert stays up until its closed event is delivered in the next frame, and goes in the
    // same step: whatever the handlers hide with it goes in the same frame, so nothing is left behind.
    private void Close()
    {
        if (_interstitial != Stage.Showing)
            return;
        _interstitial = Stage.Closing;
        _network.Raise(_runtime, e => e.InterstitialClosed, () =>
        {
            _interstitialRoot?.SetActive(false);
            _interstitial = Stage.None;
        });
    }
}
