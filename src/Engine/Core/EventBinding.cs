using System.Reflection;

namespace RibbonRoll.Engine;

/// <summary>
/// Operations bound in authored data, such as a button's click calling <c>LevelInfo.Restart</c> on an object.
/// Each call names a target object, a component type by its short name and a public operation of it with no
/// parameter or one boolean, integer, float or text argument. Calls are resolved by name once, on first use,
/// and cached; a call that does not resolve logs one error and is skipped from then on.
/// </summary>
public sealed class EventBinding
{
    public List<EventCall> calls = new();

    public int Count => calls.Count;

    public void Invoke()
    {
        foreach (var call in calls)
        {
            call.Invoke();
        }
    }
}

/// <summary>
/// Marks an <see cref="EventBinding"/> setting whose owner hands its bool value to calls written without an
/// argument (a toggle's value-changed calls), so the loader accepts an operation taking one bool there.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class PassesBoolAttribute : Attribute;

/// <summary>One bound call: <c>target</c> object, <c>method</c> as "Component.Operation", optional argument.</summary>
public sealed class EventCall
{
    public GameObject? target;
    public string method = "";
    public string? argument;

    private Action? _resolved;
    private bool _failed;

    public void Invoke()
    {
        if (_failed || target is null || target.IsDestroyed)
        {
            return;
        }

        if (_resolved is null && !TryResolve(out var error))
        {
            _failed = true;
            target.World.Log.Error($"Bound call {method} on '{target.Name}' cannot run: {error}", target);
            return;
        }

        _resolved!();
    }

    /// <summary>Checks that the call names an existing component and operation; used by validation.</summary>
    public bool TryResolve(out string error)
    {
        error = "";
        var dot = method.LastIndexOf('.');
        if (dot <= 0 || dot == method.Length - 1)
        {
            error = "expected \"Component.Operation\"";
            return false;
        }

        if (target is null)
        {
            error = "no target object";
            return false;
        }

        var typeName = method[..dot];
        var operation = method[(dot + 1)..];
        if (typeName == nameof(GameObject))
        {
            return TryResolveObjectCall(operation, out error);
        }

        Component? component = null;
        foreach (var c in target.Components)
        {
            if (c.GetType().Name == typeName)
            {
                component = c;
                break;
            }
        }

        if (component is null)
        {
            error = $"'{target.Name}' has no {typeName}";
            return false;
        }

        foreach (var candidate in component.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (candidate.Name != operation)
            {
                continue;
            }

            var parameters = candidate.GetParameters();
            if (parameters.Length == 0)
            {
                var m = candidate;
                var c = component;
                _resolved = () => target.World.RunHook(c, _ => m.Invoke(c, null));
                return true;
            }

            if (parameters.Length == 1 && TryConvert(argument, parameters[0].ParameterType, out var value))
            {
                var m = candidate;
                var c = component;
                var args = new[] { value };
                _resolved = () => target.World.RunHook(c, _ => m.Invoke(c, args));
                return true;
            }
        }

        error = $"{typeName} has no public operation {operation} taking {(argument is null ? "no argument" : $"the argument '{argument}'")}";
        return false;
    }

    /// <summary>The one scene-object operation a binding may name: <c>GameObject.SetActive</c> with "true" or "false".</summary>
    private bool TryResolveObjectCall(string operation, out string error)
    {
        error = "";
        if (operation == nameof(GameObject.SetActive) && bool.TryParse(argument, out var active))
        {
            var obj = target!;
            _resolved = () => obj.SetActive(active);
            return true;
        }

        error = "GameObject offers only SetActive with the argument \"true\" or \"false\"";
        return false;
    }

    private static bool TryConvert(string? text, Type type, out object? value)
    {
        value = null;
        if (text is null)
        {
            return false;
        }

        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (type == typeof(string)) { value = text; return true; }
        if (type == typeof(bool) && bool.TryParse(text, out var b)) { value = b; return true; }
        if (type == typeof(int) && int.TryParse(text, System.Globalization.NumberStyles.Integer, inv, out var i)) { value = i; return true; }
        if (type == typeof(float) && float.TryParse(text, System.Globalization.NumberStyles.Float, inv, out var f)) { value = f; return true; }
        return false;
    }
}
