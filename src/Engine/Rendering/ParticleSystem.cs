using System.Numerics;

namespace RibbonRoll.Engine.Rendering;

/// <summary>
/// A particle effect on its object: emits from the settings' shape in world space, moves the particles in game
/// time after each frame's updates, and hands them to the renderer. Particles live in a pool made once (the
/// settings' <see cref="ParticleSettings.maxParticles"/>), so playing allocates nothing. Random values come from
/// <see cref="World.Random"/>, so a seeded world plays every effect the same way each run.
/// <para>
/// <see cref="IsPlaying"/> is true from <see cref="Play"/> until <see cref="Stop"/> or the end of a non-looping
/// cycle; particles already out live on after a stop, and <see cref="Clear"/> removes them at once. An effect on
/// a switched-off object is frozen. Main thread only.
/// </para>
/// </summary>
public sealed class ParticleSystem : Component, IRegistered
{
    private static readonly ParticleSettings DefaultSettings = new() { Name = "Default particles" };
    private static Material? _defaultMaterial;

    /// <summary>Authored: the shared look and motion.</summary>
    public ParticleSettings? settings;

    private Particle[] _pool = [];
    private int _alive;
    private float _cycleTime;
    private float _emitDebt;
    private int _nextBurst;
    private bool _awakeDone;
    private bool _freshCycle;
    private Material? _material;
    private RenderSystem? _system;

    int IRegistered.RegistryIndex { get; set; } = -1;

    /// <summary>
    /// The shared settings. Writing them (from code, after creation) also resets this effect's start colour,
    /// start speed and length scale to the new settings' values and clears its particles.
    /// </summary>
    public ParticleSettings Settings
    {
        get => settings ?? DefaultSettings;
        set
        {
            settings = value;
            ApplySettings();
        }
    }

    public bool IsPlaying { get; private set; }

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _alive;

    /// <summary>Colour of particles emitted from now on (this effect only).</summary>
    public Vector4 StartColor { get; set; } = Vector4.One;

    /// <summary>Speed of particles emitted from now on (this effect only).</summary>
    public float StartSpeed { get; set; }

    /// <summary>Streak length as a multiple of particle size, in stretched mode (this effect only).</summary>
    public float LengthScale { get; set; }

    /// <summary>The shared material (the settings' one until changed).</summary>
    public Material SharedMaterial
    {
        get => _material ?? Settings.material ?? DefaultMaterial;
        set => _material = value;
    }

    /// <summary>This effect's own copy of its material, made on first access.</summary>
    public Material Material
    {
        get
        {
            var shared = SharedMaterial;
            if (ReferenceEquals(shared.Owner, this))
            {
                return shared;
            }

            var copy = shared.Clone();
            copy.Name = shared.Name + " (Instance)";
            copy.Owner = this;
            _material = copy;
            return copy;
        }
        set => _material = value;
    }

    internal ReadOnlySpan<Particle> Alive => _pool.AsSpan(0, _alive);

    internal static Material DefaultMaterial => _defaultMaterial ??= new Material("Default-Particle", ShaderKind.Additive);

    /// <summary>Starts emitting from the beginning of a cycle; an effect already playing goes on undisturbed.</summary>
    public void Play()
    {
        if (IsPlaying)
        {
            return;
        }

        EnsurePool();
        IsPlaying = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
        _nextBurst = 0;
        _freshCycle = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/> removes them.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear)
        {
            Clear();
        }
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _alive = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (as far as the pool allows).</summary>
    public void Emit(int count)
    {
        EnsurePool();
        for (var i = 0; i < count && _alive < _pool.Length; i++)
        {
            Spawn();
        }
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds of game time. The render system calls it.</summary>
    internal void Simulate(float dt)
    {
        var s = Settings;
        if (IsPlaying)
        {
            // A burst at time 0 belongs to the first step of a cycle.
            var previous = _freshCycle ? -1f : _cycleTime;
            _freshCycle = false;
            _cycleTime += dt;
            _emitDebt += MathF.Max(0f, s.rateOverTime) * dt;
            var whole = (int)_emitDebt;
            _emitDebt -= whole;
            Emit(whole);
            EmitBursts(s, previous, _cycleTime);
            var duration = MathF.Max(0.01f, s.duration);
            if (_cycleTime >= duration)
            {
                if (s.looping)
                {
                    // Whole cycles may pass in one long frame; the bursts of the new cycle start over.
                    _cycleTime %= duration;
                    _nextBurst = 0;
                    EmitBursts(s, -1f, _cycleTime);
                }
                else
                {
                    IsPlaying = false;
                }
            }
        }

        var gravity = new Vector3(0f, -9.81f * s.gravity * dt, 0f);
        var keep = Math.Clamp(1f - s.drag * dt, 0f, 1f);
        var i = 0;
        while (i < _alive)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _pool[i] = _pool[--_alive];
                continue;
            }

            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
    }

