using System.Numerics;
using Raylib_cs;
using RibbonRoll.Engine.Rendering;

namespace RibbonRoll.Engine.Tests.Rendering;

public class RenderMathTests
{
    [Fact]
    public void ToRaylib_TransformsPointsLikeSystemNumerics_ForScaleRotationTranslation()
    {
        var m = Matrix4x4.CreateScale(2f, 0.5f, 3f)
                * Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(20f, 35f, -10f))
                * Matrix4x4.CreateTranslation(4f, -1f, 7f);
        var converted = RenderMath.ToRaylib(m);

        foreach (var p in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(-1.5f, 2f, 0.25f) })
        {
            // Raymath is raylib's own code: the converted matrix must move points exactly as ours does.
            var theirs = Raymath.Vector3Transform(p, converted);
            var ours = Vector3.Transform(p, m);
            Assert.True(Vector3.Distance(theirs, ours) < 1e-4f, $"{p}: raylib {theirs}, ours {ours}");
        }
    }

    [Theory]
    [InlineData(3f, 0f, 5f, 1f)]   // right of a camera looking along +z shows on the right (+x in view space)
    [InlineData(-3f, 0f, 5f, -1f)]
    public void ViewMatrix_KeepsGameRightOnScreenRight_WhenLookingAlongPlusZ(float x, float y, float z, float expectedSign)
    {
        var view = RenderMath.ViewMatrix(Vector3.Zero, Quaternion.Identity);
        var p = Vector3.Transform(new Vector3(x, y, z), view);
        Assert.Equal(expectedSign, MathF.Sign(p.X));
        Assert.Equal(-z, p.Z, 4); // OpenGL view space: in front is -z
    }

    [Fact]
    public void Perspective_MapsNearAndFarToTheOpenGlDepthRange()
    {
        var projection = RenderMath.Perspective(60f, 1.5f, 0.5f, 100f);
        var near = Vector4.Transform(new Vector4(0f, 0f, -0.5f, 1f), projection);
        var far = Vector4.Transform(new Vector4(0f, 0f, -100f, 1f), projection);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }
}
