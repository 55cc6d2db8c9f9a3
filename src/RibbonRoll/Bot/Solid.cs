using System.Numerics;
using RibbonRoll.Engine.Physics;

namespace RibbonRoll.Bot;

/// <summary>
/// A collider seen as a box in the world: where it stands on the ground plane (the convex outline of its
/// corners, seen from above) and how high its top is over a point. Rotation and scale are taken in, so a door
/// leaf turned 56 degrees or a hill's tilted slab covers exactly the ground it covers. Spheres, capsules and
/// cylinders count as their bounding box, which only makes them a little larger.
/// </summary>
public sealed class Solid
{
    private readonly Matrix4x4 _toLocal;
    private readonly Vector3 _min;
    private readonly Vector3 _max;
    private readonly Vector2[] _outline;

    private Solid(Matrix4x4 toWorld, Vector3 center, Vector3 size)
    {
        _min = center - 0.5f * size;
        _max = center + 0.5f * size;
        Matrix4x4.Invert(toWorld, out _toLocal);
        var corners = new Vector2[8];
        var low = new Vector3(float.PositiveInfinity);
        var high = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? _min.X : _max.X, (i & 2) == 0 ? _min.Y : _max.Y, (i & 4) == 0 ? _min.Z : _max.Z);
            var world = Vector3.Transform(corner, toWorld);
            corners[i] = new Vector2(world.X, world.Z);
            low = Vector3.Min(low, world);
            high = Vector3.Max(high, world);
        }

        Min = low;
        Max = high;
        _outline = Hull(corners);
    }

    /// <summary>The world box around the solid.</summary>
    public Vector3 Min { get; }

    public Vector3 Max { get; }

    /// <summary>The solid of <paramref name="collider"/> where its object stands now; null for a mesh collider or a degenerate box.</summary>
    public static Solid? Of(PhysicsCollider collider)
    {
        Vector3 size;
        switch (collider)
        {
            case BoxCollider box:
                size = box.Size;
                break;
            case CylinderCollider cylinder:
                var along = cylinder.Height;
                var across = 2f * cylinder.Radius;
                size = cylinder.Direction switch
                {
                    0 => new Vector3(along, across, across),
                    2 => new Vector3(across, across, along),
                    _ => new Vector3(across, along, across),
                };
                break;
            case SphereCollider sphere:
                size = new Vector3(2f * sphere.Radius);
                break;
            case CapsuleCollider capsule:
                size = new Vector3(2f * capsule.Radius, MathF.Max(capsule.Height, 2f * capsule.Radius), 2f * capsule.Radius);
                break;
            default:
                return null;
        }

        return Of(collider.Transform.LocalToWorldMatrix, collider.Center, size);
    }

    /// <summary>A box of <paramref name="size"/> around <paramref name="center"/> in the space <paramref name="toWorld"/> maps to the world.</summary>
    public static Solid? Of(Matrix4x4 toWorld, Vector3 center, Vector3 size)
    {
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f) || !float.IsFinite(size.X + size.Y + size.Z) ||
            MathF.Abs(toWorld.GetDeterminant()) < 1e-12f)
        {
            return null;
        }

        return new Solid(toWorld, center, size);
    }

    /// <summary>
    /// Whether the point (x, z) of the ground plane is under the solid or within <paramref name="margin"/> of its
    /// outline; with a negative margin, whether it is at least that far inside.
    /// </summary>
    public bool Covers(float x, float z, float margin = 0f)
    {
        var grow = MathF.Max(margin, 0f);
        if (x < Min.X - grow || x > Max.X + grow || z < Min.Z - grow || z > Max.Z + grow)
        {
            return false;
        }

        var p = new Vector2(x, z);
        var inside = true;
        var nearest = float.PositiveInfinity;
        for (var i = 0; i < _outline.Length; i++)
        {
            var a = _outline[i];
            var b = _outline[(i + 1) % _outline.Length];
            var edge = b - a;
            // The outline runs counter-clockwise, so a point on the right of an edge is outside it.
            if (edge.X * (p.Y - a.Y) - edge.Y * (p.X - a.X) < 0f)
            {
                inside = false;
            }

            var t = Math.Clamp(Vector2.Dot(p - a, edge) / MathF.Max(edge.LengthSquared(), 1e-12f), 0f, 1f);
            nearest = MathF.Min(nearest, Vector2.Distance(p, a + t * edge));
        }

        return margin >= 0f ? inside || nearest <= margin : inside && nearest >= -margin;
    }

    /// <summary>The height of the solid's top straight above (x, z), or negative infinity where it is not there.</summary>
    public float TopAt(float x, float z)
    {
        if (x < Min.X || x > Max.X || z < Min.Z || z > Max.Z)
        {
            return float.NegativeInfinity;
        }

        // A ray straight down from above the solid, met with the box in its own space.
        var from = new Vector3(x, Max.Y + 1f, z);
        var origin = Vector3.Transform(from, _toLocal);
        var direction = Vector3.TransformNormal(-Vector3.UnitY, _toLocal);
        var enter = float.NegativeInfinity;
        var leave = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < _min[axis] || o > _max[axis])
                {
                    return float.NegativeInfinity;
                }

                continue;
            }

            var t0 = (_min[axis] - o) / d;
            var t1 = (_max[axis] - o) / d;
            enter = MathF.Max(enter, MathF.Min(t0, t1));
            leave = MathF.Min(leave, MathF.Max(t0, t1));
        }

        return enter <= leave && leave >= 0f ? from.Y - MathF.Max(enter, 0f) : float.NegativeInfinity;
    }

    private static Vector2[] Hull(Vector2[] points)
    {
        // Monotone chain, counter-clockwise, without repeated points.
        var sorted = points.Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();
        if (sorted.Length < 3)
        {
            return sorted;
        }

        var hull = new Vector2[2 * sorted.Length];
        var k = 0;
        foreach (var p in sorted)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], p) <= 0f)
            {
                k--;
            }

            hull[k++] = p;
        }

        var lower = k + 1;
        for (var i = sorted.Length - 2; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], sorted[i]) <= 0f)
            {
                k--;
            }

            hull[k++] = sorted[i];
        }

        k--;
        return hull[..k];
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
