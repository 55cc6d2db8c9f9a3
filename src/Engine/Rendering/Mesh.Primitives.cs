using System.Numerics;

namespace RibbonRoll.Engine.Rendering;

/// <summary>The built-in shapes, all one unit across and centred on their own origin.</summary>
public enum PrimitiveShape
{
    /// <summary>1 x 1 x 1.</summary>
    Cube,

    /// <summary>Diameter 1.</summary>
    Sphere,

    /// <summary>Height 1 along +y, diameter 1.</summary>
    Cylinder,

    /// <summary>Height 1, tip at +y, base of diameter 1 at y = -0.5.</summary>
    Cone,

    /// <summary>1 x 1 in the xz plane, facing +y.</summary>
    Plane,

    /// <summary>1 x 1 in the xy plane, facing -z (towards a camera that looks along +z).</summary>
    Quad,
}

public sealed partial class Mesh
{
    private static readonly Mesh?[] Shared = new Mesh?[6];
    private static readonly Lock SharedLock = new();

    /// <summary>
    /// The shared, read-only mesh of a shape. Every renderer that uses it draws in the same batch. Safe from any
    /// thread; the meshes live for the whole process.
    /// </summary>
    public static Mesh Primitive(PrimitiveShape shape)
    {
        lock (SharedLock)
        {
            if (Shared[(int)shape] is { } shared)
            {
                return shared;
            }

            var mesh = Create(shape).Freeze();
            // A round shape far away covers a few dozen pixels: a half or a quarter of the triangles draws the same outline
            // to within a pixel, and a software rasteriser pays for every triangle on the main thread.
            mesh.SetFarDetail(shape switch
            {
                PrimitiveShape.Sphere => CreateSphere(12, 7).Freeze(),
                PrimitiveShape.Cylinder => CreateCylinder(12).Freeze(),
                PrimitiveShape.Cone => CreateCone(12).Freeze(),
                _ => null,
            });
            return Shared[(int)shape] = mesh;
        }
    }

    /// <summary>Finds a shared primitive by its name ("Cube", "Sphere", ...), ignoring case; for content files.</summary>
    public static bool TryGetPrimitive(string name, out Mesh mesh)
    {
        if (!string.IsNullOrEmpty(name) && char.IsLetter(name[0]) &&
            Enum.TryParse<PrimitiveShape>(name, ignoreCase: true, out var shape) && Enum.IsDefined(shape))
        {
            mesh = Primitive(shape);
            return true;
        }

        mesh = null!;
        return false;
    }

