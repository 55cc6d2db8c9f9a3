using RibbonRoll.Engine;
using RibbonRoll.Engine.Animation;
using RibbonRoll.Engine.UI;

namespace Game.UI;

/// <summary>One point of the road map: its picture shown or hidden, and a blink on its clip player's default clip.</summary>
public sealed class LevelPoint : Component
{
    [Setting] internal Image? _image;
    [Setting] internal ClipPlayer? _animation;

    /// <summary>Also offered to authored bindings.</summary>
    public void SetVisible(bool isVisible)
    {
        if (_image is not null)
        {
            _image.Enabled = isVisible;
        }
    }

    /// <summary>Also offered to authored bindings.</summary>
    public void BlinkAnimation() => _animation?.Play();
}
