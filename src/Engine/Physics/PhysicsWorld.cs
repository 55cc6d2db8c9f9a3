using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using JWorld = Jitter2.World;

namespace RibbonRoll.Engine.Physics;

/// <summary>
/// The physics of one <see cref="World"/>, on a Jitter2 world in <see cref="SolveMode.Deterministic"/>, stepped
/// single-threaded once per engine physics step (after every script's physics-step hook). Everything runs on the
/// world's thread; nothing here is thread-safe. Colliders, rigid bodies and joints find it by themselves
/// (<see cref="For"/>); a host may <see cref="Attach"/> it first to change settings.
/// <para><b>One step</b>, in order: components switched on, off or edited since the last step are brought into
/// the simulation; every transform written since the last step is pushed to its body (a dynamic body is
/// teleported and keeps its velocity); queued forces are applied; Jitter2 steps; the poses of dynamic bodies
/// are written back to their transforms (parents before children); then trigger contacts are reported.</para>
/// <para><b>Trigger contacts.</b> A pair of colliders is in contact while their shapes overlap, at least one
/// of them is a trigger and at least one belongs to a <see cref="Rigidbody"/> (dynamic or kinematic); two
/// static colliders never report. Contacts are found in one place (the broad-phase filter), and this step's pairs
/// are compared with the last step's: a new pair begins, a missing pair ends, each once per pair per step, ends
/// before begins, each list in creation order of the colliders. A begin or end goes to every live component of
/// the collider's object and, when it is another object, of the object carrying its rigid body (the one that
/// carried it when the contact began), with the other collider as argument.</para>
/// <para><b>The rule for a contact that stops.</b> A pair that stops overlapping for any reason gets its end at
/// the next physics step: moved apart by the simulation or by writing a position, a collider scaled to zero,
/// a collider disabled, its object switched off or destroyed. The end goes only to sides whose collider is still
/// live (enabled, object active, not destroyed); the live side receives the other, perhaps switched-off or
/// destroyed, collider. A switched-off side receives nothing, and gets no new begins until it is on again;
/// switched back on while still overlapping, it begins again. A collider switched off and on between two steps
/// keeps its contacts. Bodies of rigid bodies never fall asleep, so a body resting inside a trigger stays in
/// contact; static colliders' bodies sleep, which takes them out of the per-step work while they still stop and
/// touch whatever moves against them.</para>
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The Jitter world lives exactly as long as the game world that owns this system, which has no end but the process's.")]
public sealed partial class PhysicsWorld : IEngineSystem
{
    private readonly World _world;
    private readonly JWorld _native;
    private readonly List<ColliderState> _colliders = new();
    private readonly List<Rigidbody> _rigidbodies = new();
    private readonly List<BodyState> _dynamicOrder = new();
    private readonly List<PhysicsJoint> _joints = new();
    private readonly Dictionary<RigidBodyShape, ColliderState> _shapeOwners = new(ReferenceEqualityComparer.Instance);
    private readonly List<RigidBodyShape> _shapeScratch = new();

    // The colliders the next sync looks at: those on rigid bodies, and static ones that were created, switched,
    // moved, resized or destroyed since the last step. A resting static collider is not in it.
    private readonly List<ColliderState> _walk = new();
    private int _nextColliderId;
    private int _nextBodyId;
    private bool _structureDirty;
    private bool _collidersRemoved;

    private PhysicsWorld(World world)
    {
        _world = world;
        _native = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = true,
        };
        _native.BroadPhaseFilter = new TriggerFilter(this);
        _preFilter = AcceptForRay;
    }

    /// <summary>Gravity in units per second squared; default (0, -9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => _native.Gravity.ToNumerics();
        set => _native.Gravity = value.ToJ();
    }

    /// <summary>Substeps per physics step (Jitter2 default 1); more makes stacks and ragdolls stiffer.</summary>
    public int SubstepCount
    {
        get => _native.SubstepCount;
        set => _native.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Solver and relaxation iterations per substep (Jitter2 default 6 and 4).</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => _native.SolverIterations;
        set => _native.SolverIterations = value;
    }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Colliders the last step's sync looked at (every collider on a step where bodies came or went).</summary>
    internal int CollidersSyncedLastStep { get; private set; }

    /// <summary>
    /// The Jitter2 world, for measurements and debugging. Adding or removing bodies or shapes behind the
    /// adapter's back is not supported.
    /// </summary>
    public JWorld Native => _native;

    /// <summary>Adds a physics world to <paramref name="world"/>, or returns the one it already has.</summary>
    public static PhysicsWorld Attach(World world)
    {
        var existing = world.GetSystem<PhysicsWorld>();
        if (existing is not null)
        {
            return existing;
        }

        var physics = new PhysicsWorld(world);
        world.AddSystem(physics);
        return physics;
    }

    /// <summary>The physics world of <paramref name="world"/>, attached on first use.</summary>
    public static PhysicsWorld For(World world) => Attach(world);

    void IEngineSystem.PhysicsStep(float stepSeconds) => Step(stepSeconds);

    /// <summary>Runs one physics step of <paramref name="stepSeconds"/>; the frame loop calls it.</summary>
    internal void Step(float stepSeconds)
    {
        if (!(stepSeconds > 0f))
        {
            return;
        }

        SyncToSimulation(stepSeconds);
        BeginPairCollection();
        _native.Step(stepSeconds, multiThread: false);
        StepCount++;
        WriteBackPoses();
        ReportTriggerContacts();
    }

    internal void Register(PhysicsCollider collider)
    {
        if (collider.State is null || collider.State.Removed)
        {
            var state = new ColliderState(_nextColliderId++, collider);
            collider.State = state;
            _colliders.Add(state);
            ColliderWatch.Add(this, state);
        }

        Enqueue(collider.State);
    }

    internal void Register(Rigidbody rigidbody)
    {
        if (!_rigidbodies.Contains(rigidbody))
        {
            _rigidbodies.Add(rigidbody);
        }

        _structureDirty = true;
    }

    internal void Register(PhysicsJoint joint)
    {
        if (!_joints.Contains(joint))
        {
            _joints.Add(joint);
        }
    }

    internal void MarkDirty(Component component)
    {
        if (component is PhysicsCollider { State: { } state })
        {
            Enqueue(state);
        }
        else
        {
            _structureDirty = true;
        }
    }

    internal void Unregister(PhysicsCollider collider)
    {
        if (collider.State is { } state)
        {
            state.Removed = true;
            _collidersRemoved = true;
            Enqueue(state);
        }
    }

    /// <summary>Puts a collider into the next step's sync; once is enough however often it is called.</summary>
    internal void Enqueue(ColliderState state)
    {
        if (!state.InWalk)
        {
            state.InWalk = true;
            _walk.Add(state);
        }
    }

    internal void Unregister(Rigidbody rigidbody) => _structureDirty = true;

    internal void Unregister(PhysicsJoint joint) => _structureDirty = true;

    internal IReadOnlyList<ColliderState> Colliders => _colliders;
}
