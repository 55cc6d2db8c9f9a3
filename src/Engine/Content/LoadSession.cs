using System.Text.Json;

namespace RibbonRoll.Engine.Content;

/// <summary>
/// One load (a scene, a template, or a whole validation run): reads files into checked plans and collects
/// every error on the way, so nothing is created until all of it is known to be good. Parsing is split by
/// phase: objects (LoadSession.Objects.cs), template instances (LoadSession.Templates.cs) and reference
/// resolution (LoadSession.References.cs). Main thread only; a session is used once and dropped.
/// </summary>
internal sealed partial class LoadSession
{
    private readonly List<string> _templateStack = new();

    public LoadSession(ContentFiles files, ContentTypes types, Dictionary<string, Asset> assetCache)
    {
        Files = files;
        Types = types;
        Values = new ValueReader(this);
        Assets = new AssetReader(this, assetCache);
    }

    public ErrorSink Errors { get; } = new();

    public ContentFiles Files { get; }

    public ContentTypes Types { get; }

    public ValueReader Values { get; }

    public AssetReader Assets { get; }

    /// <summary>The root objects of a scene file, or null when the file itself cannot be read.</summary>
    public List<NodePlan>? ReadScene(string path, string fromFile, string fromPath)
    {
        var document = Files.Read(path, fromFile, fromPath, ContentErrorKind.FileNotFound, Errors, out var file);
        if (document is null)
        {
            return null;
        }

        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            Errors.Add(file, JsonPathText.Root, ContentErrorKind.WrongType, JsonObjects.Expected("a scene object { \"objects\": [...] }", root));
            return null;
        }

        var roots = new List<NodePlan>();
        var scope = new RefScope(file, roots, isTemplate: false);
        if (!root.TryGetProperty("objects", out _))
        {
            Errors.Add(file, JsonPathText.Root, ContentErrorKind.BadKey, "a scene file needs \"objects\": the array of its root objects");
        }

        foreach (var property in JsonObjects.Properties(root, file, JsonPathText.Root, Errors))
        {
            var at = JsonPathText.Key(JsonPathText.Root, property.Name);
            switch (property.Name)
            {
                case "$schema":
                    break;
                case "name" when property.Value.ValueKind == JsonValueKind.String:
                    break;
                case "objects" when property.Value.ValueKind == JsonValueKind.Array:
                    var i = 0;
                    foreach (var item in property.Value.EnumerateArray())
                    {
                        if (ReadObject(item, file, JsonPathText.Index(at, i++), scope) is { } node)
                        {
                            roots.Add(node);
                        }
                    }

                    break;
                case "name" or "objects":
                    Errors.Add(file, at, ContentErrorKind.WrongType, JsonObjects.Expected(property.Name == "name" ? "a string" : "an array of objects", property.Value));
                    break;
                default:
                    Errors.Add(file, at, ContentErrorKind.BadKey, $"a scene file has \"name\" and \"objects\", not '{property.Name}'");
                    break;
            }
        }

        Resolve(scope);
        return roots;
    }
}
