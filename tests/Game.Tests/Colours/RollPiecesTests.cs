/*
 * Checks which materials grown fields, sliced groups and their parts end up wearing, and at what
 * moment. The expected pattern for a field is a mask used as it is in slot 0 and a tinted copy of
 * the surface in slot 1. A sliced group instead imposes its own material and growth direction on
 * the active parts below it. The fields built here draw on the same static materials, so a tint
 * that leaked into a shared one would show up in its colour.
 */
using System.Numerics;
using Morvane;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Rendering;

namespace RibbonRoll.Game.Tests.Colours;

public class RollPiecesTests
{
    private static readonly Material PositiveMask = new("positive mask");
    private static readonly Material NegativeMask = new("negative mask");
    /// <summary>
    /// The green here and the red below differ from the tints the tests give their fields, so an
    /// untinted surface or a changed original can be recognised.
    /// </summary>
    private static readonly Material PositiveSurface = new("positive") { Color = new Vector4(0, 1, 0, 1) };
    private static readonly Material NegativeSurface = new("negative") { Color = new Vector4(1, 0, 0, 1) };
    private static readonly Material Signs = new("signs");

    /// <summary>
    /// Builds a field inside one creation batch, which closes as the method returns, so the field
    /// wakes with its kind, colour and materials already set.
    /// </summary>
    private static GrownField Field(World w, string name, bool positive, Vector4 color, bool rendererOnChild = false)
    {
        using var batch = w.BeginCreation();
        var obj = w.CreateObject(name);
        // With the renderer on a child, the field has to search below its own object to find
        // something to dress.
        var holder = rendererOnChild ? w.CreateObject("Surface", obj.Transform) : obj;
        // Slot 0 takes the mask and slot 1 the surface, so both start as throwaway placeholders.
        // Signs in slot 2 shows what happens to a slot the field does not dress.
        holder.AddComponent<MeshRenderer>().SharedMaterials = [new Material("placeholder"), new Material("placeholder"), Signs];
        var field = obj.AddComponent<GrownField>();
        field._posivite = positive;
        field._color = color;
        field._positiveMaterial = PositiveSurface;
        field._positiveMask = PositiveMask;
        field._negativeMaterial = NegativeSurface;
        field._negativeMask = NegativeMask;
        return field;
    }

