using System.Globalization;
using BrickVolley.Engine.Services;
using Kiv.Ads;
using Kiv.Common;

namespace Kiv.RemoteConfig;

/// <summary>
/// The engine's remote-settings service of this build: one GET of a configuration document from
/// an address, at start. An address that is not http or https, an error status, a timeout, an
/// answer over the size cap or a document that is refused is logged, and the service holds no
/// settings (so its provider never becomes ready and the built-in table takes over).
/// </summary>
public sealed class RemoteSettingsService
{
    public const string TAG = "[Kiv.RemoteSettings]";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    private readonly string url;
    private readonly IHttpClient http;
    /// <summary>The client made here, not given: closed once the one fetch has ended.</summary>
    private HttpClientService? ownHttp;
    private readonly TimeSpan timeout;
    private Dictionary<string, string> settings = new(StringComparer.Ordinal);
    private bool started;

    /// <summary>Raised on the main thread when a document has been taken in.</summary>
    public event Action? Updated;

    /// <summary>Why the last fetch brought nothing; null before it ends or after a success.</summary>
    public string? Problem { get; private set; }

    public RemoteSettingsService(string url, IHttpClient? http = null, TimeSpan? timeout = null)
    {
        this.url = url;
        this.timeout = timeout ?? DefaultTimeout;
        // A client of its own by default: it holds answers to the configuration's size.
        this.http = http ?? (ownHttp = new HttpClientService { MaxBodyBytes = RemoteDocument.MaxBytes });
    }

    public int GetCount() => settings.Count;

    public void Start()
    {
        if (started) return;
        started = true;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Fail(url.Length == 0 ? "no address is set" : "\"" + url + "\" is not an http or https address");
            return;
        }
        http.Get(url, OnAnswer, timeout);
    }

    private void OnAnswer(HttpResult r)
    {
        ownHttp?.Dispose();
        ownHttp = null;
        if (!string.IsNullOrEmpty(r.Error)) { Fail(r.Error); return; }
        if (!r.Ok) { Fail("the server answered " + r.StatusCode); return; }
        var values = RemoteDocument.Parse(r.Body ?? Array.Empty<byte>(), out var problem, out _);
        if (values == null) { Fail("the document is refused: " + problem); return; }
        settings = values;
        Problem = null;
        KivLog.Info(TAG, "Settings from " + url + ": " + settings.Count);
        Updated?.Invoke();
    }

    private void Fail(string why)
    {
        ownHttp?.Dispose();
        ownHttp = null;
        Problem = why;
        KivLog.Warning(TAG, "No settings from " + (url.Length == 0 ? "the settings' address" : url) + ": " + why + "; the built-in configuration stays in force");
    }

    public string GetString(string key) => settings.TryGetValue(key, out var v) ? v : "";
    public float GetFloat(string key) => (float)RemoteDocument.AsDouble(key, GetString(key));
    public bool GetBool(string key) => RemoteDocument.AsBool(key, GetString(key));
}

/// <summary>The configuration provider backed by the engine's remote-settings service: ready while it holds any setting.</summary>
public class VellRemoteConfig : RemoteConfigProvider
{
    public bool inited;
    public bool ready;

    private readonly RemoteSettingsService? given;
    private RemoteSettingsService? service;

    public VellRemoteConfig(RemoteSettingsService? service = null) => given = service;

    public override RemoteMode GetMode() => RemoteMode.Vell;

    public override void Init()
    {
        if (inited) return;
        inited = true;
        service = given ?? new RemoteSettingsService(AdLogicManager.settings?.remoteSettingsUrl ?? "", timeout: ConfiguredTimeout());
        service.Updated += () => KivLog.Info("VellRemoteConfig updated, settings: " + service.GetCount());
        service.Start();
    }

    public override bool Ready() => ready = service != null && service.GetCount() > 0;

    /// <summary>The longest wait the settings may ask for; a start waits for the answer.</summary>
    public const double MaxTimeoutSeconds = 60;

    /// <summary>
    /// The settings' wait for an answer, when it is one: more than nothing and at most
    /// <see cref="MaxTimeoutSeconds"/> (1e300 seconds would not even make a time span). Otherwise
    /// the default, with a log line.
    /// </summary>
    private static TimeSpan ConfiguredTimeout()
    {
        double seconds = AdLogicManager.settings?.remoteSettingsTimeoutSeconds ?? RemoteSettingsService.DefaultTimeout.TotalSeconds;
        if (seconds > 0 && seconds <= MaxTimeoutSeconds) return TimeSpan.FromSeconds(seconds);
        KivLog.Warning("VellRemoteConfig: remoteSettingsTimeoutSeconds " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " is not more than 0 and at most " + MaxTimeoutSeconds + "; " + RemoteSettingsService.DefaultTimeout.TotalSeconds + " s is used");
        return RemoteSettingsService.DefaultTimeout;
    }

    public override string GetValue(string key) => StringValue(key);

    public override double DoubleValue(string key)
    {
        double value = ready ? service!.GetFloat(key) : 0;
        KivLog.Debug("VellRemoteConfig DoubleValue key: " + key + ", value: " + value.ToString(CultureInfo.InvariantCulture));
        return value;
    }

    public override bool BoolValue(string key)
    {
        bool value = ready && service!.GetBool(key);
        KivLog.Debug("VellRemoteConfig BoolValue key: " + key + ", value: " + value);
        return value;
    }

    public override string StringValue(string key)
    {
        string value = ready ? service!.GetString(key) : "";
        KivLog.Debug("VellRemoteConfig StringValue key: " + key + ", value: " + value);
        return value;
    }
}
