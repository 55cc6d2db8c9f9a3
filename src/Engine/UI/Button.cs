namespace RibbonRoll.Engine.UI;

/// <summary>
/// A pressable control. A press that is released over the button runs <see cref="onClick"/> (calls bound in
/// content, e.g. target the LevelInfo object, method "LevelInfo.Restart") and then <see cref="Clicked"/>. It
/// takes the pointer-down, so nothing below it (the full-screen input element) sees the press. While held the
/// button and its children shrink to <see cref="pressScale"/> and the images on its object darken by
/// <see cref="pressedTint"/>. It draws nothing itself: put an <see cref="Image"/> on the same object for its look.
/// <para>Settings: <see cref="onClick"/>, <see cref="interactable"/>, <see cref="pressScale"/>,
/// <see cref="pressedTint"/>, <see cref="UiElement.raycastTarget"/>. Main thread only.</para>
/// </summary>
public sealed class Button : UiElement, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public EventBinding onClick = new();
    public bool interactable = true;
    public float pressScale = 0.94f;
    public float pressedTint = 0.82f;

    public Button() => raycastTarget = true;

    /// <summary>Raised after the bound calls of every click. Subscribe in OnEnable, unsubscribe in OnDisable.</summary>
    public CallbackList Clicked { get; private set; } = new();

    public bool IsPressed { get; private set; }

    protected internal override void Awake()
    {
        base.Awake();
        // A clone must not share its template's subscribers.
        Clicked = new CallbackList();
        IsPressed = false;
    }

    /// <summary>Runs the click as if the player had tapped the button (ignores <see cref="interactable"/>).</summary>
    public void Click()
    {
        onClick.Invoke();
        Clicked.Raise();
    }

    public void OnPointerDown(PointerEventData data) => SetPressed(interactable);

    public void OnPointerUp(PointerEventData data) => SetPressed(false);

    public void OnPointerClick(PointerEventData data)
    {
        if (interactable)
        {
            Click();
        }
    }

    protected internal override void OnDisable()
    {
        SetPressed(false);
        base.OnDisable();
    }

    private void SetPressed(bool pressed)
    {
        IsPressed = pressed;
        Rect.PressScale = pressed ? pressScale : 1f;
    }

    internal override void Refresh(UiSystem system) => Tint = IsPressed ? pressedTint : 1f;
}
