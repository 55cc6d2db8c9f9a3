using RibbonRoll.Engine;

namespace Game.UI;

/// <summary>
/// Makes its object appear <c>_delay</c> seconds after it is first switched on. Only the first showing per
/// scene load is delayed; later hides and shows are not.
/// </summary>
public sealed class ActivateWithDelay : Component
{
    [Setting] internal float _delay = 1f;

    public void Activate() => GameObject.SetActive(true);

    protected override void Start()
    {
        GameObject.SetActive(false);
        // A delayed call runs although the object is off, which is what brings it back.
        InvokeDelayed(Activate, _delay);
    }
}
