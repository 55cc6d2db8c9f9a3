namespace RibbonRoll.Engine.Rendering;

/// <summary>
/// A soft round shadow on the ground below its object (the roll, the character). It is a cheap stand-in for
/// real shadows: one translucent disc per object, found with <see cref="RenderSystem.ShadowGround"/> when the
/// host wired one (otherwise the ground is taken as the plane y = 0). It shrinks and fades with height and
/// vanishes above <see cref="maxHeight"/>. Main thread only.
/// </summary>
public sealed class BlobShadow : Component, IRegistered
{
    /// <summary>Authored: radius of the disc at ground contact, in world units (scaled by the object's x/z scale).</summary>
    public float radius = 0.6f;

    /// <summary>Authored: darkness at ground contact, 0..1.</summary>
    public float opacity = 0.35f;

    /// <summary>Authored: height above the ground at which the shadow is gone.</summary>
    public float maxHeight = 6f;

    private RenderSystem? _system;

    int IRegistered.RegistryIndex { get; set; } = -1;

    protected internal override void Awake() => ((IRegistered)this).RegistryIndex = -1;

    protected internal override void OnEnable()
    {
        _system = RenderSystem.Of(World);
        _system.Shadows.Add(this);
    }

    protected internal override void OnDisable() => _system?.Shadows.Remove(this);
}
