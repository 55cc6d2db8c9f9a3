using System.Numerics;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Animation;
using RibbonRoll.Engine.Rendering;
using RibbonRoll.Engine.UI;

namespace Game.UI.Effects;

/// <summary>
/// One flying coin icon. It pins the lower-left corner of its rectangle to where the coin was seen on screen
/// (the upper-right corner stays where the content put it: the money label), plays its flight clip, and a
/// frame after the clip's end hands itself back. The money is paid by the clip's "AddMoney" event, so a
/// coin's unit reaches the wallet when its icon reaches the label.
/// </summary>
public sealed class AnimatedCoin : Component
{
    [Setting] internal ClipPlayer? _animation;
    [Setting] internal Vector2 _offsetMin = Vector2.Zero;
    [Setting] internal Vector2 _offsetMax = Vector2.Zero;

    private UiRect? _myRect;
    private Action<AnimatedCoin>? _onComplete;
    private Action? _completeCall;

    public void ShowAnimationFrom(Vector3 position, Action<AnimatedCoin> completeAction)
    {
        if (_myRect is not null)
        {
            var camera = Camera.Main;
            if (camera is not null)
            {
                var viewport = camera.WorldToViewportPoint(position);
                _myRect.anchorMin = new Vector2(viewport.X, viewport.Y);
            }

            _myRect.offsetMin = _offsetMin;
            _myRect.offsetMax = _offsetMax;
        }

        _animation?.Play();
        _onComplete = completeAction;
        var length = _animation?.clip?.Length ?? 0f;
        // One frame past the clip's end, so its last event (the money) has surely fired before the icon goes. The
        // frame's own time, not the physics step's: a coin is usually touched inside a physics step.
        InvokeDelayed(_completeCall ??= OnComplete, length + World.Time.FrameDeltaTime);
    }

    protected override void Awake() => _myRect = GetComponent<UiRect>();

    private void OnComplete() => _onComplete?.Invoke(this);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "The flight clip's event calls it on the icon it belongs to.")]
    private void AddMoney() => Money.AddValue(1);
}
