namespace RibbonRoll.Engine.Rendering;

/// <summary>
/// The rendering side of one world: the registry of live renderers, cameras, lights, environment settings,
/// blob shadows and particle effects, and the particle simulation (after each frame's updates, in game time).
/// Components register themselves while they are enabled on an active object. Main thread only.
/// <para>
/// The host calls <see cref="Of"/> once when it makes the world, so the system exists before the first scene
/// loads (components also create it on demand, but adding a system while the world runs its systems is not safe).
/// </para>
/// </summary>
public sealed class RenderSystem : IEngineSystem
{
    private RenderSystem(World world) => World = world;

    public World World { get; }

    /// <summary>Optional ground query for blob shadows (the physics module's downward ray cast, wired by the host).</summary>
    public IShadowGround? ShadowGround { get; set; }

    internal RegisteredList<MeshRenderer> Renderers { get; } = new();

    internal List<Camera> Cameras { get; } = new();

    internal List<Light> Lights { get; } = new();

    internal List<RenderSettings> Settings { get; } = new();

    internal RegisteredList<BlobShadow> Shadows { get; } = new();

    internal RegisteredList<ParticleSystem> Particles { get; } = new();

    /// <summary>The static scenery of the loaded scene, merged into a few buffers (see <see cref="StaticBatcher"/>).</summary>
    internal StaticBatcher Statics { get; } = new();

    public int RendererCount => Renderers.Count;

    /// <summary>The world's render system, created and added on first use.</summary>
    public static RenderSystem Of(World world)
    {
        var system = world.GetSystem<RenderSystem>();
        if (system is null)
        {
            system = new RenderSystem(world);
            world.AddSystem(system);
        }

        return system;
    }

    /// <summary>
    /// The camera the scene is drawn with: the first enabled camera tagged "MainCamera", else the first enabled
    /// camera, else null.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var camera in Cameras)
            {
                if (camera.GameObject.CompareTag(Camera.MainCameraTag))
                {
                    return camera;
                }
            }

            return Cameras.Count > 0 ? Cameras[0] : null;
        }
    }

    /// <summary>The first live environment settings, or null (the renderer then uses the defaults).</summary>
    public RenderSettings? ActiveSettings => Settings.Count > 0 ? Settings[0] : null;

    /// <summary>The first live light, or null (the renderer then uses a default sun).</summary>
    public Light? Sun => Lights.Count > 0 ? Lights[0] : null;

    void IEngineSystem.SceneLoaded(Scene scene) => Statics.SceneLoaded(Renderers);

    void IEngineSystem.AfterUpdate(float frameSeconds)
    {
        if (frameSeconds <= 0f)
        {
            return;
        }

        var particles = Particles;
        for (var i = 0; i < particles.Count; i++)
        {
            particles[i].Simulate(frameSeconds);
        }
    }
}

/// <summary>Where a blob shadow meets the ground below a point.</summary>
public interface IShadowGround
{
    /// <summary>Looks straight down from <paramref name="origin"/> at most <paramref name="maxDistance"/> units.</summary>
    bool TryFindGround(System.Numerics.Vector3 origin, float maxDistance, out System.Numerics.Vector3 point, out System.Numerics.Vector3 normal);
}

/// <summary>An unordered list with O(1) removal; each item keeps its own index.</summary>
internal sealed class RegisteredList<T> where T : class, IRegistered
{
    private T[] _items = new T[16];

    public int Count { get; private set; }

    public T this[int index] => _items[index];

    public void Add(T item)
    {
        if (item.RegistryIndex >= 0)
        {
            return;
        }

        if (Count == _items.Length)
        {
            Array.Resize(ref _items, Count * 2);
        }

        item.RegistryIndex = Count;
        _items[Count++] = item;
    }

    public void Remove(T item)
    {
        var index = item.RegistryIndex;
        if (index < 0 || index >= Count || _items[index] != item)
        {
            return;
        }

        var last = _items[--Count];
        _items[index] = last;
        last.RegistryIndex = index;
        _items[Count] = null!;
        item.RegistryIndex = -1;
    }
}

internal interface IRegistered
{
    int RegistryIndex { get; set; }
}
