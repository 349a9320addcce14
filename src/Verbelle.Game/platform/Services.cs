using System.Numerics;

namespace Verbelle.Platform;

/// <summary>Text key to signed 32-bit integer; reads 0 for a key never written.</summary>
public interface IIntStore
{
    int Read(string key);
    void Write(string key, int value);
    void DeleteAll();
}

/// <summary>Uniform integers in [low, high).</summary>
public interface IRandomSource
{
    int Range(int low, int high);
}

public sealed class SystemRandomSource(Random random) : IRandomSource
{
    public SystemRandomSource() : this(new Random()) { }
    public static SystemRandomSource Seeded(int seed) => new(new Random(seed));
    public int Range(int low, int high) => random.Next(low, high);
}

/// <summary>A clip the scene names; the host decides what it sounds like.</summary>
public sealed record SoundClip(string Name);

public interface ISoundPlayer
{
    /// <summary>Plays once, to its end; volume 0 is silent, 1 full.</summary>
    void PlayOnce(SoundClip clip, Vector2 position, float volume);
}

/// <summary>
/// How much a log line matters to someone at the terminal: informational lines are kept in the
/// log only; warnings and errors are shown as well; a measurement is shown in timing runs.
/// </summary>
/// <summary>
/// How a log line is marked, and whether a person at the terminal sees it. <see cref="SignedOut"/>
/// is an error in the log like any refusal, but one of the player's own doing that the window
/// already answers (sign in first): nothing for the terminal.
/// </summary>
public enum LogLevel { Info, Error, Warning, Measurement, SignedOut }

/// <summary>The debug log: one line per entry. Game rules write informational lines; services write their refusals as errors.</summary>
public interface IDebugLog
{
    void Write(LogLevel level, string line);
}

public static class DebugLogExtensions
{
    public static void Log(this IDebugLog log, string line) => log.Write(LogLevel.Info, line);
    public static void LogError(this IDebugLog log, string line) => log.Write(LogLevel.Error, line);
    public static void LogWarning(this IDebugLog log, string line) => log.Write(LogLevel.Warning, line);

    /// <summary>A request refused because nobody is signed in, which the window answers itself.</summary>
    public static void LogSignedOut(this IDebugLog log, string line) => log.Write(LogLevel.SignedOut, line);
}

public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>
/// Everything outside the scene that components reach through the runtime: the core services
/// every screen needs, and any further service (a games service, an ad network) registered by
/// type, so a new one needs no change at the places that build the services.
/// The services registered here are the container's: disposing it disposes each of them once, the
/// last registered first, so nothing is closed before what was built on it. The core services are
/// handed in by the host, which keeps them (the log outlives the game, to write its summaries).
/// </summary>
public sealed class PlatformServices(
    IIntStore store,
    IRandomSource random,
    ISoundPlayer sound,
    IDebugLog log,
    IUrlOpener urls) : IDisposable
{
    private readonly Dictionary<Type, object> _more = [];
    private readonly List<object> _registered = [];
    private readonly List<IFrameService> _frameServices = [];

    public IIntStore Store { get; } = store;
    public IRandomSource Random { get; } = random;
    public ISoundPlayer Sound { get; } = sound;
    public IDebugLog Log { get; } = log;
    public IUrlOpener Urls { get; } = urls;

    /// <summary>Registers (or replaces) the service of type <typeparamref name="T"/>.</summary>
    public PlatformServices With<T>(T service) where T : class
    {
        if (_more.TryGetValue(typeof(T), out var old) && old is IFrameService stale)
            _frameServices.Remove(stale);
        _more[typeof(T)] = service;
        if (!_registered.Contains(service))
            _registered.Add(service);
        if (service is IFrameService ticking && !_frameServices.Contains(ticking))
            _frameServices.Add(ticking);
        return this;
    }

    public T? Find<T>() where T : class => _more.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Get<T>() where T : class
        => Find<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} service is registered");

    /// <summary>The registered services that take a step every frame, in the order they were registered.</summary>
    public IReadOnlyList<IFrameService> FrameServices => _frameServices;

    public void Dispose()
    {
        for (var i = _registered.Count - 1; i >= 0; i--)
            (_registered[i] as IDisposable)?.Dispose();
        _registered.Clear();
    }
}

/// <summary>
/// A service that does its work in frames: it runs on the main thread during the runtime's update,
/// after the continuations, so whatever a press asked of it happens in a later frame than the press.
/// </summary>
public interface IFrameService
{
    void Update(Runtime runtime);

    /// <summary>True while the service has something still to do, so the host keeps frames coming.</summary>
    bool HasPendingWork { get; }
}

/// <summary>
/// A frame service whose screen changes with the wall clock alone (a countdown, a pair coming
/// due): an idle host, which runs no frames until input, wakes for one at that instant.
/// </summary>
public interface IClockBound
{
    /// <summary>The next instant what is shown changes by the clock, or null while nothing shown does.</summary>
    DateTimeOffset? NextChange { get; }
}

/// <summary>
/// Speaks text aloud through the system's speech service, without holding up the frame, one
/// utterance after another. What is passing (the words on screen, an answer's outcome) goes
/// stale when the screen moves on: <see cref="DropPassing"/> cuts it off. What lasts (an award,
/// an unlock) is always spoken, in its turn.
/// </summary>
public interface ISpeech
{
    /// <summary>False where the system has no speech service.</summary>
    bool Available { get; }

    /// <summary>Queues the text after what is waiting; <paramref name="lasting"/> text is never dropped as stale.</summary>
    void Say(string text, bool lasting = false);

    /// <summary>The screen moved on: stops the passing text being spoken and drops the passing text still waiting.</summary>
    void DropPassing();

    /// <summary>Read-aloud was asked for while unavailable: a service that can say why does, once.</summary>
    void TurnedOnUnavailable()
    {
    }
}
