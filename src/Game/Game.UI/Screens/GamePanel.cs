using RibbonRoll.Engine;
using Shared;

namespace Game.UI;

/// <summary>Shows the in-game screen (the direct children of its object) while a level is played.</summary>
public sealed class GamePanel : Component
{
    protected override void Start()
    {
        LevelInfo.RestartEvent.Add(OnRestart);
        LevelInfo.LevelStartEvent.Add(OnLevelStart);
    }

    protected override void OnDestroy()
    {
        LevelInfo.RestartEvent.Remove(OnRestart);
        LevelInfo.LevelStartEvent.Remove(OnLevelStart);
    }

    /// <summary>Switches every direct child; grandchildren and the panel itself are left as they are.</summary>
    public void SetActive(bool newState)
    {
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.SetActive(newState);
        }
    }

    private void OnLevelStart() => SetActive(true);

    private void OnRestart() => SetActive(false);
}
