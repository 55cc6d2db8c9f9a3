using System.Numerics;
using RibbonRoll.Bot;
using RibbonRoll.Engine;

namespace RibbonRoll.Game.Tests.Bot;

/// <summary>A collider's box as the planner reads it: its top over a point and the ground it covers, turned and tilted.</summary>
public class SolidTests
{
    public static TheoryData<string, Vector3, float, float, float> Tops() => new()
    {
        // A 2 m cube turned about y: its top stays flat at 1 m, inside the turned outline only.
        { "turned cube, middle", new Vector3(0f, 45f, 0f), 0f, 0f, 1f },
        { "turned cube, its corner", new Vector3(0f, 45f, 0f), 1.3f, 0f, 1f },
        { "turned cube, the unturned corner", new Vector3(0f, 45f, 0f), 0.95f, 0.95f, float.NegativeInfinity },
        // Tilted about x by 10 degrees, nose down toward -z, as a hill's slab rises along +z.
        { "tilted, middle", new Vector3(-10f, 0f, 0f), 0f, 0f, 1f / MathF.Cos(10f * MathF.PI / 180f) },
        { "tilted, further up", new Vector3(-10f, 0f, 0f), 0f, 0.5f, 1f / MathF.Cos(10f * MathF.PI / 180f) + 0.5f * MathF.Tan(10f * MathF.PI / 180f) },
    };

    [Theory]
    [MemberData(nameof(Tops))]
    public void Solid_TopAt_FollowsTheTurnedBox(string name, Vector3 euler, float x, float z, float top)
    {
        var solid = Solid.Of(Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(euler)), Vector3.Zero, new Vector3(2f))!;
        var at = solid.TopAt(x, z);
        Assert.True(float.IsNegativeInfinity(top) ? float.IsNegativeInfinity(at) : MathF.Abs(at - top) < 1e-3f, $"{name}: top {at} instead of {top}");
        Assert.Equal(!float.IsNegativeInfinity(top), solid.Covers(x, z));
    }

    [Theory]
    [InlineData(1.9f, 0f, 0.5f, true)]
    [InlineData(1.9f, 0f, 0.4f, false)]
    [InlineData(0.9f, 0f, -0.3f, true)]
    [InlineData(0.9f, 0f, -0.4f, false)]
    public void Solid_Covers_WidensOrNarrowsByTheMargin(float x, float z, float margin, bool covers)
    {
        // The turned cube is a diamond with corners 1.414 m out along x and z: (1.9, 0) is 0.49 m past a corner,
        // (0.9, 0) is 0.36 m inside the nearest edges.
        var solid = Solid.Of(Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(0f, 45f, 0f)), Vector3.Zero, new Vector3(2f))!;
        Assert.Equal(covers, solid.Covers(x, z, margin));
    }
}
