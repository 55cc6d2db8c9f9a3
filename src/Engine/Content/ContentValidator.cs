using System.Reflection;

namespace RibbonRoll.Engine.Content;

/// <summary>
/// Checks a whole content folder without creating anything: the scene list, every scene it names, every
/// other <c>*.scene.json</c>, every <c>*.template.json</c>, and every other <c>*.json</c> as an asset file
/// (<c>*.schema.json</c> files are left alone), with the same checks the loader makes, components' own
/// <see cref="IContentCheck"/> included. Each error is reported once. Safe to call from any thread
/// that owns no world (it touches no world).
/// </summary>
public static class ContentValidator
{
    public static IReadOnlyList<ContentError> Validate(string contentDir, IEnumerable<Assembly> componentAssemblies)
    {
        if (!Directory.Exists(contentDir))
        {
            return [new ContentError(contentDir, JsonPathText.Root, ContentErrorKind.FileNotFound, "the content folder does not exist")];
        }

        return Validate(ContentLibrary.Open(contentDir, componentAssemblies));
    }

    /// <summary>Checks an opened library's folder; every file is read, and every scene planned, once.</summary>
    internal static IReadOnlyList<ContentError> Validate(ContentLibrary library)
    {
        var session = library.NewSession();
        foreach (var error in library.ListErrors)
        {
            session.Errors.Add(error);
        }

        var checkedScenes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in library.Scenes)
        {
            var source = (ContentSceneSource)entry.Source;
            if (checkedScenes.Add(source.Path))
            {
                Check(session.ReadScene(source.Path, ContentLibrary.SceneListFile, source.ListPath));
            }
            else
            {
                // Planned once already; each entry that names a missing file still gets its own error.
                session.Files.Check(source.Path, ContentLibrary.SceneListFile, source.ListPath, ContentErrorKind.FileNotFound, session.Errors);
            }
        }

        var files = Directory.EnumerateFiles(library.Root, "*.json", new EnumerationOptions
        {
            RecurseSubdirectories = true,
            AttributesToSkip = FileAttributes.ReparsePoint | FileAttributes.Hidden,
        }).Select(f => ContentPaths.KeyOf(library.Root, f)).Order(StringComparer.Ordinal);
        foreach (var key in files)
        {
            if (key == ContentLibrary.SceneListFile || key.EndsWith(".schema.json", StringComparison.Ordinal))
            {
                continue;
            }

            if (key.EndsWith(".scene.json", StringComparison.Ordinal))
            {
                if (checkedScenes.Add(key))
                {
                    Check(session.ReadScene(key, key, JsonPathText.Root));
                }
            }
            else if (key.EndsWith(".template.json", StringComparison.Ordinal))
            {
                Check(session.ReadTemplate(key, key, JsonPathText.Root) is { } root ? [root] : null);
            }
            else
            {
                session.Assets.Check(key);
            }
        }

        return session.Errors.Errors;

        // The loader runs the same checks on every scene and template it plans.
        void Check(List<NodePlan>? roots)
        {
            if (roots is not null)
            {
                ContentChecks.Run(roots, library.Scenes, session.Errors);
            }
        }
    }
}
