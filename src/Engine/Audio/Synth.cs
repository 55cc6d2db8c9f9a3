namespace RibbonRoll.Engine.Audio;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>
/// Makes sounds in code: tones with a pitch glide and an attack/release envelope, mixed into a sample buffer.
/// Noise draws from a seeded generator, so the same calls give the same samples on every machine.
/// </summary>
public sealed class Synth(int sampleRate = Synth.DefaultSampleRate)
{
    public const int DefaultSampleRate = 22050;

    private uint _noise = 0x9E3779B9u;

    public int SampleRate { get; } = sampleRate;

    /// <summary>A silent buffer <paramref name="seconds"/> long.</summary>
    public float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * SampleRate))];

    /// <summary>
    /// Adds a note to <paramref name="buffer"/> from <paramref name="start"/> seconds for <paramref name="duration"/>,
    /// gliding from <paramref name="fromHz"/> to <paramref name="toHz"/>; the part past the buffer's end is dropped.
    /// </summary>
    public void Tone(float[] buffer, float start, float duration, float fromHz, float toHz, Waveform wave, float volume,
        float attack = 0.005f, float release = 0.05f)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(duration * SampleRate);
        var phase = 0.0;
        for (var i = 0; i < count && first + i < buffer.Length; i++)
        {
            var t = (float)i / SampleRate;
            var along = count > 1 ? (float)i / (count - 1) : 0f;
            var hz = fromHz + ((toHz - fromHz) * along);
            phase += hz / SampleRate;
            var envelope = MathF.Min(1f, t / MathF.Max(attack, 1e-4f)) * MathF.Min(1f, (duration - t) / MathF.Max(release, 1e-4f));
            buffer[first + i] += Sample(wave, phase) * volume * MathF.Max(0f, envelope);
        }
    }

    /// <summary>Keeps the mix in range: scales the buffer down when its loudest sample is above <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buffer, float peak = 0.9f)
    {
        var max = 0f;
        foreach (var s in buffer)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        if (max > peak)
        {
            var k = peak / max;
            for (var i = 0; i < buffer.Length; i++)
            {
                buffer[i] *= k;
            }
        }
    }

    private float Sample(Waveform wave, double phase)
    {
        var p = (float)(phase - Math.Floor(phase));
        switch (wave)
        {
            case Waveform.Sine:
                return MathF.Sin(p * MathF.Tau);
            case Waveform.Square:
                return p < 0.5f ? 0.6f : -0.6f;
            case Waveform.Triangle:
                return (4f * MathF.Abs(p - 0.5f)) - 1f;
            case Waveform.Saw:
                return (2f * p) - 1f;
            default:
                _noise ^= _noise << 13;
                _noise ^= _noise >> 17;
                _noise ^= _noise << 5;
                return (_noise / (float)uint.MaxValue * 2f) - 1f;
        }
    }
}
