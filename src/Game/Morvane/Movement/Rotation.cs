using CustomInput;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;
using Shared;
using Vector3 = System.Numerics.Vector3;

namespace Morvane;

/// <summary>
/// Turns the runner by the player's drag: the drag sets a target heading, each physics step the heading follows
/// it smoothly and leans the roll into the turn. With the finger up the target returns toward straight ahead;
/// once the finish is reached input is ignored and the runner straightens for good. The turn of a step happens
/// once, on the first of this component's physics-step hook or a <see cref="Heading"/> read by the movement, so
/// the two components may step in either order.
/// </summary>
public sealed class Rotation : Component
{
    [Setting] internal float _sensivityRotate = 84f;
    [Setting] internal float _rotationSpeed = 0.1f;
    [Setting] internal float _angleRotation = 38f;
    [Setting] internal float _zAngleCoef = 0.5f;
    [Setting] internal float _restoreAngle = 0.1f;

    internal float _targetAngle;
    internal float _currentAngle;
    private Action? _OnUpdate;
    private System.Numerics.Vector3 _prevPos;
    private Action<float>? _onInput;
    private double _turnedAt = -1;

    public float TargetAngle => _targetAngle;

    public float CurrentAngle => _currentAngle;

    /// <summary>The runner's forward direction in the world after this physics step's turn.</summary>
    public Vector3 Heading
    {
        get
        {
            TurnOnce();
            return Transform.Forward;
        }
    }

    protected override void Start()
    {
        var body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.Constraints = RigidbodyConstraints.FreezeRotation;
        }

        _onInput = OnHorisontalInput;
        GameInput.HorisontalPlayerInput.Add(_onInput);
        LevelInfo.RestartEvent.Add(Restore);
        LevelInfo.FinishReachedEvent.Add(OnFinishReached);
        PlayerMark.DeathEvent.Add(OnPlayerDeath);
        _OnUpdate = NormalUpdate;
    }

    protected override void OnDestroy()
    {
        GameInput.HorisontalPlayerInput.Remove(OnHorisontalInput);
        LevelInfo.RestartEvent.Remove(Restore);
        LevelInfo.FinishReachedEvent.Remove(OnFinishReached);
        PlayerMark.DeathEvent.Remove(OnPlayerDeath);
    }

    protected override void Update() => _OnUpdate?.Invoke();

    protected override void FixedUpdate() => TurnOnce();

    /// <summary>This physics step's turn; a second call in the same step does nothing.</summary>
    internal void TurnOnce()
    {
        var step = World.Time.FixedTime;
        if (!World.Time.InPhysicsStep || step == _turnedAt)
        {
            return;
        }

        _turnedAt = step;
        if (!LevelInfo.IsStarted)
        {
            return;
        }

        _currentAngle += (_targetAngle - _currentAngle) * Math.Clamp(World.Time.FixedDeltaTime * _rotationSpeed, 0f, 1f);
        Transform.LocalRotation = Rotations.FromEuler(0f, _currentAngle, -_currentAngle * _zAngleCoef);
    }

    private void OnHorisontalInput(float delta)
    {
        if (!LevelInfo.IsStarted)
        {
            return;
        }

        _targetAngle = Math.Clamp(_targetAngle + _sensivityRotate * delta, -_angleRotation, _angleRotation);
    }

    private void NormalUpdate()
    {
        if (GameInput.Touch)
        {
            return;
        }

        Decay();
    }

    private void FinishUpdate() => Decay();

    /// <summary>
    /// The target's return toward straight ahead, by the part of the gap that the rate closes in this frame's time.
    /// The straight product of rate and frame time overshoots past zero once a frame is longer than
    /// 1 / (sensitivity × rate), a ninth of a second with the runner's values, and then grows the angle with
    /// flipped sign frame after frame, swinging the runner from side to side on a busy machine. Closing
    /// 1 − e^(−rate × time) of the gap follows the same curve at any frame rate and never passes zero.
    /// </summary>
    private void Decay()
    {
        var closed = 1f - MathF.Exp(-_sensivityRotate * _restoreAngle * World.Time.DeltaTime);
        OnHorisontalInput(_sensivityRotate != 0f ? -(_targetAngle * closed / _sensivityRotate) : 0f);
    }

    private void OnFinishReached()
    {
        GameInput.HorisontalPlayerInput.Remove(OnHorisontalInput);
        _OnUpdate = FinishUpdate;
        _prevPos = Transform.Position;
    }

    private void Restore()
    {
        _targetAngle = 0f;
        _currentAngle = 0f;
        Transform.LocalRotation = System.Numerics.Quaternion.Identity;
    }

    private void OnPlayerDeath()
    {
    }
}
