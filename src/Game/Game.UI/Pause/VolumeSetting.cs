using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;

namespace Game.UI;

/// <summary>
/// A settings row for a volume: shows "Caption  N%" and turns it in steps of ten. A click on the row (its
/// button) steps up and wraps from 100 back to 0; left and right on the keyboard or gamepad step down and up.
/// </summary>
public sealed class VolumeSetting : Component
{
    [Setting] internal string _key = GameSettings.EffectsVolume;
    [Setting] internal string _caption = "Effects";
    [Setting] internal Label? _label;

    private Button? _button;
    private Action _onClick = null!;

    public int Value => GameSettings.Get(_key);

    /// <summary>One step of ten up (+1) or down (-1); a click steps up and wraps round.</summary>
    public void Step(int direction, bool wrap = false)
    {
        var value = Value + (Math.Sign(direction) * 10);
        if (wrap && value > 100)
        {
            value = 0;
        }

        GameSettings.Set(_key, value);
        ShowValue();
    }

    protected override void Awake()
    {
        _onClick = () => Step(+1, wrap: true);
        _button = GameObject.GetComponent<Button>();
    }

    protected override void OnEnable()
    {
        _button?.Clicked.Add(_onClick);
        ShowValue();
    }

    protected override void OnDisable() => _button?.Clicked.Remove(_onClick);

    private void ShowValue()
    {
        if (_label is not null)
        {
            _label.Text = _caption + "  " + Value.ToString(Formats.EnUs) + "%";
        }
    }
}
