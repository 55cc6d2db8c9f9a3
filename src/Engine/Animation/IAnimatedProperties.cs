using System.Numerics;

namespace RibbonRoll.Engine.Animation;

/// <summary>
/// Lets a component expose animatable values that are not plain fields, such as the colours and floats of its
/// own material copy ("material._Color", "material._emm"). A clip asks once, when it is bound, and then writes
/// by id every frame, so no name is looked up while playing.
/// <para>Called on the main thread only, during the animation phase of a frame.</para>
/// </summary>
public interface IAnimatedProperties
{
    /// <summary>
    /// The id of the property called <paramref name="name"/> (everything after the component's name in the
    /// track, e.g. "material._Color"), or -1 when the component has no such property. Ids must stay valid for the
    /// component's life.
    /// </summary>
    int FindAnimatedProperty(string name);

    /// <summary>The current value; a float property reads into X, a colour as (r, g, b, a).</summary>
    Vector4 GetAnimatedProperty(int id);

    /// <summary>Writes a value; a float property takes X.</summary>
    void SetAnimatedProperty(int id, Vector4 value);
}
