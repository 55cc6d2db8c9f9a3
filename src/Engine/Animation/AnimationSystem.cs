using System.Numerics;
using RibbonRoll.Engine.Rendering;
using RibbonRoll.Engine.UI;

namespace RibbonRoll.Engine.Animation;

/// <summary>
/// Ticks every live <see cref="ClipPlayer"/> and <see cref="Animator"/> once per frame in the world's
/// after-update phase, with the frame's game time (time scale applied). Components register themselves while
/// enabled and active; the first one to do so adds the system to its world if the host has not, but a host
/// that also has a user-interface system should add this one first so that animated layout values are in place
/// before the layout runs.
/// <para>Main thread only. Players enabled during the phase start ticking in the next frame; players disabled
/// or destroyed during it (by an animation event, say) are not ticked again.</para>
/// <para>A clip player looping a clip in the world (not under a user-interface rect) farther from the main camera
/// than its far clip plane, plus <see cref="CullMargin"/>, cannot be seen: it is not ticked, and the time it
/// missed is handed to it in one tick when it comes back in range, so a long level's spinning pickups cost what
/// is near the camera. Its events in that time fire late, all at once. Clips that end (a door opening) and
/// animators are always ticked: where they stop matters to the game.</para>
/// </summary>
public sealed class AnimationSystem : IEngineSystem
{
    /// <summary>How far beyond the far clip plane an animated object may reach with what it moves.</summary>
    public const float CullMargin = 50f;

    private readonly List<IAnimationDriver?> _drivers = new();

    // Per slot, beside the drivers: whether the driver stands in the world, and the seconds it has missed while out of range.
    private readonly List<bool> _inWorld = new();
    private readonly List<float> _missed = new();
    private readonly Action<Component> _tick;
    private float _frameSeconds;
    private int _holes;

    public AnimationSystem() => _tick = c => ((IAnimationDriver)c).Tick(_frameSeconds);

    /// <summary>Number of players and animators currently ticked.</summary>
    public int LiveCount => _drivers.Count - _holes;

    /// <summary>The world's animation system, added to it when missing.</summary>
    public static AnimationSystem Of(World world)
    {
        var system = world.GetSystem<AnimationSystem>();
        if (system is null)
        {
            system = new AnimationSystem();
            world.AddSystem(system);
        }

        return system;
    }

    void IEngineSystem.AfterUpdate(float frameSeconds)
    {
        try
        {
            var count = _drivers.Count;
            var camera = count > 0 ? ((Component?)FirstDriver())?.World.GetSystem<RenderSystem>()?.MainCamera : null;
            var eye = camera?.Transform.Position ?? Vector3.Zero;
            var reach = camera is null ? float.PositiveInfinity : camera.FarClip + CullMargin;
            var reachSquared = reach * reach;
            for (var i = 0; i < count; i++)
            {
                var driver = _drivers[i];
                if (driver is null)
                {
                    continue;
                }

                var component = (Component)driver;
                if (_inWorld[i] && driver is ClipPlayer { CanCatchUp: true } && Vector3.DistanceSquared(component.Transform.Position, eye) > reachSquared)
                {
                    _missed[i] += frameSeconds;
                    continue;
                }

                _frameSeconds = frameSeconds + _missed[i];
                _missed[i] = 0f;
                component.World.RunHook(component, _tick);
            }
        }
        finally
        {
            // Holes left by players that went away are closed here, once per frame, not per removal.
            Compact();
        }
    }

    internal void Register(IAnimationDriver driver)
    {
        if (driver.Slot >= 0)
        {
            return;
        }

        driver.Slot = _drivers.Count;
        _drivers.Add(driver);
        _inWorld.Add(((Component)driver).GameObject.GetComponentInParent<UiRect>() is null);
        _missed.Add(0f);
    }

    private IAnimationDriver? FirstDriver()
    {
        foreach (var driver in _drivers)
        {
            if (driver is not null)
            {
                return driver;
            }
        }

        return null;
    }

    internal void Unregister(IAnimationDriver driver)
    {
        var slot = driver.Slot;
        if (slot < 0 || slot >= _drivers.Count || !ReferenceEquals(_drivers[slot], driver))
        {
            return;
        }

        driver.Slot = -1;
        _drivers[slot] = null;
        _holes++;
    }

    private void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _drivers.Count; read++)
        {
            var driver = _drivers[read];
            if (driver is null)
            {
                continue;
            }

            driver.Slot = write;
            _inWorld[write] = _inWorld[read];
            _missed[write] = _missed[read];
            _drivers[write++] = driver;
        }

        _drivers.RemoveRange(write, _drivers.Count - write);
        _inWorld.RemoveRange(write, _inWorld.Count - write);
        _missed.RemoveRange(write, _missed.Count - write);
        _holes = 0;
    }
}

/// <summary>What <see cref="AnimationSystem"/> ticks: a component that plays clips.</summary>
internal interface IAnimationDriver
{
    /// <summary>Index in the system's list, -1 while not registered.</summary>
    int Slot { get; set; }

    void Tick(float frameSeconds);
}
