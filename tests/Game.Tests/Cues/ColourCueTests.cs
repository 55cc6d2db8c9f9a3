/*
 * Checks the shapes that tell pieces apart without their colours: plus or minus on fields and roll
 * parts, and a symbol for the colour family on wells. Field builds a scaled field whose signs
 * already exist when the level has loaded, and the tests then look at their size, place, number
 * and mesh. Others cover cloning, sliced groups that mark their parts, and the templates the game
 * ships. WellSymbols.For maps a colour to its shape, and the well tests use it both as the subject
 * and to group wells by family.
 */
using System.Numerics;
using Morvane;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Content;
using RibbonRoll.Engine.Rendering;
using RibbonRoll.Game.Tests.Colours;
using RibbonRoll.Game.Tests.Trail;

namespace RibbonRoll.Game.Tests.Cues;

/// <summary>The shapes that fields, roll parts and wells carry besides their colours.</summary>
public class ColourCueTests
{
    /// <summary>
    /// Fills the third slot of each field, which has to be empty once the cue has placed its own
    /// signs.
    /// </summary>
    private static readonly Material Painted = new("painted signs");

    /// <summary>A field like the shipped ones (a 1 x 1 mesh, mask, surface and painted-sign slots), placed and scaled before it wakes.</summary>
    internal static (GrownField Field, ColourCue Cue) Field(World w, bool positive, Vector3 scale, float turnDegrees = 0f)
    {
        using var batch = w.BeginCreation();
        var obj = w.CreateObject(positive ? "Grow" : "Shrink");
        // The scale is set before the cue is added, because the number and size of the signs
        // depend on the field's real width and length.
        obj.Transform.LocalScale = scale;
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180f);
        obj.Transform.Position = new Vector3(1f, 0f, 20f);
        obj.AddComponent<MeshFilter>().sharedMesh = Mesh.Primitive(PrimitiveShape.Plane);
        obj.AddComponent<MeshRenderer>().SharedMaterials = [new Material("mask"), new Material("surface"), Painted];
        var field = obj.AddComponent<GrownField>();
        field._posivite = positive;
        field._color = positive ? new Vector4(0.35f, 0.84f, 0.42f, 1f) : new Vector4(0.94f, 0.32f, 0.36f, 1f);
        field._positiveMaterial = new Material("positive");
        field._negativeMaterial = new Material("negative");
        // The return value is worked out before the batch is disposed, so the cue is added while
        // the batch is still open and wakes together with the field.
        return (field, obj.AddComponent<ColourCue>());
    }

    /// <summary>
    /// System.Numerics multiplies row vectors, so the first three rows of a matrix are the local
    /// axes in world space. The length of a row is the scale along that axis, and the dot product
    /// of two rows shows any shear.
    /// </summary>
    private static Vector3 Axis(in Matrix4x4 m, int row) => row switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    [Theory]
    [InlineData(true, 5.8f, 8f, 0f, 2, 3)]
    [InlineData(false, 2.6f, 14f, 0f, 1, 5)]
    [InlineData(true, 1.8f, 14f, 0f, 1, 5)]
    [InlineData(false, 5.8f, 8f, 30f, 2, 3)]
    [InlineData(true, 0.6f, 0.6f, 0f, 1, 1)]
    public void FieldSigns_AreUndistortedAndOfTheFieldsKind_WhateverTheFieldsScale(
        bool positive, float width, float length, float turn, int columns, int rows)
    {
        ColourCue cue = null!;
        GrownField field = null!;
        var game = new GameFixture().WithScenes(("L", (w, _) => (field, cue) = Field(w, positive, new Vector3(width, 1f, length), turn)));
        game.Frames();

        var signs = cue.Signs.ToList();
        // Only the product is compared: a field of 5.8 by 8 must have 2 x 3 = 6 signs, however
        // they are arranged.
        Assert.Equal(columns * rows, signs.Count);
        Assert.Equal(positive ? CueShape.Plus : CueShape.Minus, cue.Shape);
        // Taking sign positions back into field space also undoes the turn, so the 30 degree case
        // needs no handling of its own.
        var toField = field.Transform.WorldToLocalMatrix;
        foreach (var sign in signs)
        {
            Assert.Equal("Cue " + cue.Shape, sign.GetComponent<MeshFilter>()!.sharedMesh!.Name);
            var m = sign.Transform.LocalToWorldMatrix;
            var (x, y, z) = (Axis(m, 0), Axis(m, 1), Axis(m, 2));
            // One size on every axis and the axes square to each other: the sign is not stretched or sheared.
            Assert.Equal(x.Length(), z.Length(), 3);
            Assert.Equal(x.Length(), y.Length(), 3);
            Assert.Equal(0f, Vector3.Dot(x, z), 3);
            // Bounds the sign's size in world units, so a long field gets more signs rather than
            // larger ones.
            Assert.InRange(x.Length(), 0.3f, 0.9f);
            // Flat on the field, inside its footprint with its whole width.
            Assert.Equal(1f, Vector3.Normalize(y).Y, 3);
            var local = Vector3.Transform(sign.Transform.Position, toField);
            // Half the sign's side is kept free at the edge, so the whole sign has to fit and not
            // just its centre.
            var margin = x.Length() / 2f;
            // The mesh is 1 x 1, so a local offset times the width is the distance from the middle
            // in world units. For a width of 5.8 and a sign of 0.8, the centre may lie up to 2.9 -
            // 0.4 = 2.5 away. Abs covers both sides.
            Assert.InRange(MathF.Abs(local.X) * width, 0f, (width / 2f) - margin + 1e-3f);
            Assert.InRange(MathF.Abs(local.Z) * length, 0f, (length / 2f) - margin + 1e-3f);
        }

        // The signs painted into the field's mesh stretch with it: they are switched off.
        Assert.Null(field.GetComponent<MeshRenderer>()!.GetSharedMaterial(2));
    }

    [Fact]
    public void FieldSigns_StayPut_WhenTheFieldTakesItsSurfaceAfterLoad()
    {
        ColourCue cue = null!;
        var game = new GameFixture().WithScenes(("L", (w, _) => cue = Field(w, true, new Vector3(5.8f, 1f, 8f)).Cue));
        // Read before the first frame, when the signs must already be in place. ToList fixes the
        // numbers now; a lazy query would read the later versions on both sides.
        var placed = cue.Signs.Select(s => s.Transform.Version).ToList();
        game.Frames(3);

        // A sign set again to where it already is still counts as moved, and a moved sign leaves the static
        // scenery for good: each would be drawn as a moving object from its first frame on.
        Assert.Equal(placed, cue.Signs.Select(s => s.Transform.Version).ToList());
    }

    [Fact]
    public void ClonedField_HasOnlyItsOwnSigns()
    {
        ColourCue cue = null!;
        var game = new GameFixture().WithScenes(("L", (w, _) => cue = Field(w, true, new Vector3(5.8f, 1f, 8f)).Cue));
        // The source already has its signs, so the copy is born with a holder and six signs under
        // it. Its own cue must not add a second set.
        var copy = game.World.Instantiate(cue.GameObject).GetComponent<ColourCue>()!;
        game.Frames();

        Assert.Equal(6, copy.Signs.Count());
        var holders = copy.Transform.Children.Where(c => c.GameObject.Name == ColourCue.HolderName).ToList();
        Assert.Single(holders);
        // Six signs for 5.8 by 8, as in the scale test. Counting the children as well catches
        // extra signs that were put into the one holder.
        Assert.Equal(6, holders[0].ChildCount);
    }

    /// <summary>
    /// Neighbouring shades such as #ff4d5e and #f0525c must land on the same shape. White, grey and
    /// black have three equal channels and so no hue, and all get the dot.
    /// </summary>
    [Theory]
    [InlineData("#ff4d5e", CueShape.Triangle)]
    [InlineData("#f0525c", CueShape.Triangle)]
    [InlineData("#ff9a2e", CueShape.Diamond)]
    [InlineData("#ff9f1c", CueShape.Diamond)]
    [InlineData("#ffeb04", CueShape.Hexagon)]
    [InlineData("#3ddc84", CueShape.Square)]
    [InlineData("#2ad4e0", CueShape.Cross)]
    [InlineData("#3d8bff", CueShape.Ring)]
    [InlineData("#a45bff", CueShape.Star)]
    [InlineData("#9b5cff", CueShape.Star)]
    [InlineData("#ffffff", CueShape.Dot)]
    [InlineData("#808080", CueShape.Dot)]
    [InlineData("#000000", CueShape.Dot)]
    public void WellSymbol_GoesByTheColoursFamily(string colour, CueShape expected) =>
        Assert.Equal(expected, WellSymbols.For(Hex(colour)));

    [Fact]
    public void Wells_OfOneColourFamily_ShareTheirSymbol_AndOtherFamiliesGetOthers()
    {
        // Seven paints in five families: two reds, two violets, and one each of blue, green and
        // orange.
        var paints = new[] { "#ff4d5e", "#3d8bff", "#f0525c", "#a45bff", "#3ddc84", "#9b5cff", "#ff9a2e" };
        var cues = new List<ColourCue>();
        var game = new GameFixture().WithScenes(("L", (w, _) =>
        {
            for (var i = 0; i < paints.Length; i++)
            {
                var well = WellColoringTests.Well(w, "Well" + i, 10f * (i + 1), Hex(paints[i]));
                // Added after Well has returned, so the cue joins a well whose own creation batch
                // is already closed.
                cues.Add(well.GameObject.AddComponent<ColourCue>());
            }
        }
        ));
        game.Frames();

        // Shown one at a time, the wells keep their signs while hidden: every well is marked before it is reached.
        var meshes = cues.Select(c => Assert.Single(c.Signs).GetComponent<MeshFilter>()!.sharedMesh!).ToList();
        // Zip pairs each paint with its well's mesh by index, which works because the cues were
        // collected in the order of the paints.
        var byPaint = paints.Zip(meshes).GroupBy(p => WellSymbols.For(Hex(p.First))).ToList();
        Assert.Equal(5, byPaint.Count);
        Assert.All(byPaint, family => Assert.Single(family.Select(p => p.Second).Distinct()));
        // With one mesh inside each family, five different meshes overall mean that no two
        // families share a symbol.
        Assert.Equal(5, meshes.Distinct().Count());
    }

    [Fact]
    public void SlicedGroup_MarksEachPartWithTheGroupsKind_AndTheSignLeavesWithItsPart()
    {
        PartRoll alone = null!;
        var slices = new List<PartRoll>();
        ColourCue groupCue = null!;
        var game = new GameFixture().WithScenes(("L", (w, _) =>
        {
            var group = Build.Object(w, "Group", components: o =>
            {
                o.AddComponent<SlicedRoll>()._rollIsGrowing = false;
                groupCue = o.AddComponent<ColourCue>();
            });
            for (var i = 0; i < 3; i++)
            {
                // Authored growing: the group's shrinking wins, as it does for the roll.
                Build.Object(w, "Slice" + i, group.Transform, components: o =>
                {
                    var part = o.AddComponent<PartRoll>();
                    part.GrowUp = true;
                    // Each slice carries a cue of its own besides the group's. Under a group it
                    // must place nothing, or the slice would be marked twice.
                    o.AddComponent<ColourCue>();
                    slices.Add(part);
                });
            }

            Build.Object(w, "Alone", components: o =>
            {
                alone = o.AddComponent<PartRoll>();
                alone.GrowUp = true;
                o.AddComponent<ColourCue>();
            });
        }
        ));
        game.Frames();

        Assert.Equal(3, groupCue.Signs.Count());
        Assert.All(slices, s =>
        {
            Assert.Empty(s.GetComponent<ColourCue>()!.Signs);
            // The sign hangs below a holder and the holder below the slice, hence the two Parent
            // steps. This is why a sign disappears and comes back with its slice.
            var sign = Assert.Single(groupCue.Signs, g => g.Transform.Parent!.Parent == s.Transform);
            Assert.Equal("Cue Minus", sign.GetComponent<MeshFilter>()!.sharedMesh!.Name);
        });
        // The counterpart without a group: here the part's own GrowUp decides the shape.
        Assert.Equal(CueShape.Plus, alone.GetComponent<ColourCue>()!.Shape);

        // Relies on the group listing its signs in slice order, so that the first one belongs to
        // slices[0], which is hidden next.
        var first = groupCue.Signs.First();
        slices[0].Hide(0f);
        Assert.False(first.ActiveInHierarchy);
        Shared.LevelInfo.RestartEvent.Raise();
        // Neither the hiding nor the restart is followed by a frame, so both must take effect
        // within their calls.
        Assert.True(first.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("field_positive.template.json", "Cue Plus", 1)]
    [InlineData("field_negative.template.json", "Cue Minus", 1)]
    [InlineData("roll_part.template.json", "Cue Plus outlined", 1)]
    [InlineData("sliced_roll.template.json", "Cue Plus outlined", 5)]
    [InlineData("well.template.json", "Cue Ring outlined", 1)]
    public void ShippedPiece_CarriesItsCue(string template, string mesh, int signs)
    {
        // The assembly that holds Shaving is passed along so that the component types named in the
        // templates can be found.
        var library = ContentLibrary.Open(PieceContent.Dir(), [typeof(Shaving).Assembly]);
        GameObject piece = null!;
        var game = new GameFixture().WithScenes(("L", (w, _) => piece = library.InstantiateTemplate(w, "templates/" + template)!));
        game.Frames();

        Assert.DoesNotContain(game.Log.Lines, l => l.Contains("ERROR") || l.Contains("WARN"));
        var renderers = new List<MeshRenderer>();
        // Inactive objects are included, so a sign counts even while its piece or holder is
        // switched off.
        piece.GetComponentsInChildren(renderers, includeInactive: true);
        // Signs are recognised by their object name alone; renaming them would give a count of
        // zero and fail each case.
        var marks = renderers.Where(r => r.GameObject.Name == "Sign").ToList();
        Assert.Equal(signs, marks.Count);
        Assert.All(marks, r => Assert.Equal(mesh, r.Mesh!.Name));
    }

    /// <summary>
    /// Expects "#rrggbb": the first character is dropped unchecked and the rest is read as one
    /// hexadecimal number, with red in the top byte. "#ff9a2e" gives 255, 154 and 46, or about 1,
    /// 0.604 and 0.180, and alpha is fixed at 1.
    /// </summary>
    internal static Vector4 Hex(string colour)
    {
        var value = Convert.ToUInt32(colour[1..], 16);
        return new Vector4(((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f, 1f);
    }
}
