using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;

namespace RibbonRoll.Bot;

/// <summary>
/// The ground the roll runs on, read from the solid colliders of the scene: the height of the highest top over
/// a fine grid of points (every 10 cm along and across), or negative infinity where nothing is under a point. A
/// wall, a funnel, a hill's slab or a ramp is just what it is here; what the roll can climb and where the road
/// ends is the planner's reading of these heights. Colliders of the runner and of doors are left out: doors
/// move, and the planner takes them from their own pieces.
/// </summary>
public sealed class RoadMap
{
    /// <summary>Metres between two points of the grid, along and across.</summary>
    public const float Spacing = 0.1f;

    private readonly float[,] _top;

    private RoadMap(float startZ, float minX, float[,] top)
    {
        StartZ = startZ;
        MinX = minX;
        _top = top;
    }

    public float StartZ { get; }

    public float MinX { get; }

    public float EndZ => StartZ + (_top.GetLength(0) - 1) * Spacing;

    public float MaxX => MinX + (_top.GetLength(1) - 1) * Spacing;

    /// <summary>Reads every solid collider of the active scene over z in [<paramref name="startZ"/>, <paramref name="endZ"/>] and x within <paramref name="halfWidth"/> of the middle.</summary>
    public static RoadMap Read(World world, float startZ, float endZ, float halfWidth, Transform? runner)
    {
        var rows = Math.Max(2, (int)MathF.Ceiling((endZ - startZ) / Spacing) + 1);
        var columns = Math.Max(2, (int)MathF.Ceiling(2f * halfWidth / Spacing) + 1);
        var top = new float[rows, columns];
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                top[r, c] = float.NegativeInfinity;
            }
        }

        var map = new RoadMap(startZ, -halfWidth, top);
        var own = runner?.Root;
        foreach (var collider in Scan.All<PhysicsCollider>(world))
        {
            if (collider.isTrigger || !collider.IsActiveAndEnabled || (own is not null && collider.Transform.Root == own) ||
                collider.GameObject.GetComponentInParent<Gameplay.Doors.DoorBase>() is not null)
            {
                continue;
            }

            if (Solid.Of(collider) is { } solid)
            {
                map.Add(solid);
            }
        }

        return map;
    }

    /// <summary>The height of the highest top at the grid point nearest (x, z); negative infinity off the map or over nothing.</summary>
    public float TopAt(float x, float z)
    {
        var r = (int)MathF.Round((z - StartZ) / Spacing);
        var c = (int)MathF.Round((x - MinX) / Spacing);
        return r < 0 || c < 0 || r >= _top.GetLength(0) || c >= _top.GetLength(1) ? float.NegativeInfinity : _top[r, c];
    }

    /// <summary>The highest top over the box [x0, x1] × [z0, z1]; negative infinity when nothing is under any of its points.</summary>
    public float HighestIn(float x0, float x1, float z0, float z1)
    {
        var r0 = Math.Max(0, (int)MathF.Ceiling((z0 - StartZ) / Spacing - 1e-3f));
        var r1 = Math.Min(_top.GetLength(0) - 1, (int)MathF.Floor((z1 - StartZ) / Spacing + 1e-3f));
        var c0 = Math.Max(0, (int)MathF.Ceiling((x0 - MinX) / Spacing - 1e-3f));
        var c1 = Math.Min(_top.GetLength(1) - 1, (int)MathF.Floor((x1 - MinX) / Spacing + 1e-3f));
        var highest = float.NegativeInfinity;
        for (var r = r0; r <= r1; r++)
        {
            for (var c = c0; c <= c1; c++)
            {
                highest = MathF.Max(highest, _top[r, c]);
            }
        }

        return highest;
    }

    /// <summary>The lowest top over the box, a point over nothing counting as negative infinity.</summary>
    public float LowestIn(float x0, float x1, float z0, float z1)
    {
        var r0 = Math.Max(0, (int)MathF.Ceiling((z0 - StartZ) / Spacing - 1e-3f));
        var r1 = Math.Min(_top.GetLength(0) - 1, (int)MathF.Floor((z1 - StartZ) / Spacing + 1e-3f));
        var c0 = Math.Max(0, (int)MathF.Ceiling((x0 - MinX) / Spacing - 1e-3f));
        var c1 = Math.Min(_top.GetLength(1) - 1, (int)MathF.Floor((x1 - MinX) / Spacing + 1e-3f));
        var lowest = float.PositiveInfinity;
        for (var r = r0; r <= r1; r++)
        {
            for (var c = c0; c <= c1; c++)
            {
                lowest = MathF.Min(lowest, _top[r, c]);
            }
        }

        return lowest;
    }

    private void Add(Solid solid)
    {
        var r0 = Math.Max(0, (int)MathF.Ceiling((solid.Min.Z - StartZ) / Spacing));
        var r1 = Math.Min(_top.GetLength(0) - 1, (int)MathF.Floor((solid.Max.Z - StartZ) / Spacing));
        var c0 = Math.Max(0, (int)MathF.Ceiling((solid.Min.X - MinX) / Spacing));
        var c1 = Math.Min(_top.GetLength(1) - 1, (int)MathF.Floor((solid.Max.X - MinX) / Spacing));
        for (var r = r0; r <= r1; r++)
        {
            var z = StartZ + r * Spacing;
            for (var c = c0; c <= c1; c++)
            {
                var y = solid.TopAt(MinX + c * Spacing, z);
                if (y > _top[r, c])
                {
                    _top[r, c] = y;
                }
            }
        }
    }
}

/// <summary>Finding components in the active scene, once per plan (never per frame).</summary>
internal static class Scan
{
    public static List<T> All<T>(World world)
        where T : Component
    {
        var found = new List<T>();
        foreach (var root in world.Scenes.ActiveScene?.RootObjects ?? [])
        {
            root.GetComponentsInChildren(found);
        }

        return found;
    }
}
