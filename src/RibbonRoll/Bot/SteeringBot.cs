using System.Globalization;
using System.Numerics;
using System.Text;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;
using Shared;

namespace RibbonRoll.Bot;

public enum BotOutcome
{
    Playing,
    Completed,
    Lost,
}

/// <summary>
/// Plays the level in front of it with one finger, the way a player would: a touch starts the run, the same
/// finger held down steers along a <see cref="TrackPlan"/> made from the level's colliders and pieces when the
/// runner first shows, it lets go at the finish and taps fast through the run-out. The line is planned again
/// from where the runner is when it is knocked off it or a rail lets it go, and every second while a timer
/// door is near, as the door's timing comes into sure view; never in the air or on a rail, where the finger
/// stays still. It reads the scene every frame and acts only through the pointer queue. A careless bot taps
/// once to start and then does nothing at all, not even tap through the run-out.
/// </summary>
public sealed class SteeringBot
{
    // The heading is aimed at the planned line this far ahead (or this many seconds ahead at speed), which
    // makes up for the turn's lag.
    private const float LookAhead = 2.5f;
    private const float LookAheadSeconds = 0.35f;

    // Off the line by more than this (a knock, the end of a rail), the bot plans again from where it is.
    private const float OffLine = 0.5f;
    private const double ReplanAfter = 0.5;

    // A timer door this close ahead is planned for again every second, as its opening comes into sure view.
    private const float DoorWatch = 45f;
    private const double DoorReplanAfter = 1.0;

    private const double StartAt = 0.5;
    private const double TapDown = 0.06;
    private const double TapPeriod = 0.12;

    private readonly bool _careless;
    private readonly StringBuilder? _script;
    private Finger? _finger;
    private double _time;
    private double _nextTap;
    private bool _wasStarted;
    private DoorBook? _doors;
    private RoadMap? _map;
    private double _plannedAt = double.NegativeInfinity;
    private GameObject? _lastHurt;
    private readonly List<Piece> _strips = new();
    private bool _onStrip;
    private double _boostUntil = double.NegativeInfinity;

    /// <param name="careless">Tap to start and do nothing more.</param>
    /// <param name="script">Where the finger writes what it did, as an input script; null for nowhere.</param>
    public SteeringBot(bool careless = false, StringBuilder? script = null)
    {
        _careless = careless;
        _script = script;
    }

    public TrackPlan? Plan { get; private set; }

    public BotOutcome Outcome { get; private set; }

    /// <summary>Game seconds from the level's start to the finish, once reached.</summary>
    public double? SecondsToFinish { get; private set; }

    public double? StartedAt { get; private set; }

    /// <summary>The bonus line the run-out reached, read when the level was completed.</summary>
    public int Bonus { get; private set; }

    /// <summary>Where the run ended when it was lost: the runner's z, why, the roll's visible size and the piece nearest the roll.</summary>
    public (float Z, string Cause, float Scale, string Near)? LostAt { get; private set; }

    /// <summary>How many times the line was planned, the first time included.</summary>
    public int Plans { get; private set; }

    public float LastZ { get; private set; }

    /// <summary>The smallest the roll was between the start and the finish, as its visible scale; the level is lost below <see cref="Morvane.Player.LOSE_SCALE"/>.</summary>
    public float LowestScale { get; private set; } = float.PositiveInfinity;

    public bool Done => Outcome != BotOutcome.Playing;

    /// <summary>Called once a frame before the world steps <paramref name="dt"/> seconds.</summary>
    public void BeforeFrame(World world, float dt)
    {
        _finger ??= new Finger(new Vector2(world.ScreenSize.X / 2f, world.ScreenSize.Y * 0.6f), _script);
        _finger.Time = _time;
        _finger.Tick(world);
        var runner = LevelInfo.LookTarget?.Transform;
        if (runner is not null && !_careless)
        {
            // Doors are read on the first frame the runner shows, while every door still stands in its shut pose.
            _doors ??= DoorBook.Read(world, world.Time.Time);
            _doors.Watch(world.Time.Time);
            WatchStrips(world, runner);
            if (Plan is null || ShouldReplan(world, runner))
            {
                Replan(world, runner);
            }
        }

        if (runner is not null)
        {
            LastZ = runner.Position.Z;
        }

        Watch(world, runner);
        if (!Done)
        {
            Act(world, runner, dt);
        }

        _time += dt;
    }

