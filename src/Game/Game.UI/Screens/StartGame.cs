using CustomInput;
using RibbonRoll.Engine;
using Shared;

namespace Game.UI;

/// <summary>Starts the level on the first touch-down and hides the start screen it sits on.</summary>
public sealed class StartGame : Component
{
    // Made once: the start screen is switched on at every restart, and a method group makes a new delegate each time.
    private Action<bool>? _onTouch;

    protected override void OnEnable() => GameInput.TouchScreen.Add(_onTouch ??= OnTouchScreen);

    protected override void OnDisable() => GameInput.TouchScreen.Remove(_onTouch ??= OnTouchScreen);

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
