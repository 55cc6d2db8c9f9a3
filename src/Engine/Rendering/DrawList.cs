using System.Numerics;
using System.Runtime.InteropServices;

namespace RibbonRoll.Engine.Rendering;

/// <summary>What one draw item is.</summary>
public enum DrawKind
{
    /// <summary>One mesh with one material at <see cref="DrawItem.InstanceCount"/> world matrices (one GPU draw).</summary>
    Instanced,

    /// <summary>Small meshes sharing a material, pre-transformed into one buffer (one GPU draw).</summary>
    Merged,

    /// <summary>Static scenery sharing a draw state, merged once into <see cref="DrawItem.Batch"/> (one GPU draw).</summary>
    Static,

    /// <summary>The quads of one particle effect.</summary>
    Particles,

    /// <summary>Every blob shadow of the frame.</summary>
    Shadows,
}

/// <summary>One GPU draw of a frame, in drawing order.</summary>
public struct DrawItem
{
    public DrawKind Kind;
    public Mesh? Mesh;
    public int SubMesh;
    public Material Material;
    public int FirstInstance;
    public int InstanceCount;
    public DynamicGeometry? Geometry;
    public StaticGeometry? Batch;
    internal long SortKey;
}

/// <summary>The light and sky of a frame, resolved from the scene's <see cref="Light"/> and <see cref="RenderSettings"/>.</summary>
public struct FrameEnvironment
{
    public Vector3 SkyTop;
    public Vector3 SkyHorizon;
    public Vector3 SkyBottom;
    public Vector3 AmbientSky;
    public Vector3 AmbientGround;
    public Vector3 SunDirection;
    public Vector3 SunColor;
    public float FogStart;
    public float FogEnd;

    /// <summary>The sky seen along <paramref name="direction"/> (a unit vector); the shader's fog uses the same gradient.</summary>
    public readonly Vector3 SkyColor(Vector3 direction)
    {
        var y = Math.Clamp(direction.Y, -1f, 1f);
        var c = y >= 0f
            ? Vector3.Lerp(SkyHorizon, SkyTop, MathF.Pow(y, 0.55f))
            : Vector3.Lerp(SkyHorizon, SkyBottom, MathF.Pow(-y, 0.6f));
        var sun = MathF.Max(Vector3.Dot(direction, -SunDirection), 0f);
        return c + SunColor * (MathF.Pow(sun, 48f) * 0.35f + MathF.Pow(sun, 6f) * 0.06f);
    }
}

/// <summary>
/// A frame's drawing, built headless from the scene by <see cref="FrameBuilder"/>: camera matrices, environment
/// and the ordered draw items. Renderers read it; tests and benchmarks inspect it. Reused frame after frame.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawItem> _items = new();
    private readonly List<Matrix4x4> _instances = new();

    /// <summary>False when there is nothing to look through (no live camera, or a zero-sized screen).</summary>
    public bool HasCamera { get; internal set; }

    public int Width { get; internal set; }

    public int Height { get; internal set; }

    public Matrix4x4 View { get; internal set; } = Matrix4x4.Identity;

    public Matrix4x4 Projection { get; internal set; } = Matrix4x4.Identity;

    public Vector3 CameraPosition { get; internal set; }

    public Vector3 CameraRight { get; internal set; } = Vector3.UnitX;

    public Vector3 CameraUp { get; internal set; } = Vector3.UnitY;

    public Vector3 CameraForward { get; internal set; } = Vector3.UnitZ;

    public FrameEnvironment Environment;

    public ReadOnlySpan<DrawItem> Items => CollectionsMarshal.AsSpan(_items);

    /// <summary>World matrices (System.Numerics layout) of every instanced item, in item order.</summary>
    public ReadOnlySpan<Matrix4x4> Instances => CollectionsMarshal.AsSpan(_instances);

    /// <summary>Renderers drawn from static buffers this frame (they are not culled one by one, nor counted below).</summary>
    public int StaticRenderers { get; internal set; }

    /// <summary>Renderer slots that passed culling this frame.</summary>
    public int VisibleSlots { get; internal set; }

    /// <summary>Renderers left out because they were outside the view or wholly past the fog's end.</summary>
    public int CulledRenderers { get; internal set; }

    /// <summary>Of <see cref="CulledRenderers"/>, those in view but wholly past the fog's end.</summary>
    public int FoggedRenderers { get; internal set; }

    /// <summary>GPU draws the items make (the sky adds one more).</summary>
    public int DrawCalls => _items.Count;

    internal List<DrawItem> ItemList => _items;

    internal List<Matrix4x4> InstanceList => _instances;

    internal void Reset()
    {
        _items.Clear();
        _instances.Clear();
        HasCamera = false;
        VisibleSlots = 0;
        StaticRenderers = 0;
        CulledRenderers = 0;
        FoggedRenderers = 0;
    }
}
