using System.Numerics;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;
using RibbonRoll.Engine.Rendering;
using Shared;

namespace Morvane;

/// <summary>
/// The ribbon the roll leaves on the ground: a fixed pool of <see cref="SegmentCount"/> quads cloned from
/// <see cref="_PrimitiveTrail"/>, recycled oldest first. Each time this object has moved more than
/// <see cref="StepDistance"/> it moves the oldest segment to the front and reshapes it between the two corners
/// (dropped onto the ground) and the front edge of the segment laid before, so the ribbon stays continuous.
/// All segments share one set of material copies, so a colour change is two property writes.
/// <para>
/// Segments are root objects of the scene named "Trail0" to "Trail99"; they live as long as the scene. Laying a
/// segment reshapes its own mesh in place: nothing is allocated once the pool exists. Main thread only.
/// </para>
/// </summary>
public sealed class Shaving : Component
{
    /// <summary>Segments in the pool; the ribbon never holds more.</summary>
    public const int SegmentCount = 100;

    /// <summary>A new segment is laid once this object is farther than this from the last one.</summary>
    public const float StepDistance = 0.1f;

    /// <summary>The corner ray starts this far above the corner...</summary>
    public const float RayLift = 0.25f;

    /// <summary>...and is this long, so ground up to 0.01 below the corner is still found.</summary>
    public const float RayLength = 0.26f;

    /// <summary>Height of the ribbon above the ground it was dropped on.</summary>
    public const float GroundOffset = 0.01f;

    private static readonly Vector3 ParkedPosition = new(-10f, -10f, -10f);

    [Setting] public Transform? corner_L;
    [Setting] public Transform? corner_R;
    [Setting] internal GameObject? _PrimitiveTrail;
    [Setting] internal int _checkMask;

    internal readonly Queue<MeshFilter> trailQueueMF = new(SegmentCount);
    internal readonly Queue<MeshRenderer> trailQueueMR = new(SegmentCount);
    internal Vector3 pos;
    internal Vector3 posOld;
    internal MeshFilter? mf;
    internal MeshRenderer? mr;
    internal MeshFilter? mfOld;
    internal bool isSecond;
    private Material?[] _materials = [];

    private PhysicsWorld? _physics;
    private Vector3[] _scratch = [];

    /// <summary>Segments laid from now on are visible only while this is true.</summary>
    public bool isDraw { get; set; } = true;

    /// <summary>The materials every segment draws with (this trail's own copies).</summary>
    public ReadOnlySpan<Material?> SharedSegmentMaterials => _materials;

    /// <summary>Recolours the whole ribbon, segments laid earlier included.</summary>
    public void SetColor(Vector4 color)
    {
        if (_materials.Length > 0)
        {
            _materials[0]?.SetColor(Material.ColorId, color);
        }

        if (_materials.Length > 2)
        {
            _materials[2]?.SetColor(Material.Color0Id, color);
        }
    }

    /// <summary>Restart handler: stops drawing and hides every segment until it is laid again.</summary>
    public void Hide()
    {
        isDraw = false;
        foreach (var renderer in trailQueueMR)
        {
            renderer.Enabled = false;
        }
    }

    /// <summary>Level-start handler: segments laid from now on are visible.</summary>
    public void Show() => isDraw = true;

    /// <summary>
    /// Drops <paramref name="target"/> onto ground (layers of <see cref="_checkMask"/>) lying from 0.25 above it to
    /// 0.01 below it, and lifts it 0.01 above that ground; with no ground there, returns it unchanged.
    /// </summary>
    public Vector3 CheckPhysics(Vector3 target)
    {
        _physics ??= PhysicsWorld.For(World);
        if (_physics.Raycast(target + new Vector3(0f, RayLift, 0f), -Vector3.UnitY, RayLength, _checkMask, out var hit))
        {
            return hit.Point + new Vector3(0f, GroundOffset, 0f);
        }

        return target;
    }

