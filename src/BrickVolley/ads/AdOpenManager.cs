/*
 * Loads an app-open ad and shows it when AdSdk's resume check runs in mode 3. Init listens for
 * AdSdk's ad events; the mediation_inited event leads to OnInitOpenAd, which reads the options,
 * hands AdOpenShowCallback to AdSdk and requests an ad. On a resume ShowRoutine waits, then
 * ShowAdIfAvailable shows the ad, and its close or failure ends in AfterShow, which requests the
 * next one. The ad's callbacks go through AdSdk.Queue, so ad and isShowingAd change on the main
 * thread.
 */
using System.Collections;
using BrickVolley.Engine;
using BrickVolley.Engine.Routines;
using Kiv.Ads.Network;
using Kiv.Analytics;
using Kiv.Common;
using static Kiv.Ads.AdBase;

namespace Kiv.Ads;

public delegate bool AdOpenCheckShowCallback();

/// <summary>
/// A full-screen app-open ad when the user comes back after a long absence. It starts once a
/// mediation unit has finished its start-up and "resume_ad" is 3; it keeps one ad loaded and
/// tells the ad manager how to show it.
/// </summary>
public class AdOpenManager : Singleton<AdOpenManager>
{
    public const string AdOpenEvent_Req = "AdOpenEvent_Req";
    public const string AdOpenEvent_Loaded = "AdOpenEvent_Loaded";
    public const string AdOpenEvent_LoadFailed = "AdOpenEvent_LOadFailed";
    public const string AdOpenEvent_Show = "AdOpenEvent_Show";

    public AdOpenCheckShowCallback? checkShowCallback;
    public string adUnitId = "";
    /// <summary>
    /// Set when a load completes and cleared by AfterShow; null means there is nothing to show yet.
    /// </summary>
    public AppOpenAd? ad;
    public bool isShowingAd;
    public GameObject? adBreak;
    public bool initRemoteConfig;
    public bool showAdBreak;
    public double showAdDelay;
    public bool ready;

    public bool IsAdAvailable => ad != null;

    /// <summary>Seconds after a close before resume ads are allowed again.</summary>
    public const float RESUME_PAUSE_SECONDS = 3f;

    public void Init()
    {
        // A second listener would run OnInitOpenAd twice for one event and request two ads, so
        // only the first call registers.
        if (ready) return;
        ready = true;
        Messenger.AddListener<AdBase, AdEvent>(MessageNames.MESSAGE_ADSDK_EVENT, OnAdMediationReady);
    }

    private void OnAdMediationReady(AdBase unit, AdEvent adEvent)
    {
        if (adEvent == AdEvent.mediation_inited) OnInitOpenAd();
    }

    public void OnInitOpenAd()
    {
        if (AdConfig.Instance.adResume != 3) return;
        // Must run before the length check, because it fills adUnitId. An id set earlier stays
        // when the options hold no "admob" entry.
        InitRemoteConfig();
        if (adUnitId.Length == 0)
        {
            DebugLog("adUnitId is empty!");
            return;
        }
        // Until this is set, AdSdk's mode 3 invokes a null callback and does nothing. It may be
        // set before the ad has loaded, as ShowAdIfAvailable checks for that.
        AdSdk.Instance.adOpenShowCallback = AdOpenShowCallback;
        LoadAd();
    }

    public void InitRemoteConfig()
    {
        if (initRemoteConfig) return;
        initRemoteConfig = true;
        var opts = AdConfig.Instance.GetOpts("openad_id");
        string id = AdConfig.GetOptAsString(opts, "admob", "");
        if (id.Length > 0)
        {
            adUnitId = id;
            DebugLog("adUnitId:" + id);
        }
        showAdBreak = AdConfig.GetOptAsInt(opts, "adbreak", 0) == 1;
        showAdDelay = AdConfig.GetOptAsDoublt(opts, "delay", 0);
        if (showAdDelay < 0)
        {
            KivLog.Warning(AdConfig.TAG, "openad_id: \"delay=" + showAdDelay + "\" is negative; 0 is used");
            showAdDelay = 0;
        }
    }

    public void LoadAd()
    {
        OnAdOpenCallback(AdOpenEvent_Req);
        var sdk = AdSdk.Instance;
        AppOpenAd.Load(adUnitId, sdk.IsLandscape(), AdAdmob.CreateAdRequest(""), (loaded, error) =>
            // The completion may come from the network's thread: the rest happens on the main thread.
            sdk.Queue(() =>
            {
                // A failed load leaves the ad field as it was and schedules no retry; the next
                // request comes from AfterShow, ReLoadAd or another mediation_inited event.
                if (loaded == null || error != null)
                {
                    sdk.Stats.Failed++;
                    OnAdOpenCallback(AdOpenEvent_LoadFailed);
                    DebugLog("LoadFailed");
                    return;
                }
                ad = loaded;
                OnAdOpenCallback(AdOpenEvent_Loaded);
            }));
    }

