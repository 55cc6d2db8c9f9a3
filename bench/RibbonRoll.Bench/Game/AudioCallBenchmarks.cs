using BenchmarkDotNet.Attributes;
using Game.UI;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Audio;

namespace RibbonRoll.Bench.Game;

/// <summary>
/// The sound code's own share of a frame, too small for a whole frame's noise to show: one play through the
/// game's path, and the per-frame update of each service. With the plays per frame of a level, this bounds what
/// sound adds to a frame.
/// </summary>
[MemoryDiagnoser]
public class AudioCallBenchmarks
{
    private World _world = null!;
    private RaylibAudio _device = null!;
    private SoundId _coin;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        Sounds.Load();
        _device = new RaylibAudio(_world.Log);
        _coin = _device.Load("coin", SoundBank.SamplesOf(GameSound.Coin), SoundBank.SampleRate);
        _device.PlayMusic(_device.Load("music", SoundBank.SamplesOf(GameSound.Music), SoundBank.SampleRate));
    }

    [Benchmark]
    public void GamePlayIntoRecording()
    {
        World.Current = _world;
        Sounds.Play(GameSound.Coin);
    }

    [Benchmark]
    public void RaylibPlay() => _device.Play(_coin);

    [Benchmark]
    public void RaylibUpdate() => _device.Update();

    [GlobalCleanup]
    public void Cleanup() => _device.Dispose();
}
