/*
 * Turns the JSON objects of a scene or template into a tree of NodePlan. ReadObject hands an
 * element with a "template" key to ReadInstance; otherwise it sends each property to
 * ReadCommonKey, ReadComponents or ReadChildren, and the last of these calls ReadObject again for
 * each child. Problems go to the shared Errors with their file and JSON path and reading carries
 * on, so one pass can report many. A null result means the element gave no plan, and the caller
 * leaves it out. The scope travels down to the setting reader, and Resolve works on that same
 * scope after the tree is complete.
 */
using System.Numerics;
using System.Text.Json;

namespace RibbonRoll.Engine.Content;

internal sealed partial class LoadSession
{
    /// <summary>An object or a template instance; null when it cannot be built at all (errors are reported).</summary>
    private NodePlan? ReadObject(JsonElement e, string file, string path, RefScope scope)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Errors.Add(file, path, ContentErrorKind.WrongType, JsonObjects.Expected("an object", e));
            return null;
        }

        var properties = JsonObjects.Properties(e, file, path, Errors);
        // A "template" key anywhere in the object makes the whole of it an instance. "components"
        // or "children" beside it are then reported by ReadInstance as unknown keys.
        if (properties.Any(p => p.Name == "template"))
        {
            return ReadInstance(properties, file, path, scope);
        }

        var node = new NodePlan();
        foreach (var property in properties)
        {
            var at = JsonPathText.Key(path, property.Name);
            // A common key counts as handled even when its value is bad, so a mistyped value does
            // not also get the unknown key error below.
            if (ReadCommonKey(node, property, file, at))
            {
                continue;
            }

            switch (property.Name)
            {
                case "components":
                    ReadComponents(node, property.Value, file, at, scope);
                    break;
                case "children":
                    ReadChildren(node, property.Value, file, at, scope);
                    break;
                default:
                    Errors.Add(file, at, ContentErrorKind.BadKey,
                        $"unknown object key '{property.Name}'; an object has name, tag, layer, active, position, rotation, scale, components, children (or template)");
                    break;
            }
        }

        return node;
    }

    /// <summary>Reads name, tag, layer, active, position, rotation or scale; false for any other key.</summary>
    private bool ReadCommonKey(NodePlan node, JsonProperty property, string file, string at)
    {
        // True means the key is known, not that its value was good. A value that does not read
        // leaves the node as it was, which matters when the node comes from a template: it keeps
        // the template's value.
        var value = property.Value;
        switch (property.Name)
        {
            case "name":
                if (Values.Read(value, typeof(string), file, at, null) is ConstantPlan { Value: string name })
                {
                    node.Name = name;
                }

                return true;
            case "tag":
                if (Values.Read(value, typeof(string), file, at, null) is ConstantPlan { Value: string tag })
                {
                    node.Tag = tag;
                }

                return true;
            case "layer":
                if (Values.Read(value, typeof(int), file, at, null) is ConstantPlan { Value: int layer })
                {
                    // Both ends are allowed: 0 and 31 are stored, while -1 and 32 are reported and
                    // the node keeps the layer it had.
                    if (layer is < 0 or > 31)
                    {
                        Errors.Add(file, at, ContentErrorKind.OutOfRange, $"layer {layer} is not within 0..31");
                    }
                    else
                    {
                        node.Layer = layer;
                    }
                }

                return true;
            case "active":
                if (Values.Read(value, typeof(bool), file, at, null) is ConstantPlan { Value: bool active })
                {
                    node.Active = active;
                }

                return true;
            case "position":
                if (Values.Floats(value, 3, 3, file, at) is { } p)
                {
                    node.Position = new Vector3(p[0], p[1], p[2]);
                }

                return true;
            case "rotation":
                if (Values.Floats(value, 3, 3, file, at) is { } r)
                {
                    node.Rotation = Rotations.FromEuler(r[0], r[1], r[2]);
                }

                return true;
            case "scale":
                // A single number scales all three axes alike, so 2 gives (2, 2, 2). Anything else
                // has to be a list of exactly three numbers.
                if (value.ValueKind == JsonValueKind.Number)
                {
                    if (Values.Read(value, typeof(float), file, at, null) is ConstantPlan { Value: float uniform })
                    {
                        node.Scale = new Vector3(uniform);
                    }
                }
                else if (Values.Floats(value, 3, 3, file, at) is { } s)
                {
                    node.Scale = new Vector3(s[0], s[1], s[2]);
                }

                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Adds the children in file order. A child that cannot be built is left out with everything
    /// below it, and its siblings are still read; a reference path leading through it can then fail
    /// in Resolve as well.
    /// </summary>
    private void ReadChildren(NodePlan node, JsonElement value, string file, string path, RefScope scope)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            Errors.Add(file, path, ContentErrorKind.WrongType, JsonObjects.Expected("an array of objects", value));
            return;
        }

        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            // The index moves on for failed items too, so the path in an error matches the item's
            // position in the file and not its position in Children.
            if (ReadObject(item, file, JsonPathText.Index(path, i++), scope) is { } child)
            {
                node.Children.Add(child);
            }
        }
    }

    /// <summary>
    /// Adds the components in file order. That order counts later, because lookups by type or class
    /// name take the first component that fits.
    /// </summary>
    private void ReadComponents(NodePlan node, JsonElement value, string file, string path, RefScope scope)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            Errors.Add(file, path, ContentErrorKind.WrongType, JsonObjects.Expected("an array of components", value));
            return;
        }

        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (ReadComponent(item, file, JsonPathText.Index(path, i++), scope) is { } component)
            {
                node.Components.Add(component);
            }
            else
            {
                // Remembers that an entry was written here but could not be read. Resolve and
                // ReadComponentOverrides check this before they report a missing component, so one
                // bad entry does not set off further errors about its absence.
                node.LostComponents = true;
            }
        }
    }

    /// <summary>
    /// Gives null only when the entry is not an object or its type cannot be determined. Once the
    /// class is known the component is returned, whatever becomes of its individual settings.
    /// </summary>
    private ComponentPlan? ReadComponent(JsonElement e, string file, string path, RefScope scope)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Errors.Add(file, path, ContentErrorKind.WrongType, JsonObjects.Expected("a component object { \"type\": ... }", e));
            return null;
        }

        var properties = JsonObjects.Properties(e, file, path, Errors);
        var typeProperty = properties.FirstOrDefault(p => p.Name == "type");
        var typeAt = JsonPathText.Key(path, "type");
        // When "type" is missing, FirstOrDefault returns a default JsonProperty whose value has
        // the kind Undefined, so this one test covers both a missing key and a value that is not a
        // string.
        if (typeProperty.Value.ValueKind != JsonValueKind.String)
        {
            Errors.Add(file, typeAt, ContentErrorKind.BadKey, "a component needs \"type\": the short name of its class");
            return null;
        }

        var typeName = typeProperty.Value.GetString()!;
        if (!Types.Components.TryGetValue(typeName, out var type))
        {
            var kind = Types.Ambiguous.ContainsKey(typeName) ? ContentErrorKind.AmbiguousType : ContentErrorKind.UnknownComponent;
            Errors.Add(file, typeAt, kind, Types.Explain(typeName, asset: false));
            return null;
        }

        var component = new ComponentPlan(type) { File = file, JsonPath = path };
        // "type" has done its work and is filtered out, or it would be passed on as a setting of
        // the class.
        ReadComponentSettings(component, properties.Where(p => p.Name != "type"), file, path, scope);
        return component;
    }

    /// <summary>Settings of a component entry or of a component override; "enabled" switches the component.</summary>
    private void ReadComponentSettings(ComponentPlan component, IEnumerable<JsonProperty> properties, string file, string path, RefScope scope)
    {
        // "enabled" belongs to the plan and not to the class's fields, so it is taken out before
        // the rest are matched against the type. When it is absent Enabled is not touched, and an
        // override that leaves it out keeps the template's choice.
        var settings = new List<JsonProperty>();
        foreach (var property in properties)
        {
            if (property.Name != "enabled")
            {
                settings.Add(property);
            }
            else if (Values.Read(property.Value, typeof(bool), file, JsonPathText.Key(path, "enabled"), null) is ConstantPlan { Value: bool enabled })
            {
                component.Enabled = enabled;
            }
        }

        foreach (var setting in Values.ReadSettings(settings, component.Type, file, path, scope))
        {
            // Each setting is stored with the place it was written. For an override that is the
            // overriding file and path, not the File and JsonPath of the component itself.
            component.Set(setting, file, JsonPathText.Key(path, setting.Field.Name));
        }
    }
}
