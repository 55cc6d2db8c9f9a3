/*
 * Tests the Shaving trail, which lays a ribbon from a fixed pool of 100 segments as it moves and
 * takes the oldest one again when the pool runs out. TrailRig builds a game with a trail; MoveTo
 * and Lay drive it, and the tests then read the trail's fields and the segments' world vertices.
 * They cover when a segment is laid, how its corners meet the previous one and the ground, and how
 * drawing, restart and colour act on the whole pool. A separate class checks that steady laying
 * allocates no memory.
 */
using System.Numerics;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Rendering;
using Shared;

namespace RibbonRoll.Game.Tests.Trail;

public class ShavingTests
{
    private static readonly Vector3Comparer Near = new(1e-4f);

    [Fact]
    public void Pool_HoldsHundredParkedSegments_DrawingTheTrailsOwnMaterialCopies()
    {
        var rig = TrailRig.Make();
        var segments = rig.Segments();

        Assert.Equal(Enumerable.Range(0, 100).Select(i => "Trail" + i), segments.Select(s => s.Name));
        Assert.All(segments, s =>
        {
            Assert.True(s.ActiveSelf);
            // Segments that have not been laid yet stay active and wait at this spot, so later
            // tests can tell them from laid ones by position.
            Assert.Equal(new Vector3(-10, -10, -10), s.Transform.Position);
            Assert.Equal(Quaternion.Identity, s.Transform.Rotation);
            var slots = s.GetComponent<MeshRenderer>()!.SharedMaterials;
            Assert.Equal(rig.Trail.SharedSegmentMaterials.ToArray(), slots);
        });
        // The materials must be copies, because SetColor writes to them and would otherwise tint
        // the template's own.
        Assert.DoesNotContain(rig.Trail.SharedSegmentMaterials.ToArray(), m => rig.TemplateMaterials.Contains(m));
        Assert.Equal(100, rig.Trail.trailQueueMF.Count);
        Assert.Equal(100, rig.Trail.trailQueueMR.Count);
    }

    /// <summary>
    /// The limit is strict: a move of exactly 0.1 lays nothing, and 0.11 does.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.1f, false)]
    [InlineData(0.11f, true)]
    public void FirstSegment_IsLaid_OnlyOnceMoreThanATenthFromTheOrigin(float z, bool lays)
    {
        var rig = TrailRig.Make();
        rig.MoveTo(new Vector3(0f, 0f, z));

        Assert.Equal(lays, rig.Trail.isSecond);
        var trail0 = rig.Segments()[0];
        Assert.Equal(lays ? new Vector3(0f, 0f, z) : new Vector3(-10, -10, -10), trail0.Transform.Position);
    }

    [Fact]
    public void StandingStill_LaysNothing_AndSmallMovesWaitUntilTheyAddUp()
    {
        // Starting at z = 1 is already more than a tenth from the origin, so the first frame lays
        // Trail0 and the later moves are measured from there.
        var rig = TrailRig.Make(start: new Vector3(0, 0, 1));
        rig.Game.Frames();
        var laid = rig.Trail.mf;
        rig.Game.Frames(10);
        // Distances count from the last laid segment, not from the last frame: 0.0625 and 0.09375
        // are too short, and 0.125 lays Trail1 although that last step was only 0.03125.
        rig.MoveTo(new Vector3(0, 0, 1.0625f));
        rig.MoveTo(new Vector3(0, 0, 1.09375f));
        Assert.Same(laid, rig.Trail.mf);

        rig.MoveTo(new Vector3(0, 0, 1.125f));
        Assert.NotSame(laid, rig.Trail.mf);
        Assert.Equal("Trail1", rig.Trail.mf!.Name);
    }

    [Fact]
    public void The101stSegment_ReusesTrail0_AndTheRibbonNeverHoldsMore()
    {
        var rig = TrailRig.Make();
        rig.Lay(100);
        Assert.Equal("Trail99", rig.Trail.mf!.Name);

        rig.Lay(1);
        Assert.Equal("Trail0", rig.Trail.mf!.Name);
        Assert.Equal(rig.Trail.Transform.Position, rig.Trail.mf.Transform.Position);
        rig.Lay(1);
        Assert.Equal("Trail1", rig.Trail.mf!.Name);
        Assert.Equal(100, rig.Segments().Count);
        Assert.Equal(100, rig.Trail.trailQueueMF.Count);
        // The two queues must turn together, so that the filter and the renderer at the same index
        // belong to the same segment.
        Assert.Equal(rig.Trail.trailQueueMF.Select(f => f.GameObject), rig.Trail.trailQueueMR.Select(r => r.GameObject));
    }

