using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morvane;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Content;
using RibbonRoll.Engine.Physics;

namespace RibbonRoll.Bench.Trail;

/// <summary>
/// Frames of a world holding the authored trail (100 segments) on a ground strip: the trail laying a segment
/// every frame (two corner rays and an in-place mesh rebuild), against the same world with the trail standing
/// still. One operation is one frame; the render system's frame building is not included.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TrailBench
{
    private const int Frames = 100;
    private World _world = null!;
    private Transform _runner = null!;
    private float _z;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { RethrowHookExceptions = true });
        var library = ContentLibrary.Open(ContentDir(), [typeof(Shaving).Assembly]);
        _world.Scenes.SetList([new SceneEntry("Bench", new CodeScene((w, _) =>
        {
            var ground = w.CreateObject("Ground");
            ground.Layer = 3;
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 1_000_000f);
            _runner = w.CreateObject("Runner").Transform;
            var trail = library.InstantiateTemplate(w, "templates/trail.template.json", _runner)!;
            trail.Transform.LocalPosition = Vector3.Zero;
        }))]);
        _world.Scenes.LoadNow(0);
        // Warm up: fill the pool's ring once so every segment owns its mesh and every renderer is registered.
        for (var i = 0; i < 300; i++)
        {
            Lay();
        }

        var segment = _world.Scenes.ActiveScene!.Find("Trail0")!;
        if (segment.Transform.Position.Y < -5f)
        {
            throw new InvalidOperationException("the trail laid no segment during warm-up");
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void FrameLayingASegment()
    {
        for (var i = 0; i < Frames; i++)
        {
            Lay();
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void FrameStandingStill()
    {
        for (var i = 0; i < Frames; i++)
        {
            _world.Frame(1f / 60f);
        }
    }

    private void Lay()
    {
        _z += 0.2f;
        // Stay near the origin so float precision does not drift over millions of frames.
        if (_z > 10_000f)
        {
            _z = 0f;
        }

        _runner.Position = new Vector3(MathF.Sin(_z * 0.3f), 0f, _z);
        _world.Frame(1f / 60f);
    }

    private static string ContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", ContentLibrary.SceneListFile)))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);
    }
}
