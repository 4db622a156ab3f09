// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using BrickVolley.Engine.Services;
using Kiv.Ads;

namespace BrickVolley.Tests.Services;

/// <summary>The whole game on a data folder of the test's own, as the player's machine has one.</summary>
public abstract class ServicesHarness : GameTestBase
{
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "bv-services-" + Guid.NewGuid().ToString("N"));
    protected GameApp App { get; private set; }

    protected ServicesHarness() => Directory.CreateDirectory(Dir);

    public override void Dispose()
    {
        App?.Close();
        base.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    protected void WriteData(string name, string text) => File.WriteAllText(Path.Combine(Dir, name), text);

    /// <summary>Builds the game on the data folder; <paramref name="settings"/> replace the SDK settings asset.</summary>
    protected void Build(KivSdkSettings settings = null)
    {
        Context.Files = new LocalFileStore(Dir);
        App = new GameApp(Context, new GameOptions { Headless = true }, Dir);
        if (settings != null) AdLogicManager.Instance.settingsOverride = settings;
    }

    /// <summary>Closes the game and opens it again on the same data folder and stored settings.</summary>
    protected void RestartGame(KivSdkSettings settings = null)
    {
        App.Close();
        Restart();
        Build(settings);
    }

    /// <summary>
    /// Runs frames at about the pace of the wall clock until <paramref name="condition"/> holds:
    /// for answers that come from outside the simulated time (a server, a timeout).
    /// </summary>
    protected bool RunRealTime(Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Host.RunFrame();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }

    protected AdConfig Config => AdConfig.Instance;

    /// <summary>Runs until the ad configuration is read, failing after <paramref name="seconds"/> of simulated time.</summary>
    protected void UntilConfigured(float seconds = 15) =>
        Assert.True(Host.RunUntil(() => Config.ready, seconds), "the ad configuration never became ready");
}

/// <summary>A small HTTP server on 127.0.0.1 whose answers a test sets per path.</summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Dictionary<string, (int status, byte[] body, double delay)> routes = new();

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public TestHttpServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    public void Route(string path, int status, string body, double delaySeconds = 0)
    {
        lock (routes) routes[path] = (status, Encoding.UTF8.GetBytes(body), delaySeconds);
    }

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            (int status, byte[] body, double delay) r;
            lock (routes)
                if (!routes.TryGetValue(context.Request.Url!.AbsolutePath, out r)) r = (404, Encoding.UTF8.GetBytes("no route"), 0);
            if (r.delay > 0)
                try { await Task.Delay(TimeSpan.FromSeconds(r.delay), stop.Token); } catch (OperationCanceledException) { }
            response.StatusCode = r.status;
            response.ContentLength64 = r.body.Length;
            await response.OutputStream.WriteAsync(r.body);
            response.Close();
        }
        catch (Exception) { } // the client went away (a timeout, a size cap)
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Close();
    }
}
