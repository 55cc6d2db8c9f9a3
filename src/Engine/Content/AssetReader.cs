/*
 * Builds assets from JSON files and reports problems to the session's error sink, with null as the
 * result. Load resolves a path to a key, answers from the cache when it can, and otherwise has
 * Read parse the file, pick the class, fill its fields and run OnLoaded. The cache is handed in by
 * the caller, while the failed keys and the chain of loads in progress belong to this reader.
 */
using System.Text.Json;

namespace RibbonRoll.Engine.Content;

/// <summary>
/// Loads asset files for one load: <c>{ "type": "Material", ...fields... }</c>. A loaded asset goes into the
/// library's cache, so every object (and every later scene) that names the file gets the same instance until
/// the cache is cleared. Assets may name other assets; a cycle is an error.
/// </summary>
internal sealed class AssetReader(LoadSession session, Dictionary<string, Asset> cache)
{
    /// <summary>
    /// Keys whose Read gave null; asking again returns null without a second read or a repeat of
    /// the same errors.
    /// </summary>
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys being read now, outermost first; the order lets the cycle message show the route.
    /// </summary>
    private readonly List<string> _loading = new();

    /// <summary>The asset at <paramref name="path"/> if it is a <paramref name="type"/>; otherwise null with an error.</summary>
    public Asset? Load(string path, Type type, string fromFile, string fromPath)
    {
        if (!session.Files.TryResolve(path, out var key, out _, out var why))
        {
            session.Errors.Add(fromFile, fromPath, ContentErrorKind.PathOutsideContent, why);
            return null;
        }

        if (!cache.TryGetValue(key, out var asset))
        {
            // If a names b and b names a, the chain is [a, b] when a comes up again, and the
            // message reads "a -> b -> a".
            if (_loading.Contains(key))
            {
                session.Errors.Add(fromFile, fromPath, ContentErrorKind.AssetNotFound, $"asset cycle: {string.Join(" -> ", _loading)} -> {key}");
                return null;
            }

            if (_failed.Contains(key))
            {
                return null;
            }

            _loading.Add(key);
            asset = Read(key, fromFile, fromPath);
            _loading.RemoveAt(_loading.Count - 1);
            if (asset is null)
            {
                _failed.Add(key);
                return null;
            }

            cache[key] = asset;
        }

        // Runs for cached assets too, since one file may be named by settings of different types;
        // a mismatch leaves the asset cached for those it fits.
        if (!type.IsInstanceOfType(asset))
        {
            session.Errors.Add(fromFile, fromPath, ContentErrorKind.AssetNotFound, $"'{key}' holds a {asset.GetType().Name} asset; this setting needs a {type.Name}");
            return null;
        }

        return asset;
    }

    /// <summary>Checks one asset file on its own (the validator's walk).</summary>
    public void Check(string key) => Load(key, typeof(Asset), key, JsonPathText.Root);

    private Asset? Read(string key, string fromFile, string fromPath)
    {
        var document = session.Files.Read(key, fromFile, fromPath, ContentErrorKind.AssetNotFound, session.Errors, out _);
        if (document is null)
        {
            return null;
        }

        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            session.Errors.Add(key, JsonPathText.Root, ContentErrorKind.WrongType, JsonObjects.Expected("an asset object { \"type\": ... }", root));
            return null;
        }

        var properties = JsonObjects.Properties(root, key, JsonPathText.Root, session.Errors);
        // Without a "type" property the default entry has an Undefined value, so a missing and a
        // non-string type end in the same error.
        var typeProperty = properties.FirstOrDefault(p => p.Name == "type");
        if (typeProperty.Value.ValueKind != JsonValueKind.String)
        {
            session.Errors.Add(key, JsonPathText.Key(JsonPathText.Root, "type"), ContentErrorKind.BadKey, "an asset file needs \"type\": the short name of its asset class");
            return null;
        }

        var typeName = typeProperty.Value.GetString()!;
        if (!session.Types.Assets.TryGetValue(typeName, out var type))
        {
            session.Errors.Add(key, JsonPathText.Key(JsonPathText.Root, "type"),
                session.Types.Ambiguous.ContainsKey(typeName) ? ContentErrorKind.AmbiguousType : ContentErrorKind.AssetNotFound,
                session.Types.Explain(typeName, asset: true));
            return null;
        }

        // The sink is shared, so a higher count afterwards means reading these settings reported
        // something, and no instance is made.
        var before = session.Errors.Count;
        var settings = session.Values.ReadSettings(properties.Where(p => p.Name is not ("type" or "$schema")), type, key, JsonPathText.Root, scope: null);
        if (session.Errors.Count != before)
        {
            return null;
        }

        var asset = (Asset)Activator.CreateInstance(type)!;
        asset.Name = NameOf(key);
        var context = new BuildContext();
        foreach (var setting in settings)
        {
            setting.Field.SetValue(asset, setting.Value.Build(context));
        }

        try
        {
            // Runs once the name and settings are in place; a throw becomes an error and the asset
            // stays out of the cache.
            asset.OnLoaded();
        }
        catch (Exception e)
        {
            session.Errors.Add(key, JsonPathText.Root, ContentErrorKind.AssetFailed, $"{type.Name} could not be set up: {e.GetType().Name}: {e.Message}");
            return null;
        }

        return asset;
    }

    /// <summary>"assets/materials/roll.material.json" is named "assets/materials/roll".</summary>
    private static string NameOf(string key)
    {
        var name = key.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? key[..^5] : key;
        var slash = name.LastIndexOf('/');
        // Searching after the last slash spares dots in folder names: "v1.2/roll.material.json"
        // gives "v1.2/roll".
        var dot = name.IndexOf('.', slash + 1);
        return dot > 0 ? name[..dot] : name;
    }
}
