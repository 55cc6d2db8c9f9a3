/*
 * Connects the plans of one scope after its roots have been read. Resolve first finds the node,
 * and where needed the component, for each pending reference, then checks the bound calls against
 * the nodes they target. FindInTemplate and FindInScene differ only in where a path starts;
 * Descend does the walk for both. CheckCall looks at the planned component classes through
 * reflection, so mistakes show up while there are still only plans.
 */
using System.Globalization;
using System.Reflection;

namespace RibbonRoll.Engine.Content;

internal sealed partial class LoadSession
{
    /// <summary>Resolves the references and checks the bound calls written in one scope.</summary>
    private void Resolve(RefScope scope)
    {
        foreach (var request in scope.Pending)
        {
            // Roots[0] exists for a template scope, because ReadTemplateRoot returns before
            // calling Resolve when no root could be built.
            var node = scope.IsTemplate ? FindInTemplate(scope.Roots[0], request.Path, out var why) : FindInScene(scope.Roots, request.Path, out why);
            if (node is null)
            {
                Errors.Add(request.File, request.JsonPath, ContentErrorKind.DanglingReference, $"no object at '{request.Path}': {why}");
                continue;
            }

            request.Node = node;
            // These two targets need only the node, so no component plan is searched for and
            // request.Component is left alone.
            if (request.TargetType == typeof(GameObject) || request.TargetType == typeof(Transform))
            {
                continue;
            }

            // A base class or interface also matches, and the first fitting component in list
            // order wins. ComponentName, when given, narrows this to an exact class name.
            request.Component = node.Components.FirstOrDefault(c =>
                request.TargetType.IsAssignableFrom(c.Type) && (request.ComponentName is null || c.Type.Name == request.ComponentName));
            // With lost components the wanted one may be the entry that failed to read, so the
            // reference stays without a component and nothing more is reported.
            if (request.Component is null && !node.LostComponents)
            {
                Errors.Add(request.File, request.JsonPath, ContentErrorKind.DanglingReference,
                    $"'{request.Path}' has no {request.ComponentName ?? request.TargetType.Name} component");
            }
        }

        // Calls come after the references because they read Target.Node. A call whose target was
        // not found, or whose node lost components, is skipped: that trouble has been reported
        // already.
        foreach (var call in scope.Calls)
        {
            if (call.Target.Node is { LostComponents: false } target && !CheckCall(target, call.Method, call.Argument, call.PassesBool, out var why))
            {
                Errors.Add(call.Target.File, call.MethodPath, ContentErrorKind.BadEventCall, why);
            }
        }
    }

    /// <summary>Template paths name descendants of the root ("Body/Wheel"); "." or "" is the root itself.</summary>
    private static NodePlan? FindInTemplate(NodePlan root, string path, out string why)
    {
        why = "";
        if (path is "." or "")
        {
            return root;
        }

        return Descend(root.Children, path.Split('/'), 0, path, out why);
    }

    /// <summary>Scene paths start at a root object: "Level/Doors/Door1".</summary>
    private static NodePlan? FindInScene(List<NodePlan> roots, string path, out string why) =>
        Descend(roots, path.Split('/'), 0, path, out why);

    /// <summary>
    /// Matches one name per level, case-sensitively. For "Level/Doors/Door1" in a scene, index 0
    /// looks for Level among the roots, index 1 for Doors among its children, and index 2 returns
    /// Door1.
    /// </summary>
    private static NodePlan? Descend(List<NodePlan> level, string[] names, int index, string path, out string why)
    {
        var name = names[index];
        // Split leaves an empty name for a leading, trailing or doubled '/', and for an empty
        // scene path.
        if (name.Length == 0)
        {
            why = "a path is names separated by single '/', with no leading or trailing '/'";
            return null;
        }

        NodePlan? found = null;
        foreach (var node in level)
        {
            if (node.Name != name)
            {
                continue;
            }

            // The loop runs on after the first match just to catch this: a name shared by two
            // siblings is an error, not a silent choice of the first.
            if (found is not null)
            {
                why = $"two objects are named '{string.Join('/', names[..(index + 1)])}'; rename one so the path is unique";
                return null;
            }

            found = node;
        }

        if (found is null)
        {
            why = index == 0 ? $"nothing is named '{name}' there" : $"'{string.Join('/', names[..index])}' has no child '{name}'";
            return null;
        }

        why = "";
        return index == names.Length - 1 ? found : Descend(found.Children, names, index + 1, path, out why);
    }

    /// <summary>The same rule <see cref="EventCall.TryResolve"/> applies at run time, checked on the plan.</summary>
    private static bool CheckCall(NodePlan target, string method, string? argument, bool passesBool, out string why)
    {
        why = "";
        var dot = method.LastIndexOf('.');
        // Rejects a missing dot (-1), a leading dot and a trailing dot. "Door.Open" has its dot at
        // 4 and splits into "Door" and "Open".
        if (dot <= 0 || dot == method.Length - 1)
        {
            why = $"'{method}' is not \"Component.Operation\"";
            return false;
        }

        var typeName = method[..dot];
        var operation = method[(dot + 1)..];
        if (typeName == nameof(GameObject))
        {
            // The one scene-object operation a binding may name.
            var ok = operation == nameof(GameObject.SetActive) && bool.TryParse(argument, out _);
            why = ok ? "" : "GameObject offers only SetActive with the argument \"true\" or \"false\"";
            return ok;
        }

        // The class name must match exactly here; unlike in Resolve, the name of a base class does
        // not find a derived component.
        var component = target.Components.FirstOrDefault(c => c.Type.Name == typeName);
        if (component is null)
        {
            why = $"'{target.Name}' has no {typeName} component";
            return false;
        }

        foreach (var candidate in component.Type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (candidate.Name != operation)
            {
                continue;
            }

            var parameters = candidate.GetParameters();
            // Any fitting overload is enough. One without parameters passes even if an argument
            // was written; one with a single parameter needs an argument that converts to its
            // type.
            if (parameters.Length == 0 || (parameters.Length == 1 && Converts(argument, parameters[0].ParameterType)))
            {
                return true;
            }

            // What BoundBoolCalls resolves at run time for a toggle's calls without an argument.
            if (passesBool && argument is null && parameters.Length == 1 && parameters[0].ParameterType == typeof(bool) &&
                candidate.ReturnType == typeof(void))
            {
                return true;
            }
        }

        why = $"{typeName} has no public operation {operation} taking {(argument is null ? "no argument" : $"the argument '{argument}'")}";
        return false;
    }

    /// <summary>
    /// Without text there is nothing to convert, so a null argument fits no parameter type. Only
    /// string, bool, int and float are accepted, and numbers are read with the invariant culture:
    /// "1.5" fits a float but not an int, whatever the machine's locale.
    /// </summary>
    private static bool Converts(string? text, Type type)
    {
        if (text is null)
        {
            return false;
        }

        var inv = CultureInfo.InvariantCulture;
        return type == typeof(string) ||
               (type == typeof(bool) && bool.TryParse(text, out _)) ||
               (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out _)) ||
               (type == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out _));
    }
}
