namespace RibbonRoll.Engine;

/// <summary>
/// The scene list and scene loading. A load asked for during a frame happens at the end of that frame: the
/// new scene is read and checked first; only if that works are the current scene's objects destroyed (the
/// survivors stay) and the new ones created. A scene that cannot be read leaves the current one running and
/// logs an error.
/// </summary>
public sealed class SceneManager(World world)
{
    private readonly List<SceneEntry> _list = new();
    private int _pendingIndex = -1;

    public IReadOnlyList<SceneEntry> List => _list;

    public int Count => _list.Count;

    /// <summary>The scene that was loaded last, or null before the first load.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>The last load error, or null if the last load worked.</summary>
    public string? LastLoadError { get; private set; }

    /// <summary>Raised after a scene was loaded, with the new scene.</summary>
    public CallbackList<Scene> SceneLoadedEvent { get; } = new();

    public void SetList(IEnumerable<SceneEntry> entries)
    {
        _list.Clear();
        _list.AddRange(entries);
    }

    /// <summary>Index of the first scene with that name, or -1.</summary>
    public int IndexOf(string name) => _list.FindIndex(e => string.Equals(e.Name, name, StringComparison.Ordinal));

    /// <summary>Asks for the scene at <paramref name="index"/> to replace the current one at the end of the frame.</summary>
    public void Load(int index)
    {
        if (index < 0 || index >= _list.Count)
        {
            world.Log.Error($"Scene index {index} is not in the scene list ({_list.Count} scenes)");
            return;
        }

        _pendingIndex = index;
    }

    public void Load(string name)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            world.Log.Error($"Scene '{name}' is not in the scene list");
            return;
        }

        Load(index);
    }

    public bool LoadPending => _pendingIndex >= 0;

    /// <summary>Loads a scene right away; the host uses it for the first scene, before the first frame.</summary>
    public bool LoadNow(int index)
    {
        _pendingIndex = -1;
        if (index < 0 || index >= _list.Count)
        {
            world.Log.Error($"Scene index {index} is not in the scene list ({_list.Count} scenes)");
            return false;
        }

        var entry = _list[index];
        IScenePlan plan;
        try
        {
            plan = entry.Source.Prepare(world);
        }
        catch (Exception e) when (e is SceneLoadException or IOException or UnauthorizedAccessException)
        {
            LastLoadError = $"Scene '{entry.Name}' could not be loaded: {e.Message}";
            world.Log.Error(LastLoadError);
            return false;
        }

        Unload();
        var scene = new Scene(entry.Name, index);
        ActiveScene = scene;
        LastLoadError = null;
        using (world.BeginCreation())
        {
            plan.Instantiate(world, scene);
        }

        foreach (var system in world.Systems)
        {
            system.SceneLoaded(scene);
        }

        SceneLoadedEvent.Raise(scene);
        return true;
    }

    internal void ProcessPending()
    {
        if (_pendingIndex >= 0)
        {
            LoadNow(_pendingIndex);
        }
    }

    private void Unload()
    {
        var scene = ActiveScene;
        if (scene is null)
        {
            return;
        }

        var roots = scene.RootObjects.ToArray();
        foreach (var root in roots)
        {
            world.DestroyNow(root);
        }

        scene.IsLoaded = false;
    }
}
