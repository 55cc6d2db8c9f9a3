/*
 * Runs outboxes against a real HTTP listener to check batching, switching on, retries, resending
 * after a restart and a full queue. Most tests first leave a known number of events on disk
 * through a run without an endpoint, then open a second outbox on the same folder, which begins
 * with those lines. Expected ids are compared with what the server recorded, and progress is
 * polled because sending happens in the background.
 */
namespace RibbonRoll.Analytics.Tests;

/// <summary>The outbox sending to a server on the loopback address that each test starts for itself.</summary>
public class UploadTests
{
    /// <summary>
    /// Short times keep the retry tests quick: waits can grow from 200 ms up to 1 s, and a request
    /// is given up after 500 ms, well before the 3 s answers used below.
    /// </summary>
    private static OutboxOptions Fast(Uri endpoint, int batchSize = 100) => new()
    {
        Endpoint = endpoint,
        BatchSize = batchSize,
        MinBackoff = TimeSpan.FromMilliseconds(200),
        MaxBackoff = TimeSpan.FromSeconds(1),
        RequestTimeout = TimeSpan.FromMilliseconds(500),
        UploadInterval = TimeSpan.FromMilliseconds(50),
    };

    /// <summary>
    /// A run with no endpoint that leaves <paramref name="count"/> events in the outbox; returns their ids, in
    /// order. The next outbox opened on the folder starts with all of them, so its batches are known.
    /// </summary>
    private static List<string> Leave(TempFolder folder, int count)
    {
        using var sdk = new GameAnalyticsSdk(Outbox.Open(folder.Path, GameAnalyticsSdk.Service), () => 0);
        sdk.Initialize();
        // Starts at 1 because initialising already stored the first event: a count of 250 means
        // one init and 249 design events. The count must be at least 1.
        for (var i = 1; i < count; i++)
        {
            sdk.NewDesignEvent("level_start", i);
        }

        Assert.True(sdk.Outbox!.WaitUntilStored(TimeSpan.FromSeconds(10)));
        // Rebuilt from the id rule, session plus sequence number from 1, so the file is not needed
        // to know them.
        return Enumerable.Range(1, count).Select(i => sdk.Session + "-" + i).ToList();
    }

    [Fact]
    public void Outbox_SendsItsLinesInBatchesAndEmptiesItself_WhenTheServerTakesThem()
    {
        using var folder = new TempFolder();
        using var server = new LoopbackServer(LoopbackServer.FreePort());
        var ids = Leave(folder, 250);
        using var outbox = Outbox.Open(folder.Path, GameAnalyticsSdk.Service, Fast(server.Endpoint, batchSize: 100));

        // Both conditions are needed: lines must be counted as sent and also be gone from the
        // store before the file is checked.
        Assert.True(Wait.Until(() => outbox.SentLines == 250 && outbox.StoredLines == 0), $"sent {outbox.SentLines}, left {outbox.StoredLines}");
        // With a batch size of 100, 250 lines make two full batches and a rest of 50, sent in
        // stored order.
        Assert.Equal([100, 100, 50], server.Requests.Select(r => r.Ids.Length));
        Assert.Equal(ids, server.Requests.SelectMany(r => r.Ids));
        Assert.All(server.Requests, r => Assert.Equal("game-analytics", r.Service));
        Assert.Equal("", File.ReadAllText(outbox.FilePath));
        Assert.Equal(0, outbox.FailedUploads);
    }

    [Fact]
    public void Outbox_SendsWhatAnEarlierRunLeftOnlyOnceSwitchedOn_WhenItStartsOff()
    {
        using var folder = new TempFolder();
        using var server = new LoopbackServer(LoopbackServer.FreePort());
        var ids = Leave(folder, 3);
        using var outbox = Outbox.Open(folder.Path, GameAnalyticsSdk.Service, new OutboxOptions
        {
            Endpoint = server.Endpoint,
            Enabled = false,
            MinBackoff = TimeSpan.FromMilliseconds(50),
        });
        // Gives the disabled outbox time to send by mistake; an empty request list means little
        // without it.
        Thread.Sleep(400);
        Assert.Empty(server.Requests);
        Assert.Equal(3, outbox.StoredLines);

        outbox.Enabled = true;
        Assert.True(Wait.Until(() => outbox.StoredLines == 0));
        Assert.Equal(ids, Assert.Single(server.Requests).Ids);
    }

