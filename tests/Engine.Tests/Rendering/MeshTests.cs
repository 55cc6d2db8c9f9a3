/*
 * Checks the mesh rules that drawing depends on: winding, normals, bounds, valid indices, and the
 * two counters that tell a user of the mesh what changed. Version rises with an edit, while
 * LayoutVersion moves when the vertex count does. Primitives are shared and read-only, so the
 * tests that edit one work on a clone or on a mesh they create.
 */
using System.Numerics;
using RibbonRoll.Engine.Rendering;

namespace RibbonRoll.Engine.Tests.Rendering;

public class MeshTests
{
    [Theory]
    [InlineData(PrimitiveShape.Cube)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Cone)]
    [InlineData(PrimitiveShape.Plane)]
    [InlineData(PrimitiveShape.Quad)]
    public void Primitive_FacesAreClockwiseFromTheFront_AndNormalsAgree(PrimitiveShape shape)
    {
        // The renderer culls by this winding: a triangle wound the other way would vanish on screen.
        var mesh = Mesh.Primitive(shape);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.GetTriangles();
        Assert.True(mesh.IsDrawable);
        for (var i = 0; i < t.Length; i += 3)
        {
            // With this cross product order a front face yields a vector along its normals. Only
            // the sign matters, so neither side is normalised, and a triangle with no area fails
            // too because its product is zero.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var normal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{shape} triangle {i / 3} faces against its normals");
        }

        // Each primitive fits a unit box centred on its own bounds; the extra 0.0001 absorbs
        // rounding.
        Assert.True(mesh.BoundsExtents.X <= 0.5001f && mesh.BoundsExtents.Y <= 0.5001f && mesh.BoundsExtents.Z <= 0.5001f);
    }

    [Fact]
    public void SetVertices_KeepsTheLayout_WhenTheCountStaysTheSame()
    {
        var mesh = Mesh.CreateQuad();
        var layout = mesh.LayoutVersion;
        var version = mesh.Version;

        // Four vertices replace four, so buffers of the old size still fit: Version moves and
        // LayoutVersion does not. The bounds must follow the new corners without a separate call.
        mesh.SetVertices([new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0)]);

        Assert.Equal(layout, mesh.LayoutVersion);
        Assert.True(mesh.Version > version);
        Assert.Equal(new Vector3(0.5f, 0f, 0.5f), mesh.BoundsCenter);
    }

    [Fact]
    public void SetVertices_ChangesTheLayout_AndLeavesTrianglesToFix_WhenTheCountShrinks()
    {
        var mesh = Mesh.CreateQuad();
        var layout = mesh.LayoutVersion;

        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ]);

        Assert.True(mesh.LayoutVersion > layout);
        // Normals are resized along with the vertices, but the triangles are left as they were
        // until the caller replaces them.
        Assert.Equal(3, mesh.Normals.Length);
        Assert.False(mesh.IsDrawable); // index 3 names a vertex that is gone
        mesh.SetTriangles([0, 2, 1]);
        Assert.True(mesh.IsDrawable);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 4 })]
    [InlineData(new[] { 0, 1, -1 })]
    [InlineData(new[] { 0, 1 })]
    public void SetTriangles_Throws_ForIndicesThatNameNoVertexOrPartTriangles(int[] triangles)
    {
        // A quad has vertices 0 to 3, so 4 is one past the end, -1 lies before the start, and two
        // indices do not make a triangle.
        var mesh = Mesh.CreateQuad();
        Assert.ThrowsAny<ArgumentException>(() => mesh.SetTriangles(triangles));
    }

    [Fact]
    public void SharedPrimitive_RefusesEdits_ButItsCloneTakesThem()
    {
        var cube = Mesh.Primitive(PrimitiveShape.Cube);
        // The same object is handed to whoever asks for this shape, so an edit here would alter
        // every cube that uses it.
        Assert.Throws<InvalidOperationException>(() => cube.SetVertex(0, Vector3.One));

        var copy = cube.Clone();
        copy.SetVertex(0, Vector3.One);
        Assert.NotEqual(cube.Vertices[0], copy.Vertices[0]);
        Assert.Same(cube, Mesh.Primitive(PrimitiveShape.Cube));
    }

    [Fact]
    public void CopyFrom_AllocatesNothing_BetweenMeshesOfTheSameShape()
    {
        // The trail reshapes 100 segments from one template: this must stay allocation-free.
        var template = Mesh.CreateQuad();
        var segment = template.Clone();
        // One copy before measuring lets any first-time buffers be made outside the counted steps.
        segment.CopyFrom(template);
        Assert.Equal(0, Allocations.InSteadySteps(100, i =>
        {
            segment.CopyFrom(template);
            segment.SetVertex(0, new Vector3(i, 0, 0));
        }));
        // The last step is number 99; finding its value shows that the edit survives the copy made
        // just before it in the same step.
        Assert.Equal(new Vector3(99, 0, 0), segment.Vertices[0]);
    }

    [Fact]
    public void RecalculateNormals_PointsOutOfTheFront_ForAFloorQuad()
    {
        var mesh = new Mesh("Floor");
        mesh.SetVertices([new(-1, 0, -1), new(-1, 0, 1), new(1, 0, 1), new(1, 0, -1)]);
        // For 0, 1, 2 the edges are (0, 0, 2) and (2, 0, 2), whose cross product is (0, 4, 0):
        // straight up, as the loop expects.
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        mesh.RecalculateNormals();
        foreach (var normal in mesh.Normals)
        {
            Assert.Equal(Vector3.UnitY, normal);
        }
    }

    [Theory]
    [InlineData("cube", true)]
    [InlineData("Sphere", true)]
    [InlineData("1", false)]
    [InlineData("Teapot", false)]
    public void TryGetPrimitive_FindsShapesByName_Only(string name, bool found) =>
        Assert.Equal(found, Mesh.TryGetPrimitive(name, out _));
}
