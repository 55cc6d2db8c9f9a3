using RibbonRoll.Engine;
using RibbonRoll.Engine.Content;

namespace RibbonRoll;

/// <summary>The scene list read from the content folder; its problems become error lines, not a crash.</summary>
public static class ContentScenes
{
    public static ContentLibrary Open(string contentDir, Logger log)
    {
        var library = ContentLibrary.Open(contentDir, GameSession.LazyContentTypes);
        foreach (var error in library.ListErrors)
        {
            log.Error(error.ToString());
        }

        return library;
    }
}
