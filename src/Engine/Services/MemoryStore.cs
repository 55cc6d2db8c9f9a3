namespace RibbonRoll.Engine;

/// <summary>Keeps values for this run only; tests use it, and the host falls back to it when nothing can be saved.</summary>
public sealed class MemoryStore : IPersistentStore
{
    private readonly Dictionary<string, int> _values;

    public MemoryStore()
        : this(new Dictionary<string, int>())
    {
    }

    /// <summary>Starts with a copy of <paramref name="values"/> (the good keys of a save that could not be kept on disk).</summary>
    public MemoryStore(IReadOnlyDictionary<string, int> values) => _values = new Dictionary<string, int>(values, StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    public void Flush()
    {
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values, StringComparer.Ordinal);
}
