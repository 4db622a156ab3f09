/*
 * Turns option texts from one configuration provider into the typed settings of the ad layer.
 * AdConfig.Init starts a routine that picks the first provider whose mode matches
 * AdSdk.REMOTECONFIG_MODE, or DefaultConfig when none does, and polls it until it is ready. Parse
 * then splits texts such as "banner_on=1;retry_times=3" into names and values, fills the
 * properties and broadcasts MESSAGE_ADCONFIG_READY. A listener has to be registered before that
 * single broadcast; until then the properties hold their starting values. AdUtils adds number
 * parsing that falls back to a default instead of throwing, and small URL, hash and file helpers.
 */
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using BrickVolley.Engine;
using BrickVolley.Engine.Routines;
using Kiv.Common;

namespace Kiv.Ads;

/// <summary>Where the ad configuration comes from.</summary>
public enum RemoteMode
{
    Undefine = 0,
    Local = 1,
    /// <summary>The engine's remote-settings service.</summary>
    Vell = 2,
    /// <summary>The app-services remote configuration.</summary>
    Firebase = 3,
}

/// <summary>A source of configuration values. The base answers nothing and is never ready.</summary>
public class RemoteConfigProvider
{
    public virtual void Init() { }
    /// <summary>
    /// InitRoutine polls this once a second, so a provider that loads in the background answers
    /// false until its values can be read.
    /// </summary>
    public virtual bool Ready() => false;
    public virtual string GetValue(string key) => "";
    public virtual RemoteMode GetMode() => RemoteMode.Undefine;
    public virtual double DoubleValue(string key) => 0;
    public virtual bool BoolValue(string key) => false;
    public virtual string StringValue(string key) => "";
    public virtual bool HasKey(string key) => false;
}

/// <summary>
/// The built-in table of the text resource "Text/default": a header line, then one line per key
/// as key,type,value. Only plain values are answered; the typed lookups keep the base answers.
/// </summary>
public class DefaultConfig : RemoteConfigProvider
{
    public const string RESOURCE = "Text/default";

    /// <summary>
    /// Filled by Init from the first and third field of a line; when a key is repeated, the later
    /// line replaces the earlier one.
    /// </summary>
    public Dictionary<string, string> defaultParams = new();
    /// <summary>
    /// Stays false when the resource is missing, and GetValue then answers an empty text for
    /// whatever key is asked.
    /// </summary>
    public bool ready;

    public override void Init()
    {
        var asset = EngineContext.CurrentOrNull?.Resources.LoadText(RESOURCE);
        if (asset == null)
        {
            KivLog.Warning(AdConfig.TAG, "DefaultConfig: the resource " + RESOURCE + " is missing");
            return;
        }
        var lines = asset.Text.Split('\n');
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0)
            {
                // The last line feed leaves one empty line behind; it says nothing.
                if (i < lines.Length - 1) KivLog.Warning(AdConfig.TAG, "default line : " + i + " is empty!");
                continue;
            }
            // The value is the third field alone. A comma inside it would cut it short, which is
            // why option lists have to use semicolons: "ad_opts,string,banner_on=1;full_on=1"
            // yields "banner_on=1;full_on=1".
            var fields = line.Split(',');
            if (fields.Length < 3)
            {
                KivLog.Warning(AdConfig.TAG, "default line : " + i + " has " + fields.Length + " fields, not key,type,value; it is skipped");
                continue;
            }
            defaultParams[fields[0]] = fields[2];
            KivLog.Debug(AdConfig.TAG, "DefaultConfig init key: " + fields[0] + ", val: " + fields[2]);
        }
        // Set once the lines have been walked, even if some were skipped; a bad line costs its own
        // key and not the table.
        ready = true;
    }

    public override bool Ready() => ready;

    public override string GetValue(string key)
    {
        // A missing key and an unloaded table give the same empty text, which ParserParams2Dict
        // turns into an empty set of options.
        string result = ready && defaultParams.TryGetValue(key, out var v) ? v : "";
        KivLog.Debug(AdConfig.TAG, "DefaultConfig StringValue key: " + key + ", value: " + result);
        return result;
    }

    public override RemoteMode GetMode() => RemoteMode.Local;
}

