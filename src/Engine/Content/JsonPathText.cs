namespace RibbonRoll.Engine.Content;

/// <summary>Builds JSON path strings for error messages. Load time only: every step allocates.</summary>
internal static class JsonPathText
{
    public const string Root = "$";

    public static string Key(string path, string key)
    {
        foreach (var c in key)
        {
            if (!(char.IsLetterOrDigit(c) || c == '_'))
            {
                return $"{path}['{key.Replace("'", "\\'")}']";
            }
        }

        return key.Length == 0 || char.IsDigit(key[0]) ? $"{path}['{key}']" : path + "." + key;
    }

    public static string Index(string path, int index) => $"{path}[{index}]";
}
