using System.Numerics;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Rendering;
using RibbonRoll.Engine.UI;

namespace Game.UI;

/// <summary>
/// Pins a screen rect to a place in the world as the main camera sees it, every frame: the rect is centred on
/// the anchor's projection and scaled, evenly, to the projected width of <c>_areaSize</c> there, so a number on
/// it reads like a board standing at that place and shrinks with distance; close to the camera it stops
/// growing at <c>_maxScale</c>. The area's depth (along z) only decides when it is behind the camera.
/// Behind the camera, and past the camera's far clip plane, the rect shrinks to nothing; out there a card is only
/// checked for distance, so a long level's far cards cost next to nothing. Being screen-space, it is drawn over the world: hang it
/// where nothing the player watches passes behind it. The rect's authored size (its offsets around one anchor
/// point) is what scale 1 means; its parent rect is the space it moves in.
/// <para>Main thread only; without a main camera or an anchor it leaves the rect where it is.</para>
/// </summary>
public sealed class WorldCard : Component
{
    [Setting] internal Transform? _anchor;
    [Setting] internal Vector2 _areaSize = new(5f, 2.5f);
    [Setting] internal float _maxScale = 1f;

    private UiRect? _rect;
    private UiRect? _parentRect;
    private RenderSystem? _render;
    private Vector2 _baseSize;

    protected override void Start()
    {
        _rect = GetComponent<UiRect>();
        _parentRect = Transform.Parent?.GameObject.GetComponent<UiRect>();
        _render = World.GetSystem<RenderSystem>();
        if (_rect is not null)
        {
            _baseSize = _rect.offsetMax - _rect.offsetMin;
        }

        Place();
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        var camera = _render?.MainCamera;
        if (camera is null || _rect is null || _anchor is null || _anchor.GameObject.IsDestroyed ||
            _baseSize.X <= 0f || _baseSize.Y <= 0f)
        {
            return;
        }

        var centre = _anchor.Position;
        var reach = camera.FarClip + MathF.Max(_areaSize.X, _areaSize.Y);
        if (Vector3.DistanceSquared(centre, camera.Transform.Position) > reach * reach)
        {
            if (Transform.LocalScale != Vector3.Zero)
            {
                Transform.LocalScale = Vector3.Zero;
            }

            return;
        }

        var halfX = new Vector3(_areaSize.X * 0.5f, 0f, 0f);
        var halfZ = new Vector3(0f, 0f, _areaSize.Y * 0.5f);
        var mid = camera.WorldToViewportPoint(centre);
        var near = camera.WorldToViewportPoint(centre - halfZ);
        var far = camera.WorldToViewportPoint(centre + halfZ);
        if (near.Z <= camera.NearClip || far.Z <= camera.NearClip || mid.Z <= camera.NearClip)
        {
            Transform.LocalScale = Vector3.Zero;
            return;
        }

        var left = camera.WorldToViewportPoint(centre - halfX);
        var right = camera.WorldToViewportPoint(centre + halfX);
        var space = _parentRect?.Size ?? World.ScreenSize;
        var width = MathF.Abs(right.X - left.X) * space.X;
        // One scale for both axes: text scaled unevenly is drawn with its letters pulled apart.
        var sx = MathF.Min(width / _baseSize.X, _maxScale);
        var sy = sx;
        if (!float.IsFinite(sx) || !float.IsFinite(sy))
        {
            return;
        }

        var anchor = _rect.ViewportToAnchor(new Vector2(mid.X, mid.Y));
        _rect.anchorMin = anchor;
        _rect.anchorMax = anchor;
        Transform.LocalScale = new Vector3(sx, sy, 1f);
    }
}
