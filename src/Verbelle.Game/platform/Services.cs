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

public interface IDebugLog
{
    void Log(string line);
}

public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Everything outside the scene that components reach through the runtime.</summary>
public sealed record PlatformServices(
    IIntStore Store,
    IRandomSource Random,
    ISoundPlayer Sound,
    IDebugLog Log,
    IUrlOpener Urls,
    GameSettings Settings);
