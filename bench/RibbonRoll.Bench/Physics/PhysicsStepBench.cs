/*
 * Times one physics step on two worlds built to match, so that the gap between them shows what the
 * engine adapter adds. Setup lays the same blocks, triggers and runner in both and steps each 600
 * times before measuring. Each step method then drives its own runner forward at a fixed speed and
 * sends it back to the start after 1200 steps. A change to a size, position or speed on one side
 * has to be made on the other, or the comparison no longer holds.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;
using JWorld = Jitter2.World;
using World = RibbonRoll.Engine.World;

namespace RibbonRoll.Bench.Physics;

/// <summary>
/// One physics step of a level-sized scene (300 static boxes, 40 triggers, one runner moving through them),
/// through the engine adapter and, for comparison, on a bare Jitter2 world holding the same bodies.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBench
{
    private const float Step = 1f / 60f;
    private World _world = null!;
    private PhysicsWorld _physics = null!;
    private Rigidbody _runner = null!;
    private JWorld _bare = null!;
    private RigidBody _bareRunner = null!;
    private int _steps;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.Scenes.SetList([new SceneEntry("Bench", new CodeScene((_, _) => { }))]);
        _world.Scenes.LoadNow(0);
        _physics = PhysicsWorld.Attach(_world);
        for (var i = 0; i < 300; i++)
        {
            var obj = _world.CreateObject($"Block{i}");
            // Three blocks make a row: block 4 lands at x 0, z 2, and block 299 at x 2, z 198.
            obj.Transform.Position = BlockPosition(i);
            obj.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 2f);
        }

        for (var i = 0; i < 40; i++)
        {
            var obj = _world.CreateObject($"Trigger{i}");
            obj.Transform.Position = new Vector3(0f, 1f, 5f + i * 5f);
            var box = obj.AddComponent<BoxCollider>();
            box.size = new Vector3(4f, 2f, 1f);
            box.isTrigger = true;
        }

        var runner = _world.CreateObject("Runner");
        // With radius 0.5 the sphere starts 0.1 above the block tops, clear of the track.
        runner.Transform.Position = new Vector3(0f, 0.6f, 0f);
        runner.AddComponent<SphereCollider>().radius = 0.5f;
        _runner = runner.AddComponent<Rigidbody>();
        _runner.constraints = RigidbodyConstraints.FreezeRotation;

        // The bare world keeps its triggers out of the solver the cheapest way, so both worlds move the same.
        _bare = new JWorld { SolveMode = SolveMode.Deterministic, AllowDeactivation = false, BroadPhaseFilter = new SkipTriggers() };
        for (var i = 0; i < 340; i++)
        {
            var body = _bare.CreateRigidBody();
            body.AddShape(i < 300 ? new BoxShape(2f, 1f, 2f) : new BoxShape(4f, 2f, 1f));
            // Indices 300 to 339 are the triggers; taking off 300 gives the same z as in the
            // engine world, from 5 to 200.
            var p = i < 300 ? BlockPosition(i) : new Vector3(0f, 1f, 5f + (i - 300) * 5f);
            body.Position = new JVector(p.X, p.Y, p.Z);
            body.MotionType = MotionType.Static;
            body.Tag = i >= 300 ? SkipTriggers.Trigger : null;
        }

        _bareRunner = _bare.CreateRigidBody();
        _bareRunner.AddShape(new SphereShape(0.5f));
        _bareRunner.Position = new JVector(0f, 0.6f, 0f);
        // Matches FreezeRotation on the engine's runner: it can move but not turn.
        _bareRunner.AllowedMotion = MotionAxes.Linear;

        for (var i = 0; i < 600; i++)
        {
            AdapterStep();
            BareStep();
        }
    }

    // The track: a 3-wide strip of blocks along +z with the top at y 0.
    private static Vector3 BlockPosition(int i) => new((i % 3 - 1) * 2f, -0.5f, (i / 3) * 2f);

    [Benchmark(Baseline = true)]
    public void BareJitterStep()
    {
        BareStep();
    }

    [Benchmark]
    public void AdapterStep()
    {
        // Loop the runner along the track so it keeps crossing triggers.
        if (++_steps % 1200 == 0)
        {
            _runner.Transform.Position = new Vector3(0f, 0.6f, 0f);
        }

        var v = _runner.Velocity;
        // Height speed is carried over so that falling and contacts still act. At 10 units a
        // second, 1200 steps cover 200 units, about the length of the track.
        _runner.Velocity = new Vector3(0f, v.Y, 10f);
        ((IEngineSystem)_physics).PhysicsStep(Step);
    }

    /// <summary>
    /// Counted apart from _steps, so this runner's reset depends only on steps of its own world.
    /// </summary>
    private int _bareSteps;

    private void BareStep()
    {
        if (++_bareSteps % 1200 == 0)
        {
            _bareRunner.Position = new JVector(0f, 0.6f, 0f);
        }

        var v = _bareRunner.Velocity;
        _bareRunner.Velocity = new JVector(0f, v.Y, 10f);
        // Passing false keeps the solver on the calling thread.
        _bare.Step(Step, false);
    }

    private sealed class SkipTriggers : IBroadPhaseFilter
    {
        public static readonly object Trigger = new();

        /// <summary>
        /// False drops the pair before contacts are computed. That happens only when both proxies
        /// are body shapes and at least one body carries the Trigger object, compared by reference.
        /// </summary>
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is not RigidBodyShape sa || b is not RigidBodyShape sb ||
            (sa.RigidBody.Tag != Trigger && sb.RigidBody.Tag != Trigger);
    }
}
