using System.Numerics;
using RibbonRoll.Engine;
using Shared;

namespace Director;

/// <summary>
/// Lifts its object (the rig that carries the camera) straight up in its parent's frame as the roll grows past
/// <see cref="_startFrom"/>, and lets it back down to the parent's origin when the roll is small. The goal
/// changes only on scale events; a restart sends none, so the rig keeps its last goal. Main thread only.
/// </summary>
public sealed class Zoom : Component
{
    [Setting] internal float _startFrom = 0.5f;
    [Setting] internal float _zoomStep = 5f;
    [Setting] internal float _speed = 2f;

    internal Vector3 _targetZoom;

    private Action<float>? _onTrainChanged;

    protected override void Start() => PlayerMark.ScaleEvent.Add(_onTrainChanged = OnTrainChanged);

    protected override void OnDestroy()
    {
        if (_onTrainChanged is not null)
        {
            PlayerMark.ScaleEvent.Remove(_onTrainChanged);
        }
    }

    protected override void Update()
    {
        var current = Transform.LocalPosition;
        Transform.LocalPosition = current + (_targetZoom - current) * Math.Clamp(World.Time.FrameDeltaTime * _speed, 0f, 1f);
    }

    private void OnTrainChanged(float scale) =>
        _targetZoom = scale > _startFrom ? new Vector3(0f, (scale - _startFrom) * _zoomStep, 0f) : Vector3.Zero;
}
