using Verbelle.Platform;
using Verbelle.Settings;

namespace Verbelle.Ads;

/// <summary>Creates a banner at the bottom of the screen, asks for an advert for it and shows it, once.</summary>
public class Banner : Component
{
    public string AD_UNIT_ID => Runtime.Services.Settings.BannerUnitId;
    private AdPlugin? adPlugin;
    public bool hidden = true;

    protected internal override void OnCreated() => gameObject.KeepOnReload = true;

    protected internal override void OnScreenStart()
    {
        adPlugin = gameObject.GetComponent<AdPlugin>();
        if (adPlugin is null)
            return;
        adPlugin.CreateUnits(AD_UNIT_ID, BannerSize.SmartBanner, false, "", false);
        adPlugin.RequestBanner();
        adPlugin.HideBanner();
        if (hidden)
        {
            adPlugin.ShowBanner();
            hidden = false;
        }
    }
}