    // A line planned after a strip must know the strip still holds the speed up: at a strip's speed the roll
    // takes more metres to move across, so a plan that has it back at its running speed too soon steers it
    // round what is ahead in too few metres.
    private void WatchStrips(World world, Transform runner)
    {
        var p = runner.Position;
        var on = false;
        foreach (var strip in _strips)
        {
            on |= p.Z >= strip.MinZ && p.Z <= strip.MaxZ;
        }

        if (on && !_onStrip && LevelInfo.IsStarted)
        {
            _boostUntil = world.Time.Time + RollModel.Of(world, runner).BoostSeconds;
        }

        _onStrip = on;
    }

    private void Watch(World world, Transform? runner)
    {
        var started = LevelInfo.IsStarted;
        if (started && !_wasStarted)
        {
            StartedAt = _time;
        }

        if (LevelInfo.Finished && StartedAt is { } at && SecondsToFinish is null)
        {
            SecondsToFinish = _time - at;
        }

        var player = runner?.GameObject.GetComponent<Morvane.Player>();
        if (player is not null && started && !LevelInfo.Finished && Outcome == BotOutcome.Playing)
        {
            LowestScale = MathF.Min(LowestScale, player.VisibleScale);
            if (player.TouchedSpikes.Count > 0)
            {
                _lastHurt = player.TouchedSpikes[0];
            }

            foreach (var field in player.TouchedFields)
            {
                _lastHurt = field.GrwnUp ? _lastHurt : field.GameObject;
            }
        }

        if (Outcome == BotOutcome.Playing && StartedAt is not null && !LevelInfo.Finished &&
            (player?.State == Morvane.StatePlayer.Lose || (_wasStarted && !started)))
        {
            // The lose screen follows seconds later; where and why are known now.
            var usedUp = player is not null && player.VisibleScale < Morvane.Player.LOSE_SCALE;
            Outcome = BotOutcome.Lost;
            LostAt = (LastZ, usedUp ? "roll used up" : "died", player?.VisibleScale ?? 0f, Nearest(world, runner, usedUp));
        }
        else if (_wasStarted && !started && LevelInfo.Finished && Outcome == BotOutcome.Playing)
        {
            Outcome = BotOutcome.Completed;
            Bonus = global::Game.Finish.Finish.MoneyBonus;
        }

        _wasStarted = started;
    }

    private void Act(World world, Transform? runner, float dt)
    {
        var finger = _finger!;
        if (!LevelInfo.IsStarted && !LevelInfo.Finished)
        {
            if (!finger.IsDown && _time >= StartAt && StartedAt is null)
            {
                finger.Send(world, PointerEventKind.Down);
            }

            return;
        }

        if (LevelInfo.IsStarted && !LevelInfo.Finished)
        {
            if (_careless)
            {
                if (finger.IsDown)
                {
                    finger.Send(world, PointerEventKind.Up);
                }

                return;
            }

            // On a rail the rail steers; the finger stays down and still until the rail lets go.
            if (runner is not null && finger.IsDown && Plan is not null && !OnRail(runner))
            {
                var speed = runner.GameObject.GetComponent<Morvane.Movement>()?.CurrentSpeed ?? 0f;
                var ahead = MathF.Max(LookAhead, LookAheadSeconds * speed);
                finger.SteerToward(world, runner, Plan.XAt(runner.Position.Z + ahead), speed * dt);
            }

            return;
        }

        // The careless player does nothing more, not even tap through the run-out.
        if (_careless)
        {
            return;
        }

        // The run-out: every tap pushes the runner on to a higher bonus line.
        if (LevelInfo.IsStarted && LevelInfo.Finished)
        {
            if (finger.IsDown && _time >= _nextTap - TapPeriod + TapDown)
            {
                finger.Send(world, PointerEventKind.Up);
            }
            else if (!finger.IsDown && _time >= _nextTap)
            {
                finger.Send(world, PointerEventKind.Down);
                _nextTap = _time + TapPeriod;
            }
        }
    }

    private static bool OnRail(Transform runner) =>
        runner.GameObject.GetComponent<Morvane.Movement>() is { MovementType: Morvane.MovementType.AutoMove, _railPath: { } rail } movement &&
        movement._currentSeg < rail.nodes.Length - 1;

