using System.Globalization;
using System.Text.Json;
using Kiv.Common;

namespace Kiv.Ads.Network;

/// <summary>The full-screen and banner formats the network serves.</summary>
public enum AdFormat { Banner, Interstitial, Rewarded, RewardedInterstitial, AppOpen }

/// <summary>How loads of one format (or of one ad-unit identifier) turn out.</summary>
public sealed class FillSettings
{
    /// <summary>A load completes after a delay drawn uniformly from this range, in seconds.</summary>
    public double MinDelay = 0.4;
    public double MaxDelay = 1.8;

    /// <summary>Share of loads that bring an ad (0 to 1).</summary>
    public double FillRate = 0.85;

    /// <summary>The message of a failed load, one drawn at random.</summary>
    public List<string> FailureMessages = new() { "No fill.", "Network error.", "Request timed out." };

    /// <summary>What one impression pays, in micro-units of <see cref="Currency"/>.</summary>
    public long PaidMicros = 1500;

    public string Currency = "USD";

    public FillSettings Copy() => new()
    {
        MinDelay = MinDelay,
        MaxDelay = MaxDelay,
        FillRate = FillRate,
        FailureMessages = new List<string>(FailureMessages),
        PaidMicros = PaidMicros,
        Currency = Currency,
    };
}

/// <summary>
/// Everything the simulated network can be told: per format and per ad-unit identifier how loads
/// go, how long a show lasts before it may be closed, which adapters report ready, and the consent
/// answers. Read from <c>ad-network.json</c> in the data folder; a value that does not read is
/// logged and its default kept.
/// </summary>
public sealed class NetworkSettings
{
    public const string FileName = "ad-network.json";

    /// <summary>Far more than any settings of the network take (the fullest example is about 1 KB).</summary>
    public const long MaxFileBytes = 256 * 1024;
    public const string TAG = "[Kiv.Ads.Network.AdNetwork]";

    /// <summary>Seconds until the start-up completes.</summary>
    public double StartDelay = 0.3;

    public readonly Dictionary<AdFormat, FillSettings> Formats = new()
    {
        [AdFormat.Banner] = new FillSettings { MinDelay = 0.3, MaxDelay = 1.2, FillRate = 0.9, PaidMicros = 300 },
        [AdFormat.Interstitial] = new FillSettings { FillRate = 0.85, PaidMicros = 4000 },
        [AdFormat.Rewarded] = new FillSettings { FillRate = 0.85, PaidMicros = 9000 },
        [AdFormat.RewardedInterstitial] = new FillSettings { FillRate = 0.8, PaidMicros = 7000 },
        [AdFormat.AppOpen] = new FillSettings { FillRate = 0.9, PaidMicros = 3500 },
    };

    /// <summary>Replacements for single ad-unit identifiers; a field they do not name keeps the general default of loads.</summary>
    public readonly Dictionary<string, FillSettings> Units = new();

    /// <summary>Seconds an interstitial shows before its close button appears.</summary>
    public double InterstitialCloseAfter = 3;

    /// <summary>Seconds a rewarded video runs before it pays.</summary>
    public double RewardedSeconds = 15;

    /// <summary>Seconds a rewarded interstitial runs before it pays.</summary>
    public double RewardedInterstitialSeconds = 10;

    /// <summary>Seconds an app-open ad shows before it may be left.</summary>
    public double AppOpenCloseAfter = 2;

    /// <summary>Share of shows that fail (the ad cannot be shown after all).</summary>
    public double ShowFailRate;

    /// <summary>Adapters of the start-up's status map, with whether each reports ready.</summary>
    public readonly List<KeyValuePair<string, bool>> Adapters = new()
    {
        new("HouseNetwork.Core", true),
        new("HouseNetwork.Partner", true),
        new("HouseNetwork.Bidding", false),
    };

    /// <summary>Ignore the main-thread switch: every event arrives on the network's own thread.</summary>
    public bool EventsOnNetworkThread;

    /// <summary>
    /// The network's work runs on the main thread, in the frame it is due in, in the same order:
    /// no thread of its own (a tool's headless games, thousands of them side by side).
    /// </summary>
    public bool Inline;

    /// <summary>A rewarded show reports its close first and the reward right after (both from the network's thread).</summary>
    public bool RewardAfterClose;

    /// <summary>Seeds the network's own random source (fill and delays); unseeded when null.</summary>
    public int? Seed;

    // ---- consent ---------------------------------------------------------------------------

    /// <summary>Consent state the update reports: 0 unknown, 1 not required, 2 required, 3 obtained.</summary>
    public int ConsentStatus = 1;

    /// <summary>Whether a consent form is there to load when consent is required.</summary>
    public bool ConsentFormAvailable;

    /// <summary>A consent update that fails with this message (none when empty).</summary>
    public string ConsentUpdateError = "";