    private void EmitBursts(ParticleSettings s, float from, float to)
    {
        var bursts = s.bursts;
        while (_nextBurst < bursts.Length)
        {
            var burst = bursts[_nextBurst];
            if (burst.time > to)
            {
                break;
            }

            if (burst.time > from || (from < 0f && burst.time >= 0f))
            {
                Emit(burst.count);
            }

            _nextBurst++;
        }
    }

    private void Spawn()
    {
        var s = Settings;
        var rng = World.Random;
        var rotation = Transform.Rotation;
        Vector3 local;
        Vector3 direction;
        switch (s.shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
                direction = RandomUnit(rng);
                if (s.shape == ParticleShape.Hemisphere)
                {
                    direction.Y = MathF.Abs(direction.Y);
                }

                local = direction * s.shapeRadius * MathF.Cbrt(rng.Value());
                break;
            case ParticleShape.Box:
                local = new Vector3(rng.Range(-0.5f, 0.5f) * s.shapeBox.X, rng.Range(-0.5f, 0.5f) * s.shapeBox.Y, rng.Range(-0.5f, 0.5f) * s.shapeBox.Z);
                direction = Vector3.UnitZ;
                break;
            default:
                {
                    var angle = rng.Value() * MathF.Tau;
                    var r = s.shapeRadius * MathF.Sqrt(rng.Value());
                    var (sin, cos) = MathF.SinCos(angle);
                    local = new Vector3(cos * r, sin * r, 0f);
                    var spread = MathF.Tan(Math.Clamp(s.shapeAngle, 0f, 89f) * MathF.PI / 180f) * MathF.Sqrt(rng.Value());
                    direction = Vector3.Normalize(new Vector3(cos * spread, sin * spread, 1f));
                    break;
                }
        }

        var colour = StartColor;
        if (s.palette.Length > 0)
        {
            var pick = s.palette[Math.Min(s.palette.Length - 1, (int)(rng.Value() * s.palette.Length))];
            colour = new Vector4(pick.X, pick.Y, pick.Z, pick.W * StartColor.W);
        }

        ref var p = ref _pool[_alive++];
        p.Position = Transform.TransformPoint(local);
        p.Velocity = Vector3.Transform(direction, rotation) * StartSpeed * (1f - s.speedSpread * rng.Value());
        p.Color = colour;
        p.Size = s.startSize * (1f - s.sizeSpread * rng.Value());
        p.Lifetime = MathF.Max(0.01f, s.startLifetime * (1f - s.lifetimeSpread * rng.Value()));
        p.Age = 0f;
        p.Rotation = rng.Value() * MathF.Tau;
        p.Spin = s.spin * (MathF.PI / 180f) * rng.Range(-1f, 1f);
    }

    private static Vector3 RandomUnit(Rng rng)
    {
        var z = rng.Range(-1f, 1f);
        var angle = rng.Value() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var (sin, cos) = MathF.SinCos(angle);
        return new Vector3(cos * r, sin * r, z);
    }

    private void EnsurePool()
    {
        var size = Math.Clamp(Settings.maxParticles, 1, 10000);
        if (_pool.Length != size)
        {
            _pool = new Particle[size];
            _alive = 0;
        }
    }

    protected internal override void Awake()
    {
        ((IRegistered)this).RegistryIndex = -1;
        // Clones must not share their template's pool.
        _pool = [];
        _alive = 0;
        IsPlaying = false;
        _awakeDone = false;
        ApplySettings();
    }

    private void ApplySettings()
    {
        var s = Settings;
        StartColor = s.startColor;
        StartSpeed = s.startSpeed;
        LengthScale = s.lengthScale;
        _alive = 0;
        EnsurePool();
    }

    protected internal override void OnEnable()
    {
        _system = RenderSystem.Of(World);
        _system.Particles.Add(this);
        if (!_awakeDone)
        {
            _awakeDone = true;
            if (Settings.playOnAwake)
            {
                Play();
            }
        }
    }

    protected internal override void OnDisable() => _system?.Particles.Remove(this);

    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Vector4 Color;
        public float Size;
        public float Age;
        public float Lifetime;
        public float Rotation;
        public float Spin;
    }
}
