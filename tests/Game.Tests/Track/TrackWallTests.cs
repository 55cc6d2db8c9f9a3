using System.Numerics;
using Morvane;
using RibbonRoll.Engine;

namespace RibbonRoll.Game.Tests.Track;

/// <summary>The walls of a narrow passage against a roll steered hard into them.</summary>
public class TrackWallTests
{
    private const float NarrowLength = 20f;

    private static TrackSection S(TrackSectionKind kind, float length, float width = 0f, float slope = 0f) =>
        new() { kind = kind, length = length, width = width, slope = slope };

    /// <summary>
    /// Funnel runs and how far they move the walls in, up to the steepest validate lets through; the 1.5 m funnel
    /// over 1.2 m turns the walls 38.7°. Before the walls met flush, the 3 m funnel over 1.6 m stopped the roll at
    /// its first corner at every frame length.
    /// </summary>
    public static TheoryData<float, float, int> Funnels()
    {
        (float Funnel, float Inset)[] shapes = [(1.5f, 0.6f), (1.5f, 1.2f), (3f, 0.6f), (3f, 1.6f), (3f, 2.1f), (6f, 0.6f), (6f, 1.6f), (6f, 2.1f)];
        var data = new TheoryData<float, float, int>();
        foreach (var (funnel, inset) in shapes)
        {
            foreach (var perSecond in new[] { 60, 30, 15 })
            {
                data.Add(funnel, inset, perSecond);
            }
        }

        return data;
    }

    /// <summary>
    /// From a standing start on the road's centre line, steered as hard as the finger goes toward one wall and
    /// held there; returns the furthest z reached and where the roll was when it last gained ground.
    /// </summary>
    private static (float Z, Vector3 StuckAt) Run(float funnel, float inset, int perSecond, int side)
    {
        var rig = RunnerRig.Make(r =>
        {
            r.Game.World.Find("Ground")!.SetActive(false);
            Build.Object(r.Game.World, "Track", components: o =>
            {
                var track = o.AddComponent<global::Morvane.Track>();
                track._startZ = -5f;
                track._sections =
                [
                    S(TrackSectionKind.Straight, 15f),
                    S(TrackSectionKind.Narrow, NarrowLength, width: 6.2f - 2f * inset, slope: funnel),
                    S(TrackSectionKind.Straight, 30f),
                ];
            });
        }, withInput: true);
        rig.Start();
        rig.Game.Pointer(PointerEventKind.Down, 540f, 1200f);
        rig.Game.Frames();
        rig.Game.Pointer(PointerEventKind.Move, 540f + side * 540f, 1200f);
        var dt = 1f / perSecond;
        var best = float.MinValue;
        var since = 0f;
        var stuck = Vector3.Zero;
        for (var t = 0f; t < 10f && since < 1.5f; t += dt)
        {
            rig.Game.World.Frame(dt);
            var p = rig.Runner.Transform.Position;
            if (p.Z > best + 0.05f)
            {
                best = p.Z;
                since = 0f;
                stuck = p;
            }
            else
            {
                since += dt;
            }

            if (p.Z > 10f + NarrowLength + 3f)
            {
                break;
            }
        }

        return (best, stuck);
    }

    [Theory]
    [MemberData(nameof(Funnels))]
    public void Roll_SlidesThroughANarrow_WhenSteeredHardIntoEitherWall(float funnel, float inset, int perSecond)
    {
        foreach (var side in new[] { -1, 1 })
        {
            var (z, stuck) = Run(funnel, inset, perSecond, side);
            Assert.True(z > 10f + NarrowLength + 3f, $"steered {(side < 0 ? "left" : "right")}, the roll stopped at {stuck} (furthest z {z:F2})");
        }
    }
}
