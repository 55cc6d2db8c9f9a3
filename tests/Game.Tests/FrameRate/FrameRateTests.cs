namespace RibbonRoll.Game.Tests.FrameRate;

/// <summary>
/// The shipped levels played headless at many frame times: what happens in play, and that the runner keeps
/// going, must not depend on how fast the machine draws. Every scene of the list is held to it, so a level
/// added later is too.
/// </summary>
public class FrameRateTests
{
    private const float Seconds = 30f;

    public static TheoryData<string, Route> ScenesAndRoutes()
    {
        var data = new TheoryData<string, Route>();
        foreach (var scene in FrameRateRun.PlayableScenes())
        {
            data.Add(scene, Route.Careless);
            data.Add(scene, Route.RightThenLeft(12, 21));
            data.Add(scene, Route.RightThenLeft(16, 24));
        }

        return data;
    }

    public static TheoryData<string, int> ScenesAndSeeds()
    {
        var data = new TheoryData<string, int>();
        foreach (var scene in FrameRateRun.PlayableScenes())
        {
            data.Add(scene, 1);
            data.Add(scene, 2);
        }

        return data;
    }

    /// <summary>
    /// The lines the route brings about (what the runner does and meets) must come in the same order at every
    /// frame time; the lines that game time alone brings about, the switches of the timer doors, the same number of
    /// times, but not at the same place among the others. A timed wait ends on the first frame at or after its
    /// time, so with frames of up to a third of a second a switch is logged up to that much late and lands
    /// before or after a runner's line of the same moment, while the door it belongs to does the same thing to
    /// the runner. Where a late switch would change what the runner meets, the runner's arrival at each door
    /// with the state it finds the door in (recorded here, not logged by the game) is among the ordered lines,
    /// and so is anything the runner does differently after it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScenesAndRoutes))]
    public void Level_PlaysTheSameEvents_AtAnyFrameTime(string scene, Route route)
    {
        var reference = FrameRateRun.Play(scene, route, FramePace.Fixed(60), Seconds);
        Assert.Contains("Level start", reference.Events);
        // A runner lost before the first door never arrives at one.
        var watch = reference.Watch!;
        Assert.Equal(watch.Doors.Any(d => watch.FarthestZ >= d.Transform.Position.Z - RunnerWatch.Reach), reference.RouteEvents.Any(e => e.StartsWith("reaches ", StringComparison.Ordinal)));
        Assert.DoesNotContain(" WARN ", reference.Log);
        Assert.DoesNotContain(" ERROR ", reference.Log);
        foreach (var pace in FramePace.All)
        {
            var run = FrameRateRun.Play(scene, route, pace, Seconds);
            Assert.True(reference.RouteEvents.SequenceEqual(run.RouteEvents),
                $"{scene}, {route} at {pace}:\n{string.Join("\n", run.RouteEvents)}\n\nat 1/60 s:\n{string.Join("\n", reference.RouteEvents)}");
            Assert.Equal(reference.TimedCounts, run.TimedCounts);
        }
    }

    [Theory]
    [MemberData(nameof(ScenesAndRoutes))]
    [MemberData(nameof(ScenesAndSeeds))]
    public void Runner_NeverStandsStill_WhileItRuns(string scene, object routeOrSeed)
    {
        var route = routeOrSeed as Route ?? Route.RandomSteering((int)routeOrSeed, Seconds);
        foreach (var pace in FramePace.All)
        {
            var run = FrameRateRun.Play(scene, route, pace, Seconds);
            Assert.NotNull(run.Watch);
            Assert.True(run.Watch.Stalls.Count == 0, $"{scene}, {route} at {pace}: {string.Join("; ", run.Watch.Stalls)}\n{run.Log}");
        }
    }

    /// <summary>
    /// Frame times at which the careless runner stopped for good on the first hill when the roll's collider was a
    /// box and the speed ramped per frame: at z 42.4 with its front on the ramp's foot, or at z 44.9 with its
    /// front on the seam to the hill's top. The stall of a process at 5.2 s is one frame of a third of a second.
    /// </summary>
    public static TheoryData<FramePace, float?> PacesThatStoppedTheRunner() => new()
    {
        { FramePace.Fixed(15), null },
        { FramePace.Fixed(24), null },
        { FramePace.Fixed(30), null },
        { FramePace.Jittered(1), null },
        { FramePace.Jittered(4), null },
        { FramePace.Jittered(30, 25, 3), null },
        { FramePace.Fixed(58), 5.2f },
        { FramePace.Fixed(60), 5.2f },
    };

    [Theory]
    [MemberData(nameof(PacesThatStoppedTheRunner))]
    public void Level1_CarelessRunner_GetsOverTheFirstHill_WhereItOnceStoppedForGood(FramePace pace, float? stallAt)
    {
        // The foot of the hill's ramp is at z 43.5 and its far side ends at z 54.5.
        var run = FrameRateRun.Play("Level 1", Route.Careless, pace, 12f, stallAt);
        Assert.True(run.Watch!.FarthestZ > 56f, $"at {pace}, stall {stallAt}: the runner got to z {run.Watch.FarthestZ:0.00}; {string.Join("; ", run.Watch.Stalls)}");
        Assert.Empty(run.Watch.Stalls);
    }
}

/// <summary>
/// Level 1 steered into the right wall: on the flat stretch between the first hill and the jumper the roll slides
/// along the wall on the ground. Held up by the wall's friction it once rode there at a height the frame pace chose
/// (centre y 1.75 at 1/60 s, 1.89 and 1.62 with jittered frames, against about 1.16 on the ground).
/// </summary>
public class WallSlideTests
{
    private sealed class HeightWatch : RibbonRoll.Engine.Component
    {
        public float Highest = float.NegativeInfinity;

        public int Samples;

        protected override void FixedUpdate()
        {
            var p = Transform.Position;
            if (p.X > 2f && p.Z is > 57f and < 72f)
            {
                Highest = MathF.Max(Highest, p.Y);
                Samples++;
            }
        }
    }

    public static TheoryData<FramePace> Paces()
    {
        var data = new TheoryData<FramePace>();
        foreach (var pace in FramePace.All)
        {
            data.Add(pace);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Paces))]
    public void Roll_SlidesAlongTheWallOnTheGround_AtAnyFrameTime(FramePace pace)
    {
        HeightWatch? watch = null;
        FrameRateRun.Play("Level 1", Route.RightThenLeft(16, 24), pace, 12f,
            build: s => watch = FrameRateRun.FindRunner(s.World)!.GameObject.AddComponent<HeightWatch>());
        Assert.True(watch!.Samples > 0, $"at {pace} the roll never ran along the right wall there");
        // The roll's radius and its lean toward the wall put the centre at about 1.16 on the ground there.
        Assert.InRange(watch.Highest, 1.0f, 1.25f);
    }
}
