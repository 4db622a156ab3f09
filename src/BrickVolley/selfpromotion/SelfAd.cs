using System.Collections;
using System.Globalization;
using System.Text.Json;
using BrickVolley.Engine;
using BrickVolley.Engine.Routines;
using Kiv.Common;

namespace Kiv.SelfPromotion;

/// <summary>The campaign document: icons (file, priority, app id) and the promoted apps.</summary>
public class JsonSelfAd
{
    public List<string> icon = new();
    public List<JsonSelfAdJsonApp> app = new();

    /// <summary>Most entries of either list that are read; the rest of a longer list is left out.</summary>
    public const int MAX_ENTRIES = 100;

    /// <summary>
    /// Reads the document. Anything that is not an object with string lists and app records of
    /// the right kinds throws <see cref="JsonException"/>: a document of another shape is refused
    /// whole rather than read in part.
    /// </summary>
    public static JsonSelfAd FromJson(string content)
    {
        using var doc = JsonDocument.Parse(content.TrimStart('\uFEFF'), new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the document is not an object");
        var result = new JsonSelfAd();
        if (root.TryGetProperty("icon", out var icons)) result.icon = Strings(icons, "icon");
        if (root.TryGetProperty("app", out var apps))
        {
            if (apps.ValueKind == JsonValueKind.Null) return result;
            if (apps.ValueKind != JsonValueKind.Array) throw new JsonException("\"app\" is not a list");
            foreach (var a in apps.EnumerateArray())
            {
                if (result.app.Count == MAX_ENTRIES) break;
                if (a.ValueKind != JsonValueKind.Object) throw new JsonException("an entry of \"app\" is not an object");
                result.app.Add(new JsonSelfAdJsonApp
                {
                    portrait_pic = a.TryGetProperty("portrait_pic", out var p) ? Strings(p, "portrait_pic") : new List<string>(),
                    url = Text(a, "url"),
                    priority = Number(a, "priority"),
                    id = Text(a, "id"),
                    title = Text(a, "title"),
                    desc = Text(a, "desc"),
                    reward = Number(a, "reward"),
                });
            }
        }
        return result;
    }

    private static List<string> Strings(JsonElement e, string name)
    {
        var list = new List<string>();
        if (e.ValueKind == JsonValueKind.Null) return list;
        if (e.ValueKind != JsonValueKind.Array) throw new JsonException("\"" + name + "\" is not a list");
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) throw new JsonException("an entry of \"" + name + "\" is not a text");
            if (list.Count < MAX_ENTRIES) list.Add(item.GetString()!);
        }
        return list;
    }

    private static string Text(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return "";
        if (v.ValueKind != JsonValueKind.String) throw new JsonException("\"" + name + "\" is not a text");
        return v.GetString()!;
    }

    private static int Number(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) throw new JsonException("\"" + name + "\" is not a whole number");
        return n;
    }
}

/// <summary>One promoted app of the campaign document.</summary>
public class JsonSelfAdJsonApp
{
    public List<string> portrait_pic = new();
    public string url = "";
    public int priority;
    public string id = "";
    public string title = "", desc = "";
    public int reward;
}

/// <summary>
/// The campaign store: downloads the campaign document once a run, turns it into campaigns whose
/// pictures arrive in the background, and picks campaigns for the three places that show them.
/// </summary>
public class SelfAd : Singleton<SelfAd>
{
    public const string TAG = "[Kiv.SelfPromotion.SelfAd]";

    public const string CONF_PATH = "/remote_config/conf/normal.conf";
    public const string ICON_PATH = "/remote_config/icon/";
    public const string PIC_PATH = "/remote_config/pic/";

    /// <summary>
    /// The campaign server (scheme and host, as "http://127.0.0.1:8000"); the three addresses below
    /// start with it. Empty: no server is set and self-promotion stays off. The running engine's own,
    /// as its configuration gives it.
    /// </summary>
    public static string ServerBase
    {
        get => Instance.serverBase;
        set => Instance.serverBase = value;
    }

    private string serverBase = "";

    public static string conf_url => ServerBase.Length == 0 ? "" : ServerBase + CONF_PATH;
    public static string icon_url => ServerBase.Length == 0 ? "" : ServerBase + ICON_PATH;
    public static string pic_url => ServerBase.Length == 0 ? "" : ServerBase + PIC_PATH;

    public readonly List<SelfAdCampaign> selfAdUnitList = new();
    public bool isInit;
    public bool isPortraitReady, isLandscapeReady;
    public string mConfUrl = "", mIconUrl = "", mPicUrl = "";

    /// <summary>True once the document has been read through (with or without campaigns).</summary>
    public bool documentDone;

    public void Init(string confUrl, string iconUrl, string picUrl)
    {
        if (isInit) return;
        isInit = true;
        mConfUrl = confUrl.Length == 0 ? conf_url : confUrl;
        mIconUrl = iconUrl.Length == 0 ? icon_url : iconUrl;
        mPicUrl = picUrl.Length == 0 ? pic_url : picUrl;
        if (mConfUrl.Length == 0)
        {
            KivLog.Info(TAG, "SelfAd: no campaign server is set; nothing is promoted");
            return;
        }
        AssetDownloader.Instance.Download(true, mConfUrl, 0, 3, false, content =>
        {
            KivLog.Debug(TAG, "AdSdk selfad DownloadContent content: " + content);
            StartRoutine(OnFetchConfig(content));
        });
    }

