using System.Numerics;
using RibbonRoll.Engine.Content;

namespace RibbonRoll.Engine.Tests.Content;

public enum TestMode
{
    Slow,
    Fast,
}

/// <summary>Stands in for a rendering colour type: the loader knows colours by shape, not by type.</summary>
public struct Color
{
    public float r, g, b, a;
}

public sealed class TestKey
{
    public float time;
    public float value = 1f;
}

public sealed class TestMaterial : Asset
{
    public Vector4 _Color = Vector4.One;
    public float _emm;
    public TestMaterial? fallback;

    public int LoadedCalls { get; private set; }

    public override void OnLoaded() => LoadedCalls++;
}

public sealed class OtherAsset : Asset
{
    public int size;
}

/// <summary>A component with one setting of every kind the format supports.</summary>
public sealed class TestMover : Component
{
    public float _speed = 5f;
    [Setting]
    private int _count = 3;
    public bool flag;
    public string label = "default";
    public TestMode mode = TestMode.Slow;
    public byte small;
    public double precise;
    public float reach = float.PositiveInfinity;
    public Vector2 size2;
    public Vector3 offset;
    public Vector4 tint4;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public List<TestKey> keys = new();
    public int[] steps = [];
    public TestKey single = new();
    public TestMaterial? material;
    public Transform? target;
    public GameObject? other;
    public TestMover? peer;
    public Component? anyComponent;
    public List<Transform> points = new();

    // Runtime state that content must not reach.
    public readonly List<int> cache = new();
    public Action? callback;
    private float _progress;

    public int Count => _count;

    public float Progress => _progress;

    /// <summary>The peer's speed as seen from the creation hook: settings must be in place by then.</summary>
    public float PeerSpeedAtAwake { get; private set; } = float.NaN;

    protected internal override void Awake()
    {
        PeerSpeedAtAwake = peer?._speed ?? float.NaN;
        _progress = 0.5f;
    }
}

/// <summary>A button-like component whose click is a bound event.</summary>
public sealed class TestButton : Component
{
    public EventBinding onClick = new();

    public void Click() => onClick.Invoke();
}

public sealed class TestCounter : Component
{
    public int total;

    public void Add(int amount) => total += amount;

    public void Reset() => total = 0;
}

/// <summary>A temporary content folder built from inline JSON files; deleted on dispose.</summary>
internal sealed class ContentFolder : IDisposable
{
    public ContentFolder(params (string Path, string Json)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "ribbonroll-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        foreach (var (path, json) in files)
        {
            Write(path, json);
        }
    }

    public string Root { get; }

    public static IEnumerable<System.Reflection.Assembly> Assemblies => [typeof(ContentFolder).Assembly];

    public void Write(string path, string json)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
    }

    public ContentLibrary Open() => ContentLibrary.Open(Root, Assemblies);

    /// <summary>A test world whose scene list is this folder's, with scene <paramref name="index"/> loaded.</summary>
    public (World World, MemoryLogSink Log, ContentLibrary Library) Load(int index = 0)
    {
        var library = Open();
        Assert.Empty(library.ListErrors);
        var (world, log) = TestWorld.Create();
        world.Scenes.SetList(library.Scenes);
        Assert.True(world.Scenes.LoadNow(index), world.Scenes.LastLoadError);
        return (world, log, library);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

internal static class SceneLookup
{
    public static GameObject Get(this World world, string path)
    {
        var names = path.Split('/');
        var obj = world.Scenes.ActiveScene!.RootObjects.Single(r => r.Name == names[0]);
        foreach (var name in names.Skip(1))
        {
            obj = obj.Transform.Children.Single(c => c.GameObject.Name == name).GameObject;
        }

        return obj;
    }

    /// <summary>A scene list of one scene, "scenes/test.scene.json", holding <paramref name="objects"/>.</summary>
    public static (string, string)[] OneScene(string objects, params (string, string)[] more) =>
    [
        ("scenes.json", """{ "scenes": [ { "name": "Test", "path": "scenes/test.scene.json" } ] }"""),
        ("scenes/test.scene.json", $$"""{ "name": "Test", "objects": [ {{objects}} ] }"""),
        .. more,
    ];
}
