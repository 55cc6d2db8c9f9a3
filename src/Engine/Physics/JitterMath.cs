using System.Numerics;
using Jitter2.LinearMath;

namespace RibbonRoll.Engine.Physics;

/// <summary>The one place where System.Numerics values cross into Jitter2 and back.</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    public static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    /// <summary>True when no component is zero or not finite: a collider with such a scale takes part in nothing.</summary>
    public static bool IsUsableScale(Vector3 scale) =>
        scale.X != 0f && scale.Y != 0f && scale.Z != 0f &&
        float.IsFinite(scale.X) && float.IsFinite(scale.Y) && float.IsFinite(scale.Z);
}
