using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace RibbonRoll.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly HashSet<long> _seenPairs = new();
    private List<TriggerPair> _currentPairs = new();
    private List<TriggerPair> _previousPairs = new();
    private readonly List<TriggerPair> _begins = new();
    private readonly List<TriggerPair> _ends = new();

    /// <summary>A trigger contact between two colliders; <see cref="A"/> is the older collider.</summary>
    private readonly record struct TriggerPair(long Key, ColliderState A, ColliderState B, GameObject? BodyA, GameObject? BodyB);

    /// <summary>
    /// Insertion sort: a step has a handful of pairs, nearly in last step's order, and the library's span sort
    /// allocates a comparison delegate on every call with two or more pairs (a roll in two fields at once).
    /// </summary>
    private static void SortByKey(Span<TriggerPair> pairs)
    {
        for (var i = 1; i < pairs.Length; i++)
        {
            var item = pairs[i];
            var j = i - 1;
            while (j >= 0 && pairs[j].Key > item.Key)
            {
                pairs[j + 1] = pairs[j];
                j--;
            }

            pairs[j + 1] = item;
        }
    }

    /// <summary>Number of trigger contacts going on after the last step.</summary>
    public int TriggerContactCount => _previousPairs.Count;

    private readonly Dictionary<long, int> _jointedPairs = new();

    private static long BodyPairKey(BodyState a, BodyState b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>Counts the joints between two bodies; jointed bodies do not collide with each other.</summary>
    internal void SetJointed(BodyState a, BodyState? b, bool jointed)
    {
        if (b is null)
        {
            return;
        }

        var key = BodyPairKey(a, b);
        _jointedPairs.TryGetValue(key, out var count);
        count += jointed ? 1 : -1;
        if (count > 0)
        {
            _jointedPairs[key] = count;
        }
        else
        {
            _jointedPairs.Remove(key);
        }
    }

    private void BeginPairCollection()
    {
        _seenPairs.Clear();
        _currentPairs.Clear();
    }

    /// <summary>
    /// Called by Jitter2 inside <c>Step</c> for every pair of shapes whose bounds overlap. Trigger pairs are
    /// tested exactly, recorded, and kept out of the contact solver; everything else goes on as usual.
    /// </summary>
    private bool FilterPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape shapeA || proxyB is not RigidBodyShape shapeB)
        {
            return true;
        }

        var bodyA = shapeA.RigidBody;
        var bodyB = shapeB.RigidBody;
        // Two static bodies never need contacts, and static trigger pairs are not reported: the cheapest exit first.
        if (bodyA == bodyB || (bodyA.MotionType == MotionType.Static && bodyB.MotionType == MotionType.Static))
        {
            return false;
        }

        var a = OwnerOf(shapeA);
        var b = OwnerOf(shapeB);
        if (a is null || b is null)
        {
            return true;
        }

        if (!a.Collider.isTrigger && !b.Collider.isTrigger)
        {
            return _jointedPairs.Count == 0 || a.Body is null || b.Body is null || !_jointedPairs.ContainsKey(BodyPairKey(a.Body, b.Body));
        }

        if (a.Body is { IsStatic: true } && b.Body is { IsStatic: true })
        {
            return false;
        }

        if (NarrowPhase.Overlap(shapeA, shapeB, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position))
        {
            Record(a, b);
        }

        return false;
    }

    /// <summary>A static body holds one collider (its Tag), so only rigid bodies need the shape table.</summary>
    private ColliderState? OwnerOf(RigidBodyShape shape)
    {
        if (shape.RigidBody.Tag is PhysicsCollider { State: { } state })
        {
            return state;
        }

        return _shapeOwners.TryGetValue(shape, out var owner) ? owner : null;
    }

    private void Record(ColliderState a, ColliderState b)
    {
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
        }

        var key = ((long)a.Id << 32) | (uint)b.Id;
        if (_seenPairs.Add(key))
        {
            _currentPairs.Add(new TriggerPair(key, a, b, a.Body?.Rigidbody?.GameObject, b.Body?.Rigidbody?.GameObject));
        }
    }

    /// <summary>Compares this step's pairs with the last step's and sends the ends, then the begins.</summary>
    private void ReportTriggerContacts()
    {
        var current = _currentPairs;
        var previous = _previousPairs;
        SortByKey(CollectionsMarshal.AsSpan(current));

        _begins.Clear();
        _ends.Clear();
        var before = CollectionsMarshal.AsSpan(previous);
        int i = 0, j = 0;
        while (i < before.Length || j < current.Count)
        {
            if (j >= current.Count || (i < before.Length && before[i].Key < current[j].Key))
            {
                _ends.Add(before[i++]);
            }
            else if (i >= before.Length || current[j].Key < before[i].Key)
            {
                _begins.Add(current[j++]);
            }
            else
            {
                // An ongoing pair keeps the receivers it began with, so the end reaches whoever got the begin.
                current[j++] = before[i++];
            }
        }

        _previousPairs = current;
        _currentPairs = previous;

        foreach (var pair in _ends)
        {
            Deliver(pair, begin: false);
        }

        foreach (var pair in _begins)
        {
            Deliver(pair, begin: true);
        }

        _begins.Clear();
        _ends.Clear();
    }

    private void Deliver(in TriggerPair pair, bool begin)
    {
        DeliverSide(pair.A, pair.BodyA, pair.B.Collider, begin);
        DeliverSide(pair.B, pair.BodyB, pair.A.Collider, begin);
    }

    private void DeliverSide(ColliderState side, GameObject? bodyObject, PhysicsCollider other, bool begin)
    {
        var collider = side.Collider;
        if (collider.IsDestroyed || !collider.IsActiveAndEnabled)
        {
            return;
        }

        var own = collider.GameObject;
        Send(own, other, begin);
        if (bodyObject is not null && bodyObject != own && !bodyObject.IsDestroyed)
        {
            Send(bodyObject, other, begin);
        }
    }

    private void Send(GameObject target, PhysicsCollider other, bool begin)
    {
        if (begin)
        {
            _world.SendTriggerEnter(target, other);
        }
        else
        {
            _world.SendTriggerExit(target, other);
        }
    }

    private sealed class TriggerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => owner.FilterPair(proxyA, proxyB);
    }
}
