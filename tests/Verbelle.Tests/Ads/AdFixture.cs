/*
 * Builds a three-object scene for the advert tests, with a controller, a banner and a curtain, on
 * a real Runtime whose store, log, links and network are held in memory. The constructor loads the
 * scene and runs one update, so a fixture from Start has already made its start-up calls. Tests
 * therefore note Network.Calls.Count first and pass it to CallsAfter to see what their own actions
 * caused.
 */
using Verbelle.Ads;
using Verbelle.Platform;
using Verbelle.Settings;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Ads;

/// <summary>An advertising network that only writes down what it is asked, unit by unit ("top" or "bottom").</summary>
public sealed class RecordingAdNetwork : IAdNetwork
{
    public List<string> Calls { get; } = [];
    public List<AdUnitRequest> Requests { get; } = [];

    public IAdUnits CreateUnits(Runtime runtime, AdUnitRequest request)
    {
        Requests.Add(request);
        var unit = request.Top ? "top" : "bottom";
        Calls.Add($"{unit} create");
        // The units write into the network's own list, so calls to the top and bottom units keep
        // their order relative to each other.
        return new Units(Calls, unit);
    }

    /// <summary>
    /// Matches the whole entry, unit included, as in "top showInterstitial".
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    private sealed class Units(List<string> calls, string unit) : IAdUnits
    {
        public void RequestBanner() => calls.Add($"{unit} requestBanner");
        public void RequestInterstitial() => calls.Add($"{unit} requestInterstitial");
        public void ShowBanner() => calls.Add($"{unit} showBanner");
        public void HideBanner() => calls.Add($"{unit} hideBanner");
        public void ShowInterstitial() => calls.Add($"{unit} showInterstitial");
        public void Release() => calls.Add($"{unit} release");
    }
}

/// <summary>
/// The two ad components alone on a small scene, each on its own kept object with (or without) the
/// plug-in's component, talking to a <see cref="RecordingAdNetwork"/>.
/// </summary>
public sealed class AdFixture
{
    private AdFixture(Action<testGPGMenu>? setUpController, Action<Banner>? setUpBanner, bool plugins, bool black)
    {
        // The recorders are property initializers, which run before this body, so they exist when
        // the services are put together. The fixed seed makes runs repeatable.
        Services = new PlatformServices(Store, SystemRandomSource.Seeded(1), new RecordingSound(), Log, Urls).With(GameSettings.Placeholders(TestGame.StoreHost))
            .With<IAdNetwork>(Network);
        // The controller and banner go through scene.Kept, while the curtain is a plain object
        // made each time this callback runs.
        Runtime = new Runtime(Services, scene =>
        {
            var controller = scene.Kept("interstitial", () =>
            {
                var o = new GameObject("interstitial", "interstitial");
                if (plugins)
                    o.AddComponent(new AdPlugin());
                var c = o.AddComponent(new testGPGMenu());
                // Runs after the component is attached and before the scene is handed to the
                // runtime, so a test can plant a start value such as addNumberCOunt = 19.
                setUpController?.Invoke(c);
                return o;
            });
            var banner = scene.Kept("banner", () =>
            {
                var o = new GameObject("banner");
                if (plugins)
                    o.AddComponent(new AdPlugin());
                var b = o.AddComponent(new Banner());
                setUpBanner?.Invoke(b);
                return o;
            });
            var curtain = new GameObject("curtain", "black");
            curtain.SetActive(black);
            return [controller, banner, curtain];
        });
        // Load has to come first to give the update a scene; the update then runs one frame in
        // which no time passes.
        Runtime.Load();
        Runtime.Update(0);
    }

    public MemoryIntStore Store { get; } = new();
    public RecordingLog Log { get; } = new();
    public RecordingUrls Urls { get; } = new();
    public RecordingAdNetwork Network { get; } = new();
    public PlatformServices Services { get; }
    public Runtime Runtime { get; }

    /// <summary>
    /// Looked up afresh on each access. The tests rely on Find returning inactive objects too: the
    /// curtain is inactive unless black is set, and the controller is fetched while disabled to
    /// enable it again.
    /// </summary>
    public GameObject ControllerObject => Runtime.Find("interstitial")!;
    public testGPGMenu Controller => ControllerObject.Require<testGPGMenu>();
    public Banner Banner => Runtime.Find("banner")!.Require<Banner>();
    public GameObject Curtain => Runtime.Find("curtain")!;
    public AdEvents Events => AdEvents.Of(Runtime);

    public static AdFixture Start(Action<testGPGMenu>? controller = null, Action<Banner>? banner = null, bool plugins = true, bool black = false)
        => new(controller, banner, plugins, black);

    /// <summary>The calls made to the network after those of the start.</summary>
    public List<string> CallsAfter(int start) => Network.Calls.Skip(start).ToList();
}
