using System.Numerics;

namespace RibbonRoll.Bot;

/// <summary>A planned line: the sideways place, the roll's expected size, whether it is in the air, and the lane, row by row.</summary>
internal readonly record struct PlanLine(float[] X, float[] Scale, bool[] Air, int[] Lanes);

/// <summary>
/// The road in front of the runner cut into cells (rows <see cref="TrackPlan.RowStep"/> apart, lanes
/// <see cref="TrackPlan.LaneStep"/> apart across the runner's whole lane), every cell priced once from the ground
/// map and the pieces; <see cref="Solve"/> finds the cheapest line through them for one set of shut doors. The
/// search keeps, for each cell, how long the roll still has in the air after a jumper, and carries the roll's
/// size along each line it keeps.
/// </summary>
internal sealed class PlanGrid
{
    // Lanes a row may move across: 0.2 m per 0.5 m, a heading of about 22 degrees, well inside what the finger
    // asks for; half that once the roll is fast, since the heading turns at a rate per second and so takes
    // more metres to come round at speed.
    private const int MaxLaneShift = 2;
    private const float FastSpeed = 10f;

    // The most the ground under the roll may rise from one row to the next: a hill's or a ramp's slope, not a wall.
    private const float Climb = 0.3f;

    // Ground this far below the road, or none at all, is a pit.
    private const float PitDepth = 1f;

    // How near the roll's middle must come to a prize's outline, and how much farther than the roll's half
    // width it keeps from a hazard's: the runner trails the line a little in a turn.
    private const float PrizeMargin = 0.1f;
    private const float HazardSlack = 0.15f;

    // A dead trap ends the level, and its kill volume stands high enough to catch the character riding the roll.
    private const float DeadlySlack = 0.4f;

    // How far inside a jumper's outline the roll's middle must pass to be sure of the throw.
    private const float JumperInside = 0.3f;

    // What stands this far ahead of or behind the roll's middle is under it: its radius and the steering's lag.
    private const float Reach = 0.8f;

    // The roll comes down this far before the end of its throw, or later than the throw says.
    private const float LandingMargin = 2f;

    // The roll is kept this far (normalized) above the losing bound; the visible size lags the logical one.
    private const float SafeScale = 0.06f;

    private const float Forbidden = 10000f;

    // What a change of the roll's size is worth, per unit of normalized size, and how much more when it is small.
    private const float ScaleWorth = 300f;
    private const float Eager = 3f;
    private const float EagerBelow = 0.5f;

    private const float SpikeDislike = 10f;
    private const float CoinPrize = -0.5f;
    private const float PlatePrize = -60f;
    private const float ShiftCost = 0.05f;

    private readonly RollModel _roll;
    private readonly int _rows;
    private readonly int _lanes;
    private readonly float _startZ;
    private readonly float _minX;
    private readonly int _startLane;
    private readonly int _air;
    private readonly int[] _airRows;
    private readonly int[] _shifts;
    private readonly float[,] _height;
    private readonly bool[,] _pit;
    private readonly bool[,] _jump;
    private readonly float[,] _flat;
    private readonly float[,] _gain;
    private readonly float[,] _loss;
    private readonly int[]?[,] _parts;
    private readonly List<float> _partSteps = new();
    private readonly double[] _time;
    private readonly Dictionary<DoorBook.Entry, List<(int Row, int Lane)>> _doorCells = new();

