using System.Reflection;

namespace RibbonRoll.Engine.Content;

/// <summary>
/// Runs the <see cref="IContentCheck"/> components of planned objects, for the loader and the validator alike.
/// A problem is reported where its setting was written (the override's file when an instance overrides it),
/// or where the component was written when the setting was left at its default.
/// </summary>
internal static class ContentChecks
{
    public static void Run(IEnumerable<NodePlan> roots, IReadOnlyList<SceneEntry> scenes, ErrorSink errors)
    {
        foreach (var root in roots)
        {
            Run(root, scenes, errors);
        }
    }

    private static void Run(NodePlan node, IReadOnlyList<SceneEntry> scenes, ErrorSink errors)
    {
        foreach (var plan in node.Components)
        {
            if (typeof(IContentCheck).IsAssignableFrom(plan.Type))
            {
                Check(plan, scenes, errors);
            }
        }

        foreach (var child in node.Children)
        {
            Run(child, scenes, errors);
        }
    }

    private static void Check(ComponentPlan plan, IReadOnlyList<SceneEntry> scenes, ErrorSink errors)
    {
        List<SettingProblem> problems;
        try
        {
            var instance = (Component)Activator.CreateInstance(plan.Type, nonPublic: true)!;
            var context = new BuildContext();
            foreach (var setting in plan.Settings)
            {
                setting.Field.SetValue(instance, setting.Value.Build(context));
            }

            problems = ((IContentCheck)instance).CheckContent(scenes).ToList();
        }
        catch (Exception e)
        {
            // A check that reaches for its object or world fails here; say so rather than stop the load.
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } cause } ? cause : e;
            errors.Add(plan.File, plan.JsonPath, ContentErrorKind.SettingCheck, $"{plan.Type.Name} could not check its settings: {inner.GetType().Name}: {inner.Message}");
            return;
        }

        foreach (var problem in problems)
        {
            // "_sections[2].length" points inside a setting: the field's origin, then the rest of the path as written.
            var cut = problem.Setting.IndexOfAny(['[', '.']);
            var name = cut > 0 ? problem.Setting[..cut] : problem.Setting;
            var inside = cut > 0 ? problem.Setting[cut..] : "";
            var field = plan.Type.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            var (file, at) = field is not null && plan.Origins.TryGetValue(field, out var origin)
                ? origin
                : (plan.File, JsonPathText.Key(plan.JsonPath, name));
            errors.Add(file, at + inside, ContentErrorKind.SettingCheck, problem.Message);
        }
    }
}
