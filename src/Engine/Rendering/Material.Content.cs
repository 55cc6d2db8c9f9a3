using System.Numerics;

namespace RibbonRoll.Engine.Rendering;

/// <summary>One named colour property of a material file: <c>{ "name": "_Color", "value": "#ffcc00" }</c>.</summary>
public struct MaterialColorValue
{
    public string name;
    public Vector4 value;
}

/// <summary>One named float property of a material file: <c>{ "name": "_emm", "value": 0.4 }</c>.</summary>
public struct MaterialFloatValue
{
    public string name;
    public float value;
}

/// <summary>
/// The authored form of a material file:
/// <c>{ "type": "Material", "shader": "Lit", "color": [1, 0.9, 0.2, 1], "color0": [1, 1, 1, 1], "emission": 0 }</c>.
/// Any other property goes in <c>"colors"</c> or <c>"floats"</c> by name. These fields are read once, when the file is loaded; from then on the material's properties are the truth
/// and these fields are not kept in step.
/// </summary>
public sealed partial class Material
{
    /// <summary>"Lit", "Unlit", "Transparent" or "Additive".</summary>
    public string shader = "Lit";

    /// <summary>"_Color", the main colour.</summary>
    public Vector4 color = Vector4.One;

    /// <summary>"_Color0", the second tint (the character's colour).</summary>
    public Vector4 color0 = Vector4.One;

    /// <summary>"_emm", the emission strength.</summary>
    public float emission;

    /// <summary>"_EmissionColor"; unset: emission takes the surface colour.</summary>
    public Vector4? emissionColor;

    /// <summary>Further colour properties by name (applied after the ones above, so they win).</summary>
    public MaterialColorValue[] colors = [];

    /// <summary>Further float properties by name.</summary>
    public MaterialFloatValue[] floats = [];

    public bool doubleSided;

    public int renderOrder;

    public override void OnLoaded()
    {
        ShaderName = shader;
        SetColor(ColorId, color);
        SetColor(Color0Id, color0);
        // Always present, so code that blinks "_emm" finds the property on every authored material.
        SetFloat(EmissionId, emission);
        if (emissionColor is { } glow)
        {
            SetColor(EmissionColorId, glow);
        }

        foreach (var c in colors ?? [])
        {
            SetColor(CheckedName(c.name), c.value);
        }

        foreach (var f in floats ?? [])
        {
            SetFloat(CheckedName(f.name), f.value);
        }

        DoubleSided = doubleSided;
        RenderOrder = renderOrder;
    }

    private static string CheckedName(string? name) =>
        string.IsNullOrWhiteSpace(name) ? throw new ArgumentException("a material property needs a \"name\"") : name;
}
