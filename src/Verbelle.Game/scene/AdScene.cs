using Verbelle.Ads;
using Verbelle.Kit;
using Verbelle.Platform;

namespace Verbelle.Scene;

/// <summary>
/// The advertising part of the quiz screen: the ad controller on the object tagged "interstitial",
/// the bottom banner, and the curtain tagged "black". All three are built at the first load and kept,
/// so a reset brings no second controller and no second set of subscriptions.
/// </summary>
public sealed class AdScene
{
    private AdScene(GameObject controllerObject, GameObject bannerObject)
    {
        ControllerObject = controllerObject;
        BannerObject = bannerObject;
    }

    public GameObject ControllerObject { get; }
    public GameObject BannerObject { get; }
    public testGPGMenu Controller => ControllerObject.Require<testGPGMenu>();
    public IReadOnlyList<GameObject> Roots => [ControllerObject, BannerObject];

    /// <summary>The curtain an interstitial opens, which the quiz screen spreads over the whole window.</summary>
    public GameObject Curtain => ControllerObject.Require<AdCurtain>().curtain;

    public static AdScene Build(SceneContext scene) => new(
        scene.Kept("interstitial", () =>
        {
            // Above the banner, below the interstitial itself.
            var o = new GameObject("interstitial", "interstitial") { Layer = Layers.AdCurtain };
            o.AddComponent(new AdPlugin());
            o.AddComponent(new testGPGMenu());
            // The layout spreads the curtain over the whole window.
            var curtain = o.Add(Ui.Box("adCurtain", Rgba.FromHex(0x05070D), tag: "black"));
            curtain.SetActive(false);
            o.AddComponent(new AdCurtain { curtain = curtain });
            return o;
        }),
        scene.Kept("banner", () =>
        {
            var o = new GameObject("banner");
            o.AddComponent(new AdPlugin());
            o.AddComponent(new Banner());
            return o;
        }));

    /// <summary>
    /// Makes each press of these controls count toward the next interstitial, after the control's
    /// own handlers. Only for controls that are not answers, Quit or the reset dialog: no advert on
    /// the way out or in the middle of a choice.
    /// </summary>
    public void CountsTowardAdverts(params GameObject[] controls)
    {
        foreach (var control in controls)
            Ui.ControlOf(control).Calls(Controller, nameof(testGPGMenu.addNumberClick));
    }
}
