using System.Collections;

namespace RibbonRoll.Engine;

/// <summary>
/// Handle of a timed sequence: a C# iterator of a component that yields typed waits.
/// <c>yield return null</c> waits for the next frame, <c>yield return Wait.Seconds(s)</c> for s seconds of
/// game time, <c>yield return otherSequence</c> until that sequence ends. Yielding a routine (any
/// <see cref="IEnumerator"/>, usually another iterator) runs it inline, as if its steps were written in place:
/// it starts in the same step, its waits are the sequence's waits, and the outer routine goes on in the step the
/// inner one finishes. A sequence ends when its iterator finishes, when it is stopped through this handle, when
/// its component's object is switched off, or when the component is destroyed; the routines it is running
/// inline end with it (innermost first, so their <c>finally</c> blocks run in nesting order). A nested routine
/// that throws fails the whole sequence.
/// </summary>
public sealed class Sequence
{
    // Routines running inline, innermost last. Made on the first nesting and kept, so nested steps allocate nothing.
    private IEnumerator[]? _nested;

    internal Sequence(Component owner, IEnumerator<object?> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; }

    internal IEnumerator<object?> Routine { get; }

    /// <summary>True until the sequence ends for any reason.</summary>
    public bool IsRunning { get; internal set; } = true;

    internal double ResumeAt { get; set; }

    internal long ResumeFrame { get; set; }

    internal Sequence? WaitingFor { get; set; }

    /// <summary>How many routines run inline below the sequence's own routine.</summary>
    internal int Depth { get; private set; }

    /// <summary>The routine whose step runs next: the innermost nested one, or the sequence's own.</summary>
    internal IEnumerator Top => Depth == 0 ? Routine : _nested![Depth - 1];

    internal void Push(IEnumerator routine)
    {
        _nested ??= new IEnumerator[4];
        if (Depth == _nested.Length)
        {
            Array.Resize(ref _nested, Depth * 2);
        }

        _nested[Depth++] = routine;
    }

    /// <summary>Drops the innermost nested routine, which has finished.</summary>
    internal void Pop()
    {
        (_nested![--Depth] as IDisposable)?.Dispose();
        _nested[Depth] = null!;
    }

    /// <summary>Ends every routine of the sequence, innermost first.</summary>
    internal void DisposeAll()
    {
        while (Depth > 0)
        {
            var routine = _nested![--Depth];
            _nested[Depth] = null!;
            (routine as IDisposable)?.Dispose();
        }

        Routine.Dispose();
    }
}

/// <summary>A wait of a fixed number of game seconds. One instance may be yielded again and again.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>The waits a timed sequence can yield.</summary>
public static class Wait
{
    /// <summary>Resume on the next frame (the same as yielding null).</summary>
    public static object? NextFrame => null;

    /// <summary>
    /// A wait of <paramref name="seconds"/>. The current world hands out one shared instance per length (the
    /// first few dozen lengths asked for), so a sequence started again and again makes no new wait.
    /// </summary>
    public static WaitForSeconds Seconds(float seconds) => World.Current?.Sequences.WaitFor(seconds) ?? new(seconds);
}

/// <summary>Runs timed sequences and delayed calls once per frame, in game time.</summary>
internal sealed class SequenceScheduler(World world)
{
    private static readonly Predicate<Sequence> IsOver = static s => !s.IsRunning;
    private readonly List<Sequence> _running = new(32);
    private readonly List<DelayedCall> _delayed = new(16);
    private readonly Stack<DelayedCall> _free = new(16);

    // Waits are immutable, so one per length serves every sequence; a game yields a handful of lengths, and past
    // the cap (lengths computed at run time) a wait is simply made each time.
    private const int SharedWaitCap = 64;
    private readonly Dictionary<float, WaitForSeconds> _waits = new(SharedWaitCap);

    public int RunningCount => _running.Count;

    public WaitForSeconds WaitFor(float seconds)
    {
        if (_waits.TryGetValue(seconds, out var wait))
        {
            return wait;
        }

        wait = new WaitForSeconds(seconds);
        if (_waits.Count < SharedWaitCap)
        {
            _waits[seconds] = wait;
        }

        return wait;
    }

    public Sequence Start(Component owner, IEnumerator<object?> routine)
    {
        var sequence = new Sequence(owner, routine);
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            sequence.IsRunning = false;
            world.Log.Warning($"Sequence of {owner.GetType().Name} not started: '{owner.Name}' is switched off", owner);
            return sequence;
        }

