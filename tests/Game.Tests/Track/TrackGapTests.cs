using System.Numerics;
using Morvane;
using RibbonRoll.Game.Tests.Character;
using Shared;

namespace RibbonRoll.Game.Tests.Track;

/// <summary>The longest gap validate allows, against how far the shipped jumper really throws the roll.</summary>
public class TrackGapTests
{
    private static TrackSection S(TrackSectionKind kind, float length) => new() { kind = kind, length = length };

    /// <summary>The runner from a standing start onto a jumper at z 10, over whatever road <paramref name="sections"/> lays from z -5.</summary>
    private static RunnerRig JumpRig(TrackSection[] sections, float speed = 7f) => RunnerRig.Make(r =>
    {
        var w = r.Game.World;
        r.Movement._speedForward = speed;
        w.Find("Ground")!.SetActive(false);
        Build.Object(w, "Track", components: o =>
        {
            var track = o.AddComponent<global::Morvane.Track>();
            track._startZ = -5f;
            track._sections = sections;
        });
        var jumper = CharacterRig.Library.InstantiateTemplate(w, "templates/track/jumper.template.json")!;
        jumper.Transform.Position = new Vector3(0f, 0f, 10f);
    });

    [Theory]
    [InlineData(7f)]  // the shipped runner's own speed: the shortest throw
    [InlineData(16f)] // its top speed, after an acceleration strip
    public void Jumper_ThrowsTheRollFurtherThanTheLongestGapAllowed(float speed)
    {
        var rig = JumpRig([S(TrackSectionKind.Straight, 200f)], speed);
        rig.Start();
        var rest = rig.Runner.Transform.Position.Y;
        float? left = null, landed = null;
        for (var frame = 0; frame < 60 * 6 && landed is null; frame++)
        {
            rig.Game.Frames();
            var p = rig.Runner.Transform.Position;
            if (left is null && p.Y > rest + 0.05f)
            {
                left = p.Z;
            }
            else if (left is not null && p.Y <= rest + 0.05f)
            {
                landed = p.Z;
            }
        }

        Assert.NotNull(landed);
        var thrown = landed.Value - 10.9f;
        Assert.True(thrown > global::Morvane.Track.MaxGapLength + 1f, $"at {speed} m/s the jumper throws the roll {thrown:F2} m past its lip (left the road at z {left:F2})");
    }

    [Fact]
    public void Roll_ClearsTheLongestGapAllowed_OffAJumper()
    {
        // The jumper's lip is at z 10.9; the gap opens just past it.
        var rig = JumpRig([S(TrackSectionKind.Straight, 16f), S(TrackSectionKind.Gap, global::Morvane.Track.MaxGapLength), S(TrackSectionKind.Straight, 60f)]);
        var deaths = 0;
        PlayerMark.DeathEvent.Add(() => deaths++);
        rig.Start();
        rig.Game.Seconds(5f);

        Assert.Equal(0, deaths);
        Assert.True(rig.Runner.Transform.Position.Z > 30f, $"the roll is at {rig.Runner.Transform.Position}");
    }
}
