/*
 * Resolves configuration keys to values by laying a fetched document over a built-in table of
 * defaults. Init hands the defaults to a service, copies them into adConfigParams and starts a
 * fetch; OnFetched then activates the fetched values, sets isReady and copies again. In the local
 * service a fetched set stays apart until ActivateAsync merges it into the active values, which
 * win over the defaults. Until isReady is set, the value getters answer with an empty text, 0 or
 * false. Afterwards GetValue reads the copied table, while the typed getters ask the service
 * directly.
 */
using System.Globalization;
using System.Text.Json;
using BrickVolley.Engine;
using BrickVolley.Engine.Services;
using Kiv.Ads;
using Kiv.Common;

namespace Kiv.RemoteConfig;

public enum FetchStatus { Success, Failure, Pending }
public enum FetchFailureReason { Invalid, Throttled, Error }
/// <summary>
/// How the call itself ended, which is separate from FetchStatus: a simulated pending fetch reports
/// Completed here while Info says Pending.
/// </summary>
public enum FetchOutcome { Canceled, Faulted, Completed }

/// <summary>What the app-services configuration says of its last fetch.</summary>
public sealed record FetchInfo(FetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime ThrottledEndTime, DateTime FetchTime);

/// <summary>The app-services remote configuration, as far as the game uses it. Completions come on the main thread.</summary>
public interface IRemoteConfigService
{
    void SetDefaultsAsync(Dictionary<string, string> defaults, Action done);
    void FetchAsync(TimeSpan cacheExpiration, Action<FetchOutcome> done);
    /// <summary>
    /// Puts the last fetched values in force; the flag passed to done tells whether any value
    /// changed by it.
    /// </summary>
    void ActivateAsync(Action<bool> done);
    IEnumerable<string>? Keys { get; }
    /// <summary>The value in force for <paramref name="key"/> as text ("" when it has none).</summary>
    string GetValue(string key);
    FetchInfo Info { get; }
}

/// <summary>
/// The app-services configuration of this build: the "server" is the file
/// <see cref="FileName"/> in the data folder. A missing file is a server that has nothing beyond
/// the defaults; a file that is refused is a failed fetch. Optional members simulate the service's
/// other answers: "fetch": "throttled" (until "throttled_seconds" from now, an hour by default) or
/// "pending". Reading a local file is quick, so every step completes at once, on the main thread.
/// </summary>
public sealed class LocalRemoteConfigService : IRemoteConfigService
{
    public const string TAG = "[Kiv.RemoteConfig]";
    public const string FileName = "remote-config.json";

    private readonly IFileStore? files;
    private readonly IClock clock;
    private Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    /// <summary>
    /// Values fetched but not yet in force; null when nothing waits for activation.
    /// </summary>
    private Dictionary<string, string>? fetched;
    /// <summary>
    /// Values in force over the defaults. Entries are added or overwritten and not removed, so a
    /// key absent from a later document keeps its earlier value.
    /// </summary>
    private readonly Dictionary<string, string> active = new(StringComparer.Ordinal);

    /// <summary>
    /// Failure with Invalid stands for "no fetch yet". Success also carries Invalid as its reason,
    /// so the reason means something only when the status is Failure.
    /// </summary>
    public FetchInfo Info { get; private set; } = new(FetchStatus.Failure, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);

    public LocalRemoteConfigService(IFileStore? files, IClock clock)
    {
        this.files = files;
        this.clock = clock;
    }

    public void SetDefaultsAsync(Dictionary<string, string> values, Action done)
    {
        // Copied, so later changes to the caller's dictionary don't reach the service; a second
        // call replaces the whole set instead of merging.
        defaults = new Dictionary<string, string>(values, StringComparer.Ordinal);
        done();
    }

