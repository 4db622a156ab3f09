/*
 * Answers HTTP requests for the sample campaign's files from a background loop in this process.
 * Start finds the folder, binds a listener and passes each request to Serve, one at a time. The
 * listener and address are static, so later calls to Start return the same address.
 */
using System.Net;

namespace Screens;

/// <summary>
/// Serves the sample campaign folder (tools/SelfPromoSample/campaign) on 127.0.0.1 for the shots
/// that show self-promotion, as `python3 -m http.server` over that folder would.
/// </summary>
internal static class CampaignServer
{
    private static HttpListener? listener;

    /// <summary>The server's address ("http://127.0.0.1:PORT"), started on first use.</summary>
    public static string Address { get; private set; } = "";

    public static string Start()
    {
        if (listener != null) return Address;
        string root = FindCampaign();
        for (int port = 18765; ; port++)
        {
            // Each try needs its own listener. A port that fails to bind moves on to the next; at
            // 18800 the filter no longer holds and the exception reaches the caller, after 36
            // tries.
            var l = new HttpListener();
            l.Prefixes.Add($"http://127.0.0.1:{port}/");
            try { l.Start(); }
            catch (HttpListenerException) when (port < 18800) { l.Close(); continue; }
            listener = l;
            Address = $"http://127.0.0.1:{port}";
            break;
        }
        var running = listener;
        _ = Task.Run(async () =>
        {
            while (running.IsListening)
            {
                HttpListenerContext ctx;
                // Stopping or closing the listener ends the pending wait with one of these
                // exceptions, which ends the loop.
                try { ctx = await running.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                Serve(ctx, root);
            }
        });
        return Address;
    }

    private static void Serve(HttpListenerContext ctx, string root)
    {
        string relative = Uri.UnescapeDataString(ctx.Request.Url!.AbsolutePath).TrimStart('/');
        string full = Path.GetFullPath(Path.Combine(root, relative));
        // The separator stops a sibling such as "campaign2" from matching. A request for "/"
        // resolves to the root itself, fails this test and gets 404.
        bool inside = full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        // Disposal sends the response, on the 404 path too.
        using var response = ctx.Response;
        if (!inside || !File.Exists(full))
        {
            response.StatusCode = 404;
            return;
        }
        var body = File.ReadAllBytes(full);
        response.ContentLength64 = body.Length;
        response.OutputStream.Write(body);
    }

    private static string FindCampaign()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tools", "SelfPromoSample", "campaign");
            if (Directory.Exists(candidate)) return Path.GetFullPath(candidate);
        }
        throw new DirectoryNotFoundException("tools/SelfPromoSample/campaign is not above " + AppContext.BaseDirectory);
    }
}
