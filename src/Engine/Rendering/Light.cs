using System.Numerics;

namespace RibbonRoll.Engine.Rendering;

/// <summary>
/// The sun: a directional light shining along its object's forward axis. The first live light lights the
/// scene; without one a soft default sun from the upper left is used. Main thread only.
/// </summary>
public sealed class Light : Component
{
    /// <summary>Authored: light colour (alpha unused).</summary>
    public Vector4 color = new(1f, 0.97f, 0.92f, 1f);

    /// <summary>Authored: brightness multiplier.</summary>
    public float intensity = 1f;

    private RenderSystem? _system;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable()
    {
        _system = RenderSystem.Of(World);
        if (!_system.Lights.Contains(this))
        {
            _system.Lights.Add(this);
        }
    }

    protected internal override void OnDisable() => _system?.Lights.Remove(this);
}
