using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using RibbonRoll.Engine.Content;

namespace RibbonRoll.Engine;

/// <summary>
/// Deep copy of a scene object's subtree. A clone is what the loader would build from the template's current
/// values: its settings (<see cref="SettingFields.IsSetting"/>, the same rule content and the schema follow) are
/// copied, runtime fields start as in a new component, and the creation hooks run once the whole copy exists.
/// Field lists are gathered once per component type; cloning is meant for load time and object pools, not for
/// every frame.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, (FieldInfo Field, bool IsSetting)[]> Fields = new();

    public static GameObject Clone(World world, GameObject template, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CloneObjects(world, template, parent, map);
        foreach (var (source, copy) in map)
        {
            if (source is Component && copy is Component component)
            {
                CopyFields(component, map);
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

    /// <summary>
    /// Settings keep the template's values, with references into the template aimed at the clone and lists and
    /// arrays copied; runtime state takes the values of a newly made component of the same type.
    /// </summary>
    private static void CopyFields(Component component, Dictionary<object, object> map)
    {
        Component? fresh = null;
        foreach (var (field, isSetting) in FieldsOf(component.GetType()))
        {
            if (!isSetting)
            {
                // The template's caches, handles and progress belong to the template; a clone starts from scratch,
                // as a component the loader builds does.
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
            else if (value is Array array)
            {
                // Arrays and lists are never shared between a template and its clones.
                var copy = (Array)array.Clone();
                if (IsReferenceElement(array.GetType().GetElementType()))
                {
                    for (var i = 0; i < copy.Length; i++)
                    {
                        var item = copy.GetValue(i);
                        if (item is not null && map.TryGetValue(item, out var mapped))
                        {
                            copy.SetValue(mapped, i);
                        }
                    }
                }

                field.SetValue(component, copy);
            }
            else if (value is IList list && value.GetType().IsGenericType &&
                     value.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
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

    private static (FieldInfo Field, bool IsSetting)[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var result = new List<(FieldInfo, bool)>();
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                result.Add((field, SettingFields.IsSetting(field)));
            }
        }

        return result.ToArray();
    });
}
