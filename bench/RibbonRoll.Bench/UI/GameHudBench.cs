using BenchmarkDotNet.Attributes;

namespace RibbonRoll.Bench.UI;

/// <summary>
/// The in-game HUD frame of <see cref="UiHudBench"/> (the baseline, its changing values set by hand) against the
/// same HUD run by the game's components: progress bar, growth pop-up combos, road map, level name and the
/// frame-rate meter. Headless: world frame plus layout and text.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class GameHudBench
{
    private HudScreen _today = null!;
    private GameHudScreen _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _today = new HudScreen(540, 960);
        _game = new GameHudScreen(540, 960);
        for (var i = 0; i < 400; i++)
        {
            TodaysHud();
            GameHud();
        }
    }

    [Benchmark(Baseline = true)]
    public void TodaysHud() => _today.Frame();

    [Benchmark]
    public void GameHud() => _game.Frame();
}