    /// <summary>
    /// Reshapes <paramref name="meshFilter1"/> (the new segment) between the corners and the front edge of
    /// <paramref name="meshFilter2"/> (the previous one). The segment's own mesh is rewritten in place.
    /// </summary>
    public void ConnectTrailPrimitives(Vector3 Corner_L, Vector3 Corner_R, MeshFilter meshFilter1, MeshFilter meshFilter2)
    {
        var mesh = meshFilter1.Mesh;
        var previous = meshFilter2.Mesh;
        if (mesh.VertexCount < 4 || previous.VertexCount < 4)
        {
            return;
        }

        if (_scratch.Length != mesh.VertexCount)
        {
            _scratch = new Vector3[mesh.VertexCount];
        }

        mesh.Vertices.CopyTo(_scratch);
        var toLocal = meshFilter1.Transform.WorldToLocalMatrix;
        var previousToWorld = meshFilter2.Transform.LocalToWorldMatrix;
        var previousVertices = previous.Vertices;
        _scratch[0] = Vector3.Transform(Corner_R, toLocal);
        _scratch[3] = Vector3.Transform(Corner_L, toLocal);
        _scratch[1] = Vector3.Transform(Vector3.Transform(previousVertices[0], previousToWorld), toLocal);
        _scratch[2] = Vector3.Transform(Vector3.Transform(previousVertices[3], previousToWorld), toLocal);
        mesh.SetVertices(_scratch);
    }

    protected override void Awake()
    {
        var renderer = _PrimitiveTrail?.GetComponent<MeshRenderer>();
        var count = renderer?.MaterialCount ?? 0;
        _materials = new Material?[count];
        for (var i = 0; i < count; i++)
        {
            var source = renderer!.GetSharedMaterial(i);
            if (source is not null)
            {
                var copy = source.Clone();
                copy.Name = source.Name + " (Trail)";
                _materials[i] = copy;
            }
        }
    }

    protected override void Start()
    {
        _physics = PhysicsWorld.For(World);
        if (_PrimitiveTrail is not null)
        {
            for (var i = 0; i < SegmentCount; i++)
            {
                var segment = World.Instantiate(_PrimitiveTrail);
                segment.Name = "Trail" + i.ToString(Formats.EnUs);
                segment.Transform.SetPositionAndRotation(ParkedPosition, Quaternion.Identity);
                // The template may be a switched-off object of the scene (so it draws nothing itself).
                segment.SetActive(true);
                var filter = segment.GetComponent<MeshFilter>();
                var renderer = segment.GetComponent<MeshRenderer>();
                if (filter is null || renderer is null)
                {
                    break;
                }

                // Each segment owns its mesh from the start, so laying it later copies nothing.
                _ = filter.Mesh;
                renderer.SharedMaterials = _materials;
                trailQueueMF.Enqueue(filter);
                trailQueueMR.Enqueue(renderer);
            }
        }

        LevelInfo.RestartEvent.Add(Hide);
        LevelInfo.LevelStartEvent.Add(Show);
    }

    protected override void OnDestroy()
    {
        LevelInfo.RestartEvent.Remove(Hide);
        LevelInfo.LevelStartEvent.Remove(Show);
    }

    protected override void LateUpdate()
    {
        pos = Transform.Position;
        if (Vector3.Distance(pos, posOld) <= StepDistance || trailQueueMF.Count == 0)
        {
            return;
        }

        mf = trailQueueMF.Dequeue();
        mr = trailQueueMR.Dequeue();
        mr.Enabled = isDraw;
        mf.Transform.Position = pos;
        if (isSecond && mfOld is not null)
        {
            var left = CheckPhysics(corner_L?.Position ?? pos);
            var right = CheckPhysics(corner_R?.Position ?? pos);
            ConnectTrailPrimitives(left, right, mf, mfOld);
        }

        mfOld = mf;
        trailQueueMF.Enqueue(mf);
        trailQueueMR.Enqueue(mr);
        isSecond = true;
        posOld = pos;
    }
}
