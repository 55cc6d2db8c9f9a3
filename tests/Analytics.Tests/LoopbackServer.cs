/*
 * Answers real HTTP requests from an outbox so that upload tests can check what arrived and when.
 * The constructor binds the port and starts one accept loop, which numbers each request, reads the
 * ids from its body, queues the record and only then asks the answer function for a status and
 * delay. Disposal ends the loop and the answers still waiting.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace RibbonRoll.Analytics.Tests;

/// <summary>
/// An HTTP endpoint on 127.0.0.1 for one test: records every request's lines and answers as told, per request
/// (counted from 0): a status after a delay. Answers 200 at once unless told otherwise.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Starts at -1 because the increment returns the new value, so the first request gets index 0.
    /// </summary>
    private int _requests = -1;

    public LoopbackServer(int port, Func<int, (int Status, TimeSpan Delay)>? answer = null)
    {
        Answer = answer ?? (_ => (200, TimeSpan.Zero));
        Endpoint = new Uri($"http://127.0.0.1:{port}/collect/");
        _listener.Prefixes.Add(Endpoint.ToString());
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public Uri Endpoint { get; }

    public Func<int, (int Status, TimeSpan Delay)> Answer { get; }

    /// <summary>Every request as it arrived: when, which service header, and the ids of its lines.</summary>
    public ConcurrentQueue<(DateTime At, string? Service, string[] Ids)> Requests { get; } = new();

    /// <summary>What a receiver keeps when it drops repeated ids.</summary>
    public HashSet<string> UniqueIds => Requests.SelectMany(r => r.Ids).ToHashSet();

    public static int FreePort()
    {
        // Port 0 lets the system pick an unused port; the probe stops before returning so that the
        // caller can bind the number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // Cancelling ends answers still in their delay; closing the listener makes the pending
        // accept throw, which ends the loop.
        _stop.Cancel();
        _listener.Close();
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            var index = Interlocked.Increment(ref _requests);
            using (var reader = new StreamReader(context.Request.InputStream))
            {
                var body = await reader.ReadToEndAsync();
                var ids = body.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                    .Select(line => JsonDocument.Parse(line).RootElement.GetProperty("id").GetString()!)
                    .ToArray();
                Requests.Enqueue((DateTime.UtcNow, context.Request.Headers["X-Analytics-Service"], ids));
            }

            var (status, delay) = Answer(index);
            // The answer runs apart from the loop, so a request that arrives during another's
            // delay is still accepted and recorded at once.
            _ = Task.Run(async () =>
            {
                try
                {
                    await Task.Delay(delay, _stop.Token);
                    context.Response.StatusCode = status;
                    context.Response.Close();
                }
                catch (Exception e) when (e is OperationCanceledException or HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                }
            });
        }
    }
}
