namespace RibbonRoll.Engine;

public sealed partial class World
{
    private double _physicsAccumulator;

    /// <summary>Number of physics steps the last frame ran.</summary>
    public int LastFramePhysicsSteps { get; private set; }

    /// <summary>
    /// Runs one frame covering <paramref name="realSeconds"/> of real time; the order of the phases is written
    /// on <see cref="Component"/>. Game time advances by the real time times the time scale, at most
    /// <see cref="GameTime.MaximumDeltaTime"/>; physics catches up in steps of the project's step length.
    /// </summary>
    public void Frame(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds < 0f)
        {
            realSeconds = 0f;
        }

        Current = this;
        var time = Time;
        time.FrameCount++;
        time.UnscaledDeltaTime = realSeconds;
        time.RealTime += realSeconds;
        var delta = MathF.Min(realSeconds * time.TimeScale, GameTime.MaximumDeltaTime);
        time.FrameDeltaTime = delta;
        time.Time += delta;

        RunPendingStarts();
        RunPhysicsSteps(delta);
        Pointers.Dispatch();
        RunPendingStarts();
        RunPass(_updaters, Phase.Update);
        FrameRunner.Run(this);
        if (delta > 0f)
        {
            Sequences.Step();
        }

        // By index: a system made lazily during the pass (the first clip player switched on, say) joins at the end.
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].AfterUpdate(delta);
        }

        RunPass(_lateUpdaters, Phase.LateUpdate);
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].EndOfFrame();
        }

        ProcessDestroyQueue();
        Scenes.ProcessPending();
        ProcessDestroyQueue();
    }

    private void RunPhysicsSteps(float delta)
    {
        var step = Time.FixedDeltaTime;
        _physicsAccumulator += delta;
        var steps = 0;
        // A hair of tolerance so a frame of exactly one step length runs exactly one step despite float sums.
        while (_physicsAccumulator >= step - 1e-7)
        {
            _physicsAccumulator -= step;
            steps++;
            Time.InPhysicsStep = true;
            Time.FixedTime += step;
            RunPass(_fixedUpdaters, Phase.FixedUpdate);
            for (var i = 0; i < _systems.Count; i++)
            {
                _systems[i].PhysicsStep(step);
            }

            Time.InPhysicsStep = false;
        }

        if (_physicsAccumulator < 0)
        {
            _physicsAccumulator = 0;
        }

        LastFramePhysicsSteps = steps;
    }

    private enum Phase
    {
        Update,
        FixedUpdate,
        LateUpdate,
    }

    private void RunPass(BehaviourList list, Phase phase)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var component = list[i];
            if (!component.Live || component.IsDestroyed)
            {
                continue;
            }

            if (Options.RethrowHookExceptions)
            {
                Call(component, phase);
                continue;
            }

            try
            {
                Call(component, phase);
            }
            catch (Exception e)
            {
                LogHookFailure(component, e);
            }
        }
    }

    private static void Call(Component component, Phase phase)
    {
        switch (phase)
        {
            case Phase.Update: component.Update(); break;
            case Phase.FixedUpdate: component.FixedUpdate(); break;
            default: component.LateUpdate(); break;
        }
    }

    /// <summary>Sends a trigger begin to every live component of <paramref name="target"/>. Used by the physics module.</summary>
    public void SendTriggerEnter(GameObject target, Collider other) => SendTrigger(target, other, begins: true);

    /// <summary>Sends a trigger end to every live component of <paramref name="target"/>. Used by the physics module.</summary>
    public void SendTriggerExit(GameObject target, Collider other) => SendTrigger(target, other, begins: false);

    private void SendTrigger(GameObject target, Collider other, bool begins)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.Live || component.IsDestroyed)
            {
                continue;
            }

            // Inline rather than through RunHook: a closure per contact would allocate on every begin and end.
            try
            {
                if (begins)
                {
                    component.OnTriggerEnter(other);
                }
                else
                {
                    component.OnTriggerExit(other);
                }
            }
            catch (Exception e) when (!Options.RethrowHookExceptions)
            {
                LogHookFailure(component, e);
            }
        }
    }

    private void LogHookFailure(Component component, Exception e) =>
        Log.Error($"{component.GetType().Name} on '{component.Name}' failed: {e.GetType().Name}: {e.Message}", component);
}
