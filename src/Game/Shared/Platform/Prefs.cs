/*
 * Forwards each call to the store of the world current on this thread, so every member throws when
 * no world is running.
 */
namespace platform;

/// <summary>The persistent store of integers.</summary>
public static class Prefs
{
    public static int GetInt(string key, int defaultValue = 0) => Services.World.Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Services.World.Store.SetInt(key, value);

    public static bool HasKey(string key) => Services.World.Store.HasKey(key);

    public static void DeleteAll() => Services.World.Store.DeleteAll();
}
