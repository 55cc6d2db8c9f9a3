using System.Numerics;
using RibbonRoll.Engine;
using Shared;

namespace Director;

/// <summary>
/// Keeps its object at the offset from the look target it had at the first frame, without smoothing. Without a
/// look target it stays inactive and moves nothing. Main thread only.
/// </summary>
public sealed class PlayerFollower : Component
{
    internal Transform? _transform;
    internal Vector3 _shift;
    internal Transform? _followTarget;

    protected override void Start()
    {
        var mark = LevelInfo.LookTarget;
        if (mark is null || mark.IsDestroyed)
        {
            return;
        }

        _transform = Transform;
        _followTarget = mark.Transform;
        _shift = _transform.Position - _followTarget.Position;
    }

    protected override void Update()
    {
        if (_transform is null || _followTarget is null || _followTarget.GameObject.IsDestroyed)
        {
            return;
        }

        _transform.Position = _followTarget.Position + _shift;
    }
}
