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

public sealed partial class Material
{
    // The fields below are what a material file can say. They are read once, when the content loader has filled
    // them in; code that builds materials uses the properties and Set* methods instead.

    /// <summary>Authored: the shader kind by name ("Lit", "Unlit", "Transparent", "Additive"); empty keeps Lit.</summary>
    public string shader = "";

    /// <summary>Authored: colour properties by name.</summary>
    public MaterialColorValue[] colors = [];

    /// <summary>Authored: float properties by name.</summary>
    public MaterialFloatValue[] floats = [];

    /// <summary>Authored: see <see cref="DoubleSided"/>.</summary>
    public bool doubleSided;

    /// <summary>Authored: see <see cref="RenderOrder"/>.</summary>
    public int renderOrder;

    /// <summary>Applies the authored fields; an unknown shader name or an unnamed property fails the load of the file.</summary>
    public override void OnLoaded()
    {
        if (!string.IsNullOrEmpty(shader))
        {
            ShaderName = shader;
        }

        DoubleSided = doubleSided;
        RenderOrder = renderOrder;
        foreach (var c in colors ?? [])
        {
            SetColor(CheckedName(c.name), c.value);
        }

        foreach (var f in floats ?? [])
        {
            SetFloat(CheckedName(f.name), f.value);
        }
    }

    private static string CheckedName(string? name) =>
        string.IsNullOrWhiteSpace(name) ? throw new ArgumentException("a material property needs a \"name\"") : name;
}