    private bool ShouldReplan(World world, Transform runner)
    {
        if (Plan is null)
        {
            return true;
        }

        var p = runner.Position;
        var since = world.Time.Time - _plannedAt;
        var body = runner.GameObject.GetComponent<Rigidbody>();
        // In the air or on a rail the line cannot be taken up from here; nor once the finish is reached.
        if (!LevelInfo.IsStarted || LevelInfo.Finished || OnRail(runner) || Plan.AirborneAt(p.Z) || MathF.Abs(body?.Velocity.Y ?? 0f) > 1f)
        {
            return false;
        }

        if (since >= ReplanAfter && MathF.Abs(p.X - Plan.XAt(p.Z)) > OffLine)
        {
            return true;
        }

        if (since < DoorReplanAfter || _doors is null)
        {
            return false;
        }

        foreach (var door in _doors.Doors)
        {
            if (door.Kind == DoorKind.Timer && door.MaxZ > p.Z && door.MinZ - p.Z < DoorWatch)
            {
                return true;
            }
        }

        return false;
    }

    private void Replan(World world, Transform runner)
    {
        var roll = RollModel.Of(world, runner);
        if (_map is null)
        {
            var start = runner.Position.Z;
            var finish = Scan.All<global::Game.Finish.Finish>(world).Select(f => f.Transform.Position.Z).DefaultIfEmpty(start + 300f).Min();
            _map = RoadMap.Read(world, start - 1f, MathF.Max(finish, start) + 2f, roll.LaneHalfWidth + roll.HalfWidth + 0.2f, runner);
        }

        var speed = LevelInfo.IsStarted ? runner.GameObject.GetComponent<Morvane.Movement>()?.CurrentSpeed ?? 0f : 0f;
        Plan = TrackPlan.Build(world, runner, _map, _doors!, roll, world.Time.Time, speed, _boostUntil);
        if (Plans == 0)
        {
            _strips.AddRange(Plan.Pieces.Where(p => p.Kind == PieceKind.Acceleration));
        }

        _plannedAt = world.Time.Time;
        Plans++;
    }

    private string Nearest(World world, Transform? runner, bool usedUp)
    {
        if (runner is null)
        {
            return "nothing";
        }

        // For a used-up roll the last spike or red field it touched is the surest answer (the visible size lags,
        // so the roll may be used up a little after it); for a death, or failing that, the nearest thing that hurts.
        if (usedUp && _lastHurt is { } hurt)
        {
            var at = hurt.Transform.Position;
            return string.Create(CultureInfo.InvariantCulture, $"{hurt.Name} at x {at.X:0.0} z {at.Z:0.0}");
        }

        // The careless bot plans nothing, so what the roll met is read from the scene at the moment it is lost.
        var pieces = Plan?.Pieces ?? Piece.Read(world, _doors ?? DoorBook.Read(world, world.Time.Time), runner.Position.Y - 0.6f);
        var p = runner.Position;
        Piece? nearest = null;
        // What hurts the roll, within a few metres: a long field may have used it up from behind.
        var best = 6f;
        foreach (var piece in pieces)
        {
            if (piece.Kind is not (PieceKind.Spike or PieceKind.RedField or PieceKind.ShrinkingPart or PieceKind.DeadTrap or PieceKind.Door))
            {
                continue;
            }

            var dx = MathF.Max(0f, MathF.Max(piece.MinX - p.X, p.X - piece.MaxX));
            var dz = MathF.Max(0f, MathF.Max(piece.MinZ - p.Z, p.Z - piece.MaxZ));
            var d = MathF.Sqrt(dx * dx + dz * dz);
            if (d < best)
            {
                best = d;
                nearest = piece;
            }
        }

        return nearest?.ToString() ?? "nothing";
    }

    /// <summary>One line for a report: what happened and where.</summary>
    public string Describe(string scene) => Outcome switch
    {
        BotOutcome.Completed => string.Create(CultureInfo.InvariantCulture,
            $"{scene}: completed, {SecondsToFinish:0.0} s to the finish, bonus {Bonus}, roll never below {LowestScale:0.000}"),
        BotOutcome.Lost => string.Create(CultureInfo.InvariantCulture,
            $"{scene}: lost at z {LostAt?.Z:0.0} ({LostAt?.Cause}) after {(_time - (StartedAt ?? 0)):0.0} s, roll {LostAt?.Scale:0.000}, near {LostAt?.Near}"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{scene}: still playing at z {LastZ:0.0}"),
    };
}
