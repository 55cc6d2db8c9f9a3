/*
 * Plans template files and applies what an instance changes on top of them. ReadInstance gets a
 * tree from ReadTemplate, then writes the instance's own keys and its overrides straight into that
 * tree. ReadTemplate keeps finished plans in _plannedTemplates and gives out copies, while
 * _templateStack holds the files being read at the moment so that a template nested in itself is
 * noticed. ReadTemplateRoot reads the file in a RefScope of its own and resolves it before any
 * instance touches the result. Templates may contain instances of other templates, so these
 * methods call each other through ReadObject.
 */
using System.Text.Json;

namespace RibbonRoll.Engine.Content;

internal sealed partial class LoadSession
{
    /// <summary>Each template planned in this session, copied for every further instance.</summary>
    private readonly Dictionary<string, NodePlan> _plannedTemplates = new(StringComparer.Ordinal);

    /// <summary>
    /// Number of cycles met so far in this session; it only goes up. ReadTemplate compares it
    /// before and after reading a file to learn whether a cycle was hit somewhere inside.
    /// </summary>
    private int _cycles;

    /// <summary>
    /// Reads a template file into a fresh object tree (one per instance, so instances never share plans).
    /// References inside the template resolve within it before any override is applied. The file is planned,
    /// and its errors reported, once per session; later instances get a copy of that plan.
    /// </summary>
    public NodePlan? ReadTemplate(string path, string fromFile, string fromPath)
    {
        if (!Files.TryResolve(path, out var key, out _, out _))
        {
            // Files.Read reports the bad path.
            Files.Read(path, fromFile, fromPath, ContentErrorKind.FileNotFound, Errors, out _);
            return null;
        }

        // The key from TryResolve, not the path as written, identifies the template in both the
        // cache and the stack. Callers change the tree they receive, so they get a copy and never
        // the cached plan.
        if (_plannedTemplates.TryGetValue(key, out var planned))
        {
            return PlanCopy.Of(planned);
        }

        // A key still on the stack belongs to a template whose reading has not finished, so it
        // contains itself. With A holding B and B holding A, the stack is A, B when A comes up
        // again, and the message reads "A -> B -> A".
        if (_templateStack.Contains(key))
        {
            _cycles++;
            Errors.Add(fromFile, fromPath, ContentErrorKind.TemplateCycle, $"template cycle: {string.Join(" -> ", _templateStack)} -> {key}");
            return null;
        }

        var document = Files.Read(key, fromFile, fromPath, ContentErrorKind.FileNotFound, Errors, out _);
        if (document is null)
        {
            return null;
        }

        _templateStack.Add(key);
        try
        {
            // In that example the inner A raises the count from 0 to 1, so B and the outer A both
            // see a change and neither is cached.
            var cycles = _cycles;
            var root = ReadTemplateRoot(document.RootElement, key);

            // A plan cut short by a cycle depends on the templates above it; only a self-contained one is reused.
            if (root is not null && cycles == _cycles)
            {
                _plannedTemplates[key] = root;
                // The first instance gets a copy as well; handing out root itself would let that
                // instance's overrides leak into later ones.
                return PlanCopy.Of(root);
            }

            return root;
        }
        finally
        {
            // Nested reads have removed their own entries by now, so the last one is this file's.
            // Doing it in finally keeps the stack right when reading throws; a leftover key would
            // make a later use look like a cycle.
            _templateStack.RemoveAt(_templateStack.Count - 1);
        }
    }

