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

/// <summary>
/// Copies a planned template tree for one more instance: every object and component is new (so overrides and
/// creation touch only this instance) and references inside the tree point to the copy. Values without
/// references are shared, as <see cref="ValuePlan.Build"/> makes fresh lists and objects anyway.
/// </summary>
internal sealed class PlanCopy
{
    private readonly Dictionary<NodePlan, NodePlan> _nodes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ComponentPlan, ComponentPlan> _components = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RefRequest, RefRequest> _requests = new(ReferenceEqualityComparer.Instance);

    public static NodePlan Of(NodePlan root)
    {
        var copy = new PlanCopy();
        var result = copy.Tree(root);
        copy.Settings(root);
        return result;
    }

    public ValuePlan[] Values(ValuePlan[] items) => Array.ConvertAll(items, v => v.Copy(this));

    public SettingPlan Setting(SettingPlan setting) => setting with { Value = setting.Value.Copy(this) };

    /// <summary>The copy's request; one outside the tree (never made by template planning) is kept as it is.</summary>
    public RefRequest Request(RefRequest request)
    {
        if (!_requests.TryGetValue(request, out var copied))
        {
            copied = new RefRequest(request.File, request.JsonPath, request.Path, request.ComponentName, request.TargetType)
            {
                Node = request.Node is { } node ? _nodes.GetValueOrDefault(node, node) : null,
                Component = request.Component is { } component ? _components.GetValueOrDefault(component, component) : null,
            };
            _requests[request] = copied;
        }

        return copied;
    }

    private NodePlan Tree(NodePlan node)
    {
        var copy = new NodePlan
        {
            Name = node.Name,
            Tag = node.Tag,
            Layer = node.Layer,
            Active = node.Active,
            Position = node.Position,
            Rotation = node.Rotation,
            Scale = node.Scale,
            LostComponents = node.LostComponents,
        };
        _nodes[node] = copy;
        foreach (var component in node.Components)
        {
            var c = new ComponentPlan(component.Type) { Enabled = component.Enabled, File = component.File, JsonPath = component.JsonPath };
            foreach (var (field, origin) in component.Origins)
            {
                c.Origins[field] = origin;
            }

            _components[component] = c;
            copy.Components.Add(c);
        }

        foreach (var child in node.Children)
        {
            copy.Children.Add(Tree(child));
        }

        return copy;
    }

    /// <summary>Settings are copied once every object exists, so a reference to a later sibling finds its copy.</summary>
    private void Settings(NodePlan node)
    {
        foreach (var component in node.Components)
        {
            _components[component].Settings.AddRange(component.Settings.Select(Setting));
        }

        foreach (var child in node.Children)
        {
            Settings(child);
        }
    }
}

