using System.Numerics;
using RibbonRoll.Engine;

namespace Morvane;

/// <summary>
/// An ordered path made of this object and its active descendants (depth first, parents before children).
/// The node list is taken once before the first frame; queries read the nodes' current poses.
/// Segment <c>seg</c> runs from node <c>seg</c> to node <c>seg + 1</c>; callers stay within 0..count-2.
/// </summary>
public sealed class Rail : Component
{
    public Transform[] nodes = [];

    protected override void Start() => CollectNodes();

    /// <summary>Fills <see cref="nodes"/>; runs before the first frame, callable earlier by code that needs the path sooner.</summary>
    public void CollectNodes()
    {
        var list = new List<Transform> { Transform };
        AddActiveDescendants(Transform, list);
        nodes = list.ToArray();
    }

    public Vector3 PositionOnRail(int seg, float ration, PlayMode mode) =>
        mode == PlayMode.Catmull ? CatmullPosition(seg, ration) : LinearPosition(seg, ration);

    public Vector3 LinearPosition(int seg, float ratio) =>
        Vector3.Lerp(nodes[seg].Position, nodes[seg + 1].Position, Math.Clamp(ratio, 0f, 1f));

    /// <summary>Uniform Catmull-Rom through the nodes; the end nodes are doubled, and the ratio is not clamped.</summary>
    public Vector3 CatmullPosition(int seg, float ratio)
    {
        var p1 = nodes[seg].Position;
        var p2 = nodes[seg + 1].Position;
        var p0 = seg == 0 ? p1 : nodes[seg - 1].Position;
        var p3 = seg + 2 == nodes.Length ? p2 : nodes[seg + 2].Position;
        var t = ratio;
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    public Quaternion Orientation(int seg, float ratio) =>
        Quaternion.Lerp(nodes[seg].Rotation, nodes[seg + 1].Rotation, Math.Clamp(ratio, 0f, 1f));

    private static void AddActiveDescendants(Transform parent, List<Transform> list)
    {
        foreach (var child in parent.Children)
        {
            if (!child.GameObject.ActiveSelf)
            {
                continue;
            }

            list.Add(child);
            AddActiveDescendants(child, list);
        }
    }
}
