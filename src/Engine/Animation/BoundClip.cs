/*
 * Resolves a clip once against the object of its owning component, so that playing it needs no
 * further lookups by name. The constructor gets a writer for each usable track from PropertyBinder
 * and a delegate for each event receiver, and leaves out what does not resolve. ClipCursor owns
 * the playhead and drives the rest: a step that moves time calls Fire for the stretch covered,
 * then Sample to write the pose. Fire and the cursor share the cursor's Generation, which tells
 * Fire that a receiver changed the playback.
 */
using System.Reflection;

namespace RibbonRoll.Engine.Animation;

/// <summary>
/// A clip bound to one object: its tracks resolved to writers and its events to receivers on that object.
/// Made once per (player, clip) when the clip is first played; tracks that do not resolve are logged once and
/// left out, so a bad track never stops the rest of the clip.
/// </summary>
internal sealed class BoundClip
{
    /// <summary>
    /// Inherited private methods are not returned by GetMethods, so MakeCall adds DeclaredOnly and
    /// walks the base classes itself.
    /// </summary>
    private const BindingFlags Methods = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private readonly BoundTrack[] _tracks;
    private readonly BoundEvent[] _events;

    public BoundClip(AnimationClip clip, Component owner)
    {
        Clip = clip;
        Length = MathF.Max(0f, clip.Length);
        var root = owner.Transform;
        var log = owner.World.Log;

        var tracks = new List<BoundTrack>(clip.tracks.Count);
        foreach (var track in clip.tracks)
        {
            if (track is null)
            {
                continue;
            }

            // This sorts the clip's own arrays in place. The bound tracks keep those same arrays,
            // and a later binding of the clip finds them in order already.
            SortIfNeeded(track.x);
            SortIfNeeded(track.y);
            SortIfNeeded(track.z);
            SortIfNeeded(track.w);
            var bound = PropertyBinder.Bind(root, track, out var error);
            if (bound is null)
            {
                log.Warning($"Animation clip '{clip.Name}' on '{owner.GameObject.Name}': track {track} skipped: {error}", owner.GameObject);
                continue;
            }

            tracks.Add(bound);
        }

        _tracks = tracks.ToArray();

        var events = new List<BoundEvent>(clip.events.Count);
        foreach (var e in clip.events)
        {
            if (e is null)
            {
                continue;
            }

            var receivers = FindReceivers(owner.GameObject, e);
            // Dropping the event here means each BoundEvent has at least one receiver.
            if (receivers.Length == 0)
            {
                log.Warning($"Animation clip '{clip.Name}' on '{owner.GameObject.Name}': event {e.function} has no receiver", owner.GameObject);
                continue;
            }

            events.Add(new BoundEvent(e.time, receivers));
        }

        // Fire stops at the first event past its range, so time order is required. List.Sort is
        // not stable: events with equal times have no set order among themselves.
        events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        _events = events.ToArray();
    }

    public AnimationClip Clip { get; }

    /// <summary>The clip's playback length, fixed when it was bound.</summary>
    public float Length { get; }

    public void Sample(float time)
    {
        foreach (var track in _tracks)
        {
            track.Apply(time);
        }
    }

