using System.Numerics;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Rendering;

namespace Morvane;

/// <summary>
/// A field segment on the track: while the roll touches it the roll grows (<see cref="_posivite"/>) or shrinks;
/// the player does the arithmetic. As it is created the field dresses its renderer: slot 0 the shared mask of its
/// kind, slot 1 its own copy of the surface material tinted with <see cref="_color"/>, so two fields made from the
/// same materials can wear different colours. Main thread only.
/// </summary>
public sealed class GrownField : Component
{
    [Setting] internal bool _posivite;
    [Setting] internal Vector4 _color = Vector4.One;
    [Setting] internal Material? _positiveMaterial;
    [Setting] internal Material? _positiveMask;
    [Setting] internal Material? _negativeMaterial;
    [Setting] internal Material? _negativeMask;

    private bool _dressed;

    public bool GrwnUp => _posivite;

    // Dressed while the level loads, so the static scenery is laid out with the field's own materials from the
    // start: a slot changed in a frame rebuilds the scenery buffers it is in.
    protected override void Awake() => Dress();

    // A renderer on a child made after this component wakes is dressed before the first frame.
    protected override void Start() => Dress();

    private void Dress()
    {
        var renderer = GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>();
        if (_dressed || renderer is null)
        {
            return;
        }

        _dressed = true;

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
            materials[1] = surface;
        }

        renderer.Materials = materials;
        // The renderer's own copy, so whoever asks it for the surface later (the colour cue's tint) gets this one
        // instead of making another.
        if (surface is not null && renderer.GetMaterial(1) is { } copy)
        {
            copy.Name = surface.Name + " (Field)";
            copy.Color = _color;
        }
    }
}
