using System.Numerics;
using Verbelle.Platform;
using Verbelle.Settings;

namespace Verbelle.Ads.House;

/// <summary>
/// Our own advertising network: serves the house adverts built into the game. A request takes a
/// few frames to load; every event reaches its subscribers on the main thread, one at a time, in a
/// later frame than the call that caused it. Idle, it asks for no frames at all.
/// </summary>
public sealed class HouseAdNetwork(IReadOnlyList<HouseAd> catalogue, float screenWidth, float screenHeight) : IAdNetwork, IFrameService
{
    public const int LoadFrames = 3;

    private readonly List<HouseAdUnits> _units = [];
    private readonly Queue<(long Frame, Action Deliver)> _events = new();
    private int _bannerServed;
    private int _interstitialServed;

    /// <summary>The network as the quiz screen uses it: the built-in adverts, on the screen's reference size.</summary>
    public static HouseAdNetwork ForQuizScreen(GameSettings settings)
        => new(HouseAdCatalogue.For(settings.AppStoreHost), Kit.Geometry.ReferenceSize.X, Kit.Geometry.ReferenceSize.Y);

    /// <summary>The controls of the screen beneath that an interstitial's action must not cover, as the screen hands them over each time it is built.</summary>
    public IReadOnlyList<GameObject> ActionKeepsClearOf { get; set; } = [];

    public IReadOnlyList<HouseAd> Catalogue => catalogue;
    public float ScreenWidth => screenWidth;
    public float ScreenHeight => screenHeight;

    /// <summary>For timing runs: interstitials shown, and the most frames any took from its loaded event to the screen.</summary>
    public int InterstitialsShown { get; private set; }
    public long MostFramesFromLoadedToShown { get; private set; }

    public string Summary => $"Interstitials: {InterstitialsShown} shown, each on screen at most {MostFramesFromLoadedToShown} frames after its loaded event";


    /// <summary>Where a banner of <paramref name="size"/> sits: across the top or the bottom edge, centred.</summary>
    public Vector2 BannerSize(BannerSize size)
    {
        var (w, h) = size switch
        {
            Platform.BannerSize.Standard => (320f, 50f),
            Platform.BannerSize.MediumRectangle => (300f, 250f),
            Platform.BannerSize.FullBanner => (468f, 60f),
            Platform.BannerSize.Leaderboard => (728f, 90f),
            _ => (screenWidth, Kit.Geometry.SmartBannerHeight(screenHeight)),
        };
        var fit = MathF.Min(1f, screenWidth / w);
        return new Vector2(w * fit, h * fit);
    }

    public IAdUnits CreateUnits(Runtime runtime, AdUnitRequest request)
    {
        var units = new HouseAdUnits(this, runtime, request);
        _units.Add(units);
        return units;
    }

    public bool HasPendingWork
    {
        get
        {
            if (_events.Count > 0)
                return true;
            foreach (var u in _units)
            {
                if (u.Loading)
                    return true;
            }
            return false;
        }
    }

    public void Update(Runtime runtime)
    {
        // Only what was caused in an earlier frame; what these handlers cause waits for the next one.
        while (_events.Count > 0 && _events.Peek().Frame < runtime.Frame)
            _events.Dequeue().Deliver();
        // By index: this runs every frame and must make no garbage; units made meanwhile step next frame.
        for (var i = _units.Count - 1; i >= 0; i--)
        {
            if (i < _units.Count)
                _units[i].Step(runtime.Frame);
        }
    }

    internal void Raise(Runtime runtime, Func<AdEvents, AdEvent> which, Action? then = null)
    {
        var events = AdEvents.Of(runtime);
        _events.Enqueue((runtime.Frame, () =>
        {
            then?.Invoke();
            which(events).Raise();
        }
        ));
    }

    internal HouseAd? NextBanner() => catalogue.Count == 0 ? null : catalogue[_bannerServed++ % catalogue.Count];
    internal HouseAd? NextInterstitial() => catalogue.Count == 0 ? null : catalogue[_interstitialServed++ % catalogue.Count];

    internal void Forget(HouseAdUnits units) => _units.Remove(units);

    internal void CountShown(long framesAfterLoaded)
    {
        InterstitialsShown++;
        MostFramesFromLoadedToShown = Math.Max(MostFramesFromLoadedToShown, framesAfterLoaded);
    }
}
