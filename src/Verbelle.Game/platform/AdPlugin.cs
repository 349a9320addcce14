namespace Verbelle.Platform;

/// <summary>Banner sizes, numbered as the plug-in numbers them.</summary>
public enum BannerSize
{
    Standard = 0,
    MediumRectangle = 1,
    FullBanner = 2,
    Leaderboard = 3,
    SmartBanner = 4,
}

/// <summary>What the plug-in asks the advertising network for when its units are created.</summary>
public sealed record AdUnitRequest(string BannerUnitId, BannerSize BannerSize, bool Top, string InterstitialUnitId, bool TestDevice);

/// <summary>
/// An advertising network, registered in <see cref="PlatformServices"/>. It raises the plug-in's
/// events (<see cref="AdEvents.Of"/>) on the main thread, in a later frame than the call that caused them.
/// </summary>
public interface IAdNetwork
{
    IAdUnits CreateUnits(Runtime runtime, AdUnitRequest request);
}

/// <summary>One plug-in component's banner and interstitial units.</summary>
public interface IAdUnits
{
    void RequestBanner();
    void RequestInterstitial();
    void ShowBanner();
    void HideBanner();
    void ShowInterstitial();

    /// <summary>Takes the units' screens away; the units do nothing afterwards.</summary>
    void Release();
}

/// <summary>
/// The advertising plug-in's component, on the same scene object as the components that use it.
/// Every operation does nothing until the units are created; with no network registered, nothing ever happens.
/// </summary>
public sealed class AdPlugin : Component
{
    private IAdUnits? _units;

    public void CreateUnits(string bannerUnitId, BannerSize bannerSize, bool top, string interstitialUnitId, bool testDevice)
    {
        _units?.Release();
        _units = Runtime.Services.Find<IAdNetwork>()?.CreateUnits(Runtime, new AdUnitRequest(bannerUnitId, bannerSize, top, interstitialUnitId, testDevice));
    }

    public void RequestBanner() => _units?.RequestBanner();
    public void RequestInterstitial() => _units?.RequestInterstitial();
    public void ShowBanner() => _units?.ShowBanner();
    public void HideBanner() => _units?.HideBanner();
    public void ShowInterstitial() => _units?.ShowInterstitial();

    protected internal override void OnDestroyed()
    {
        _units?.Release();
        _units = null;
    }
}
