using System.Numerics;
using Morvane;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;
using RibbonRoll.Engine.Rendering;

namespace RibbonRoll.Game.Tests.Trail;

/// <summary>
/// A trail on its own: ground boxes on <see cref="GroundLayer"/>, a switched-off segment template with three
/// material slots, and the trail object with its two corners 0.45 to either side. Tests move the trail by hand.
/// </summary>
internal sealed class TrailRig
{
    public const int GroundLayer = 3;

    public GameFixture Game = null!;
    public Shaving Trail = null!;
    public GameObject Template = null!;
    public Material[] TemplateMaterials = null!;

    /// <summary>Builds the rig; <paramref name="ground"/> adds level geometry before the trail exists.</summary>
    public static TrailRig Make(Action<World>? ground = null, Vector3? start = null)
    {
        var rig = new TrailRig { Game = new GameFixture() };
        rig.Game.WithScenes(("L", (w, _) =>
        {
            ground?.Invoke(w);
            rig.TemplateMaterials =
            [
                new Material("ribbon") { Color = new Vector4(1, 1, 1, 1) },
                new Material("sheen", ShaderKind.Transparent) { Color = new Vector4(1, 1, 1, 0.2f) },
                new Material("glow", ShaderKind.Additive),
            ];
            rig.Template = Build.Object(w, "Segment", active: false, components: o =>
            {
                o.AddComponent<MeshFilter>().sharedMesh = SegmentMesh();
                o.AddComponent<MeshRenderer>().SharedMaterials = rig.TemplateMaterials;
            });
            var trail = Build.Object(w, "Trail", components: o =>
            {
                o.Transform.Position = start ?? Vector3.Zero;
                rig.Trail = o.AddComponent<Shaving>();
                rig.Trail._PrimitiveTrail = rig.Template;
                rig.Trail._checkMask = 1 << GroundLayer;
            });
            rig.Trail.corner_L = Build.Object(w, "Corner_L", trail.Transform).Transform;
            rig.Trail.corner_L.LocalPosition = new Vector3(-0.45f, 0, 0);
            rig.Trail.corner_R = Build.Object(w, "Corner_R", trail.Transform).Transform;
            rig.Trail.corner_R.LocalPosition = new Vector3(0.45f, 0, 0);
        }
        ));
        rig.Game.Frames();
        return rig;
    }

    /// <summary>The content's segment shape: front right, back right, back left, front left, facing up.</summary>
    public static Mesh SegmentMesh()
    {
        var mesh = new Mesh("segment");
        mesh.SetVertices([new(0.45f, 0.01f, 0), new(0.45f, 0.01f, -0.1f), new(-0.45f, 0.01f, -0.1f), new(-0.45f, 0.01f, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        mesh.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        return mesh;
    }

    /// <summary>A static box on the ground layer whose top face is at <paramref name="top"/> (before rotation).</summary>
    public static GameObject Ground(World w, float top, Vector3? size = null, float tiltX = 0f, float z = 0f)
    {
        var extents = size ?? new Vector3(20f, 1f, 400f);
        return Build.Object(w, "Ground", components: o =>
        {
            o.Layer = GroundLayer;
            o.Transform.Position = new Vector3(0f, top - extents.Y / 2f, z);
            o.Transform.Rotation = Rotations.FromEuler(tiltX, 0f, 0f);
            o.AddComponent<BoxCollider>().size = extents;
        });
    }

    /// <summary>Moves the trail to <paramref name="position"/> and runs a frame.</summary>
    public void MoveTo(Vector3 position)
    {
        Trail.Transform.Position = position;
        Game.Frames();
    }

    /// <summary>Moves the trail forward in <paramref name="count"/> steps of <paramref name="step"/>, one frame each.</summary>
    public void Lay(int count, float step = 0.2f)
    {
        for (var i = 0; i < count; i++)
        {
            MoveTo(Trail.Transform.Position + new Vector3(0f, 0f, step));
        }
    }

    /// <summary>Vertex <paramref name="index"/> of a segment, in world space.</summary>
    public static Vector3 WorldVertex(MeshFilter segment, int index) =>
        segment.Transform.TransformPoint(segment.Mesh.Vertices[index]);

    public List<GameObject> Segments() =>
        Game.World.Scenes.ActiveScene!.RootObjects.Where(o => o.Name.StartsWith("Trail") && o.Name != "Trail").ToList();
}

/// <summary>Compares vectors component by component within a tolerance.</summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

    public int GetHashCode(Vector3 v) => 0;
}
