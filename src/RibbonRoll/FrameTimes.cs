using RibbonRoll.Engine;

namespace RibbonRoll;

/// <summary>
/// The frame times a headless run steps with: a fixed length, or lengths drawn between two bounds from a
/// random source of their own (seeded from the run's seed, so the game's own random numbers do not shift
/// when jitter is switched on). A drawn length is clamped to what the world would take from a real frame.
/// </summary>
public sealed class FrameTimes
{
    public const float Default = 1f / 60f;

    // Kept apart from the world's seed so a jittered run draws the same game random numbers as a fixed one.
    private const int JitterSalt = 0x4A17;

    private readonly Rng? _jitter;

    private FrameTimes(float min, float max, Rng? jitter)
    {
        Min = min;
        Max = max;
        _jitter = jitter;
    }

    public float Min { get; }

    public float Max { get; }

    public bool IsJittered => _jitter is not null;

    /// <summary>Every frame <paramref name="seconds"/> long.</summary>
    public static FrameTimes Fixed(float seconds = Default) => new(seconds, seconds, null);

    /// <summary>Each frame between <paramref name="min"/> and <paramref name="max"/> seconds, drawn from <paramref name="seed"/>.</summary>
    public static FrameTimes Jittered(float min, float max, int seed) => new(min, max, new Rng(seed ^ JitterSalt));

    /// <summary>The next frame's length in seconds, never above the world's longest frame.</summary>
    public float Next()
    {
        var seconds = _jitter is null ? Min : _jitter.Range(Min, Max);
        return MathF.Min(seconds, GameTime.MaximumDeltaTime);
    }
}
