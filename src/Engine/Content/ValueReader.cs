/*
 * Checks JSON values against .NET field types and turns them into plans that are built later, once
 * per instantiation. Read picks a branch by the kind of the type; sequences, nested objects and
 * nullables lead back into it, nested objects by way of ReadSettings. A value that fails adds an
 * error to the session's sink and comes back as null, and the array, binding or nested object
 * around it is then dropped whole, while ReadSettings leaves out just the failing setting.
 * References and event calls are also entered in the scope's Pending and Calls lists. _passesBool
 * carries a field's attribute from ReadSettings down to ReadCall, so a reader must finish one
 * value before it starts another.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace RibbonRoll.Engine.Content;

/// <summary>
/// Turns one JSON value into a checked <see cref="ValuePlan"/> for a field type, reporting every problem
/// with its file and JSON path. Returns null when the value is unusable. Load time only.
/// </summary>
internal sealed class ValueReader(LoadSession session)
{
    private ErrorSink Errors => session.Errors;

    /// <summary>True while the setting being read is marked <see cref="PassesBoolAttribute"/>.</summary>
    private bool _passesBool;

    /// <summary>Reads <paramref name="e"/> as a <paramref name="type"/>; <paramref name="scope"/> is where references are looked up, null inside asset files, which cannot refer to scene objects.</summary>
    public ValuePlan? Read(JsonElement e, Type type, string file, string path, RefScope? scope)
    {
        var kind = ValueKinds.Of(type);
        // Runs before the switch so that null is accepted for strings, arrays, lists, assets,
        // references and nested classes without a test in their branches. Null for a plain int or
        // a vector fails this test, goes on to its branch and is reported there.
        if (e.ValueKind == JsonValueKind.Null && (kind == ValueKind.Nullable || !type.IsValueType))
        {
            // A plan that holds null, not a null plan: the field will be set to null, whereas
            // returning null would tell the caller that the value was rejected.
            return new ConstantPlan(null);
        }

        switch (kind)
        {
            case ValueKind.Bool:
                if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    return new ConstantPlan(e.GetBoolean());
                }

                return Wrong(file, path, "true or false", e);
            case ValueKind.Integer:
                return ReadInteger(e, type, file, path);
            case ValueKind.Float:
                return ReadFloat(e, type, file, path);
            case ValueKind.String:
                return e.ValueKind == JsonValueKind.String ? new ConstantPlan(e.GetString()) : Wrong(file, path, "a string", e);
            case ValueKind.Enum:
                return ReadEnum(e, type, file, path);
            case ValueKind.Vector2:
                return Floats(e, 2, 2, file, path) is { } v2 ? new ConstantPlan(new Vector2(v2[0], v2[1])) : null;
            case ValueKind.Vector3:
                return Floats(e, 3, 3, file, path) is { } v3 ? new ConstantPlan(new Vector3(v3[0], v3[1], v3[2])) : null;
            case ValueKind.Vector4:
                // Four components may also be written as a hex colour: "#ff0000" gives (1, 0, 0,
                // 1).
                if (e.ValueKind == JsonValueKind.String)
                {
                    return Hex(e, file, path) is { } c ? new ConstantPlan(new Vector4(c[0], c[1], c[2], c[3])) : null;
                }

                return Floats(e, 4, 4, file, path) is { } v4 ? new ConstantPlan(new Vector4(v4[0], v4[1], v4[2], v4[3])) : null;
            case ValueKind.Quaternion:
                // Content gives three Euler angles, not the four quaternion components; an array
                // of four numbers is reported as an error.
                return Floats(e, 3, 3, file, path) is { } euler ? new ConstantPlan(Rotations.FromEuler(euler[0], euler[1], euler[2])) : null;
            case ValueKind.Colour:
                return ReadColour(e, type, file, path);
            case ValueKind.Asset:
                return ReadAsset(e, type, file, path);
            case ValueKind.ObjectRef or ValueKind.TransformRef or ValueKind.ComponentRef:
                return ReadReference(e, type, file, path, scope) is { } request ? new RefPlan(request) : null;
            case ValueKind.EventBinding:
                return ReadBinding(e, file, path, scope);
            case ValueKind.Array or ValueKind.List:
                return ReadSequence(e, type, file, path, scope);
            case ValueKind.Nullable:
                // Null was dealt with above, so the value must fit the inner type. The plan then
                // holds a boxed inner value, which reflection accepts for a nullable field.
                return Read(e, ValueKinds.Inner(type), file, path, scope);
            case ValueKind.Plain:
                return ReadPlain(e, type, file, path, scope);
            default:
                Errors.Add(file, path, ContentErrorKind.WrongType, $"type {type.Name} cannot be set from content");
                return null;
        }
    }

    /// <summary>Reads the given settings of a component, asset or nested value; unknown names are reported.</summary>
    public List<SettingPlan> ReadSettings(IEnumerable<JsonProperty> properties, Type owner, string file, string path, RefScope? scope)
    {
        var fields = SettingFields.Of(owner);
        var result = new List<SettingPlan>();
        foreach (var property in properties)
        {
            var at = JsonPathText.Key(path, property.Name);
            if (!fields.TryGetValue(property.Name, out var field))
            {
                // Carries on after an unknown name, so one load reports the problems of the
                // remaining settings too.
                Errors.Add(file, at, ContentErrorKind.UnknownSetting, SettingFields.Explain(owner, property.Name));
                continue;
            }

            // Saved and restored because reading a nested object comes back through this method
            // and overwrites the flag. For a marked setting holding a list of objects, the flag
            // must be true again once the first object's own fields are done.
            var passesBool = _passesBool;
            _passesBool = field.IsDefined(typeof(PassesBoolAttribute), inherit: false);
            var read = Read(property.Value, field.FieldType, file, at, scope);
            _passesBool = passesBool;
            // A setting that failed is left out and the others are kept. The returned list does
            // not show this; a caller that must know compares the error count, as ReadPlain does.
            if (read is { } value)
            {
                result.Add(new SettingPlan(field, value));
            }
        }

        return result;
    }

    /// <summary>A vector of <paramref name="min"/>..<paramref name="max"/> finite numbers, or null with an error.</summary>
    public float[]? Floats(JsonElement e, int min, int max, string file, string path)
    {
        var count = min == max ? $"{min}" : $"{min} to {max}";
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max)
        {
            Errors.Add(file, path, ContentErrorKind.WrongType, e.ValueKind == JsonValueKind.Array
                ? $"expected an array of {count} numbers, got {e.GetArrayLength()}"
                : JsonObjects.Expected($"an array of {count} numbers", e));
            return null;
        }

        // Sized by the actual length, not by max: ReadColour tells three channels from four by it.
        var result = new float[e.GetArrayLength()];
        var ok = true;
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Reading as float makes the boxed value a float, so this pattern fails only when
            // ReadFloat returned null. The error is then already recorded under the element's
            // index.
            if (ReadFloat(item, typeof(float), file, JsonPathText.Index(path, i)) is { Value: float f })
            {
                result[i] = f;
            }
            else
            {
                // Keeps looping so that the other bad elements are reported as well.
                ok = false;
            }

            i++;
        }

        return ok ? result : null;
    }

    /// <summary>
    /// Returns null in every case, so that a caller can report and fail in one return statement.
    /// </summary>
    private ValuePlan? Wrong(string file, string path, string what, JsonElement e)
    {
        Errors.Add(file, path, ContentErrorKind.WrongType, JsonObjects.Expected(what, e));
        return null;
    }

    private ValuePlan? ReadInteger(JsonElement e, Type type, string file, string path)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            return Wrong(file, path, "a whole number", e);
        }

        // Decimal holds the whole range of both long and ulong exactly, which double does not.
        // Numbers beyond decimal itself, such as 1e40, fail here.
        if (!e.TryGetDecimal(out var value))
        {
            Errors.Add(file, path, ContentErrorKind.OutOfRange, $"{e.GetRawText()} is out of range for {Friendly(type)}");
            return null;
        }

        // Judged by value, not by spelling: 3.0 and 1e2 pass as 3 and 100, while 2.5 is rejected.
        if (value != decimal.Truncate(value))
        {
            Errors.Add(file, path, ContentErrorKind.WrongType, $"expected a whole number, got {e.GetRawText()}");
            return null;
        }

        // The range must be checked before the conversion below, since Convert.ChangeType throws
        // on overflow. For a byte, 256 is reported with the range 0 to 255.
        var (low, high) = IntegerRange(type);
        if (value < low || value > high)
        {
            Errors.Add(file, path, ContentErrorKind.OutOfRange, $"{e.GetRawText()} is out of range for {Friendly(type)} ({low} to {high})");
            return null;
        }

        // The boxed value gets exactly the field's type, as setting a field by reflection does not
        // narrow a decimal.
        return new ConstantPlan(Convert.ChangeType(value, type, CultureInfo.InvariantCulture));
    }

    private ConstantPlan? ReadFloat(JsonElement e, Type type, string file, string path)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            Wrong(file, path, "a number", e);
            return null;
        }

        // Large numbers can parse to infinity, hence the finite test. 1e39 is a valid double, but
        // the cast to float would make it infinite, so it is refused for float fields only.
        if (!e.TryGetDouble(out var value) || !double.IsFinite(value) || (type == typeof(float) && Math.Abs(value) > float.MaxValue))
        {
            Errors.Add(file, path, ContentErrorKind.OutOfRange, $"{e.GetRawText()} is out of range for {Friendly(type)}");
            return null;
        }

        // Without the cast to object the conditional would have type double, and a float field
        // would be given a boxed double, which Floats would not match and SetValue would refuse.
        return new ConstantPlan(type == typeof(float) ? (object)(float)value : value);
    }

    private ValuePlan? ReadEnum(JsonElement e, Type type, string file, string path)
    {
        if (e.ValueKind != JsonValueKind.String)
        {
            return Wrong(file, path, $"one of {string.Join(", ", Enum.GetNames(type))}", e);
        }

        var text = e.GetString()!;
        // Each part must be a declared name in its exact case. This also keeps out numeric text
        // such as "3", which Enum.Parse would accept.
        var names = text.Split(',', StringSplitOptions.TrimEntries);
        var isFlags = type.IsDefined(typeof(FlagsAttribute), false);
        // A comma-separated list is allowed for flags enums only; elsewhere "A, B" is an error
        // even if both names exist.
        if ((names.Length == 1 || isFlags) && names.All(n => Enum.GetNames(type).Contains(n)))
        {
            return new ConstantPlan(Enum.Parse(type, text));
        }

        Errors.Add(file, path, ContentErrorKind.OutOfRange, $"'{text}' is not a {type.Name}; expected one of {string.Join(", ", Enum.GetNames(type))}");
        return null;
    }

    private ConstantPlan? ReadColour(JsonElement e, Type type, string file, string path)
    {
        // Hex returns four channels, with the alpha filled in; an array may have three or four.
        var rgba = e.ValueKind == JsonValueKind.String ? Hex(e, file, path) : Floats(e, 3, 4, file, path);
        if (rgba is null)
        {
            return null;
        }

        if (rgba.Length == 3)
        {
            // Three numbers mean an opaque colour: [1, 0, 0] becomes [1, 0, 0, 1].
            rgba = [rgba[0], rgba[1], rgba[2], 1f];
        }

        // The first four fields receive r, g, b and a in that order, and the type of the first
        // decides how all four are written.
        var fields = ValueKinds.ColourFields(type);
        var isByte = fields[0].FieldType == typeof(byte);
        // Only byte channels are limited: 1.5 would scale to 382.5, which no byte can hold. Float
        // channels may lie outside 0..1.
        if (isByte && rgba.Any(c => c is < 0f or > 1f))
        {
            Errors.Add(file, path, ContentErrorKind.OutOfRange, $"{type.Name} channels must be within 0..1");
            return null;
        }

        // Kept as object so that, for a struct, SetValue writes into this one box; unboxing it
        // first would change a copy.
        var colour = Activator.CreateInstance(type)!;
        for (var i = 0; i < 4; i++)
        {
            // The cast to object keeps the byte a byte; otherwise the conditional would turn it
            // into a float, which a byte field refuses. 0.5 scales to 127.5 and rounds to 128.
            fields[i].SetValue(colour, isByte ? (object)(byte)MathF.Round(rgba[i] * 255f) : rgba[i]);
        }

        return new ConstantPlan(colour);
    }

    /// <summary>
    /// The caller must have checked that the element is a string. Returns r, g, b, a as 0..1, or
    /// null with an error.
    /// </summary>
    private float[]? Hex(JsonElement e, string file, string path)
    {
        var text = e.GetString()!;
        if (text.Length is 7 or 9 && text[0] == '#' &&
            uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
        {
            if (text.Length == 7)
            {
                // Makes room for an alpha of 255, so both lengths unpack alike: "#ff8000" becomes
                // ff8000ff and gives about (1, 0.502, 0, 1).
                bits = (bits << 8) | 0xff;
            }

            return [(bits >> 24) / 255f, ((bits >> 16) & 0xff) / 255f, ((bits >> 8) & 0xff) / 255f, (bits & 0xff) / 255f];
        }

        Errors.Add(file, path, ContentErrorKind.WrongType, $"'{text}' is not a colour; write \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a]");
        return null;
    }

    private ValuePlan? ReadAsset(JsonElement e, Type type, string file, string path)
    {
        if (e.ValueKind != JsonValueKind.String)
        {
            return Wrong(file, path, $"the content path of a {type.Name} asset file", e);
        }

        // The constant holds the loaded object itself, so all instantiations of the plan share it.
        // No error is added here when Load returns null.
        var asset = session.Assets.Load(e.GetString()!, type, file, path);
        return asset is null ? null : new ConstantPlan(asset);
    }

    private RefRequest? ReadReference(JsonElement e, Type type, string file, string path, RefScope? scope)
    {
        // Settings of asset files arrive without a scope. A JSON null does not get this far,
        // because Read accepts it first.
        if (scope is null)
        {
            Errors.Add(file, path, ContentErrorKind.WrongType, $"an asset cannot refer to scene objects ({type.Name})");
            return null;
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            Wrong(file, path, "a reference { \"ref\": \"path/in/scene\" }", e);
            return null;
        }

        string? target = null;
        string? componentName = null;
        var ok = true;
        foreach (var property in JsonObjects.Properties(e, file, path, Errors))
        {
            var at = JsonPathText.Key(path, property.Name);
            if (property.Name is not ("ref" or "component"))
            {
                Errors.Add(file, at, ContentErrorKind.BadKey, $"a reference has only \"ref\" and \"component\", not '{property.Name}'");
                ok = false;
            }
            else if (property.Value.ValueKind != JsonValueKind.String)
            {
                Wrong(file, at, "a string", property.Value);
                ok = false;
            }
            else if (property.Name == "ref")
            {
                target = property.Value.GetString();
            }
            else
            {
                componentName = property.Value.GetString();
            }
        }

        // The missing "ref" is reported only if nothing else was wrong; a "ref" that is not a
        // string would otherwise give two errors for one mistake.
        if (target is null)
        {
            if (ok)
            {
                Errors.Add(file, path, ContentErrorKind.BadKey, "a reference needs \"ref\": the path of the object");
            }

            return null;
        }

        if (!ok)
        {
            return null;
        }

        // Catches a wrong component type early, but only if the session knows the name; an unknown
        // name passes and travels on in the request. GameObject and Transform fields skip the
        // check because BuildContext.Resolve answers them without looking at the component.
        if (componentName is not null && type != typeof(GameObject) && type != typeof(Transform) &&
            session.Types.Components.TryGetValue(componentName, out var named) && !type.IsAssignableFrom(named))
        {
            Errors.Add(file, JsonPathText.Key(path, "component"), ContentErrorKind.WrongType, $"{componentName} is not a {type.Name}");
            return null;
        }

        var request = new RefRequest(file, path, target, componentName, type);
        // The list and the plan hold the same object, so a Node set on the pending entry is what
        // Build sees; while Node is null, Resolve returns null. The entry stays in the list even
        // if the value around it is dropped later.
        scope.Pending.Add(request);
        return request;
    }

    private ValuePlan? ReadBinding(JsonElement e, string file, string path, RefScope? scope)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            return Wrong(file, path, "an array of calls [ { \"target\": { \"ref\": ... }, \"method\": \"Component.Operation\" } ]", e);
        }

        var calls = new List<CallPlan>();
        var ok = true;
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var at = JsonPathText.Index(path, i++);
            if (ReadCall(item, file, at, scope) is { } call)
            {
                calls.Add(call);
            }
            else
            {
                ok = false;
            }
        }

        // One bad call rejects the whole binding, but only after all its calls have been read and
        // reported.
        return ok ? new EventBindingPlan(calls.ToArray()) : null;
    }

    private CallPlan? ReadCall(JsonElement e, string file, string path, RefScope? scope)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Wrong(file, path, "a call object", e);
            return null;
        }

        RefRequest? target = null;
        string? method = null;
        string? argument = null;
        var ok = true;
        foreach (var property in JsonObjects.Properties(e, file, path, Errors))
        {
            var at = JsonPathText.Key(path, property.Name);
            var value = property.Value;
            switch (property.Name)
            {
                case "target":
                    // Read as a GameObject because EventBindingPlan casts the resolved target to
                    // that type.
                    target = ReadReference(value, typeof(GameObject), file, at, scope);
                    ok &= target is not null;
                    break;
                case "method" when value.ValueKind == JsonValueKind.String:
                    method = value.GetString();
                    break;
                case "argument" when value.ValueKind == JsonValueKind.String:
                    argument = value.GetString();
                    break;
                // Arguments are stored as text. A number keeps its spelling, so 1.50 stays "1.50",
                // and a bool becomes "true" or "false".
                case "argument" when value.ValueKind is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False:
                    argument = value.ValueKind == JsonValueKind.Number ? value.GetRawText() : value.GetBoolean() ? "true" : "false";
                    break;
                // Must stay below the guarded cases: it catches the value kinds they refused,
                // which for an argument includes null.
                case "method" or "argument":
                    Wrong(file, at, "a string", value);
                    ok = false;
                    break;
                default:
                    Errors.Add(file, at, ContentErrorKind.BadKey, $"a call has \"target\", \"method\" and \"argument\", not '{property.Name}'");
                    ok = false;
                    break;
            }
        }

        if (ok && (target is null || method is null))
        {
            Errors.Add(file, path, ContentErrorKind.BadKey, "a call needs \"target\" and \"method\"");
            ok = false;
        }

        if (!ok)
        {
            return null;
        }

        // Takes the flag of the setting being read at this moment, and the path of "method" so
        // that later errors can point to it.
        var call = new CallPlan(target!, method!, argument, JsonPathText.Key(path, "method"), _passesBool);
        // The scope cannot be null here: ReadReference returns no target without one, and a
        // missing target has already ended the method.
        scope!.Calls.Add(call);
        return call;
    }

    private ValuePlan? ReadSequence(JsonElement e, Type type, string file, string path, RefScope? scope)
    {
        var element = ValueKinds.Inner(type);
        if (e.ValueKind != JsonValueKind.Array)
        {
            return Wrong(file, path, $"an array of {element.Name}", e);
        }

        var items = new List<ValuePlan>();
        var ok = true;
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var value = Read(item, element, file, JsonPathText.Index(path, i++), scope);
            // A null plan means failure, while a JSON null in a list of strings is a constant plan
            // and stays as a null item.
            ok &= value is not null;
            if (value is not null)
            {
                items.Add(value);
            }
        }

        // Keeping only the good items would shift the index of those after a bad one, so the whole
        // sequence fails.
        if (!ok)
        {
            return null;
        }

        return type.IsArray ? new ArrayPlan(element, items.ToArray()) : new ListPlan(type, items.ToArray());
    }

    private ValuePlan? ReadPlain(JsonElement e, Type type, string file, string path, RefScope? scope)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            return Wrong(file, path, $"an object with the fields of {type.Name}", e);
        }

        // ReadSettings shows failures only in the error sink, so any error added in between, also
        // by a deeper level or an unknown name, rejects the object. If the count goes from 3 to 4,
        // the result is null. This relies on failed reads adding an error.
        var before = Errors.Count;
        var settings = ReadSettings(JsonObjects.Properties(e, file, path, Errors), type, file, path, scope);
        return Errors.Count == before ? new PlainPlan(type, settings.ToArray()) : null;
    }

    /// <summary>
    /// Gives the C# keyword for messages, so authors read "int" rather than "Int32".
    /// </summary>
    private static string Friendly(Type type) => Type.GetTypeCode(type) switch
    {
        TypeCode.Single => "float",
        TypeCode.Double => "double",
        TypeCode.Int32 => "int",
        TypeCode.Int64 => "long",
        TypeCode.UInt32 => "uint",
        TypeCode.UInt64 => "ulong",
        TypeCode.Int16 => "short",
        TypeCode.UInt16 => "ushort",
        TypeCode.Byte => "byte",
        TypeCode.SByte => "sbyte",
        _ => type.Name,
    };

    /// <summary>
    /// Both bounds are decimals, so one comparison in ReadInteger serves all integer types. The
    /// last arm is the range of ulong and also takes any type without an arm, so a newly supported
    /// integer type needs its own.
    /// </summary>
    private static (decimal Low, decimal High) IntegerRange(Type type) => type switch
    {
        _ when type == typeof(byte) => (byte.MinValue, byte.MaxValue),
        _ when type == typeof(sbyte) => (sbyte.MinValue, sbyte.MaxValue),
        _ when type == typeof(short) => (short.MinValue, short.MaxValue),
        _ when type == typeof(ushort) => (ushort.MinValue, ushort.MaxValue),
        _ when type == typeof(int) => (int.MinValue, int.MaxValue),
        _ when type == typeof(uint) => (uint.MinValue, uint.MaxValue),
        _ when type == typeof(long) => (long.MinValue, long.MaxValue),
        _ => (ulong.MinValue, ulong.MaxValue),
    };
}
