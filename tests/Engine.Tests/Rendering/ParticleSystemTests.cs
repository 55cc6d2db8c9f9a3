/*
 * Checks the life of a particle effect: emission, stopping, repeatability and memory use. Scene
 * creates an effect that starts playing by itself, and the tests then move time on by stepping the
 * world, never the effect directly. Results depend on the world's seed, so two scenes with the
 * same seed and steps must agree exactly.
 */
using System.Numerics;
using RibbonRoll.Engine.Rendering;

namespace RibbonRoll.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Returns new settings per call, so a test may change them without touching another scene. At
    /// 30 a second and 0.5 s of life, the rate alone keeps about 15 particles alive, well below the
    /// pool of 64.
    /// </summary>
    private static ParticleSettings Sparkles() => new()
    {
        Name = "Sparkles",
        shape = ParticleShape.Sphere,
        rateOverTime = 30f,
        startLifetime = 0.5f,
        startSpeed = 3f,
        gravity = 0.5f,
        drag = 0.1f,
        maxParticles = 64,
        bursts = [new ParticleBurst(0f, 10)],
    };

    private static (World World, ParticleSystem Effect) Scene(ParticleSettings settings, int seed = 3)
    {
        var world = RenderScenes.EmptyWorld(seed);
        ParticleSystem effect;
        // Holds the creation hooks back until the block ends; without it the component could start
        // up before its settings are assigned.
        using (world.BeginCreation())
        {
            // As the content loader does: settings in place before the creation hooks run.
            var obj = world.CreateObject("Effect");
            obj.Transform.Position = new Vector3(1f, 2f, 3f);
            effect = obj.AddComponent<ParticleSystem>();
            effect.settings = settings;
        }

        return (world, effect);
    }

    private static Vector3[] Positions(ParticleSystem effect) => effect.Alive.ToArray().Select(p => p.Position).ToArray();

    [Fact]
    public void Simulate_GivesIdenticalParticles_ForTheSameSeed()
    {
        var (a, effectA) = Scene(Sparkles());
        var (b, effectB) = Scene(Sparkles());
        a.Frames(20);
        b.Frames(20);

        // More than the burst of 10 proves that the steady rate has added some, so the comparison
        // covers both kinds of emission.
        Assert.True(effectA.ParticleCount > 10);
        Assert.Equal(Positions(effectA), Positions(effectB));
    }

    [Fact]
    public void Play_EmitsTheBurstAndTheRate_WithinThePool()
    {
        var (world, effect) = Scene(Sparkles());
        world.Frame(0.1f);
        Assert.True(effect.IsPlaying);
        Assert.Equal(10 + 3, effect.ParticleCount); // burst at 0 plus 30/s for 0.1 s

        // Ten seconds is many lifetimes: the count must neither pass the pool size nor drop to
        // zero while the effect loops.
        world.Frames(200, 0.05f);
        Assert.InRange(effect.ParticleCount, 1, 64);
    }

    [Fact]
    public void StopWithClear_EmptiesAtOnce_WhileStopAloneLetsParticlesDie()
    {
        var (world, effect) = Scene(Sparkles());
        world.Frames(5);

        effect.Stop();
        Assert.False(effect.IsPlaying);
        Assert.True(effect.ParticleCount > 0);
        world.Frames(40); // longer than a lifetime
        Assert.Equal(0, effect.ParticleCount);

        effect.Play();
        world.Frames(5);
        // No frame runs between this call and the check, so the particles must be gone when Stop
        // returns.
        effect.Stop(clear: true);
        Assert.Equal(0, effect.ParticleCount);
    }

    [Fact]
    public void NonLoopingEffect_StopsPlaying_AfterItsDuration()
    {
        var settings = Sparkles();
        settings.looping = false;
        settings.duration = 0.3f;
        var (world, effect) = Scene(settings);
        // Ten frames must end short of the 0.3 s duration, and the 15 that follow must carry the
        // effect past it.
        world.Frames(10);
        Assert.True(effect.IsPlaying);
        world.Frames(15);
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void StartColorAndMaterial_ChangeOnlyThisEffect()
    {
        var settings = Sparkles();
        var (world, first) = Scene(settings);
        // Cloned before the edits, so a change written into anything the two effects share would
        // show up here.
        var second = world.Instantiate(first.GameObject).GetComponent<ParticleSystem>()!;

        first.StartColor = new Vector4(1f, 0f, 0f, 0.7f);
        first.Material.SetColor("_Color", RenderScenes.Red);
        world.Frames(3);

        Assert.All(first.Alive.ToArray().Where(p => p.Age < 0.04f), p => Assert.Equal(new Vector4(1f, 0f, 0f, 0.7f), p.Color));
        Assert.Equal(Vector4.One, second.StartColor);
        Assert.Equal(Vector4.One, second.SharedMaterial.GetColor("_Color"));
    }

    [Fact]
    public void Simulate_AllocatesNothing_InSteadyPlay()
    {
        var (world, effect) = Scene(Sparkles());
        // Runs longer than a lifetime first, so that the measured frames both retire old particles
        // and emit new ones.
        world.Frames(60);
        Assert.Equal(0, Allocations.InSteadySteps(60, _ => world.Frames(1)));
    }
}
