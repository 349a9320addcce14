namespace Verbelle.Platform;

/// <summary>
/// Values that outlive a scene reload but not the process. One instance per runtime,
/// so a test starts a fresh "process" by making a new runtime.
/// </summary>
public sealed class ProcessValues
{
    private readonly Dictionary<string, object> _made = new(StringComparer.Ordinal);

    /// <summary>
    /// The value made under <paramref name="name"/> on first use, and that same value on every later
    /// call for the rest of the process, from any component and through reloads.
    /// </summary>
    public T Once<T>(string name, Func<T> make) where T : class
    {
        if (_made.TryGetValue(name, out var kept))
            return kept as T ?? throw new InvalidOperationException($"process value '{name}' is a {kept.GetType().Name}, not a {typeof(T).Name}");
        var made = make();
        _made[name] = made;
        return made;
    }
}
