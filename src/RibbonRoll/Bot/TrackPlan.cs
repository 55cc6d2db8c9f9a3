using RibbonRoll.Engine;

namespace RibbonRoll.Bot;

/// <summary>
/// The line the bot means to take down a level from where the runner is now: the road cut into rows a short way
/// apart and lanes across the runner's whole lane, and the cheapest way through found row by row with a limit
/// on how far the roll moves sideways between rows. What blocks the roll comes from the ground map: a step up
/// higher than a roll climbs (walls, funnels, a narrowed road) is forbidden, and so is a pit unless a jumper on
/// the line has thrown the roll into the air over it. Doors are forbidden while shut: a locked one always, a
/// switch door unless the line runs over its plate first, a timer door unless it will stand open while the
/// roll passes. The roll's size is followed along the line: a line that takes it under the losing bound is
/// forbidden, and what makes it grow is worth more the smaller it is. Levels run along +z, as every level does.
/// </summary>
public sealed class TrackPlan
{
    /// <summary>Metres of track between two rows.</summary>
    public const float RowStep = 0.5f;

    /// <summary>Metres between two lanes.</summary>
    public const float LaneStep = 0.1f;

    private readonly float[] _x;
    private readonly float[] _scale;
    private readonly bool[] _air;

    private TrackPlan(float startZ, float[] x, float[] scale, bool[] air, float? finishZ, IReadOnlyList<Piece> pieces, IReadOnlyList<DoorBook.Entry> openDoors)
    {
        StartZ = startZ;
        _x = x;
        _scale = scale;
        _air = air;
        FinishZ = finishZ;
        Pieces = pieces;
        OpenDoors = openDoors;
    }

    public float StartZ { get; }

    public float EndZ => StartZ + (_x.Length - 1) * RowStep;

    /// <summary>Where the level's finish stands, or null for a scene with none.</summary>
    public float? FinishZ { get; }

    /// <summary>What the plan was made from, in world metres.</summary>
    public IReadOnlyList<Piece> Pieces { get; }

    /// <summary>The doors the line goes through, as open when the roll gets there.</summary>
    public IReadOnlyList<DoorBook.Entry> OpenDoors { get; }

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

    /// <summary>The roll's normalized size the plan expects at <paramref name="z"/>.</summary>
    public float ScaleAt(float z) => _scale[Row(z)];

    /// <summary>Whether the plan has the roll in the air at <paramref name="z"/>, thrown by a jumper.</summary>
    public bool AirborneAt(float z) => _air[Row(z)];

    private int Row(float z) => Math.Clamp((int)MathF.Round((z - StartZ) / RowStep), 0, _x.Length - 1);

    /// <summary>
    /// Plans from the runner at <paramref name="runner"/> at game time <paramref name="now"/>. <paramref name="speed"/>
    /// is the runner's forward speed now (0 before the start); <paramref name="boostUntil"/> is the game time an
    /// acceleration strip already behind the runner holds its speed until (negative infinity for none).
    /// </summary>
    public static TrackPlan Build(World world, Transform runner, RoadMap map, DoorBook doors, RollModel roll, double now, float speed, double boostUntil = double.NegativeInfinity)
    {
        var start = runner.Position;
        var ground = map.HighestIn(start.X - 0.2f, start.X + 0.2f, start.Z - 0.5f, start.Z + 0.5f);
        if (float.IsNegativeInfinity(ground))
        {
            ground = start.Y - 0.5f;
        }

        var pieces = Piece.Read(world, doors, ground);
        var finishZ = FinishOf(world);
        var endZ = MathF.Min(map.EndZ, finishZ ?? (pieces.Count == 0 ? start.Z + 100f : pieces.Max(p => p.MaxZ) + 20f));
        var grid = new PlanGrid(map, roll, pieces, start, MathF.Max(endZ, start.Z + RowStep), ground, now, speed, boostUntil);

        // Switch doors count as open while the line crosses their plates; one that the line passes without its
        // plate is shut for the next try.
        var shut = new HashSet<DoorBook.Entry>(doors.Doors.Where(d => !d.Door.Opened && d.Kind == DoorKind.Shut));
        foreach (var door in doors.Doors.Where(d => d.Kind == DoorKind.Timer && !grid.TimerOpen(d)))
        {
            shut.Add(door);
        }

        var line = grid.Solve(shut);
        for (var tries = 0; tries < doors.Doors.Count; tries++)
        {
            var missed = doors.Doors.Where(d => d.Kind == DoorKind.Switch && !d.Door.Opened && !shut.Contains(d) && !grid.CrossesPlate(line, d)).ToList();
            if (missed.Count == 0)
            {
                break;
            }

            shut.UnionWith(missed);
            line = grid.Solve(shut);
        }

        var open = doors.Doors.Where(d => !shut.Contains(d)).ToList();
        return new TrackPlan(start.Z, line.X, line.Scale, line.Air, finishZ, pieces, open);
    }

    private static float? FinishOf(World world)
    {
        float? finishZ = null;
        foreach (var finish in Scan.All<global::Game.Finish.Finish>(world))
        {
            var z = finish.Transform.Position.Z;
            finishZ = finishZ is { } f ? MathF.Min(f, z) : z;
        }

        return finishZ;
    }
}
