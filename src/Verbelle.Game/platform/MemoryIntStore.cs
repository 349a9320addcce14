namespace Verbelle.Platform;

/// <summary>A store that lives as long as the process; for tests, and for playing on when saving is impossible.</summary>
public sealed class MemoryIntStore : IIntStore
{
    private readonly Dictionary<string, int> _values;

    public MemoryIntStore() => _values = new(StringComparer.Ordinal);

    /// <summary>A store that starts from saved values (a copy: they are never written back).</summary>
    public MemoryIntStore(IReadOnlyDictionary<string, int> initial) => _values = new(initial, StringComparer.Ordinal);

    public IReadOnlyDictionary<string, int> Values => _values;
    public int Read(string key) => _values.TryGetValue(key, out var v) ? v : 0;
    public void Write(string key, int value) => _values[key] = value;
    public void DeleteAll() => _values.Clear();
}
