using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;

namespace Game.UI;

/// <summary>A label that shows the wallet whenever it is enabled and after every change while it is.</summary>
public sealed class MoneyView : Component
{
    [Setting] internal Label? _valueText;

    private Action<int>? _onMoneyChanged;

    protected override void OnEnable()
    {
        UpdateUI();
        Money.ValueChangedEvent.Add(_onMoneyChanged ??= OnMoneyChanged);
    }

    protected override void OnDisable() => Money.ValueChangedEvent.Remove(_onMoneyChanged ??= OnMoneyChanged);

    private void UpdateUI()
    {
        if (_valueText is not null)
        {
            _valueText.Text = Money.Value.ToString(Formats.EnUs);
        }
    }

    // The wallet is read again rather than trusting the parameter, so the label never shows a stale value.
    private void OnMoneyChanged(int newValue) => UpdateUI();
}
