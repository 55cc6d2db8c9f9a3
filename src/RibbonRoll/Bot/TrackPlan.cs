using System.Numerics;
using Gameplay.Doors;
using Morvane;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;

namespace RibbonRoll.Bot;

/// <summary>
/// The line the bot means to take down a level, chosen from the pieces the scene holds when the run begins: the
/// track cut into rows a short way apart and lanes across, each cell priced by what the roll would meet there
/// (spikes, red fields and shrinking parts cost, dead traps and shut doors all but forbid; green fields, growing
/// parts and coins pay), and the cheapest way through found row by row with a limit on how far the roll can move
/// sideways between rows. Levels run along +z, as every level scene does.
/// </summary>
public sealed class TrackPlan
{
    /// <summary>Metres of track between two rows.</summary>
    public const float RowStep = 0.5f;

    /// <summary>Metres between two lanes.</summary>
    public const float LaneStep = 0.1f;

    /// <summary>Farthest lane from the middle; the road is 6.2 m wide and the roll must keep off the walls.</summary>
    public const float HalfWidth = 2.4f;

    // Lanes a row may move across: 0.2 m per 0.5 m, a heading of about 22 degrees, well inside what the finger asks for.
    private const int MaxLaneShift = 2;

    // Hazards are widened by about the roll's half width and a margin for steering lag; prizes only a little,
    // so the line goes through them rather than grazing them.
    private const float HazardMargin = 0.6f;
    private const float PrizeMargin = 0.1f;

    private const float Forbidden = 10000f;
    private const float SpikeCost = 60f;
    private const float RedFieldCost = 8f;
    private const float GreenFieldPrize = -4f;
    private const float PartPrize = -12f;
    private const float BadPartCost = 25f;
    private const float CoinPrize = -0.5f;
    private const float ShiftCost = 0.05f;

    // A roll on the ground does not reach what hangs higher than this (a part over a jumper is not planned for).
    private const float ReachHeight = 1.2f;

    private readonly float[] _x;

    private TrackPlan(float startZ, float[] x, float? finishZ, IReadOnlyList<Piece> pieces)
    {
        StartZ = startZ;
        _x = x;
        FinishZ = finishZ;
        Pieces = pieces;
    }

    public float StartZ { get; }

    public float EndZ => StartZ + (_x.Length - 1) * RowStep;

    /// <summary>Where the level's finish stands, or null for a scene with none.</summary>
    public float? FinishZ { get; }

    /// <summary>What the plan was made from, in world metres.</summary>
    public IReadOnlyList<Piece> Pieces { get; }

    /// <summary>The planned sideways place at <paramref name="z"/>, between rows in a straight line.</summary>
    public float XAt(float z)
    {
        var at = (z - StartZ) / RowStep;
        if (at <= 0)
        {
            return _x[0];
        }

        if (at >= _x.Length - 1)
        {
            return _x[^1];
        }

        var i = (int)at;
        return _x[i] + (_x[i + 1] - _x[i]) * (at - i);
    }

    /// <summary>Reads the pieces of <paramref name="world"/>'s active scene and plans from the runner at <paramref name="start"/>.</summary>
    public static TrackPlan Build(World world, Vector3 start)
    {
        var pieces = ReadPieces(world, out var finishZ);
        var endZ = finishZ ?? (pieces.Count == 0 ? start.Z + 100f : pieces.Max(p => p.MaxZ) + 20f);
        var rows = Math.Max(2, (int)MathF.Ceiling((endZ - start.Z) / RowStep) + 1);
        var lanes = (int)MathF.Round(2 * HalfWidth / LaneStep) + 1;
        var cost = new float[rows, lanes];
        foreach (var piece in pieces)
        {
            Price(cost, start.Z, piece);
        }

        // Cheapest way from the runner's lane through every row: best[r, l] is the cost of reaching lane l at row r.
        var best = new float[rows, lanes];
        var from = new int[rows, lanes];
        var startLane = Math.Clamp((int)MathF.Round((start.X + HalfWidth) / LaneStep), 0, lanes - 1);
        for (var l = 0; l < lanes; l++)
        {
            best[0, l] = l == startLane ? cost[0, l] : float.PositiveInfinity;
        }

        for (var r = 1; r < rows; r++)
        {
            for (var l = 0; l < lanes; l++)
            {
                var cheapest = float.PositiveInfinity;
                var came = l;
                for (var d = -MaxLaneShift; d <= MaxLaneShift; d++)
                {
                    var p = l + d;
                    if (p < 0 || p >= lanes)
                    {
                        continue;
                    }

                    // Ties go to the straighter move, so the line does not wander where nothing is at stake.
                    var c = best[r - 1, p] + ShiftCost * Math.Abs(d);
                    if (c < cheapest || (c == cheapest && Math.Abs(d) < Math.Abs(came - l)))
                    {
                        cheapest = c;
                        came = p;
                    }
                }

                best[r, l] = cheapest + cost[r, l];
                from[r, l] = came;
            }
        }

        var end = 0;
        for (var l = 1; l < lanes; l++)
        {
            if (best[rows - 1, l] < best[rows - 1, end] ||
                (best[rows - 1, l] == best[rows - 1, end] && Math.Abs(l - lanes / 2) < Math.Abs(end - lanes / 2)))
            {
                end = l;
            }
        }

        var x = new float[rows];
        for (var r = rows - 1; r >= 0; r--)
        {
            x[r] = end * LaneStep - HalfWidth;
            end = from[r, end];
        }

        return new TrackPlan(start.Z, x, finishZ, pieces);
    }

