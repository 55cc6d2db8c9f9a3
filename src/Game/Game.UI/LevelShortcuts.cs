using RibbonRoll.Engine;
using Shared;

namespace Game.UI;

/// <summary>
/// Stand-in controls for a level with no runner in it yet: lets a tester end the level either way from the
/// in-game screen, so the screens, the restart and the next level can be played through.
/// </summary>
public sealed class LevelShortcuts : Component
{
    /// <summary>Seconds between reaching the finish and completing the level, as a run past the finish would take.</summary>
    [Setting] internal float _finishRunSeconds = 1.5f;

    public void Fail()
    {
        if (LevelInfo.IsStarted)
        {
            LevelInfo.LevelFailed();
        }
    }

    public void Finish()
    {
        if (!LevelInfo.IsStarted || LevelInfo.Finished)
        {
            return;
        }

        LevelInfo.FinishReached();
        InvokeDelayed(LevelInfo.LevelComplete, _finishRunSeconds);
    }
}
