namespace RibbonRoll.Engine.Content;

/// <summary>
/// Turns content paths written in files into files inside the content folder. A content path is relative
/// to the content folder (never to the file that names it), uses '/' (a '\' is read as '/'), and may not be
/// absolute, name a drive or a network share, or climb out of the folder with "..". A symbolic link inside
/// the folder that points outside it is refused as well. Thread-safe (no state).
/// </summary>
public static class ContentPaths
{
    /// <summary>
    /// Checks <paramref name="path"/> against <paramref name="contentRoot"/> (a full path). On success
    /// <paramref name="key"/> is the normalised content path ("templates/coin.template.json") and
    /// <paramref name="fullPath"/> the file on disk; on failure <paramref name="error"/> says why.
    /// </summary>
    public static bool TryResolve(string contentRoot, string path, out string key, out string fullPath, out string error)
    {
        key = "";
        fullPath = "";
        error = "";
        if (string.IsNullOrWhiteSpace(path))
        {
            error = "the content path is empty";
            return false;
        }

        if (path.Contains('\0') || path.Contains(':'))
        {
            error = $"'{path}' is not a content path: drive letters, schemes and ':' are not allowed";
            return false;
        }

        var slashed = path.Replace('\\', '/');
        if (slashed.StartsWith('/') || Path.IsPathRooted(path))
        {
            error = $"'{path}' is absolute; content paths are relative to the content folder";
            return false;
        }

        var parts = new List<string>();
        foreach (var part in slashed.Split('/'))
        {
            if (part.Length == 0 || part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                if (parts.Count == 0)
                {
                    error = $"'{path}' climbs out of the content folder";
                    return false;
                }

                parts.RemoveAt(parts.Count - 1);
                continue;
            }

            parts.Add(part);
        }

        if (parts.Count == 0)
        {
            error = $"'{path}' names the content folder itself, not a file";
            return false;
        }

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
        key = string.Join('/', parts);
        fullPath = Path.GetFullPath(Path.Combine(root, Path.Combine(parts.ToArray())));
        if (!IsInside(root, fullPath))
        {
            error = $"'{path}' resolves outside the content folder";
            return false;
        }

        if (LeavesThroughLink(root, parts))
        {
            error = $"'{path}' goes through a link that points outside the content folder";
            return false;
        }

        return true;
    }

    /// <summary>The content path of a file found under the folder (for the validator's file walk).</summary>
    public static string KeyOf(string contentRoot, string file) =>
        Path.GetRelativePath(Path.GetFullPath(contentRoot), Path.GetFullPath(file)).Replace('\\', '/');

    private static bool IsInside(string root, string full) =>
        full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static bool LeavesThroughLink(string root, List<string> parts)
    {
        var current = root;
        foreach (var part in parts)
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (!info.Exists || info.LinkTarget is null)
            {
                continue;
            }

            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null || !IsInside(root, Path.GetFullPath(target.FullName)))
            {
                return true;
            }
        }

        return false;
    }
}
