using System.Numerics;
using Director;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Rendering;
using RibbonRoll.Game.Tests.Pickups;
using Shared;

namespace RibbonRoll.Game.Tests.Cameras;

public class FastWindTests
{
    private static readonly WindSet[] Table =
    [
        new() { Speed = 10, WindSpeed = 30, Length = 4 },
        new() { Speed = 20, WindSpeed = 40, Length = 8 },
        new() { Speed = 30, WindSpeed = 50, Length = 12 },
    ];

    private sealed class Rig
    {
        public GameFixture Game = null!;
        public GameObject Runner = null!;
        public FastWind Wind = null!;
        public ParticleSystem Effect = null!;

        /// <summary>Moves the runner by <paramref name="delta"/> once, then steps until the next sample has been taken.</summary>
        public void MoveThenSample(Vector3 delta)
        {
            Runner.Transform.Position += delta;
            Game.Seconds(FastWind._UpdatePeriod);
        }
    }

    /// <summary>The runner at z 100 and the wind 20 ahead; one frame run, so the set-up is done and no sample taken yet.</summary>
    private static Rig Make(WindSet[]? table = null, bool effect = true, bool lookTarget = true)
    {
        var r = new Rig { Game = new GameFixture() };
        r.Game.WithScenes(("L", (w, _) =>
        {
            r.Runner = Build.Object(w, "Runner", components: o => o.AddComponent<PlayerMark>()._lookTarget = lookTarget);
            r.Runner.Transform.Position = new Vector3(0, 0.5f, 100);
            var wind = Build.Object(w, "Wind", components: o =>
            {
                r.Effect = o.AddComponent<ParticleSystem>();
                r.Effect.settings = new ParticleSettings { playOnAwake = false, rateOverTime = 60, startLifetime = 2f };
                r.Wind = o.AddComponent<FastWind>();
                r.Wind._effect = effect ? r.Effect : null;
                r.Wind._settings = (table ?? Table).ToList();
            });
            wind.Transform.Position = new Vector3(0, 3, 120);
        }
        ));
        r.Game.Frames();
        return r;
    }

    /// <summary>With entries at 10, 20 and 30: the highest entry not above the speed; the first below the second.</summary>
    [Theory]
    [InlineData(10f, 10f)]
    [InlineData(19.99f, 10f)]
    [InlineData(20f, 20f)]
    [InlineData(25f, 20f)]
    [InlineData(30f, 30f)]
    [InlineData(500f, 30f)]
    [InlineData(3f, 10f)]
    public void SelectSet_TakesTheHighestEntryNotAboveTheSpeed(float speed, float entry)
    {
        var r = Make();
        Assert.Equal(entry, r.Wind.SelectSet(speed).Speed);
    }

    /// <summary>One sample's displacement of the runner (world units in 0.2 s) and what the effect does.</summary>
    [Theory]
    [InlineData(0f, 0f, 2f, true, 30f, 4f)] // exactly the minimum speed, 10: the first entry
    [InlineData(0f, 0f, 5f, true, 40f, 8f)] // 25: the entry at 20
    [InlineData(0f, 0f, 6f, true, 50f, 12f)] // 30: the entry at 30
    [InlineData(0f, 0f, 1.8f, false, 0f, 0f)] // 9: no wind
    [InlineData(0f, 0f, -6f, false, 0f, 0f)] // backwards counts as standing still
    [InlineData(8f, 5f, 0f, false, 0f, 0f)] // sideways and up do not count
    public void Wind_BlowsFromTheMinimumSpeed_WithTheTableEntryForTheSpeed(float dx, float dy, float dz, bool blows, float windSpeed, float length)
    {
        var r = Make();
        r.MoveThenSample(new Vector3(dx, dy, dz));
        Assert.Equal(blows, r.Effect.IsPlaying);
        if (blows)
        {
            Assert.Equal(windSpeed, r.Effect.StartSpeed);
            Assert.Equal(length, r.Effect.LengthScale);
        }
    }

    [Fact]
    public void FirstSample_MeasuresFromTheSetUpPosition_NotFromTheOrigin()
    {
        var r = Make();
        // The runner stood at z 100 from the start: measured from the origin that would be a gale.
        r.Game.Seconds(0.5f);
        Assert.False(r.Effect.IsPlaying);
        Assert.Equal(new Vector3(0, 0.5f, 100), r.Wind._prevPos);
    }

    [Fact]
    public void Wind_BelowTheMinimum_StopsAndClearsAtOnce()
    {
        var r = Make();
        r.MoveThenSample(new Vector3(0, 0, 6));
        r.Game.Frames(6);
        Assert.True(r.Effect.ParticleCount > 0);
        r.MoveThenSample(Vector3.Zero);
        Assert.False(r.Effect.IsPlaying);
        Assert.Equal(0, r.Effect.ParticleCount);
    }

    [Fact]
    public void Wind_FacesTheRunnersBack_AndStaysWhereItWasPut()
    {
        var r = Make();
        r.Runner.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6f);
        r.MoveThenSample(new Vector3(0, 0, 4));
        var wind = r.Wind.Transform;
        Assert.True(Vector3.Dot(wind.Forward, -r.Runner.Transform.Forward) > 0.9999f, $"{wind.Forward}");
        Assert.Equal(new Vector3(0, 3, 120), wind.Position);
    }

    [Fact]
    public void Wind_SamplesFiveTimesASecond()
    {
        var r = Make();
        var samples = 0;
        var last = r.Wind._prevPos;
        for (var i = 0; i < 120; i++)
        {
            r.Runner.Transform.Position += new Vector3(0, 0, 0.1f);
            r.Game.Frames();
            if (r.Wind._prevPos != last)
            {
                samples++;
                last = r.Wind._prevPos;
            }
        }

        Assert.InRange(samples, 9, 10);
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void Wind_WithoutTableEffectOrLookTarget_StaysOff(bool withTable, bool effect, bool lookTarget)
    {
        var r = Make(withTable ? null : [], effect, lookTarget);
        r.MoveThenSample(new Vector3(0, 0, 6));
        r.Game.Seconds(1f);
        Assert.False(r.Effect.IsPlaying);
    }

    /// <summary>
    /// The shipped level: calm at the base speed up to the jumper (whose throw is fast enough for wind too), wind
    /// once the acceleration strip at z 92 speeds the runner up.
    /// </summary>
    [Fact]
    public void ShippedLevel_BlowsOnTheAccelerationStrip_AndNotBeforeIt()
    {
        using var run = LevelRun.Start("Level 1");
        run.StartLevel();
        var runner = LevelInfo.LookTarget!.Transform;
        var effect = run.Object("Camera/Wind").GetComponent<ParticleSystem>()!;
        var blewBefore = false;
        while (runner.Position.Z < 72f && run.World.Time.Time < 30)
        {
            run.Frames();
            blewBefore |= effect.IsPlaying;
        }

        Assert.False(blewBefore);
        while (runner.Position.Z < 93f && run.World.Time.Time < 30)
        {
            run.Frames();
        }

        var blew = false;
        for (var i = 0; i < 30 && !blew; i++)
        {
            run.Frames();
            blew = effect.IsPlaying && effect.LengthScale > 0f;
        }

        Assert.True(blew, $"no wind by z {runner.Position.Z}");
    }
}
