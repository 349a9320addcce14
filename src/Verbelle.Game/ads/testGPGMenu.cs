using Verbelle.Platform;

namespace Verbelle.Ads;

#pragma warning disable IDE1006 // class and handler names are the scene's wiring

/// <summary>
/// The ad controller the quiz finds on the object tagged "interstitial". Until the advertising
/// network is in, asking for an interstitial only leaves a line in the debug log.
/// </summary>
public class testGPGMenu : Component
{
    public virtual void showInterstitial() => Runtime.Services.Log.Log("showInterstitial: no advertising network yet");
}
