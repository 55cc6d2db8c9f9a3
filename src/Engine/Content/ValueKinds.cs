using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace RibbonRoll.Engine.Content;

/// <summary>How a field's type is written in content.</summary>
internal enum ValueKind
{
    Unsupported,
    Bool,
    Integer,
    Float,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Colour,
    Asset,
    ObjectRef,
    TransformRef,
    ComponentRef,
    EventBinding,
    Array,
    List,
    Nullable,
    Plain,
}

/// <summary>
/// Classifies field types. A colour is any struct named Color or Colour whose four fields are r, g, b, a
/// (any case) of float or byte, so a rendering colour type works without the loader knowing it. A plain
/// value is a struct, or a class with a parameterless constructor, outside the System namespaces, that has
/// at least one setting. Thread-safe; results are cached.
/// </summary>
internal static class ValueKinds
{
    private static readonly ConcurrentDictionary<Type, ValueKind> Cache = new();

    [ThreadStatic]
    private static HashSet<Type>? _inProgress;

    public static ValueKind Of(Type type)
    {
        if (Cache.TryGetValue(type, out var kind))
        {
            return kind;
        }

        _inProgress ??= new HashSet<Type>();
        if (!_inProgress.Add(type))
        {
            // A plain type that contains itself (a tree of keyframes); assume it is plain while it is being judged.
            return ValueKind.Plain;
        }

        try
        {
            kind = Classify(type);
        }
        finally
        {
            _inProgress.Remove(type);
        }

        Cache[type] = kind;
        return kind;
    }

    /// <summary>The element type of an array, list or nullable; the type itself otherwise.</summary>
    public static Type Inner(Type type) =>
        type.IsArray ? type.GetElementType()! :
        type.IsGenericType ? type.GetGenericArguments()[0] : type;

    public static bool IsInteger(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) ||
        type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte);

    /// <summary>The colour type's four fields in r, g, b, a order.</summary>
    public static FieldInfo[] ColourFields(Type type)
    {
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public);
        var order = new[] { "r", "g", "b", "a" };
        var result = new FieldInfo[4];
        for (var i = 0; i < 4; i++)
        {
            result[i] = Array.Find(fields, f => string.Equals(f.Name, order[i], StringComparison.OrdinalIgnoreCase))!;
        }

        return result;
    }

    private static ValueKind Classify(Type type)
    {
        if (type == typeof(bool)) return ValueKind.Bool;
        if (IsInteger(type)) return ValueKind.Integer;
        if (type == typeof(float) || type == typeof(double)) return ValueKind.Float;
        if (type == typeof(string)) return ValueKind.String;
        if (type.IsEnum) return ValueKind.Enum;
        if (type == typeof(Vector2)) return ValueKind.Vector2;
        if (type == typeof(Vector3)) return ValueKind.Vector3;
        if (type == typeof(Vector4)) return ValueKind.Vector4;
        if (type == typeof(Quaternion)) return ValueKind.Quaternion;
        if (IsColour(type)) return ValueKind.Colour;
        if (typeof(Asset).IsAssignableFrom(type)) return ValueKind.Asset;
        if (type == typeof(GameObject)) return ValueKind.ObjectRef;
        if (type == typeof(Transform)) return ValueKind.TransformRef;
        if (typeof(Component).IsAssignableFrom(type)) return ValueKind.ComponentRef;
        if (type == typeof(EventBinding)) return ValueKind.EventBinding;
        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 && Of(type.GetElementType()!) != ValueKind.Unsupported ? ValueKind.Array : ValueKind.Unsupported;
        }

        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(List<>))
            {
                return Of(Inner(type)) != ValueKind.Unsupported ? ValueKind.List : ValueKind.Unsupported;
            }

            if (definition == typeof(Nullable<>))
            {
                return Of(Inner(type)) != ValueKind.Unsupported ? ValueKind.Nullable : ValueKind.Unsupported;
            }

            return ValueKind.Unsupported;
        }

        return IsPlainCandidate(type) && SettingFields.Of(type).Count > 0 ? ValueKind.Plain : ValueKind.Unsupported;
    }

    private static bool IsColour(Type type)
    {
        if (!type.IsValueType || type.IsPrimitive || type.Name is not ("Color" or "Colour"))
        {
            return false;
        }

        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public);
        if (fields.Length != 4)
        {
            return false;
        }

        var element = fields[0].FieldType;
        return (element == typeof(float) || element == typeof(byte)) &&
               fields.All(f => f.FieldType == element && f.Name.Length == 1 && "rgbaRGBA".Contains(f.Name[0])) &&
               fields.Select(f => char.ToLowerInvariant(f.Name[0])).Distinct().Count() == 4;
    }

    private static bool IsPlainCandidate(Type type)
    {
        if (type.IsPrimitive || type.IsPointer || type.IsInterface || type.IsAbstract || type.ContainsGenericParameters ||
            typeof(Delegate).IsAssignableFrom(type) || type.IsByRefLike)
        {
            return false;
        }

        var ns = type.Namespace ?? "";
        if (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))
        {
            return false;
        }

        return type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null;
    }
}
