/*
 * Holds what the ad units share: weights, ids, retry counters, the gates in front of a load and
 * the way events reach the ad manager. Init fills these from AdConfig before OnInit lets a
 * subclass start its network. After that, a Request method checks the configuration switch and the
 * weight, announces the request and calls the matching OnRequest hook, which a subclass overrides.
 * When a load fails, the subclass calls the failure method to report and count it, then asks a
 * CanRetry method whether to try again.
 */
using BrickVolley.Engine;
using Kiv.Common;
using Kiv.SelfPromotion;

namespace Kiv.Ads;

/// <summary>
/// Custom stands for the point given by bannerPosX and bannerPosY; the other two are fixed edges.
/// </summary>
public enum AdBannerPosition { Top = 0, Bottom = 1, Custom = 2 }

public enum AdSdkError
{
    undefine = 0,
    fetch_remoteconfig_error = 1,
    interstitial_show_nofill = 2,
    rewardvideo_show_nofill = 3,
    rewardinti_show_nofill = 4,
}

/// <summary>
/// One ad network account: its weights and identifiers per format from the configuration, its
/// loads, retries and shows. Its events go to the ad manager through <see cref="SafeCallback"/>,
/// from whatever thread the network reports on.
/// </summary>
public class AdBase
{
    public const string TAG = "[Kiv.Ads.AdBase]";

    /// <summary>
    /// Do not derive one format's value from another's. Most rewarded interstitial values are the
    /// video's plus 8 (request 13 and 21), but finished is 18 and 27, and show_failed is 19 and 26.
    /// </summary>
    public enum AdEvent
    {
        banner_request = 0, banner_loaded = 1, banner_failed = 2, banner_click = 3, banner_show = 4,
        interstitial_request = 5, interstitial_loaded = 6, interstitial_failed = 7, interstitial_opened = 8,
        interstitial_click = 9, interstitial_closed = 10, interstitial_show_success = 11, interstitial_show_failed = 12,
        rewardvideo_request = 13, rewardvideo_loaded = 14, rewardvideo_failed = 15, rewardvideo_click = 16,
        rewardvideo_opened = 17, rewardvideo_finished = 18, rewardvideo_show_failed = 19, rewardvideo_closed = 20,
        rvinterstitial_request = 21, rvinterstitial_loaded = 22, rvinterstitial_failed = 23, rvinterstitial_click = 24,
        rvinterstitial_opened = 25, rvinterstitial_show_failed = 26, rvinterstitial_finished = 27, rvinterstitial_closed = 28,
        rectangle_request = 29, rectangle_loaded = 30, rectangle_failed = 31,
        mediation_inited = 32, banner_is_show = 33,
    }

    /// <summary>
    /// Null until Init; events raised before that are dropped by SafeCallback.
    /// </summary>
    public Callback<AdBase, AdEvent>? eventCallback;
    public AdBannerPosition bannerPosition = AdBannerPosition.Bottom;
    /// <summary>
    /// A weight of 0 or less closes the format: its Request method returns before raising an event.
    /// </summary>
    public int priorityBanner, priorityInterstitial, priorityVideo, priorityRectangle, priorityRVInti;
    public GameObject? goParent;
    public string appKey = "", idBanner = "", idInterstitail = "", idRVInti = "", idVideo = "", idRectangle = "";
    /// <summary>
    /// Volatile because a network callback may write them on one thread while another reads them.
    /// </summary>
    public volatile bool bannerLoaded, rectangleLoaded, interstitialLoaded, rvintiLoaded;
    public int bannerPosX, bannerPosY;
    /// <summary>
    /// Init replaces this and retryTimes with the configured values.
    /// </summary>
    public int retryInterval = 10;
    public int retryTimes = 5;
    /// <summary>
    /// Failed loads counted per format and compared with retryTimes by the CanRetry methods.
    /// </summary>
    public int bannerRetry, interstitialRetry, rewardVideoRetry, rectangleRetry, rvintiRetry;
    public int bannerStamp, interstitialStamp, rewardedVideoStamp, retangleStamp, rvintiStamp;
    public int bannerSize = 50;
    public bool debugLog = true;

    /// <summary>Runs an action on the main thread at the ad manager's next turn; set by the ad manager.</summary>
    public Action<Action>? runOnMainThread;

    /// <summary>The name the unit goes by: its key among the providers and in every configuration key.</summary>
    public override string ToString() => "adbase";

    public virtual void ChangeParent(GameObject? go) => goParent = go;

