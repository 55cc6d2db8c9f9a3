/*
 * Holds the memory store and the file store to one contract through IPersistentStore. Each test
 * takes a kind from Kinds and lets Create build an empty store of it, so a new kind needs an entry
 * in both places.
 */
namespace RibbonRoll.Engine.Tests;

/// <summary>What every store must do, run against the memory store and the file store alike.</summary>
public sealed class PersistentStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string> Kinds => new() { "memory", "json file" };

    private IPersistentStore Create(string kind) =>
        kind == "memory" ? new MemoryStore() : JsonFileStore.Open(_folder.Root, new Logger());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Values_are_set_overwritten_and_deleted_one_key_at_a_time(string kind)
    {
        var store = Create(kind);
        Assert.False(store.HasKey("best"));
        // An unlikely fallback such as -7 tells a missing key apart from a stored value.
        Assert.Equal(-7, store.GetInt("best", -7));

        store.SetInt("best", 10);
        store.SetInt("best", 12);
        store.SetInt("coins", 3);
        Assert.True(store.HasKey("best"));
        Assert.Equal(12, store.GetInt("best", -7));

        // Keys differ by case only: they are separate entries.
        store.SetInt("Best", 1);
        store.DeleteKey("best");
        // Deleting a key that was never set must pass quietly and leave the other entries alone.
        store.DeleteKey("never-set");
        Assert.Equal(new Dictionary<string, int> { ["Best"] = 1, ["coins"] = 3 }, store.Snapshot());

        store.DeleteAll();
        Assert.Empty(store.Snapshot());
        Assert.Equal(5, store.GetInt("coins", 5));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_snapshot_does_not_follow_later_changes(string kind)
    {
        var store = Create(kind);
        store.SetInt("a", 1);
        var snapshot = store.Snapshot();

        store.SetInt("a", 2);
        store.SetInt("b", 3);

        // Neither the new value of "a" nor the added "b" may show, so a live view of the store
        // would fail here.
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, snapshot);
    }
}
