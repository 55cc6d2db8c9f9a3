using System.Text;

namespace RibbonRoll.Game.Tests.Performance;

/// <summary>
/// Ten minutes of Level 1 as a restless player plays it: a tap and a weave left and right every 7 s, so the
/// runner starts, changes colour in the wells, dies at the traps, fails and restarts, again and again. After
/// the first two and a half minutes no frame may allocate: a game that allocates in play collects garbage in
/// play, and a collection is a dropped frame.
/// <para>Serial: collections are counted for the whole process, and tests running beside it collect.</para>
/// </summary>
[Collection(SerialCollection.Name)]
public class SteadyPlayAllocationTests
{
    private const float Frame = 1f / 60f;
    private const int Frames = 600 * 60;
    // Every kind of event has happened, and its code has run once, by then. The last to come for the first
    // time is the upgrade panels' ready highlight, at about 135 s, when the wallet first holds enough: it
    // subscribes a callback list past its size so far and saves a key the store did not have.
    private const int WarmUpFrames = 150 * 60;

    [Fact]
    public void Level1_AllocatesNothingPerFrame_OverTenMinutesOfDeathsWellsAndRestarts()
    {
        // Collections are counted for the whole process, and work left running by earlier tests (a window run's
        // rehearsal winding down, a session ending on the pool) can set one off. The bytes are this thread's
        // and repeat exactly, so a second run is only ever asked to clear a collection, never an allocation.
        var (counted, collections, description) = Play();
        Assert.True(counted == 0, description);
        if (collections > 0)
        {
            (counted, collections, description) = Play();
            Assert.True(counted == 0 && collections == 0, description);
        }
    }

    private static (long Counted, int Collections, string Description) Play()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-alloc-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new HostOptions { Mode = HostMode.Headless, Scene = "Level 1", DataDir = dir, NoAnalytics = true };
            using var session = GameSession.Start(options, TextWriter.Null, out var error);
            Assert.True(session is not null, error);
            Assert.True(session.LoadFirstScene());
            var script = InputScript.Load(Path.Combine(AppContext.BaseDirectory, "Host", "Scripts", "level1-weave-600s.jsonl"), out var scriptError);
            Assert.True(script is not null, scriptError);
            var input = new HostInput(session);
            var world = session.World;

            var perFrame = new long[Frames];
            var events = new int[Frames];
            var log = world.Log;
            var elapsed = 0.0;
            void Step(int f)
            {
                input.FeedScript(script, elapsed + Frame);
                var lines = log.InfoCount + log.WarningCount + log.ErrorCount;
                var before = GC.GetAllocatedBytesForCurrentThread();
                world.Frame(Frame);
                perFrame[f] = GC.GetAllocatedBytesForCurrentThread() - before;
                events[f] = log.InfoCount + log.WarningCount + log.ErrorCount - lines;
                elapsed += Frame;
            }

            for (var f = 0; f < WarmUpFrames; f++)
            {
                Step(f);
            }

            var collections = GC.CollectionCount(0);
            var counted = Allocations.InSteadySteps(Frames - WarmUpFrames, i => Step(WarmUpFrames + i));
            collections = GC.CollectionCount(0) - collections;
            var steady = perFrame.AsSpan(WarmUpFrames);
            long total = 0;
            var allocating = 0;
            foreach (var bytes in steady)
            {
                total += bytes;
                allocating += bytes > 0 ? 1 : 0;
            }

            return (counted, collections, Describe(perFrame, events, total, allocating, collections));
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    private static string Describe(long[] perFrame, int[] events, long total, int allocating, int collections)
    {
        var text = new StringBuilder();
        text.Append($"{total} B over {Frames - WarmUpFrames} frames after warm-up ({(double)total / (Frames - WarmUpFrames):0.##} B/frame), ");
        text.Append($"{allocating} frames allocating, {collections} gen-0 collections. Worst frames:\n");
        var worst = Enumerable.Range(WarmUpFrames, Frames - WarmUpFrames).Where(f => perFrame[f] > 0).OrderByDescending(f => perFrame[f]).Take(12);
        foreach (var f in worst)
        {
            text.Append($"  frame {f} (t {f * Frame:0.00} s): {perFrame[f]} B, {events[f]} log lines\n");
        }

        var quiet = Enumerable.Range(WarmUpFrames, Frames - WarmUpFrames).Count(f => perFrame[f] > 0 && events[f] == 0);
        text.Append($"  frames allocating without a log line: {quiet}\n");
        return text.ToString();
    }
}