/// <summary>
/// Every advertising setting: units, format switches, weights and identifiers, pacing, retries and
/// the app-level switches, read once from the chosen provider (the built-in table as fallback).
/// "MESSAGE_ADCONFIG_READY" says when they are there.
/// </summary>
public class AdConfig : Singleton<AdConfig>
{
    public const string TAG = "[Kiv.Ads.AdConfig]";
    public const int MEDIATION_CLOSE = 0, MEDIATION_ADMOB = 1;
    /// <summary>
    /// The two values that Parse accepts for "full_mode".
    /// </summary>
    public const int FULL_MODE_TIMES = 0, FULL_MODE_CD = 1;
    public const int BANNER_TYPE_ADAPTIVE = 0, BANNER_TYPE_STANDARD = 1, BANNER_TYPE_SMART = 2;

    /// <summary>The unit names the factory knows.</summary>
    public static readonly string[] KnownUnits = { "admob", "admob2", "admob3", "admobm", "own" };

    /// <summary>
    /// Unit names whose state in "ad_provider" is not 0; ReadSwitchList clears and refills the
    /// list.
    /// </summary>
    public List<string> providers { get; } = new();
    public List<string> mediation_providers { get; } = new();
    public int rate_pop { get; private set; }
    public string redirect_url { get; private set; } = "";
    public int force_redirect { get; private set; }
    public bool adSwitchMenu { get; private set; }
    public bool adAfterRate { get; private set; }
    public int adResume { get; private set; }
    public bool showBanner { get; private set; }
    public bool showInterstitial { get; private set; }
    public bool showRVInti { get; private set; }
    public bool showRewardedVideo { get; private set; }
    public bool showRectangle { get; private set; }
    /// <summary>
    /// Parse passes the current value as the default, so a missing or bad "retry_times" leaves this
    /// as it was, 0 at the first read.
    /// </summary>
    public int retry_times { get; private set; }
    public int retry_interval { get; private set; }
    public string skip_version { get; private set; } = "";
    public int mediation { get; private set; }
    public int mediation2 { get; private set; }
    public int bannerType { get; private set; }
    /// <summary>Where banners go: "banner_pos" of "ad_opts", 0 top or 1 bottom (bottom when absent).</summary>
    public AdBannerPosition bannerPosition { get; private set; } = AdBannerPosition.Bottom;
    public int video_menu { get; private set; }
    /// <summary>
    /// Holds 3 from SetDefaultValue while the provider is awaited; Parse then takes "times" of
    /// "full_opts_extra", or 0 when that is absent.
    /// </summary>
    public int show_interval { get; private set; }
    public int show_delay { get; private set; }
    public int show_cd { get; private set; }

    /// <summary>"first_free": the first plays (counted from the first start) that meet no paced interstitial; 0 (none) when absent.</summary>
    public int show_first_free { get; private set; }
    public int full_mode { get; private set; }
    public List<string> adBreaks { get; } = new();
    public int forChildAge { get; private set; } = 18;
    /// <summary>
    /// Says that Init was called, not that settings can be read; for that see ready.
    /// </summary>
    public bool isInit { get; private set; }
    /// <summary>
    /// Turns true at the end of Parse, just before the broadcast, so a listener that checks it sees
    /// true.
    /// </summary>
    public bool ready { get; private set; }
    /// <summary>
    /// Null until InitRoutine chooses a provider, and replaced by a DefaultConfig if the fallback
    /// takes over. GetOpts and the typed lookups read through it at the time of the call.
    /// </summary>
    public RemoteConfigProvider? remoteConfig { get; private set; }
    public List<RemoteConfigProvider>? availableRemotes { get; private set; }

    /// <summary>
    /// The first call wins and later ones are ignored, so the provider list must be complete by
    /// then. The starting values and the list are set before the routine starts, because the
    /// routine reads the list.
    /// </summary>
    public void Init(List<RemoteConfigProvider> remotes)
    {
        if (isInit) return;
        SetDefaultValue();
        availableRemotes = remotes;
        isInit = true;
        StartRoutine(InitRoutine());
    }

