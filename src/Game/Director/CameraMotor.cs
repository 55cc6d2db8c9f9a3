using System.Numerics;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Rendering;
using Shared;

namespace Director;

/// <summary>
/// Carries its object at the offset from the character it had at the first frame: height and depth rigidly,
/// sideways with smoothing and a soft band, and widens the camera's field of view as the roll grows.
/// <para>
/// Lifetime: sets itself up before its first frame; without a camera or an active object named "Character" it
/// stays inactive, subscribes to nothing and moves nothing. The field-of-view goal changes only on scale
/// events, so a restart (which sends none) keeps the last goal. Works after the frame's updates. Main thread only.
/// </para>
/// </summary>
public sealed class CameraMotor : Component
{
    private const string CharacterName = "Character";

    [Setting] internal Camera? _camera;
    [Setting] internal float _speedSmoothZoom = 0.1f;
    [Setting] internal float _minZoom = 60f;
    [Setting] internal float _maxZoom = 105f;
    [Setting] internal float _xSpeed = 10f;
    [Setting] internal float _boundX = 2f;
    [Setting] internal float _offsetX = 2f;

    internal Transform? lookAt;
    internal Vector3 _positionCam;
    internal float _originalFOV;
    internal float _lastFOV;

    private Action<float>? _onRollResized;

    protected override void Start()
    {
        if (_camera is null || _camera.IsDestroyed)
        {
            return;
        }

        var character = World.Find(CharacterName);
        if (character is null)
        {
            return;
        }

        _originalFOV = _camera.fieldOfView;
        lookAt = character.Transform;
        _positionCam = Transform.Position - lookAt.Position;
        _lastFOV = _originalFOV;
        PlayerMark.ScaleEvent.Add(_onRollResized = OnRollResized);
    }

    protected override void LateUpdate()
    {
        if (lookAt is null || lookAt.GameObject.IsDestroyed || _camera is null || _camera.IsDestroyed)
        {
            return;
        }

        var dt = World.Time.FrameDeltaTime;
        var p = lookAt.Position;
        var own = Transform.Position;
        var x = own.X + (AimX(p.X) + _positionCam.X - own.X) * Math.Clamp(_xSpeed * dt, 0f, 1f);
        var next = new Vector3(x, p.Y + _positionCam.Y, p.Z + _positionCam.Z);
        // A character thrown to infinity by a physics blow-up must not drag the camera into NaN.
        if (float.IsFinite(next.X) && float.IsFinite(next.Y) && float.IsFinite(next.Z))
        {
            Transform.Position = next;
        }

        var fov = _camera.fieldOfView;
        _camera.fieldOfView = fov + (_lastFOV - fov) * Math.Clamp(_speedSmoothZoom * dt, 0f, 1f);
    }

    protected override void OnDestroy()
    {
        if (_onRollResized is not null)
        {
            PlayerMark.ScaleEvent.Remove(_onRollResized);
        }
    }

    /// <summary>Inside the band the camera aims at the character; outside it, <see cref="_offsetX"/> past the band's edge.</summary>
    internal float AimX(float x)
    {
        if (x > _boundX)
        {
            return x - _boundX + _offsetX;
        }

        if (x < -_boundX)
        {
            return x + _boundX - _offsetX;
        }

        return x;
    }

    // No log line per scale change: during growth that is one line, and one file write, every frame.
    private void OnRollResized(float newSize) => _lastFOV = _minZoom + (_maxZoom - _minZoom) * newSize;
}
