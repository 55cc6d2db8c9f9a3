using System.Numerics;
using System.Reflection;

namespace RibbonRoll.Engine.Content;

/// <summary>A checked scene object, ready to be created: its own values, components and children.</summary>
internal sealed class NodePlan
{
    public string Name = "Object";
    public string Tag = "Untagged";
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public readonly List<ComponentPlan> Components = new();
    public readonly List<NodePlan> Children = new();

    /// <summary>
    /// A component entry of this object was rejected. Lookups of components on it then stay quiet: the
    /// rejected entry is already reported, and "has no X" errors after it would only repeat the cause.
    /// </summary>
    public bool LostComponents;

    /// <summary>The children called <paramref name="name"/> (references must find exactly one).</summary>
    public IEnumerable<NodePlan> ChildrenNamed(string name) => Children.Where(c => c.Name == name);
}

/// <summary>A component to add, with the settings a file gave; every other field keeps its initialiser's value.</summary>
internal sealed class ComponentPlan(Type type)
{
    public Type Type { get; } = type;

    public bool Enabled = true;

    public readonly List<SettingPlan> Settings = new();

    /// <summary>Where the component entry was written, for problems found once the plan is complete.</summary>
    public string File = "";

    public string JsonPath = JsonPathText.Root;

    /// <summary>Where each set field's value was written: the override's file and path for an overridden one.</summary>
    public readonly Dictionary<FieldInfo, (string File, string JsonPath)> Origins = new();

    /// <summary>Sets or replaces (for overrides) the value of one field, written at <paramref name="file"/>/<paramref name="at"/>.</summary>
    public void Set(SettingPlan setting, string file, string at)
    {
        Origins[setting.Field] = (file, at);
        var index = Settings.FindIndex(s => s.Field == setting.Field);
        if (index >= 0)
        {
            Settings[index] = setting;
        }
        else
        {
            Settings.Add(setting);
        }
    }
}

internal sealed record SettingPlan(FieldInfo Field, ValuePlan Value);

/// <summary>
/// Where reference paths of one file are looked up: the roots of a scene, or the root of one template
/// instance (a path there names descendants of the root, "." the root itself).
/// </summary>
internal sealed class RefScope(string file, List<NodePlan> roots, bool isTemplate)
{
    public string File { get; } = file;

    public List<NodePlan> Roots { get; } = roots;

    public bool IsTemplate { get; } = isTemplate;

    public readonly List<RefRequest> Pending = new();

    /// <summary>Bound event calls, checked against their target's components once references are resolved.</summary>
    public readonly List<CallPlan> Calls = new();
}

/// <summary>A reference written in a file, resolved once its scope is complete.</summary>
internal sealed class RefRequest(string file, string jsonPath, string path, string? componentName, Type targetType)
{
    public string File { get; } = file;
    public string JsonPath { get; } = jsonPath;
    public string Path { get; } = path;
    public string? ComponentName { get; } = componentName;

    /// <summary><see cref="GameObject"/>, <see cref="Transform"/> or a component type.</summary>
    public Type TargetType { get; } = targetType;

    public NodePlan? Node;
    public ComponentPlan? Component;
}
