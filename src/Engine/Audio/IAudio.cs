namespace RibbonRoll.Engine.Audio;

/// <summary>A loaded sound: an index into its audio service, valid for that service's lifetime. The default is "none".</summary>
public readonly record struct SoundId(int Index)
{
    public static SoundId None => default;

    public bool IsValid => Index > 0;
}

/// <summary>
/// Sound output. Sounds are loaded once, by name, from samples made in code (mono floats in -1..1) and played
/// by id: <see cref="Play"/> and <see cref="PlayMusic"/> allocate nothing. One music sound loops at a time.
/// Volumes are 0..1 and apply at once, also to sounds already playing. Main thread only; a host calls
/// <see cref="Update"/> once per frame (it restarts the music loop) and <c>Dispose</c> before it closes.
/// </summary>
public interface IAudio : IDisposable
{
    /// <summary>False when no device could be opened: every call still works and makes no sound.</summary>
    bool IsReady { get; }

    float EffectsVolume { get; set; }

    float MusicVolume { get; set; }

    /// <summary>Loads <paramref name="samples"/> under <paramref name="name"/>; a name loaded before keeps its first sound and returns its id.</summary>
    SoundId Load(string name, ReadOnlySpan<float> samples, int sampleRate);

    /// <summary>The id of a loaded sound, or <see cref="SoundId.None"/>. A dictionary lookup: call it at load, not per frame.</summary>
    SoundId Find(string name);

    /// <summary>Plays an effect at the effects volume; an invalid id plays nothing.</summary>
    void Play(SoundId sound);

    /// <summary>Loops <paramref name="sound"/> as the music, replacing any other; the same music again keeps playing.</summary>
    void PlayMusic(SoundId sound);

    void StopMusic();

    /// <summary>Holds or resumes the music where it is (a paused game is quiet).</summary>
    void SetMusicPaused(bool paused);

    void Update();
}