    public PlanGrid(RoadMap map, RollModel roll, List<Piece> pieces, Vector3 start, float endZ, float ground, double now, float speed, double boostUntil)
    {
        _roll = roll;
        _startZ = start.Z;
        _minX = -roll.LaneHalfWidth;
        _rows = Math.Max(2, (int)MathF.Ceiling((endZ - start.Z) / TrackPlan.RowStep) + 1);
        _lanes = Math.Max(1, (int)MathF.Round(2f * roll.LaneHalfWidth / TrackPlan.LaneStep) + 1);
        _startLane = Math.Clamp((int)MathF.Round((start.X - _minX) / TrackPlan.LaneStep), 0, _lanes - 1);
        _height = new float[_rows, _lanes];
        _pit = new bool[_rows, _lanes];
        _jump = new bool[_rows, _lanes];
        _flat = new float[_rows, _lanes];
        _gain = new float[_rows, _lanes];
        _loss = new float[_rows, _lanes];
        _parts = new int[]?[_rows, _lanes];
        var hw = roll.HalfWidth;
        for (var r = 0; r < _rows; r++)
        {
            var z = Z(r);
            for (var l = 0; l < _lanes; l++)
            {
                var x = X(l);
                // The highest thing under the roll's whole width, so a wall is kept at the roll's half width.
                _height[r, l] = map.HighestIn(x - hw, x + hw, z - Reach, z + Reach);
                _pit[r, l] = map.LowestIn(x - 0.05f, x + 0.05f, z - 0.25f, z + 0.25f) < ground - PitDepth;
            }
        }

        foreach (var piece in pieces)
        {
            Mark(piece, hw);
        }

        _time = Times(pieces, now, speed, boostUntil, out var speeds);
        // How long a jump from each row keeps the roll up, from the speed the roll is expected to have there.
        _airRows = new int[_rows];
        for (var r = 0; r < _rows; r++)
        {
            _airRows[r] = Math.Max(0, (int)MathF.Floor((roll.ThrowAt(speeds[r]) - LandingMargin) / TrackPlan.RowStep));
        }

        _air = _airRows.Max();
        _shifts = speeds.Select(v => v > FastSpeed ? MaxLaneShift / 2 : MaxLaneShift).ToArray();
    }

    private float Z(int row) => _startZ + row * TrackPlan.RowStep;

    private float X(int lane) => _minX + lane * TrackPlan.LaneStep;

    /// <summary>Whether a timer door will stand open the whole time the roll passes it.</summary>
    public bool TimerOpen(DoorBook.Entry door)
    {
        var reach = 1f;
        return door.OpenThroughout(TimeAt(door.MinZ - _roll.HalfWidth - reach), TimeAt(door.MaxZ + _roll.HalfWidth + reach));
    }

    private double TimeAt(float z)
    {
        var at = Math.Clamp((z - _startZ) / TrackPlan.RowStep, 0f, _rows - 1);
        var i = Math.Min((int)at, _rows - 2);
        return _time[i] + (_time[i + 1] - _time[i]) * (at - i);
    }

