using System.Text.Json;
using BrickVolley.Engine;
using BrickVolley.UI.Framework;
using Kiv.Ads;
using Kiv.Common;

namespace Kiv.SelfPromotion;

/// <summary>
/// The "own" ad unit: the maker's other apps from the campaign store. It has interstitials only;
/// the ad manager also asks it for the recommended campaigns of the gift icon and the quit dialog.
/// </summary>
public class SelfAdWrapper : AdSelfBase
{
    public static int BANNER_HEIGHT = 100;

    /// <summary>The setting in the data folder that names the campaign server: {"server": "http://host:port"}.</summary>
    public const string SETTINGS_FILE = "self-promo.json";

    /// <summary>The file names one server address.</summary>
    public const long MAX_SETTINGS_BYTES = 64 * 1024;

    public SelfAd? selfAd;
    public GameObject? canvasGo;
    public SelfAdInterstitial? uiInterstitial;

    public override string ToString() => "own";

    public override void Init(GameObject? go, Callback<AdBase, AdEvent> callback)
    {
        base.Init(go, callback);
        var opts = AdConfig.Instance.GetOpts("own_opts");
        SelfAd.ServerBase = ServerBase(AdConfig.GetOptAsString(opts, "server", ""));
        string conf = Resolve(AdConfig.GetOptAsString(opts, "conf", ""));
        string icon = Resolve(AdConfig.GetOptAsString(opts, "icon_url", ""));
        string pic = Resolve(AdConfig.GetOptAsString(opts, "pic_url", ""));
        canvasGo = go;
        uiInterstitial = FindInterstitial(go);
        Log.Info("AdSdk selfad wrapper Init confUrl: " + conf);
        Log.Info("AdSdk selfad wrapper Init iconUrl: " + icon);
        Log.Info("AdSdk selfad wrapper Init picUrl: " + pic);
        selfAd = SelfAd.Instance;
        selfAd.Init(conf, icon, pic);
    }

    public override void ChangeParent(GameObject? go)
    {
        base.ChangeParent(go);
        canvasGo = go;
        uiInterstitial = FindInterstitial(go);
    }

    private static SelfAdInterstitial? FindInterstitial(GameObject? go) =>
        go == null ? null : go.GetComponentsInChildren<SelfAdInterstitial>(true).FirstOrDefault();

    /// <summary>
    /// The campaign server: the data folder's setting, else the configuration's "server" option. Only
    /// an http or https address of a host counts; anything else is logged and leaves it unset.
    /// </summary>
    public static string ServerBase(string fromConfig)
    {
        string fromFile = "";
        var bytes = EngineContext.CurrentOrNull?.Files?.ReadAllBytes(SETTINGS_FILE, MAX_SETTINGS_BYTES);
        if (bytes != null)
        {
            try
            {
                using var doc = JsonDocument.Parse(bytes);
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("server", out var s) && s.ValueKind == JsonValueKind.String)
                    fromFile = s.GetString() ?? "";
                else
                    KivLog.Warning(SelfAd.TAG, SETTINGS_FILE + " has no \"server\" text; it is not used");
            }
            catch (JsonException e)
            {
                KivLog.Warning(SelfAd.TAG, SETTINGS_FILE + " does not read (" + e.Message + "); it is not used");
            }
        }
        string server = (fromFile.Length > 0 ? fromFile : fromConfig).Trim().TrimEnd('/');
        if (server.Length == 0) return "";
        if (!AssetDownloader.IsFetchable(server) || new Uri(server).PathAndQuery != "/")
        {
            KivLog.Warning(SelfAd.TAG, "The campaign server \"" + server + "\" is not an http or https address of a host; nothing is promoted");
            return "";
        }
        return server;
    }

    /// <summary>A configured address: a full web address as it is, a path ("/…") on the campaign server, "" otherwise.</summary>
    private static string Resolve(string value)
    {
        if (value.Length == 0) return "";
        if (value.StartsWith('/')) return SelfAd.ServerBase.Length == 0 ? "" : SelfAd.ServerBase + value;
        if (AssetDownloader.IsFetchable(value)) return value;
        KivLog.Warning(SelfAd.TAG, "own_opts: \"" + value + "\" is neither a path nor a web address; it is not used");
        return "";
    }

    public override void ShowBanner() => DebugLog("SelfAdWrapper ShowBanner");
    public override void HideBanner() => DebugLog("SelfAdWrapper ShowBanner");
    public override bool IsBannerLoaded() => false;

    // Asks about portrait whatever the screen: the campaigns have portrait pictures only.
    public override bool IsInterstitalLoaded() => SelfAd.Instance.InterstitialReady(true);

    public override void ShowInterstitial()
    {
        DebugLog("SelfAdWrapper ShowInterstitial");
        if (!AdSdk.Instance.IsShowSelfAd())
        {
            KivLog.Debug(SelfAd.TAG, "AdSdk.Instance.IsShowSelfAd() : False");
            return;
        }
        var campaign = SelfAd.Instance.GetInterstitial(!AdSdk.Instance.IsLandscape());
        if (campaign != null) ShowInterstitial(campaign, "Interstitial");
    }

    public override void ShowInterstitial(SelfAdCampaign? adUnit, string tracking)
    {
        if (!AdSdk.Instance.IsShowSelfAd())
        {
            KivLog.Debug(SelfAd.TAG, "AdSdk.Instance.IsShowSelfAd() : False");
            return;
        }
        if ((uiInterstitial == null || uiInterstitial.IsDestroyed) && canvasGo != null)
        {
            DebugLog("uiInterstitial == null create one!");
            uiInterstitial = KivFloatDialog.Create<SelfAdInterstitial>(canvasGo.Transform, "KivAdsWindow");
        }
        if (adUnit == null)
        {
            Log.Info("adUnit == null!!!!");
            return;
        }
        if (uiInterstitial == null) return;
        uiInterstitial.SetAd(adUnit, tracking);
        uiInterstitial.Show(true);
        uiInterstitial.ShowAdInterstitial(() => SafeCallback(AdEvent.interstitial_closed));
    }
}
