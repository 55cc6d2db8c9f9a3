namespace RibbonRoll.Engine.Animation;

/// <summary>
/// Ticks every live <see cref="ClipPlayer"/> and <see cref="Animator"/> once per frame in the world's
/// after-update phase, with the frame's game time (time scale applied). Components register themselves while
/// enabled and active; the first one to do so adds the system to its world if the host has not, but a host
/// that also has a user-interface system should add this one first so that animated layout values are in place
/// before the layout runs.
/// <para>Main thread only. Players enabled during the phase start ticking in the next frame; players disabled
/// or destroyed during it (by an animation event, say) are not ticked again.</para>
/// </summary>
public sealed class AnimationSystem : IEngineSystem
{
    private readonly List<IAnimationDriver?> _drivers = new();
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
        _frameSeconds = frameSeconds;
        try
        {
            var count = _drivers.Count;
            for (var i = 0; i < count; i++)
            {
                var driver = _drivers[i];
                if (driver is not null)
                {
                    var component = (Component)driver;
                    component.World.RunHook(component, _tick);
                }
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
            _drivers[write++] = driver;
        }

        _drivers.RemoveRange(write, _drivers.Count - write);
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
