/*
 * Loads the authored piece templates from the game's real content folder and checks the parts that
 * code relies on: tags, triggers, components, meshes and material slots. PieceContent finds the
 * folder, Place puts one template into a fresh game and runs it, and each test then inspects the
 * resulting object. An edit to a template can therefore fail these tests with no code changed.
 */
using Morvane;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Content;
using RibbonRoll.Engine.Rendering;

namespace RibbonRoll.Game.Tests.Trail;

/// <summary>The game's own content folder, found above the test binaries.</summary>
internal static class PieceContent
{
    public static string Dir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            // A folder merely named content is not enough; it must hold the scene list, otherwise
            // the walk goes on upward until the parent is null at the root.
            if (File.Exists(Path.Combine(dir.FullName, "content", ContentLibrary.SceneListFile)))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);
    }
}

/// <summary>The track pieces as authored in the game's own content folder.</summary>
public class PieceTemplatesTests
{
    private static (GameFixture Game, GameObject Piece) Place(string template)
    {
        var library = ContentLibrary.Open(PieceContent.Dir(), [typeof(Shaving).Assembly]);
        GameObject? piece = null;
        // The piece is assigned inside the scene's build callback, so it is read only after Frames
        // has run.
        var game = new GameFixture().WithScenes(("L", (w, _) => piece = library.InstantiateTemplate(w, "templates/" + template)));
        game.Frames();
        // A template that loads with a logged warning or error fails here, before the calling test
        // looks at the piece.
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains("ERROR") || l.Contains("WARN"));
        return (game, piece!);
    }

    [Theory]
    [InlineData("roll_part.template.json", "PartRoll", typeof(PartRoll))]
    [InlineData("spike.template.json", "Spike", typeof(Spike))]
    [InlineData("field_positive.template.json", "Untagged", typeof(GrownField))]
    [InlineData("field_negative.template.json", "Untagged", typeof(GrownField))]
    [InlineData("well.template.json", "Untagged", typeof(WellColoring))]
    public void Piece_LoadsAsATaggedTrigger_WithItsComponent(string template, string tag, Type component)
    {
        var (_, piece) = Place(template);

        Assert.Equal(tag, piece.Tag);
        // The component must be of exactly this type, while the collider below may be of any
        // derived type. Both have to sit on the piece itself; the mesh may be on a child.
        Assert.Contains(piece.Components, c => c.GetType() == component);
        Assert.Contains(piece.Components, c => c is Collider { isTrigger: true });
        Assert.NotNull(piece.GetComponentInChildren<MeshRenderer>()?.Mesh);
    }

    [Fact]
    public void SlicedRoll_GivesItsFiveSlicesTheGroupsKindAndMaterial()
    {
        var (_, group) = Place("sliced_roll.template.json");
        var sliced = group.GetComponent<SlicedRoll>()!;
        var parts = new List<PartRoll>();
        group.GetComponentsInChildren(parts);

        Assert.Equal(5, parts.Count);
        Assert.All(parts, p =>
        {
            Assert.Equal("PartRoll", p.GameObject.Tag);
            Assert.Equal(sliced._rollIsGrowing, p.GrowUp);
            // Same compares references: the slices must share the group's material instance, and
            // an equal copy would fail.
            Assert.Same(sliced._material, p.GetComponent<MeshRenderer>()!.SharedMaterial);
        });
    }

    [Fact]
    public void Field_WearsMaskSurfaceAndSigns()
    {
        var (_, field) = Place("field_negative.template.json");
        var renderer = field.GetComponent<MeshRenderer>()!;

        // The mesh needs one submesh for each of the three materials, and slot 1 is the one that
        // carries the field's own colour.
        Assert.Equal(3, renderer.MaterialCount);
        Assert.Equal(3, renderer.Mesh!.SubMeshCount);
        Assert.Equal(field.GetComponent<GrownField>()!._color, renderer.GetSharedMaterial(1)!.Color);
    }

    [Fact]
    public void Trail_ClonesItsSegmentShape_WithThreeMaterialSlots()
    {
        var (game, trail) = Place("trail.template.json");
        var shaving = trail.GetComponent<Shaving>()!;
        // Trail99 is the last of the hundred pooled segments, so finding it shows the pool was
        // filled to the end. The Segment child they are shaped from must stay inactive, as checked
        // below.
        var segment = game.World.Scenes.ActiveScene!.Find("Trail99")!;

        Assert.Equal(3, shaving.SharedSegmentMaterials.Length);
        Assert.Equal(4, segment.GetComponent<MeshFilter>()!.Mesh.VertexCount);
        Assert.Equal(ShaderKind.Additive, shaving.SharedSegmentMaterials[2]!.Shader);
        Assert.False(trail.Transform.Find("Segment")!.GameObject.ActiveSelf);
    }
}
