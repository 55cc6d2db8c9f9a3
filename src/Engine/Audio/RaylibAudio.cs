using System.Runtime.InteropServices;
using Raylib_cs;

namespace RibbonRoll.Engine.Audio;

/// <summary>
/// Sound through raylib's audio device. Opening it on a machine with no audio device logs one warning and
/// leaves a service that plays nothing. Each effect has a few voices so that quick repeats (coins) overlap
/// instead of cutting each other off. Dispose before the window closes.
/// </summary>
public sealed class RaylibAudio : IAudio
{
    private const int VoicesPerEffect = 3;

    private readonly SoundTable _table = new();
    private readonly List<Sound[]> _voices = [[]];
    private readonly List<int> _nextVoice = [0];
    private SoundId _music;
    private bool _musicPaused;
    private float _effectsVolume = 1f;
    private float _musicVolume = 1f;

    /// <param name="log">Where the one warning goes when there is no device.</param>
    /// <param name="traceLevel">raylib's trace level to go back to afterwards (the host's).</param>
    public RaylibAudio(Logger log, TraceLogLevel traceLevel = TraceLogLevel.Warning)
    {
        // raylib's own lines about a missing device would say the same as ours, three times over.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        AlsaQuiet.Apply();
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(traceLevel);
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady)
        {
            log.Warning("No audio device could be opened; the game runs silently");
        }
    }

    public bool IsReady { get; }

    public float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }

    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            if (_music.IsValid && IsReady)
            {
                Raylib.SetSoundVolume(_voices[_music.Index][0], _musicVolume);
            }
        }
    }

    public unsafe SoundId Load(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        if (_table.TryFind(name, out var known))
        {
            return known;
        }

        var id = _table.Add(name);
        if (!IsReady || samples.Length == 0)
        {
            _voices.Add([]);
            _nextVoice.Add(0);
            return id;
        }

        var data = (short*)NativeMemory.Alloc((nuint)samples.Length, sizeof(short));
        try
        {
            for (var i = 0; i < samples.Length; i++)
            {
                data[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            }

            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)sampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            var sound = Raylib.LoadSoundFromWave(wave);
            var voices = new Sound[VoicesPerEffect];
            voices[0] = sound;
            for (var v = 1; v < voices.Length; v++)
            {
                voices[v] = Raylib.LoadSoundAlias(sound);
            }

            _voices.Add(voices);
            _nextVoice.Add(0);
        }
        finally
        {
            NativeMemory.Free(data);
        }

        return id;
    }

    public SoundId Find(string name) => _table.TryFind(name, out var id) ? id : SoundId.None;

    public void Play(SoundId sound)
    {
        if (!IsReady || !_table.Contains(sound))
        {
            return;
        }

        var voices = _voices[sound.Index];
        if (voices.Length == 0)
        {
            return;
        }

        var next = _nextVoice[sound.Index];
        _nextVoice[sound.Index] = (next + 1) % voices.Length;
        Raylib.SetSoundVolume(voices[next], _effectsVolume);
        Raylib.PlaySound(voices[next]);
    }

    public void PlayMusic(SoundId sound)
    {
        if (sound == _music)
        {
            return;
        }

        StopMusic();
        if (!IsReady || !_table.Contains(sound) || _voices[sound.Index].Length == 0)
        {
            return;
        }

        _music = sound;
        _musicPaused = false;
        var voice = _voices[sound.Index][0];
        Raylib.SetSoundVolume(voice, _musicVolume);
        Raylib.PlaySound(voice);
    }

    public void StopMusic()
    {
        if (_music.IsValid && IsReady)
        {
            Raylib.StopSound(_voices[_music.Index][0]);
        }

        _music = SoundId.None;
    }

    public void SetMusicPaused(bool paused)
    {
        if (!_music.IsValid || paused == _musicPaused)
        {
            return;
        }

        _musicPaused = paused;
        var voice = _voices[_music.Index][0];
        if (paused)
        {
            Raylib.PauseSound(voice);
        }
        else
        {
            Raylib.ResumeSound(voice);
        }
    }

    public void Update()
    {
        // A loaded sound plays once; the loop is restarted the frame after it ends (a gap of one frame at most).
        if (_music.IsValid && !_musicPaused && !Raylib.IsSoundPlaying(_voices[_music.Index][0]))
        {
            Raylib.PlaySound(_voices[_music.Index][0]);
        }
    }

    public void Dispose()
    {
        if (!IsReady)
        {
            return;
        }

        StopMusic();
        for (var i = 1; i < _voices.Count; i++)
        {
            var voices = _voices[i];
            for (var v = voices.Length - 1; v >= 1; v--)
            {
                Raylib.UnloadSoundAlias(voices[v]);
            }

            if (voices.Length > 0)
            {
                Raylib.UnloadSound(voices[0]);
            }
        }

        _voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
