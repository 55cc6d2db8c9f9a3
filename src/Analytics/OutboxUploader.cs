/*
 * Posts a batch of lines to one fixed endpoint in a single request and reports the outcome as a
 * value, null or a readable reason. The constructor builds one HttpClient, which every send shares
 * until Dispose. Nothing is retried here.
 */
using System.Text;

namespace RibbonRoll.Analytics;

/// <summary>Posts one batch of outbox lines as newline-delimited JSON. Used only from an outbox's worker.</summary>
internal sealed class OutboxUploader : IDisposable
{
    private readonly HttpClient _client;
    private readonly Uri _endpoint;
    private readonly string _service;

    public OutboxUploader(Uri endpoint, string service, TimeSpan timeout)
    {
        _endpoint = endpoint;
        _service = service;
        // With redirects off, a 3xx answer counts as a failure and its status ends up in the
        // returned reason.
        _client = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = timeout,
            AllowAutoRedirect = false,
            UseCookies = false,
        })
        {
            Timeout = timeout,
        };
    }

    /// <summary>Null when the server took the batch (any 2xx answer), else why not.</summary>
    public async Task<string?> SendAsync(IReadOnlyList<string> lines, CancellationToken cancel)
    {
        var body = new StringBuilder();
        foreach (var line in lines)
        {
            // The last line is terminated too: "a" and "b" give "a\nb\n".
            body.Append(line).Append('\n');
        }

        try
        {
            using var content = new StringContent(body.ToString(), new UTF8Encoding(false), "application/x-ndjson");
            using var request = new HttpRequestMessage(HttpMethod.Post, _endpoint) { Content = content };
            request.Headers.Add("X-Analytics-Service", _service);
            // Completes once the headers arrive, since only the status decides the result.
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel);
            return response.IsSuccessStatusCode
                ? null
                : $"{_endpoint} answered {(int)response.StatusCode} {response.ReasonPhrase}";
        }
        catch (HttpRequestException e)
        {
            return $"{_endpoint} cannot be reached: {e.Message}";
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            // HttpClient signals its own timeout as a cancellation too; the untouched caller token
            // tells the two apart.
            return $"{_endpoint} did not answer within {_client.Timeout.TotalSeconds:0.###} s";
        }
        catch (OperationCanceledException)
        {
            return "sending was stopped";
        }
    }

    public void Dispose() => _client.Dispose();
}
