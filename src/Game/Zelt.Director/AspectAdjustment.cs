using System.Numerics;
using platform;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Rendering;

// AspectAdjustment lives here: the file is named for what it does, the screen-proportion correction.
namespace Zelt.Director;

/// <summary>
/// Corrects the framing for the screen's proportions, once: moves its object along its own forward axis by an
/// amount that grows with the distance to <see cref="_targetTransform"/> and with how far the main camera's
/// width-to-height ratio lies from the reference <see cref="_defaultAspect"/>. Relatively wider screens push the
/// object forward (by <see cref="_positiveEffect"/>), narrower ones pull it back (by <see cref="_negativeEffect"/>).
/// <para>
/// Lifetime: looks up the target and the main camera before its first frame and stays inactive when either is
/// missing or the reference is unusable. It adjusts once and then switches itself off; a window with no area
/// yet (minimised at launch) defers the one adjustment to the first frame that has a real size. Main thread only.
/// </para>
/// </summary>
public sealed class AspectAdjustment : Component
{
    [Setting] internal Transform? _targetTransform;
    [Setting] internal Vector2 _defaultAspect;
    [Setting] internal float _positiveEffect;
    [Setting] internal float _negativeEffect;

    private Camera? _camera;

    /// <summary>True once the one correction has been applied (or found to be a no-op).</summary>
    public bool Adjusted { get; private set; }

    protected override void Start()
    {
        var name = GameObject.Name;
        if (_targetTransform is null || _targetTransform.GameObject.IsDestroyed)
        {
            GameLog.Warning($"AspectAdjustment on '{name}': no target, the framing stays as placed", this);
            Enabled = false;
            return;
        }

        if (!(float.IsFinite(_defaultAspect.X) && float.IsFinite(_defaultAspect.Y) && _defaultAspect.X > 0f && _defaultAspect.Y > 0f))
        {
            GameLog.Warning(
                string.Create(Formats.EnUs, $"AspectAdjustment on '{name}': reference proportion {_defaultAspect.X}x{_defaultAspect.Y} is not a positive size, the framing stays as placed"),
                this);
            Enabled = false;
            return;
        }

        _camera = World.GetSystem<RenderSystem>()?.MainCamera;
        if (_camera is null)
        {
            GameLog.Warning($"AspectAdjustment on '{name}': no camera in the scene, the framing stays as placed", this);
            Enabled = false;
            return;
        }

        TryAdjust();
    }

    // Only runs while the screen had no area at start; stops for good after the one adjustment.
    protected override void Update() => TryAdjust();

    private void TryAdjust()
    {
        var screen = World.ScreenSize;
        if (!(screen.X >= 1f && screen.Y >= 1f))
        {
            return;
        }

        Adjust();
        Adjusted = true;
        Enabled = false;
    }

    private void Adjust()
    {
        var target = _targetTransform!;
        var offset = Transform.Position - target.Position;
        // The offset is a difference of positions, so only the target's rotation and scale apply to it; taking it
        // as a point would also subtract the target's position and make the correction depend on where the level sits.
        var local = target.InverseTransformPoint(offset) - target.InverseTransformPoint(Vector3.Zero);
        var distance = local.Length();

        var aspect = _camera!.Aspect;
        var r = aspect * _defaultAspect.Y / _defaultAspect.X - 1f;
        // Past twice the reference width r exceeds 1 and arcsine has no answer; such screens get the widest correction.
        r = Math.Clamp(r, -1f, 1f);
        var theta = MathF.Asin(r);
        var gain = theta > 0f ? _positiveEffect : _negativeEffect;
        var move = Transform.Forward * (distance * theta * gain);
        if (!(float.IsFinite(move.X) && float.IsFinite(move.Y) && float.IsFinite(move.Z)))
        {
            GameLog.Warning($"AspectAdjustment on '{GameObject.Name}': the correction is not a number (check the effects), the framing stays as placed", this);
            return;
        }

        Transform.Position += move;
    }
}
