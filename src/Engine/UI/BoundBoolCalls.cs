using System.Reflection;

namespace RibbonRoll.Engine.UI;

/// <summary>
/// Runs an <see cref="EventBinding"/> for a value-carrying event. Calls with an argument run as written; calls
/// without one are resolved (once, on first use) to a public operation taking one bool and get the event's
/// value, the way a toggle passes its state. A call that resolves to neither logs one error and is skipped.
/// </summary>
internal sealed class BoundBoolCalls(EventBinding binding)
{
    private Action<bool>?[] _dynamic = [];

    public EventBinding Binding => binding;
    private bool[] _failed = [];

    public void Invoke(bool value)
    {
        var calls = binding.calls;
        if (_dynamic.Length != calls.Count)
        {
            _dynamic = new Action<bool>?[calls.Count];
            _failed = new bool[calls.Count];
        }

        for (var i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (call.argument is not null)
            {
                call.Invoke();
                continue;
            }

            if (_failed[i] || call.target is null || call.target.IsDestroyed)
            {
                continue;
            }

            var error = "";
            var action = _dynamic[i] ??= Resolve(call, out error);
            if (action is null)
            {
                _failed[i] = true;
                call.target.World.Log.Error($"Bound call {call.method} on '{call.target.Name}' cannot run: {error}", call.target);
                continue;
            }

            action(value);
        }
    }

    private static Action<bool>? Resolve(EventCall call, out string error)
    {
        error = "";
        var dot = call.method.LastIndexOf('.');
        if (dot <= 0 || dot == call.method.Length - 1 || call.target is null)
        {
            error = "expected \"Component.Operation\"";
            return null;
        }

        var typeName = call.method[..dot];
        var operation = call.method[(dot + 1)..];
        foreach (var component in call.target.Components)
        {
            if (component.GetType().Name != typeName)
            {
                continue;
            }

            var method = component.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Public, [typeof(bool)]);
            if (method is not null && method.ReturnType == typeof(void))
            {
                var target = component;
                var world = target.World;
                var bound = method.CreateDelegate<Action<bool>>(target);
                return v => world.RunHook(target, _ => bound(v));
            }

            error = $"{typeName} has no public operation {operation} taking one bool";
            return null;
        }

        error = $"'{call.target.Name}' has no {typeName}";
        return null;
    }
}
