// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.Services;

namespace BrickVolley.Engine.Tests.Services;

/// <summary>A tiny HTTP server on 127.0.0.1 with a few fixed answers.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    /// <summary>
    /// Cancelling ends the accept loop and also cuts short the wait of the slow route.
    /// </summary>
    private readonly CancellationTokenSource stop = new();

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public LocalHttpServer()
    {
        // The port must be known before the prefix is added and before Url is used. The listener
        // is started ahead of the Serve task, so requests can be sent once the constructor
        // returns.
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>A port that nothing listens on right now.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose a free port. Stopping the probe frees it again, for the
        // listener to bind or for a test that wants its connection refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; } // stopped
            // Answers run as separate tasks, so a request waiting on the slow route does not hold
            // up the next one.
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            switch (context.Request.Url!.AbsolutePath)
            {
                case "/ok": await Send(response, 200, "hello, brick"); break;
                case "/unicode": await Send(response, 200, "Grüße 😀"); break;
                case "/missing": await Send(response, 404, "no such thing"); break;
                case "/broken": await Send(response, 500, "server trouble"); break;
                case "/empty": await Send(response, 204, ""); break;
                case "/large": await Send(response, 200, new string('x', 300_000)); break;
                case "/slow":
                    // Five seconds is far beyond the 300 ms timeout used against this route.
                    // Dispose cancels the wait, and a Send that then fails is swallowed by the
                    // outer catch.
                    try { await Task.Delay(TimeSpan.FromSeconds(5), stop.Token); } catch (OperationCanceledException) { }
                    await Send(response, 200, "too late");
                    break;
                default: await Send(response, 400, "unknown route"); break;
            }
        }
        catch (Exception) { } // the client went away (a timeout test)
    }

    private static async Task Send(HttpListenerResponse response, int status, string body)
    {
        response.StatusCode = status;
        var bytes = Encoding.UTF8.GetBytes(body);
        // A 204 answer must not carry a body, so neither length nor bytes are sent for it.
        if (status != 204)
        {
            // The length counts bytes, not characters: "Grüße 😀" is 8 chars in C# but 12 bytes in
            // UTF-8.
            response.ContentLength64 = bytes.Length;
            await response.OutputStream.WriteAsync(bytes);
        }
        response.Close();
    }

    public void Dispose()
    {
        // Cancel comes first so that Serve sees the stop; closing the listener then makes a
        // pending GetContextAsync throw, which ends its loop.
        stop.Cancel();
        listener.Close();
    }
}

/// <summary>
/// Sends real requests from HttpClientService to the local server and checks what reaches the
/// callback. Network work runs in real time while results are handed over in engine frames, so
/// tests must keep running frames until the answer is there; Fetch does this for most of them.
/// </summary>
public class HttpClientServiceTests : IDisposable
{
    private readonly EngineContext engine = new();
    private readonly HeadlessHost host;
    private readonly LocalHttpServer server = new();
    private readonly HttpClientService http = new();
    private readonly LogCapture log = new();
    /// <summary>
    /// Taken while the test object is constructed; Fetch compares it with the thread the callback
    /// ran on.
    /// </summary>
    private readonly int mainThread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Created here because a field initializer cannot refer to another instance field.
    /// </summary>
    public HttpClientServiceTests() => host = new HeadlessHost(engine);

    public void Dispose()
    {
        http.Dispose();
        server.Dispose();
        log.Dispose();
        engine.Dispose();
    }

    /// <summary>
    /// Holds the result with the thread and frame count seen inside the callback, since both may
    /// differ by the time the test looks.
    /// </summary>
    private sealed record Delivery(HttpResult Result, int Thread, int Frame);

    /// <summary>Runs engine frames (in real time, since the request is real) until the result arrives.</summary>
    private Delivery Fetch(string url, TimeSpan? timeout = null)
    {
        Delivery? delivery = null;
        http.Get(url, r => delivery = new Delivery(r, Environment.CurrentManagedThreadId, engine.Time.FrameCount), timeout);
        Assert.Null(delivery); // never called back from inside Get
        var watch = Stopwatch.StartNew();
        // The 20 second limit turns a result that never comes into a failed assertion instead of
        // an endless loop.
        while (delivery == null && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.RunFrame();
            // The short sleep gives the request time to progress without spinning through
            // thousands of frames.
            if (delivery == null) Thread.Sleep(2);
        }
        Assert.NotNull(delivery);
        Assert.Equal(mainThread, delivery.Thread);
        Assert.True(delivery.Frame > 0, "delivered outside a frame");
        return delivery;
    }