    [Fact]
    public void Segment_StartsWhereThePreviousEnds_AndEndsAtTheCornersOnTheGround()
    {
        var rig = TrailRig.Make(w => TrailRig.Ground(w, top: 0f), start: new Vector3(0, -0.05f, 0));
        rig.Lay(3, step: 0.3f);
        // Read between two lays, mfOld is the segment that the next one joins.
        var previous = rig.Trail.mfOld!;
        rig.Trail.Transform.Rotation = Rotations.FromEuler(0, 20, 0);
        rig.Lay(1, step: 0.3f);
        var segment = rig.Trail.mf!;

        Assert.NotSame(previous, segment);
        // Vertices 0 and 3 are the right and left corners at a segment's far end; 1 and 2 are the
        // matching corners at its near end. Joining 1 to the previous 0 and 2 to the previous 3
        // leaves no crack, even after the 20° turn.
        Assert.Equal(TrailRig.WorldVertex(previous, 0), TrailRig.WorldVertex(segment, 1), Near);
        Assert.Equal(TrailRig.WorldVertex(previous, 3), TrailRig.WorldVertex(segment, 2), Near);
        var right = rig.Trail.corner_R!.Position;
        var left = rig.Trail.corner_L!.Position;
        Assert.Equal(right with { Y = 0.01f }, TrailRig.WorldVertex(segment, 0), Near);
        Assert.Equal(left with { Y = 0.01f }, TrailRig.WorldVertex(segment, 3), Near);
        // The turn shows up only in the vertices; the segment's own transform stays unrotated.
        Assert.Equal(Quaternion.Identity, segment.Transform.Rotation);
    }

    // The ray starts a quarter above the corner and reaches a hundredth below it.
    [Theory]
    [InlineData(0.005f, true)]
    [InlineData(0.0099f, true)]
    [InlineData(0.02f, false)]
    [InlineData(0.2f, false)]
    [InlineData(-0.05f, true)]
    [InlineData(-0.24f, true)]
    public void Corner_SnapsToGround_LyingFromAQuarterAboveToAHundredthBelow(float groundBelow, bool snaps)
    {
        const float height = 1f;
        var rig = TrailRig.Make(w => TrailRig.Ground(w, top: height - groundBelow), start: new Vector3(0, height, 0));
        rig.Lay(2);

        var vertex = TrailRig.WorldVertex(rig.Trail.mf!, 0);
        // A hit puts the vertex 0.01 above the ground, a miss leaves it at corner height. Ground
        // 0.005 below gives 0.995 + 0.01 = 1.005; ground 0.02 below is out of reach and gives 1;
        // ground 0.24 above is still under the ray's start and gives 1.25.
        Assert.Equal(snaps ? height - groundBelow + 0.01f : height, vertex.Y, 4);
        // Only X and Z are compared here, since Y depends on whether the ray hit.
        Assert.Equal(new Vector3(5, height, 3), rig.Trail.CheckPhysics(new Vector3(5, height, 3)) with { Y = height }, Near);
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(-8f)]
    public void Trail_HugsASlopedGround_SegmentAfterSegment(float tilt)
    {
        GameObject ramp = null!;
        var rig = TrailRig.Make(w => ramp = TrailRig.Ground(w, top: 0f, size: new Vector3(20, 1, 60), tiltX: tilt), start: new Vector3(0, 0f, 0.05f));
        float Surface(float x, float z)
        {
            // The ramp's top is treated as a plane through the centre of its upper face, and the
            // plane equation is solved for Y at the given X and Z.
            var n = Vector3.Transform(Vector3.UnitY, ramp.Transform.Rotation);
            var p0 = ramp.Transform.TransformPoint(new Vector3(0, 0.5f, 0));
            return p0.Y - (n.X * (x - p0.X) + n.Z * (z - p0.Z)) / n.Y;
        }

        for (var i = 0; i < 40; i++)
        {
            // Each step of 0.25 is over the laying limit, so every pass lays a segment. The trail
            // itself sits 0.005 above the surface on even passes and 0.145 below it on odd ones,
            // both within the ray's reach.
            var z = rig.Trail.Transform.Position.Z + 0.25f;
            // The corners ride just on the ramp, sinking into it every other frame as a bumpy roll would.
            rig.MoveTo(new Vector3(0, Surface(0, z) + 0.005f - (i % 2) * 0.15f, z));
            if (i < 2)
            {
                continue;
            }

            // Only the newly laid end is measured; vertices 1 and 2 repeat the end of the segment
            // before.
            foreach (var index in (int[])[0, 3])
            {
                var v = TrailRig.WorldVertex(rig.Trail.mf!, index);
                Assert.Equal(Surface(v.X, v.Z) + 0.01f, v.Y, 3);
            }
        }

        // Guards against a ramp that never tilted: over 40 × 0.25 = 10 units, 12° changes the
        // height by about 2.1 and 8° by about 1.4.
        Assert.True(MathF.Abs(rig.Trail.Transform.Position.Y) > 1f, "the ramp should have carried the trail up or down");
    }