    /// <summary>
    /// Gives null when the file has no usable root. Other unknown keys are reported but do not stop
    /// the template from being planned.
    /// </summary>
    private NodePlan? ReadTemplateRoot(JsonElement root, string file)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Errors.Add(file, JsonPathText.Root, ContentErrorKind.WrongType, JsonObjects.Expected("a template object { \"root\": {...} }", root));
            return null;
        }

        var roots = new List<NodePlan>(1);
        var scope = new RefScope(file, roots, isTemplate: true);
        var found = false;
        foreach (var property in JsonObjects.Properties(root, file, JsonPathText.Root, Errors))
        {
            var at = JsonPathText.Key(JsonPathText.Root, property.Name);
            if (property.Name == "root")
            {
                found = true;
                if (ReadObject(property.Value, file, at, scope) is { } node)
                {
                    roots.Add(node);
                }
            }
            else if (property.Name != "$schema")
            {
                Errors.Add(file, at, ContentErrorKind.BadKey, $"a template file has \"root\", not '{property.Name}'");
            }
        }

        // Tells a missing "root" key from a root that was there but could not be built. ReadObject
        // handles the second case, so the check below returns without adding an error.
        if (!found)
        {
            Errors.Add(file, JsonPathText.Root, ContentErrorKind.BadKey, "a template file needs \"root\": the object to clone");
            return null;
        }

        if (roots.Count == 0)
        {
            return null;
        }

        // Paths are matched against the names in the template file. If an instance later renames a
        // child, references inside the template already point at the right node.
        Resolve(scope);
        return roots[0];
    }

    /// <summary>
    /// <c>{ "template": "templates/x.template.json", "name": ..., "position": ..., "overrides": { "Child/Path": {...} } }</c>.
    /// Values given here replace the template root's; references written in overrides resolve in this file.
    /// </summary>
    private NodePlan? ReadInstance(List<JsonProperty> properties, string file, string path, RefScope scope)
    {
        // First cannot fail here, because ReadObject calls this method only after finding the key.
        var template = properties.First(p => p.Name == "template");
        var templateAt = JsonPathText.Key(path, "template");
        if (template.Value.ValueKind != JsonValueKind.String)
        {
            Errors.Add(file, templateAt, ContentErrorKind.WrongType, JsonObjects.Expected("the content path of a template file", template.Value));
            return null;
        }

        var root = ReadTemplate(template.Value.GetString()!, file, templateAt);
        if (root is null)
        {
            return null;
        }

        // Keys take effect in file order. A new "name" for the root does not disturb the
        // overrides, whose paths start at the root's children.
        foreach (var property in properties)
        {
            var at = JsonPathText.Key(path, property.Name);
            if (property.Name == "template" || ReadCommonKey(root, property, file, at))
            {
                continue;
            }

            if (property.Name == "overrides")
            {
                ReadOverrides(root, property.Value, file, at, scope);
            }
            else
            {
                Errors.Add(file, at, ContentErrorKind.BadKey,
                    $"unknown key '{property.Name}' on a template instance; it has template, name, tag, layer, active, position, rotation, scale, overrides");
            }
        }

        return root;
    }

    /// <summary>
    /// Changes objects the template already has; it cannot add or remove any. Entries are applied
    /// one after another to the same tree, so a rename counts for the paths that follow: after
    /// "Body" is given the name "Hull", its child is reached as "Hull/Wheel". A bad entry is
    /// reported and the others still apply.
    /// </summary>
    private void ReadOverrides(NodePlan root, JsonElement value, string file, string path, RefScope scope)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            Errors.Add(file, path, ContentErrorKind.WrongType, JsonObjects.Expected("an object of \"Child/Path\": { ... } overrides", value));
            return;
        }

        foreach (var entry in JsonObjects.Properties(value, file, path, Errors))
        {
            var at = JsonPathText.Key(path, entry.Name);
            var target = FindInTemplate(root, entry.Name, out var why);
            if (target is null)
            {
                Errors.Add(file, at, ContentErrorKind.DanglingReference, $"the template has no object at '{entry.Name}': {why}");
                continue;
            }

            if (entry.Value.ValueKind != JsonValueKind.Object)
            {
                Errors.Add(file, at, ContentErrorKind.WrongType, JsonObjects.Expected("an object of overridden values", entry.Value));
                continue;
            }

            foreach (var property in JsonObjects.Properties(entry.Value, file, at, Errors))
            {
                var propertyAt = JsonPathText.Key(at, property.Name);
                if (ReadCommonKey(target, property, file, propertyAt))
                {
                    continue;
                }

                if (property.Name == "components")
                {
                    ReadComponentOverrides(target, property.Value, file, propertyAt, scope);
                }
                else
                {
                    Errors.Add(file, propertyAt, ContentErrorKind.BadKey,
                        $"an override has name, tag, layer, active, position, rotation, scale and components, not '{property.Name}'");
                }
            }
        }
    }

    /// <summary>
    /// Here "components" is an object keyed by class name, not the array that an ordinary object
    /// has. It adjusts existing components and adds none; if the node has two of the same class,
    /// the first one gets the settings.
    /// </summary>
    private void ReadComponentOverrides(NodePlan target, JsonElement value, string file, string path, RefScope scope)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            Errors.Add(file, path, ContentErrorKind.WrongType, JsonObjects.Expected("an object of \"ComponentName\": { settings }", value));
            return;
        }

        foreach (var entry in JsonObjects.Properties(value, file, path, Errors))
        {
            var at = JsonPathText.Key(path, entry.Name);
            var component = target.Components.FirstOrDefault(c => c.Type.Name == entry.Name);
            if (component is null)
            {
                // Stays quiet when the template's own entry may be the one that failed to read.
                if (!target.LostComponents)
                {
                    Errors.Add(file, at, ContentErrorKind.UnknownComponent, $"'{target.Name}' in the template has no {entry.Name} component");
                }

                continue;
            }

            if (entry.Value.ValueKind != JsonValueKind.Object)
            {
                Errors.Add(file, at, ContentErrorKind.WrongType, JsonObjects.Expected("an object of settings", entry.Value));
                continue;
            }

            // Uses the same reader as a component's own entry, so "enabled" works here too and
            // only the settings named in the override are set.
            ReadComponentSettings(component, JsonObjects.Properties(entry.Value, file, at, Errors), file, at, scope);
        }
    }
}
