using System.Numerics;
using RibbonRoll.Engine.Rendering;
using Shared;

namespace Morvane;

/// <summary>
/// The flat meshes of the cue shapes, made in code once per world and shared by every cue, so all signs of one
/// shape draw as one instanced batch. Each shape lies in the xz plane facing +y, one metre across (its fill
/// within x, z of -0.5..0.5, its "top" toward +z), white in its vertex colours; the outlined form adds a dark
/// band of <see cref="OutlineWidth"/> around the fill, beside it rather than under it, so nothing fights for depth.
/// The meshes are never edited after they are made. Main thread only.
/// </summary>
internal sealed class CueShapes
{
    /// <summary>Width of the dark band of an outlined shape, as a share of the shape's size.</summary>
    public const float OutlineWidth = 0.085f;

    private static readonly Vector4 Fill = Vector4.One;
    private static readonly Vector4 Edge = new(0.06f, 0.06f, 0.11f, 1f);

    private static readonly int Count = Enum.GetValues<CueShape>().Length;

    private readonly Mesh?[] _plain = new Mesh?[Count];
    private readonly Mesh?[] _outlined = new Mesh?[Count];

    /// <summary>The signs' look where a cue names none: a translucent white.</summary>
    public Material SignMaterial { get; } = new("Cue sign", ShaderKind.Transparent)
    {
        Color = new Vector4(1f, 1f, 1f, 0.85f),
        DoubleSided = true,
        RenderOrder = 1,
    };

    /// <summary>The high-contrast look where a cue names none: an opaque white that ignores the light.</summary>
    public Material StrongMaterial { get; } = new("Cue sign strong", ShaderKind.Unlit) { DoubleSided = true };

    /// <summary>The shapes of the world current on this thread.</summary>
    public static CueShapes Current => GameContext.Current.CueShapes ??= new CueShapes();

    public Mesh Get(CueShape shape, bool outlined)
    {
        var cache = outlined ? _outlined : _plain;
        return cache[(int)shape] ??= Build(shape, outlined);
    }

    internal static Mesh Build(CueShape shape, bool outlined)
    {
        var mesh = new ShapeMesh();
        if (shape == CueShape.Ring)
        {
            var outer = Circle(0.5f, 40);
            var inner = Circle(0.29f, 40);
            mesh.Band(inner, outer, Fill);
            if (outlined)
            {
                mesh.Band(outer, Offset(outer, OutlineWidth), Edge);
                mesh.Band(Offset(inner, -OutlineWidth), inner, Edge);
            }
        }
        else
        {
            var loop = Loop(shape);
            mesh.Fan(loop, Fill);
            if (outlined)
            {
                mesh.Band(loop, Offset(loop, OutlineWidth), Edge);
            }
        }

        return mesh.ToMesh("Cue " + shape + (outlined ? " outlined" : ""));
    }

