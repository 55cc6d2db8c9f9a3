using CustomInput;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;
using Shared;

namespace Morvane;

/// <summary>
/// Turns the runner by the player's drag: the drag sets a target heading, each physics step the heading follows
/// it smoothly and leans the roll into the turn. With the finger up the target returns toward straight ahead;
/// once the finish is reached input is ignored and the runner straightens for good.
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

    public float TargetAngle => _targetAngle;

    public float CurrentAngle => _currentAngle;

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

    protected override void FixedUpdate()
    {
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

    private void Decay() => OnHorisontalInput(-(_targetAngle * World.Time.DeltaTime * _restoreAngle));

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