    /// <summary>
    /// Calls the events with from &lt; time &lt;= to (from &lt;= time when <paramref name="includeFrom"/>), in time
    /// order. Stops early and returns false when a receiver restarted or stopped the playback (the cursor's
    /// generation moved on), so the rest of the old pass does not fire.
    /// </summary>
    public bool Fire(float from, float to, bool includeFrom, ClipCursor cursor, World world)
    {
        var generation = cursor.Generation;
        foreach (var e in _events)
        {
            if (e.Time > to)
            {
                break;
            }

            // Leaving out the start keeps an event from firing twice where two stretches meet. In
            // a loop of length 1 going from 0.9 to 1.2, the cursor asks for 0.9 to 1 without the
            // start, then 0 to 0.2 with it, so an event at 0 fires once in the new pass.
            if (e.Time < from || (e.Time == from && !includeFrom))
            {
                continue;
            }

            foreach (var receiver in e.Receivers)
            {
                // A receiver called earlier may have destroyed this component, so the check is
                // made right before each call.
                if (!receiver.Component.IsDestroyed)
                {
                    world.RunHook(receiver.Component, receiver.Call);
                }

                // Tested after each receiver, not each event: once one restarts the clip, the
                // remaining receivers of the same event are skipped too. The cursor then returns
                // without setting its old time or sampling.
                if (cursor.Generation != generation)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static void SortIfNeeded(Keyframe[]? keys)
    {
        if (keys is null)
        {
            return;
        }

        // One pass looks for a key earlier than its predecessor. Times 0, 1, 1 count as ordered
        // and are left alone; 0, 2, 1 are sorted.
        for (var i = 1; i < keys.Length; i++)
        {
            if (keys[i].time < keys[i - 1].time)
            {
                AnimationCurve.SortKeys(keys);
                return;
            }
        }
    }

    private static Receiver[] FindReceivers(GameObject obj, ClipEvent e)
    {
        var function = e.function ?? "";
        string? typeName = null;
        var dot = function.LastIndexOf('.');
        // The last dot splits the name: "Door.Open" gives type "Door" and function "Open". With no
        // dot, or only a leading one, the whole text is taken as the function and components of
        // all types are searched.
        if (dot > 0)
        {
            typeName = function[..dot];
            function = function[(dot + 1)..];
        }

        var receivers = new List<Receiver>();
        foreach (var component in obj.Components)
        {
            if (typeName is not null && !HasTypeName(component.GetType(), typeName))
            {
                continue;
            }

            var call = MakeCall(component, function, e);
            if (call is not null)
            {
                receivers.Add(new Receiver(component, call));
            }
        }

        return receivers.ToArray();
    }

    /// <summary>
    /// Base class names match too, so naming a base class reaches its subclasses. The walk ends
    /// before Component, whose own name therefore matches nothing.
    /// </summary>
    private static bool HasTypeName(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            if (t.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A typed delegate made once, wrapped so the frame-time call allocates nothing.</summary>
    private static Action<Component>? MakeCall(Component component, string function, ClipEvent e)
    {
        for (var type = component.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            // Derived classes are searched before their bases, and the first usable method ends
            // the search. A component thus gets one call per event, even when it has overloads
            // that take different arguments.
            foreach (var method in type.GetMethods(Methods | BindingFlags.DeclaredOnly))
            {
                if (method.Name != function || method.ReturnType != typeof(void) || method.IsGenericMethodDefinition)
                {
                    continue;
                }

                var parameters = method.GetParameters();
                if (parameters.Length == 0)
                {
                    var call = method.CreateDelegate<Action>(component);
                    return _ => call();
                }

                if (parameters.Length != 1)
                {
                    continue;
                }

                var p = parameters[0].ParameterType;
                if (p == typeof(float))
                {
                    var call = method.CreateDelegate<Action<float>>(component);
                    // The argument is copied into the closure, so changing the ClipEvent later
                    // does not affect a binding already made.
                    var arg = e.floatArgument;
                    return _ => call(arg);
                }

                if (p == typeof(int))
                {
                    var call = method.CreateDelegate<Action<int>>(component);
                    var arg = e.intArgument;
                    return _ => call(arg);
                }

                if (p == typeof(bool))
                {
                    var call = method.CreateDelegate<Action<bool>>(component);
                    var arg = e.intArgument != 0;
                    return _ => call(arg);
                }

                if (p == typeof(string))
                {
                    var call = method.CreateDelegate<Action<string>>(component);
                    var arg = e.stringArgument ?? "";
                    return _ => call(arg);
                }
            }
        }

        return null;
    }

    private readonly record struct Receiver(Component Component, Action<Component> Call);

    private readonly record struct BoundEvent(float Time, Receiver[] Receivers);
}
