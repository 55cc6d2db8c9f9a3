namespace RibbonRoll.Engine.Content;

/// <summary>
/// Creates the objects of checked plans. Everything happens inside one creation batch: objects, then
/// components, then every setting and reference, so creation hooks only run once the whole tree is in place.
/// </summary>
internal static class PlanBuilder
{
    public static List<GameObject> Build(World world, IReadOnlyList<NodePlan> roots, Transform? parent)
    {
        var context = new BuildContext();
        var created = new List<GameObject>(roots.Count);
        using (world.BeginCreation())
        {
            foreach (var root in roots)
            {
                created.Add(Create(world, root, parent, context));
            }

            foreach (var (plan, component) in context.Components)
            {
                foreach (var setting in plan.Settings)
                {
                    setting.Field.SetValue(component, setting.Value.Build(context));
                }

                component.Enabled = plan.Enabled;
            }
        }

        return created;
    }

    private static GameObject Create(World world, NodePlan plan, Transform? parent, BuildContext context)
    {
        var obj = world.CreateObject(plan.Name, parent);
        obj.Tag = plan.Tag;
        obj.Layer = plan.Layer;
        obj.Transform.LocalPosition = plan.Position;
        obj.Transform.LocalRotation = plan.Rotation;
        obj.Transform.LocalScale = plan.Scale;
        if (!plan.Active)
        {
            obj.SetActive(false);
        }

        context.Objects[plan] = obj;
        foreach (var component in plan.Components)
        {
            context.Components[component] = obj.AddComponent(component.Type);
        }

        foreach (var child in plan.Children)
        {
            Create(world, child, obj.Transform, context);
        }

        return obj;
    }
}