    /// <summary>The state after the user has answered the form.</summary>
    public int ConsentAfterForm = 3;

    /// <summary>Whether ads may be requested before the update has answered (a returning user).</summary>
    public bool ConsentCanRequestAds = true;

    /// <summary>Stored consent string of the consent framework (IAB TCF purpose consents).</summary>
    public string PurposeConsents = "";

    /// <summary>Every load fills at once and every show may close at once: for tests.</summary>
    public static NetworkSettings Instant() => WithFill(1, 0);

    /// <summary>No load ever fills.</summary>
    public static NetworkSettings NoFill() => WithFill(0, 0);

    /// <summary>Every format fills with <paramref name="fill"/> after <paramref name="delay"/> seconds.</summary>
    public static NetworkSettings WithFill(double fill, double delay)
    {
        var s = new NetworkSettings { StartDelay = delay, Seed = 1 };
        foreach (var f in s.Formats.Values)
        {
            f.FillRate = fill;
            f.MinDelay = f.MaxDelay = delay;
        }
        return s;
    }

    /// <summary>How loads of <paramref name="format"/> for the ad-unit identifier <paramref name="unitId"/> go.</summary>
    public FillSettings FillFor(AdFormat format, string unitId) =>
        Units.TryGetValue(unitId ?? "", out var u) ? u : Formats[format];

    // ---- reading the file ----------------------------------------------------------------

    /// <summary>The settings from <see cref="FileName"/> in the data folder, or the defaults without one.</summary>
    public static NetworkSettings Read(BrickVolley.Engine.Services.IFileStore? files)
    {
        var read = files?.Read(FileName, MaxFileBytes);
        byte[]? bytes = read?.Bytes;
        if (read?.Problem != null) KivLog.Warning(TAG, FileName + " is not used (" + read.Value.Problem + "); the network keeps its defaults");
        if (bytes == null) return new NetworkSettings();
        KivLog.Info(TAG, "Settings from " + FileName);
        return Parse(System.Text.Encoding.UTF8.GetString(bytes));
    }

    private static readonly Dictionary<string, AdFormat> FormatNames = new()
    {
        ["banner"] = AdFormat.Banner,
        ["interstitial"] = AdFormat.Interstitial,
        ["rewarded"] = AdFormat.Rewarded,
        ["rewarded_interstitial"] = AdFormat.RewardedInterstitial,
        ["app_open"] = AdFormat.AppOpen,
    };

