/*
 * Lists the properties of a JSON object without repeats and words the type mismatch messages that
 * the content readers report.
 */
using System.Text.Json;

namespace RibbonRoll.Engine.Content;

/// <summary>Small checks shared by the readers of content files.</summary>
internal static class JsonObjects
{
    /// <summary>The properties of an object in file order, reporting (and skipping) repeated keys.</summary>
    public static List<JsonProperty> Properties(JsonElement element, string file, string path, ErrorSink errors)
    {
        var result = new List<JsonProperty>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            // The first value wins: for {"name": "a", "name": "b"} the list keeps "a" and the
            // second entry is only reported, so callers may treat the names as unique.
            if (seen.Add(property.Name))
            {
                result.Add(property);
            }
            else
            {
                errors.Add(file, JsonPathText.Key(path, property.Name), ContentErrorKind.BadKey, $"'{property.Name}' is given twice");
            }
        }

        return result;
    }

    /// <summary>
    /// A default JsonElement, as left by a search that found no property, has the kind Undefined
    /// and falls to the last arm, "nothing".
    /// </summary>
    public static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    public static string Expected(string what, JsonElement got) => $"expected {what}, got {Describe(got.ValueKind)}";
}