    /// <summary>A priority part of an entry; anything but a whole number throws and ends the reading of the document there.</summary>
    public static int ParsePriority(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : throw new FormatException("priority \"" + text + "\" is not a whole number");

    /// <summary>
    /// Why a file name of the document is not used, or null when it is a plain name under its base
    /// address. A name may not climb out of the folder, be an address of its own or hide characters.
    /// </summary>
    public static string? FileNameProblem(string file)
    {
        if (file.Length == 0) return "it is empty";
        if (file.Contains("..", StringComparison.Ordinal)) return "it contains \"..\"";
        if (file[0] is '/' or '\\') return "it is an absolute path";
        if (file.Contains(':')) return "it is an address of its own";
        foreach (char c in file)
            if (char.IsControl(c) || c == '\\') return "it contains a control character or a backslash";
        return null;
    }

    private static bool IsOpenableLink(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme.ToLowerInvariant() is "http" or "https" or "market";

    private IEnumerator OnFetchConfig(string content)
    {
        if (string.IsNullOrEmpty(content)) { documentDone = true; yield break; }
        JsonSelfAd doc;
        try
        {
            doc = JsonSelfAd.FromJson(content);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            KivLog.Debug(TAG, "SelfAd FromJson ex : " + e.Message + " ,content : " + content);
            KivLog.Warning(TAG, "SelfAd: the campaign document does not read: " + e.Message);
            documentDone = true;
            yield break;
        }

        var icons = new Dictionary<string, List<SelfAdAsset>>();
        foreach (var entry in doc.icon)
        {
            var parts = entry.Split(',');
            string file = parts[0];
            int pri;
            try { pri = parts.Length > 1 ? ParsePriority(parts[1]) : 1; }
            catch (FormatException e) { Stop(e); yield break; }
            string bundleId = parts.Length >= 3 ? parts[2] : "";
            if (bundleId == Utils.APPLICATION_IDENTIFIER) continue;
            if (FileNameProblem(file) is { } why)
            {
                KivLog.Warning(TAG, "SelfAd: the icon \"" + entry + "\" is left out: " + why);
                continue;
            }
            var asset = new SelfAdAsset(mIconUrl + file, pri, bundleId);
            KivLog.Debug(TAG, "SelfAd OnFetchConfig " + asset);
            asset.FetchPicture();
            if (!icons.TryGetValue(bundleId, out var list)) icons[bundleId] = list = new List<SelfAdAsset>();
            list.Add(asset);
            yield return WaitForFixedUpdate.Instance;
        }

        foreach (var app in doc.app)
        {
            if (app.id == Utils.APPLICATION_IDENTIFIER) continue;
            if (!IsOpenableLink(app.url))
            {
                KivLog.Warning(TAG, "SelfAd: the app \"" + app.id + "\" is left out: its link \"" + app.url + "\" is not a web or store address");
                continue;
            }
            app.portrait_pic.RemoveAll(p =>
            {
                if (FileNameProblem(p.Split(',')[0]) is not { } why) return false;
                KivLog.Warning(TAG, "SelfAd: the picture \"" + p + "\" of \"" + app.id + "\" is left out: " + why);
                return true;
            });
            SelfAdCampaign campaign;
            try
            {
                campaign = new SelfAdCampaign(mPicUrl, app, icons.TryGetValue(app.id, out var found) ? found : new List<SelfAdAsset>());
            }
            catch (FormatException e) { Stop(e); yield break; }
            selfAdUnitList.Add(campaign);
            yield return WaitForFixedUpdate.Instance;
        }
        documentDone = true;
    }

    private void Stop(Exception e)
    {
        KivLog.Warning(TAG, "SelfAd: the campaign document is read only up to here: " + e.Message);
        documentDone = true;
    }

    /// <summary>Some campaign has a stored picture of that orientation (sticky once true).</summary>
    public bool InterstitialReady(bool isPortrait)
    {
        ref bool flag = ref isPortrait ? ref isPortraitReady : ref isLandscapeReady;
        if (flag) return true;
        foreach (var c in selfAdUnitList)
            if (c.IsInterstitialLoaded(isPortrait)) { flag = true; break; }
        return flag;
    }

    /// <summary>The campaign of app <paramref name="id"/> when it can be shown: not installed, icon and picture stored.</summary>
    public bool TryGetAdCampaign(string id, bool isPortrait, out SelfAdCampaign? campaign)
    {
        campaign = selfAdUnitList.Find(c => c.id == id);
        if (campaign == null || campaign.packageInstalled || !campaign.IsIconLoaded() || !campaign.IsInterstitialLoaded(isPortrait))
        {
            KivLog.Debug(TAG, "TryGetAdCampaign id: " + id + " not found!");
            campaign = null;
            return false;
        }
        KivLog.Debug(TAG, "TryGetAdCampaign id: " + id + ", IsIconLoaded: " + B(campaign.IsIconLoaded())
                          + ", IsInterstitialLoaded: " + B(campaign.IsInterstitialLoaded(isPortrait)) + ", isPortrait: " + B(isPortrait));
        return true;
    }

    /// <summary>The next campaign with a stored picture of that orientation; it goes to the back of the line.</summary>
    public SelfAdCampaign? GetInterstitial(bool isPortrait)
    {
        for (int i = 0; i < selfAdUnitList.Count; i++)
        {
            var c = selfAdUnitList[i];
            KivLog.Debug(TAG, "Campaign debug: " + c.GetType().Name);
            if (!c.IsInterstitialLoaded(isPortrait)) continue;
            selfAdUnitList.RemoveAt(i);
            selfAdUnitList.Add(c);
            return c;
        }
        return null;
    }

    public List<SelfAdCampaign> GetAllAds() => new(selfAdUnitList);

    private static string B(bool b) => b ? "True" : "False";
}
