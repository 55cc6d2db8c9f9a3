using RibbonRoll.Engine;
using RibbonRoll.Engine.Rendering;

namespace Morvane;

/// <summary>
/// A group of roll parts: before its first frame every part on this object and its active descendants takes the
/// group's <see cref="_rollIsGrowing"/> (whatever its own authored value) and the group's shared material.
/// </summary>
public sealed class SlicedRoll : Component
{
    [Setting] internal bool _rollIsGrowing;
    [Setting] internal Material? _material;

    protected override void Start() => UpdateEffect();

    public void UpdateEffect()
    {
        var parts = new List<PartRoll>();
        GameObject.GetComponentsInChildren(parts);
        foreach (var part in parts)
        {
            part.GrowUp = _rollIsGrowing;
            var renderer = part.GetComponent<MeshRenderer>();
            // A group authored without a material leaves its parts' own look.
            if (renderer is not null && _material is not null)
            {
                renderer.SharedMaterial = _material;
            }
        }
    }
}