    private static void Price(float[,] cost, float startZ, Piece piece)
    {
        var margin = piece.Price > 0 ? HazardMargin : PrizeMargin;
        var rows = cost.GetLength(0);
        var lanes = cost.GetLength(1);
        var r0 = Math.Max(0, (int)MathF.Ceiling((piece.MinZ - margin - startZ) / RowStep));
        var r1 = Math.Min(rows - 1, (int)MathF.Floor((piece.MaxZ + margin - startZ) / RowStep));
        var l0 = Math.Max(0, (int)MathF.Ceiling((piece.MinX - margin + HalfWidth) / LaneStep));
        var l1 = Math.Min(lanes - 1, (int)MathF.Floor((piece.MaxX + margin + HalfWidth) / LaneStep));
        // A prize is worth its price once, however many rows it covers; a hazard costs on every row it covers.
        var perRow = piece.Kind is PieceKind.Part or PieceKind.Coin && r1 >= r0 ? piece.Price / (r1 - r0 + 1) : piece.Price;
        for (var r = r0; r <= r1; r++)
        {
            for (var l = l0; l <= l1; l++)
            {
                cost[r, l] += perRow;
            }
        }
    }

    private static List<Piece> ReadPieces(World world, out float? finishZ)
    {
        var pieces = new List<Piece>();
        finishZ = null;
        var roots = world.Scenes.ActiveScene?.RootObjects ?? [];
        foreach (var finish in All<global::Game.Finish.Finish>(roots))
        {
            var z = finish.Transform.Position.Z;
            finishZ = finishZ is { } f ? MathF.Min(f, z) : z;
        }

        foreach (var spike in All<Spike>(roots))
        {
            Add(pieces, spike.GameObject, PieceKind.Spike, SpikeCost);
        }

        foreach (var trap in All<DeadTrap>(roots))
        {
            Add(pieces, trap.GameObject, PieceKind.DeadTrap, Forbidden);
        }

        foreach (var field in All<GrownField>(roots))
        {
            Add(pieces, field.GameObject, field.GrwnUp ? PieceKind.GreenField : PieceKind.RedField, field.GrwnUp ? GreenFieldPrize : RedFieldCost);
        }

        foreach (var part in All<PartRoll>(roots))
        {
            // A group sets its parts' kind when it starts, which may not have happened yet on the first frame.
            var grows = part.GameObject.GetComponentInParent<SlicedRoll>() is { } group ? group._rollIsGrowing : part.GrowUp;
            Add(pieces, part.GameObject, PieceKind.Part, grows ? PartPrize : BadPartCost, ReachHeight);
        }

        foreach (var coin in All<global::Game.Coin>(roots))
        {
            Add(pieces, coin.GameObject, PieceKind.Coin, CoinPrize, ReachHeight);
        }

        foreach (var door in All<DoorAnimated>(roots))
        {
            // A switch door opens on its switch, which spans the road; a locked door never opens and a door on a
            // timer is taken as shut, so the bot keeps to the open side of both.
            if (!door.Locked && door.GetComponent<AutoSwitch>() is null)
            {
                continue;
            }

            var boxes = new List<BoxCollider>();
            door.GameObject.GetComponentsInChildren(boxes);
            foreach (var box in boxes)
            {
                if (!box.isTrigger)
                {
                    AddBounds(pieces, PieceKind.ShutDoor, Forbidden, Bounds(box.Transform, box.Center, box.Size), float.PositiveInfinity);
                }
            }
        }

        return pieces;
    }

    private static void Add(List<Piece> pieces, GameObject owner, PieceKind kind, float price, float reach = float.PositiveInfinity)
    {
        if (!owner.ActiveInHierarchy)
        {
            return;
        }

        var colliders = new List<Collider>();
        owner.GetComponents(colliders);
        foreach (var collider in colliders)
        {
            switch (collider)
            {
                case BoxCollider box:
                    AddBounds(pieces, kind, price, Bounds(box.Transform, box.Center, box.Size), reach);
                    break;
                case CylinderCollider cylinder:
                    var r = cylinder.Radius;
                    AddBounds(pieces, kind, price, Bounds(cylinder.Transform, cylinder.Center, new Vector3(2 * r, cylinder.Height, 2 * r)), reach);
                    break;
            }
        }
    }

    private static void AddBounds(List<Piece> pieces, PieceKind kind, float price, (Vector3 Min, Vector3 Max) bounds, float reach)
    {
        if (bounds.Min.Y > reach)
        {
            return;
        }

        pieces.Add(new Piece(kind, price, bounds.Min.X, bounds.Max.X, bounds.Min.Z, bounds.Max.Z));
    }

    // The world box around a local box, rotation and scale included.
    private static (Vector3 Min, Vector3 Max) Bounds(Transform transform, Vector3 center, Vector3 size)
    {
        var matrix = transform.LocalToWorldMatrix;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < 8; i++)
        {
            var corner = center + 0.5f * size * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var world = Vector3.Transform(corner, matrix);
            min = Vector3.Min(min, world);
            max = Vector3.Max(max, world);
        }

        return (min, max);
    }

    private static List<T> All<T>(IReadOnlyList<GameObject> roots)
        where T : Component
    {
        var found = new List<T>();
        foreach (var root in roots)
        {
            root.GetComponentsInChildren(found);
        }

        return found;
    }
}

public enum PieceKind
{
    Spike,
    DeadTrap,
    RedField,
    GreenField,
    Part,
    Coin,
    ShutDoor,
}

/// <summary>A piece's ground box in world metres and what the plan counts it at (above 0 costs, below 0 pays).</summary>
public readonly record struct Piece(PieceKind Kind, float Price, float MinX, float MaxX, float MinZ, float MaxZ);
