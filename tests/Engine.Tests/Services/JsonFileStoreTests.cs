/*
 * Runs JsonFileStore against real files in a temp folder and checks three things: what it reads,
 * what it leaves on disk and what it logs. Open starts a store with a fixed clock and remembers it
 * in _opened. Reopen flushes that store and loads the same folder again, so its snapshot shows
 * what reached the disk rather than what was in memory. Log lines from Open collect in _lines,
 * where many tests count them as well as read them. xUnit builds a new instance for each test
 * case, so the folder, log and remembered store are not shared between cases.
 */
using System.Text.Json;

namespace RibbonRoll.Engine.Tests;

public sealed class JsonFileStoreTests : IDisposable
{
    /// <summary>
    /// Stamp is this time written as year, month, day, T, hour, minute, second and Z, so the two
    /// must change together. The single-digit parts show the zero padding: 7:08:09 on 5 March
    /// becomes 0305T070809Z.
    /// </summary>
    private static readonly DateTime Now = new(2024, 3, 5, 7, 8, 9, DateTimeKind.Utc);
    private const string Stamp = "20240305T070809Z";

    private readonly TempFolder _folder = new();
    private readonly Logger _log;
    private readonly MemoryLogSink _lines;

    /// <summary>
    /// NewLog has already attached the sink to the logger, so whatever a store writes to _log can
    /// be read back from _lines.
    /// </summary>
    public JsonFileStoreTests() => (_log, _lines) = TempFolder.NewLog();

    public void Dispose() => _folder.Dispose();

    private string Prefs => _folder["prefs.json"];

    private string Tmp => _folder["prefs.json.tmp"];

    /// <summary>
    /// Set only by Open. A store made by calling JsonFileStore.Open directly is not tracked here,
    /// so the test must flush it itself before reading its file.
    /// </summary>
    private IPersistentStore? _opened;

    private IPersistentStore Open() => _opened = JsonFileStore.Open(_folder.Root, _log, () => Now);

    // Writes land in the background: wait for the last store opened here before reading what it wrote.
    private IPersistentStore Reopen()
    {
        _opened?.Flush();
        // The logger here has no sink, so a line logged by the second load cannot upset the counts
        // taken from _lines.
        return JsonFileStore.Open(_folder.Root, new Logger(), () => Now);
    }

    /// <summary>
    /// EnumerateObject yields names in the order they stand in the file, which a dictionary would
    /// not promise; the ordering test depends on that. Parsing also fails the test if the file is
    /// not valid JSON.
    /// </summary>
    private static string[] NamesInFile(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        return document.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
    }

    [Fact]
    public void Progress_survives_reopening_and_no_tmp_file_is_left()
    {
        var store = Open();
        Assert.IsType<JsonFileStore>(store);
        store.SetInt("best", 120);
        store.SetInt("max", int.MaxValue);
        store.SetInt("min", int.MinValue);
        // The quotes need escaping in JSON and the accented letter is outside ASCII, so this key
        // shows that names survive the round trip. The empty key below is a legal JSON name too,
        // and its value 0 must not be taken for a missing entry.
        store.SetInt("skin \"é\"", 4);
        store.SetInt("", 0);
        store.SetInt("gone", 9);
        store.DeleteKey("gone");
        store.SetInt("best", 130);

        var expected = new Dictionary<string, int>
        {
            ["best"] = 130,
            ["max"] = int.MaxValue,
            ["min"] = int.MinValue,
            ["skin \"é\""] = 4,
            [""] = 0,
        };
        Assert.Equal(expected, Reopen().Snapshot());
        Assert.False(File.Exists(Tmp));
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void Keys_are_written_in_ordinal_order_whatever_order_they_were_set_in()
    {
        using var other = new TempFolder();
        var first = Open();
        var second = JsonFileStore.Open(other.Root, new Logger());
        // Ordinal order compares character codes: B is 66, _ is 95, a is 97 and b is 98. A
        // culture-aware sort could put the letters side by side regardless of case. Every value is
        // 1, so the two files can differ only through the order of the keys.
        foreach (var key in new[] { "b", "_", "a", "B" })
        {
            first.SetInt(key, key.Length);
        }

        foreach (var key in new[] { "B", "a", "b", "_" })
        {
            second.SetInt(key, key.Length);
        }

        first.Flush();
        second.Flush();

        Assert.Equal(["B", "_", "a", "b"], NamesInFile(Prefs));
        Assert.Equal(File.ReadAllBytes(Prefs), File.ReadAllBytes(other["prefs.json"]));
    }

    [Fact]
    public void Delete_all_empties_the_saved_file_too()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);

