using Verbelle.Platform;

namespace Verbelle.Scene;

/// <summary>
/// Draws the curtain (the object tagged "black") across the whole window, banner included, as an
/// interstitial opens; the ad controller takes it down when the interstitial closes.
/// </summary>
public sealed class AdCurtain : Component
{
    public GameObject curtain = null!;

    public void show() => curtain.SetActive(true);

    protected internal override void OnEnabled() => AdEvents.Of(Runtime).InterstitialOpened.Subscribe(show);

    protected internal override void OnDisabled() => AdEvents.Of(Runtime).InterstitialOpened.Withdraw(show);
}
