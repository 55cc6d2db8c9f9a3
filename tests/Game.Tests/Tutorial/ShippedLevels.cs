namespace RibbonRoll.Game.Tests;

/// <summary>Level numbers of the shipped scene list, where the two tutorials come before the levels.</summary>
internal static class ShippedLevels
{
    /// <summary>The level number that plays "Level 1" the first time through the list.</summary>
    public const int Level1 = 3;

    /// <summary>Writes a save into <paramref name="dataDir"/> (made if missing) whose stored level number is <paramref name="levelId"/>.</summary>
    public static void SaveLevel(string dataDir, int levelId = Level1)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), $$"""{"LevelId": {{levelId}}}""");
    }
}