    /// <summary>A new, writable mesh of <paramref name="shape"/>.</summary>
    public static Mesh Create(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => CreateCube(),
        PrimitiveShape.Sphere => CreateSphere(),
        PrimitiveShape.Cylinder => CreateCylinder(),
        PrimitiveShape.Cone => CreateCone(),
        PrimitiveShape.Plane => CreatePlane(),
        PrimitiveShape.Quad => CreateQuad(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    public static Mesh CreateCube()
    {
        var b = new Builder("Cube");
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            var up = MathF.Abs(n.Y) > 0.5f ? new Vector3(0, 0, n.Y) : Vector3.UnitY;
            b.Face(n * 0.5f, Vector3.Cross(n, up) * 0.5f, up * 0.5f, n);
        }

        return b.Build(orientOutward: false);
    }

    public static Mesh CreateQuad()
    {
        var b = new Builder("Quad");
        b.Face(Vector3.Zero, new Vector3(0.5f, 0, 0), new Vector3(0, 0.5f, 0), -Vector3.UnitZ);
        return b.Build(orientOutward: false);
    }

    public static Mesh CreatePlane()
    {
        var b = new Builder("Plane");
        b.Face(Vector3.Zero, new Vector3(0.5f, 0, 0), new Vector3(0, 0, 0.5f), Vector3.UnitY);
        return b.Build(orientOutward: false);
    }

    public static Mesh CreateSphere(int segments = 24, int rings = 14)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder("Sphere");
        for (var r = 0; r <= rings; r++)
        {
            var v = (float)r / rings;
            var theta = v * MathF.PI;
            for (var s = 0; s <= segments; s++)
            {
                var u = (float)s / segments;
                var phi = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(n * 0.5f, n, new Vector2(u, 1f - v));
            }
        }

        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var i = r * row + s;
                b.Triangle(i, i + row, i + row + 1);
                b.Triangle(i, i + row + 1, i + 1);
            }
        }

        return b.Build(orientOutward: true);
    }

    public static Mesh CreateCylinder(int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new Builder("Cylinder");
        Side(b, segments, 0.5f, 0.5f, new Vector2(1f, 0f));
        Cap(b, segments, 0.5f, 1f);
        Cap(b, segments, -0.5f, -1f);
        return b.Build(orientOutward: true);
    }

    public static Mesh CreateCone(int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new Builder("Cone");
        // Slope normal of a cone of radius 0.5 and height 1: (cos, 0.5, sin) normalised.
        Side(b, segments, 0.5f, 0f, Vector2.Normalize(new Vector2(1f, 0.5f)));
        Cap(b, segments, -0.5f, -1f);
        return b.Build(orientOutward: true);
    }

    private static void Side(Builder b, int segments, float bottomRadius, float topRadius, Vector2 slope)
    {
        var start = b.Count;
        for (var s = 0; s <= segments; s++)
        {
            var u = (float)s / segments;
            var phi = u * MathF.Tau;
            var (sin, cos) = MathF.SinCos(phi);
            var n = new Vector3(cos * slope.X, slope.Y, sin * slope.X);
            b.Vertex(new Vector3(cos * bottomRadius, -0.5f, sin * bottomRadius), n, new Vector2(u, 0f));
            b.Vertex(new Vector3(cos * topRadius, 0.5f, sin * topRadius), n, new Vector2(u, 1f));
        }

        for (var s = 0; s < segments; s++)
        {
            var i = start + s * 2;
            b.Triangle(i, i + 1, i + 3);
            b.Triangle(i, i + 3, i + 2);
        }
    }

    private static void Cap(Builder b, int segments, float y, float normalY)
    {
        var n = new Vector3(0, normalY, 0);
        var centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (var s = 0; s <= segments; s++)
        {
            var (sin, cos) = MathF.SinCos((float)s / segments * MathF.Tau);
            b.Vertex(new Vector3(cos * 0.5f, y, sin * 0.5f), n, new Vector2(0.5f + cos * 0.5f, 0.5f + sin * 0.5f));
        }

        for (var s = 0; s < segments; s++)
        {
            b.Triangle(centre, centre + 1 + s, centre + 2 + s);
        }
    }

    /// <summary>Collects vertices and triangles for the factories; load-time only.</summary>
    private sealed class Builder(string name)
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _indices = new();

        public int Count => _positions.Count;

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uv.Add(uv);
            return _positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            var area = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]).LengthSquared();
            if (area > 1e-12f)
            {
                _indices.Add(a);
                _indices.Add(b);
                _indices.Add(c);
            }
        }

        /// <summary>A square face: corners centre -/+ right -/+ up, listed clockwise as seen from the front.</summary>
        public void Face(Vector3 centre, Vector3 right, Vector3 up, Vector3 normal)
        {
            var i = Vertex(centre - right - up, normal, new Vector2(0, 0));
            Vertex(centre - right + up, normal, new Vector2(0, 1));
            Vertex(centre + right + up, normal, new Vector2(1, 1));
            Vertex(centre + right - up, normal, new Vector2(1, 0));
            Triangle(i, i + 1, i + 2);
            Triangle(i, i + 2, i + 3);
        }

        public Mesh Build(bool orientOutward)
        {
            if (orientOutward)
            {
                // The solids are convex around their origin: turn every triangle whose front faces inwards.
                for (var i = 0; i < _indices.Count; i += 3)
                {
                    Vector3 a = _positions[_indices[i]], b = _positions[_indices[i + 1]], c = _positions[_indices[i + 2]];
                    if (Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) < 0f)
                    {
                        (_indices[i + 1], _indices[i + 2]) = (_indices[i + 2], _indices[i + 1]);
                    }
                }
            }

            var mesh = new Mesh(name);
            mesh.SetVertices(_positions.ToArray());
            mesh.SetNormals(_normals.ToArray());
            mesh.SetUVs(_uv.ToArray());
            mesh.SetTriangles(_indices.ToArray());
            return mesh;
        }
    }
}
