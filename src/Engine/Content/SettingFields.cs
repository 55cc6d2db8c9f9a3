using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace RibbonRoll.Engine.Content;

/// <summary>
/// The one rule that tells settings from runtime state, shared by the content loader, the schema generator and
/// the object cloner (<see cref="IsSetting"/>). A setting is an instance field that is not readonly, not a
/// compiler-made backing field, of a kind <see cref="ValueKinds"/> supports, and either marked
/// <see cref="SettingAttribute"/> or public (and not <see cref="NonSerializedAttribute"/>) in an assembly that declares
/// <see cref="PublicFieldsAreSettingsAttribute"/> (the engine's own convention). Every other field is runtime state: content cannot set it, the schema does not
/// offer it, and a clone starts it as a new instance does. A derived field hides a base field of the same name.
/// Lists are computed once per type; thread-safe.
/// </summary>
public static class SettingFields
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, FieldInfo>> Cache = new();
    private static readonly ConcurrentDictionary<Assembly, bool> PublicConvention = new();

    /// <summary>The settings of a component, asset or nested value type by field name.</summary>
    public static IReadOnlyDictionary<string, FieldInfo> Of(Type type) => Cache.GetOrAdd(type, Collect);

    /// <summary>Whether <paramref name="field"/> is authored data rather than runtime state.</summary>
    public static bool IsSetting(FieldInfo field) =>
        IsDeclaredSetting(field) && !field.IsStatic && !field.IsInitOnly && !field.IsLiteral && !IsGenerated(field) &&
        ValueKinds.Of(field.FieldType) != ValueKind.Unsupported;

    /// <summary>Why <paramref name="name"/> is not a setting of <paramref name="type"/>, with a close name when there is one.</summary>
    internal static string Explain(Type type, string name)
    {
        var field = FindAny(type, name);
        if (field is not null)
        {
            if (!IsDeclaredSetting(field))
            {
                return $"{type.Name}.{name} is runtime state, not a setting";
            }

            if (field.IsInitOnly)
            {
                return $"{type.Name}.{name} is readonly and cannot be set from content";
            }

            return $"{type.Name}.{name} has type {field.FieldType.Name}, which content cannot set";
        }

        var suggestion = Names.Closest(name, Of(type).Keys);
        return $"{type.Name} has no setting '{name}'" + (suggestion is null ? "" : $" (did you mean '{suggestion}'?)");
    }

    private static bool IsDeclaredSetting(FieldInfo field) =>
        field.IsDefined(typeof(SettingAttribute), inherit: false) ||
        (field.IsPublic && !field.IsDefined(typeof(NonSerializedAttribute), inherit: false) && HasPublicConvention(field.DeclaringType!.Assembly));

    private static bool HasPublicConvention(Assembly assembly) =>
        PublicConvention.GetOrAdd(assembly, static a => a.IsDefined(typeof(PublicFieldsAreSettingsAttribute), inherit: false));

    private static IReadOnlyDictionary<string, FieldInfo> Collect(Type type)
    {
        var result = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        var hidden = new HashSet<string>(StringComparer.Ordinal);
        foreach (var field in Walk(type))
        {
            // The nearest declaration of a name wins, setting or not: a runtime field hides a base setting.
            if (hidden.Add(field.Name) && IsSetting(field))
            {
                result[field.Name] = field;
            }
        }

        return result;
    }

    private static FieldInfo? FindAny(Type type, string name)
    {
        foreach (var field in Walk(type))
        {
            if (field.Name == name)
            {
                return field;
            }
        }

        return null;
    }

    private static IEnumerable<FieldInfo> Walk(Type type)
    {
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Asset) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                yield return field;
            }
        }
    }

    private static bool IsGenerated(FieldInfo field) =>
        field.Name.Contains('<') || field.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false);
}
