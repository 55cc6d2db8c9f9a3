namespace RibbonRoll.Engine;

/// <summary>
/// Base of shared authored assets (meshes, materials, curves, animation clips, particle settings). Assets are
/// shared by every object that names them; a component that changes one for itself works on its own copy.
/// </summary>
public abstract class Asset
{
    /// <summary>The asset's name, usually its content path without extension.</summary>
    public string Name { get; set; } = "";

    /// <summary>Called once after the content loader filled in every setting of the asset.</summary>
    public virtual void OnLoaded() { }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
