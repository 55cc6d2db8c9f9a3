namespace RibbonRoll.Engine;

/// <summary>
/// A loaded scene: its root objects in order. The world keeps one extra scene, <see cref="World.PersistentScene"/>,
/// for objects that survive scene loads.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Index in the scene list, or -1 for scenes that are not in it (the persistent scene, test scenes).</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal void AddRoot(GameObject obj)
    {
        if (!_roots.Contains(obj))
        {
            _roots.Add(obj);
        }
    }

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);

    internal int IndexOfRoot(GameObject obj) => _roots.IndexOf(obj);

    /// <summary>Finds an object by name: first among the roots, then depth-first below them.</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            if (root.Name == name)
            {
                return root;
            }
        }

        foreach (var root in _roots)
        {
            var found = root.Transform.Find(name);
            if (found is not null)
            {
                return found.GameObject;
            }
        }

        return null;
    }

    public override string ToString() => Name;
}

/// <summary>
/// Where the objects of a scene come from. Building happens in two steps so that a bad scene file never
/// half-loads: <see cref="Prepare"/> reads and checks everything (and may fail, with a message), and only then
/// does the world unload the current scene and call <see cref="IScenePlan.Instantiate"/>.
/// </summary>
public interface ISceneSource
{
    /// <summary>Reads and checks the scene. Throws <see cref="SceneLoadException"/> with a readable message on bad data.</summary>
    IScenePlan Prepare(World world);
}

/// <summary>A checked scene, ready to create its objects.</summary>
public interface IScenePlan
{
    /// <summary>Creates every object of the scene. Runs inside a creation batch: creation hooks follow once all objects exist.</summary>
    void Instantiate(World world, Scene scene);
}

/// <summary>A scene that cannot be loaded; the message says what is wrong and where.</summary>
public sealed class SceneLoadException(string message) : Exception(message);

/// <summary>A scene built by code: handy for tests and small tools.</summary>
public sealed class CodeScene(Action<World, Scene> build) : ISceneSource, IScenePlan
{
    public IScenePlan Prepare(World world) => this;

    public void Instantiate(World world, Scene scene) => build(world, scene);
}

/// <summary>One entry of the scene list.</summary>
public sealed record SceneEntry(string Name, ISceneSource Source);
