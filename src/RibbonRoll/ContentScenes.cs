using RibbonRoll.Engine;

namespace RibbonRoll;

/// <summary>The scene list read from the content folder.</summary>
public static class ContentScenes
{
    public static IReadOnlyList<SceneEntry> Load(string contentDir, Logger log) => [];
}