    /// <summary>
    /// Keeps the ad formats off while the provider is awaited. Calling it after Parse would
    /// overwrite values that were read, since Parse is not run again.
    /// </summary>
    public void SetDefaultValue()
    {
        showBanner = showInterstitial = showRewardedVideo = showRectangle = false;
        show_delay = 0;
        video_menu = 10;
        show_interval = 3;
    }

    /// <summary>
    /// InitRoutine searches this list once; replacing it after that does not change the provider in
    /// use.
    /// </summary>
    public void SetAvailableRemotes(List<RemoteConfigProvider> remotes) => availableRemotes = remotes;

    /// <summary>Seconds between two looks at a provider that is not ready.</summary>
    public const float POLL_SECONDS = 1f;

    /// <summary>Looks after which the built-in table takes over from a provider that stays not ready.</summary>
    public const int FALLBACK_POLLS = 10;

    private static readonly WaitForSeconds Poll = new(POLL_SECONDS);

    private IEnumerator InitRoutine()
    {
        KivLog.IntegrationLog("Init...AdConfig...");
        if (availableRemotes != null)
        {
            KivLog.IntegrationLog("Init...AdConfig, Mode: " + AdSdk.REMOTECONFIG_MODE);
            // The first match wins, so the order of the list decides between two providers of the
            // same mode.
            remoteConfig = availableRemotes.FirstOrDefault(r => r != null && r.GetMode() == AdSdk.REMOTECONFIG_MODE);
        }
        if (remoteConfig == null)
        {
            KivLog.IntegrationLog("Init...AdConfig, remoteConfig is empty, set local config.");
            remoteConfig = new DefaultConfig();
        }
        // Init may return before the values have arrived, so Ready is asked separately below.
        remoteConfig.Init();
        int waited = 0;
        while (!remoteConfig.Ready())
        {
            KivLog.IntegrationLog("Init...AdConfig, remoteConfig not ready.");
            yield return Poll;
            waited++;
            // The comparison is by equality, so the fallback is tried once, after 10 waits of 1
            // second. If the built-in table does not load either, the loop goes on polling the
            // chosen provider.
            if (waited == FALLBACK_POLLS)
            {
                var local = new DefaultConfig();
                local.Init();
                if (local.Ready())
                {
                    KivLog.IntegrationLog("Init...AdConfig, local config ready.");
                    // The loop condition now asks the local table, which is ready, so waiting ends
                    // and Parse reads from it.
                    remoteConfig = local;
                }
            }
        }
        Parse();
    }

