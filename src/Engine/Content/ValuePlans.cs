using System.Collections;

namespace RibbonRoll.Engine.Content;

/// <summary>
/// A checked setting value. <see cref="Build"/> makes the value for one instantiation, so lists and nested
/// objects are never shared between two clones of a template, while assets are.
/// </summary>
internal abstract class ValuePlan
{
    public abstract object? Build(BuildContext context);

    /// <summary>This plan for a copy of a planned template, its references moved to the copy's objects.</summary>
    public virtual ValuePlan Copy(PlanCopy copy) => this;
}

/// <summary>Numbers, texts, enums, vectors, colours (boxed copies are values) and shared assets.</summary>
internal sealed class ConstantPlan(object? value) : ValuePlan
{
    public object? Value { get; } = value;

    public override object? Build(BuildContext context) => Value;
}

internal sealed class ArrayPlan(Type elementType, ValuePlan[] items) : ValuePlan
{
    public override ValuePlan Copy(PlanCopy copy) => new ArrayPlan(elementType, copy.Values(items));

    public override object? Build(BuildContext context)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (var i = 0; i < items.Length; i++)
        {
            array.SetValue(items[i].Build(context), i);
        }

        return array;
    }
}

internal sealed class ListPlan(Type listType, ValuePlan[] items) : ValuePlan
{
    public override ValuePlan Copy(PlanCopy copy) => new ListPlan(listType, copy.Values(items));

    public override object? Build(BuildContext context)
    {
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items)
        {
            list.Add(item.Build(context));
        }

        return list;
    }
}

/// <summary>A nested struct or class: a fresh instance (its initialisers run) with the given fields set.</summary>
internal sealed class PlainPlan(Type type, SettingPlan[] fields) : ValuePlan
{
    public override ValuePlan Copy(PlanCopy copy) => new PlainPlan(type, Array.ConvertAll(fields, copy.Setting));

    public override object? Build(BuildContext context)
    {
        var instance = Activator.CreateInstance(type)!;
        foreach (var setting in fields)
        {
            setting.Field.SetValue(instance, setting.Value.Build(context));
        }

        return instance;
    }
}

internal sealed class RefPlan(RefRequest request) : ValuePlan
{
    public override object? Build(BuildContext context) => context.Resolve(request);

    public override ValuePlan Copy(PlanCopy copy) => new RefPlan(copy.Request(request));
}

/// <summary><paramref name="PassesBool"/>: the binding hands its bool to calls without an argument (see <see cref="PassesBoolAttribute"/>).</summary>
internal sealed record CallPlan(RefRequest Target, string Method, string? Argument, string MethodPath, bool PassesBool = false);

internal sealed class EventBindingPlan(CallPlan[] calls) : ValuePlan
{
    public override ValuePlan Copy(PlanCopy copy) => new EventBindingPlan(Array.ConvertAll(calls, c => c with { Target = copy.Request(c.Target) }));

    public override object? Build(BuildContext context)
    {
        var binding = new EventBinding();
        foreach (var call in calls)
        {
            binding.calls.Add(new EventCall
            {
                target = (GameObject?)context.Resolve(call.Target),
                method = call.Method,
                argument = call.Argument,
            });
        }

        return binding;
    }
}

/// <summary>The objects and components made by one instantiation, for resolving references.</summary>
internal sealed class BuildContext
{
    public readonly Dictionary<NodePlan, GameObject> Objects = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<ComponentPlan, Component> Components = new(ReferenceEqualityComparer.Instance);

    public object? Resolve(RefRequest request)
    {
        if (request.Node is null || !Objects.TryGetValue(request.Node, out var obj))
        {
            return null;
        }

        if (request.TargetType == typeof(GameObject))
        {
            return obj;
        }

        if (request.TargetType == typeof(Transform))
        {
            return obj.Transform;
        }

        return request.Component is not null && Components.TryGetValue(request.Component, out var component) ? component : null;
    }
}