    /// <summary>
    /// The settings of a file's text. Unknown names and values that do not read are logged with
    /// their place in the file and left at their defaults; a text that is not JSON gives the defaults.
    /// </summary>
    public static NetworkSettings Parse(string json)
    {
        var s = new NetworkSettings();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            KivLog.Warning(TAG, FileName + " does not read (" + e.Message + "); the network keeps its defaults");
            return s;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                KivLog.Warning(TAG, FileName + " holds no object; the network keeps its defaults");
                return s;
            }
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "seed": if (ReadInt(p, int.MinValue, int.MaxValue) is int seed) s.Seed = seed; break;
                    case "start_delay": s.StartDelay = ReadDouble(p, 0, 600) ?? s.StartDelay; break;
                    case "interstitial_close_after": s.InterstitialCloseAfter = ReadDouble(p, 0, 600) ?? s.InterstitialCloseAfter; break;
                    case "rewarded_seconds": s.RewardedSeconds = ReadDouble(p, 0, 600) ?? s.RewardedSeconds; break;
                    case "rewarded_interstitial_seconds": s.RewardedInterstitialSeconds = ReadDouble(p, 0, 600) ?? s.RewardedInterstitialSeconds; break;
                    case "app_open_close_after": s.AppOpenCloseAfter = ReadDouble(p, 0, 600) ?? s.AppOpenCloseAfter; break;
                    case "show_fail_rate": s.ShowFailRate = ReadDouble(p, 0, 1) ?? s.ShowFailRate; break;
                    case "events_on_network_thread": s.EventsOnNetworkThread = ReadBool(p) ?? s.EventsOnNetworkThread; break;
                    case "reward_after_close": s.RewardAfterClose = ReadBool(p) ?? s.RewardAfterClose; break;
                    case "inline": s.Inline = ReadBool(p) ?? s.Inline; break;
                    case "formats":
                        foreach (var f in Members(p))
                        {
                            if (!FormatNames.TryGetValue(f.Name, out var format))
                            {
                                Bad("formats." + f.Name, "is not a format (" + string.Join(", ", FormatNames.Keys) + ")");
                                continue;
                            }
                            ReadFill(f, "formats." + f.Name, s.Formats[format]);
                        }
                        break;
                    case "units":
                        foreach (var u in Members(p))
                        {
                            var fill = new FillSettings();
                            if (ReadFill(u, "units." + u.Name, fill)) s.Units[u.Name] = fill;
                        }
                        break;
                    case "adapters":
                        var adapters = new List<KeyValuePair<string, bool>>();
                        foreach (var a in Members(p))
                            if (ReadBool(a, "adapters." + a.Name) is bool ready) adapters.Add(new(a.Name, ready));
                        s.Adapters.Clear();
                        s.Adapters.AddRange(adapters);
                        break;
                    case "consent":
                        foreach (var c in Members(p))
                        {
                            string where = "consent." + c.Name;
                            switch (c.Name)
                            {
                                case "status": s.ConsentStatus = ReadInt(c, 0, 3, where) ?? s.ConsentStatus; break;
                                case "form": s.ConsentFormAvailable = ReadBool(c, where) ?? s.ConsentFormAvailable; break;
                                case "after_form": s.ConsentAfterForm = ReadInt(c, 0, 3, where) ?? s.ConsentAfterForm; break;
                                case "update_error": s.ConsentUpdateError = ReadString(c, where) ?? s.ConsentUpdateError; break;
                                case "can_request_ads": s.ConsentCanRequestAds = ReadBool(c, where) ?? s.ConsentCanRequestAds; break;
                                case "purpose_consents": s.PurposeConsents = ReadString(c, where) ?? s.PurposeConsents; break;
                                default: Bad(where, "is not a consent setting"); break;
                            }
                        }
                        break;
                    default:
                        Bad(p.Name, "is not a setting of the network");
                        break;
                }
            }
        }
        return s;
    }

    /// <summary>Reads one fill block into <paramref name="into"/>; false when the block is not an object.</summary>
    private static bool ReadFill(JsonProperty block, string where, FillSettings into)
    {
        if (block.Value.ValueKind != JsonValueKind.Object)
        {
            Bad(where, "is not an object");
            return false;
        }
        foreach (var v in block.Value.EnumerateObject())
        {
            string at = where + "." + v.Name;
            switch (v.Name)
            {
                case "fill": into.FillRate = ReadDouble(v, 0, 1, at) ?? into.FillRate; break;
                case "paid_micros": into.PaidMicros = ReadInt(v, 0, int.MaxValue, at) ?? into.PaidMicros; break;
                case "currency": into.Currency = ReadString(v, at) ?? into.Currency; break;
                case "delay":
                    if (v.Value.ValueKind == JsonValueKind.Number)
                    {
                        if (ReadDouble(v, 0, 600, at) is double d) into.MinDelay = into.MaxDelay = d;
                    }
                    else if (v.Value.ValueKind == JsonValueKind.Array && v.Value.GetArrayLength() == 2
                             && v.Value[0].TryGetDouble(out double lo) && v.Value[1].TryGetDouble(out double hi)
                             && lo >= 0 && hi >= lo && hi <= 600)
                    {
                        into.MinDelay = lo;
                        into.MaxDelay = hi;
                    }
                    else Bad(at, "is neither seconds nor [from, to] seconds (0 to 600)");
                    break;
                case "failures":
                    if (v.Value.ValueKind == JsonValueKind.Array && v.Value.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String) && v.Value.GetArrayLength() > 0)
                        into.FailureMessages = v.Value.EnumerateArray().Select(e => e.GetString() ?? "").ToList();
                    else Bad(at, "is not a list of messages");
                    break;
                default: Bad(at, "is not a setting of loads"); break;
            }
        }
        return true;
    }

    private static IEnumerable<JsonProperty> Members(JsonProperty p)
    {
        if (p.Value.ValueKind == JsonValueKind.Object) return p.Value.EnumerateObject();
        Bad(p.Name, "is not an object");
        return Array.Empty<JsonProperty>();
    }

    private static void Bad(string where, string why) =>
        KivLog.Warning(TAG, FileName + ": \"" + where + "\" " + why + "; its default is used");

    private static double? ReadDouble(JsonProperty p, double min, double max, string? where = null)
    {
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out double d) && d >= min && d <= max) return d;
        Bad(where ?? p.Name, "is " + p.Value.GetRawText() + ", not a number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture));
        return null;
    }

    private static int? ReadInt(JsonProperty p, int min, int max, string? where = null)
    {
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i) && i >= min && i <= max) return i;
        Bad(where ?? p.Name, "is " + p.Value.GetRawText() + ", not a whole number from " + min + " to " + max);
        return null;
    }

    private static bool? ReadBool(JsonProperty p, string? where = null)
    {
        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) return p.Value.GetBoolean();
        Bad(where ?? p.Name, "is " + p.Value.GetRawText() + ", not true or false");
        return null;
    }

    private static string? ReadString(JsonProperty p, string where)
    {
        if (p.Value.ValueKind == JsonValueKind.String) return p.Value.GetString();
        Bad(where, "is " + p.Value.GetRawText() + ", not a text");
        return null;
    }
}
