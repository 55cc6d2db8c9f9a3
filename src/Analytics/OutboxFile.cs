using System.Text;

namespace RibbonRoll.Analytics;

/// <summary>The outbox file's few operations. Appends are whole lines; every rewrite goes through a temporary file.</summary>
internal static class OutboxFile
{
    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Appends whole lines and flushes them to the disk; creates the folder on first use.</summary>
    public static void Append(string path, byte[] lines)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        stream.Write(lines);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Drops an incomplete last line and, beyond <paramref name="maxLines"/>, the oldest lines; returns the complete
    /// lines left. A file that cannot be read is left alone (and reported): the worker's own reads will fail too.
    /// </summary>
    public static int Mend(string path, int maxLines, Action<string>? warn)
    {
        var name = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return 0;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"Analytics outbox {name} cannot be read, its events stay where they are: {e.Message}");
            return 0;
        }

        var end = Array.LastIndexOf(bytes, (byte)'\n') + 1;
        var changed = false;
        if (end < bytes.Length)
        {
            warn?.Invoke($"Analytics outbox {name}: dropped an incomplete last line of {bytes.Length - end} bytes, left by a run that stopped while writing it");
            changed = true;
        }

        var start = 0;
        var count = 0;
        for (var i = 0; i < end; i++)
        {
            if (bytes[i] == (byte)'\n')
            {
                count++;
            }
        }

        if (count > maxLines)
        {
            var skip = count - maxLines;
            for (var seen = 0; seen < skip; start++)
            {
                if (bytes[start] == (byte)'\n')
                {
                    seen++;
                }
            }

            warn?.Invoke($"Analytics outbox {name}: dropped the {skip} oldest events, keeping the newest {maxLines}");
            count = maxLines;
            changed = true;
        }

        if (changed)
        {
            try
            {
                Replace(path, bytes.AsSpan(start, end - start));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                warn?.Invoke($"Analytics outbox {name} cannot be mended: {e.Message}");
            }
        }

        return count;
    }

    /// <summary>Up to <paramref name="count"/> lines from the top of the file (every line in it is complete).</summary>
    public static List<string> ReadFirst(string path, int count)
    {
        var lines = new List<string>(Math.Min(count, 256));
        if (!File.Exists(path))
        {
            return lines;
        }

        foreach (var line in File.ReadLines(path, Utf8))
        {
            if (lines.Count == count)
            {
                break;
            }

            if (line.Length > 0)
            {
                lines.Add(line);
            }
        }

        return lines;
    }

    /// <summary>Cuts the first <paramref name="count"/> lines; returns how many are left.</summary>
    public static int DropFirst(string path, int count)
    {
        var bytes = File.ReadAllBytes(path);
        var start = 0;
        for (var seen = 0; seen < count && start < bytes.Length; start++)
        {
            if (bytes[start] == (byte)'\n')
            {
                seen++;
            }
        }

        var left = 0;
        for (var i = start; i < bytes.Length; i++)
        {
            if (bytes[i] == (byte)'\n')
            {
                left++;
            }
        }

        Replace(path, bytes.AsSpan(start));
        return left;
    }

    // The durable form: a plain overwrite can be left half-written by a kill; a move over the old file cannot.
    private static void Replace(string path, ReadOnlySpan<byte> content)
    {
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
    }
}
