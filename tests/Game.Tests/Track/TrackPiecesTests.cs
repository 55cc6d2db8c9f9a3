using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;
using RibbonRoll.Engine.Rendering;
using RibbonRoll.Game.Tests.Pickups;

namespace RibbonRoll.Game.Tests.Track;

/// <summary>What is seen of a level's road: long boxes in pieces that fog and light can vary along, drawn as cheaply as one box.</summary>
public class TrackPiecesTests
{
    [Theory]
    [InlineData("Level 1", "Track/Ground")]
    [InlineData("Level 1", "Track/Wall_R")]
    [InlineData("Level 1", "Track/WallCap_L")]
    [InlineData("Level 6", "Track (The Long Way Round)/Ground")]
    [InlineData("Level 6", "Track (The Long Way Round)/Wall_L")]
    public void Track_ShowsALongBoxAsPiecesEndToEnd_AndKeepsItsOneCollider(string level, string path)
    {
        using var run = LevelRun.Start(level);
        var box = run.Object(path);
        var name = box.Name;
        var length = box.Transform.LocalScale.Z;
        Assert.True(length > 100f, $"{name} is {length} m long");
        Assert.Null(box.GetComponent<MeshRenderer>());
        if (!name.StartsWith("WallCap", StringComparison.Ordinal))
        {
            Assert.NotNull(box.GetComponent<BoxCollider>());
        }

        var pieces = box.Transform.Children.Select(c => c.GameObject).ToList();
        Assert.All(pieces, p => Assert.Null(p.GetComponent<Collider>()));
        Assert.All(pieces, p => Assert.InRange(p.Transform.LocalScale.Z * length, 15f, 25f));
        // End to end in the box's own units, from one end of it to the other.
        var spans = pieces.Select(p => (From: p.Transform.LocalPosition.Z - p.Transform.LocalScale.Z * 0.5f, To: p.Transform.LocalPosition.Z + p.Transform.LocalScale.Z * 0.5f)).ToList();
        Assert.Equal(-0.5f, spans[0].From, 4);
        Assert.Equal(0.5f, spans[^1].To, 4);
        Assert.All(spans.Zip(spans.Skip(1)), p => Assert.Equal(p.First.To, p.Second.From, 4));
        Assert.All(pieces, p => Assert.Same(pieces[0].GetComponent<MeshRenderer>()!.SharedMaterial, p.GetComponent<MeshRenderer>()!.SharedMaterial));
    }

    [Theory]
    [InlineData("Level 1", 0f, DrawsLevel1AtStart)]
    [InlineData("Level 1", 6f, DrawsLevel1At6s)]
    public void Level_DrawsNoMoreThanWithOneBoxAPiece(string level, float seconds, int before)
    {
        using var run = LevelRun.Start(level);
        run.Frames((int)(seconds * 60f) + 1);
        var list = new DrawList();
        Assert.True(new FrameBuilder().Build(run.World, 540, 960, list));

        Assert.InRange(list.DrawCalls, 1, before);
    }

    /// <summary>Level 1's draws when its ground, walls and caps were each one box the length of the level.</summary>
    private const int DrawsLevel1AtStart = 43;

    private const int DrawsLevel1At6s = 44;
}
