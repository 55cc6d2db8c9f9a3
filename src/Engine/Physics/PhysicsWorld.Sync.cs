/*
 * Carries state between the engine's components and Jitter2: SyncToSimulation brings poses,
 * shapes, friction and impulses in, and WriteBackPoses takes the bodies' poses out. Rigid bodies
 * are synced before colliders, which look for an owner that already has a State, and joints come
 * last because they are built from both bodies. A structure change visits the whole collider list;
 * other steps visit only the walk. ColliderState remembers the key, version and friction last
 * applied, so an unchanged collider is cheap. A shape enters _shapeOwners when it goes onto a body
 * and leaves it when it comes off.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace RibbonRoll.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private static readonly Predicate<ColliderState> IsRemovedCollider = static c => c.Removed;
    private static readonly Comparison<ColliderState> ByCreation = static (a, b) => a.Id.CompareTo(b.Id);
    private static readonly Predicate<Rigidbody> IsDestroyedBody = static r => r.IsDestroyed;
    private static readonly Predicate<PhysicsJoint> IsDestroyedJoint = static j => j.IsDestroyed;
    private bool _warnedMeshOnBody;

    /// <summary>Brings components, transforms and queued forces into the Jitter2 world before it steps.</summary>
    private void SyncToSimulation(float step)
    {
        var structure = _structureDirty;
        // Lowered before the work starts, so a change flagged while this pass runs is kept for the
        // next one.
        _structureDirty = false;
        if (structure)
        {
            SyncRigidbodies(step);
        }

        if (structure)
        {
            // Bodies came or went, so any collider may belong to another body now: look at all of them.
            for (var i = 0; i < _colliders.Count; i++)
            {
                SyncCollider(_colliders[i], structure: true);
            }

            CollidersSyncedLastStep = _colliders.Count;
            // The InWalk flags are lowered before the list is emptied, so that flag and list agree
            // when the colliders on rigid bodies are queued afresh below.
            for (var i = 0; i < _walk.Count; i++)
            {
                _walk[i].InWalk = false;
            }

            _walk.Clear();
            for (var i = 0; i < _colliders.Count; i++)
            {
                if (StaysInWalk(_colliders[i]))
                {
                    Enqueue(_colliders[i]);
                }
            }
        }
        else
        {
            SyncWalk();
        }

        if (structure || _collidersRemoved)
        {
            _collidersRemoved = false;
            // A removed collider must leave its transform's watcher too, or moving that transform
            // would go on enqueueing a state that is no longer in the list.
            for (var i = 0; i < _colliders.Count; i++)
            {
                if (_colliders[i].Removed)
                {
                    ColliderWatch.Remove(_colliders[i]);
                }
            }

            _colliders.RemoveAll(IsRemovedCollider);
        }

        if (structure)
        {
            _rigidbodies.RemoveAll(IsDestroyedBody);
        }

        // The colliders were synced above, so MassDirty already reflects this step's shape changes
        // when ApplySettings runs. Impulses come last, so that one applied at a point acts on the
        // pose just pushed.
        for (var i = 0; i < _dynamicOrder.Count; i++)
        {
            var state = _dynamicOrder[i];
            PushPose(state);
            state.ApplySettings(step);
            ApplyQueuedImpulses(state);
        }

        if (_joints.Count > 0)
        {
            for (var i = 0; i < _joints.Count; i++)
            {
                if (!_joints[i].IsDestroyed)
                {
                    _joints[i].Sync(this);
                }
                else
                {
                    // A destroyed joint may still be built. ForceTearDown does nothing once it is
                    // down, so repeating the call until a structure pass prunes the list is
                    // harmless.
                    _joints[i].ForceTearDown(this);
                }
            }

            if (structure)
            {
                _joints.RemoveAll(IsDestroyedJoint);
            }
        }
    }

    /// <summary>
    /// Syncs the colliders in the walk, in creation order as a full pass would, then keeps only those on rigid
    /// bodies: a static collider leaves the walk once it is in line, until it is moved, switched or resized again.
    /// </summary>
    private void SyncWalk()
    {
        var walk = _walk;
        // Sorts only when a neighbouring pair is out of order: ids 3, 7, 5 trigger it at 7 > 5,
        // while 3, 5, 7 cost just the scan.
        for (var i = 1; i < walk.Count; i++)
        {
            if (walk[i - 1].Id > walk[i].Id)
            {
                walk.Sort(ByCreation);
                break;
            }
        }

        CollidersSyncedLastStep = walk.Count;
        for (var i = 0; i < walk.Count; i++)
        {
            SyncCollider(walk[i], structure: false);
        }

        // Compacts the list in place. With a static, a dynamic and another static collider, the
        // dynamic one moves to index 0, kept ends at 1 and the last two entries are cut off. Those
        // leaving lower InWalk, so the flag stays true to the list.
        var kept = 0;
        for (var i = 0; i < walk.Count; i++)
        {
            var state = walk[i];
            if (StaysInWalk(state))
            {
                walk[kept++] = state;
            }
            else
            {
                state.InWalk = false;
            }
        }

        walk.RemoveRange(kept, walk.Count - kept);
    }

    /// <summary>Colliders on rigid bodies move with them and may have their fields edited at any step.</summary>
    private static bool StaysInWalk(ColliderState state) => !state.Removed && state.Body is { IsStatic: false };

    /// <summary>
    /// Compares whether a component should be simulated with whether it has a State, and acts only
    /// on a mismatch. Destroyed components must pass through here before SyncToSimulation prunes
    /// them, because it is this pass that takes their Jitter2 bodies out.
    /// </summary>
    private void SyncRigidbodies(float step)
    {
        for (var i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            var live = rb.IsActiveAndEnabled && !rb.IsDestroyed;
            if (!live && rb.State is not null)
            {
                RemoveBody(rb);
            }
            else if (live && rb.State is null)
            {
                CreateBody(rb, step);
            }
        }
    }

    private void CreateBody(Rigidbody rb, float step)
    {
        var body = _native.CreateRigidBody();
        body.Tag = rb;

        // Only static bodies may sleep: a sleeping body inside a trigger would stop being reported.
        body.DeactivationTime = TimeSpan.MaxValue;
        var state = new BodyState(body, rb.Transform, rb) { Id = _nextBodyId++ };
        // Set before the colliders are synced, because FindRigidbody passes over a rigid body
        // without a State.
        rb.State = state;
        PushPose(state);
        state.ApplySettings(step);
        // Fetched for a kinematic body as well, but only a non-kinematic one receives them; a null
        // value leaves that velocity as it is.
        rb.TakePendingVelocities(out var velocity, out var angular);
        if (!rb.isKinematic)
        {
            if (velocity is { } v) body.Velocity = v.ToJ();
            if (angular is { } w) body.AngularVelocity = w.ToJ();
        }

        _dynamicOrder.Add(state);
    }

    /// <summary>
    /// Works from the outside in: joints that use the body, then its colliders, then the body
    /// itself. In a structure pass the detached colliders are synced afterwards and find another
    /// owner or become static.
    /// </summary>
    private void RemoveBody(Rigidbody rb)
    {
        var state = rb.State!;
        foreach (var joint in _joints)
        {
            if (joint.Uses(state))
            {
                joint.ForceTearDown(this);
            }
        }

        // Detach takes the state out of this same list, so removing the last one repeatedly
        // empties it without disturbing an enumeration.
        while (state.Colliders.Count > 0)
        {
            Detach(state.Colliders[^1]);
        }

        _native.Remove(state.Body);
        _dynamicOrder.Remove(state);
        // Impulses queued for the old body are dropped, so they do not act on the one made when
        // the component is switched on again.
        rb.PendingImpulses.Clear();
        rb.State = null;
    }

    /// <summary>
    /// Sorts a collider into one of three cases: gone or switched off, so it leaves its body;
    /// unchanged, so only friction is checked; or otherwise due for an owner, a pose and shapes, in
    /// that order.
    /// </summary>
    private void SyncCollider(ColliderState state, bool structure)
    {
        var collider = state.Collider;
        var gone = state.Removed || collider.IsDestroyed;
        if (gone || !collider.IsActiveAndEnabled)
        {
            if (gone && state.Parked is not null)
            {
                DropParked(state);
            }

            if (gone)
            {
                state.Spare.Clear();
                state.SpareBody = null;
            }

            // A static collider that is only switched off is parked together with its body, one on
            // a rigid body has its shapes set aside, and a destroyed one is detached for good. A
            // collider that is already off has no body and falls through.
            if (state.Body is { IsStatic: true } && !gone)
            {
                Park(state);
            }
            else if (state.Body is not null && !gone)
            {
                SetAside(state);
            }
            else if (state.Body is not null)
            {
                Detach(state);
            }

            return;
        }

        var transform = collider.Transform;
        var version = transform.Version;
        var settings = collider.Settings;
        // A structure pass skips this shortcut, since the owner can change while the collider's
        // own transform and settings do not. For a mesh, the settings also hold its Version, so
        // MarkChanged makes them differ.
        if (!structure && state.Body is not null && version == state.SeenVersion && settings == state.Key.Settings)
        {
            SyncFriction(state);
            return;
        }

        state.SeenVersion = version;
        var owner = FindRigidbody(transform);
        // A parked body is static, so it is of use only while no rigid body owns the collider.
        // After Unpark, the body's null Rigidbody equals the null owner, so the attach below is
        // skipped and the old shapes are kept.
        if (state.Parked is not null)
        {
            if (owner is null)
            {
                Unpark(state);
            }
            else
            {
                DropParked(state);
            }
        }

        if (state.Body is null || state.Body.Rigidbody != owner)
        {
            if (state.Body is not null)
            {
                Detach(state);
            }

            AttachCollider(state, owner);
        }

        var body = state.Body!;
        if (body.IsStatic)
        {
            PushPose(body);
        }

        RebuildShapes(state, settings);
        SyncFriction(state);
        if (body.IsStatic)
        {
            // Placing a body wakes it, and an awake static body costs the solver a visit every step. Asleep it
            // still stops and touches whatever moves against it; only its own per-step work goes.
            body.Body.SetActivationState(false);
        }
    }

    /// <summary>
    /// AppliedFriction is set to NaN when a collider leaves its body for good or is set aside. NaN
    /// equals nothing, so the next call here recomputes the body's friction even if the collider's
    /// value is the same as before.
    /// </summary>
    private static void SyncFriction(ColliderState state)
    {
        var friction = state.Collider.UsableFriction;
        if (state.AppliedFriction == friction)
        {
            return;
        }

        state.AppliedFriction = friction;
        ApplyFriction(state.Body!);
    }

    /// <summary>Jitter2 keeps friction per body: a body takes the smallest friction among its colliders.</summary>
    private static void ApplyFriction(BodyState body)
    {
        var friction = PhysicsCollider.DefaultFriction;
        for (var i = 0; i < body.Colliders.Count; i++)
        {
            // The first collider replaces the default instead of being compared with it: a lone
            // 0.6 stays 0.6 and does not drop to 0.2, while 0.6 and 0.4 give 0.4. A body without
            // colliders keeps the default.
            friction = i == 0 ? body.Colliders[i].Collider.UsableFriction : MathF.Min(friction, body.Colliders[i].Collider.UsableFriction);
        }

        body.Body.Friction = friction;
    }

    /// <summary>
    /// Starts at the collider's own object and climbs. A rigid body that is switched off or has no
    /// State is passed over, so the collider may belong to one higher up. AttachCollider relies on
    /// the result having a State.
    /// </summary>
    private static Rigidbody? FindRigidbody(Transform from)
    {
        for (var t = from; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is { State: not null } && rb.IsActiveAndEnabled && !rb.IsDestroyed)
            {
                return rb;
            }
        }

        return null;
    }

    private void AttachCollider(ColliderState state, Rigidbody? owner)
    {
        BodyState body;
        if (owner is not null)
        {
            body = owner.State!;
        }
        else
        {
            var native = _native.CreateRigidBody();
            native.MotionType = MotionType.Static;
            native.Tag = state.Collider;
            // A static collider gets a body of its own, so Detach and DropParked can remove that
            // body along with it.
            body = new BodyState(native, state.Collider.Transform, null) { Id = _nextBodyId++ };
        }

        state.Body = body;
        body.Colliders.Add(state);
        var spare = state.SpareBody;
        state.SpareBody = null;
        // Spares go back only onto the same BodyState; a rigid body that was removed and made
        // again has a new one. If the key holds a zero scale, the spares do not match it, and
        // RebuildShapes would take them as up to date, so they are dropped.
        if (spare == body && state.Spare.Count > 0 && JitterMath.IsUsableScale(state.Key.Scale))
        {
            // Back on the body it was set aside from: the same shapes, as they were.
            foreach (var shape in state.Spare)
            {
                body.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                _shapeOwners[shape] = state;
                state.Shapes.Add(shape);
            }

            state.Spare.Clear();
            // Built stays true on this path, so the RebuildShapes call that follows still compares
            // keys and catches edits made while the collider was off.
            body.MassDirty = true;
            return;
        }

        state.Spare.Clear();
        state.Built = false;
    }

    /// <summary>
    /// Takes a switched-off collider of a rigid body off it but keeps its shapes, so switching it back on (a
    /// ragdoll's limbs at every death) puts the same ones back.
    /// </summary>
    private void SetAside(ColliderState state)
    {
        var body = state.Body!;
        foreach (var shape in state.Shapes)
        {
            body.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            _shapeOwners.Remove(shape);
            state.Spare.Add(shape);
        }

        state.Shapes.Clear();
        body.Colliders.Remove(state);
        state.Body = null;
        state.SpareBody = body;
        state.AppliedFriction = float.NaN;
        body.MassDirty = true;
        // Runs after the state has left the body's list, so the friction comes from the remaining
        // colliders.
        ApplyFriction(body);
    }

    /// <summary>
    /// Takes a switched-off static collider out of the simulation but keeps its body and shapes, so switching it
    /// back on (pickups and pieces at every restart) makes nothing new.
    /// </summary>
    private void Park(ColliderState state)
    {
        var body = state.Body!;
        foreach (var shape in state.Shapes)
        {
            body.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            _shapeOwners.Remove(shape);
        }

        // The state stays in the body's collider list and keeps Shapes, Key, Built and
        // AppliedFriction. Unpark therefore only has to put the shapes back on.
        state.Parked = body;
        state.Body = null;
    }

    /// <summary>
    /// Restores the body and shapes exactly as they were parked. SyncCollider then runs PushPose
    /// and RebuildShapes, which pick up a move or an edit made in the meantime.
    /// </summary>
    private void Unpark(ColliderState state)
    {
        var body = state.Parked!;
        state.Parked = null;
        state.Body = body;
        foreach (var shape in state.Shapes)
        {
            body.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            _shapeOwners[shape] = state;
        }
    }

    /// <summary>The parked collider will not come back as it was (destroyed, or now under a rigid body).</summary>
    private void DropParked(ColliderState state)
    {
        var body = state.Parked!;
        state.Parked = null;
        body.Colliders.Remove(state);
        // Park already took these shapes off the body and out of _shapeOwners, so clearing the
        // lists is enough. With Built false, the next sync builds new ones.
        state.Shapes.Clear();
        state.Spare.Clear();
        state.Built = false;
        state.AppliedFriction = float.NaN;
        _native.Remove(body.Body);
    }

    private void Detach(ColliderState state)
    {
        var body = state.Body;
        if (body is null)
        {
            return;
        }

        // Must come before Body is set to null, because RemoveShapes reads it.
        RemoveShapes(state);
        body.Colliders.Remove(state);
        state.Body = null;
        state.Built = false;
        state.AppliedFriction = float.NaN;
        // A static body exists for this one collider and goes with it. A rigid body stays, and
        // needs its mass and friction worked out again without the collider.
        if (body.IsStatic)
        {
            _native.Remove(body.Body);
        }
        else
        {
            body.MassDirty = true;
            ApplyFriction(body);
        }
    }

    /// <summary>
    /// Requires state.Body. Preserve leaves the body's mass untouched as shapes come off, so
    /// callers set MassDirty once on a rigid body. Spares are dropped too, because new shapes are
    /// about to replace them or the collider is leaving.
    /// </summary>
    private void RemoveShapes(ColliderState state)
    {
        var body = state.Body!.Body;
        foreach (var shape in state.Shapes)
        {
            body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            _shapeOwners.Remove(shape);
        }

        state.Shapes.Clear();
        state.Spare.Clear();
    }

    /// <summary>
    /// Tries the cheapest answer first: keep the shapes, resize them in place, set them aside or
    /// bring them back, and only then build new ones.
    /// </summary>
    private void RebuildShapes(ColliderState state, ShapeSettings settings)
    {
        var collider = state.Collider;
        var body = state.Body!;
        var scale = collider.Transform.LossyScale;
        RelativePose(collider.Transform, body.Transform, out var position, out var rotation);
        var key = new ShapeKey(settings, scale, position, rotation);
        // The stored key is not refreshed here, so slow drift is measured from the state the
        // shapes were made for and cannot creep past the tolerance unnoticed.
        if (state.Built && key.IsCloseTo(state.Key))
        {
            return;
        }

        // A roll growing or shrinking changes only its scale, every frame: resize the shapes in place rather
        // than making new ones, so steady play allocates nothing.
        if (state.Built && state.Shapes.Count > 0 && key.DiffersOnlyInScale(state.Key) && JitterMath.IsUsableScale(scale) &&
            collider.TryResizeShapes(JitterMath.Abs(scale), position + Vector3.Transform(collider.center * scale, rotation), state.Shapes))
        {
            // Stored only once the resize has worked; after a failure the old key is still needed
            // for the scale comparison below.
            state.Key = key;
            if (!body.IsStatic)
            {
                body.MassDirty = true;
            }

            foreach (var shape in state.Shapes)
            {
                shape.UpdateWorldBoundingBox();
                // The broad phase refreshes only active proxies; a static one keeps its old box unless told.
                if (body.IsStatic)
                {
                    _native.DynamicTree.Update(shape);
                }
            }

            return;
        }

        if (state.Built && key.DiffersOnlyInScale(state.Key) && TrySetAsideOrBringBack(state, key, scale, position, rotation))
        {
            return;
        }

        RemoveShapes(state);
        // Recorded even if nothing gets built, as with a zero scale or a mesh under a rigid body,
        // so the next unchanged step returns at the key check instead of trying again.
        state.Key = key;
        state.Built = true;
        if (!body.IsStatic)
        {
            body.MassDirty = true;
        }

        if (!JitterMath.IsUsableScale(scale))
        {
            return;
        }

        var absScale = JitterMath.Abs(scale);
        _shapeScratch.Clear();
        if (collider.BakesPose)
        {
            if (!body.IsStatic)
            {
                if (!_warnedMeshOnBody)
                {
                    _warnedMeshOnBody = true;
                    _world.Log.Warning($"Mesh collider on '{collider.GameObject.Path}' is under a rigid body; mesh colliders are static only, so it is left out.", collider);
                }

                return;
            }

            // System.Numerics uses row vectors, so the leftmost matrix acts first: scale, turn,
            // then move. The mesh collider adds its center to the vertices itself, so no offset is
            // needed here.
            var pose = Matrix4x4.CreateScale(absScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
            collider.CreateBakedShapes(pose, _shapeScratch);
        }
        else
        {
            collider.CreateShapes(absScale, _shapeScratch);
            // The offset takes the signed scale, the shape the absolute one: on the body's own
            // object, center (1, 0, 0) at scale (-2, 1, 1) gives offset (-2, 0, 0).
            var offset = position + Vector3.Transform(collider.center * scale, rotation);
            // The right-hand turn acts first: the shape is laid along its own axis, then turned
            // with the collider.
            var shapeRotation = rotation * collider.ShapeRotation;
            // A shape with no offset and no turn is added bare. Inner accepts a bare shape only
            // while the offset is zero; otherwise it reports no match and the shape is rebuilt.
            if (offset != Vector3.Zero || shapeRotation != Quaternion.Identity)
            {
                var matrix = JMatrix.CreateFromQuaternion(shapeRotation.ToJ());
                for (var i = 0; i < _shapeScratch.Count; i++)
                {
                    _shapeScratch[i] = new TransformedShape(_shapeScratch[i], offset.ToJ(), matrix);
                }
            }
        }

        foreach (var shape in _shapeScratch)
        {
            body.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            state.Shapes.Add(shape);
            _shapeOwners[shape] = state;
        }

        _shapeScratch.Clear();
    }

    /// <summary>
    /// A collider scaled to nothing (the runner's, each time it dies) keeps its shapes aside, off the body, and
    /// gets the same ones back, resized, when it grows again; without this every death and restart made new
    /// shapes. False when the shapes must be made afresh.
    /// </summary>
    private bool TrySetAsideOrBringBack(ColliderState state, in ShapeKey key, Vector3 scale, Vector3 position, Quaternion rotation)
    {
        var body = state.Body!;
        if (!JitterMath.IsUsableScale(scale))
        {
            // With no shapes on the body there is nothing to keep, so the caller goes on to record
            // the key by itself.
            if (state.Shapes.Count == 0)
            {
                return false;
            }

            foreach (var shape in state.Shapes)
            {
                body.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                _shapeOwners.Remove(shape);
                state.Spare.Add(shape);
            }

            state.Shapes.Clear();
        }
        else
        {
            if (state.Shapes.Count > 0 || state.Spare.Count == 0)
            {
                return false;
            }

            foreach (var shape in state.Spare)
            {
                body.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                _shapeOwners[shape] = state;
                state.Shapes.Add(shape);
            }

            state.Spare.Clear();
            var collider = state.Collider;
            if (!collider.TryResizeShapes(JitterMath.Abs(scale), position + Vector3.Transform(collider.center * scale, rotation), state.Shapes))
            {
                // The spares are on the body and in state.Shapes by now, so the caller's
                // RemoveShapes takes them off before building. A capsule of radius 0.5 and height
                // 2 returning at scale (2.5, 1, 2.5) ends here: its straight part is 2 - 2.5,
                // below zero, which calls for a sphere.
                return false;
            }

            foreach (var shape in state.Shapes)
            {
                shape.UpdateWorldBoundingBox();
                if (body.IsStatic)
                {
                    _native.DynamicTree.Update(shape);
                }
            }
        }

        state.Key = key;
        if (!body.IsStatic)
        {
            body.MassDirty = true;
        }

        return true;
    }

    /// <summary>
    /// Pose of <paramref name="child"/> in the frame of <paramref name="body"/> (world units, the body's
    /// rotation), built from local values only so that moving the body does not change it by a rounding error.
    /// </summary>
    private static void RelativePose(Transform child, Transform body, out Vector3 position, out Quaternion rotation)
    {
        if (child == body)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }

        var matrix = Matrix4x4.Identity;
        rotation = Quaternion.Identity;
        // Climbs from the child to just below the body. Parent matrices are multiplied on the
        // right and parent rotations on the left, so in both products the child's own values act
        // first.
        for (var t = child; t is not null && t != body; t = t.Parent)
        {
            matrix *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            rotation = t.LocalRotation * rotation;
        }

        // The body's scale counts but its rotation and position do not: a child at local (1, 0, 0)
        // directly under a body scaled by 2 ends up at (2, 0, 0).
        matrix *= Matrix4x4.CreateScale(body.LossyScale);
        position = matrix.Translation;
        rotation = Quaternion.Normalize(rotation);
    }

    private static void PushPose(BodyState state)
    {
        var transform = state.Transform;
        var version = transform.Version;
        // WriteBackPoses stores the version it leaves behind, so a pose that came from the
        // simulation is not pushed back into it.
        if (version == state.SyncedVersion)
        {
            return;
        }

        var position = transform.Position.ToJ();
        var orientation = transform.Rotation.ToJ();
        // Setting a pose drops the body's cached contacts, so a write of the pose it already has costs nothing.
        if (position.ToNumerics() != state.Body.Position.ToNumerics())
        {
            state.Body.Position = position;
        }

        if (orientation.ToNumerics() != state.Body.Orientation.ToNumerics())
        {
            state.Body.Orientation = orientation;
        }

        // Recorded even when both writes were skipped, because WriteBackPoses compares the body's
        // pose with these to tell whether the simulation moved it.
        state.WrittenPosition = position;
        state.WrittenOrientation = orientation;
        state.SyncedVersion = version;
    }

    private static void ApplyQueuedImpulses(BodyState state)
    {
        var rb = state.Rigidbody!;
        var queued = rb.PendingImpulses;
        if (queued.Count == 0)
        {
            return;
        }

        if (state.IsDynamic)
        {
            foreach (var item in queued)
            {
                var impulse = item.Impulse.ToJ();
                if (item.AtPoint)
                {
                    var point = item.Point.ToJ();
                    state.Body.ApplyImpulse(impulse, point);
                }
                else
                {
                    state.Body.ApplyImpulse(impulse);
                }
            }
        }

        // Cleared for a body that is not dynamic as well, so impulses queued while it was
        // kinematic do not burst out when it becomes dynamic.
        queued.Clear();
    }

    /// <summary>Writes dynamic bodies' poses to their transforms, parents first so children land right.</summary>
    private void WriteBackPoses()
    {
        var order = _dynamicOrder;
        for (var i = 0; i < order.Count; i++)
        {
            var depth = 0;
            for (var t = order[i].Transform.Parent; t is not null; t = t.Parent)
            {
                depth++;
            }

            order[i].Depth = depth;
        }

        // Insertion sort by depth, then id; it allocates nothing and is quick on a list still in
        // order from last time. Depths 1, 0, 0 with ids 1, 2, 3 become ids 2, 3, 1.
        for (var i = 1; i < order.Count; i++)
        {
            var item = order[i];
            var j = i - 1;
            while (j >= 0 && (order[j].Depth > item.Depth || (order[j].Depth == item.Depth && order[j].Id > item.Id)))
            {
                order[j + 1] = order[j];
                j--;
            }

            order[j + 1] = item;
        }

        for (var i = 0; i < order.Count; i++)
        {
            var state = order[i];
            // A body that is not dynamic follows its transform. Its SyncedVersion is left alone,
            // so if a parent written in this loop moves it, the next PushPose sees the new
            // version.
            if (!state.IsDynamic)
            {
                continue;
            }

            var position = state.Body.Position;
            var orientation = state.Body.Orientation;
            var moved = position.ToNumerics() != state.WrittenPosition.ToNumerics() ||
                        orientation.ToNumerics() != state.WrittenOrientation.ToNumerics();
            // The version check covers a body that stayed still while its transform changed, for
            // instance because its parent was written earlier in this loop; the transform is put
            // back to the body's pose.
            if (moved || state.Transform.Version != state.SyncedVersion)
            {
                state.Transform.SetPositionAndRotation(position.ToNumerics(), orientation.ToNumerics());
                state.WrittenPosition = position;
                state.WrittenOrientation = orientation;
            }

            // Read after the write, so the version includes this method's own change.
            state.SyncedVersion = state.Transform.Version;
        }
    }
}