        _running.Add(sequence);
        Advance(sequence);
        return sequence;
    }

    public void Stop(Sequence? sequence)
    {
        if (sequence is null || !sequence.IsRunning)
        {
            return;
        }

        sequence.IsRunning = false;
        sequence.DisposeAll();
    }

    public void StopAll(Component owner)
    {
        for (var i = 0; i < _running.Count; i++)
        {
            if (_running[i].Owner == owner)
            {
                Stop(_running[i]);
            }
        }
    }

    public void Delay(Component owner, Action action, float seconds)
    {
        // Spent calls are kept for reuse: a game delays calls all through play, and each would be garbage.
        var call = _free.Count > 0 ? _free.Pop() : new DelayedCall();
        call.Reset(owner, action, world.Time.Time + Math.Max(0f, seconds), world.Time.FrameCount);
        _delayed.Add(call);
    }

    public void CancelDelayed(Component owner)
    {
        foreach (var call in _delayed)
        {
            if (call.Owner == owner)
            {
                call.Spent = true;
            }
        }
    }

    /// <summary>One frame's pass. Sequences started during the pass already ran to their first wait.</summary>
    public void Step()
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var sequence = _running[i];
            if (sequence.IsRunning && IsDue(sequence))
            {
                Advance(sequence);
            }
        }

        var delayedCount = _delayed.Count;
        for (var i = 0; i < delayedCount; i++)
        {
            var call = _delayed[i];
            // Like a sequence's wait, a delayed call never runs in the frame that scheduled it.
            if (call.Spent || world.Time.Time < call.DueTime || world.Time.FrameCount <= call.ScheduledFrame)
            {
                continue;
            }

            call.Spent = true;
            if (!call.Owner.IsDestroyed)
            {
                Run(call);
            }
        }

        Sweep();
    }

    private void Run(DelayedCall call) => world.RunHook(call.Owner, call.Hook);

    public void Sweep()
    {
        _running.RemoveAll(IsOver);
        var kept = 0;
        for (var i = 0; i < _delayed.Count; i++)
        {
            var call = _delayed[i];
            if (call.Spent)
            {
                call.Reset(null, null, 0, 0);
                _free.Push(call);
            }
            else
            {
                _delayed[kept++] = call;
            }
        }

        _delayed.RemoveRange(kept, _delayed.Count - kept);
    }

    private bool IsDue(Sequence sequence)
    {
        if (world.Time.FrameCount < sequence.ResumeFrame)
        {
            return false;
        }

        if (sequence.WaitingFor is { IsRunning: true })
        {
            return false;
        }

        return world.Time.Time >= sequence.ResumeAt;
    }

    private void Advance(Sequence sequence)
    {
        object? current;
        try
        {
            while (true)
            {
                var routine = sequence.Top;
                var more = routine.MoveNext();
                if (!sequence.IsRunning)
                {
                    // Stopped from inside its own step: the stop has already ended every routine.
                    return;
                }

                if (!more)
                {
                    if (sequence.Depth == 0)
                    {
                        sequence.IsRunning = false;
                        return;
                    }

                    // A nested routine ended: the one that yielded it goes on in this same step.
                    sequence.Pop();
                    continue;
                }

                current = routine.Current;
                if (current is IEnumerator nested)
                {
                    sequence.Push(nested);
                    continue;
                }

                break;
            }
        }
        catch (Exception e)
        {
            // The routines that yielded the failing one are suspended, not failed: end them too, as the
            // exception would have if the nested steps were written in place.
            sequence.IsRunning = false;
            sequence.DisposeAll();
            if (world.Options.RethrowHookExceptions)
            {
                throw;
            }

            world.Log.Error($"Sequence of {sequence.Owner.GetType().Name} on '{sequence.Owner.Name}' failed: {e.GetType().Name}: {e.Message}", sequence.Owner);
            return;
        }

        sequence.ResumeFrame = world.Time.FrameCount + 1;
        sequence.WaitingFor = null;
        sequence.ResumeAt = 0;
        switch (current)
        {
            case WaitForSeconds wait:
                sequence.ResumeAt = world.Time.Time + wait.Seconds;
                break;
            case Sequence other:
                sequence.WaitingFor = other;
                break;
        }
    }

    /// <summary>A pending call; reused once spent, so its hook is made once and reads the current action.</summary>
    private sealed class DelayedCall
    {
        public DelayedCall() => Hook = _ => Action();

        public Action<Component> Hook { get; }

        public long ScheduledFrame { get; private set; }

        public Component Owner { get; private set; } = null!;

        public Action Action { get; private set; } = null!;

        public double DueTime { get; private set; }

        public bool Spent { get; set; }

        public void Reset(Component? owner, Action? action, double dueTime, long scheduledFrame)
        {
            Owner = owner!;
            Action = action!;
            DueTime = dueTime;
            ScheduledFrame = scheduledFrame;
            Spent = false;
        }
    }
}

/// <summary>Calls registered functions once every frame (after the frame updates) until each returns true.</summary>
public sealed class FrameRunner
{
    private readonly List<Func<bool>> _functions = new(8);

    public int Count => _functions.Count;

    public void Add(Func<bool> function) => _functions.Add(function);

    internal void Run(World world)
    {
        var count = _functions.Count;
        var write = 0;
        for (var i = 0; i < _functions.Count; i++)
        {
            var function = _functions[i];
            var done = false;
            if (i < count)
            {
                try
                {
                    done = function();
                }
                catch (Exception e) when (!world.Options.RethrowHookExceptions)
                {
                    world.Log.Error($"Frame function failed: {e.GetType().Name}: {e.Message}");
                    done = true;
                }
            }

            if (!done)
            {
                _functions[write++] = function;
            }
        }

        _functions.RemoveRange(write, _functions.Count - write);
    }
}
