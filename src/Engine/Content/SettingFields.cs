using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace RibbonRoll.Engine.Content;

/// <summary>
/// The fields content may set on a component, asset or nested value, by code name. A setting is an
/// instance field that is not readonly, not a compiler-made backing field, of a kind <see cref="ValueKinds"/>
/// supports, and either public, or non-public and declared by a game type (any assembly but the engine's).
/// Engine types keep their settings public, so their private fields (caches, layout state) stay out of reach.
/// A derived field hides a base field of the same name. Lists are computed once per type; thread-safe.
/// </summary>
internal static class SettingFields
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, FieldInfo>> Cache = new();
    private static readonly Assembly EngineAssembly = typeof(Component).Assembly;

    public static IReadOnlyDictionary<string, FieldInfo> Of(Type type) => Cache.GetOrAdd(type, Collect);

    /// <summary>Why <paramref name="name"/> is not a setting of <paramref name="type"/>, with a close name when there is one.</summary>
    public static string Explain(Type type, string name)
    {
        var field = FindAny(type, name);
        if (field is not null)
        {
            if (field.IsInitOnly)
            {
                return $"{type.Name}.{name} is readonly and cannot be set from content";
            }

            if (ValueKinds.Of(field.FieldType) == ValueKind.Unsupported)
            {
                return $"{type.Name}.{name} has type {field.FieldType.Name}, which content cannot set";
            }

            return $"{type.Name}.{name} belongs to the engine and cannot be set from content";
        }

        var suggestion = Names.Closest(name, Of(type).Keys);
        return $"{type.Name} has no setting '{name}'" + (suggestion is null ? "" : $" (did you mean '{suggestion}'?)");
    }

    private static IReadOnlyDictionary<string, FieldInfo> Collect(Type type)
    {
        var result = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var (owner, field) in Walk(type))
        {
            if (result.ContainsKey(field.Name) || field.IsInitOnly || field.IsLiteral || IsGenerated(field))
            {
                continue;
            }

            if (!field.IsPublic && owner.Assembly == EngineAssembly)
            {
                continue;
            }

            if (ValueKinds.Of(field.FieldType) != ValueKind.Unsupported)
            {
                result[field.Name] = field;
            }
        }

        return result;
    }

    private static FieldInfo? FindAny(Type type, string name)
    {
        foreach (var (_, field) in Walk(type))
        {
            if (field.Name == name)
            {
                return field;
            }
        }

        return null;
    }

    private static IEnumerable<(Type Owner, FieldInfo Field)> Walk(Type type)
    {
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Asset) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                yield return (t, field);
            }
        }
    }

    private static bool IsGenerated(FieldInfo field) =>
        field.Name.Contains('<') || field.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false);
}
