using platform;
using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;

namespace Game.Upgrade.UI;

/// <summary>
/// The panel of one upgrade: the vendor's description and the next price (or "Done" once the track is full),
/// a buy control bound to <see cref="OnBoostButton"/>, and the ready highlight, shown while the player can
/// afford a first upgrade and has never been shown it before. The highlight goes for good, on every panel
/// at once, with the next change of money; a panel closed before that leaves it due for next time.
/// </summary>
public sealed class UpgradeMenu : Component
{
    /// <summary>Store key of the flag that the ready highlight was dismissed; shared by all panels.</summary>
    internal const string _ReadyHelpKey = "ReadyShowed";

    /// <summary>The price of every vendor's first level: the wallet must hold this much for the highlight.</summary>
    private const int _ReadyMoney = 100;

    [Setting] internal Label? _boostCost;
    [Setting] internal GameObject? _coinObj;
    [Setting] internal Label? _infoText;
    [Setting] internal BaseVendor? _vendor;
    [Setting] internal GameObject? _readyEffect;

    /// <summary>Shown for <see cref="_notEnoughSeconds"/> after a purchase the wallet could not cover.</summary>
    [Setting] internal GameObject? _notEnoughMoney;

    [Setting] internal float _notEnoughSeconds = 1.5f;

    private Action<int>? _hideReadyEffect;
    private float _notEnoughLeft;

    protected override void Start() => UpdateValues();

    protected override void OnEnable()
    {
        if (CheckReadyHelp())
        {
            _readyEffect?.SetActive(true);
            Money.ValueChangedEvent.Add(_hideReadyEffect ??= HideReadyEffect);
        }
    }

    protected override void OnDisable()
    {
        Money.ValueChangedEvent.Remove(_hideReadyEffect ??= HideReadyEffect);
        ShowNotEnough(false);
    }

    protected override void Update()
    {
        if (_notEnoughLeft > 0f)
        {
            _notEnoughLeft -= World.Time.FrameDeltaTime;
            if (_notEnoughLeft <= 0f)
            {
                ShowNotEnough(false);
            }
        }
    }

    /// <summary>Buys the next level; bound to the panel's buy control.</summary>
    public void OnBoostButton()
    {
        if (_vendor is null)
        {
            return;
        }

        if (_vendor.TryUpBoost())
        {
            ShowNotEnough(false);
            UpdateValues();
        }
        else if (!IsFull(_vendor.GetUpgrafeInfo()) && Money.Value < _vendor.BoostUpCost)
        {
            ShowNotEnough(true);
        }
    }

    private void UpdateValues()
    {
        if (_vendor is null)
        {
            return;
        }

        var info = _vendor.GetUpgrafeInfo();
        if (IsFull(info))
        {
            if (_boostCost is not null)
            {
                _boostCost.Text = "Done";
            }

            _coinObj?.SetActive(false);
        }
        else if (_boostCost is not null)
        {
            _boostCost.Text = Formats.Format(info.BoostCost);
        }

        if (!string.IsNullOrEmpty(info.InfoText) && _infoText is not null)
        {
            _infoText.Text = info.InfoText;
        }
    }

    private static bool IsFull(BaseVendor.UpgradeInfo info) => info.MaxLevel < info.BoostLevel;

    private static bool CheckReadyHelp() => Money.Value >= _ReadyMoney && Prefs.GetInt(_ReadyHelpKey, 0) == 0;

    private void HideReadyEffect(int money)
    {
        Prefs.SetInt(_ReadyHelpKey, 1);
        _readyEffect?.SetActive(false);
    }

    private void ShowNotEnough(bool show)
    {
        _notEnoughLeft = show ? _notEnoughSeconds : 0f;
        if (_notEnoughMoney is { IsDestroyed: false })
        {
            _notEnoughMoney.SetActive(show);
        }
    }
}