    /// <summary>
    /// The order matters: the callback is in place before anything can raise an event, and weights
    /// and ids are read before OnInit starts a network that may report back at once.
    /// </summary>
    public virtual void Init(GameObject? go, Callback<AdBase, AdEvent> callback)
    {
        SetDefaultValue(go, callback);
        SetActive(true);
        GetAdIds();
        OnInit();
    }

    private void SetDefaultValue(GameObject? go, Callback<AdBase, AdEvent> callback)
    {
        var config = AdConfig.Instance;
        retryInterval = config.retry_interval;
        retryTimes = config.retry_times;
        eventCallback = callback;
        goParent = go;
        bannerRetry = interstitialRetry = rewardVideoRetry = rectangleRetry = rvintiRetry = 0;
        bannerLoaded = rectangleLoaded = interstitialLoaded = rvintiLoaded = false;
    }

    /// <summary>
    /// The hooks do nothing and the Is...Loaded queries answer false, so a unit overrides just the
    /// formats it serves. Loads should enter through the Request methods, as calling an OnRequest
    /// hook directly skips their gates.
    /// </summary>
    public virtual void OnInit() { }
    public virtual void OnRequestBanner() { }
    public virtual void OnRequestInterstitial() { }
    public virtual void OnRequestVideo() { }
    public virtual void OnRequestRVInti() { }
    public virtual void AddTestDevices(List<string> deviceIds) { }
    public virtual void ShowBanner() { }
    public virtual void HideBanner() { }
    public virtual void ShowInterstitial() { }
    public virtual void ShowRewardedVideo() { }
    public virtual void ShowRewardedInterstitial() { }
    public virtual bool IsBannerLoaded() => false;
    public virtual bool IsInterstitalLoaded() => false;
    public virtual bool IsVideoLoaded() => false;
    public virtual bool IsRVInterstitalLoaded() => false;
    public virtual void OnPause(bool isPaused) { }
    public virtual void SetMute() { }
    /// <summary>
    /// Only stores the choice. AdAdmob applies it when it next shows or builds a banner.
    /// </summary>
    public virtual void SetBannerPosition(AdBannerPosition position) => bannerPosition = position;
    public virtual bool IsRectangleLoaded() => false;
    public virtual bool IsMediationClass() => false;

    /// <summary>On: the weights from the configuration. Off: all weights 0, so the unit neither loads nor shows.</summary>
    public void SetActive(bool active)
    {
        DebugLog("SetActive " + active);
        // After a switch-off the current weights are 0, so a format missing from the configuration
        // stays at 0 when the unit is switched on again.
        if (active) GetPriority();
        else priorityBanner = priorityInterstitial = priorityVideo = priorityRectangle = priorityRVInti = 0;
        DebugLog("Priority priorityBanner:" + priorityBanner + ", priorityInterstitial:" + priorityInterstitial + ", priorityVideo:" + priorityVideo
                 + ", priorityRectangle:" + priorityRectangle + ", priorityRVInti:" + priorityRVInti);
    }

    public void GetPriority()
    {
        // The unit's name is part of the key: for "admob2" the video weight is the entry
        // "admob2_v" under "video_opts".
        string name = ToString();
        priorityBanner = Weight("banner_opts", name + "_b", priorityBanner);
        priorityInterstitial = Weight("full_opts", name + "_f", priorityInterstitial);
        priorityVideo = Weight("video_opts", name + "_v", priorityVideo);
        priorityRectangle = Weight("rect_opts", name + "_r", priorityRectangle);
        priorityRVInti = Weight("rfull_opts", name + "_rf", priorityRVInti);
    }

    /// <summary>A weight of the configuration; missing keeps <paramref name="current"/>, a bad one is logged and keeps it too.</summary>
    private int Weight(string key, string name, int current)
    {
        var opts = AdConfig.Instance.GetOpts(key);
        if (!opts.TryGetValue(name, out var text)) return current;
        int v = AdUtils.ParserInt(text, int.MinValue);
        // With a current weight of 20, the text "30" gives 30 and "0" closes the format, while
        // "-5" is logged and leaves 20. A negative result, int.MinValue included, is never taken
        // as a weight.
        if (v >= 0) return v;
        KivLog.Warning(TAG, ToString() + " " + key + ": \"" + name + "=" + text + "\" is not a weight (a whole number, 0 or more); " + current + " is kept");
        return current;
    }

