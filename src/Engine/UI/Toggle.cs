using System.Numerics;

namespace RibbonRoll.Engine.UI;

public enum ToggleLook
{
    /// <summary>A rounded switch track with a sliding knob, drawn by the toggle itself.</summary>
    Switch,

    /// <summary>Nothing drawn by the toggle; its look is its children (and <see cref="Toggle.graphic"/>).</summary>
    None,
}

/// <summary>
/// An on/off control. A click flips it. Every change of <see cref="IsOn"/> (click or code) raises
/// <see cref="ValueChanged"/> and runs <see cref="onValueChanged"/> at once; setting the value it already has
/// raises nothing. In <see cref="onValueChanged"/>, a call without an argument gets the new value (for
/// operations taking one bool, such as <c>VibrationControll.SetEnable</c>); a call with an argument runs as
/// written. <see cref="graphic"/>, when set, is switched on exactly while the toggle is on.
/// <para>Settings: <see cref="isOn"/> (initial state, raises nothing at load), <see cref="onValueChanged"/>,
/// <see cref="graphic"/>, <see cref="look"/>, <see cref="onColor"/>, <see cref="offColor"/>,
/// <see cref="knobColor"/>, <see cref="interactable"/>, <see cref="UiElement.raycastTarget"/>. Main thread only.</para>
/// </summary>
public sealed class Toggle : UiElement, IPointerDownHandler, IPointerClickHandler
{
    public bool isOn = true;
    [PassesBool] public EventBinding onValueChanged = new();
    public GameObject? graphic;
    public ToggleLook look = ToggleLook.Switch;
    public Vector4 onColor = new(0.30f, 0.80f, 0.42f, 1f);
    public Vector4 offColor = new(0.62f, 0.64f, 0.70f, 1f);
    public Vector4 knobColor = Vector4.One;
    public bool interactable = true;

    private BoundBoolCalls? _calls;
    private World? _world;

    public Toggle() => raycastTarget = true;

    /// <summary>Raised with the new value after the bound calls, only when the value changes.</summary>
    public CallbackList<bool> ValueChanged { get; private set; } = new();

    /// <summary>Real time of the last change; the switch look slides its knob from it.</summary>
    internal double ChangedAt { get; private set; } = double.NegativeInfinity;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (value == isOn)
            {
                return;
            }

            isOn = value;
            ChangedAt = _world?.Time.RealTime ?? 0;
            SyncGraphic();
            if (_calls is null || !ReferenceEquals(_calls.Binding, onValueChanged))
            {
                _calls = new BoundBoolCalls(onValueChanged);
            }

            _calls.Invoke(value);
            ValueChanged.Raise(value);
        }
    }

    /// <summary>Sets the value without raising anything (the knob jumps).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ChangedAt = double.NegativeInfinity;
        SyncGraphic();
    }

    public void OnPointerDown(PointerEventData data) { }

    public void OnPointerClick(PointerEventData data)
    {
        if (interactable)
        {
            IsOn = !isOn;
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        // A clone must not share its template's subscribers or resolved calls.
        ValueChanged = new CallbackList<bool>();
        _calls = null;
        _world = World;
        SyncGraphic();
    }

    private void SyncGraphic()
    {
        if (graphic is { IsDestroyed: false })
        {
            graphic.SetActive(isOn);
        }
    }
}
