/*
 * Synthesises the game's sounds as sample arrays, indexed by the number of their GameSound value.
 * The first SamplesOf call runs MakeAll, which has Make draw each sound into a buffer and then
 * normalises it; later calls only index the finished table. Sounds hands each array, with
 * SampleRate, to the audio service. Short effects are written out in Make, while jingles go
 * through Arpeggio and the looped tune through Music.
 */
using RibbonRoll.Engine.Audio;

namespace Game.UI;

/// <summary>
/// The game's sounds, made in code. The samples are made once per process (they never change) and loaded into
/// each world's audio service on first use.
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// Lazy runs MakeAll on first access, under its default lock, so threads racing for the first
    /// sound still share one table. An exception in MakeAll would be kept and thrown again on every
    /// later access.
    /// </summary>
    private static readonly Lazy<float[][]> Samples = new(MakeAll);

    /// <summary>
    /// Must stay the rate the buffers are made at; MakeAll gives its synths no rate of their own.
    /// </summary>
    public static int SampleRate => Synth.DefaultSampleRate;

    /// <summary>The samples of one sound; the same array every call, do not change it.</summary>
    public static float[] SamplesOf(GameSound sound) => Samples.Value[(int)sound];

    private static float[][] MakeAll()
    {
        // Sized by the name list, so names and enum values must match in number and order.
        var all = new float[GameSoundNames.Count][];
        for (var i = 0; i < all.Length; i++)
        {
            var synth = new Synth();
            all[i] = Make(synth, (GameSound)i);
            // Runs after all tones of a sound are in its buffer. Music gets the lower level, 0.5
            // against 0.85.
            Synth.Normalize(all[i], (GameSound)i == GameSound.Music ? 0.5f : 0.85f);
        }

        return all;
    }

    private static float[] Make(Synth s, GameSound sound)
    {
        float[] b;
        switch (sound)
        {
            case GameSound.Tap:
                b = s.Buffer(0.06f);
                s.Tone(b, 0, 0.06f, 1400, 900, Waveform.Sine, 0.6f, 0.002f, 0.04f);
                break;
            case GameSound.Grow:
                b = s.Buffer(0.25f);
                s.Tone(b, 0, 0.25f, 300, 720, Waveform.Triangle, 0.6f, 0.01f, 0.08f);
                break;
            case GameSound.Shrink:
                b = s.Buffer(0.25f);
                s.Tone(b, 0, 0.25f, 700, 260, Waveform.Triangle, 0.6f, 0.01f, 0.08f);
                break;
            case GameSound.RollPart:
                b = s.Buffer(0.18f);
                s.Tone(b, 0, 0.09f, 520, 520, Waveform.Square, 0.35f, 0.003f, 0.03f);
                // Starts at 0.08 s, just before the first note ends at 0.09 s, and ends at 0.18 s,
                // exactly the buffer's length.
                s.Tone(b, 0.08f, 0.1f, 780, 780, Waveform.Square, 0.35f, 0.003f, 0.05f);
                break;
            case GameSound.ColourWell:
                b = s.Buffer(0.4f);
                s.Tone(b, 0, 0.4f, 440, 880, Waveform.Sine, 0.5f, 0.02f, 0.2f);
                s.Tone(b, 0.05f, 0.35f, 660, 1320, Waveform.Sine, 0.3f, 0.02f, 0.2f);
                break;
            case GameSound.Jumper:
                b = s.Buffer(0.35f);
                s.Tone(b, 0, 0.35f, 200, 900, Waveform.Square, 0.4f, 0.005f, 0.12f);
                break;
            case GameSound.Acceleration:
                b = s.Buffer(0.45f);
                s.Tone(b, 0, 0.45f, 150, 600, Waveform.Saw, 0.35f, 0.01f, 0.15f);
                s.Tone(b, 0, 0.45f, 0, 0, Waveform.Noise, 0.12f, 0.05f, 0.2f);
                break;
            case GameSound.Spike:
                b = s.Buffer(0.2f);
                s.Tone(b, 0, 0.2f, 0, 0, Waveform.Noise, 0.6f, 0.002f, 0.15f);
                s.Tone(b, 0, 0.12f, 180, 120, Waveform.Saw, 0.3f, 0.002f, 0.08f);
                break;
            case GameSound.Door:
                b = s.Buffer(0.5f);
                s.Tone(b, 0, 0.5f, 90, 70, Waveform.Saw, 0.4f, 0.02f, 0.2f);
                s.Tone(b, 0, 0.5f, 0, 0, Waveform.Noise, 0.15f, 0.05f, 0.3f);
                break;
            case GameSound.Coin:
                b = s.Buffer(0.22f);
                s.Tone(b, 0, 0.07f, 988, 988, Waveform.Square, 0.35f, 0.002f, 0.02f);
                s.Tone(b, 0.06f, 0.16f, 1319, 1319, Waveform.Square, 0.35f, 0.002f, 0.1f);
                break;
            case GameSound.Death:
                b = s.Buffer(0.7f);
                s.Tone(b, 0, 0.7f, 400, 60, Waveform.Saw, 0.5f, 0.005f, 0.3f);
                s.Tone(b, 0, 0.3f, 0, 0, Waveform.Noise, 0.3f, 0.002f, 0.25f);
                break;
            case GameSound.BonusLine:
                b = s.Buffer(0.2f);
                s.Tone(b, 0, 0.2f, 1046, 1568, Waveform.Triangle, 0.5f, 0.003f, 0.1f);
                break;
            case GameSound.Win:
                b = s.Buffer(1.0f);
                Arpeggio(s, b, [523f, 659f, 784f, 1046f], 0.12f, 0.5f, Waveform.Square, 0.8f);
                break;
            case GameSound.Lose:
                b = s.Buffer(1.1f);
                Arpeggio(s, b, [392f, 370f, 349f, 262f], 0.18f, 0.5f, Waveform.Triangle, 0.5f);
                break;
            // Music lands here, and so would a new enum value that has no case of its own.
            default:
                b = Music(s);
                break;
        }

        return b;
    }

    /// <summary>
    /// Plays the notes back to back, one every step seconds, with the final one held for last
    /// seconds. The buffer must cover (notes - 1) * step + last: the win needs 3 * 0.12 + 0.5 =
    /// 0.86 s of its 1.0 s, the loss 1.04 s of 1.1 s.
    /// </summary>
    private static void Arpeggio(Synth s, float[] b, float[] notes, float step, float last, Waveform wave, float volume)
    {
        for (var i = 0; i < notes.Length; i++)
        {
            var length = i == notes.Length - 1 ? last : step;
            s.Tone(b, i * step, length, notes[i], notes[i], wave, volume, 0.004f, length * 0.5f);
        }
    }

    /// <summary>Eight bars of a light tune over a bass line, 8 s, made to loop without a click at the seam.</summary>
    private static float[] Music(Synth s)
    {
        const float beat = 0.25f;
        // 32 beats of 0.25 s give 8 s. Eight bass notes of four beats and 32 tune entries of one
        // beat both fill this exactly, so change the three together.
        var b = s.Buffer(32 * beat);
        // C, A minor, F, G: one bass note per bar, the tune in eighths above it.
        float[] bass = [130.8f, 110f, 87.3f, 98f, 130.8f, 110f, 87.3f, 98f];
        // Entries are indices into scale, 0 to 7; a negative one is a rest. The closing -1 leaves
        // the tune silent before the loop starts over.
        int[] tune = [0, 2, 4, 2, 5, 4, 2, 0, 4, 5, 7, 5, 4, 2, 0, 2, 0, 2, 4, 7, 5, 4, 2, 4, 7, 5, 4, 2, 1, 2, 0, -1];
        float[] scale = [523.3f, 587.3f, 659.3f, 698.5f, 784f, 880f, 987.8f, 1046.5f];
        for (var bar = 0; bar < bass.Length; bar++)
        {
            s.Tone(b, bar * 4 * beat, 4 * beat, bass[bar], bass[bar], Waveform.Triangle, 0.5f, 0.02f, 0.2f);
        }

        for (var i = 0; i < tune.Length; i++)
        {
            if (tune[i] >= 0)
            {
                // Each note sounds for 0.225 s of its 0.25 s beat, leaving a short gap before the
                // next. Halving the frequency drops the tune an octave: index 5 plays 880 / 2 =
                // 440 Hz.
                s.Tone(b, i * beat, beat * 0.9f, scale[tune[i]] / 2f, scale[tune[i]] / 2f, Waveform.Sine, 0.35f, 0.01f, 0.12f);
            }
        }

        return b;
    }
}
