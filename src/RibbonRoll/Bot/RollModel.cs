using Morvane;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;

namespace RibbonRoll.Bot;

/// <summary>
/// What the planner knows of the runner, read from its components' settings when a plan is made: how wide the
/// roll is, how far sideways the lane lets it go, how fast it runs and how far a jumper throws it, and how its
/// size moves on each kind of piece, with the size below which the level is lost.
/// </summary>
public sealed record RollModel
{
    public float HalfWidth { get; init; } = 0.6f;

    /// <summary>The lane's clamp: the roll's centre never goes farther from the middle.</summary>
    public float LaneHalfWidth { get; init; } = 2.3f;

    public float Speed { get; init; } = 7f;

    public float BoostSpeed { get; init; } = 16f;

    public float BoostSeconds { get; init; } = 2f;

    public float Acceleration { get; init; } = 22f;

    public float ForceUp { get; init; } = 6f;

    public float JumpSpeed { get; init; } = 16f;

    public float Gravity { get; init; } = 9.81f;

    /// <summary>Seconds of one physics step, in which the jump's boost eases the speed.</summary>
    public float Step { get; init; } = 1f / 60f;

    /// <summary>The normalized size the roll has now.</summary>
    public float Scale { get; init; } = 0.3f;

    /// <summary>Normalized size below which the visible roll is under the losing bound.</summary>
    public float LoseScale { get; init; } = 0.015f;

    public float PartStep { get; init; } = 0.1f;

    public float FieldRate { get; init; } = 0.3f;

    public float SpikeRate { get; init; } = 0.3f;

    /// <summary>Reads the runner under <paramref name="runner"/>; settings it lacks keep the defaults above.</summary>
    public static RollModel Of(World world, Transform runner)
    {
        var model = new RollModel();
        var movement = runner.GameObject.GetComponent<Movement>();
        var player = runner.GameObject.GetComponent<Morvane.Player>();
        if (movement is not null)
        {
            model = model with
            {
                LaneHalfWidth = MathF.Max(0.1f, MathF.Abs(movement.BounceX)),
                Speed = MathF.Max(0.5f, movement._speedForward),
                BoostSpeed = MathF.Max(movement._speedForward, movement._speedAfterAcceleration),
                BoostSeconds = MathF.Max(0f, movement._durationAcceleration),
                Acceleration = MathF.Max(0.5f, movement._acceleration),
                ForceUp = movement._forceUp,
                JumpSpeed = movement._speedJump,
                Gravity = MathF.Abs(PhysicsWorld.For(world).Gravity.Y),
                Step = world.Time.FixedDeltaTime,
            };
        }

        if (player is not null)
        {
            var width = player._collider is CylinderCollider { Direction: 0 } roll
                ? 0.5f * roll.Height * MathF.Abs(roll.Transform.LossyScale.X)
                : model.HalfWidth;
            model = model with
            {
                HalfWidth = width,
                Scale = player.NormalizedScale > 0f ? player.NormalizedScale : player._startScale,
                LoseScale = NormalizedAt(player._scaleCurve, Morvane.Player.LOSE_SCALE),
                PartStep = player._ratioGrowLine,
                FieldRate = player._ratioGrowUpField,
                SpikeRate = player._ratioGrowDown,
            };
        }

        return model;
    }

    /// <summary>
    /// Metres covered in the air from a jumper met at <paramref name="speed"/>, landing back at the height it left:
    /// the jump's boost eases the speed toward the jump speed a tenth of the gap each physics step, and snaps
    /// back to the running speed once near it (at once, when the roll is already as fast).
    /// </summary>
    public float ThrowAt(float speed)
    {
        if (!(Gravity > 0f) || !(Step > 0f) || !(ForceUp > 0f))
        {
            return 0f;
        }

        var up = ForceUp;
        var height = 0f;
        var along = 0f;
        var boosting = true;
        for (var step = 0; step < 100000; step++)
        {
            if (boosting)
            {
                speed += (JumpSpeed - speed) * 0.1f;
                if (JumpSpeed - speed < 0.1f)
                {
                    speed = Speed;
                    boosting = false;
                }
            }

            up -= Gravity * Step;
            height += up * Step;
            along += speed * Step;
            if (height <= 0f)
            {
                break;
            }
        }

        return along;
    }

    // The size curve rises with the normalized size; the bound is found on it by halving.
    private static float NormalizedAt(RibbonRoll.Engine.Animation.AnimationCurve? curve, float visible)
    {
        if (curve is null)
        {
            return visible;
        }

        float lo = 0f, hi = 1f;
        if (curve.Evaluate(lo) >= visible)
        {
            return 0f;
        }

        for (var i = 0; i < 30; i++)
        {
            var mid = 0.5f * (lo + hi);
            if (curve.Evaluate(mid) < visible)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return hi;
    }
}
