using System.Net.Http;

namespace BrickVolley.Engine.Services;

/// <summary>
/// HTTP GET over System.Net.Http. The request runs on the thread pool; its result is handed to the
/// main thread through <see cref="EngineContext.Post"/> and never thrown: every failure becomes
/// <see cref="HttpResult.Error"/> text. An answer with an error status (404, 500 …) is not a
/// failure of the request: it arrives with its status and body and an empty error, and
/// <see cref="HttpResult.Ok"/> tells it apart.
/// </summary>
public sealed class HttpClientService : IHttpClient, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    private readonly HttpClient client;
    private readonly CancellationTokenSource shutdown = new();
    private readonly Action<Action>? post;

    /// <summary>Largest body accepted; a longer answer is an error (a hostile server cannot fill the memory).</summary>
    public long MaxBodyBytes { get; set; } = 64L * 1024 * 1024;

    /// <param name="post">
    /// Delivers a result on the main thread; by default the engine that is current when the request
    /// is made.
    /// </param>
    public HttpClientService(Action<Action>? post = null, HttpMessageHandler? handler = null)
    {
        this.post = post;
        client = handler == null ? new HttpClient() : new HttpClient(handler);
        // Each request carries its own timeout.
        client.Timeout = Timeout.InfiniteTimeSpan;
    }

    public void Get(string url, Action<HttpResult> onDone, TimeSpan? timeout = null)
    {
        var deliver = DeliveryFor(onDone);
        if (deliver == null) return;

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            string error = $"refused address \"{url}\": only http and https are fetched";
            Log.Warning("HTTP: " + error);
            deliver(new HttpResult { Error = error });
            return;
        }

        if (shutdown.IsCancellationRequested)
        {
            deliver(new HttpResult { Error = "the HTTP service is shut down" });
            return;
        }

        var limit = timeout ?? DefaultTimeout;
        if (limit <= TimeSpan.Zero) limit = DefaultTimeout;
        _ = Task.Run(() => Fetch(uri, limit, deliver));
    }

    private async Task Fetch(Uri uri, TimeSpan limit, Action<HttpResult> deliver)
    {
        HttpResult result;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(shutdown.Token);
        cts.CancelAfter(limit);
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            byte[]? body = await ReadBody(response, cts.Token).ConfigureAwait(false);
            result = body == null
                ? new HttpResult { StatusCode = (int)response.StatusCode, Error = $"the answer is larger than {MaxBodyBytes} bytes" }
                : new HttpResult { StatusCode = (int)response.StatusCode, Body = body };
        }
        catch (OperationCanceledException) when (shutdown.IsCancellationRequested)
        {
            return; // the service is shutting down: nobody is waiting any more
        }
        catch (OperationCanceledException)
        {
            result = new HttpResult { Error = $"timed out after {limit.TotalSeconds:0.###} s" };
        }
        catch (Exception e)
        {
            // Connection refused, name not found, TLS failure, a connection cut mid-body …
            result = new HttpResult { Error = Describe(e) };
        }
        if (!string.IsNullOrEmpty(result.Error)) Log.Warning($"HTTP: GET {uri} failed: {result.Error}");
        deliver(result);
    }

    private async Task<byte[]?> ReadBody(HttpResponseMessage response, CancellationToken token)
    {
        var length = response.Content.Headers.ContentLength;
        if (length > MaxBodyBytes) return null;
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var memory = length is > 0 ? new MemoryStream((int)length.Value) : new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (memory.Length + read > MaxBodyBytes) return null;
            memory.Write(buffer, 0, read);
        }
        return memory.ToArray();
    }

    private Action<HttpResult>? DeliveryFor(Action<HttpResult> onDone)
    {
        var target = post;
        if (target == null)
        {
            var engine = EngineContext.Current;
            if (engine == null)
            {
                Log.Error("HTTP: no running engine to deliver the result to; request dropped");
                return null;
            }
            target = engine.Post;
        }
        return result => target(() => onDone?.Invoke(result));
    }

    private static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            if (!string.IsNullOrEmpty(inner.Message) && !text.Contains(inner.Message, StringComparison.Ordinal))
                text += " (" + inner.Message + ")";
        return text;
    }

    /// <summary>Cancels what is still running; results of cancelled requests are not delivered.</summary>
    public void Dispose()
    {
        // The token source is left undisposed on purpose: requests still unwinding read it.
        shutdown.Cancel();
        client.Dispose();
    }
}
