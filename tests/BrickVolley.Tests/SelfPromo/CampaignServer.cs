using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BrickVolley.Tests.SelfPromo;

/// <summary>How the test server answers one path.</summary>
public sealed record Answer(int Status, byte[] Body, string ContentType = "application/octet-stream")
{
    /// <summary>Seconds to wait before the first byte of the answer.</summary>
    public double DelaySeconds { get; init; }

    /// <summary>The length announced in the header; bytes beyond the body are never sent and the connection is closed.</summary>
    public long? DeclaredLength { get; init; }

    public static Answer Ok(byte[] body, string type = "application/octet-stream") => new(200, body, type);
    public static Answer Text(string body, string type = "application/json") => new(200, Encoding.UTF8.GetBytes(body), type);
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 whose answers a test sets path by path: good files, slow
/// ones, answers cut short, wrong kinds, huge ones. It records every path asked for. Each request
/// is answered on a connection of its own, which is then closed.
/// </summary>
public sealed class CampaignServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, Answer> answers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> asked = new();

    public CampaignServer()
    {
        listener.Start();
        _ = Task.Run(Accept);
    }

    /// <summary>The server's base address, "http://127.0.0.1:PORT".</summary>
    public string Address => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    public CampaignServer Serve(string path, Answer answer)
    {
        answers[path] = answer;
        return this;
    }

    /// <summary>Every path asked for so far, in order.</summary>
    public List<string> Asked => asked.ToList();

    public int Count(string path) => asked.Count(p => p == path);

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            string path = await ReadRequestPath(stream);
            if (path.Length == 0) return;
            asked.Enqueue(path);
            var answer = answers.TryGetValue(path, out var a) ? a : new Answer(404, Encoding.UTF8.GetBytes("not here"), "text/plain");
            if (answer.DelaySeconds > 0) await Task.Delay(TimeSpan.FromSeconds(answer.DelaySeconds), stop.Token);
            long length = answer.DeclaredLength ?? answer.Body.Length;
            string head = $"HTTP/1.1 {answer.Status} {(answer.Status == 200 ? "OK" : "Error")}\r\nContent-Type: {answer.ContentType}\r\n" +
                          $"Content-Length: {length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
            await stream.WriteAsync(answer.Body, stop.Token);
            await stream.FlushAsync(stop.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The client gave up (a timeout) or the server is stopping.
        }
    }

    private static async Task<string> ReadRequestPath(NetworkStream stream)
    {
        var buffer = new byte[8192];
        int filled = 0;
        while (filled < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(filled));
            if (n == 0) break;
            filled += n;
            if (Encoding.ASCII.GetString(buffer, 0, filled).Contains("\r\n\r\n", StringComparison.Ordinal)) break;
        }
        var line = Encoding.ASCII.GetString(buffer, 0, filled).Split("\r\n")[0].Split(' ');
        return line.Length >= 2 ? line[1] : "";
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