    [Fact]
    public void SegmentLaidWhileNotDrawing_StaysHidden_UntilItIsReused()
    {
        var rig = TrailRig.Make();
        rig.Lay(3);
        rig.Trail.isDraw = false;
        rig.Lay(1);
        var hidden = rig.Trail.mr!;
        Assert.False(hidden.Enabled);

        rig.Trail.isDraw = true;
        // The hidden segment is Trail3. These 99 lays use Trail4 to Trail99 and then Trail0 to
        // Trail2, so the next one comes back to it. Turning isDraw on does not reveal it by
        // itself; being laid again does.
        rig.Lay(99);
        Assert.False(hidden.Enabled);
        rig.Lay(1);
        Assert.Same(hidden, rig.Trail.mr);
        Assert.True(hidden.Enabled);
    }

    [Fact]
    public void Restart_HidesEverySegment_AndTheLevelStartDrawsAgain()
    {
        var rig = TrailRig.Make();
        rig.Lay(5);
        LevelInfo.RestartEvent.Raise();

        Assert.False(rig.Trail.isDraw);
        Assert.All(rig.Trail.trailQueueMR, r => Assert.False(r.Enabled));
        LevelInfo.LevelStart();
        Assert.True(rig.Trail.isDraw);
        rig.Lay(1);
        Assert.True(rig.Trail.mr!.Enabled);
        // The level start only allows drawing again. The segments hidden by the restart stay
        // hidden until reused, so a single lay leaves 99 of 100 disabled.
        Assert.Equal(99, rig.Trail.trailQueueMR.Count(r => !r.Enabled));
    }

    [Fact]
    public void SetColor_TintsSlotZeroAndTwo_OfTheSharedCopies_ForOldSegmentsToo()
    {
        var rig = TrailRig.Make();
        rig.Lay(10);
        // ToArray reads the colours now, before the tint; a lazy query would be evaluated
        // afterwards and compare the templates with themselves.
        var before = rig.TemplateMaterials.Select(m => (m.GetColor("_Color"), m.GetColor("_Color0"))).ToArray();
        var red = new Vector4(1, 0, 0, 1);
        rig.Trail.SetColor(red);

        var old = rig.Segments()[0].GetComponent<MeshRenderer>()!;
        Assert.Equal(red, old.GetSharedMaterial(0)!.GetColor("_Color"));
        Assert.Equal(red, old.GetSharedMaterial(2)!.GetColor("_Color0"));
        Assert.False(old.GetSharedMaterial(1)!.HasProperty("_Color0"));
        // Slot 1 must keep its faint white, so a tint applied to all three slots would fail here.
        Assert.Equal(new Vector4(1, 1, 1, 0.2f), old.GetSharedMaterial(1)!.GetColor("_Color"));
        Assert.Equal(before, rig.TemplateMaterials.Select(m => (m.GetColor("_Color"), m.GetColor("_Color0"))));
    }

    [Fact]
    public void Destroyed_Trail_StopsListening()
    {
        var rig = TrailRig.Make();
        rig.Game.World.Destroy(rig.Trail.GameObject);
        rig.Game.Frames();
        // Both counts must be zero, so the test also needs no other listener to be attached to
        // these static events.
        Assert.Equal(0, LevelInfo.RestartEvent.Count);
        Assert.Equal(0, LevelInfo.LevelStartEvent.Count);
    }
}

/// <summary>
/// Counts this thread's allocations across frames that step physics. Run among the other tests, a frame of it
/// now and then allocated 1 to 8 KB, always inside Jitter2's <c>World.Step</c>. Jitter2 keeps process-wide
/// state (one id counter for every body and shape, a shared step lock and thread pool, per-thread scratch
/// buffers), so a step can depend on what other worlds in the process did. Running on its own, after the
/// parallel tests, makes this rarer but has not ruled it out.
/// </summary>
[Collection(SerialCollection.Name)]
public class ShavingAllocationTests
{
    [Fact]
    public void LayingSegments_AllocatesNothing_OncePoolAndMeshesExist()
    {
        var rig = TrailRig.Make(w => TrailRig.Ground(w, top: 0f), start: new Vector3(0, 0.05f, 0));
        // The warm-up goes through all 100 segments and reuses 50, so pool and meshes exist before
        // counting starts. The 300 measured steps then go round the pool three more times.
        rig.Lay(150);
        var bytes = Allocations.InSteadySteps(300, _ => rig.Lay(1));

        Assert.Equal(0, bytes);
    }
}
