using System.Numerics;
using platform;
using RibbonRoll.Engine;
using Shared;

namespace Director;

/// <summary>
/// Takes the camera to the finish framing when the finish is reached: every physics step it glides toward the
/// look target plus the framing's offset and turns toward the framing's orientation, both exponentially, and it
/// keeps following the runner through the run past the bonus lines. A restart stops it at once where it is.
/// <para>
/// The framing object <c>_positionRef</c> is read in its own parent's terms: its local position is the offset
/// from the target in world axes (read once, before the first frame), its local rotation the goal orientation
/// as a world orientation (read every step, so turning it at run time is seen; moving it is not).
/// </para>
/// <para>
/// Lifetime: lives with its scene object. It looks its target up before its first frame; without a look
/// target it stays idle and subscribes to nothing. Subscriptions last until destruction. Main thread only.
/// </para>
/// </summary>
public sealed class FinishCamera : Component
{
    private const float DefaultSmooth = CameraSmoothing.Default;

    // Shared by every finish camera that has not set itself up.
    private static readonly Action Idle = static () => { };

    [Setting] internal Transform? _positionRef;
    [Setting] internal float _positionSmooth = DefaultSmooth;
    [Setting] internal float _shiftingSmooth = DefaultSmooth;
    [Setting] internal float _rotationSmooth = DefaultSmooth;

    private Transform? _myTransform;
    private Vector3 _shift;
    // The modes are bound to this instance: a clone must not inherit them and move the original's camera.
    [NonSerialized]
    private Action OnUpdate = Idle;

    private Transform? _targetTransform;

    [NonSerialized]
    private Action? _doNothing;

    [NonSerialized]
    private Action? _cameraUpdate;

    internal bool IsFraming => _cameraUpdate is not null && OnUpdate == _cameraUpdate;

    protected override void Start()
    {
        OnUpdate = Idle;
        var mark = LevelInfo.LookTarget;
        if (mark is null || mark.IsDestroyed)
        {
            GameLog.Warning($"FinishCamera on '{GameObject.Name}': no look target in the level, the finish framing stays off", this);
            return;
        }

        _positionSmooth = CameraSmoothing.Checked(this, _positionSmooth, nameof(_positionSmooth));
        _shiftingSmooth = CameraSmoothing.Checked(this, _shiftingSmooth, nameof(_shiftingSmooth));
        _rotationSmooth = CameraSmoothing.Checked(this, _rotationSmooth, nameof(_rotationSmooth));
        _targetTransform = mark.Transform;
        _myTransform = Transform;
        _shift = _positionRef?.LocalPosition ?? Vector3.Zero;
        _doNothing = DoNothing;
        _cameraUpdate = CameraUpdate;

        LevelInfo.FinishReachedEvent.Add(OnFinishReached);
        LevelInfo.RestartEvent.Add(OnRestart);
        OnUpdate = _doNothing;
    }

    protected override void FixedUpdate() => OnUpdate();

    protected override void OnDestroy()
    {
        LevelInfo.FinishReachedEvent.Remove(OnFinishReached);
        LevelInfo.RestartEvent.Remove(OnRestart);
    }

    private void OnFinishReached() => OnUpdate = _cameraUpdate ?? Idle;

    private void OnRestart() => OnUpdate = _doNothing ?? Idle;

    private void DoNothing()
    {
    }

    private void CameraUpdate()
    {
        SmoothedPosition();
        SmoothedRotation();
    }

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
        var position = partly + (goal - partly) * b;
        // A target thrown to infinity by a physics blow-up must not drag the camera into NaN: it waits where it is.
        if (float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z))
        {
            _myTransform.Position = position;
        }
    }

    private void SmoothedRotation()
    {
        if (_myTransform is null || _positionRef is null || _positionRef.GameObject.IsDestroyed)
        {
            return;
        }

        var t = Math.Clamp((1f - _rotationSmooth) * World.Time.FixedDeltaTime, 0f, 1f);
        // Lerp of System.Numerics normalizes and takes the shorter way round: the nlerp this wants.
        _myTransform.Rotation = Quaternion.Lerp(_myTransform.Rotation, _positionRef.LocalRotation, t);
    }
}
