/*
 * Keeps integers by string key behind an interface, in one dictionary that lives only as long as
 * its store object.
 */
namespace RibbonRoll.Engine;

public interface IPersistentStore
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    IReadOnlyDictionary<string, int> Snapshot();
}

public sealed class MemoryStore : IPersistentStore
{
    private readonly Dictionary<string, int> _values = new();
    /// <summary>
    /// A stored 0 comes back as 0; only an absent key gives the default.
    /// </summary>
    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    /// <summary>
    /// Copies the entries, so later writes leave a snapshot already handed out unchanged.
    /// </summary>
    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values);
}