    /// <summary>
    /// Each text completes the test's name and also selects the server's behaviour in the switch,
    /// so the two must match; the refusing case falls to the default arm.
    /// </summary>
    public static TheoryData<string> Failures => ["answers 500", "refuses the connection", "times out"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void Outbox_RetriesWithGrowingWaitsAndLosesNothing_WhenTheServer(string failure)
    {
        using var folder = new TempFolder();
        var port = LoopbackServer.FreePort();
        // Built here because the refusing case has no server to ask yet; the path must equal the
        // one the server listens on.
        var endpoint = new Uri($"http://127.0.0.1:{port}/collect/");
        // Requests 0 to 2 fail and the fourth succeeds. The 3 s delay exceeds the 500 ms timeout,
        // so those count as failures although the server answers 200.
        LoopbackServer? server = failure switch
        {
            "answers 500" => new LoopbackServer(port, i => (i < 3 ? 500 : 200, TimeSpan.Zero)),
            "times out" => new LoopbackServer(port, i => (200, i < 3 ? TimeSpan.FromSeconds(3) : TimeSpan.Zero)),
            _ => null,
        };
        try
        {
            var ids = Leave(folder, 5);
            using var outbox = Outbox.Open(folder.Path, GameAnalyticsSdk.Service, Fast(endpoint));

            Assert.True(Wait.Until(() => outbox.FailedUploads >= 3), $"failures {outbox.FailedUploads}");
            // Three failed attempts must leave all five lines stored.
            Assert.Equal(5, outbox.StoredLines);
            Assert.NotNull(outbox.LastFailure);
            if (server is not null)
            {
                // The server records a request on arrival, before its answer, so the three failed
                // attempts are already in the queue.
                var times = server.Requests.Take(3).Select(r => r.At).ToArray();
                // Waits of 200 ms, then 400 ms (plus the 500 ms timeout each when it times out).
                Assert.True(times[1] - times[0] >= TimeSpan.FromMilliseconds(180), $"first wait {(times[1] - times[0]).TotalMilliseconds} ms");
                // The limits sit 20 ms below the nominal 200 and 400 ms to allow for timer
                // tolerance, while still telling a doubled wait from a constant one.
                Assert.True(times[2] - times[1] >= TimeSpan.FromMilliseconds(380), $"second wait {(times[2] - times[1]).TotalMilliseconds} ms");
                // A batch that timed out may well have arrived: it goes again with the same ids, for the receiver to drop.
                Assert.All(server.Requests.Take(3), r => Assert.Equal(ids, r.Ids));
            }
            else
            {
                // Starts listening on the port that refused until now; the outbox has to find it
                // through its own retries. Keeping it in the same variable lets the finally block
                // dispose it.
                server = new LoopbackServer(port);
            }

            Assert.True(Wait.Until(() => outbox.StoredLines == 0), $"left {outbox.StoredLines}, failures {outbox.FailedUploads}: {outbox.LastFailure}");
            Assert.Equal(ids.ToHashSet(), server.UniqueIds);
            // The request that finally succeeds carries the whole batch in order, not only part of
            // it.
            Assert.Equal(ids, server.Requests.Last().Ids);
        }
        finally
        {
            server?.Dispose();
        }
    }

    [Fact]
    public void Outbox_SendsAgainWithTheSameIds_WhenTheRunEndedBetweenSendingAndTrimming()
    {
        using var folder = new TempFolder();
        var port = LoopbackServer.FreePort();
        var ids = Leave(folder, 4);
        // The server takes the batch but answers too late: the run ends with the lines still in the file.
        using (var slow = new LoopbackServer(port, _ => (200, TimeSpan.FromSeconds(5))))
        using (Outbox.Open(folder.Path, GameAnalyticsSdk.Service, new OutboxOptions { Endpoint = slow.Endpoint, RequestTimeout = TimeSpan.FromSeconds(30) }))
        {
            // Arrival is enough to go on: the answer is still 5 s away when the block ends. The
            // outbox is disposed before the server, and that frees the port for the next one.
            Assert.True(Wait.Until(() => slow.Requests.Count == 1));
        }

        using var server = new LoopbackServer(port);
        using (var next = Outbox.Open(folder.Path, GameAnalyticsSdk.Service, Fast(server.Endpoint)))
        {
            Assert.True(Wait.Until(() => next.StoredLines == 0));
        }

        // The second run sends one request with the ids the first server already saw, which lets a
        // receiver recognise the repeat.
        Assert.Equal(ids, Assert.Single(server.Requests).Ids);
    }

    [Fact]
    public void TryAdd_NeverWaits_AndCountsWhatItDrops_WhileTheWorkerIsBusySending()
    {
        using var folder = new TempFolder();
        // One stored event gives the worker something to send as soon as the outbox opens.
        Leave(folder, 1);
        using var slow = new LoopbackServer(LoopbackServer.FreePort(), _ => (200, TimeSpan.FromSeconds(5)));
        using var outbox = Outbox.Open(folder.Path, GameAnalyticsSdk.Service, new OutboxOptions
        {
            Endpoint = slow.Endpoint,
            QueueCapacity = 2,
            RequestTimeout = TimeSpan.FromSeconds(30),
        });
        // From here the worker is held by an answer that takes 5 s, so nothing empties the queue
        // during the additions.
        Assert.True(Wait.Until(() => slow.Requests.Count == 1));

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var taken = Enumerable.Range(0, 10).Count(i => outbox.TryAdd("{\"id\":\"x-" + i + "\"}"));
        clock.Stop();

        // A queue of 2 takes the first two of ten lines; the other eight are refused and counted.
        Assert.Equal(2, taken);
        Assert.Equal(8, outbox.Dropped);
        // Far below the 5 s answer, so an addition that waited for the worker would fail here.
        Assert.True(clock.ElapsedMilliseconds < 500, $"{clock.ElapsedMilliseconds} ms");
    }
}
