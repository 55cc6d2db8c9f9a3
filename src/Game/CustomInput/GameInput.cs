using RibbonRoll.Engine;
using Shared;

namespace CustomInput;

/// <summary>
/// Sits on the game's full-screen input element and turns the finger into class-wide signals: horizontal
/// drags in screen widths, touch-down/touch-up, and the <see cref="Touch"/> flag, all kept in the world's
/// <see cref="GameContext"/>. <see cref="Touch"/> follows the last notification, it does not count fingers.
/// </summary>
public sealed class GameInput : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>Horizontal drag since the previous pointer event, in screen widths, positive to the right.</summary>
    public static CallbackList<float> HorisontalPlayerInput => GameContext.Current.HorisontalPlayerInput;

    /// <summary>True on touch-down, false on touch-up.</summary>
    public static CallbackList<bool> TouchScreen => GameContext.Current.TouchScreen;

    public static bool Touch
    {
        get => GameContext.Current.Touch;
        private set => GameContext.Current.Touch = value;
    }

    public void OnDrag(PointerEventData data)
    {
        if (HorisontalPlayerInput.Count == 0)
        {
            return;
        }

        var width = World.ScreenSize.X;
        // A window shrunk to nothing has no width to divide by; such a drag steers nothing.
        if (!(width >= 1f))
        {
            return;
        }

        HorisontalPlayerInput.Raise(data.Delta.X / width);
    }

    public void OnPointerDown(PointerEventData data)
    {
        Touch = true;
        TouchScreen.Raise(Touch);
    }

    public void OnPointerUp(PointerEventData data) => Release();

    /// <summary>Switching the element off lifts the finger, whether or not one was down.</summary>
    protected override void OnDisable() => Release();

    private static void Release()
    {
        Touch = false;
        TouchScreen.Raise(Touch);
    }
}
