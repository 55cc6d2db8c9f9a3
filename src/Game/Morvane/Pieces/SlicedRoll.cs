using RibbonRoll.Engine;
using RibbonRoll.Engine.Rendering;

namespace Morvane;

/// <summary>
/// A group of roll parts: as it is created, and again before its first frame for parts made after it, every part
/// on this object and its active descendants takes the group's <see cref="_rollIsGrowing"/> (whatever its own
/// authored value) and the group's shared material.
/// </summary>
public sealed class SlicedRoll : Component
{
    [Setting] internal bool _rollIsGrowing;
    [Setting] internal Material? _material;

    // While the level loads, so the static scenery is laid out with the group's material from the start: a
    // material changed in a frame rebuilds the scenery buffers the part is in. Setting it again changes nothing.
    protected override void Awake() => UpdateEffect();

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