        store.DeleteAll();

        // Reopen flushes first, which is what makes it sound to read the file directly on the next
        // line. That read needs a file holding an empty object; a deleted or zero-length file
        // would throw.
        Assert.Empty(Reopen().Snapshot());
        Assert.Empty(NamesInFile(Prefs));
    }

    /// <summary>
    /// Covers spacing and line breaks between tokens, both ends of the int range inclusive, and the
    /// three bytes of a UTF-8 byte order mark ahead of the opening brace.
    /// </summary>
    public static TheoryData<string, byte[], Dictionary<string, int>> AcceptedFiles => new()
    {
        { "empty object", "{}"u8.ToArray(), new() },
        { "hand edited, int limits", "\n  { \"max\" :2147483647,\n\"min\": -2147483648 }\n\n"u8.ToArray(), new() { ["max"] = int.MaxValue, ["min"] = int.MinValue } },
        { "byte order mark", [0xEF, 0xBB, 0xBF, .. "{\"a\":1}"u8], new() { ["a"] = 1 } },
    };

    [Theory]
    [MemberData(nameof(AcceptedFiles))]
    public void Valid_files_are_read_as_they_are(string name, byte[] contents, Dictionary<string, int> expected)
    {
        _ = name;
        File.WriteAllBytes(Prefs, contents);

        Assert.Equal(expected, Open().Snapshot());
        Assert.Empty(_lines.Lines);
    }

    /// <summary>
    /// The oversized case is valid JSON of 1,048,583 bytes: 6 for the opening, 1,048,576 spaces and
    /// the closing brace. Only its size can get it refused. The cut-off case holds a readable "a",
    /// yet nothing may be salvaged from it.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "garbage", "not json at all"u8.ToArray() },
        { "empty file", [] },
        { "cut off", "{\"a\":1"u8.ToArray() },
        { "array", "[]"u8.ToArray() },
        { "bare number", "42"u8.ToArray() },
        { "larger than 1 MiB", [.. "{\"a\":1"u8, .. Enumerable.Repeat((byte)' ', 1 << 20), (byte)'}'] },
        { "invalid UTF-8 in a name", [(byte)'{', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void An_unreadable_file_is_moved_aside_intact_and_the_store_starts_empty(string name, byte[] contents)
    {
        _ = name;
        File.WriteAllBytes(Prefs, contents);

        var store = Open();

        var movedTo = _folder[$"prefs.json.corrupt-{Stamp}"];
        // Compared as bytes because one case is not valid UTF-8 and would not survive being
        // decoded to text.
        Assert.Equal(contents, File.ReadAllBytes(movedTo));
        Assert.False(File.Exists(Prefs));
        Assert.Empty(store.Snapshot());
        // Two of the files contain "a" with the value 1, so getting the fallback 7 shows that no
        // part of them was loaded.
        Assert.Equal(7, store.GetInt("a", 7));

        var line = Assert.Single(_lines.Lines);
        Assert.Contains(" ERROR ", line);
        var text = MemoryLogSink.StripStamp(line);
        // The reason inside the brackets differs from case to case, so only the text on either
        // side of it is pinned.
        Assert.StartsWith($"Saved progress at {Prefs} could not be read (", text);
        Assert.EndsWith($"); moved to {movedTo}, starting from defaults", text);

        // Saving afresh must leave the moved-aside copy alone.
        store.SetInt("a", 1);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, Reopen().Snapshot());
        Assert.Equal(contents, File.ReadAllBytes(movedTo));
    }

    /// <summary>
    /// Here the JSON parses but some values do not fit an int, so the good keys are kept and the
    /// bad ones named in the log. The range is exact: -2147483649 is dropped while -2147483648
    /// stays. With seven bad keys, the list of names stops at the fifth, "e", and the remaining two
    /// are only counted.
    /// </summary>
    public static TheoryData<string, string, Dictionary<string, int>, string> PartlyBadFiles => new()
    {
        { "text for a number", """{"LevelId": 5, "Gold": "12"}""", new() { ["LevelId"] = 5 }, "\"Gold\" (a text, not a number)" },
        { "fraction", """{"a":1.5,"b":2}""", new() { ["b"] = 2 }, "\"a\" (not a whole number in int range)" },
        { "above int range", """{"a": 99999999999}""", new(), "\"a\" (not a whole number in int range)" },
        { "just below int range", """{"a":-2147483649,"b":-2147483648}""", new() { ["b"] = int.MinValue }, "\"a\" (not a whole number in int range)" },
        { "null after a good value", """{"a":1,"b":null}""", new() { ["a"] = 1 }, "\"b\" (null, not a number)" },
        { "nested object and a flag", """{"a":{"b":1},"c":true,"d":3}""", new() { ["d"] = 3 }, "\"a\" (an object, not a number), \"c\" (true or false, not a number)" },
        { "many bad keys", """{"a":"","b":"","c":"","d":"","e":"","f":"","g":"","h":1}""", new() { ["h"] = 1 }, "\"e\" (a text, not a number) and 2 more" },
    };

    [Theory]
    [MemberData(nameof(PartlyBadFiles))]
    public void Open_KeepsGoodKeysAndMovesOriginalAside_WhenSomeValuesAreBad(string name, string contents, Dictionary<string, int> kept, string droppedText)
    {
        _ = name;
        File.WriteAllText(Prefs, contents);

        var store = Open();

        var movedTo = _folder[$"prefs.json.corrupt-{Stamp}"];
        Assert.Equal(contents, File.ReadAllText(movedTo));
        Assert.Equal(kept, store.Snapshot());
        // No value is set in this test and the original has been moved away, so the kept keys can
        // be found here only if opening the store was enough to get them written to a new file.
        Assert.Equal(kept, Reopen().Snapshot());
        var line = Assert.Single(_lines.Lines);
        Assert.Contains(" ERROR ", line);
        var text = MemoryLogSink.StripStamp(line);
        Assert.StartsWith($"Saved progress at {Prefs} had keys that could not be read: dropped ", text);
        Assert.Contains(droppedText, text);
        // The plural follows the count: 1 gives "1 other key", while 0 and 2 give "0 other keys"
        // and "2 other keys".
        Assert.EndsWith($"kept {kept.Count} other key{(kept.Count == 1 ? "" : "s")}; the original was moved to {movedTo}", text);
    }

    [UnixTheory]
    [MemberData(nameof(NonRegularFiles.Kinds), MemberType = typeof(NonRegularFiles))]
    public void Open_MovesSaveAsideWithoutBlocking_WhenItIsNotARegularFile(string kind)
    {
        // Make returns null for kinds that need no cleanup, which a using declaration accepts. For
        // a socket, the returned object must stay alive until the test ends.
        using var special = NonRegularFiles.Make(kind, Prefs);

        // Open runs on another thread, so a blocked read fails the test after ten seconds instead
        // of hanging the run. Passing Prefs lets the helper release a reader stuck on the FIFO.
        var store = NonRegularFiles.WithinSeconds(Open, Prefs);

        var movedTo = _folder[$"prefs.json.corrupt-{Stamp}"];
        // Only existence is checked. Reading the moved item as the other tests do could block on a
        // FIFO and would not end on /dev/zero.
        Assert.True(Path.Exists(movedTo), "the thing in the save's place is moved aside, not deleted");
        Assert.False(Path.Exists(Prefs));
        Assert.Empty(store.Snapshot());
        var text = Assert.Single(_lines.Texts);
        Assert.StartsWith($"Saved progress at {Prefs} could not be read (it is ", text);
        Assert.Contains("not a regular file", text);
        Assert.EndsWith($"; moved to {movedTo}, starting from defaults", text);

        store.SetInt("a", 1);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, Reopen().Snapshot());
    }

    /// <summary>
    /// What the link leads to decides: a link to a device is moved aside in the test above, while
    /// one to an ordinary file is read with nothing logged.
    /// </summary>
    [UnixFact]
    public void Open_FollowsALink_WhenItPointsToARegularFile()
    {
        File.WriteAllText(_folder["real.json"], "{\"a\":3}");
        File.CreateSymbolicLink(Prefs, _folder["real.json"]);

        Assert.Equal(new Dictionary<string, int> { ["a"] = 3 }, Open().Snapshot());
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void Open_WarnsAtStartUp_WhenASaveIsAFolder()
    {
        Directory.CreateDirectory(Prefs);
        File.WriteAllText(Path.Combine(Prefs, "kept.txt"), "someone's file");

        var store = Open();
        // Copied before the first set, so the comparison shows that the warning came from opening
        // the store. The later check for a single line shows that setting a value adds no second
        // warning.
        var atOpen = _lines.Texts.ToList();
        store.SetInt("a", 1);

        Assert.Equal([$"Saved progress at {Prefs} is a folder, not a file; progress is kept in memory for this run"], atOpen);
        Assert.Contains(" WARN ", Assert.Single(_lines.Lines));
        Assert.Equal(1, store.GetInt("a", 0));
        Assert.Equal("someone's file", File.ReadAllText(Path.Combine(Prefs, "kept.txt")));
    }

    [Fact]
    public void Save_FlushesTheFolder_OnceTheNewFileHasItsName()
    {
        var seen = new List<(string Folder, string Saved, bool TmpLeft)>();
        // The last argument is called with the folder after each write. Reading Prefs and looking
        // for the tmp file inside it shows that the rename has already happened by then.
        var store = JsonFileStore.Open(_folder.Root, _log, () => Now, dir => seen.Add((dir, File.ReadAllText(Prefs), File.Exists(Tmp))));

        store.SetInt("a", 1);
        // Without a flush between the two sets, they could be merged into one write and only the
        // second content would be seen.
        store.Flush();
        store.SetInt("a", 2);
        store.Flush();

        Assert.Equal([(_folder.Root, "{\n  \"a\": 1\n}\n", false), (_folder.Root, "{\n  \"a\": 2\n}\n", false)], seen);
    }

    [UnixFact]
    public void FlushFolder_Succeeds_OnAnOrdinaryFolder()
    {
        Assert.True(RegularFile.FlushFolder(_folder.Root));
        // A folder that does not exist is reported as false, not thrown.
        Assert.False(RegularFile.FlushFolder(_folder["missing"]));
    }

    [Fact]
    public void An_earlier_moved_aside_file_with_the_same_time_is_not_replaced()
    {
        File.WriteAllText(_folder[$"prefs.json.corrupt-{Stamp}"], "first");
        File.WriteAllText(_folder[$"prefs.json.corrupt-{Stamp}-1"], "second");
        File.WriteAllText(Prefs, "third");

        // The plain name and the one ending in -1 are both taken, so the next free name ends in
        // -2.
        Open();

        Assert.Equal("first", File.ReadAllText(_folder[$"prefs.json.corrupt-{Stamp}"]));
        Assert.Equal("second", File.ReadAllText(_folder[$"prefs.json.corrupt-{Stamp}-1"]));
        Assert.Equal("third", File.ReadAllText(_folder[$"prefs.json.corrupt-{Stamp}-2"]));
        Assert.EndsWith($"moved to {_folder[$"prefs.json.corrupt-{Stamp}-2"]}, starting from defaults", Assert.Single(_lines.Texts));
    }

    [Theory]
    [InlineData(true, "{\"a\":1}")]
    [InlineData(false, null)]
    public void A_stale_tmp_file_is_never_read_and_is_replaced_by_the_next_write(bool hasPrefs, string? prefs)
    {
        if (hasPrefs)
        {
            File.WriteAllText(Prefs, prefs);
        }

        // The leftover is cut short and holds a different "a". If it were read, either the value 5
        // or a line about a damaged file would show up below.
        File.WriteAllText(Tmp, "{\"a\":5,\"crashed\":1");

        var store = Open();
        Assert.Equal(hasPrefs ? new Dictionary<string, int> { ["a"] = 1 } : new(), store.Snapshot());

        store.SetInt("b", 2);
        store.Flush();
        Assert.False(File.Exists(Tmp));
        Assert.Equal(hasPrefs ? ["a", "b"] : ["b"], NamesInFile(Prefs));
        Assert.Empty(_lines.Lines);
    }

    private static string FileInPlaceOfFolder(TempFolder folder)
    {
        File.WriteAllText(folder["data"], "x");
        return folder["data"];
    }

    /// <summary>
    /// Directory.Delete throws on a missing folder. The case that uses this never creates "data"
    /// itself, so it also relies on Open having made it.
    /// </summary>
    private static void ReplaceWithFile(string dir)
    {
        Directory.Delete(dir, recursive: true);
        File.WriteAllText(dir, "x");
    }

    /// <summary>How the data folder is broken: before opening (returns the folder to open) and after.</summary>
    public static TheoryData<string, Func<TempFolder, string>, Action<string>> Breakages => new()
    {
        { "data path is a file", FileInPlaceOfFolder, _ => { } },
        { "data path is under a file", f => Path.Combine(FileInPlaceOfFolder(f), "inner"), _ => { } },
        { "data folder replaced by a file after open", f => f["data"], ReplaceWithFile },
        { "tmp path taken by a folder after open", f => f["data"], dir => Directory.CreateDirectory(Path.Combine(dir, "prefs.json.tmp")) },
    };

    /// <summary>
    /// The first two cases are broken before the store opens and the other two only afterwards,
    /// when writes begin to fail. The outcome must be the same: one warning, however many changes
    /// follow, and values that stay correct in memory.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breakages))]
    public void An_unwritable_folder_warns_once_and_keeps_values_in_memory(string name, Func<TempFolder, string> beforeOpen, Action<string> afterOpen)
    {
        _ = name;
        var dir = beforeOpen(_folder);

        var store = JsonFileStore.Open(dir, _log);
        afterOpen(dir);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.DeleteKey("b");
        store.SetInt("c", 3);
        store.DeleteAll();
        store.SetInt("d", 4);
        // Writes run in the background, so the failure has to be waited for before the log is
        // read.
        store.Flush();

        Assert.Equal(new Dictionary<string, int> { ["d"] = 4 }, store.Snapshot());
        var line = Assert.Single(_lines.Lines);
        Assert.Contains(" WARN ", line);
        var text = MemoryLogSink.StripStamp(line);
        Assert.StartsWith($"Data folder {dir} is not writable (", text);
        Assert.EndsWith("); progress is kept in memory for this run", text);
    }

    [Fact]
    public void A_failed_write_leaves_the_old_file_intact_and_a_later_write_saves_everything()
    {
        File.WriteAllText(Prefs, "{\"a\":1}");
        var before = File.ReadAllBytes(Prefs);
        var store = Open();
        // A folder sitting on the tmp path makes the write fail for any user, even one whom
        // read-only permissions would not stop.
        Directory.CreateDirectory(Tmp);

        store.SetInt("a", 2);
        store.SetInt("b", 3);
        store.Flush();

        Assert.Equal(before, File.ReadAllBytes(Prefs));
        Assert.Equal(2, store.GetInt("a", 0));

        Directory.Delete(Tmp);
        // Only "c" is set after the obstacle is gone, yet "a" and "b" must be saved too: a write
        // carries the whole store, not just the latest change.
        store.SetInt("c", 4);

        Assert.Equal(new Dictionary<string, int> { ["a"] = 2, ["b"] = 3, ["c"] = 4 }, Reopen().Snapshot());
        Assert.Equal(1, _log.WarningCount);
    }

    /// <summary>
    /// The save itself stays writable; what the folder refuses is creating or renaming entries. The
    /// old content therefore survives only if the store does not fall back to writing over the file
    /// in place.
    /// </summary>
    [PermissionsFact]
    public void A_folder_made_read_only_after_open_keeps_the_old_file()
    {
        File.WriteAllText(Prefs, "{\"a\":1}");
        var store = Open();
        _folder.SetWritable(false);

        store.SetInt("a", 2);
        store.SetInt("a", 3);
        store.Flush();

        Assert.Equal("{\"a\":1}", File.ReadAllText(Prefs));
        Assert.Equal(3, store.GetInt("a", 0));
        Assert.Equal(1, _log.WarningCount);
    }

    [PermissionsFact]
    public void A_corrupt_file_that_cannot_be_moved_aside_is_left_alone()
    {
        File.WriteAllText(Prefs, "garbage");
        _folder.SetWritable(false);

        var store = Open();
        store.SetInt("a", 1);

        // With a memory store in use, the later set has no way to overwrite the damaged file that
        // could not be moved.
        Assert.IsType<MemoryStore>(store);
        Assert.Equal("garbage", File.ReadAllText(Prefs));
        Assert.StartsWith($"Saved progress at {Prefs} could not be read (", Assert.Single(_lines.Texts));
        Assert.Equal(1, _log.ErrorCount);
    }

    /// <summary>
    /// The readable keys are still loaded, but into a memory store, so the file keeps its bad entry
    /// "b" for someone to recover.
    /// </summary>
    [PermissionsFact]
    public void Open_KeepsGoodKeysInMemory_WhenAPartlyBadFileCannotBeMovedAside()
    {
        File.WriteAllText(Prefs, "{\"a\":1,\"b\":\"x\"}");
        _folder.SetWritable(false);

        var store = Open();

        Assert.IsType<MemoryStore>(store);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, store.Snapshot());
        Assert.Equal("{\"a\":1,\"b\":\"x\"}", File.ReadAllText(Prefs));
        Assert.Contains("and could not be moved aside", Assert.Single(_lines.Texts));
    }
}