    /// <summary>Whether the line runs over one of the door's plates before it reaches the door.</summary>
    public bool CrossesPlate(PlanLine line, DoorBook.Entry door)
    {
        for (var r = 0; r < _rows && Z(r) < door.MinZ; r++)
        {
            var x = line.X[r];
            foreach (var plate in door.Plates)
            {
                if (plate.Covers(x, Z(r), _roll.HalfWidth - PrizeMargin))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void Mark(Piece piece, float hw)
    {
        var margin = piece.Kind switch
        {
            PieceKind.GreenField or PieceKind.GrowingPart or PieceKind.Coin or PieceKind.Plate => PrizeMargin,
            PieceKind.Jumper => -JumperInside,
            PieceKind.Acceleration => 0f,
            PieceKind.DeadTrap => hw + DeadlySlack,
            _ => hw + HazardSlack,
        };
        var shape = piece.Shape;
        var r0 = Math.Max(0, (int)MathF.Ceiling((shape.Min.Z - margin - _startZ) / TrackPlan.RowStep));
        var r1 = Math.Min(_rows - 1, (int)MathF.Floor((shape.Max.Z + margin - _startZ) / TrackPlan.RowStep));
        var l0 = Math.Max(0, (int)MathF.Ceiling((shape.Min.X - margin - _minX) / TrackPlan.LaneStep));
        var l1 = Math.Min(_lanes - 1, (int)MathF.Floor((shape.Max.X + margin - _minX) / TrackPlan.LaneStep));
        var part = -1;
        if (piece.Kind is PieceKind.GrowingPart or PieceKind.ShrinkingPart)
        {
            part = _partSteps.Count;
            _partSteps.Add(piece.Kind == PieceKind.GrowingPart ? _roll.PartStep : -_roll.PartStep);
        }

        // A prize is worth its price once, however many rows it covers.
        var rows = Math.Max(1, r1 - r0 + 1);
        for (var r = r0; r <= r1; r++)
        {
            for (var l = l0; l <= l1; l++)
            {
                if (!shape.Covers(X(l), Z(r), margin))
                {
                    continue;
                }

                switch (piece.Kind)
                {
                    case PieceKind.Spike:
                        _loss[r, l] = MathF.Max(_loss[r, l], _roll.SpikeRate);
                        _flat[r, l] += SpikeDislike;
                        break;
                    case PieceKind.RedField:
                        _loss[r, l] += _roll.FieldRate;
                        break;
                    case PieceKind.GreenField:
                        _gain[r, l] += _roll.FieldRate;
                        break;
                    case PieceKind.DeadTrap:
                        _flat[r, l] += Forbidden;
                        break;
                    case PieceKind.Coin:
                        _flat[r, l] += CoinPrize / rows;
                        break;
                    case PieceKind.Plate:
                        _flat[r, l] += PlatePrize / rows;
                        break;
                    case PieceKind.Jumper:
                        _jump[r, l] = true;
                        break;
                    case PieceKind.Door when piece.Door is { } door:
                        (_doorCells.TryGetValue(door, out var cells) ? cells : _doorCells[door] = new()).Add((r, l));
                        break;
                    case PieceKind.GrowingPart or PieceKind.ShrinkingPart:
                        _parts[r, l] = _parts[r, l] is { } held ? [.. held, part] : [part];
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Game time at each row, from the runner's speed now: it speeds up to its running speed, and an
    /// acceleration strip holds it at the strip's speed for the strip's time from when the roll meets it, a
    /// strip already passed until <paramref name="boostUntil"/>. Jumps are left out.
    /// </summary>
    private double[] Times(List<Piece> pieces, double now, float speed, double boostUntil, out float[] speeds)
    {
        var strips = pieces.Where(p => p.Kind == PieceKind.Acceleration).ToList();
        var times = new double[_rows];
        speeds = new float[_rows];
        var t = now;
        var v = MathF.Max(0f, speed);
        var onStrip = strips.Any(s => _startZ >= s.MinZ && _startZ <= s.MaxZ);
        times[0] = t;
        speeds[0] = v;
        for (var r = 1; r < _rows; r++)
        {
            var z = Z(r);
            // The strip's time runs from the moment the roll meets it, not from when it leaves it.
            var wasOnStrip = onStrip;
            onStrip = strips.Any(s => z >= s.MinZ && z <= s.MaxZ);
            if (onStrip && !wasOnStrip)
            {
                boostUntil = t + _roll.BoostSeconds;
            }

            var target = t < boostUntil ? _roll.BoostSpeed : _roll.Speed;
            var a = _roll.Acceleration;
            var next = v < target ? MathF.Min(target, MathF.Sqrt(v * v + 2f * a * TrackPlan.RowStep)) : MathF.Max(target, MathF.Sqrt(MathF.Max(0f, v * v - 2f * a * TrackPlan.RowStep)));
            t += 2f * TrackPlan.RowStep / MathF.Max(v + next, 1e-3f);
            v = next;
            times[r] = t;
            speeds[r] = v;
        }

        return times;
    }

    private static float Worth(float scale) => ScaleWorth * (1f + Eager * Math.Clamp((EagerBelow - scale) / EagerBelow, 0f, 1f));

    public PlanLine Solve(HashSet<DoorBook.Entry> shut)
    {
        var blocked = new float[_rows, _lanes];
        foreach (var (door, cells) in _doorCells)
        {
            if (shut.Contains(door))
            {
                foreach (var (r, l) in cells)
                {
                    blocked[r, l] = Forbidden;
                }
            }
        }

        var states = _air + 1;
        var cost = new float[_rows, _lanes, states];
        var size = new float[_rows, _lanes, states];
        var from = new int[_rows, _lanes, states];
        for (var r = 0; r < _rows; r++)
        {
            for (var l = 0; l < _lanes; l++)
            {
                for (var a = 0; a < states; a++)
                {
                    cost[r, l, a] = float.PositiveInfinity;
                }
            }
        }

        cost[0, _startLane, 0] = 0f;
        size[0, _startLane, 0] = _roll.Scale;
        ReadOnlySpan<int> shifts = [0, -1, 1, -2, 2];
        for (var r = 1; r < _rows; r++)
        {
            var dt = (float)(_time[r] - _time[r - 1]);
            for (var p = 0; p < _lanes; p++)
            {
                for (var ap = 0; ap < states; ap++)
                {
                    var before = cost[r - 1, p, ap];
                    if (float.IsPositiveInfinity(before))
                    {
                        continue;
                    }

                    var was = size[r - 1, p, ap];
                    var under = _height[r - 1, p];
                    foreach (var d in shifts)
                    {
                        var l = p + d;
                        if (l < 0 || l >= _lanes || Math.Abs(d) > _shifts[r])
                        {
                            continue;
                        }

                        var a = _jump[r, l] ? _airRows[r] : Math.Max(ap - 1, 0);
                        var c = before + ShiftCost * Math.Abs(d) + _flat[r, l] + blocked[r, l];
                        // Over a pit nothing is under the roll to climb from; anywhere else a step up too high stops it.
                        if (!float.IsNegativeInfinity(under) && _height[r, l] - under > Climb)
                        {
                            c += Forbidden;
                        }

                        if (_pit[r, l] && a == 0)
                        {
                            c += Forbidden;
                        }

                        // In the air the roll misses what would help it on the ground; what hurts is counted anyway.
                        var rate = (a == 0 ? _gain[r, l] : 0f) - _loss[r, l];
                        var change = rate * dt + PartsEntered(r - 1, p, r, l, a == 0);
                        var now = Math.Clamp(was + change, Morvane.Player.MIN_SCALE_NORNALIZED, 1f);
                        c -= Worth(was) * (now - was);
                        if (now < _roll.LoseScale + SafeScale)
                        {
                            c += Forbidden;
                        }

                        if (c < cost[r, l, a])
                        {
                            cost[r, l, a] = c;
                            size[r, l, a] = now;
                            from[r, l, a] = p * states + ap;
                        }
                    }
                }
            }
        }

        // The cheapest end, the one nearest the middle among equals.
        var end = (Lane: _startLane, Air: 0);
        var best = float.PositiveInfinity;
        var middle = (_lanes - 1) / 2;
        for (var l = 0; l < _lanes; l++)
        {
            for (var a = 0; a < states; a++)
            {
                var c = cost[_rows - 1, l, a];
                if (c < best || (c == best && Math.Abs(l - middle) < Math.Abs(end.Lane - middle)))
                {
                    best = c;
                    end = (l, a);
                }
            }
        }

        var x = new float[_rows];
        var scale = new float[_rows];
        var air = new bool[_rows];
        var lanes = new int[_rows];
        for (var r = _rows - 1; r >= 0; r--)
        {
            x[r] = X(end.Lane);
            lanes[r] = end.Lane;
            scale[r] = size[r, end.Lane, end.Air];
            air[r] = end.Air > 0;
            var came = from[r, end.Lane, end.Air];
            end = (came / states, came % states);
        }

        return new PlanLine(x, scale, air, lanes);
    }

    // A part counts once, on the row the line first touches it; in the air only a shrinking one is counted.
    private float PartsEntered(int r0, int l0, int r1, int l1, bool grounded)
    {
        if (_parts[r1, l1] is not { } now)
        {
            return 0f;
        }

        var change = 0f;
        var before = _parts[r0, l0];
        foreach (var part in now)
        {
            var step = _partSteps[part];
            if ((grounded || step < 0f) && (before is null || Array.IndexOf(before, part) < 0))
            {
                change += step;
            }
        }

        return change;
    }
}