    public void GetAdIds()
    {
        string name = ToString();
        var ids = AdConfig.Instance.GetOpts(name + "_ids");
        // With no entries for this unit, the ids it already has stay as they are.
        if (ids.Count == 0)
        {
            DebugLog("GetAdIds get ad ids failed.");
            return;
        }
        // The current id is passed as the default, so one entry can be changed without repeating
        // the others. The appKey below does not keep its current value this way.
        idBanner = AdConfig.GetOptAsString(ids, name + "_b", idBanner);
        idInterstitail = AdConfig.GetOptAsString(ids, name + "_f", idInterstitail);
        idVideo = AdConfig.GetOptAsString(ids, name + "_v", idVideo);
        idRectangle = AdConfig.GetOptAsString(ids, name + "_r", idRectangle);
        idRVInti = AdConfig.GetOptAsString(ids, name + "_rf", idRVInti);
        appKey = AdConfig.GetOptAsString(ids, "app_key", "");
        KivLog.Info(TAG, "AdIds idBanner:" + idBanner + ",idInterstitail:" + idInterstitail + ",idVideo:" + idVideo
                         + ",idRectangle:" + idRectangle + ",idRVInti:" + idRVInti + ",appKey:" + appKey);
    }

    public void RequestBanner()
    {
        if (!AdConfig.Instance.showBanner || priorityBanner <= 0) return;
        // Raised before the hook runs, so it tells that a load was asked for, not that one began:
        // AdAdmob still turns back when the id is empty.
        SafeCallback(AdEvent.banner_request);
        OnRequestBanner();
    }

    public void RequestInterstitial()
    {
        if (!AdConfig.Instance.showInterstitial || priorityInterstitial <= 0) return;
        SafeCallback(AdEvent.interstitial_request);
        OnRequestInterstitial();
    }

    public void RequestVideo()
    {
        if (!AdConfig.Instance.showRewardedVideo || priorityVideo <= 0) return;
        SafeCallback(AdEvent.rewardvideo_request);
        OnRequestVideo();
    }

    public void RequestRVInti()
    {
        if (!AdConfig.Instance.showRVInti || priorityRVInti <= 0) return;
        SafeCallback(AdEvent.rvinterstitial_request);
        OnRequestRVInti();
    }

    public int GetRetryInterval() => retryInterval;
    /// <summary>
    /// With retryTimes at 5, the first four failures in a row allow another try and the fifth does
    /// not, which makes five loads in all. The failure must be counted before this is asked.
    /// </summary>
    public bool CanRetryReq(int reqTimes) => reqTimes < retryTimes;
    public bool CanRetryBannerReq() => CanRetryReq(bannerRetry);
    public bool CanRetryIntiReq() => CanRetryReq(interstitialRetry);
    public bool CanRetryVideoReq() => CanRetryReq(rewardVideoRetry);
    public bool CanRetryRVIntiReq() => CanRetryReq(rvintiRetry);

    public void OnBannerLoadFailed(string error)
    {
        bannerLoaded = false;
        // The event goes out before the counter rises, so a listener reading bannerRetry sees the
        // count without this failure. OnRVIntiFailed does it the other way round.
        SafeCallback(AdEvent.banner_failed);
        bannerRetry++;
    }

    public void OnIntiLoadFailed(string error)
    {
        interstitialLoaded = false;
        SafeCallback(AdEvent.interstitial_failed);
        interstitialRetry++;
    }

    public void OnRewardVideoFailed(string error)
    {
        SafeCallback(AdEvent.rewardvideo_failed);
        rewardVideoRetry++;
    }

    public void OnRVIntiFailed(string error)
    {
        rvintiRetry++;
        SafeCallback(AdEvent.rvinterstitial_failed);
    }

    /// <summary>
    /// Calls the listener directly on the caller's thread; despite the name it neither changes
    /// threads nor catches exceptions.
    /// </summary>
    public void SafeCallback(AdEvent adEvent) => eventCallback?.Invoke(this, adEvent);

    public void DebugLog(string text)
    {
        // The unit's name leads the text, which tells the accounts apart under their common tag.
        if (debugLog) KivLog.Debug(TAG, ToString() + " " + text);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread: at once when already there, else at the ad manager's next turn.</summary>
    protected void OnMainThread(Action action)
    {
        // A current engine context is taken as the sign of the main thread. If the ad manager has
        // set no runOnMainThread, the action runs on the calling thread, whichever that is.
        if (EngineContext.CurrentOrNull != null || runOnMainThread == null) action();
        else runOnMainThread(action);
    }
}

/// <summary>The base of the self-promotion unit.</summary>
public class AdSelfBase : AdBase
{
    /// <summary>
    /// An overload beside the inherited ShowInterstitial without arguments, not a replacement:
    /// overriding one leaves the other doing nothing.
    /// </summary>
    public virtual void ShowInterstitial(SelfAdCampaign? adUnit, string tracking) { }
}
