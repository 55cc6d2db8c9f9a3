using System.Numerics;
using platform;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;
using Shared;

namespace Morvane;

/// <summary>
/// Drives the runner: every physics step while a level is started it sets the body's horizontal velocity from
/// the heading that <see cref="Rotation"/> publishes for that step and the current forward speed, then clamps the
/// runner into the lane. The forward speed changes only through the ramps started here (start, acceleration
/// strip, jump boost, finish run). The speed itself moves in physics steps, never in frames: the timed sequences
/// only start a ramp and wait for its end, so a ramp covers the same ground at 15 or 144 frames per second.
/// The last ramp started drives the speed; an earlier one ends where it stands. Steering is the tilt's job.
/// </summary>
public sealed partial class Movement : Component
{
    [Setting] internal MovementType _movementType = MovementType.AutoMove;
    [Setting] internal float _speedForward = 5f;
    [Setting] internal float _forceUp = 5f;
    [Setting] internal float _speedJump = 25f;
    [Setting] internal float _acceleration = 25f;
    [Setting] internal float _speedAfterAcceleration = 25f;
    [Setting] internal float _durationAcceleration = 2f;
    [Setting] internal int _groundLayer;
    [Setting] public float BounceX = 2f;
    [Setting] internal Rail? _railPath;
    [Setting] internal float _finishTapTarget = 10f;
    [Setting] internal float _finishMinSpeed = 30f;
    [Setting] internal float _finishMaxSpeed = 45f;

    private Rigidbody? _rb;
    internal float _currentSpeed;
    private Sequence? _accelerationRoutine;
    internal int _currentSeg;
    private int _jumpBoosts;
    private Rotation? _rotation;
    private readonly SpeedRamp _ramp = new();
    private StripPhase _strip;
    private int _stripRamp;
    private double _stripStart;
    private double _stripHoldUntil;
    private long _stripFrame;

    private enum StripPhase
    {
        None,
        Up,
        Hold,
        Down,
    }

    public MovementType MovementType => _movementType;

    public float CurrentSpeed => _currentSpeed;

    /// <summary>Jump boosts still easing the speed.</summary>
    internal int JumpBoostsRunning => _jumpBoosts;

    private Vector3 _movementVector => Heading() * _currentSpeed;

    protected override void Awake()
    {
        _rb = GetComponent<Rigidbody>();
        _rotation = GetComponent<Rotation>();
    }

    protected override void Start()
    {
        if (_rb is not null)
        {
            _rb.Constraints = RigidbodyConstraints.FreezeRotation;
        }

        if ((_groundLayer & (1 << GameObject.Layer)) != 0)
        {
            GameLog.Error("Player SortingLayer must be different from Ground SourtingLayer!", this);
        }

        LevelInfo.FinishReachedEvent.Add(OnFinishReached);
    }

    protected override void OnDestroy() => LevelInfo.FinishReachedEvent.Remove(OnFinishReached);

    protected override void FixedUpdate()
    {
        // Like the per-frame boost and ramps they replace, these run whether or not the level is started.
        RunJumpBoosts();
        _currentSpeed = _ramp.Step(_currentSpeed, World.Time.FixedDeltaTime);
        if (!LevelInfo.IsStarted)
        {
            return;
        }

        MoveStep();
        ClampToLane();
    }

    /// <summary>
    /// The heading of this physics step. Asking the tilt makes it turn for this step first if it has not yet, so
    /// the velocity never lags a step behind the turn, whichever of the two components happens to step first.
    /// </summary>
    private Vector3 Heading() => _rotation is { } rotation && rotation.IsActiveAndEnabled ? rotation.Heading : Transform.Forward;

    public void OnStartMove()
    {
        // The ramp drives the speed by itself: a sequence around it would only wait for its end, and every start
        // of a run would make one. An acceleration sequence still running goes on as it did, out of reach.
        _accelerationRoutine = null;
        _ramp.Begin(_currentSpeed, _speedForward, _acceleration);
        if (_rb is not null)
        {
            _rb.IsKinematic = false;
        }

        _currentSeg = 0;
    }

    public void OnAcceleration()
    {
        StopSequence(_accelerationRoutine);
        _accelerationRoutine = null;
        _stripStart = World.Time.Time;
        _stripRamp = _ramp.Begin(_currentSpeed, _speedAfterAcceleration, _acceleration);
        _strip = StripPhase.Up;
        _stripFrame = World.Time.FrameCount;
    }

    /// <summary>
    /// An acceleration strip's course: up to the strip's speed, held until the strip's time is up, then back to
    /// the forward speed. It steps in the frame's update from the frame after each phase began, as a sequence
    /// would, and a new strip starts it over; it used to be a sequence, made anew at every strip.
    /// </summary>
    protected override void Update()
    {
        if (_strip == StripPhase.None || World.Time.FrameCount <= _stripFrame || !(World.Time.FrameDeltaTime > 0f))
        {
            return;
        }

        switch (_strip)
        {
            case StripPhase.Up when !_ramp.Drives(_stripRamp):
                var hold = _durationAcceleration - (float)(World.Time.Time - _stripStart);
                _stripHoldUntil = hold > 0f ? World.Time.Time + hold : double.NegativeInfinity;
                _strip = StripPhase.Hold;
                _stripFrame = World.Time.FrameCount;
                break;
            case StripPhase.Hold when World.Time.Time >= _stripHoldUntil:
                _stripRamp = _ramp.Begin(_currentSpeed, _speedForward, _acceleration);
                _strip = StripPhase.Down;
                _stripFrame = World.Time.FrameCount;
                break;
            case StripPhase.Down when !_ramp.Drives(_stripRamp):
                _strip = StripPhase.None;
                break;
        }
    }

