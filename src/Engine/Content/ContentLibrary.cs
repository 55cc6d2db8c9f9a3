using System.Reflection;
using System.Text.Json;

namespace RibbonRoll.Engine.Content;

/// <summary>
/// The game's content folder: the scene list (<c>scenes.json</c>), scene and template files, and shared
/// assets. Parsed files and loaded assets are cached until <see cref="ClearCache"/>, so every object that names
/// an asset file shares one instance. Opening never throws: problems of the scene list are in
/// <see cref="ListErrors"/>, problems of a scene surface when it is loaded. Main thread only.
/// </summary>
public sealed class ContentLibrary
{
    /// <summary>The scene list's file name at the content root.</summary>
    public const string SceneListFile = "scenes.json";

    private readonly ContentFiles _files;
    private readonly Dictionary<string, Asset> _assets = new(StringComparer.Ordinal);
    private readonly List<SceneEntry> _scenes = new();
    private readonly List<ContentError> _listErrors = new();

    private readonly Lazy<ContentTypes> _types;

    private ContentLibrary(string root, Lazy<ContentTypes> types)
    {
        _files = new ContentFiles(root);
        _types = types;
    }

    /// <summary>The content folder, as a full path.</summary>
    public string Root => _files.Root;

    public ContentTypes Types => _types.Value;

    internal ContentFiles Files => _files;

    /// <summary>The scene list in order (scene 0 first), for <see cref="SceneManager.SetList"/>.</summary>
    public IReadOnlyList<SceneEntry> Scenes => _scenes;

    /// <summary>Problems of the scene list file; entries that could not be read are left out.</summary>
    public IReadOnlyList<ContentError> ListErrors => _listErrors;

    /// <summary>Opens <paramref name="contentDir"/>, registering the component and asset types of the assemblies (and the engine's).</summary>
    public static ContentLibrary Open(string contentDir, IEnumerable<Assembly> componentAssemblies) =>
        Open(contentDir, new ContentTypes(componentAssemblies));

    public static ContentLibrary Open(string contentDir, ContentTypes types) => Open(contentDir, new Lazy<ContentTypes>(types));

    /// <summary>
    /// Opens the folder with types not made yet: the scene list needs none, so a caller can read it while the
    /// types are scanned elsewhere, and waits for them only when a scene or template is read.
    /// </summary>
    public static ContentLibrary Open(string contentDir, Lazy<ContentTypes> types)
    {
        var library = new ContentLibrary(contentDir, types);
        library.ReadSceneList();
        return library;
    }

    /// <summary>
    /// Clones the template file at <paramref name="path"/> under <paramref name="parent"/> (null: a root of the
    /// active scene). Creation hooks run once the whole clone exists. A bad template logs each error and
    /// returns null; nothing is created then.
    /// </summary>
    public GameObject? InstantiateTemplate(World world, string path, Transform? parent = null)
    {
        var session = NewSession();
        var root = session.ReadTemplate(path, path, JsonPathText.Root);
        if (root is null || session.Errors.Count > 0)
        {
            world.Log.Error($"Template '{path}' could not be created: {Describe(session.Errors.Errors)}");
            return null;
        }

        LogComponentChecks(world, [root]);
        return PlanBuilder.Build(world, [root], parent)[0];
    }

    /// <summary>Forgets parsed files, resolved content paths and loaded assets, so the next load reads the disk again.</summary>
    public void ClearCache()
    {
        _files.Clear();
        _assets.Clear();
    }

    /// <summary>
    /// Reloads the active scene from disk at the end of the frame (the window's F5). If the new file is bad
    /// the scene manager logs the errors and the running scene stays. False when no listed scene is active.
    /// </summary>
    public bool ReloadActiveScene(World world)
    {
        var active = world.Scenes.ActiveScene;
        if (active is null || active.BuildIndex < 0 || active.BuildIndex >= world.Scenes.Count)
        {
            return false;
        }

        ClearCache();
        world.Scenes.Load(active.BuildIndex);
        return true;
    }

    /// <summary>Every error on its own line, for exceptions, logs and the window's error banner.</summary>
    public static string Describe(IReadOnlyList<ContentError> errors) =>
        errors.Count == 1 ? errors[0].ToString() : $"{errors.Count} errors:\n" + string.Join('\n', errors);