    /// <summary>
    /// Info is set before done is called on every path, because the callback reads Info to decide
    /// what to do.
    /// </summary>
    public void FetchAsync(TimeSpan cacheExpiration, Action<FetchOutcome> done)
    {
        var now = clock.UtcNow;
        var read = files?.Read(FileName, RemoteDocument.MaxBytes);
        byte[]? bytes = read?.Bytes;
        string? problem = read?.Problem;
        // Neither bytes nor a problem means there is no file, or no file store at all. The empty
        // set still counts as a success, so the provider becomes ready on its defaults alone.
        if (problem == null && bytes == null)
        {
            fetched = new Dictionary<string, string>(StringComparer.Ordinal);
            Info = new FetchInfo(FetchStatus.Success, FetchFailureReason.Invalid, DateTime.MinValue, now);
            done(FetchOutcome.Completed);
            return;
        }
        JsonElement root = default;
        // Parse runs only when the read gave no problem; either way a null result leaves the
        // reason in problem for the log below.
        var values = problem == null ? RemoteDocument.Parse(bytes!, out problem, out root) : null;
        if (values == null)
        {
            KivLog.Warning(TAG, FileName + " is not used: " + problem);
            // The with expression keeps FetchTime, so after a failure it still tells when the last
            // successful fetch took place.
            Info = Info with { LastFetchStatus = FetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
            done(FetchOutcome.Faulted);
            return;
        }
        // A missing or non-text "fetch" member counts as success.
        string simulated = root.TryGetProperty("fetch", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString()! : "success";
        switch (simulated)
        {
            case "throttled":
                // A missing or negative number gives 3600: -5 throttles for an hour, 0 until now.
                double seconds = root.TryGetProperty("throttled_seconds", out var t) && t.TryGetDouble(out var s) && s >= 0 ? s : 3600;
                // This path returns before fetched is assigned, so the document's parameters are
                // dropped, as they are for "pending".
                Info = Info with { LastFetchStatus = FetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = now.AddSeconds(seconds) };
                done(FetchOutcome.Faulted);
                return;
            case "pending":
                Info = Info with { LastFetchStatus = FetchStatus.Pending };
                done(FetchOutcome.Completed);
                return;
            case "success":
                break;
            default:
                KivLog.Warning(TAG, FileName + ": \"fetch\": \"" + simulated + "\" is not success, throttled or pending; success is used");
                break;
        }
        fetched = values;
        Info = new FetchInfo(FetchStatus.Success, FetchFailureReason.Invalid, DateTime.MinValue, now);
        done(FetchOutcome.Completed);
    }

    public void ActivateAsync(Action<bool> done)
    {
        bool changed = false;
        if (fetched != null)
        {
            foreach (var (k, v) in fetched)
            {
                // Equal values are skipped so that changed reports real differences: with a=1, b=2
                // active and a=1, b=3 fetched, only b is written and the result is true.
                if (active.TryGetValue(k, out var old) && old == v) continue;
                active[k] = v;
                changed = true;
            }
            // Cleared so that a second activation without a new fetch reports false.
            fetched = null;
        }
        done(changed);
    }

    /// <summary>
    /// Union lists a key found in both sets once, and is evaluated only when enumerated.
    /// </summary>
    public IEnumerable<string> Keys => defaults.Keys.Union(active.Keys);

    public string GetValue(string key) => active.TryGetValue(key, out var v) ? v : defaults.TryGetValue(key, out var d) ? d : "";
}

/// <summary>
/// The configuration provider backed by the app-services remote configuration: the built-in
/// table as its defaults, ready after the first successful fetch.
/// </summary>
public class FirebaseRemoteConfig : RemoteConfigProvider
{
    public bool isReady;
    public Dictionary<string, string> adConfigParams = new(StringComparer.Ordinal);

    private readonly IRemoteConfigService? given;
    private IRemoteConfigService? service;

    /// <summary>One hour: the cache a fetch may answer from.</summary>
    public static readonly TimeSpan FetchDataCache = TimeSpan.FromHours(1);

    public FirebaseRemoteConfig(IRemoteConfigService? service = null) => given = service;

    public override RemoteMode GetMode() => RemoteMode.Firebase;
    public override bool Ready() => isReady;

    public override void Init()
    {
        // Leaves service null and isReady false, so the getters keep to their blank answers.
        if (!AdLogicManager.Instance.FirebaseReady) return;
        var ctx = EngineContext.Current;
        // Assigned before the callbacks below can run, since they use the field.
        service = given ?? new LocalRemoteConfigService(ctx.Files, ctx.Clock);
        var defaults = LoadDefaults();
        KivLog.Debug("FirebaseRemoteConfig Init.");
        service.SetDefaultsAsync(defaults, () =>
        {
            // Fills the table with the defaults before the fetch; GetValue still hides them until
            // isReady is set.
            SetAdConfigParams();
            KivLog.Debug("Fetching emoteConfig data... fetchDataCache = " + FetchDataCache.ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture));
            service.FetchAsync(FetchDataCache, OnFetched);
        });
    }

    /// <summary>The built-in table as defaults; where a key is listed twice the first line wins.</summary>
    public static Dictionary<string, string> LoadDefaults()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var asset = EngineContext.CurrentOrNull?.Resources.LoadText(DefaultConfig.RESOURCE);
        if (asset == null) return map;
        var lines = asset.Text.Split('\n');
        if (lines.Length < 2) return map;
        // Starts at 1 because the first line is not read as an entry.
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0)
            {
                // The last line feed leaves one empty line behind; it says nothing.
                if (i < lines.Length - 1) KivLog.Warning("LoadDefaults default line : " + i + " is empty!");
                continue;
            }
            var fields = lines[i].Split(',');
            // The key is the first field and the value the third: "speed,x,5" gives speed = 5,
            // while "speed,x" has no value and is not stored.
            string key = fields[0], value = fields.Length > 2 ? fields[2] : "";
            if (key.Length > 0 && value.Length > 0 && !map.ContainsKey(key)) map[key] = value;
            KivLog.Info("LoadDefaults init key: " + key + ", val: " + value);
        }
        return map;
    }

    private void OnFetched(FetchOutcome outcome)
    {
        KivLog.Debug(outcome switch
        {
            FetchOutcome.Canceled => " Fetch canceled.",
            FetchOutcome.Faulted => " Fetch encountered an error.",
            _ => " Fetch completed successfully!",
        });
        var info = service!.Info;
        // Decided by the service's status, not by outcome, since a Completed call may still be
        // pending.
        switch (info.LastFetchStatus)
        {
            case FetchStatus.Success:
                service.ActivateAsync(activated => KivLog.Debug(string.Format(CultureInfo.InvariantCulture,
                    " Remote data loaded and ready (last fetch time {0}).", info.FetchTime) + " , ActivateFetched = " + activated));
                isReady = true;
                // Has to follow the activation, so that the copy picks up the fetched values; the
                // local service finishes activating before ActivateAsync returns.
                SetAdConfigParams();
                KivLog.Debug("FirebaseRemoteConfig Fetch Complete");
                break;
            case FetchStatus.Failure:
                if (info.LastFetchFailureReason == FetchFailureReason.Throttled)
                    KivLog.Debug(" Fetch throttled until " + info.ThrottledEndTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
                else if (info.LastFetchFailureReason == FetchFailureReason.Error)
                    KivLog.Debug(" Fetch failed for unknown reason");
                break;
            case FetchStatus.Pending:
                KivLog.Debug(" Latest Fetch call still pending.");
                break;
        }
    }

    /// <summary>Copies every non-empty value in force into the table; entries are never removed.</summary>
    public void SetAdConfigParams()
    {
        var keys = service?.Keys;
        if (keys == null)
        {
            KivLog.Info("keys is null");
            return;
        }
        // A snapshot of the keys, so the loop doesn't run over the service's live collections.
        foreach (var key in keys.ToList())
        {
            string value = service!.GetValue(key);
            if (value.Length == 0) continue;
            if (adConfigParams.ContainsKey(key)) KivLog.Debug("FirebaseRemoteConfig Update key: " + key + ", value: " + value);
            else KivLog.Debug("FirebaseRemoteConfig Add New key: " + key + ", value: " + value);
            adConfigParams[key] = value;
        }
    }

    /// <summary>
    /// Reads the copy, which skips empty values: if a key was "5" and the service now holds "",
    /// this still gives "5" while StringValue gives "".
    /// </summary>
    public override string GetValue(string key) => isReady && adConfigParams.TryGetValue(key, out var v) ? v : "";

    /// <summary>
    /// A key without a value reads as "", which is no number, so once ready this throws a
    /// FormatException for it; BoolValue takes the same "" as false.
    /// </summary>
    public override double DoubleValue(string key) => isReady ? RemoteDocument.AsDouble(key, service!.GetValue(key)) : 0;

    public override bool BoolValue(string key) => isReady && RemoteDocument.AsBool(key, service!.GetValue(key));

    public override string StringValue(string key) => isReady ? service!.GetValue(key) : "";
}
