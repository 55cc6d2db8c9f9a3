/*
 * Tests when the file store's writes happen rather than what they contain. The folder callback
 * given to JsonFileStore.Open runs during a write, so a test can hold or slow the disk there while
 * its own thread goes on setting values. Flush or Dispose must come before OnDisk, which loads the
 * folder through a second store.
 */
namespace RibbonRoll.Engine.Tests;

/// <summary>The file store's background writes: what a burst, a dispose and steady play cost and leave on disk.</summary>
public sealed class StoreWriterTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The cast throws if opening fell back to a memory store, so such a fallback cannot pass for
    /// saved data.
    /// </summary>
    private Dictionary<string, int> OnDisk() => ((JsonFileStore)JsonFileStore.Open(_folder.Root, new Logger())).Snapshot().ToDictionary();

    [Fact]
    public void SetInt_CoalescesABurst_WhileAWriteIsOnItsWay()
    {
        // The writer sets atTheDisk once the first write has landed, then waits on firstWriteHeld
        // until the test lets it go. The ten-second limits keep a failure from hanging the run.
        using var firstWriteHeld = new ManualResetEventSlim();
        using var atTheDisk = new ManualResetEventSlim();
        var landed = new List<string>();
        var store = JsonFileStore.Open(_folder.Root, new Logger(), () => DateTime.UtcNow, dir =>
        {
            atTheDisk.Set();
            firstWriteHeld.Wait(TimeSpan.FromSeconds(10));
            lock (landed)
            {
                landed.Add(File.ReadAllText(Path.Combine(dir, JsonFileStore.FileName)));
            }
        });

        store.SetInt("Gold", 0);
        Assert.True(atTheDisk.Wait(TimeSpan.FromSeconds(10)));
        for (var i = 1; i <= 1000; i++)
        {
            store.SetInt("Gold", i);
        }

        // Every set returned while the first write was still held at the disk.
        firstWriteHeld.Set();
        store.Flush();

        Assert.Equal(new Dictionary<string, int> { ["Gold"] = 1000 }, OnDisk());
        // Of 1001 sets only two writes land: the held one with 0 and a single one with 1000.
        // Values 1 to 999 are merged away.
        Assert.Equal(["{\n  \"Gold\": 0\n}\n", "{\n  \"Gold\": 1000\n}\n"], landed);
    }

    [Fact]
    public void Dispose_WaitsForTheLastWrite_WhenTheDiskIsSlow()
    {
        var store = (JsonFileStore)JsonFileStore.Open(_folder.Root, new Logger(), () => DateTime.UtcNow, _ => Thread.Sleep(30));
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.DeleteKey("a");

        // No flush comes first, so Dispose alone must wait for the pending changes.
        store.Dispose();

        Assert.Equal(new Dictionary<string, int> { ["b"] = 2 }, OnDisk());
        Assert.False(File.Exists(_folder["prefs.json.tmp"]));
    }

    [Fact]
    public void SetInt_AllocatesNothingOnTheCallingThread_WhenTheKeyIsKnown()
    {
        var store = JsonFileStore.Open(_folder.Root, new Logger());
        // Adding a key may allocate, so the keys are added and written before measuring starts.
        store.SetInt("Gold", 0);
        store.SetInt("skin \"é\"", 1);
        store.Flush();

        var allocated = Allocations.InSteadySteps(400, i => store.SetInt("Gold", i));

        store.Flush();
        Assert.Equal(0, allocated);
        Assert.Equal(399, OnDisk()["Gold"]);
    }

    [Fact]
    public void AFailedBackgroundWrite_IsLoggedOnTheCallersThread_AndTheGameKeepsItsValues()
    {
        var (log, lines) = TempFolder.NewLog();
        var store = JsonFileStore.Open(_folder.Root, log);
        // A folder on the tmp path makes each write fail.
        Directory.CreateDirectory(_folder["prefs.json.tmp"]);
        var thread = Environment.CurrentManagedThreadId;
        var seenOn = new List<int>();
        log.AddSink(new ThreadSink(seenOn));

        store.SetInt("Gold", 5);
        store.Flush();
        store.SetInt("Gold", 6);
        store.Flush();

        // Two writes fail but one entry is expected, so this checks both the thread and that the
        // warning is not repeated.
        Assert.Equal([thread], seenOn);
        Assert.StartsWith($"Data folder {_folder.Root} is not writable (", MemoryLogSink.StripStamp(Assert.Single(lines.Lines)));
        Assert.Equal(6, store.GetInt("Gold", 0));
    }

    private sealed class ThreadSink(List<int> threads) : ILogSink
    {
        public void Write(LogLevel level, string line) => threads.Add(Environment.CurrentManagedThreadId);
    }
}
