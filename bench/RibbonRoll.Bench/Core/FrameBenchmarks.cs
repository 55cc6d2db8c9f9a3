using BenchmarkDotNet.Attributes;
using RibbonRoll.Engine;

namespace RibbonRoll.Bench.Core;

/// <summary>
/// Engine overhead per frame: an empty scene against 1,000 idle script components (a frame hook that does
/// nothing) and 1,000 components with no frame hook at all. Allocation per frame should read 0 B.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private World _empty = null!;
    private World _idleScripts = null!;
    private World _inertComponents = null!;

    private sealed class IdleScript : Component
    {
        public int Ticks;

        protected override void Update() => Ticks++;

        protected override void FixedUpdate() => Ticks++;
    }

    private sealed class Inert : Component
    {
    }

    private static World Make(Action<World> fill)
    {
        var world = new World();
        world.Scenes.SetList([new SceneEntry("Bench", new CodeScene((w, _) => fill(w)))]);
        world.Scenes.LoadNow(0);
        for (var i = 0; i < 120; i++)
        {
            world.Frame(1f / 60f);
        }

        return world;
    }

    [GlobalSetup]
    public void Setup()
    {
        _empty = Make(_ => { });
        _idleScripts = Make(w =>
        {
            for (var i = 0; i < 1000; i++)
            {
                w.CreateObject("Idle" + i).AddComponent<IdleScript>();
            }
        });
        _inertComponents = Make(w =>
        {
            for (var i = 0; i < 1000; i++)
            {
                w.CreateObject("Inert" + i).AddComponent<Inert>();
            }
        });
    }

    [Benchmark(Baseline = true)]
    public void EmptyScene() => _empty.Frame(1f / 60f);

    [Benchmark]
    public void ThousandIdleScripts() => _idleScripts.Frame(1f / 60f);

    [Benchmark]
    public void ThousandComponentsWithoutFrameHooks() => _inertComponents.Frame(1f / 60f);
}

/// <summary>Raising a callback list with a few subscribers: time and bytes per raise (goal 0 B).</summary>
[MemoryDiagnoser]
public class CallbackListBenchmarks
{
    private readonly CallbackList<float> _list = new();
    private float _sum;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < 5; i++)
        {
            _list.Add(v => _sum += v);
        }
    }

    [Benchmark]
    public void RaiseFiveSubscribers() => _list.Raise(0.5f);
}