    public void ReLoadAd()
    {
        if (AdConfig.Instance.adResume == 3 && adUnitId.Length > 0) LoadAd();
    }

    /// <summary>The ad manager's resume handler.</summary>
    public void AdOpenShowCallback()
    {
        if (AdConfig.Instance.adAfterRate && !RateController.Instance.rated) return;
        if (AdSdk.Instance.IsRemoveAd()) return;
        StartRoutine(ShowRoutine(showAdDelay));
    }

    private IEnumerator ShowRoutine(double delay)
    {
        // Copied to a local so that the overlay switched on here is also switched off, even if
        // showAdBreak changes during the wait.
        bool overlay = showAdBreak;
        if (overlay) ShowAdBreak(true);
        if (delay > 0) yield return new WaitForSeconds((float)delay);
        if (overlay) ShowAdBreak(false);
        ShowAdIfAvailable();
    }

    public void ShowAdIfAvailable()
    {
        if (adUnitId.Length == 0 || !IsAdAvailable || isShowingAd) return;
        if (checkShowCallback != null && !checkShowCallback()) return;
        var sdk = AdSdk.Instance;
        if (sdk.IsRemoveAd()) return;
        // The handlers below hold this local, not the field, because a later load can replace the
        // field while this ad is still on screen.
        var showing = ad!;
        showing.Paid += value => sdk.Queue(() =>
            Messenger.Broadcast(MessageNames.Msg_AdAdmob_OnPaidEvent, value, showing.ResponseInfo.MediationAdapterClassName ?? "", "open_ad"));
        showing.ImpressionRecorded += () => sdk.Queue(() =>
        {
            DebugLog("ImpressionRecorded");
            OnAdOpenCallback(AdOpenEvent_Show);
        });
        showing.Clicked += () => sdk.Queue(() => DebugLog("Clicked"));
        showing.Opened += () => sdk.Queue(() =>
        {
            isShowingAd = true;
            DebugLog("Opened");
            sdk.Stats.CountShown("app_open");
            sdk.CoverGame(true);
        });
        showing.Closed += () => sdk.Queue(() => { DebugLog("Closed"); AfterShow(showing); });
        showing.ShowFailed += _ => sdk.Queue(() => { DebugLog("ShowFailed"); AfterShow(showing); });
        DebugLog("Show");
        // While this is false TryResumeAd returns early, so a trip to the background during the ad
        // does not start another one.
        sdk.SetShowResumeAdState(false);
        showing.Show();
    }

    /// <summary>
    /// Shared end of a closed and a failed show. It lifts the cover, requests the next ad, and
    /// allows resume ads again only after RESUME_PAUSE_SECONDS.
    /// </summary>
    private void AfterShow(AppOpenAd shown)
    {
        // Clears the field only if it still holds the shown ad, so an ad loaded in the meantime is
        // kept.
        if (ad == shown) ad = null;
        isShowingAd = false;
        var sdk = AdSdk.Instance;
        sdk.CoverGame(false);
        sdk.DelayCallback(RESUME_PAUSE_SECONDS, () => sdk.SetShowResumeAdState(true));
        LoadAd();
    }

    public void ShowAdBreak(bool show)
    {
        // The item is fetched again if it was destroyed since the last use; without one the call
        // does nothing.
        if (adBreak == null || adBreak.IsDestroyed) adBreak = AdLogicManager.Instance.GetAdBreakItem();
        if (adBreak == null) return;
        if (show) adBreak.Transform.SetAsLastSibling();
        adBreak.SetActive(show);
    }

    public void OnAdOpenCallback(string adEvent)
    {
        // Turns the event constant into the middle part of the analytics name: AdOpenEvent_Req is
        // reported as "ADOpen:Request:admob". An unknown name is passed on unchanged.
        string action = adEvent switch
        {
            AdOpenEvent_Req => "Request",
            AdOpenEvent_Loaded => "Loaded",
            AdOpenEvent_LoadFailed => "Fail",
            AdOpenEvent_Show => "Open",
            _ => adEvent,
        };
        AnalyticsManager.Instance.OnEvent(string.Format("{0}:{1}:{2}", "ADOpen", action, "admob"));
    }

    public void DebugLog(string text) => KivLog.Debug(AdBase.TAG, "AdOpen-" + text);
}
