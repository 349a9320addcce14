namespace Verbelle.Platform;

/// <summary>
/// One event of the advertising plug-in: a list of subscribers for the whole process. The same
/// handler may be in it more than once, and each entry runs once per raise.
/// </summary>
public sealed class AdEvent
{
    private readonly List<Action> _entries = [];

    public int Count => _entries.Count;

    public void Subscribe(Action handler) => _entries.Add(handler);

    /// <summary>Removes one entry bound to the same object and method, if there is one.</summary>
    public void Withdraw(Action handler) => _entries.Remove(handler);

    /// <summary>Runs every entry once, in order; a handler that subscribes or withdraws changes the next raise, not this one.</summary>
    public void Raise()
    {
        if (_entries.Count == 0)
            return;
        foreach (var handler in _entries.ToArray())
            handler();
    }

    /// <summary>How many entries are bound to <paramref name="handler"/>'s object and method.</summary>
    public int CountOf(Action handler) => _entries.Count(e => e.Equals(handler));
}

/// <summary>The ten events of the advertising plug-in, shared by every plug-in component of the process.</summary>
public sealed class AdEvents
{
    public AdEvent BannerClosed { get; } = new();
    public AdEvent BannerFailedToLoad { get; } = new();
    public AdEvent BannerLeftApplication { get; } = new();
    public AdEvent BannerLoaded { get; } = new();
    public AdEvent BannerOpened { get; } = new();
    public AdEvent InterstitialClosed { get; } = new();
    public AdEvent InterstitialFailedToLoad { get; } = new();
    public AdEvent InterstitialLeftApplication { get; } = new();
    public AdEvent InterstitialLoaded { get; } = new();
    public AdEvent InterstitialOpened { get; } = new();

    /// <summary>The process's lists, reached through the runtime so that a reload keeps them and a new process starts empty.</summary>
    public static AdEvents Of(Runtime runtime) => runtime.Process.Once("ad events", () => new AdEvents());
}
