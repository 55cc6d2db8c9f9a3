using System.Numerics;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Rendering;

namespace Morvane;

/// <summary>
/// A field segment on the track: while the roll touches it the roll grows (<see cref="_posivite"/>) or shrinks;
/// the player does the arithmetic. Before its first frame the field dresses its renderer: slot 0 the shared mask
/// of its kind, slot 1 its own copy of the surface material tinted with <see cref="_color"/>, so two fields made
/// from the same materials can wear different colours. Main thread only.
/// </summary>
public sealed class GrownField : Component
{
    [Setting] internal bool _posivite;
    [Setting] internal Vector4 _color = Vector4.One;
    [Setting] internal Material? _positiveMaterial;
    [Setting] internal Material? _positiveMask;
    [Setting] internal Material? _negativeMaterial;
    [Setting] internal Material? _negativeMask;

    public bool GrwnUp => _posivite;

    protected override void Start()
    {
        var renderer = GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>();
        if (renderer is null)
        {
            return;
        }

        var materials = renderer.Materials;
        if (materials.Length < 2)
        {
            // The field needs a mask slot and a surface slot; a renderer authored with fewer gets them.
            Array.Resize(ref materials, 2);
        }

        materials[0] = _posivite ? _positiveMask : _negativeMask;
        var surface = _posivite ? _positiveMaterial : _negativeMaterial;
        if (surface is not null)
        {
            var copy = surface.Clone();
            copy.Name = surface.Name + " (Field)";
            copy.Color = _color;
            materials[1] = copy;
        }

        renderer.Materials = materials;
    }
}
