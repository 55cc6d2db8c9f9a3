using System.Numerics;

namespace RibbonRoll.Engine.Rendering;

/// <summary>
/// The scene's sky, ambient light and fog. The first live one is used; without one the pastel defaults below
/// apply. The sky is a gradient by view direction (bottom, horizon, top); fog fades distant surfaces into the
/// sky colour behind them. Main thread only.
/// </summary>
public sealed class RenderSettings : Component
{
    public static readonly Vector4 DefaultSkyTop = new(0.56f, 0.76f, 0.98f, 1f);
    public static readonly Vector4 DefaultSkyHorizon = new(0.99f, 0.88f, 0.92f, 1f);
    public static readonly Vector4 DefaultSkyBottom = new(0.90f, 0.86f, 0.96f, 1f);
    public static readonly Vector4 DefaultAmbientSky = new(0.70f, 0.76f, 0.92f, 1f);
    public static readonly Vector4 DefaultAmbientGround = new(0.62f, 0.56f, 0.60f, 1f);

    /// <summary>Authored: sky colour straight up.</summary>
    public Vector4 skyTop = DefaultSkyTop;

    /// <summary>Authored: sky colour at the horizon (and of the fog).</summary>
    public Vector4 skyHorizon = DefaultSkyHorizon;

    /// <summary>Authored: sky colour straight down.</summary>
    public Vector4 skyBottom = DefaultSkyBottom;

    /// <summary>Authored: ambient light from above.</summary>
    public Vector4 ambientSky = DefaultAmbientSky;

    /// <summary>Authored: ambient light from below.</summary>
    public Vector4 ambientGround = DefaultAmbientGround;

    /// <summary>Authored: distance at which fog begins.</summary>
    public float fogStart = 40f;

    /// <summary>Authored: distance at which surfaces are all sky colour.</summary>
    public float fogEnd = 140f;

    /// <summary>Authored: switch fog off entirely.</summary>
    public bool fog = true;

    private RenderSystem? _system;

    protected internal override void OnEnable()
    {
        _system = RenderSystem.Of(World);
        if (!_system.Settings.Contains(this))
        {
            _system.Settings.Add(this);
        }
    }

    protected internal override void OnDisable() => _system?.Settings.Remove(this);
}