    [Fact]
    public void Fields_FromTheSameMaterials_EachTintOnlyTheirOwnSurfaceCopy()
    {
        GrownField a = null!, b = null!;
        var game = new GameFixture().WithScenes(("L", (w, _) =>
        {
            a = Field(w, "A", true, new Vector4(0.2f, 0.9f, 0.3f, 1));
            b = Field(w, "B", true, new Vector4(0.1f, 0.5f, 1f, 1), rendererOnChild: true);
        }
        ));
        game.Frames();

        var ra = a.GetComponentInChildren<MeshRenderer>()!;
        var rb = b.GetComponentInChildren<MeshRenderer>()!;
        // Both fields wear the mask itself, not a copy, because nothing tints it; only the surface
        // in slot 1 is copied for each field.
        Assert.Same(PositiveMask, ra.GetSharedMaterial(0));
        Assert.Same(PositiveMask, rb.GetSharedMaterial(0));
        Assert.Equal(new Vector4(0.2f, 0.9f, 0.3f, 1), ra.GetSharedMaterial(1)!.Color);
        Assert.Equal(new Vector4(0.1f, 0.5f, 1f, 1), rb.GetSharedMaterial(1)!.Color);
        Assert.Equal(new Vector4(0, 1, 0, 1), PositiveSurface.Color);
        // Slots past the surface keep the renderer's own instances.
        Assert.NotSame(Signs, ra.GetSharedMaterial(2));
        Assert.Equal("signs (Instance)", ra.GetSharedMaterial(2)!.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Field_DressesItselfWithTheMaterialsOfItsKind(bool positive)
    {
        GrownField field = null!;
        var game = new GameFixture().WithScenes(("L", (w, _) => field = Field(w, "F", positive, Vector4.One)));
        game.Frames();

        var renderer = field.GetComponent<MeshRenderer>()!;
        Assert.Same(positive ? PositiveMask : NegativeMask, renderer.GetSharedMaterial(0));
        // The opening bracket matters: a copy is named like "positive (Instance)" and matches,
        // while "positive mask" in the wrong slot would not.
        Assert.StartsWith(positive ? "positive (" : "negative (", renderer.GetSharedMaterial(1)!.Name);
        Assert.Equal(positive, field.GrwnUp);
    }

    /// <summary>
    /// Pieces dress their renderers while the level loads, and the first frames swap no slot: the static
    /// scenery is laid out at load, and a slot swapped in a frame would rebuild the buffers it is in.
    /// </summary>
    [Theory]
    [InlineData("field with its cue")]
    [InlineData("sliced group")]
    [InlineData("well")]
    public void PieceMaterials_AreFinalAsTheLevelLoads_AndKeptThroughTheFirstFrames(string piece)
    {
        MeshRenderer renderer = null!;
        var game = new GameFixture().WithScenes(("L", (w, _) =>
        {
            switch (piece)
            {
                case "field with its cue":
                    renderer = Cues.ColourCueTests.Field(w, positive: true, new Vector3(3f, 1f, 8f)).Field.GetComponent<MeshRenderer>()!;
                    break;
                case "sliced group":
                    // The group is built before its slice and the slice brings a material of its
                    // own, so this case covers a swap that has to be finished during loading.
                    var group = Build.Object(w, "Group", components: o => o.AddComponent<SlicedRoll>()._material = new Material("group"));
                    renderer = Build.Object(w, "Slice", group.Transform, components: o =>
                    {
                        o.AddComponent<MeshRenderer>().SharedMaterial = new Material("own");
                        o.AddComponent<PartRoll>();
                    }).GetComponent<MeshRenderer>()!;
                    break;
                default:
                    renderer = WellColoringTests.Well(w, "Well", 10f)._viewRender!;
                    break;
            }
        }
        ));
        // Taken before any frame has run. ToList is needed because Select is lazy: without it the
        // slots would be read only after the frames, and the comparison would be of later with
        // itself.
        var loaded = Enumerable.Range(0, renderer.MaterialCount).Select(renderer.GetSharedMaterial).ToList();
        game.Frames(3);

        var later = Enumerable.Range(0, renderer.MaterialCount).Select(renderer.GetSharedMaterial).ToList();
        // Counts are compared first because Zip stops at the shorter list and would pass over a
        // slot that was added or lost.
        Assert.Equal(loaded.Count, later.Count);
        Assert.All(loaded.Zip(later), pair => Assert.Same(pair.First, pair.Second));
    }

    [Fact]
    public void SlicedGroup_OverridesItsPartsGrowUpAndMaterial_BeforeTheFirstFrame()
    {
        var groupMaterial = new Material("group");
        var own = new Material("own");
        PartRoll inGroup = null!, deeper = null!, switchedOff = null!, outside = null!;
        var game = new GameFixture().WithScenes(("L", (w, _) =>
        {
            // Each part is authored as growing with its own material, so a false GrowUp or the
            // group material on it can only have come from the group.
            PartRoll Part(string name, Transform? parent, bool active = true)
            {
                var obj = Build.Object(w, name, parent, active, o =>
                {
                    o.Tag = "PartRoll";
                    o.AddComponent<MeshRenderer>().SharedMaterial = own;
                    o.AddComponent<PartRoll>().GrowUp = true;
                });
                return obj.GetComponent<PartRoll>()!;
            }

            var group = Build.Object(w, "Group", components: o =>
            {
                var sliced = o.AddComponent<SlicedRoll>();
                sliced._rollIsGrowing = false;
                sliced._material = groupMaterial;
            });
            inGroup = Part("Slice", group.Transform);
            var row = Build.Object(w, "Row", group.Transform);
            // Sits two levels below the group, which shows that the override is not limited to
            // direct children.
            deeper = Part("Deeper", row.Transform);
            // Lies under the group but is switched off, and the test expects it to keep its
            // authored values just like the part outside.
            switchedOff = Part("Off", group.Transform, active: false);
            outside = Part("Alone", null);
        }
        ));
        game.Frames();

        Assert.All([inGroup, deeper], p =>
        {
            Assert.False(p.GrowUp);
            Assert.Same(groupMaterial, p.GetComponent<MeshRenderer>()!.SharedMaterial);
        });
        Assert.All([switchedOff, outside], p =>
        {
            Assert.True(p.GrowUp);
            Assert.Same(own, p.GetComponent<MeshRenderer>()!.SharedMaterial);
        });
    }
}