    internal List<NodePlan>? PrepareScene(string path, string listPath, out IReadOnlyList<ContentError> errors)
    {
        var session = NewSession();
        var roots = session.ReadScene(path, SceneListFile, listPath);
        errors = session.Errors.Errors;
        return session.Errors.Count == 0 ? roots : null;
    }

    internal LoadSession NewSession() => new(_files, Types, _assets);

    /// <summary>Logs, as content errors, what the planned components' own checks find against the world's scene list.</summary>
    internal void LogComponentChecks(World world, IEnumerable<NodePlan> roots)
    {
        var sink = new ErrorSink();
        ContentChecks.Run(roots, world.Scenes.List, sink);
        foreach (var error in sink.Errors)
        {
            world.Log.Error(error.ToString());
        }
    }

    private void ReadSceneList()
    {
        var sink = new ErrorSink();
        var document = _files.Read(SceneListFile, SceneListFile, JsonPathText.Root, ContentErrorKind.FileNotFound, sink, out _);
        if (document is not null)
        {
            ReadSceneEntries(document.RootElement, sink);
        }

        _listErrors.AddRange(sink.Errors);
    }

    private void ReadSceneEntries(JsonElement root, ErrorSink sink)
    {
        const string file = SceneListFile;
        var scenes = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("scenes", out var s) ? s : default;
        if (scenes.ValueKind != JsonValueKind.Array)
        {
            sink.Add(file, JsonPathText.Root, ContentErrorKind.BadKey, "the scene list is { \"scenes\": [ { \"name\": ..., \"path\": ... } ] }");
            return;
        }

        foreach (var property in JsonObjects.Properties(root, file, JsonPathText.Root, sink))
        {
            if (property.Name is not ("scenes" or "$schema"))
            {
                sink.Add(file, JsonPathText.Key(JsonPathText.Root, property.Name), ContentErrorKind.BadKey, $"the scene list has \"scenes\", not '{property.Name}'");
            }
        }

        if (scenes.GetArrayLength() == 0)
        {
            sink.Add(file, "$.scenes", ContentErrorKind.BadKey, "the scene list is empty: the game has no scene to start with");
            return;
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        var i = 0;
        foreach (var item in scenes.EnumerateArray())
        {
            var at = JsonPathText.Index("$.scenes", i++);
            if (ReadSceneEntry(item, at, sink) is not { } entry)
            {
                continue;
            }

            if (!names.Add(entry.Name))
            {
                sink.Add(file, JsonPathText.Key(at, "name"), ContentErrorKind.BadKey, $"scene name '{entry.Name}' is used twice");
            }

            _scenes.Add(entry);
        }
    }

    private SceneEntry? ReadSceneEntry(JsonElement item, string at, ErrorSink sink)
    {
        const string file = SceneListFile;
        string? name = null;
        string? path = null;
        if (item.ValueKind != JsonValueKind.Object)
        {
            sink.Add(file, at, ContentErrorKind.WrongType, JsonObjects.Expected("a scene entry { \"name\": ..., \"path\": ... }", item));
            return null;
        }

        foreach (var property in JsonObjects.Properties(item, file, at, sink))
        {
            var propertyAt = JsonPathText.Key(at, property.Name);
            if (property.Name is not ("name" or "path"))
            {
                sink.Add(file, propertyAt, ContentErrorKind.BadKey, $"a scene entry has \"name\" and \"path\", not '{property.Name}'");
            }
            else if (property.Value.ValueKind != JsonValueKind.String)
            {
                sink.Add(file, propertyAt, ContentErrorKind.WrongType, JsonObjects.Expected("a string", property.Value));
            }
            else if (property.Name == "name")
            {
                name = property.Value.GetString();
            }
            else
            {
                path = property.Value.GetString();
            }
        }

        if (path is null)
        {
            sink.Add(file, at, ContentErrorKind.BadKey, "a scene entry needs \"path\": the scene file's content path");
            return null;
        }

        if (!_files.TryResolve(path, out var key, out _, out var why))
        {
            sink.Add(file, JsonPathText.Key(at, "path"), ContentErrorKind.PathOutsideContent, why);
            return null;
        }

        return new SceneEntry(name ?? DefaultName(key), new ContentSceneSource(this, key) { ListPath = JsonPathText.Key(at, "path") });
    }

    /// <summary>"scenes/level1.scene.json" is called "level1" when the list gives no name.</summary>
    private static string DefaultName(string key)
    {
        var name = key[(key.LastIndexOf('/') + 1)..];
        var dot = name.IndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }
}
