namespace Verbelle.Platform;

/// <summary>
/// Values that outlive a scene reload but not the process. One instance per runtime,
/// so a test starts a fresh "process" by making a new runtime.
/// </summary>
#pragma warning disable IDE1006, CA1051 // the names the quiz controller's wiring uses
public sealed class ProcessValues
{
    private readonly Dictionary<Type, object> _shared = [];

    public int zcore;
    public int adNumber;
    public int word;

    /// <summary>The one <typeparamref name="T"/> of this process, made by <paramref name="make"/> the first time it is asked for.</summary>
    public T Shared<T>(Func<T> make) where T : class
    {
        if (!_shared.TryGetValue(typeof(T), out var value))
            _shared[typeof(T)] = value = make();
        return (T)value;
    }

    public T Shared<T>() where T : class, new() => Shared(() => new T());
}
