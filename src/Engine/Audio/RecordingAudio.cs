namespace RibbonRoll.Engine.Audio;

/// <summary>
/// Makes no sound and remembers what it was asked to play: headless runs and tests use it. The record holds
/// the first <see cref="Capacity"/> plays and then counts only, so a long run neither grows nor allocates.
/// </summary>
public sealed class RecordingAudio : IAudio
{
    public const int Capacity = 4096;

    private readonly SoundTable _table = new();
    private readonly SoundId[] _played = new SoundId[Capacity];
    private long _playCount;

    public bool IsReady => true;

    public float EffectsVolume { get; set; } = 1f;

    public float MusicVolume { get; set; } = 1f;

    /// <summary>Plays asked for, the record's overflow included.</summary>
    public long PlayCount => _playCount;

    public SoundId Music { get; private set; }

    public bool MusicPaused { get; private set; }

    /// <summary>Names of the recorded plays in order (makes a list: for tests).</summary>
    public IReadOnlyList<string> Played =>
        _played.Take((int)Math.Min(_playCount, Capacity)).Select(_table.NameOf).ToList();

    public string MusicName => _table.NameOf(Music);

    public SoundId Load(string name, ReadOnlySpan<float> samples, int sampleRate) =>
        _table.TryFind(name, out var id) ? id : _table.Add(name);

    public SoundId Find(string name) => _table.TryFind(name, out var id) ? id : SoundId.None;

    public void Play(SoundId sound)
    {
        if (!_table.Contains(sound))
        {
            return;
        }

        if (_playCount < Capacity)
        {
            _played[_playCount] = sound;
        }

        _playCount++;
    }

    public void PlayMusic(SoundId sound)
    {
        Music = _table.Contains(sound) ? sound : SoundId.None;
        MusicPaused = false;
    }

    public void StopMusic() => Music = SoundId.None;

    public void SetMusicPaused(bool paused) => MusicPaused = paused;

    public void Update()
    {
    }

    public void Dispose()
    {
    }
}
