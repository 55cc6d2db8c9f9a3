using System.Numerics;
using platform;
using RibbonRoll.Engine;
using Shared;

namespace Director;

/// <summary>
/// Carries the camera at the offset from the look target that it had when the scene started. Before the level
/// starts and after a restart it sits exactly on that offset every physics step; from the level start it glides
/// after the target, z with its own smoothing on top of the shared one; at the finish it switches itself off
/// and leaves the camera to the finish framing. It only moves its object, never turns it.
/// <para>
/// Lifetime: lives with its scene object. It looks its target up before its first frame; without a look target
/// it stays idle and subscribes to nothing. Subscriptions last until destruction. Main thread only.
/// </para>
/// </summary>
public sealed class CameraFollower : Component
{
    private const float DefaultSmooth = CameraSmoothing.Default;

    // Shared by every follower that has not set itself up, so an idle one costs nothing to clone or keep.
    private static readonly Action Idle = static () => { };

    [Setting] internal float _positionSmooth = DefaultSmooth;
    [Setting] internal float _shiftingSmooth = DefaultSmooth;

    internal Transform? _myTransform;
    internal Vector3 _shift;
    // The modes are bound to this instance; being runtime state, a clone starts idle instead of moving the original's camera.
    internal Action OnUpdate = Idle;

    internal Transform? _targetTransform;

    private Action? _fastPosition;

    private Action? _cameraUpdate;

    /// <summary>Offered to authored bindings (controls, animation events): freezes the followed point where the target is now.</summary>
    public void StopFollow() => StartSequence(StopWithDelay(0f));

    protected override void Start()
    {
        OnUpdate = Idle;
        var mark = LevelInfo.LookTarget;
        if (mark is null || mark.IsDestroyed)
        {
            GameLog.Warning($"CameraFollower on '{GameObject.Name}': no look target in the level, the camera stays where it was placed", this);
            return;
        }

        _positionSmooth = CameraSmoothing.Checked(this, _positionSmooth, nameof(_positionSmooth));
        _shiftingSmooth = CameraSmoothing.Checked(this, _shiftingSmooth, nameof(_shiftingSmooth));
        _targetTransform = mark.Transform;
        _myTransform = Transform;
        _shift = _myTransform.Position - _targetTransform.Position;
        _fastPosition = FastPosition;
        _cameraUpdate = CameraUpdate;

        LevelInfo.LevelStartEvent.Add(OnLevelStart);
        LevelInfo.RestartEvent.Add(OnRestart);
        LevelInfo.FinishReachedEvent.Add(OnFinishReached);
        OnUpdate = _fastPosition;
    }

    protected override void FixedUpdate() => OnUpdate();

    protected override void OnDestroy()
    {
        LevelInfo.LevelStartEvent.Remove(OnLevelStart);
        LevelInfo.RestartEvent.Remove(OnRestart);
        LevelInfo.FinishReachedEvent.Remove(OnFinishReached);
    }

    private void OnLevelStart() => OnUpdate = _cameraUpdate ?? Idle;

    private void OnRestart() => OnUpdate = _fastPosition ?? Idle;

    // Disabled for good in this scene: later restarts change the mode, but a disabled component gets no steps.
    private void OnFinishReached() => Enabled = false;

    private void FastPosition()
    {
        if (_targetTransform is null || _targetTransform.GameObject.IsDestroyed || _myTransform is null)
        {
            return;
        }

        Place(_targetTransform.Position + _shift);
    }

    private void CameraUpdate() => SmoothedPosition();

    private void SmoothedPosition()
    {
        if (_targetTransform is null || _targetTransform.GameObject.IsDestroyed || _myTransform is null)
        {
            return;
        }

        var h = World.Time.FixedDeltaTime;
        var current = _myTransform.Position;
        var goal = _targetTransform.Position + _shift;
        var a = Math.Clamp((1f - _positionSmooth) * h, 0f, 1f);
        var z = current.Z + (goal.Z - current.Z) * a;
        var partly = new Vector3(current.X, current.Y, z);
        var b = Math.Clamp((1f - _shiftingSmooth) * h, 0f, 1f);
        Place(partly + (goal - partly) * b);
    }

    // A target thrown to infinity by a physics blow-up must not drag the camera into NaN: it waits where it is.
    private void Place(Vector3 position)
    {
        if (float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z))
        {
            _myTransform!.Position = position;
        }
    }

    private IEnumerator<object?> StopWithDelay(float delay)
    {
        yield return Wait.Seconds(delay);
        if (_targetTransform is null || _targetTransform.GameObject.IsDestroyed)
        {
            yield break;
        }

        // Never cleaned up here: each call leaves one more joint, which goes with its scene.
        var joint = World.CreateObject("CameraJoint");
        joint.Transform.Position = _targetTransform.Position;
        _targetTransform = joint.Transform;
    }
}
