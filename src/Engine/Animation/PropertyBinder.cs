/*
 * Turns the path and property text of a clip track into a writer for one object. Bind finds the
 * target with FindPath, handles the built-in transform and active properties itself, and reads
 * anything else as a component and a member. For those it asks the component's IAnimatedProperties
 * first and falls back to an accessor compiled by BuildAccessor. Accessors pass values as a
 * Vector4 whatever the member's type, which lets MemberTrack treat them alike. The accessor cache
 * is static and so shared by all worlds and objects in the process.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace RibbonRoll.Engine.Animation;

/// <summary>
/// Turns clip tracks into <see cref="BoundTrack"/>s: finds the target object by path and the property by name,
/// and compiles component members into getter/setter delegates. Runs when a clip is first played on an object;
/// compiled accessors are cached per (type, member), so a pool of clones compiles each member once.
/// </summary>
internal static class PropertyBinder
{
    /// <summary>
    /// DeclaredOnly limits each query to one class. FindMember climbs the base classes itself,
    /// which also reaches their private members.
    /// </summary>
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Each row is one naming style, tried from the top. The position in a row is the Vector4 slot,
    /// so "g" is stored in Y just as "y" is.
    /// </summary>
    private static readonly string[][] ChannelNames =
    [
        ["X", "Y", "Z", "W"],
        ["x", "y", "z", "w"],
        ["R", "G", "B", "A"],
        ["r", "g", "b", "a"],
    ];

    /// <summary>
    /// The key holds the component's concrete class, not the class name written in the track. A
    /// null value records that the member cannot be animated, so a failed search is not repeated
    /// for the next object.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Accessor?> Accessors = new();

    private sealed record Accessor(Func<Component, Vector4> Get, Action<Component, Vector4> Set, bool Step);

    /// <summary>The object at <paramref name="path"/> below <paramref name="root"/> ("" is the root), by child names.</summary>
    public static Transform? FindPath(Transform root, string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return root;
        }

        var current = root;
        // Empty parts are dropped, so "Arm//Hand" equals "Arm/Hand" and "/" is the root.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.Children)
            {
                // Among children of the same name the first live one is taken, with no way back:
                // if it lacks the next part, the search fails even when a later namesake has it.
                if (child.GameObject.Name == part && !child.GameObject.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>
    /// Returns null exactly when error is set, and BoundClip logs that text. The writer stays tied
    /// to the object found now; later renaming or moving in the hierarchy does not redirect it.
    /// </summary>
    public static BoundTrack? Bind(Transform root, ClipTrack track, out string error)
    {
        error = "";
        var target = FindPath(root, track.path);
        if (target is null)
        {
            error = $"no object at path '{track.path}'";
            return null;
        }

        var property = track.property ?? "";
        // The prefix is optional: "Transform.localPosition" and "localPosition" bind alike.
        if (property.StartsWith("Transform.", StringComparison.Ordinal))
        {
            property = property["Transform.".Length..];
        }

        // Checked before a writer is chosen, so a bound track has at least one channel with keys.
        if (!HasAnyChannel(track))
        {
            error = "no keys";
            return null;
        }

        switch (property)
        {
            case "localPosition":
                return new PositionTrack(target, track);
            case "localScale":
                return new ScaleTrack(target, track);
            case "localEulerAngles":
                return new EulerTrack(target, track);
            case "localRotation":
                // Rotation channels cannot be left to the object as position axes can, because
                // replacing only some parts of a quaternion gives an unrelated rotation.
                if (track.x is not { Length: > 0 } || track.y is not { Length: > 0 } || track.z is not { Length: > 0 } || track.w is not { Length: > 0 })
                {
                    error = "localRotation needs all four quaternion channels x, y, z, w (use localEulerAngles for angles)";
                    return null;
                }

                return new QuaternionTrack(target, track.x, track.y, track.z, track.w);
            case "active":
                if (track.x is not { Length: > 0 })
                {
                    error = "the active flag is read from channel x";
                    return null;
                }

                return new ActiveTrack(target.GameObject, track.x);
        }

        // The first dot splits here, so "MeshRenderer.material._Color" gives "MeshRenderer" and
        // "material._Color". A missing, leading or trailing dot leaves one side without a name and
        // is refused.
        var dot = property.IndexOf('.');
        if (dot <= 0 || dot == property.Length - 1)
        {
            error = $"unknown property '{property}'";
            return null;
        }

        var typeName = property[..dot];
        var memberName = property[(dot + 1)..];
        var component = FindComponent(target.GameObject, typeName);
        if (component is null)
        {
            error = $"'{target.GameObject.Name}' has no {typeName}";
            return null;
        }

        if (component is IAnimatedProperties adapter)
        {
            // A negative id is not an error: the search goes on with the component's ordinary
            // fields and properties.
            var id = adapter.FindAnimatedProperty(memberName);
            if (id >= 0)
            {
                return new AdapterTrack(component, adapter, id, track);
            }
        }

        var accessor = Accessors.GetOrAdd((component.GetType(), memberName), static key => BuildAccessor(key.Item1, key.Item2));
        if (accessor is null)
        {
            error = $"{typeName} has no animatable field or property '{memberName}'";
            return null;
        }

        return new MemberTrack(component, accessor.Get, accessor.Set, accessor.Step, track);
    }

    /// <summary>The first component whose class, or a base class below <see cref="Component"/>, has the short name.</summary>
    public static Component? FindComponent(GameObject obj, string typeName)
    {
        foreach (var component in obj.Components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            // The first component that matches by its own or a base class name is final. If it
            // lacks the member, Bind reports an error and does not try a second component of that
            // class.
            for (var type = component.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
            {
                if (type.Name == typeName)
                {
                    return component;
                }
            }
        }

        return null;
    }

    private static bool HasAnyChannel(ClipTrack track) =>
        track.x is { Length: > 0 } || track.y is { Length: > 0 } || track.z is { Length: > 0 } || track.w is { Length: > 0 };

    /// <summary>
    /// Builds one getter and one setter as expression trees and compiles them, so writing a frame
    /// needs no reflection. Returns null for a member that is missing or has an unsupported type,
    /// and GetOrAdd caches that answer too.
    /// </summary>
    private static Accessor? BuildAccessor(Type componentType, string memberName)
    {
        var member = FindMember(componentType, memberName, out var valueType);
        if (member is null || valueType is null)
        {
            return null;
        }

        var c = Expression.Parameter(typeof(Component), "c");
        var v = Expression.Parameter(typeof(Vector4), "v");
        // The delegates take a plain Component, so the cast to the concrete class is part of the
        // compiled code. It holds because the cache key is that same class.
        var access = Expression.MakeMemberAccess(Expression.Convert(c, componentType), member);
        var vx = Expression.Field(v, nameof(Vector4.X));
        var ctor = typeof(Vector4).GetConstructor([typeof(float), typeof(float), typeof(float), typeof(float)])!;
        var zero = Expression.Constant(0f);

        Expression get;
        Expression set;
        var step = false;
        if (valueType == typeof(bool))
        {
            step = true;
            // A bool reads as 1 or 0 in X and is written as true from 0.5 up, the same limit
            // ActiveTrack uses.
            get = Expression.New(ctor, Expression.Condition(access, Expression.Constant(1f), zero), zero, zero, zero);
            set = Expression.Assign(access, Expression.GreaterThanOrEqual(vx, Expression.Constant(0.5f)));
        }
        else if (IsScalar(valueType))
        {
            get = Expression.New(ctor, ToFloat(access), zero, zero, zero);
            set = Expression.Assign(access, FromFloat(vx, valueType));
        }
        else if (valueType.IsValueType && TryChannels(valueType, out var channels))
        {
            // A struct read from a property is a copy, and writing to a channel of that copy would
            // be lost. The setter therefore loads the whole value into tmp, changes its channels
            // and stores it back, which also keeps struct fields that are not channels.
            var tmp = Expression.Variable(valueType, "tmp");
            var args = new Expression[4];
            var writes = new List<Expression> { Expression.Assign(tmp, access) };
            string[] vectorFields = [nameof(Vector4.X), nameof(Vector4.Y), nameof(Vector4.Z), nameof(Vector4.W)];
            for (var i = 0; i < 4; i++)
            {
                if (i < channels.Count)
                {
                    var channel = Expression.MakeMemberAccess(tmp, channels[i]);
                    args[i] = ToFloat(channel);
                    writes.Add(Expression.Assign(channel, FromFloat(Expression.Field(v, vectorFields[i]), TypeOf(channels[i]))));
                }
                else
                {
                    // Slots past the type's channels read as 0; a two-channel vector comes back as
                    // (x, y, 0, 0).
                    args[i] = zero;
                }
            }

            get = Expression.Block([tmp], Expression.Assign(tmp, access), Expression.New(ctor, args));
            writes.Add(Expression.Assign(access, tmp));
            set = Expression.Block(typeof(void), [tmp], writes);
        }
        else
        {
            return null;
        }

        try
        {
            return new Accessor(
                Expression.Lambda<Func<Component, Vector4>>(get, c).Compile(),
                Expression.Lambda<Action<Component, Vector4>>(set, c, v).Compile(),
                step);
        }
        catch (ArgumentException)
        {
            // Read-only channel fields and the like: not animatable.
            return null;
        }
    }

    private static MemberInfo? FindMember(Type type, string name, out Type? valueType)
    {
        // The exact spelling is tried through the whole class chain before case is ignored. For
        // "speed", a base class field "speed" therefore wins over a derived class's "Speed".
        foreach (var comparison in (StringComparison[])[StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase])
        {
            // Unlike the class name searches, this goes on through Component, so members declared
            // there can be animated as well.
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var field in t.GetFields(Instance))
                {
                    // Read-only fields and constants are passed over rather than ending the
                    // search, so a writable member of that name further on can still be found.
                    if (string.Equals(field.Name, name, comparison) && !field.IsInitOnly && !field.IsLiteral)
                    {
                        valueType = field.FieldType;
                        return field;
                    }
                }

                foreach (var property in t.GetProperties(Instance))
                {
                    if (string.Equals(property.Name, name, comparison) && property.CanRead && property.CanWrite &&
                        property.GetIndexParameters().Length == 0)
                    {
                        valueType = property.PropertyType;
                        return property;
                    }
                }
            }
        }

        valueType = null;
        return null;
    }

    /// <summary>
    /// Finds which naming style a struct uses and lists its channels in slot order. Only public
    /// members count here, although the member holding the struct may be private.
    /// </summary>
    private static bool TryChannels(Type type, out List<MemberInfo> channels)
    {
        foreach (var names in ChannelNames)
        {
            channels = new List<MemberInfo>();
            foreach (var name in names)
            {
                MemberInfo? found = type.GetField(name, BindingFlags.Instance | BindingFlags.Public);
                if (found is FieldInfo { IsInitOnly: true })
                {
                    found = null;
                }

                found ??= type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public) is { CanRead: true, CanWrite: true } p ? p : null;
                // A gap ends the row, so channels are an unbroken run from the first name: r, g, b
                // without a gives three, while x and z without y gives only one.
                if (found is null || !IsChannelType(TypeOf(found)))
                {
                    break;
                }

                channels.Add(found);
            }

            // One channel is not enough to call the type a vector or colour, so the next naming
            // style is tried.
            if (channels.Count >= 2)
            {
                return true;
            }
        }

        channels = new List<MemberInfo>();
        return false;
    }

    private static Type TypeOf(MemberInfo member) => member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;

    private static bool IsScalar(Type type) => type == typeof(float) || type == typeof(double) || type == typeof(int);

    /// <summary>
    /// Differs from IsScalar on purpose of range: int is accepted only as a whole member, byte only
    /// as a channel, where 0 to 1 stands for 0 to 255.
    /// </summary>
    private static bool IsChannelType(Type type) => type == typeof(float) || type == typeof(double) || type == typeof(byte);

    private static Expression ToFloat(Expression value)
    {
        if (value.Type == typeof(byte))
        {
            // Matches the scaling in FromFloat, so a byte channel without keys survives being read
            // and written back: 128 reads as about 0.502 and returns as 128.
            return Expression.Divide(Expression.Convert(value, typeof(float)), Expression.Constant(255f));
        }

        return value.Type == typeof(float) ? value : Expression.Convert(value, typeof(float));
    }

    private static Expression FromFloat(Expression value, Type type)
    {
        if (type == typeof(float))
        {
            return value;
        }

        if (type == typeof(double))
        {
            return Expression.Convert(value, typeof(double));
        }

        // MathF.Round sends halves to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
        // Without rounding, the conversion to int would cut 2.9 down to 2.
        var round = typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float)])!;
        if (type == typeof(int))
        {
            return Expression.Convert(Expression.Call(round, value), typeof(int));
        }

        // Colour bytes: 0..1 scaled to 0..255, clamped so an overshooting ease cannot wrap around.
        var clamp = typeof(Math).GetMethod(nameof(Math.Clamp), [typeof(float), typeof(float), typeof(float)])!;
        // Callers pass only scalar or channel types, so byte is the one type left at this point. A
        // value of 1.2 scales to 306 and is clamped to 255.
        var scaled = Expression.Call(round, Expression.Multiply(value, Expression.Constant(255f)));
        return Expression.Convert(Expression.Call(clamp, scaled, Expression.Constant(0f), Expression.Constant(255f)), typeof(byte));
    }
}
