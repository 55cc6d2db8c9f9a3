namespace RibbonRoll.Engine;

/// <summary>
/// An object a host or game keeps per <see cref="World"/>, reached through <see cref="World.GetContext{TContext}"/>.
/// The engine never looks inside it.
/// </summary>
public interface IWorldContext<TSelf> where TSelf : class, IWorldContext<TSelf>
{
    /// <summary>
    /// Makes the context of <paramref name="world"/>: once per world, on the first request, on the world's thread.
    /// The world may still be loading its first scene, so take nothing from it here that a scene provides.
    /// </summary>
    static abstract TSelf Create(World world);
}
