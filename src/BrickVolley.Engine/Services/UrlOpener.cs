using System.ComponentModel;
using System.Diagnostics;

namespace BrickVolley.Engine.Services;

/// <summary>What the opener asks the system to start: a program and its arguments, each one whole.</summary>
public sealed record LaunchRequest(string FileName, IReadOnlyList<string> Arguments, bool UseShellExecute);

/// <summary>
/// Opens web and store addresses in the desktop's browser. Only http, https and market addresses
/// pass; a market address goes to the store's web page, since a desktop has no store app. The
/// address reaches the opener program as one argument, never through a shell.
/// </summary>
public sealed class UrlOpener : IUrlOpener
{
    private const string StoreWebPage = "https://play.google.com/store/apps/details";

    private readonly Func<LaunchRequest, bool> launcher;
    private readonly DataPlatform platform;

    /// <param name="launcher">
    /// Starts the program; true when it started. By default a real process; tests pass a recorder.
    /// </param>
    public UrlOpener(Func<LaunchRequest, bool>? launcher = null, DataPlatform? platform = null)
    {
        this.launcher = launcher ?? StartProcess;
        this.platform = platform ?? DataPaths.CurrentPlatform;
    }

    public bool Open(string url)
    {
        string? target = Translate(url, out string? reason);
        if (target == null)
        {
            Log.Warning($"URL refused: \"{url}\" ({reason})");
            return false;
        }
        var request = platform switch
        {
            DataPlatform.Windows => new LaunchRequest(target, [], UseShellExecute: true),
            DataPlatform.MacOS => new LaunchRequest("open", [target], UseShellExecute: false),
            _ => new LaunchRequest("xdg-open", [target], UseShellExecute: false),
        };
        try
        {
            if (launcher(request)) return true;
            Log.Warning($"URL: the opener did not start for {target}");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Log.Warning($"URL: cannot open {target}: {request.FileName} is not available ({e.Message})");
        }
        return false;
    }

    /// <summary>The address to hand to the browser, or null with the reason it is refused.</summary>
    internal static string? Translate(string url, out string? reason)
    {
        reason = null;
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty"; return null; }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return null; }
        switch (uri.Scheme.ToLowerInvariant())
        {
            case "http":
            case "https":
                if (string.IsNullOrEmpty(uri.Host)) { reason = "no host"; return null; }
                // The escaped form has no spaces or control characters left in it.
                return uri.AbsoluteUri;
            case "market":
                var id = IdOf(uri);
                if (!string.Equals(uri.Host, "details", StringComparison.OrdinalIgnoreCase) || string.IsNullOrEmpty(id))
                {
                    reason = "only market://details?id=… store addresses are opened";
                    return null;
                }
                return StoreWebPage + "?id=" + Uri.EscapeDataString(id);
            default:
                reason = $"the scheme \"{uri.Scheme}\" is not opened";
                return null;
        }
    }

    private static string? IdOf(Uri uri)
    {
        foreach (var pair in uri.Query.TrimStart('?').Split('&'))
        {
            int eq = pair.IndexOf('=');
            if (eq > 0 && pair[..eq] == "id") return Uri.UnescapeDataString(pair[(eq + 1)..]);
        }
        return null;
    }

    private static bool StartProcess(LaunchRequest request)
    {
        var info = new ProcessStartInfo(request.FileName) { UseShellExecute = request.UseShellExecute };
        foreach (var a in request.Arguments) info.ArgumentList.Add(a);
        using var process = Process.Start(info);
        return process != null || request.UseShellExecute;
    }
}
