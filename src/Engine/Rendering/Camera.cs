using System.Numerics;

namespace RibbonRoll.Engine.Rendering;

/// <summary>
/// A perspective camera at its object's position, looking along the object's forward axis (+z) with its up
/// axis up. The projection follows the screen's width-to-height ratio unless <see cref="Aspect"/> is set.
/// Every value the camera hands out is finite: a zero-sized (minimised) screen keeps the last good ratio.
/// Main thread only.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private const float DefaultAspect = 9f / 16f;

    /// <summary>Authored: vertical field of view in degrees (kept within 1..179).</summary>
    public float fieldOfView = 60f;

    /// <summary>Authored: distance of the near clipping plane.</summary>
    public float nearClipPlane = 0.3f;

    /// <summary>Authored: distance of the far clipping plane.</summary>
    public float farClipPlane = 400f;

    private float _aspectOverride;
    private float _lastScreenAspect = DefaultAspect;
    private RenderSystem? _system;

    /// <summary>The scene's main camera in <see cref="World.Current"/>; see <see cref="RenderSystem.MainCamera"/>.</summary>
    public static Camera? Main => World.Current?.GetSystem<RenderSystem>()?.MainCamera;

    public float FieldOfView
    {
        get => float.IsFinite(fieldOfView) ? Math.Clamp(fieldOfView, 1f, 179f) : 60f;
        set
        {
            if (float.IsFinite(value))
            {
                fieldOfView = Math.Clamp(value, 1f, 179f);
            }
        }
    }

    public float NearClip => float.IsFinite(nearClipPlane) ? MathF.Max(0.01f, nearClipPlane) : 0.3f;

    public float FarClip => float.IsFinite(farClipPlane) ? MathF.Max(NearClip + 0.01f, farClipPlane) : 400f;

    /// <summary>
    /// Width-to-height ratio used for the projection: the set value, or the world's screen ratio. Writing a
    /// positive finite value fixes it; writing 0 returns to following the screen.
    /// </summary>
    public float Aspect
    {
        get => _aspectOverride > 0f ? _aspectOverride : ScreenAspect(World.ScreenSize.X, World.ScreenSize.Y);
        set => _aspectOverride = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>The ratio for a screen of the given size in pixels; a degenerate size keeps the last good ratio.</summary>
    public float AspectFor(float width, float height) => _aspectOverride > 0f ? _aspectOverride : ScreenAspect(width, height);

    public Matrix4x4 ViewMatrix => RenderMath.ViewMatrix(Transform.Position, Transform.Rotation);

    public Matrix4x4 ProjectionMatrixFor(float aspect) => RenderMath.Perspective(FieldOfView, aspect, NearClip, FarClip);

    public Matrix4x4 ProjectionMatrix => ProjectionMatrixFor(Aspect);

    /// <summary>
    /// Projects a world point to the viewport: x and y run 0..1 from the left and bottom edges of the screen,
    /// z is the distance in front of the camera along its forward axis (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world) => WorldToViewportPoint(world, Aspect);

    public Vector3 WorldToViewportPoint(Vector3 world, float aspect)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrixFor(aspect));
        var depth = -view.Z;
        if (MathF.Abs(clip.W) < 1e-6f)
        {
            return new Vector3(0.5f, 0.5f, depth);
        }

        return new Vector3(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f, depth);
    }

    /// <summary>Like <see cref="WorldToViewportPoint(Vector3)"/> in pixels of the world's screen (origin bottom-left).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var size = World.ScreenSize;
        return new Vector3(v.X * size.X, v.Y * size.Y, v.Z);
    }

    /// <summary>The ray from the camera through a viewport point (x, y in 0..1 from the bottom-left).</summary>
    public (Vector3 Origin, Vector3 Direction) ViewportPointToRay(Vector2 viewport)
    {
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = new Vector3((viewport.X * 2f - 1f) * tan * Aspect, (viewport.Y * 2f - 1f) * tan, 1f);
        var direction = Vector3.Normalize(Transform.TransformDirection(local));
        return (Transform.Position, direction);
    }

    private float ScreenAspect(float width, float height)
    {
        if (float.IsFinite(width) && float.IsFinite(height) && width >= 1f && height >= 1f)
        {
            _lastScreenAspect = width / height;
        }

        return _lastScreenAspect;
    }

    protected internal override void OnEnable()
    {
        _system = RenderSystem.Of(World);
        if (!_system.Cameras.Contains(this))
        {
            _system.Cameras.Add(this);
        }
    }

    protected internal override void OnDisable() => _system?.Cameras.Remove(this);
}
