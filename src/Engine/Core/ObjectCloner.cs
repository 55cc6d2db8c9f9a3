using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace RibbonRoll.Engine;

/// <summary>
/// Deep copy of a scene object's subtree. Field lists are gathered once per component type; cloning is meant
/// for load time and object pools, not for every frame.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static GameObject Clone(World world, GameObject template, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CloneObjects(world, template, parent, map);
        foreach (var (source, copy) in map)
        {
            if (source is Component && copy is Component component)
            {
                RemapFields(component, map);
            }
        }

        foreach (var (source, copy) in map)
        {
            if (source is GameObject sourceObject && copy is GameObject copyObject)
            {
                foreach (var component in sourceObject.Components)
                {
                    if (!component.DestroyQueued && !component.IsDestroyed)
                    {
                        world.AddComponent(copyObject, (Component)map[component]);
                    }
                }
            }
        }

        return root;
    }

    private static GameObject CloneObjects(World world, GameObject source, Transform? parent, Dictionary<object, object> map)
    {
        var copy = world.CreateObject(source.Name, parent);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var component in source.Components)
        {
            var clone = component.CloneRaw();
            clone.Detach();
            clone.Awoken = false;
            clone.Started = false;
            clone.Live = false;
            clone.PendingStart = false;
            clone.DestroyQueued = false;
            clone.IsDestroyed = false;
            map[component] = clone;
        }

        foreach (var child in source.Transform.Children)
        {
            if (!child.GameObject.IsDestroyed)
            {
                CloneObjects(world, child.GameObject, copy.Transform, map);
            }
        }

        return copy;
    }

    private static void RemapFields(Component component, Dictionary<object, object> map)
    {
        Component? fresh = null;
        foreach (var field in FieldsOf(component.GetType()))
        {
            if (field.IsDefined(typeof(NonSerializedAttribute), inherit: false))
            {
                // Engine bookkeeping (a body in the physics world, a pending impulse) belongs to the original;
                // the clone starts with what a new component has.
                fresh ??= (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
                field.SetValue(component, field.GetValue(fresh));
                continue;
            }

            var value = field.GetValue(component);
            if (value is null)
            {
                continue;
            }

            if (value is EventBinding binding)
            {
                // Bound calls that aim inside the template must aim inside the clone.
                var copy = new EventBinding();
                foreach (var call in binding.calls)
                {
                    var target = call.target is not null && map.TryGetValue(call.target, out var mapped) ? (GameObject)mapped : call.target;
                    copy.calls.Add(new EventCall { target = target, method = call.method, argument = call.argument });
                }

                field.SetValue(component, copy);
            }
            else if (value is Component or GameObject or Transform)
            {
                if (map.TryGetValue(value, out var mapped))
                {
                    field.SetValue(component, mapped);
                }
            }
            else if (value is Array array && IsReferenceElement(array.GetType().GetElementType()))
            {
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    var item = copy.GetValue(i);
                    if (item is not null && map.TryGetValue(item, out var mapped))
                    {
                        copy.SetValue(mapped, i);
                    }
                }

                field.SetValue(component, copy);
            }
            else if (value is IList list && value.GetType().IsGenericType &&
                     value.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                // Lists are never shared between a template and its clones.
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                {
                    copy.Add(item is not null && map.TryGetValue(item, out var mapped) ? mapped : item);
                }

                field.SetValue(component, copy);
            }
        }
    }

    private static bool IsReferenceElement(Type? type) =>
        type is not null && (typeof(Component).IsAssignableFrom(type) || type == typeof(GameObject) || type == typeof(Transform) || type == typeof(object));

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            result.AddRange(current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        }

        return result.ToArray();
    });
}
