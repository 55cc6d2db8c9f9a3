/*
 * Checks who owns a material when renderers share it, and how a material stores its properties and
 * shader name. Reading a renderer's Material gives it a private copy on the first read, which then
 * also takes the place of the shared one in SharedMaterial. The order of reads therefore matters
 * in these tests: a look at SharedMaterial before and after Material can return different objects.
 */
using System.Numerics;
using RibbonRoll.Engine.Rendering;

namespace RibbonRoll.Engine.Tests.Rendering;

public class MaterialTests
{
    private static readonly Vector4 Yellow = new(1f, 235f / 255f, 4f / 255f, 1f);

    [Fact]
    public void Material_TintsOnlyItsOwnObject_WhenTwoRenderersShareOne()
    {
        var world = RenderScenes.EmptyWorld();
        var shared = RenderScenes.Lit("Shared", Vector4.One);
        var a = RenderScenes.AddShape(world, "A", PrimitiveShape.Cube, Vector3.Zero, Vector3.One, shared);
        var b = RenderScenes.AddShape(world, "B", PrimitiveShape.Cube, Vector3.Zero, Vector3.One, shared);

        // This first read of Material makes the copy, so the tint goes into that copy and never
        // reaches the shared object or b.
        a.Material!.SetColor("_Color", Yellow);

        Assert.Equal(Yellow, a.Material.GetColor("_Color"));
        Assert.Equal(Vector4.One, shared.GetColor("_Color"));
        Assert.Same(shared, b.SharedMaterial);
        Assert.Same(a.Material, a.Material); // one copy, made once
        Assert.NotSame(shared, a.SharedMaterial);
    }

    [Fact]
    public void Material_OfAClone_IsNotItsTemplatesCopy()
    {
        var world = RenderScenes.EmptyWorld();
        var template = RenderScenes.AddShape(world, "Template", PrimitiveShape.Cube, Vector3.Zero, Vector3.One, RenderScenes.Lit("Shared", Vector4.One));
        template.Material!.SetColor("_Color", Yellow);

        var clone = world.Instantiate(template.GameObject).GetComponent<MeshRenderer>()!;
        // Must come before clone.Material is read, because that read swaps the clone's slot to a
        // copy of its own.
        Assert.Same(template.Material, clone.SharedMaterial); // the clone starts out with what the template had

        clone.Material!.SetColor("_Color", RenderScenes.Blue);
        Assert.Equal(Yellow, template.Material.GetColor("_Color"));
        // Filling slot 1 grows the clone from one slot to two; if both renderers used one array,
        // the template's count would change as well.
        clone.SetSharedMaterial(1, template.SharedMaterial);
        Assert.Equal(1, template.MaterialCount); // slot arrays are not shared either
    }

    [Fact]
    public void Materials_SetBack_KeepsSharedSlotsSharedAndOwnCopiesOwn()
    {
        // A field: slot 0 the shared mask, slot 1 its own tinted copy of the surface.
        var world = RenderScenes.EmptyWorld();
        var mask = RenderScenes.Lit("Mask", Vector4.One);
        var surface = RenderScenes.Lit("Surface", Vector4.One);
        var field = RenderScenes.AddShape(world, "Field", PrimitiveShape.Plane, Vector3.Zero, Vector3.One, mask, surface);

        var slots = field.Materials;
        slots[0] = mask;
        // The surface is cloned before tinting, since a colour set on the original would show on
        // everything that uses it.
        slots[1] = surface.Clone();
        slots[1]!.SetColor("_Color", RenderScenes.Green);
        // Assigning the array stores the given objects as they are: slot 0 must still be the very
        // same mask afterwards, not a copy.
        field.Materials = slots;

        Assert.Same(mask, field.GetSharedMaterial(0));
        Assert.Equal(RenderScenes.Green, field.GetSharedMaterial(1)!.GetColor("_Color"));
        Assert.Equal(Vector4.One, surface.GetColor("_Color"));
    }

    [Fact]
    public void Properties_ReadDefaults_WhenAbsent_AndCloneCopiesValues()
    {
        var material = new Material("Character");
        // Reading a missing property does not throw: a colour reads as all ones and a float as
        // zero, so HasProperty is the way to tell absent from default.
        Assert.False(material.HasProperty("_Color0"));
        Assert.Equal(Vector4.One, material.GetColor("_Color0"));
        Assert.Equal(0f, material.GetFloat("_emm"));

        material.SetColor("_Color0", Yellow);
        material.SetFloat("_emm", 0.4f);
        var copy = material.Clone();
        copy.SetFloat("_emm", 2f);

        // Written by name and read by id, or the other way round, a property is the same one:
        // "_Color0" matches Color0Id and "_emm" matches EmissionId.
        Assert.True(copy.HasProperty("_Color0") && copy.HasProperty(Material.EmissionId));
        Assert.Equal(Yellow, copy.GetColor(Material.Color0Id));
        Assert.Equal(0.4f, material.GetFloat("_emm"));
    }

    [Fact]
    public void SetFloat_AllocatesNothing_OnceThePropertyExists()
    {
        var material = new Material("Blink");
        // Adding a property may allocate, so both are created before measuring and the steps only
        // overwrite them.
        material.SetFloat(Material.EmissionId, 0f);
        material.SetColor(Material.Color0Id, Yellow);
        Assert.Equal(0, Allocations.InSteadySteps(1000, i =>
        {
            material.SetFloat(Material.EmissionId, i * 0.001f);
            material.SetColor(Material.Color0Id, Yellow * (i * 0.001f));
        }));
    }

    [Theory]
    [InlineData("Lit", ShaderKind.Lit)]
    [InlineData("unlit", ShaderKind.Unlit)]
    [InlineData("Additive", ShaderKind.Additive)]
    public void ShaderName_ParsesKnownNames_IgnoringCase(string name, ShaderKind expected)
    {
        Assert.Equal(expected, new Material { ShaderName = name }.Shader);
    }

    [Fact]
    public void ShaderName_Throws_ForUnknownNames()
    {
        Assert.Throws<ArgumentException>(() => new Material { ShaderName = "Standard (Specular)" });
        // Enum parsing in .NET accepts digits as a value, so numeric text has to be refused
        // explicitly.
        Assert.False(Material.TryParseShader("7", out _)); // numbers are not names
    }
}
