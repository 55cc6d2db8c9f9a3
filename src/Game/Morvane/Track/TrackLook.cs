/*
 * Gathers the materials and decorations for building a track, taking each from the biome where it
 * has one and otherwise making a plain coloured material.
 */
using System.Numerics;
using RibbonRoll.Engine.Rendering;

namespace Morvane;

/// <summary>The materials and decoration a <see cref="Track"/> is built with: its biome's, or the plain pastel look.</summary>
internal readonly record struct TrackLook(Material Ground, Material Stripe, Material Wall, Material WallCap, BiomeDecoration[] Decorations)
{
    public static TrackLook From(Biome? biome)
    {
        // Each part falls back on its own: a biome without a wall material keeps its ground and
        // gets the plain wall.
        return new TrackLook(
            biome?._ground ?? Plain("Track ground", new Vector4(0.93f, 0.9f, 1f, 1f)),
            biome?._stripe ?? Plain("Track stripe", new Vector4(0.84f, 0.8f, 0.98f, 1f)),
            biome?._wall ?? Plain("Track wall", new Vector4(0.62f, 0.56f, 0.95f, 1f)),
            biome?._wallCap ?? Plain("Track wall cap", Vector4.One),
            biome?._decorations ?? []);
    }

    private static Material Plain(string name, Vector4 colour)
    {
        var material = new Material(name) { Color = colour };
        material.SetFloat(Material.EmissionId, 0f);
        return material;
    }
}
