namespace RibbonRoll.Engine;

/// <summary>
/// The player's saved progress: named integers (best score, unlocked skins, settings switches).
/// Used from the main thread only.
/// </summary>
public interface IPersistentStore
{
    int GetInt(string key, int defaultValue);

    void SetInt(string key, int value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>
    /// Waits until every value set so far is as durable as this store makes it (on disk, for a file store);
    /// quitting calls it. Nothing to wait for in a store kept in memory.
    /// </summary>
    void Flush();

    /// <summary>A copy of every stored value; changing the store afterwards does not change it.</summary>
    IReadOnlyDictionary<string, int> Snapshot();
}
