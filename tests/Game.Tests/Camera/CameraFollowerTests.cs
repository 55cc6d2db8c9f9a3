/*
 * Exercises `CameraFollower` in small worlds built in code. `Make` builds a target, a mover and a
 * camera, runs one frame and hands back a `Rig`, whose computed properties read the live
 * positions. The tests then raise the static `LevelInfo` events, run frames and compare the camera
 * with the goal. Those events drive the follower: it sits rigidly on its offset before the start,
 * glides after it, snaps back on a restart and switches off at the finish. A separate class
 * measures allocations during gliding.
 */
using System.Numerics;
using Director;
using RibbonRoll.Engine;
using Shared;

namespace RibbonRoll.Game.Tests.Cameras;

public class CameraFollowerTests
{
    /// <summary>
    /// Expected values count one physics step of this length for each frame run by `Game.Frames`.
    /// If the two lengths differed, the exponents and fractions in the gliding tests would no
    /// longer match.
    /// </summary>
    private const float Step = 1f / 60f;

    /// <summary>Moves its object by a fixed velocity every physics step, like a runner on rails.</summary>
    private sealed class Mover : Component
    {
        public Vector3 Velocity;

        protected override void FixedUpdate() => Transform.Position += Velocity * World.Time.FixedDeltaTime;
    }

    private sealed class Rig
    {
        public GameFixture Game = null!;
        public GameObject Target = null!;
        public Mover Mover = null!;
        public GameObject Camera = null!;
        public CameraFollower Follower = null!;

        /// <summary>
        /// Camera start minus target start: (0, 5, -6) − (1, 0, 2) = (-1, 5, -8). Changing either
        /// position in `Make` means changing this too.
        /// </summary>
        public Vector3 Shift => new(-1, 5, -8);

        /// <summary>
        /// Computed from the runner on each read, so it stops being the camera's goal once
        /// `StopFollow` has put a joint in the runner's place; those tests add `Shift` to the joint
        /// instead.
        /// </summary>
        public Vector3 Goal => Target.Transform.Position + Shift;

        public Vector3 CameraAt => Camera.Transform.Position;

        /// <summary>
        /// The query is lazy and looks at the active scene's root objects again on each
        /// enumeration, so a test that needs a stable list copies it first.
        /// </summary>
        public IEnumerable<GameObject> Joints =>
            Game.World.Scenes.ActiveScene!.RootObjects.Where(o => o.Name == "CameraJoint" && !o.IsDestroyed);
    }

    /// <summary>Target at (1, 0, 2), camera 5 up and 8 behind it, one frame run so the follower has set itself up.</summary>
    private static Rig Make(Action<CameraFollower>? configure = null, bool lookTarget = true, float physicsStep = Step)
    {
        var r = new Rig { Game = new GameFixture() };
        // Set before the first frame, so no physics step runs at another length.
        r.Game.World.Time.FixedDeltaTime = physicsStep;
        r.Game.WithScenes(("L", (w, _) =>
        {
            r.Target = Build.Object(w, "Runner", components: o =>
            {
                o.AddComponent<PlayerMark>()._lookTarget = lookTarget;
                r.Mover = o.AddComponent<Mover>();
            });
            r.Target.Transform.Position = new Vector3(1, 0, 2);
            r.Camera = Build.Object(w, "Camera", components: o =>
            {
                r.Follower = o.AddComponent<CameraFollower>();
                // Runs while the scene is being built, before the first frame, so the follower's
                // set-up already sees the configured smoothing.
                configure?.Invoke(r.Follower);
            });
            r.Camera.Transform.Position = new Vector3(0, 5, -6);
        }
        ));
        r.Game.Frames();
        return r;
    }

    /// <summary>
    /// Measures straight-line distance, not a difference per axis. A NaN coordinate fails as well,
    /// because NaN &lt;= tolerance is false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Follower_SitsExactlyOnTheOffset_AfterEveryStepBeforeTheStart()
    {
        var r = Make();
        Assert.Equal(r.Shift, r.Follower._shift);
        r.Mover.Velocity = new Vector3(3, 1, 12);
        for (var i = 0; i < 30; i++)
        {
            r.Game.Frames();
            // At these speeds the runner gains 12/60 = 0.2 in z per step, so a follower that read
            // the target one step late would miss the tolerance by far.
            AssertNear(r.Goal, r.CameraAt, 1e-5f);
        }

        // Following changes the position alone; the camera must not turn toward its target.
        Assert.Equal(Quaternion.Identity, r.Camera.Transform.Rotation);
    }

