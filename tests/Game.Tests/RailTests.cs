/*
 * Builds a small rail from child objects and checks its node list and the two ways of finding a
 * point on it, linear and Catmull. Make loads a scene with the rail, adds one child per given
 * position and runs a frame before handing the rail over. Node 0 is the rail itself, and segment i
 * runs from node i to node i + 1.
 */
using System.Numerics;
using Morvane;

namespace RibbonRoll.Game.Tests;

public class RailTests
{
    private static Rail Make(params Vector3[] childPositions)
    {
        var game = new GameFixture();
        Rail? rail = null;
        game.WithScenes(("L", (w, _) =>
        {
            var root = Build.Object(w, "Rail", components: o => rail = o.AddComponent<Rail>());
            foreach (var p in childPositions)
            {
                w.CreateObject("Node", root.Transform).Transform.LocalPosition = p;
            }

            // Inactive, so it must not turn up among the nodes.
            w.CreateObject("Hidden", root.Transform).SetActive(false);
        }
        ));
        game.Frames();
        return rail!;
    }

    [Fact]
    public void Nodes_AreTheRailThenItsActiveDescendantsInOrder()
    {
        var rail = Make(new Vector3(0, 0, 5), new Vector3(2, 0, 10));
        Assert.Equal(["Rail", "Node", "Node"], rail.nodes.Select(n => n.GameObject.Name));
        Assert.Equal(new Vector3(2, 0, 10), rail.nodes[2].Position);
    }

    /// <summary>
    /// Segment 0 runs from z 0 to z 5 and segment 1 starts at z 5. Ratio 1.5 is held at 1 and -1 at
    /// 0, so both give z 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f, 0, 0, 2.5f)]
    [InlineData(0, 1.5f, 0, 0, 5f)]
    [InlineData(1, -1f, 0, 0, 5f)]
    public void LinearPosition_ClampsTheRatio(int seg, float ratio, float x, float y, float z)
    {
        var rail = Make(new Vector3(0, 0, 5), new Vector3(2, 0, 10));
        Assert.Equal(new Vector3(x, y, z), rail.PositionOnRail(seg, ratio, PlayMode.Linear));
    }

    [Fact]
    public void CatmullPosition_HitsTheNodes_AndExtrapolatesPastOne()
    {
        var rail = Make(new Vector3(0, 0, 5), new Vector3(2, 0, 10));
        Assert.Equal(rail.nodes[1].Position, rail.CatmullPosition(0, 1f));
        Assert.Equal(rail.nodes[2].Position, rail.CatmullPosition(1, 1f));
        Assert.Equal(rail.nodes[0].Position, rail.PositionOnRail(0, 0f, PlayMode.Catmull));
        // Through evenly spaced points on a line the curve is the line itself, also past the segment's end.
        var straight = Make(new Vector3(0, 0, 1), new Vector3(0, 0, 2), new Vector3(0, 0, 3));
        Assert.Equal(new Vector3(0, 0, 1.5f), straight.CatmullPosition(1, 0.5f));
        Assert.Equal(new Vector3(0, 0, 2.5f), straight.CatmullPosition(1, 1.5f));
        // The linear position stops at the segment's end, z 2, and needs the extra 0.5 to meet the
        // Catmull result.
        Assert.Equal(new Vector3(0, 0, 2.5f), straight.LinearPosition(1, 1.5f) + new Vector3(0, 0, 0.5f));
    }
}
