namespace RibbonRoll.Engine;

/// <summary>
/// Uniform random numbers from a seed (xorshift128+): the same seed gives the same sequence on every machine
/// and every run, which keeps headless logs byte-identical.
/// </summary>
public sealed class Rng
{
    private ulong _s0;
    private ulong _s1;

    public Rng(int seed) => Reset(seed);

    public void Reset(int seed)
    {
        // splitmix64 spreads a small seed over the whole state; an all-zero state would stay zero.
        var x = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>A float in [min, max]; with min above max the two are swapped.</summary>
    public float Range(float min, float max)
    {
        if (min > max)
        {
            (min, max) = (max, min);
        }

        return min + (max - min) * ((NextULong() >> 40) * (1f / ((1 << 24) - 1)));
    }

    /// <summary>An integer in [min, max) (max exclusive); min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        var span = (ulong)((long)max - min);
        return (int)(min + (long)(NextULong() % span));
    }

    private ulong NextULong()
    {
        var s1 = _s0;
        var s0 = _s1;
        _s0 = s0;
        s1 ^= s1 << 23;
        _s1 = s1 ^ s0 ^ (s1 >> 17) ^ (s0 >> 26);
        return _s1 + s0;
    }

    private static ulong SplitMix(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

/// <summary>Number formatting fixed to the "en-US" culture, so texts read the same on every machine.</summary>
public static class Formats
{
    /// <summary>The en-US number format (decimal point, no grouping in "0" and "0.0" patterns).</summary>
    public static readonly IFormatProvider EnUs = System.Globalization.CultureInfo.InvariantCulture;

    public static string Format(float value, string pattern) => value.ToString(pattern, EnUs);

    public static string Format(int value) => value.ToString(EnUs);
}
