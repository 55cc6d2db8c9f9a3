using RibbonRoll.Engine;
using RibbonRoll.Engine.Rendering;

namespace Morvane;

/// <summary>
/// Makes the character's body parts draw with whatever material <see cref="_skin"/> draws with. The colour
/// component tints one renderer (it gives that renderer its own copy of the material and then changes that
/// copy); sharing the copy carries the tint and the blink to every part, and keeps the parts in one batch.
/// Checks once a frame, after the animation, by reference: nothing is looked up or allocated.
/// </summary>
public sealed class CharacterSkin : Component
{
    [Setting] internal MeshRenderer? _skin;
    [Setting] internal MeshRenderer?[] _parts = [];

    private Material? _shared;

    protected override void Awake() => _shared = null;

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        var material = _skin?.SharedMaterial;
        if (material is null || ReferenceEquals(material, _shared))
        {
            return;
        }

        _shared = material;
        foreach (var part in _parts)
        {
            part?.SetSharedMaterial(0, material);
        }
    }
}