    /// <summary>Reads every key of the chosen provider; bad values are logged and keep their defaults.</summary>
    private void Parse()
    {
        // The unit lists are checked against KnownUnits; "ad_break" holds other names, so it
        // passes false and gets no such warning.
        ReadSwitchList("ad_provider", "ad_provider opts count: ", "OnInit ad provider = ", providers, true);
        ReadSwitchList("adm_provider", "adm_provider mediation_opts count: ", "OnInit mediation provider = ", mediation_providers, true);
        ReadSwitchList("ad_break", null, "OnInit ad break = ", adBreaks, false);
        KivLog.Debug(TAG, "ad_break count: " + adBreaks.Count);

        var app = GetOpts("app_opts");
        force_redirect = GetOptAsInt(app, "force_redirect", 0);
        redirect_url = GetOptAsString(app, "redirect_url", "");
        // The switch is on for exactly 1. Other whole numbers, such as 2, leave it off without a
        // log line, while a text like "true" is logged and also leaves it off.
        adSwitchMenu = GetOptAsInt(app, "switch_menu", 0) == 1;
        adAfterRate = GetOptAsInt(app, "ad_after_rate", 0) == 1;
        adResume = InRange(app, "app_opts", "resume_ad", 0, 0, 3);
        KivLog.Debug(TAG, "app_opts count: " + app.Count);

        var ad = GetOpts("ad_opts");
        showBanner = GetOptAsInt(ad, "banner_on", 0) == 1;
        showInterstitial = GetOptAsInt(ad, "full_on", 0) == 1;
        showRewardedVideo = GetOptAsInt(ad, "rewardedvideo_on", 0) == 1;
        showRVInti = GetOptAsInt(ad, "rvfull_on", 0) == 1;
        showRectangle = GetOptAsInt(ad, "rect_on", 0) == 1;
        skip_version = GetOptAsString(ad, "skip_version", "");
        // The range stops at 0 from below: "retry_times=-1" is logged and the current value stays.
        retry_times = InRange(ad, "ad_opts", "retry_times", retry_times, 0, int.MaxValue);
        retry_interval = InRange(ad, "ad_opts", "retry_interval", retry_interval, 0, int.MaxValue);
        mediation = GetOptAsInt(ad, "mediation", 0);
        mediation2 = GetOptAsInt(ad, "mediation2", 0);
        bannerType = InRange(ad, "ad_opts", "banner_type", 0, 0, 2);
        // The range check must come before the cast, because a cast to an enum accepts numbers
        // that have no member.
        bannerPosition = (AdBannerPosition)InRange(ad, "ad_opts", "banner_pos", (int)AdBannerPosition.Bottom, 0, 1);
        KivLog.Debug(TAG, "ad_opts count: " + ad.Count);

        var full = GetOpts("full_opts_extra");
        video_menu = InRange(full, "full_opts_extra", "video_menu", 10, 0, int.MaxValue);
        show_delay = InRange(full, "full_opts_extra", "delay", 0, 0, int.MaxValue);
        // The option names differ from the properties here: "times" becomes show_interval, "cd"
        // becomes show_cd and "delay" becomes show_delay.
        show_interval = InRange(full, "full_opts_extra", "times", 0, 0, int.MaxValue);
        show_cd = InRange(full, "full_opts_extra", "cd", 0, 0, int.MaxValue);
        full_mode = InRange(full, "full_opts_extra", "full_mode", 0, 0, 1);
        show_first_free = InRange(full, "full_opts_extra", "first_free", 0, 0, int.MaxValue);
        KivLog.Debug(TAG, "full_opts_extra count: " + full.Count);

        var age = GetOpts("age_opts");
        // Both ends count as inside the range: "forchild=150" is taken, while "forchild=151" is
        // logged and gives 18.
        forChildAge = InRange(age, "age_opts", "forchild", 18, 0, 150);
        KivLog.Debug(TAG, "age_opts count: " + age.Count);

        KivLog.IntegrationLog("Init...AdConfig, remoteConfig config ready. moed:" + remoteConfig?.GetMode());
        // Must precede the broadcast, since OnAdConfigReady in AdLogicManager goes straight on to
        // the consent check.
        ready = true;
        Messenger.Broadcast(MessageNames.MESSAGE_ADCONFIG_READY);
    }

    /// <summary>
    /// Collects the names whose value is a whole number other than 0. For "admob=1;own=0;admob2=x"
    /// the list becomes just admob: own is off, and admob2 is logged and counts as off.
    /// </summary>
    private void ReadSwitchList(string key, string? countLine, string itemLine, List<string> into, bool units)
    {
        var opts = GetOpts(key);
        if (countLine != null) KivLog.Debug(TAG, countLine + opts.Count);
        into.Clear();
        foreach (var (name, value) in opts)
        {
            int state = AdUtils.ParserInt(value, 0);
            // ParserInt gives 0 both for a real zero and for unreadable text, so the text itself
            // is compared to tell them apart.
            if (state == 0 && value != "0")
                KivLog.Warning(TAG, key + ": \"" + name + "=" + value + "\" is not a whole number; the unit counts as off");
            KivLog.Debug(TAG, itemLine + name + ", state: " + state);
            if (state == 0) continue;
            // This is a warning and no filter: an unknown name still enters the list, and the
            // factory in AdLogicManager answers null for it.
            if (units && !KnownUnits.Contains(name))
                KivLog.Warning(TAG, key + ": \"" + name + "\" is not an ad unit (" + string.Join(", ", KnownUnits) + "); no unit is made for it");
            into.Add(name);
        }
    }

