/*
 * Holds the writers that put a clip's values onto one resolved target, one class per kind of
 * property. PropertyBinder picks the class and BoundClip.Sample calls Apply with the clip time.
 * Apply does nothing once the target is destroyed. Tracks that allow missing channels read the
 * current value, replace the keyed channels and write the whole value back, so unkeyed channels
 * keep what other code gave them.
 */
using System.Numerics;

namespace RibbonRoll.Engine.Animation;

/// <summary>A clip track resolved against one object: applying it writes the track's value at a time.</summary>
internal abstract class BoundTrack
{
    public abstract void Apply(float time);

    /// <summary>
    /// Turns an empty key list into null, so one null test in Apply tells whether a channel is
    /// driven and Eval gets at least one key from it.
    /// </summary>
    protected static Keyframe[]? Channel(Keyframe[]? keys) => keys is { Length: > 0 } ? keys : null;

    protected static float Eval(Keyframe[] keys, float time) => AnimationCurve.Evaluate(keys, time);
}

internal sealed class PositionTrack(Transform target, ClipTrack track) : BoundTrack
{
    private readonly Keyframe[]? _x = Channel(track.x), _y = Channel(track.y), _z = Channel(track.z);

    public override void Apply(float time)
    {
        if (target.GameObject.IsDestroyed)
        {
            return;
        }

        // With keys for y alone giving 2, a position of (5, 0, 3) becomes (5, 2, 3).
        var v = target.LocalPosition;
        if (_x is not null) v.X = Eval(_x, time);
        if (_y is not null) v.Y = Eval(_y, time);
        if (_z is not null) v.Z = Eval(_z, time);
        target.LocalPosition = v;
    }
}

internal sealed class ScaleTrack(Transform target, ClipTrack track) : BoundTrack
{
    private readonly Keyframe[]? _x = Channel(track.x), _y = Channel(track.y), _z = Channel(track.z);

    public override void Apply(float time)
    {
        if (target.GameObject.IsDestroyed)
        {
            return;
        }

        // Scale follows the same read, replace and write order; starting from a zero vector
        // instead would flatten the axes without keys.
        var v = target.LocalScale;
        if (_x is not null) v.X = Eval(_x, time);
        if (_y is not null) v.Y = Eval(_y, time);
        if (_z is not null) v.Z = Eval(_z, time);
        target.LocalScale = v;
    }
}

internal sealed class EulerTrack(Transform target, ClipTrack track) : BoundTrack
{
    private readonly Keyframe[]? _x = Channel(track.x), _y = Channel(track.y), _z = Channel(track.z);

    public override void Apply(float time)
    {
        if (target.GameObject.IsDestroyed)
        {
            return;
        }

        // Reading the current angles back is only needed when a channel is left to the object.
        var v = _x is null || _y is null || _z is null ? target.LocalEulerAngles : default;
        if (_x is not null) v.X = Eval(_x, time);
        if (_y is not null) v.Y = Eval(_y, time);
        if (_z is not null) v.Z = Eval(_z, time);
        target.LocalRotation = Rotations.FromEuler(v);
    }
}

/// <summary>
/// Takes the four arrays directly, without Channel, because Bind has already refused a track in
/// which one is missing or empty.
/// </summary>
internal sealed class QuaternionTrack(Transform target, Keyframe[] x, Keyframe[] y, Keyframe[] z, Keyframe[] w) : BoundTrack
{
    public override void Apply(float time)
    {
        if (target.GameObject.IsDestroyed)
        {
            return;
        }

        var q = new Quaternion(Eval(x, time), Eval(y, time), Eval(z, time), Eval(w, time));
        // The four channels are evaluated separately, so they can pass through zero together, as
        // when w runs from 1 to -1 while x, y and z stay 0. Such a value describes no rotation,
        // and the object keeps its last one. The limit is on the squared length, so it stands for
        // a length of 0.000001.
        if (q.LengthSquared() > 1e-12f)
        {
            target.LocalRotation = q;
        }
    }
}

internal sealed class ActiveTrack(GameObject target, Keyframe[] x) : BoundTrack
{
    public override void Apply(float time)
    {
        if (!target.IsDestroyed)
        {
            // The flag is written on each Apply, so a change made by other code lasts only until
            // the next sample. A value of 0.5 switches the object on, 0.49 off.
            target.SetActive(AnimationCurve.EvaluateStep(x, time) >= 0.5f);
        }
    }
}

/// <summary>A component value written through delegates made once by <see cref="PropertyBinder"/>.</summary>
internal sealed class MemberTrack(
    Component component,
    Func<Component, Vector4> get,
    Action<Component, Vector4> set,
    bool step,
    ClipTrack track) : BoundTrack
{
    private readonly Keyframe[]? _x = Channel(track.x), _y = Channel(track.y), _z = Channel(track.z), _w = Channel(track.w);

    public override void Apply(float time)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        // The accessor fills channels the member lacks with 0 and ignores them when writing, so y
        // keys on a float member have no effect.
        var v = get(component);
        if (_x is not null) v.X = Value(_x, time);
        if (_y is not null) v.Y = Value(_y, time);
        if (_z is not null) v.Z = Value(_z, time);
        if (_w is not null) v.W = Value(_w, time);
        set(component, v);
    }

    /// <summary>
    /// Step is set for bool members. Eased values between a 0 key and a 1 key could cross 0.5 and
    /// flip the flag before the second key is reached.
    /// </summary>
    private float Value(Keyframe[] keys, float time) => step ? AnimationCurve.EvaluateStep(keys, time) : Eval(keys, time);
}

/// <summary>
/// Bind passes the same object as component and target: one view answers IsDestroyed, the other
/// reads and writes by id.
/// </summary>
internal sealed class AdapterTrack(Component component, IAnimatedProperties target, int id, ClipTrack track) : BoundTrack
{
    private readonly Keyframe[]? _x = Channel(track.x), _y = Channel(track.y), _z = Channel(track.z), _w = Channel(track.w);

    public override void Apply(float time)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        var v = target.GetAnimatedProperty(id);
        if (_x is not null) v.X = Eval(_x, time);
        if (_y is not null) v.Y = Eval(_y, time);
        if (_z is not null) v.Z = Eval(_z, time);
        if (_w is not null) v.W = Eval(_w, time);
        target.SetAnimatedProperty(id, v);
    }
}