    /// <summary>
    /// With a still target, each step closes the fraction b = (1 − shifting) × h of the x and y gaps and pulls z
    /// twice, first by a = (1 − position) × h, then by b: the gaps left after n steps are (1 − b)^n and
    /// ((1 − a)(1 − b))^n of the first.
    /// </summary>
    [Theory]
    [InlineData(0.99f, 0.99f)]
    [InlineData(0f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(-5f, -5f)]
    [InlineData(0.5f, -2f)]
    public void Gliding_ClosesTheGapsAtTheStepRates_AfterLevelStart(float positionSmooth, float shiftingSmooth)
    {
        var r = Make(f =>
        {
            f._positionSmooth = positionSmooth;
            f._shiftingSmooth = shiftingSmooth;
        });
        LevelInfo.LevelStart();
        // No frame runs between the start event and this reading, so the camera still stands on
        // its offset and the gap below is exactly the (6, 3, 12) added to the target.
        var from = r.CameraAt;
        r.Target.Transform.Position += new Vector3(6, 3, 12);
        var gap = r.Goal - from;
        var a = (1 - positionSmooth) * Step;
        var b = (1 - shiftingSmooth) * Step;

        const int n = 60;
        r.Game.Frames(n);
        var left = r.Goal - r.CameraAt;
        Assert.Equal(gap.X * MathF.Pow(1 - b, n), left.X, 3);
        Assert.Equal(gap.Y * MathF.Pow(1 - b, n), left.Y, 3);
        // With both values 0, a = b = 1/60: after 60 steps x keeps about 0.365 of its gap, 6 →
        // 2.19, while z keeps the square of that, about 0.133, 12 → 1.60.
        Assert.Equal(gap.Z * MathF.Pow((1 - a) * (1 - b), n), left.Z, 3);
    }

    [Fact]
    public void Gliding_FirstStep_PullsZTwiceAndTheOtherAxesOnce()
    {
        // a = 1/60, b = 1/120: z moves 12/60 = 0.2, then 1/120 of the 11.8 left; x and y 1/120 of 6 and 3.
        var r = Make(f =>
        {
            f._positionSmooth = 0f;
            f._shiftingSmooth = 0.5f;
        });
        LevelInfo.LevelStart();
        var from = r.CameraAt;
        r.Target.Transform.Position += new Vector3(6, 3, 12);
        r.Game.Frames();
        AssertNear(from + new Vector3(0.05f, 0.025f, 0.2f + 11.8f / 120f), r.CameraAt, 1e-5f);
    }

    [Fact]
    public void Gliding_LagsFarBehind_WithTheDefaultSmoothing()
    {
        var r = Make();
        LevelInfo.LevelStart();
        r.Mover.Velocity = new Vector3(0, 0, 10);
        r.Game.Seconds(2);
        // Per step the camera closes only 0.01 × h of the gap: after two seconds it has hardly set off.
        Assert.True(r.CameraAt.Z - -6f < 0.5f, $"camera at {r.CameraAt}");
        Assert.True(r.Goal.Z - r.CameraAt.Z > 19f);
    }

    [Theory]
    [InlineData(-5f, -5f, 1f, 1f)]
    [InlineData(-5f, 0.99f, 0.0025f, 1f)]
    public void Gliding_BecomesASnap_WhenTheStepFractionReachesOne(float positionSmooth, float shiftingSmooth, float xFraction, float zFraction)
    {
        // A long physics step of 0.25 s: (1 + 5) × 0.25 = 1.5, clamped to a full snap.
        var r = Make(f =>
        {
            f._positionSmooth = positionSmooth;
            f._shiftingSmooth = shiftingSmooth;
        }, physicsStep: 0.25f);
        LevelInfo.LevelStart();
        var from = r.CameraAt;
        r.Target.Transform.Position += new Vector3(8, 0, 8);
        // Steps the world directly with a frame as long as the physics step. The next assertion
        // makes sure exactly one step ran, since the expected fractions hold for a single step.
        r.Game.World.Frame(0.25f);
        Assert.Equal(1, r.Game.World.LastFramePhysicsSteps);
        var moved = r.CameraAt - from;
        // In the second row x closes (1 − 0.99) × 0.25 = 0.0025 of 8, which is 0.02, while z is
        // already complete after its first pull, whose fraction is clamped to 1.
        Assert.Equal(8 * xFraction, moved.X, 4);
        Assert.Equal(8 * zFraction, moved.Z, 4);
    }

    [Fact]
    public void Restart_SnapsBackOntoTheOffset_AndTheNextStartGlidesAgain()
    {
        var r = Make();
        LevelInfo.LevelStart();
        r.Target.Transform.Position += new Vector3(4, 0, 20);
        r.Game.Frames(10);
        // Proves the camera really lagged before the restart; otherwise the snap checked below
        // would show nothing.
        Assert.True(Vector3.Distance(r.Goal, r.CameraAt) > 10f);

        // Raising the event by itself does not move the runner here, so the test puts it back by
        // hand.
        r.Target.Transform.Position = new Vector3(1, 0, 2);
        LevelInfo.RestartEvent.Raise();
        r.Game.Frames();
        AssertNear(r.Goal, r.CameraAt, 1e-5f);

        LevelInfo.LevelStart();
        r.Target.Transform.Position += new Vector3(0, 0, 20);
        r.Game.Frames();
        // One gliding step at the default smoothing closes well under 0.01 of the 20 units,
        // whereas a follower still snapping would leave no gap.
        Assert.True(Vector3.Distance(r.Goal, r.CameraAt) > 19f);
    }

    [Fact]
    public void FinishReached_SwitchesTheFollowerOffForGood_WhateverEventsFollow()
    {
        var r = Make(f => f._shiftingSmooth = -5f);
        LevelInfo.LevelStart();
        r.Mover.Velocity = new Vector3(0, 0, 10);
        r.Game.Frames(30);

        LevelInfo.FinishReached();
        // The switch-off happens inside the event call, before another frame runs.
        Assert.False(r.Follower.Enabled);
        var parked = r.CameraAt;
        r.Game.Frames(30);
        LevelInfo.RestartEvent.Raise();
        r.Game.Frames(5);
        LevelInfo.LevelStart();
        r.Game.Frames(5);

        // Exact equality is intended: the runner keeps moving at 10 per second, so a single
        // further follow step would show up here.
        Assert.Equal(parked, r.CameraAt);
        Assert.False(r.Follower.Enabled);
    }

    [Fact]
    public void StopFollow_FreezesTheFollowedPointOnTheNextFrame_AndTheCameraSettlesThere()
    {
        // The assignment is chained, so both values become -5 and each pull closes 6/60 = 0.1 of
        // its gap, quick enough to settle within the test.
        var r = Make(f => f._positionSmooth = f._shiftingSmooth = -5f);
        LevelInfo.LevelStart();
        r.Mover.Velocity = new Vector3(0, 0, 10);
        r.Game.Frames(10);

        r.Follower.StopFollow();
        // The call only leaves a request; the joint appears during the next frame.
        Assert.Empty(r.Joints);
        r.Game.Frames();
        var joint = Assert.Single(r.Joints);
        // The joint is made after this frame's physics step, so it stands where the target is at the frame's end.
        Assert.Equal(r.Target.Transform.Position, joint.Transform.Position);
        Assert.Same(joint.Transform, r.Follower._targetTransform);

        r.Game.Seconds(5);
        AssertNear(joint.Transform.Position + r.Shift, r.CameraAt, 1e-3f);
        // The runner goes on for 5 s at 10 per second, about 50 units, which shows that the camera
        // settled on the joint and not on a runner that had stopped.
        Assert.True(r.Target.Transform.Position.Z - joint.Transform.Position.Z > 45f);
    }

    [Fact]
    public void StopFollow_CalledTwice_LeavesTwoJointsAndFollowsTheLater()
    {
        var r = Make(f => f._positionSmooth = f._shiftingSmooth = -5f);
        LevelInfo.LevelStart();
        r.Mover.Velocity = new Vector3(2, 0, 10);
        r.Follower.StopFollow();
        r.Game.Frames();
        var frozen = r.Target.Transform.Position;
        // Takes the runner 1 unit sideways and 5 ahead, so a second joint placed on the runner
        // could not be mistaken for one placed on the first joint.
        r.Game.Frames(30);
        r.Follower.StopFollow();
        r.Game.Frames();

        // The second joint is placed on what is followed by then: the first joint, not the runner.
        var joints = r.Joints.ToList();
        Assert.Equal(2, joints.Count);
        Assert.Equal(frozen, joints[0].Transform.Position);
        Assert.Equal(frozen, joints[1].Transform.Position);
        Assert.Same(joints[1].Transform, r.Follower._targetTransform);
        r.Game.Seconds(5);
        AssertNear(frozen + r.Shift, r.CameraAt, 1e-3f);
    }

    [Fact]
    public void Follower_StaysInactiveWithoutErrors_WhenNoLookTargetIsRegistered()
    {
        var r = Make(lookTarget: false);
        r.Mover.Velocity = new Vector3(0, 0, 10);
        LevelInfo.LevelStart();
        r.Follower.StopFollow();
        r.Game.Frames(30);
        LevelInfo.RestartEvent.Raise();
        LevelInfo.FinishReached();
        r.Game.Frames(5);

        Assert.Equal(new Vector3(0, 5, -6), r.CameraAt);
        // Without a look target the follower subscribes to none of the three events, which is why
        // raising them above has no effect although the component stays enabled.
        Assert.Equal(0, LevelInfo.LevelStartEvent.Count + LevelInfo.RestartEvent.Count + LevelInfo.FinishReachedEvent.Count);
        Assert.True(r.Follower.Enabled);
        Assert.Empty(r.Joints);
        Assert.Contains(r.Game.Texts, t => t.StartsWith("CameraFollower on 'Camera': no look target", StringComparison.Ordinal));
        Assert.DoesNotContain(r.Game.Log.Lines, l => l.Contains(" ERROR ", StringComparison.Ordinal));
    }

    [Fact]
    public void Follower_IgnoresTheLookTargetOfAnUnloadedScene_AndItsOwnSubscriptionsGoWithIt()
    {
        var game = new GameFixture();
        GameObject camera = null!;
        game.WithScenes(
            ("A", (w, _) =>
            {
                Build.Object(w, "Runner", components: o => o.AddComponent<PlayerMark>()._lookTarget = true);
                Build.Object(w, "Camera", components: o => o.AddComponent<CameraFollower>());
            }
        ),
            ("B", (w, _) =>
            {
                camera = Build.Object(w, "Camera", components: o => o.AddComponent<CameraFollower>());
                camera.Transform.Position = new Vector3(0, 5, -6);
            }
        ));
        game.Frames();
        Assert.Equal(1, LevelInfo.LevelStartEvent.Count);

        game.World.Scenes.LoadNow(1);
        game.Frames(3);
        // The static look target outlives scene A, so a null check alone would let B's follower
        // attach to an object of an unloaded scene.
        Assert.NotNull(LevelInfo.LookTarget);
        // Zero covers both cases: A's follower removed its subscriptions on unload, and B's made
        // none.
        Assert.Equal(0, LevelInfo.LevelStartEvent.Count + LevelInfo.RestartEvent.Count + LevelInfo.FinishReachedEvent.Count);
        Assert.Equal(new Vector3(0, 5, -6), camera.Transform.Position);
    }

    [Fact]
    public void Follower_KeepsTheCameraFinite_WhenTheTargetIsThrownToInfinity()
    {
        var r = Make();
        r.Game.Frames();
        var last = r.CameraAt;
        r.Target.Transform.Position = new Vector3(float.NaN, float.PositiveInfinity, 0);
        r.Game.Frames(3);
        // The first three frames test the rigid path and the next three the gliding path; both
        // must refuse a goal that is not finite and keep the last good position.
        LevelInfo.LevelStart();
        r.Game.Frames(3);
        Assert.Equal(last, r.CameraAt);
    }

    [Theory]
    [InlineData(float.NaN, 0.99f)]
    [InlineData(5f, 0.999f)]
    [InlineData(-50f, -5f)]
    public void Follower_KeepsSmoothingInItsRange_WithAWarning(float authored, float used)
    {
        var r = Make(f => f._positionSmooth = authored);
        // Finite values are clamped to -5..0.999, so 5 becomes 0.999 and -50 becomes -5. NaN has
        // no nearest bound and falls back to 0.99.
        Assert.Equal(used, r.Follower._positionSmooth);
        Assert.Contains(r.Game.Texts, t => t.Contains("_positionSmooth", StringComparison.Ordinal));
    }
}

public class CameraFollowerAllocationTests
{
    [Fact]
    public void Gliding_AllocatesNothing_InSteadyFrames()
    {
        var game = new GameFixture();
        game.WithScenes(("L", (w, _) =>
        {
            Build.Object(w, "Runner", components: o => o.AddComponent<PlayerMark>()._lookTarget = true);
            Build.Object(w, "Camera", components: o => o.AddComponent<CameraFollower>()).Transform.Position = new Vector3(0, 5, -6);
        }
        ));
        game.Frames(5);
        LevelInfo.LevelStart();
        var runner = LevelInfo.LookTarget!.Transform;
        // Gliding frames run before the measurement, so that one-time costs of the first steps are
        // not counted.
        for (var i = 0; i < 30; i++)
        {
            runner.Position += Vector3.UnitZ;
            game.Frames();
        }

        // The runner moves on in each measured step, so the follower always has a gap to close and
        // does not pass by standing idle.
        Assert.Equal(0, Allocations.InSteadySteps(120, _ =>
        {
            runner.Position += Vector3.UnitZ;
            game.Frames();
        }));
    }
}
