/*
 * Reflects over the registered component and asset types and turns them into one JSON Schema text.
 * Generate makes a Writer, whose Build adds the hand-written shapes (vectors, references, scene
 * objects), then a definition per component and asset, then the dispatchers that choose among
 * those by "type". Settings walks a type's fields, asking Value for each shape and Default for
 * each starting value; Value recurses through lists and nullables, and reaches nested plain types
 * through PlainDef, which calls Settings again. Definitions gather in the shared _defs and are
 * linked by name through "$ref", so a link may point to one added later.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace RibbonRoll.Engine.Content;

/// <summary>
/// Writes a JSON Schema (draft 2020-12) of every content file kind (the scene list, scenes, templates, asset
/// files) from the registered component and asset types, so an editor can complete and check them. It offers
/// exactly the fields <see cref="SettingFields"/> names (the ones the loader accepts and a clone copies), each
/// with its field initialiser's value as "default". The output depends only on the types, so a
/// committed copy can be compared with a fresh one. Thread-safe; builds a throwaway instance of each type.
/// </summary>
public static class SchemaGenerator
{
    public const string SchemaUri = "https://json-schema.org/draft/2020-12/schema";

    public static string Generate(IEnumerable<Assembly> componentAssemblies) => Generate(new ContentTypes(componentAssemblies));

    /// <summary>
    /// Line ends are fixed to "\n", with one more at the end, so the text is the same on every
    /// operating system and a plain text comparison works.
    /// </summary>
    public static string Generate(ContentTypes types)
    {
        var writer = new Writer(types);
        var root = writer.Build();
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, NewLine = "\n" }) + "\n";
    }

    /// <summary>
    /// Holds the state of one generation and is used for a single Build, which empties _defs into
    /// its result. A JsonNode can have only one parent, which is why the helpers return fresh nodes
    /// and shared shapes are linked by name.
    /// </summary>
    private sealed class Writer(ContentTypes types)
    {
        /// <summary>
        /// The definitions by name, filled in any order while types are visited; Build sorts them
        /// before output.
        /// </summary>
        private readonly JsonObject _defs = new();
        /// <summary>
        /// The definition name given to each nested plain type. An entry is made before the type's
        /// definition is built, which is what ends the recursion for a type that contains itself.
        /// </summary>
        private readonly Dictionary<Type, string> _plainNames = new();

        public JsonObject Build()
        {
            AddShared();
            // Ordinal order does not depend on the machine's culture or on the dictionary's order,
            // so enum lists and branches come out the same each time.
            var componentNames = types.Components.Keys.Order(StringComparer.Ordinal).ToList();
            var assetNames = types.Assets.Keys.Order(StringComparer.Ordinal).ToList();
            foreach (var name in componentNames)
            {
                _defs["component." + name] = Settings(types.Components[name], name, "enabled");
            }

            foreach (var name in assetNames)
            {
                // Settings closes the object to unknown keys, so "$schema" has to be listed for an
                // asset file to be able to name its schema.
                _defs["asset." + name] = Settings(types.Assets[name], name, "$schema");
            }

            _defs["component"] = Dispatch(componentNames, "component.", "A component: \"type\" is its short class name, the other keys its settings by field name.");
            _defs["assetFile"] = Dispatch(assetNames, "asset.", "An asset file: \"type\" is the asset's short class name, the other keys its fields.");
            // Here the component name is the key, so no "type" is needed inside. The component
            // definitions can be reused because they list "type" without requiring it; only the
            // "component" dispatcher requires it.
            _defs["componentOverrides"] = new JsonObject
            {
                ["type"] = "object",
                ["description"] = "Settings to replace, per component short name, on the template's object.",
                ["properties"] = new JsonObject(componentNames.Select(n =>
                    KeyValuePair.Create(n, (JsonNode?)Ref("component." + n)))),
                ["additionalProperties"] = false,
            };

            var sorted = new JsonObject();
            // ToList completes the enumeration before the loop starts removing entries from _defs.
            foreach (var (key, value) in _defs.OrderBy(p => p.Key, StringComparer.Ordinal).ToList())
            {
                // The value must be detached first: adding a node that still has a parent throws.
                _defs.Remove(key);
                sorted[key] = value;
            }

            // "anyOf" lets one schema serve all four file kinds: a file is valid when it matches
            // at least one of them.
            return new JsonObject
            {
                ["$schema"] = SchemaUri,
                ["$id"] = "ribbonroll-content.schema.json",
                ["title"] = "RibbonRoll content file",
                ["description"] = "scenes.json, *.scene.json, *.template.json or an asset file. Content paths are relative to the content folder.",
                ["anyOf"] = new JsonArray(Ref("sceneList"), Ref("sceneFile"), Ref("templateFile"), Ref("assetFile")),
                ["$defs"] = sorted,
            };
        }

        private void AddShared()
        {
            _defs["vector2"] = Numbers(2, 2, "[x, y]");
            _defs["vector3"] = Numbers(3, 3, "[x, y, z]");
            // Four numbers or a hex string, so a colour kept in a Vector4 field can be written as
            // "#ff8800".
            _defs["vector4"] = new JsonObject { ["anyOf"] = new JsonArray(Numbers(4, 4, "[x, y, z, w]"), Ref("hexColour")) };
            _defs["euler"] = Numbers(3, 3, "Euler angles in degrees [x, y, z], applied z, then x, then y");
            // Exactly six or eight hex digits: "#ff8800" and "#ff8800cc" match, the short form
            // "#f80" does not.
            _defs["hexColour"] = new JsonObject { ["type"] = "string", ["pattern"] = "^#([0-9a-fA-F]{6}|[0-9a-fA-F]{8})$" };
            _defs["colour"] = new JsonObject
            {
                ["description"] = "[r, g, b] or [r, g, b, a] in 0..1, or \"#rrggbb[aa]\"",
                ["anyOf"] = new JsonArray(Numbers(3, 4, "[r, g, b, a]"), Ref("hexColour")),
            };
            // The schema checks only the form of a reference. Whether the path finds an object, or
            // the component exists, cannot be expressed here.
            _defs["reference"] = new JsonObject
            {
                ["type"] = "object",
                ["description"] = "An object of the same scene (or template): '/'-separated names from a scene root, or from the template root (\".\" is the root).",
                ["properties"] = new JsonObject
                {
                    ["ref"] = new JsonObject { ["type"] = "string" },
                    ["component"] = new JsonObject { ["type"] = "string", ["description"] = "Short name of the component, when the field's type does not say which." },
                },
                ["required"] = new JsonArray("ref"),
                ["additionalProperties"] = false,
            };
            _defs["eventBinding"] = new JsonObject
            {
                ["type"] = "array",
                ["items"] = new JsonObject
                {
                    ["type"] = "object",
                    ["properties"] = new JsonObject
                    {
                        ["target"] = Ref("reference"),
                        ["method"] = new JsonObject { ["type"] = "string", ["pattern"] = "^[A-Za-z_][A-Za-z0-9_]*\\.[A-Za-z_][A-Za-z0-9_]*$", ["description"] = "\"Component.Operation\"" },
                        ["argument"] = new JsonObject { ["type"] = new JsonArray("string", "number", "boolean") },
                    },
                    ["required"] = new JsonArray("target", "method"),
                    ["additionalProperties"] = false,
                },
            };
            // Keys common to scene objects, template instances and overrides. This object is never
            // placed in the schema itself; With clones it for each of the three, so a key added
            // here appears in all of them.
            var objectKeys = new JsonObject
            {
                ["name"] = new JsonObject { ["type"] = "string", ["default"] = "Object" },
                ["tag"] = new JsonObject { ["type"] = "string", ["default"] = "Untagged" },
                ["layer"] = new JsonObject { ["type"] = "integer", ["minimum"] = 0, ["maximum"] = 31, ["default"] = 0 },
                ["active"] = new JsonObject { ["type"] = "boolean", ["default"] = true },
                ["position"] = Ref("vector3"),
                ["rotation"] = Ref("euler"),
                ["scale"] = new JsonObject { ["anyOf"] = new JsonArray(Ref("vector3"), new JsonObject { ["type"] = "number" }) },
            };
            // The presence of "template" picks the shape. With if/then/else an editor reports
            // errors against the one shape that was meant, where "anyOf" would report the failures
            // of both.
            _defs["object"] = new JsonObject
            {
                ["if"] = new JsonObject { ["required"] = new JsonArray("template") },
                ["then"] = Ref("templateInstance"),
                ["else"] = Ref("sceneObject"),
            };
            // Children refer back to "object", so the tree may nest to any depth and mix plain
            // objects with template instances.
            _defs["sceneObject"] = Closed(With(objectKeys,
                ("components", new JsonObject { ["type"] = "array", ["items"] = Ref("component") }),
                ("children", new JsonObject { ["type"] = "array", ["items"] = Ref("object") })));
            // Components are keyed by name here, not listed in an array, and there is no
            // "children" key: an override can change what the template has but has no way to write
            // a new child.
            _defs["override"] = Closed(With(objectKeys, ("components", Ref("componentOverrides"))));
            // Has no "components" or "children" of its own; changes to components go through
            // "overrides", where the path "." addresses the root.
            _defs["templateInstance"] = Closed(With(objectKeys,
                ("template", new JsonObject { ["type"] = "string", ["description"] = "Content path of a *.template.json file." }),
                ("overrides", new JsonObject
                {
                    ["type"] = "object",
                    ["description"] = "Per path inside the template (\".\" is its root), values to replace.",
                    ["additionalProperties"] = Ref("override"),
                })), "template");
            _defs["sceneFile"] = Closed(new JsonObject
            {
                ["$schema"] = new JsonObject { ["type"] = "string" },
                ["name"] = new JsonObject { ["type"] = "string" },
                ["objects"] = new JsonObject { ["type"] = "array", ["items"] = Ref("object") },
            }, "objects");
            // The root is an "object", so a template's root may itself be an instance of another
            // template.
            _defs["templateFile"] = Closed(new JsonObject
            {
                ["$schema"] = new JsonObject { ["type"] = "string" },
                ["root"] = Ref("object"),
            }, "root");
            _defs["sceneList"] = Closed(new JsonObject
            {
                ["$schema"] = new JsonObject { ["type"] = "string" },
                ["scenes"] = new JsonObject
                {
                    ["type"] = "array",
                    ["description"] = "Scene 0 first.",
                    ["items"] = Closed(new JsonObject
                    {
                        ["name"] = new JsonObject { ["type"] = "string" },
                        ["path"] = new JsonObject { ["type"] = "string" },
                    }, "path"),
                },
            }, "scenes");
        }

        /// <summary>
        /// Builds one if/then pair per name, so that "type" selects the definition to check
        /// against. The enum beside the pairs rejects an unknown name, for which no branch would
        /// apply, and gives editors the list to complete from.
        /// </summary>
        private static JsonObject Dispatch(List<string> names, string prefix, string description)
        {
            var branches = new JsonArray();
            foreach (var name in names)
            {
                // "properties" also passes when the key is absent, so without "type" every branch
                // applies at once. The outer "required" is what names the real cause in that case.
                branches.Add(new JsonObject
                {
                    ["if"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["const"] = name } } },
                    ["then"] = Ref(prefix + name),
                });
            }

            return new JsonObject
            {
                ["type"] = "object",
                ["description"] = description,
                ["properties"] = new JsonObject { ["type"] = new JsonObject { ["enum"] = new JsonArray(names.Select(n => (JsonNode?)n).ToArray()) } },
                ["required"] = new JsonArray("type"),
                ["allOf"] = branches,
            };
        }

        /// <summary>The settings of a component, asset or nested value type, each with its initialiser's value.</summary>
        private JsonObject Settings(Type type, string? typeName, string? extra)
        {
            // One instance supplies the defaults of all fields. It is null when the type cannot be
            // constructed, and the fields are then listed without defaults.
            var sample = Sample(type);
            var properties = new JsonObject();
            // Nested value types pass null: the field that holds them already fixes their type, so
            // no "type" key is added.
            if (typeName is not null)
            {
                properties["type"] = new JsonObject { ["const"] = typeName };
            }

            if (extra == "enabled")
            {
                properties["enabled"] = new JsonObject { ["type"] = "boolean", ["default"] = true };
            }
            else if (extra is not null)
            {
                properties[extra] = new JsonObject { ["type"] = "string" };
            }

            foreach (var (name, field) in SettingFields.Of(type))
            {
                // Value returns a new node on each call, so the default added below belongs to
                // this field alone and does not leak into a shared definition such as "vector3".
                var schema = Value(field.FieldType);
                // Draft 2020-12 allows keywords beside "$ref", so the default sits with it.
                if (sample is not null && Default(field.GetValue(sample), field.FieldType) is { } value)
                {
                    schema["default"] = value;
                }

                properties[name] = schema;
            }

            // Nothing is passed as required: a setting left out of a file keeps its initialiser's
            // value.
            return Closed(properties);
        }

        /// <summary>
        /// Returns the shape of one field type as a new, unparented node that the caller may
        /// extend. It must cover each kind that ValueKinds can return for a setting, and Default
        /// must write values in the same form.
        /// </summary>
        private JsonObject Value(Type type)
        {
            switch (ValueKinds.Of(type))
            {
                case ValueKind.Bool: return new JsonObject { ["type"] = "boolean" };
                case ValueKind.Integer:
                    var limits = IntegerLimits(type);
                    return new JsonObject { ["type"] = "integer", ["minimum"] = limits.Low, ["maximum"] = limits.High };
                case ValueKind.Float: return new JsonObject { ["type"] = "number" };
                case ValueKind.String: return new JsonObject { ["type"] = new JsonArray("string", "null") };
                case ValueKind.Enum: return new JsonObject { ["enum"] = new JsonArray(Enum.GetNames(type).Select(n => (JsonNode?)n).ToArray()) };
                case ValueKind.Vector2: return Ref("vector2");
                case ValueKind.Vector3: return Ref("vector3");
                case ValueKind.Vector4: return Ref("vector4");
                // Rotations are written as Euler angles, not as four quaternion numbers; Default
                // converts the starting value to match.
                case ValueKind.Quaternion: return Ref("euler");
                case ValueKind.Colour: return Ref("colour");
                case ValueKind.Asset:
                    return new JsonObject { ["type"] = new JsonArray("string", "null"), ["description"] = $"Content path of a {type.Name} asset file." };
                // The wanted type appears only in the description, since the schema cannot tell
                // what the path leads to. Null stands for no reference.
                case ValueKind.ObjectRef or ValueKind.TransformRef or ValueKind.ComponentRef:
                    return new JsonObject { ["anyOf"] = new JsonArray(Ref("reference"), new JsonObject { ["type"] = "null" }), ["description"] = $"Reference to a {type.Name}." };
                case ValueKind.EventBinding: return Ref("eventBinding");
                // Recursion on the element type handles nesting: a List<float[]> becomes an array
                // whose items are arrays of numbers.
                case ValueKind.Array or ValueKind.List: return new JsonObject { ["type"] = "array", ["items"] = Value(ValueKinds.Inner(type)) };
                case ValueKind.Nullable: return new JsonObject { ["anyOf"] = new JsonArray(Value(ValueKinds.Inner(type)), new JsonObject { ["type"] = "null" }) };
                case ValueKind.Plain: return Ref(PlainDef(type));
                // An empty schema accepts any value. Settings does not get here for an unsupported
                // type, because SettingFields leaves such fields out.
                default: return new JsonObject();
            }
        }

        private string PlainDef(Type type)
        {
            if (_plainNames.TryGetValue(type, out var known))
            {
                return known;
            }

            var name = "value." + type.Name;
            // Short names can clash across namespaces. The first type called Range becomes
            // "value.Range"; a second one gets its full name, such as "value.Game.Range".
            if (_plainNames.ContainsValue(name))
            {
                name = "value." + type.FullName;
            }

            // Must come before the call to Settings. A type with a list of itself then finds its
            // name in the lookup above and yields a "$ref"; otherwise the calls would never end.
            _plainNames[type] = name;
            _defs[name] = Settings(type, typeName: null, extra: null);
            return name;
        }

        private static object? Sample(Type type)
        {
            try
            {
                // Runs the type's parameterless constructor and field initialisers. A throwing
                // constructor, a missing one or an abstract type gives null; other exceptions pass
                // through and stop the generation.
                return Activator.CreateInstance(type);
            }
            catch (Exception e) when (e is TargetInvocationException or MissingMethodException or MemberAccessException)
            {
                return null;
            }
        }

        // JSON has no infinity or NaN: a field that starts at one simply shows no default.
        private static JsonNode? Default(object? value, Type type) => value switch
        {
            null => null,
            bool b => b,
            float f => float.IsFinite(f) ? f : null,
            double d => double.IsFinite(d) ? d : null,
            string s => s,
            Enum e => e.ToString(),
            Vector2 v => Finite(v.X, v.Y),
            Vector3 v => Finite(v.X, v.Y, v.Z),
            Vector4 v => Finite(v.X, v.Y, v.Z, v.W),
            Quaternion q => Euler(q),
            _ when ValueKinds.IsInteger(type) => JsonValue.Create(Convert.ToDecimal(value)),
            _ when ValueKinds.Of(type) == ValueKind.Colour => Colour(value, type),
            _ => null,
        };

        /// <summary>
        /// One infinite or NaN component drops the whole default, because a partial vector would be
        /// misleading and would break the fixed length.
        /// </summary>
        private static JsonArray? Finite(params float[] values) =>
            values.All(float.IsFinite) ? new JsonArray(values.Select(v => (JsonNode?)v).ToArray()) : null;

        private static JsonArray? Euler(Quaternion q)
        {
            var e = Rotations.ToEuler(q);
            return Finite(Round(e.X), Round(e.Y), Round(e.Z));
        }

        /// <summary>
        /// Three decimals hide float noise from the quaternion conversion. Rounding can reach a
        /// full turn, so 359.9996 becomes 360 and is then written as 0; negative angles are left as
        /// they are.
        /// </summary>
        private static float Round(float degrees)
        {
            var r = MathF.Round(degrees, 3);
            return r >= 360f ? r - 360f : r;
        }

        /// <summary>
        /// Bytes are scaled to the 0..1 range the "colour" definition describes, so 128 becomes
        /// 0.502; floats are taken unchanged. The order is r, g, b, a, however the struct declares
        /// its fields.
        /// </summary>
        private static JsonArray? Colour(object value, Type type) =>
            Finite(ValueKinds.ColourFields(type).Select(f => f.GetValue(value) is byte b ? MathF.Round(b / 255f, 4) : (float)f.GetValue(value)!).ToArray());

        /// <summary>
        /// Decimal holds the limits of both long and ulong exactly, which double could not. The
        /// last case is ulong: Value calls this only for the integer types, and the others are
        /// listed.
        /// </summary>
        private static (decimal Low, decimal High) IntegerLimits(Type type) => Type.GetTypeCode(type) switch
        {
            TypeCode.Byte => (byte.MinValue, byte.MaxValue),
            TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
            TypeCode.Int16 => (short.MinValue, short.MaxValue),
            TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
            TypeCode.Int32 => (int.MinValue, int.MaxValue),
            TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
            TypeCode.Int64 => (long.MinValue, long.MaxValue),
            _ => (ulong.MinValue, ulong.MaxValue),
        };

        /// <summary>
        /// An array of numbers with min to max items, both inclusive; equal bounds fix the length.
        /// </summary>
        private static JsonObject Numbers(int min, int max, string description) => new()
        {
            ["type"] = "array",
            ["description"] = description,
            ["items"] = new JsonObject { ["type"] = "number" },
            ["minItems"] = min,
            ["maxItems"] = max,
        };

        /// <summary>
        /// Makes a new node per use, as one node cannot sit in two places. The name is not checked,
        /// so a misspelt one gives a link to nothing.
        /// </summary>
        private static JsonObject Ref(string name) => new() { ["$ref"] = "#/$defs/" + name };

        /// <summary>
        /// Clones the base keys so they can be used again, but stores the added values as they are;
        /// those must be new nodes without a parent. An added key replaces a base key of the same
        /// name.
        /// </summary>
        private static JsonObject With(JsonObject properties, params (string Key, JsonNode Value)[] more)
        {
            var copy = (JsonObject)properties.DeepClone();
            foreach (var (key, value) in more)
            {
                copy[key] = value;
            }

            return copy;
        }

        /// <summary>
        /// Rejects keys that are not listed, so a misspelt setting is flagged in the editor. Each
        /// key a file may contain must therefore be in the properties.
        /// </summary>
        private static JsonObject Closed(JsonObject properties, params string[] required)
        {
            var schema = new JsonObject { ["type"] = "object", ["properties"] = properties, ["additionalProperties"] = false };
            if (required.Length > 0)
            {
                schema["required"] = new JsonArray(required.Select(r => (JsonNode?)r).ToArray());
            }

            return schema;
        }
    }
}
