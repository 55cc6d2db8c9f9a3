/*
 * Checks the game's generated sounds at three levels. The samples are examined as plain float
 * arrays. Playback is checked through scripted headless runs, whose audio service lists the names
 * played and the state of the music, while volumes, loading and allocation need just a bare World.
 * The second class drives the raylib service itself; it sits in the "Window" collection, so xunit
 * does not run it in parallel with other tests of that collection.
 */
using Game.UI;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Audio;

namespace RibbonRoll.Game.Tests.Desktop;

/// <summary>The game's sounds: made in code, played on its moments, silent without a device, free to play.</summary>
public class SoundTests
{
    public static TheoryData<GameSound> AllSounds() => new(Enum.GetValues<GameSound>());

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void EverySound_IsAudible_AndStaysInRange(GameSound sound)
    {
        var samples = SoundBank.SamplesOf(sound);
        // Dividing a sample count by the rate gives seconds, so these bounds stand for 20 ms and
        // 10 s.
        Assert.InRange(samples.Length, SoundBank.SampleRate / 50, SoundBank.SampleRate * 10);
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        var loudest = samples.Max(MathF.Abs);
        Assert.True(loudest > 0.2f, $"{sound} peaks at {loudest}");
        // Every sound fades in and out: no click where it starts, ends, or (the music) loops round.
        Assert.True(MathF.Abs(samples[0]) < 0.05f && MathF.Abs(samples[^1]) < 0.05f, $"{sound} starts at {samples[0]}, ends at {samples[^1]}");
    }

    [Fact]
    public void Level_PlaysItsMomentsAndTheMusic_FromTheStartUpScene()
    {
        // The careless run through Level 1: the start tap, the colour well, the dead trap, the loss.
        using var run = DesktopRun.Start(null, Script.StartTap(), 23f, levelId: ShippedLevels.Level1);
        Assert.Contains("Level failed", run.Lines);
        var played = run.Audio.Played;
        // Index of the last match in the whole list; -1 makes the first search start at 0. Other
        // sounds may lie between the expected ones, but the order must hold.
        var at = -1;
        foreach (var name in new[] { "tap", "colour_well", "death", "lose" })
        {
            var next = played.Skip(at + 1).ToList().IndexOf(name);
            Assert.True(next >= 0, $"'{name}' missing or out of order in: {string.Join(", ", played)}");
            // next counts from the skipped part, so it is turned back into an index of the whole
            // list: with at = 0 and a match at next = 1, at becomes 2 and the next search starts
            // at 3.
            at += next + 1;
        }

        Assert.Equal("music", run.Audio.MusicName);
        Assert.False(run.Audio.MusicPaused);
    }

    [Fact]
    public void Pause_HoldsTheMusic_AndResumeLetsItGoOn()
    {
        using var run = DesktopRun.Start(null, Script.Key("escape", 0.5), 1f);
        Assert.True(run.Audio.MusicPaused);
        run.Play(Script.Key("escape", 0.1), 0.5f);
        Assert.False(run.Audio.MusicPaused);
    }

    [Fact]
    public void StoredVolumes_AreAppliedAtStartUp()
    {
        var world = new World(new WorldOptions { RethrowHookExceptions = true });
        world.Store.SetInt(GameSettings.EffectsVolume, 30);
        // Stored volumes are percentages: 30 must arrive as 0.3, and 250 lies over the range and
        // must arrive as 1.
        world.Store.SetInt(GameSettings.MusicVolume, 250);
        world.Store.SetInt(GameSettings.Vibration, 0);
        world.CreateObject("Sound").AddComponent<GameSounds>();
        Assert.Equal((0.3f, 1f), (world.Audio.EffectsVolume, world.Audio.MusicVolume));
        Assert.False(world.Haptics.Enabled);
    }

    [Fact]
    public void RollSounds_HasTheSoundsLoaded_BeforeTheRollRunsIntoAnything()
    {
        var world = new World(new WorldOptions { RethrowHookExceptions = true });
        world.CreateObject("Roll").AddComponent<RollSounds>();
        // No frame has run since the component was added, so the lookup succeeds only if adding it
        // already loaded the sounds.
        Assert.True(world.Audio.Find(GameSoundNames.Of(GameSound.RollPart)).IsValid);
    }

    [Fact]
    public void PlayingASound_AllocatesNothing()
    {
        _ = new World();
        // Loading and one first play come before the measurement, so one-off costs are not counted
        // as a cost of playing.
        Sounds.Load();
        Sounds.Play(GameSound.Coin);
        // The modulus cycles through 0 to Count - 2 and so leaves out the sound with the highest
        // number.
        Assert.Equal(0, Allocations.InSteadySteps(10_000, i => Sounds.Play((GameSound)(i % (GameSoundNames.Count - 1)))));
    }
}

/// <summary>raylib's device: on a machine with none, one warning and a service that still takes every call.</summary>
[Collection("Window")]
public class RaylibAudioTests
{
    [Fact]
    public void RaylibAudio_TakesEveryCall_AndWarnsOnceWhenThereIsNoDevice()
    {
        var log = new Logger();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        using (var audio = new RaylibAudio(log))
        {
            var coin = audio.Load("coin", SoundBank.SamplesOf(GameSound.Coin), SoundBank.SampleRate);
            // A name loaded again keeps its first id, even when the samples differ.
            Assert.Equal(coin, audio.Load("coin", [0.5f], SoundBank.SampleRate));
            Assert.Equal(coin, audio.Find("coin"));
            Assert.Equal(SoundId.None, audio.Find("nothing"));
            var music = audio.Load("music", SoundBank.SamplesOf(GameSound.Music), SoundBank.SampleRate);
            audio.Play(coin);
            audio.Play(SoundId.None);
            audio.PlayMusic(music);
            audio.SetMusicPaused(true);
            audio.SetMusicPaused(false);
            // Both values are out of range in their own way, and both volumes must read 1
            // afterwards; NaN needs its own case because it fails every ordinary comparison with a
            // limit.
            audio.MusicVolume = float.NaN;
            audio.EffectsVolume = 2f;
            audio.Update();
            Assert.Equal((1f, 1f), (audio.MusicVolume, audio.EffectsVolume));
            var warnings = lines.Lines.Count(l => l.Contains(" WARN ", StringComparison.Ordinal));
            // The expected count follows the device, so the test holds on machines with and
            // without one.
            Assert.Equal(audio.IsReady ? 0 : 1, warnings);
        }
    }
}