    /// <summary>An integer option held to a range; a value outside it, or not a number, is logged and replaced by the default.</summary>
    private static int InRange(Dictionary<string, string> opts, string key, string name, int defaultVal, int min, int max)
    {
        // A missing option is normal and gives the default without a log line; a present but
        // unusable one is logged below.
        if (!opts.TryGetValue(name, out var text)) return defaultVal;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max) return v;
        string range = max == int.MaxValue ? "at least " + min : "from " + min + " to " + max;
        KivLog.Warning(TAG, key + ": \"" + name + "=" + text + "\" is not a whole number " + range + "; " + defaultVal + " is used");
        return defaultVal;
    }

    // ---- lookups -------------------------------------------------------------------------

    public Dictionary<string, string> GetOpts(string key) =>
        remoteConfig != null && remoteConfig.Ready() ? ParserParams2Dict(remoteConfig.GetValue(key)) : new Dictionary<string, string>();

    /// <summary>The option as an integer; the default when missing or not a whole number (which is logged).</summary>
    public static int GetOptAsInt(Dictionary<string, string>? opts, string key, int defaultVal)
    {
        // A null dictionary is treated like a missing option, so callers need no check of their
        // own.
        if (opts == null || !opts.TryGetValue(key, out var text)) return defaultVal;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        KivLog.Warning(TAG, "option \"" + key + "=" + text + "\" is not a whole number; " + defaultVal + " is used");
        return defaultVal;
    }

    /// <summary>
    /// The default stands in for a missing name alone; "redirect_url=" is present and yields an
    /// empty text.
    /// </summary>
    public static string GetOptAsString(Dictionary<string, string>? opts, string key, string defaultVal) =>
        opts != null && opts.TryGetValue(key, out var text) ? text : defaultVal;

    public static double GetOptAsDoublt(Dictionary<string, string>? opts, string key, int defaultVal)
    {
        if (opts == null || !opts.TryGetValue(key, out var text)) return defaultVal;
        // int.MinValue serves as the mark of a failed parse, so the default is not confused with a
        // parsed number of the same value.
        double v = AdUtils.ParserDouble(text, int.MinValue);
        if (v != int.MinValue) return v;
        KivLog.Warning(TAG, "option \"" + key + "=" + text + "\" is not a number; " + defaultVal + " is used");
        return defaultVal;
    }

    /// <summary>
    /// The default is used when no provider is ready or the provider throws. A ready provider's own
    /// answer is passed on, so with DefaultConfig in force the result is 0, the base answer, and
    /// not defVal.
    /// </summary>
    public double DoubleValue(string key, double defVal)
    {
        if (!RemoteConfigReady()) return defVal;
        try { return remoteConfig!.DoubleValue(key); }
        catch (Exception e) { KivLog.Warning(TAG, "get DoubleValue failed:" + e.Message); return defVal; }
    }

    /// <summary>
    /// Works like DoubleValue: with DefaultConfig in force the answer is false even if defVal is
    /// true. The consent switches of UmpManager are read this way.
    /// </summary>
    public bool BoolValue(string key, bool defVal)
    {
        if (!RemoteConfigReady()) return defVal;
        try { return remoteConfig!.BoolValue(key); }
        catch (Exception e) { KivLog.Warning(TAG, "get BoolValue failed:" + e.Message); return defVal; }
    }

    public string StringValue(string key, string defValue)
    {
        if (!RemoteConfigReady()) return defValue;
        try { return remoteConfig!.StringValue(key); }
        catch (Exception e) { KivLog.Warning(TAG, "get StringValue failed:" + e.Message); return defValue; }
    }

    /// <summary>
    /// The cast cuts toward zero, so 2.9 gives 2 and -2.9 gives -2; the number is expected to fit
    /// an int.
    /// </summary>
    public int IntVal(string key, int defValue) => (int)DoubleValue(key, defValue);

    public bool RemoteConfigReady() => remoteConfig != null && remoteConfig.Ready();

    /// <summary>
    /// Either of the two settings at 1, the value of MEDIATION_ADMOB, is enough.
    /// </summary>
    public bool IsMediationOpen() => mediation == 1 || mediation2 == 1;

    /// <summary>name=value;name=value: the first "=" divides, a later name wins, an item without a name is skipped.</summary>
    public static Dictionary<string, string> ParserParams2Dict(string? paramStr)
    {
        var result = new Dictionary<string, string>();
        if (string.IsNullOrEmpty(paramStr)) return result;
        foreach (var item in paramStr.Split(';'))
        {
            // Cutting at the first "=" lets a value contain more of them: "redirect_url=page?id=7"
            // gives the name redirect_url and the value "page?id=7".
            int eq = item.IndexOf('=');
            // Covers both no "=" at all (-1) and nothing in front of it (0). An empty item, as
            // after a trailing semicolon, is passed over without a log line.
            if (eq <= 0)
            {
                if (item.Length > 0) KivLog.Warning(TAG, "option \"" + item + "\" of \"" + paramStr + "\" is not name=value; it is skipped");
                continue;
            }
            // Assigning through the indexer replaces an earlier value, where Add would throw on a
            // repeated name.
            result[item[..eq]] = item[(eq + 1)..];
        }
        return result;
    }

    /// <summary>The same items in order, only those that split into exactly two parts at "=".</summary>
    public static List<KeyValuePair<string, string>> ParserParams(string? paramStr)
    {
        var result = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrEmpty(paramStr)) return result;
        foreach (var item in paramStr.Split(';'))
        {
            // Unlike ParserParams2Dict, "a=b=c" has three parts and is dropped, "=b" is kept with
            // an empty name, and repeated names stay as separate entries.
            var parts = item.Split('=');
            if (parts.Length == 2) result.Add(new(parts[0], parts[1]));
        }
        return result;
    }
}

