namespace RibbonRoll.Engine.Animation;

/// <summary>
/// One animated property of an <see cref="AnimationClip"/>: which object (<see cref="path"/>), which property,
/// and one key list per channel. A channel left null or empty is not written, so a track can move only the
/// height of an object or only the alpha of a colour.
/// <para>Properties:</para>
/// <list type="bullet">
/// <item><c>localPosition</c>, <c>localScale</c>: channels x, y, z.</item>
/// <item><c>localEulerAngles</c>: degrees, channels x, y, z (applied z, x, y like every rotation of the engine).</item>
/// <item><c>localRotation</c>: a quaternion, all four channels x, y, z, w; normalised after evaluation.</item>
/// <item><c>active</c>: the object's active flag from channel x, stepped (on at 0.5 and above).</item>
/// <item><c>Component.member</c>: a field or property of a component on the object, named by the component's
/// short class name (or a base class's); float, double, int, bool (stepped), or a vector or colour with 2 to 4
/// channels named x/y/z/w or r/g/b/a (float or byte, bytes scaled 0..1). A component that implements
/// <see cref="IAnimatedProperties"/> is asked first, with everything after the first dot
/// (<c>MeshRenderer.material._Color</c> asks the renderer for <c>material._Color</c>).</item>
/// </list>
/// </summary>
public sealed class ClipTrack
{
    /// <summary>Names of children from the clip's object down, separated by '/'; "" is the object itself.</summary>
    public string path = "";

    /// <summary>The animated property, as listed on the class.</summary>
    public string property = "";

    public Keyframe[]? x;
    public Keyframe[]? y;
    public Keyframe[]? z;
    public Keyframe[]? w;

    public override string ToString() => $"'{path}' {property}";
}
