using System.Globalization;
using System.Numerics;
using System.Text;
using RibbonRoll.Engine;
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
/// finger held down steers along a <see cref="TrackPlan"/> made from the level's pieces when the runner first
/// shows, it lets go at the finish and taps fast through the run-out. It reads the scene every frame and acts
/// only through the pointer queue. A careless bot taps once to start and never steers.
/// </summary>
public sealed class SteeringBot
{
    // The heading is aimed at the planned line this far ahead, which makes up for the turn's lag.
    private const float LookAhead = 2.5f;

    private const double StartAt = 0.5;
    private const double TapDown = 0.06;
    private const double TapPeriod = 0.12;

    private readonly bool _careless;
    private readonly StringBuilder? _script;
    private Finger? _finger;
    private double _time;
    private double _nextTap;
    private bool _wasStarted;

    /// <param name="careless">Tap to start and never steer.</param>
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

    /// <summary>Where the run ended when it was lost: the runner's z and why.</summary>
    public (float Z, string Cause)? LostAt { get; private set; }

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
        if (runner is not null && Plan is null && !_careless)
        {
            Plan = TrackPlan.Build(world, runner.Position);
        }

        if (runner is not null)
        {
            LastZ = runner.Position.Z;
        }

        Watch(runner);
        if (!Done)
        {
            Act(world, runner);
        }

        _time += dt;
    }

    private void Watch(Transform? runner)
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
        }

        if (Outcome == BotOutcome.Playing && StartedAt is not null && !LevelInfo.Finished &&
            (player?.State == Morvane.StatePlayer.Lose || (_wasStarted && !started)))
        {
            // The lose screen follows seconds later; where and why are known now.
            var usedUp = player is not null && player.VisibleScale < Morvane.Player.LOSE_SCALE;
            Outcome = BotOutcome.Lost;
            LostAt = (LastZ, usedUp ? "roll used up" : "died");
        }
        else if (_wasStarted && !started && LevelInfo.Finished && Outcome == BotOutcome.Playing)
        {
            Outcome = BotOutcome.Completed;
            Bonus = global::Game.Finish.Finish.MoneyBonus;
        }

        _wasStarted = started;
    }

    private void Act(World world, Transform? runner)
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

            if (runner is not null && finger.IsDown && Plan is not null)
            {
                finger.SteerToward(world, runner, Plan.XAt(runner.Position.Z + LookAhead));
            }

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

    /// <summary>One line for a report: what happened and where.</summary>
    public string Describe(string scene) => Outcome switch
    {
        BotOutcome.Completed => string.Create(CultureInfo.InvariantCulture,
            $"{scene}: completed, {SecondsToFinish:0.0} s to the finish, bonus {Bonus}, roll never below {LowestScale:0.000}"),
        BotOutcome.Lost => string.Create(CultureInfo.InvariantCulture,
            $"{scene}: lost at z {LostAt?.Z:0.0} ({LostAt?.Cause}) after {(_time - (StartedAt ?? 0)):0.0} s"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{scene}: still playing at z {LastZ:0.0}"),
    };
}
