/*
 * Checks that meshes and materials written as JSON files load into usable assets, and that faulty
 * files are reported with a helpful message. Each test writes a small content folder holding one
 * scene and its asset files, then either loads it into a world and inspects the components, or
 * runs the validator over it and reads the errors. The folder is disposed when the test ends.
 */
using System.Numerics;
using RibbonRoll.Engine.Rendering;
using RibbonRoll.Engine.Tests.Content;

namespace RibbonRoll.Engine.Tests.Rendering;

public class AuthoredAssetTests
{
    [Fact]
    public void MaterialAndMeshFiles_LoadIntoWorkingAssets_SharedByEveryUser()
    {
        using var folder = new ContentFolder(SceneLookup.OneScene("""
            { "name": "A", "components": [ { "type": "MeshFilter", "sharedMesh": "assets/cube.mesh.json" },
                                            { "type": "MeshRenderer", "materials": [ "assets/roll.material.json" ] } ] },
            { "name": "B", "components": [ { "type": "MeshFilter", "sharedMesh": "assets/tri.mesh.json" },
                                            { "type": "MeshRenderer", "materials": [ "assets/roll.material.json" ] } ] }
            """,
            ("assets/cube.mesh.json", """{ "type": "Mesh", "primitive": "cube" }"""),
            ("assets/tri.mesh.json", """{ "type": "Mesh", "vertices": [[0,0,0],[0,1,0],[1,0,0],[1,1,0]], "submeshes": [[0, 1, 2], [1, 3, 2]] }"""),
            ("assets/roll.material.json", """
                { "type": "Material", "shader": "Transparent", "color": [1, 0.5, 0, 0.8], "color0": "#ff0000", "emission": 0.25, "doubleSided": true,
                  "colors": [ { "name": "_EmissionColor", "value": [0, 1, 0, 1] } ], "floats": [ { "name": "_Glow", "value": 2 } ] }
                """)));
        var (world, log, _) = folder.Load();

        var a = world.Get("A").GetComponent<MeshRenderer>()!;
        var b = world.Get("B").GetComponent<MeshRenderer>()!;
        var material = a.SharedMaterial!;
        // Both objects name the same file and must get the same instance, so a change to the
        // material would show on both.
        Assert.Same(material, b.SharedMaterial);
        Assert.Equal(ShaderKind.Transparent, material.Shader);
        Assert.Equal(new Vector4(1, 0.5f, 0, 0.8f), material.GetColor("_Color"));
        // The hex form has no alpha digits, so alpha comes out as 1.
        Assert.Equal(new Vector4(1, 0, 0, 1), material.GetColor("_Color0"));
        // The file's "emission" is stored under the shader property name "_emm", just as "color"
        // above ends up as "_Color".
        Assert.Equal(0.25f, material.GetFloat("_emm"));
        Assert.True(material.DoubleSided);
        // A cube has 6 faces with 4 corners each. Corners are not shared between faces, hence 24
        // and not 8.
        Assert.Equal(24, world.Get("A").GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        var tri = world.Get("B").GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(4, tri.VertexCount);
        // The file lists two index lists of one triangle each, and each becomes its own submesh
        // over the same four vertices.
        Assert.Equal(2, tri.SubMeshCount);
        Assert.True(tri.IsDrawable);
        // The file gives no normals, so loading must have made one for each vertex.
        Assert.Equal(4, tri.Normals.Length);
        // Entries in the "colors" and "floats" lists are stored under the exact name they give.
        Assert.Equal(new Vector4(0, 1, 0, 1), material.GetColor("_EmissionColor"));
        Assert.Equal(2f, material.GetFloat("_Glow"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("ERROR"));
    }

    [Theory]
    [InlineData("""{ "type": "Material", "shader": "Glossy" }""", "Glossy")]
    [InlineData("""{ "type": "Mesh", "primitive": "torus" }""", "torus")]
    [InlineData("""{ "type": "Mesh" }""", "needs a \"primitive\"")]
    [InlineData("""{ "type": "Mesh", "primitive": "cube", "segments": 8 }""", "not 'cube'")]
    [InlineData("""{ "type": "Mesh", "primitive": "cylinder", "rings": 6 }""", "with \"sphere\" only")]
    [InlineData("""{ "type": "Mesh", "primitive": "sphere", "segments": 2 }""", "3 or more")]
    [InlineData("""{ "type": "Mesh", "primitive": "sphere", "rings": 1 }""", "2 or more")]
    [InlineData("""{ "type": "Mesh", "vertices": [[0,0,0],[0,1,0],[1,0,0]], "triangles": [0, 1, 2], "segments": 8 }""", "round \"primitive\"")]
    public void BadAssetFile_IsReportedWithWhatIsWrong(string json, string expected)
    {
        using var folder = new ContentFolder(SceneLookup.OneScene("""
            { "name": "A", "components": [ { "type": "MeshFilter", "sharedMesh": "assets/x.json" } ] }
            """, ("assets/x.json", json)));
        // The validator returns its findings as a list, so a bad file can be checked by message
        // without loading a world.
        var errors = RibbonRoll.Engine.Content.ContentValidator.Validate(folder.Root, ContentFolder.Assemblies);
        // One matching message is enough. The fragment names the bad value or the rule it breaks,
        // such as "3 or more" for a sphere with 2 segments.
        Assert.Contains(errors, e => e.Message.Contains(expected));
    }

    [Theory]
    [InlineData("sphere", 16, 10)]
    [InlineData("sphere", 0, 8)]
    [InlineData("cylinder", 12, 0)]
    [InlineData("cone", 8, 0)]
    public void RoundPrimitiveFile_WithItsOwnDetail_DrawsFewerTrianglesNearAndFar(string primitive, int segments, int rings)
    {
        // The doubled dollar sign makes {{...}} the placeholder, so the single braces of the JSON
        // stay as they are.
        using var folder = new ContentFolder(SceneLookup.OneScene("""
            { "name": "A", "components": [ { "type": "MeshFilter", "sharedMesh": "assets/round.mesh.json" } ] }
            """, ("assets/round.mesh.json", $$"""{ "type": "Mesh", "primitive": "{{primitive}}", "segments": {{segments}}, "rings": {{rings}} }""")));
        var (world, log, _) = folder.Load();

        // The built-in shape of the same name, used below as the upper bound for the triangle
        // count.
        Mesh.TryGetPrimitive(primitive, out var shared);
        var mesh = world.Get("A").GetComponent<MeshFilter>()!.SharedMesh!;
        // Zero means "not given": the sphere then falls back to 24 segments, and "rings": 0 is
        // accepted for a cylinder or cone although rings belong to spheres.
        var expected = primitive switch
        {
            "sphere" => Mesh.CreateSphere(segments == 0 ? 24 : segments, rings),
            "cylinder" => Mesh.CreateCylinder(segments),
            _ => Mesh.CreateCone(segments),
        };
        Assert.DoesNotContain(log.Lines, l => l.Contains("ERROR"));
        Assert.Equal(expected.GetTriangles().Length, mesh.GetTriangles().Length);
        Assert.True(mesh.GetTriangles().Length < shared.GetTriangles().Length);
        var far = mesh.FarDetail;
        Assert.NotNull(far);
        // The far form must be coarser than the mesh from the file, which is itself coarser than
        // the built-in one.
        Assert.True(far.GetTriangles().Length < mesh.GetTriangles().Length);
        // Extents are half sizes. Fewer segments cut corners off a round shape, so a little loss
        // is allowed, but not below 0.45.
        Assert.True(far.BoundsExtents.X > 0.45f && far.BoundsExtents.Y > 0.45f, "the far form keeps the shape's size");
    }
}
