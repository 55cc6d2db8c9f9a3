using System.Numerics;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Rendering;

namespace Morvane;

/// <summary>
/// One kind of side decoration a <see cref="Biome"/> puts along both sides of its <see cref="Track"/>: the same
/// mesh and material every <see cref="spacing"/> metres, <see cref="distance"/> metres out from the wall's outer
/// face. Sizes vary a little from piece to piece, worked out from the piece's place, never from the clock.
/// </summary>
public sealed class BiomeDecoration
{
    [Setting] public Mesh? mesh;
    [Setting] public Material? material;

    /// <summary>Size of one piece; the mesh is one unit across, so this is its size in metres.</summary>
    [Setting] public Vector3 scale = Vector3.One;

    [Setting] public float spacing = 10f;

    /// <summary>From the wall's outer face to the piece's centre, sideways.</summary>
    [Setting] public float distance = 2f;

    /// <summary>Where the first piece stands, from the start of the track.</summary>
    [Setting] public float offset;

    /// <summary>Height of the piece's bottom above the road's surface (negative: it rises from below).</summary>
    [Setting] public float height;

    /// <summary>How much sizes vary, as a fraction (0.2: from 80 % to 120 %).</summary>
    [Setting] public float sizeVariation = 0.2f;

    /// <summary>Extra distance out, varied per piece from 0 to this, so rows do not look ruled.</summary>
    [Setting] public float spread;
}
