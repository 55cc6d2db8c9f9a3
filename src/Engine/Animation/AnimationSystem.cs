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
/// <para>Such a player out of range is not even measured again until the camera has moved as far as it stood
/// out of range, its object moves, or it plays something else; a clip player playing nothing is left alone until
/// it plays. So the frame's cost follows the players near the camera and the ones playing, not the level's length.</para>
/// </summary>
public sealed class AnimationSystem : IEngineSystem
{
    /// <summary>How far beyond the far clip plane an animated object may reach with what it moves.</summary>
    public const float CullMargin = 50f;

    private readonly List<IAnimationDriver?> _drivers = new();

    // Per slot, beside the drivers; an array so that a parked player is skipped without touching the player itself.
    private DriverSlot[] _slots = new DriverSlot[64];
    private readonly Action<Component> _tick;
    private float _frameSeconds;
    private int _holes;

    // How far the camera's eye has moved, summed over frames, and where it was last frame. A parked player cannot
    // come into range before the eye has travelled its slack, so until then it is skipped without a distance.
    private double _travel;
    private Vector3 _lastEye;
    private Camera? _lastCamera;
    private float _lastReach = float.NaN;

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
            TrackEye(camera, eye, reach, count);
            for (var i = 0; i < count; i++)
            {
                var driver = _drivers[i];
                if (driver is null)
                {
                    continue;
                }

                ref var slot = ref _slots[i];
                if (slot.WakeAt > _travel)
                {
                    slot.Missed += frameSeconds;
                    continue;
                }

                var component = (Component)driver;
                if (slot.Parked)
                {
                    Unpark(ref slot, component.Transform);
                }

                if (driver is ClipPlayer { IsPlaying: false })
                {
                    // Its tick would do nothing, and only playing something again (which wakes it) changes that.
                    slot.WakeAt = double.PositiveInfinity;
                    slot.Idle = true;
                    slot.Missed = 0f;
                    continue;
                }

                if (slot.InWorld && driver is ClipPlayer { CanCatchUp: true })
                {
                    var position = component.Transform.Position;
                    var distanceSquared = Vector3.DistanceSquared(position, eye);
                    if (distanceSquared > reachSquared)
                    {
                        slot.Missed += frameSeconds;
                        Park(ref slot, driver, component.Transform, MathF.Sqrt(distanceSquared) - reach);
                        continue;
                    }
                }

                _frameSeconds = frameSeconds + slot.Missed;
                slot.Missed = 0f;
                component.World.RunHook(component, _tick);
            }
        }
        finally
        {
            // Holes left by players that went away are closed here, once per frame, not per removal.
            Compact();
        }
    }

    /// <summary>
    /// Adds up how far the eye moved. Another camera or another reach wakes every parked player: its slack was
    /// measured against the old one.
    /// </summary>
    private void TrackEye(Camera? camera, Vector3 eye, float reach, int count)
    {
        if (!ReferenceEquals(camera, _lastCamera) || !reach.Equals(_lastReach))
        {
            for (var i = 0; i < count; i++)
            {
                // The slot moves on to be measured at once; its transform keeps the watcher, which wakes harmlessly.
                _slots[i].WakeAt = double.NegativeInfinity;
            }

            _lastCamera = camera;
            _lastReach = reach;
        }
        else
        {
            _travel += Vector3.Distance(eye, _lastEye);
        }

        _lastEye = eye;
    }

    /// <summary>
    /// Leaves a player out of range alone until the eye has travelled <paramref name="slack"/> (less a margin for
    /// rounding, so that near the edge the exact distance decides as before), its object moves (its transform tells
    /// it), or it plays something else.
    /// </summary>
    private void Park(ref DriverSlot slot, IAnimationDriver driver, Transform transform, float slack)
    {
        var margin = 0.01 + slack * 1e-4;
        if (!float.IsFinite(slack) || slack <= margin || driver is not ITransformWatcher watcher)
        {
            return;
        }

        slot.WakeAt = _travel + slack - margin;
        slot.Parked = true;
        transform.ParkWatcher = watcher;
    }

    private static void Unpark(ref DriverSlot slot, Transform transform)
    {
        slot.WakeAt = double.NegativeInfinity;
        slot.Parked = false;
        transform.ParkWatcher = null;
    }

    private static void Rouse(ref DriverSlot slot)
    {
        // An idle player's ticks did nothing, the time it sat idle included: it starts again from this frame.
        slot.WakeAt = double.NegativeInfinity;
        slot.Idle = false;
        slot.Missed = 0f;
    }

    /// <summary>Told by a player left alone that moved or whose playback changed: it is looked at again when the pass reaches it.</summary>
    internal void Wake(IAnimationDriver driver)
    {
        var index = driver.Slot;
        if (index < 0 || index >= _drivers.Count || !ReferenceEquals(_drivers[index], driver))
        {
            return;
        }

        ref var slot = ref _slots[index];
        if (slot.Parked)
        {
            Unpark(ref slot, ((Component)driver).Transform);
        }
        else if (slot.Idle)
        {
            Rouse(ref slot);
        }
    }

    internal void Register(IAnimationDriver driver)
    {
        if (driver.Slot >= 0)
        {
            return;
        }

        var index = _drivers.Count;
        if (index == _slots.Length)
        {
            Array.Resize(ref _slots, index * 2);
        }

        driver.Slot = index;
        _drivers.Add(driver);
        _slots[index] = new DriverSlot
        {
            InWorld = ((Component)driver).GameObject.GetComponentInParent<UiRect>() is null,
            WakeAt = double.NegativeInfinity,
        };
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

        if (_slots[slot].Parked)
        {
            Unpark(ref _slots[slot], ((Component)driver).Transform);
        }

        driver.Slot = -1;
        _drivers[slot] = null;
        _slots[slot] = new DriverSlot { WakeAt = double.NegativeInfinity };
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
            _slots[write] = _slots[read];
            _drivers[write++] = driver;
        }

        Array.Clear(_slots, write, _drivers.Count - write);
        _drivers.RemoveRange(write, _drivers.Count - write);
        _holes = 0;
    }
}

/// <summary>What the animation system keeps per driver.</summary>
internal struct DriverSlot
{
    /// <summary>Stands in the world, not under a user-interface rect.</summary>
    public bool InWorld;

    /// <summary>Seconds missed while out of range.</summary>
    public float Missed;

    /// <summary>Eye travel at which a parked player is measured again; negative infinity when not parked.</summary>
    public double WakeAt;

    /// <summary>Out of range, and hangs on its transform as the park watcher.</summary>
    public bool Parked;

    /// <summary>A clip player playing nothing, left alone until it plays again.</summary>
    public bool Idle;
}

/// <summary>What <see cref="AnimationSystem"/> ticks: a component that plays clips.</summary>
internal interface IAnimationDriver
{
    /// <summary>Index in the system's list, -1 while not registered.</summary>
    int Slot { get; set; }

    void Tick(float frameSeconds);
}