    [Theory]
    [InlineData("/ok", 200, "hello, brick")]
    [InlineData("/unicode", 200, "Grüße 😀")]
    [InlineData("/empty", 204, "")]
    [InlineData("/missing", 404, "no such thing")]
    [InlineData("/broken", 500, "server trouble")]
    public void AnswersArriveOnTheMainThreadWithStatusAndBody(string path, int status, string body)
    {
        var result = Fetch(server.Url(path)).Result;

        Assert.Equal(status, result.StatusCode);
        Assert.Equal(body, Encoding.UTF8.GetString(result.Body));
        // An answer with status 404 or 500 is still an answer: Error stays empty and the body is
        // kept, and only Ok turns false.
        Assert.Equal("", result.Error);
        Assert.Equal(status is >= 200 and < 300, result.Ok);
    }

    [Fact]
    public void LargeBodyArrivesWhole()
    {
        var result = Fetch(server.Url("/large")).Result;
        Assert.True(result.Ok);
        Assert.Equal(300_000, result.Body.Length);
    }

    [Fact]
    public void BodyOverTheLimitIsAnError()
    {
        // The body is 300,000 bytes, so the limit of 1000 is passed early and the result carries
        // an error instead of a shortened body.
        http.MaxBodyBytes = 1000;
        var result = Fetch(server.Url("/large")).Result;
        Assert.False(result.Ok);
        Assert.Contains("larger than 1000 bytes", result.Error);
    }

    [Fact]
    public void SlowAnswerTimesOut()
    {
        var watch = Stopwatch.StartNew();
        var result = Fetch(server.Url("/slow"), TimeSpan.FromMilliseconds(300)).Result;

        Assert.False(result.Ok);
        Assert.Contains("timed out", result.Error);
        Assert.Null(result.Body);
        // The lower bound sits a little under 300 ms to allow for timer slack; the upper one stays
        // under the server's 5 seconds.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.25, 4.5); // well before the server would answer
        Assert.Contains(log.At(LogLevel.Warning), l => l.Contains("/slow"));
    }

    [Fact]
    public void AnEngineThatEndsClosesItsClient()
    {
        // (A second engine on this thread ends the fixture's: this test runs no frames of it.)
        var own = new EngineContext();
        // This post delegate runs the delivery at once instead of waiting for a frame, which is
        // why the result can be checked straight after Get.
        var client = new HttpClientService(post: deliver => deliver());
        own.Http = client;
        // Disposing the engine disposes the client assigned to it. A later Get still calls back,
        // with an error, so a caller is not left waiting.
        own.Dispose();

        HttpResult? result = null;
        client.Get(server.Url("/ok"), r => result = r);
        Assert.NotNull(result);
        Assert.Contains("shut down", result.Error);
    }

    [Fact]
    public void RefusedConnectionIsAnError()
    {
        var result = Fetch($"http://127.0.0.1:{LocalHttpServer.FreePort()}/ok").Result;

        Assert.False(result.Ok);
        // Status 0 means that no HTTP answer was received, which sets this case apart from a
        // server error such as 500.
        Assert.Equal(0, result.StatusCode);
        Assert.False(string.IsNullOrEmpty(result.Error));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    [InlineData("")]
    [InlineData(null)]
    public void OnlyHttpAndHttpsAreFetched(string? url)
    {
        // Refused addresses, null included, take the same route as real answers: Fetch also checks
        // that the callback comes in a frame and not from inside Get.
        var result = Fetch(url).Result;

        Assert.False(result.Ok);
        Assert.Contains("only http and https", result.Error);
    }

    [Fact]
    public void FailingCallbackIsReportedByTheFrameAndDoesNotStopLaterResults()
    {
        bool firstArrived = false, secondArrived = false;
        // The flag is set before the throw, so the loop below can tell that the callback ran.
        http.Get(server.Url("/ok"), _ => { firstArrived = true; throw new InvalidOperationException("game bug"); });
        http.Get(server.Url("/ok"), _ => secondArrived = true);

        var watch = Stopwatch.StartNew();
        while (!(firstArrived && secondArrived) && watch.Elapsed < TimeSpan.FromSeconds(20)) { host.RunFrame(); Thread.Sleep(2); }

        Assert.True(firstArrived && secondArrived);
        // The exception does not escape from RunFrame; the engine records it and goes on to
        // deliver the second result.
        Assert.Contains(engine.UnhandledExceptions, e => e.Message == "game bug");
    }
}
