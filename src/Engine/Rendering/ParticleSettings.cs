using System.Numerics;

namespace RibbonRoll.Engine.Rendering;

/// <summary>Where new particles appear and which way they fly (relative to the effect's object).</summary>
public enum ParticleShape
{
    /// <summary>Anywhere in a ball of <see cref="ParticleSettings.shapeRadius"/>, flying outwards.</summary>
    Sphere,

    /// <summary>The upper half of the ball, flying outwards and up (+y).</summary>
    Hemisphere,

    /// <summary>From a disc of <see cref="ParticleSettings.shapeRadius"/>, along +z spread by <see cref="ParticleSettings.shapeAngle"/>.</summary>
    Cone,

    /// <summary>Anywhere in a box of <see cref="ParticleSettings.shapeBox"/>, flying along +z.</summary>
    Box,
}

/// <summary>How each particle is drawn.</summary>
public enum ParticleRenderMode
{
    /// <summary>A square facing the camera (sparkles, confetti with spin).</summary>
    Billboard,

    /// <summary>A streak along the velocity, <see cref="ParticleSystem.LengthScale"/> times its size long (wind).</summary>
    Stretched,
}

/// <summary>One burst: <see cref="count"/> particles at <see cref="time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;

    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}

/// <summary>
/// The authored look and motion of a particle effect, shared by every effect that names it. An effect copies
/// the values it may change at run time (start colour, start speed, length scale, material) when it wakes, so
/// changing one effect never changes another. Main thread only.
/// </summary>
public sealed class ParticleSettings : Asset
{
    /// <summary>Seconds in one cycle of emission.</summary>
    public float duration = 1f;

    /// <summary>Start a new cycle when one ends.</summary>
    public bool looping = true;

    /// <summary>Start playing when the effect is first enabled.</summary>
    public bool playOnAwake = true;

    /// <summary>Most particles alive at once; the pool is made once at this size.</summary>
    public int maxParticles = 200;

    public float startLifetime = 1f;

    /// <summary>Each lifetime is shortened by up to this fraction at random.</summary>
    public float lifetimeSpread = 0.2f;

    public float startSpeed = 4f;

    /// <summary>Each speed is reduced by up to this fraction at random.</summary>
    public float speedSpread = 0.3f;

    public float startSize = 0.2f;

    /// <summary>Each size is reduced by up to this fraction at random.</summary>
    public float sizeSpread = 0.3f;

    public Vector4 startColor = Vector4.One;

    /// <summary>When not empty, each particle takes one of these colours at random instead of the start colour's rgb.</summary>
    public Vector4[] palette = [];

    /// <summary>Multiplier of the downward pull (9.81 units/s²); 0 floats.</summary>
    public float gravity;

    /// <summary>Share of the speed lost per second.</summary>
    public float drag;

    /// <summary>Particles emitted per second while playing.</summary>
    public float rateOverTime = 10f;

    public ParticleBurst[] bursts = [];

    public ParticleShape shape = ParticleShape.Cone;

    public float shapeRadius = 0.2f;

    /// <summary>Cone half-angle in degrees.</summary>
    public float shapeAngle = 25f;

    public Vector3 shapeBox = Vector3.One;

    /// <summary>Size at the end of life, as a share of the start size.</summary>
    public float endSize = 1f;

    /// <summary>Alpha at the end of life, as a share of the start alpha (fade out with 0).</summary>
    public float endAlpha;

    /// <summary>Largest spin speed in degrees per second (random per particle, either way).</summary>
    public float spin;

    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;

    /// <summary>Streak length as a multiple of the particle size (stretched mode).</summary>
    public float lengthScale = 2f;

    /// <summary>Material the particles are drawn with; null uses a shared additive white.</summary>
    public Material? material;
}
