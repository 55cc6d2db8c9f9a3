namespace RibbonRoll.Engine.Content;

/// <summary>
/// A scene of the scene list, read from its file each time it is loaded (through the library's file cache).
/// <see cref="Prepare"/> checks the whole scene and throws <see cref="SceneLoadException"/> listing every
/// error; the scene manager then keeps the running scene. Problems that components find with their own
/// settings (<see cref="IContentCheck"/>) are logged and the scene loads all the same. Main thread only.
/// </summary>
public sealed class ContentSceneSource(ContentLibrary library, string path) : ISceneSource
{
    /// <summary>The scene file's content path.</summary>
    public string Path { get; } = path;

    /// <summary>Where the scene list names this scene, for a "file not found" error.</summary>
    internal string ListPath { get; init; } = JsonPathText.Root;

    public IScenePlan Prepare(World world)
    {
        var roots = library.PrepareScene(Path, ListPath, out var errors);
        if (roots is null)
        {
            throw new SceneLoadException(ContentLibrary.Describe(errors));
        }

        library.LogComponentChecks(world, roots);

        return new ContentScenePlan(roots);
    }

    private sealed class ContentScenePlan(List<NodePlan> roots) : IScenePlan
    {
        public void Instantiate(World world, Scene scene) => PlanBuilder.Build(world, roots, parent: null);
    }
}