/// <summary>Small helpers of the ad layer.</summary>
public static class AdUtils
{
    public static readonly DateTime unixTimeStampStart = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Null, empty, fractional and overflowing texts all give defVal. The invariant culture keeps
    /// the result independent of the device's language.
    /// </summary>
    public static int ParserInt(string? text, int defVal) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defVal;

    /// <summary>
    /// The finite check turns away texts that parse to NaN or infinity, such as "NaN" or "1e999",
    /// and gives defVal for them.
    /// </summary>
    public static double ParserDouble(string? text, int defVal) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) ? v : defVal;

    public static int GetRandomInt(int max) => Utils.GetRandomInt(max);

    /// <summary>
    /// Returns the value as written, without unescaping it, or an empty text when the parameter is
    /// absent. For "page?a=1&amp;b=2" and the key b the result is "2"; of a repeated parameter the
    /// last one counts.
    /// </summary>
    public static string GetUrlParameter(string? url, string parameterKey)
    {
        if (string.IsNullOrEmpty(url)) return "";
        int q = url.IndexOf('?');
        // Without a question mark the whole text is taken as the query, so "a=1&b=2" works too.
        string query = q >= 0 ? url[(q + 1)..] : url;
        if (query.StartsWith('?')) query = query[1..];
        string found = "";
        foreach (var item in query.Split('&'))
        {
            var parts = item.Split('=');
            // An item with a second "=" splits into three parts and is passed over.
            if (parts.Length == 2 && parts[0] == parameterKey) found = parts[1];
        }
        return found;
    }

    /// <summary>
    /// Gives 32 lowercase hexadecimal digits over the UTF-8 bytes; null is read as empty text and
    /// does not throw.
    /// </summary>
    public static string Md5Sum(string s)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(s ?? ""));
        return Convert.ToHexStringLower(hash);
    }

    public static void CreateFile(string filePath, byte[] content)
    {
        int slash = filePath.LastIndexOf('/');
        // The folder has to exist before the write, which does not create it. A bare file name
        // (-1) or a file directly under the root (0) has no folder to make; only "/" is recognised
        // as the divider.
        if (slash > 0) CreateFolder(filePath[..slash]);
        File.WriteAllBytes(filePath, content);
    }

    public static void CreateFolder(string path)
    {
        // CreateDirectory also makes missing parent folders, so a nested path needs one call.
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    public static bool IsFileExists(string path) => File.Exists(path);
}
