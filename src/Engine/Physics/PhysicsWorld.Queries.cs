using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace RibbonRoll.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>A layer mask with every layer in it.</summary>
    public const int AllLayers = ~0;

    private readonly DynamicTree.RayCastFilterPre _preFilter;
    private int _rayMask;
    private bool _rayTriggers;

    /// <summary>
    /// The nearest collider hit by a ray from <paramref name="origin"/> along <paramref name="direction"/> (need
    /// not be unit length) within <paramref name="maxDistance"/>, on a layer whose bit (1 &lt;&lt; Layer) is in
    /// <paramref name="layerMask"/>. Triggers are skipped unless <paramref name="queryTriggers"/>. The scene is
    /// seen as of the last physics step (objects moved since then are found where they were). A ray that starts
    /// inside a shape hits it at distance 0 with a zero normal. <paramref name="hit"/> is meaningful only when
    /// the result is true. Not to be called from another thread.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool queryTriggers = false)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 0f) || !float.IsFinite(length) || !(maxDistance > 0f) ||
            !float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z))
        {
            return false;
        }

        var unit = direction / length;
        _rayMask = layerMask;
        _rayTriggers = queryTriggers;
        var limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!_native.DynamicTree.RayCast(origin.ToJ(), unit.ToJ(), limit, _preFilter, null, out var proxy, out var normal, out var lambda))
        {
            return false;
        }

        if (proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape, out var state))
        {
            return false;
        }

        hit = new RaycastHit(origin + unit * lambda, normal.ToNumerics(), lambda, state.Collider);
        return true;
    }

    /// <summary>Ray cast against every layer; see the full overload.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, AllLayers, out hit);

    private bool AcceptForRay(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape, out var state))
        {
            return false;
        }

        var collider = state.Collider;
        if (collider.isTrigger && !_rayTriggers)
        {
            return false;
        }

        return (_rayMask & (1 << (collider.GameObject.Layer & 31))) != 0;
    }
}
