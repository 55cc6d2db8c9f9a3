using System.Reflection;

namespace RibbonRoll.Engine.Content;

/// <summary>
/// The component and asset types content files may name, by short class name. Built once from the
/// assemblies given (the engine's own is always included): every non-abstract, non-generic subclass of
/// <see cref="Component"/> or <see cref="Asset"/> with a parameterless constructor. Two types with one short
/// name are both kept out and reported as ambiguous when a file names them. Immutable after construction.
/// </summary>
public sealed class ContentTypes
{
    private readonly Dictionary<string, Type> _components = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _ambiguous = new(StringComparer.Ordinal);

    public ContentTypes(IEnumerable<Assembly> assemblies)
    {
        var seen = new HashSet<Assembly> { typeof(Component).Assembly };
        foreach (var assembly in assemblies)
        {
            seen.Add(assembly);
        }

        var byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in seen)
        {
            foreach (var type in LoadableTypes(assembly))
            {
                // The base-type test first: it is cheap, and most types fail it, so the constructor lookup
                // (the costly part of the scan at start-up) runs only for the few candidates.
                if (!typeof(Component).IsAssignableFrom(type) && !typeof(Asset).IsAssignableFrom(type))
                {
                    continue;
                }

                if (type.IsAbstract || type.ContainsGenericParameters || type.GetConstructor(Type.EmptyTypes) is null)
                {
                    continue;
                }

                if (!byName.TryGetValue(type.Name, out var list))
                {
                    byName[type.Name] = list = new List<Type>();
                }

                list.Add(type);
            }
        }

        foreach (var (name, types) in byName)
        {
            if (types.Count > 1)
            {
                types.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
                _ambiguous[name] = types;
            }
            else if (typeof(Component).IsAssignableFrom(types[0]))
            {
                _components[name] = types[0];
            }
            else
            {
                _assets[name] = types[0];
            }
        }
    }

    /// <summary>Component types by short name, ambiguous names left out.</summary>
    public IReadOnlyDictionary<string, Type> Components => _components;

    /// <summary>Asset types by short name, ambiguous names left out.</summary>
    public IReadOnlyDictionary<string, Type> Assets => _assets;

    /// <summary>Short names that several registered types share, with those types.</summary>
    public IReadOnlyDictionary<string, List<Type>> Ambiguous => _ambiguous;

    /// <summary>Describes why <paramref name="name"/> names no single type, with a close name when there is one.</summary>
    internal string Explain(string name, bool asset)
    {
        if (_ambiguous.TryGetValue(name, out var types))
        {
            return $"'{name}' is ambiguous: {string.Join(", ", types.Select(t => t.FullName))}";
        }

        var known = asset ? _assets.Keys : _components.Keys;
        var suggestion = Names.Closest(name, known);
        return $"unknown {(asset ? "asset type" : "component")} '{name}'" + (suggestion is null ? "" : $" (did you mean '{suggestion}'?)");
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }
}
