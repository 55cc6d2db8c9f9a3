using CustomInput;
using RibbonRoll.Engine;
using Shared;

namespace Game.UI;

/// <summary>Starts the level on the first touch-down and hides the start screen it sits on.</summary>
public sealed class StartGame : Component
{
    protected override void OnEnable() => GameInput.TouchScreen.Add(OnTouchScreen);

    protected override void OnDisable() => GameInput.TouchScreen.Remove(OnTouchScreen);

    /// <summary>Also offered to authored bindings.</summary>
    public void FireStart()
    {
        LevelInfo.LevelStart();
        // Switching the object off disables this component, which unsubscribes it from further touches.
        GameObject.SetActive(false);
    }

    private void OnTouchScreen(bool isTouched)
    {
        if (!isTouched || LevelInfo.IsStarted)
        {
            return;
        }

        FireStart();
    }
}