    public void OnJump()
    {
        _jumpBoosts++;
        _rb?.AddForce(new Vector3(0f, _forceUp, 0f), ForceMode.VelocityChange);
    }

    public void StopMovement()
    {
        if (_rb is not null)
        {
            _rb.Velocity = Vector3.Zero;
            _rb.IsKinematic = true;
        }

        _currentSpeed = 0f;
        _currentSeg = 0;
    }

    /// <summary>Restart: from the first restart on the runner always steers by its own facing.</summary>
    public void OnLose()
    {
        _movementType = MovementType.PhysicsMoveAngleZ;
        if (_rb is not null)
        {
            _rb.Constraints = RigidbodyConstraints.FreezeRotation;
        }

        StopMovement();
    }

    public void OnWin()
    {
        if (_rb is not null)
        {
            _rb.Velocity = Vector3.Zero;
        }
    }

    /// <summary>The character died: the roll is pushed back from a point in front of it, so it also tumbles.</summary>
    public void OnPlayerDeath()
    {
        _currentSpeed = 0f;
        _currentSeg = 0;
        if (_rb is null)
        {
            return;
        }

        _rb.Constraints = RigidbodyConstraints.None;
        _rb.AddVelocityChangeAtPosition(new Vector3(0f, 0f, -30f), _rb.Position + 3f * Transform.Forward);
    }

    private void MoveStep()
    {
        if (_movementType == MovementType.AutoMove)
        {
            var rail = _railPath;
            if (rail is null || _currentSeg >= rail.nodes.Length - 1)
            {
                // Past the rail's end the runner goes on along its own heading. Left alone, the body was meant to
                // keep its last velocity, but the ground's friction brought it to a stop for good mid-track.
                SetVelocityFromFacing();
                return;
            }

            // The tilt turns first, so that turning toward the node below is the last write of this step's pose.
            _rotation?.TurnOnce();
            var target = rail.nodes[_currentSeg + 1].Position;
            var d = target - Transform.Position;
            var flat = new Vector3(d.X, 0f, d.Z);
            if (flat.LengthSquared() > 1e-12f)
            {
                var look = LookRotation(flat);
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(World.Time.FixedDeltaTime * 200f, 0f, 1f));
            }

            SetVelocity(Transform.Forward * _currentSpeed);
            if (target.Z - Transform.Position.Z < 1f)
            {
                _currentSeg++;
            }

            return;
        }

        SetVelocityFromFacing();
    }

    private void SetVelocityFromFacing() => SetVelocity(_movementVector);

    private void SetVelocity(Vector3 v)
    {
        if (_rb is null)
        {
            return;
        }

        _rb.Velocity = new Vector3(v.X, _rb.Velocity.Y, v.Z);
    }

    private void ClampToLane()
    {
        var p = Transform.Position;
        var x = Math.Clamp(p.X, -BounceX, BounceX);
        if (x != p.X)
        {
            Transform.Position = new Vector3(x, p.Y, p.Z);
        }
    }

    /// <summary>A rotation whose forward (+z) points along <paramref name="direction"/>, with world up kept up.</summary>
    internal static Quaternion LookRotation(Vector3 direction)
    {
        var yaw = MathF.Atan2(direction.X, direction.Z);
        var pitch = -MathF.Atan2(direction.Y, MathF.Sqrt(direction.X * direction.X + direction.Z * direction.Z));
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
    }

    /// <summary>
    /// Ramps the speed toward <paramref name="targetSpeed"/> from the next physics step on and lands on it exactly;
    /// ends on the first frame after the ramp has ended, or after a later ramp took over.
    /// </summary>
    private IEnumerator<object?> AccelerateTo(float targetSpeed, float acceleration)
    {
        var ramp = _ramp.Begin(_currentSpeed, targetSpeed, acceleration);
        while (_ramp.Drives(ramp))
        {
            yield return null;
        }
    }

    private void RunJumpBoosts()
    {
        // Each jump runs a boost of its own until it reaches its end; all of them ease the one speed.
        var running = _jumpBoosts;
        for (var i = 0; i < running; i++)
        {
            if (JumpBoost())
            {
                _jumpBoosts--;
            }
        }
    }


    /// <summary>One physics step of a jump's boost: a tenth of the gap to the jump speed, then back to base.</summary>
    private bool JumpBoost()
    {
        _currentSpeed += (_speedJump - _currentSpeed) * 0.1f;
        if (_speedJump - _currentSpeed < 0.1f)
        {
            _currentSpeed = _speedForward;
            return true;
        }

        return false;
    }
}