    /// <summary>The outline of a filled shape, counter-clockwise in (x, z), star-shaped about the origin so a fan fills it.</summary>
    private static Vector2[] Loop(CueShape shape) => shape switch
    {
        CueShape.Plus => Plus(0.5f, 0.13f),
        CueShape.Minus => [new(-0.5f, -0.13f), new(0.5f, -0.13f), new(0.5f, 0.13f), new(-0.5f, 0.13f)],
        CueShape.Cross => Rotate(Plus(0.5f, 0.11f), MathF.PI / 4f),
        CueShape.Triangle => Polygon(3, 0.56f, 90f, shiftZ: -0.06f),
        CueShape.Diamond => [new(0f, -0.5f), new(0.36f, 0f), new(0f, 0.5f), new(-0.36f, 0f)],
        CueShape.Square => [new(-0.4f, -0.4f), new(0.4f, -0.4f), new(0.4f, 0.4f), new(-0.4f, 0.4f)],
        CueShape.Hexagon => Polygon(6, 0.48f, 90f),
        CueShape.Star => Star(5, 0.54f, 0.23f),
        CueShape.Dot => Circle(0.4f, 32),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "no outline for this shape"),
    };

    private static Vector2[] Plus(float half, float arm) =>
    [
        new(arm, -half), new(arm, -arm), new(half, -arm), new(half, arm), new(arm, arm), new(arm, half),
        new(-arm, half), new(-arm, arm), new(-half, arm), new(-half, -arm), new(-arm, -arm), new(-arm, -half),
    ];

    private static Vector2[] Polygon(int sides, float radius, float firstDegrees, float shiftZ = 0f)
    {
        var points = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var (sin, cos) = MathF.SinCos((firstDegrees + (360f * i / sides)) * MathF.PI / 180f);
            points[i] = new Vector2(radius * cos, (radius * sin) + shiftZ);
        }

        return points;
    }

    private static Vector2[] Star(int points, float outer, float inner)
    {
        var loop = new Vector2[points * 2];
        for (var i = 0; i < loop.Length; i++)
        {
            var radius = i % 2 == 0 ? outer : inner;
            var (sin, cos) = MathF.SinCos((MathF.PI / 2f) + (MathF.PI * i / points));
            loop[i] = new Vector2(radius * cos, radius * sin);
        }

        return loop;
    }

    private static Vector2[] Circle(float radius, int segments) => Polygon(segments, radius, 0f);

    private static Vector2[] Rotate(Vector2[] loop, float radians)
    {
        var (sin, cos) = MathF.SinCos(radians);
        for (var i = 0; i < loop.Length; i++)
        {
            var p = loop[i];
            loop[i] = new Vector2((p.X * cos) - (p.Y * sin), (p.X * sin) + (p.Y * cos));
        }

        return loop;
    }

    /// <summary>
    /// The loop moved outward (inward for a negative width) by <paramref name="width"/>, corners mitred; sharp
    /// points are cut at 2.5 widths so a star's tips do not turn into spikes.
    /// </summary>
    private static Vector2[] Offset(Vector2[] loop, float width)
    {
        var result = new Vector2[loop.Length];
        for (var i = 0; i < loop.Length; i++)
        {
            var previous = loop[(i + loop.Length - 1) % loop.Length];
            var current = loop[i];
            var next = loop[(i + 1) % loop.Length];
            var n0 = OutwardNormal(previous, current);
            var n1 = OutwardNormal(current, next);
            var bisector = Vector2.Normalize(n0 + n1);
            var length = MathF.Min(1f / MathF.Max(Vector2.Dot(bisector, n0), 1e-3f), 2.5f);
            result[i] = current + (bisector * (width * length));
        }

        return result;
    }

    /// <summary>For a counter-clockwise loop the outside is on the right of each edge.</summary>
    private static Vector2 OutwardNormal(Vector2 from, Vector2 to)
    {
        var edge = Vector2.Normalize(to - from);
        return new Vector2(edge.Y, -edge.X);
    }

    /// <summary>Collects flat triangles and turns them into a mesh facing +y.</summary>
    private sealed class ShapeMesh
    {
        private readonly List<Vector3> _vertices = new();
        private readonly List<Vector4> _colours = new();
        private readonly List<int> _triangles = new();

        /// <summary>Fills a star-shaped loop from the origin.</summary>
        public void Fan(Vector2[] loop, Vector4 colour)
        {
            var centre = Add(Vector2.Zero, colour);
            var first = _vertices.Count;
            foreach (var p in loop)
            {
                Add(p, colour);
            }

            for (var i = 0; i < loop.Length; i++)
            {
                Triangle(centre, first + i, first + ((i + 1) % loop.Length));
            }
        }

        /// <summary>Fills the strip between two loops of the same length, point i of one facing point i of the other.</summary>
        public void Band(Vector2[] inner, Vector2[] outer, Vector4 colour)
        {
            var a = _vertices.Count;
            foreach (var p in inner)
            {
                Add(p, colour);
            }

            var b = _vertices.Count;
            foreach (var p in outer)
            {
                Add(p, colour);
            }

            for (var i = 0; i < inner.Length; i++)
            {
                var j = (i + 1) % inner.Length;
                Triangle(a + i, b + i, b + j);
                Triangle(a + i, b + j, a + j);
            }
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name);
            var vertices = _vertices.ToArray();
            mesh.SetVertices(vertices);
            var normals = new Vector3[vertices.Length];
            var uv = new Vector2[vertices.Length];
            for (var i = 0; i < vertices.Length; i++)
            {
                normals[i] = Vector3.UnitY;
                uv[i] = new Vector2(vertices[i].X + 0.5f, vertices[i].Z + 0.5f);
            }

            mesh.SetNormals(normals);
            mesh.SetUVs(uv);
            mesh.SetColors(_colours.ToArray());
            mesh.SetTriangles(_triangles.ToArray());
            return mesh;
        }

        private int Add(Vector2 p, Vector4 colour)
        {
            _vertices.Add(new Vector3(p.X, 0f, p.Y));
            _colours.Add(colour);
            return _vertices.Count - 1;
        }

        /// <summary>Front faces are clockwise seen from the front, here from above: a counter-clockwise triple is turned round.</summary>
        private void Triangle(int i, int j, int k)
        {
            var a = _vertices[i];
            var b = _vertices[j];
            var c = _vertices[k];
            var turn = ((b.X - a.X) * (c.Z - a.Z)) - ((b.Z - a.Z) * (c.X - a.X));
            if (turn > 0f)
            {
                (j, k) = (k, j);
            }

            _triangles.Add(i);
            _triangles.Add(j);
            _triangles.Add(k);
        }
    }
}
