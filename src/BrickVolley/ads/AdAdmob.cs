/*
 * Loads and shows banners, interstitials and the two rewarded formats through the ad network, and
 * turns what the network reports into AdBase events and paid-impression messages. OnInit must run
 * first, since it takes hold of the network. A load enters through AdBase's Request methods, which
 * check configuration and weight before calling the OnRequest method here; the ad is then stored
 * and reported, or the failure is counted and the load tried again after a delay. When a rewarded
 * ad closes, a short coroutine settles whether the reward was earned before the next load starts.
 * The subclasses differ in the name that picks their configuration keys.
 */
using System.Collections;
using BrickVolley.Engine;
using Kiv.Ads.Network;
using Kiv.Common;

namespace Kiv.Ads;

/// <summary>
/// The unit that serves banners, interstitials, rewarded videos and rewarded interstitials from
/// the ad network. Its handlers may run on the network's thread: there they touch only the
/// unit's own state and report through <see cref="AdBase.SafeCallback"/>; anything else goes to
/// the main thread first.
/// </summary>
public class AdAdmob : AdBase
{
    public const string Msg_AdAdmob_OnPaidEvent = MessageNames.Msg_AdAdmob_OnPaidEvent;
    public const string Msg_AdAdmob_AdjustSdk = MessageNames.Msg_AdAdmob_AdjustSdk;

    /// <summary>How long a closed rewarded show waits for a reward that was earned but not yet heard of.</summary>
    public const float REWARD_GRACE_SECONDS = 0.3f;

    /// <summary>
    /// Null before the first load. A new request also clears the interstitial and rewarded fields
    /// until the replacement arrives, so callers ask the Is...Loaded methods and do not rely on
    /// these.
    /// </summary>
    public BannerAd? bannerView;
    public InterstitialAd? interstitial;
    public RewardedAd? rewardVideo;
    public RewardedInterstitialAd? rewardedInterstitialAd;
    public volatile bool inited;
    /// <summary>
    /// Set by the reward callback and consumed by VideoClosed. It is one flag for the whole unit,
    /// not one per ad, which is why the callback compares videoOnShow before setting it.
    /// </summary>
    public volatile bool getReward;
    public volatile bool getRVIntiReward;
    public readonly List<string> testDeviceIds = new();

    /// <summary>
    /// Null until OnInit has run.
    /// </summary>
    protected AdNetwork? network;

    // The show in progress: a reward heard after its close was handled belongs to nobody.
    private volatile RewardedAd? videoOnShow;
    private volatile RewardedInterstitialAd? rvintiOnShow;

    public override string ToString() => "admob";

    public override void AddTestDevices(List<string> deviceIds)
    {
        if (deviceIds != null && deviceIds.Count > 0) testDeviceIds.AddRange(deviceIds);
    }

    /// <summary>
    /// Completion arrives through OnStarted, which is virtual, so a subclass can report start-up in
    /// its own way.
    /// </summary>
    public override void OnInit()
    {
        network = AdNetwork.Current;
        network.RaiseEventsOnMainThread = true;
        // Goes before Initialize so that the test devices are known when the network starts;
        // AddTestDevices therefore has to be called before OnInit.
        if (testDeviceIds.Count > 0) network.SetRequestConfiguration(testDeviceIds);
        network.Initialize(OnStarted);
    }

    /// <summary>The network finished its start-up.</summary>
    protected virtual void OnStarted(IReadOnlyDictionary<string, AdapterState> adapters)
    {
        KivLog.IntegrationLog("Init...AdSdk...Admob Init Complete!");
        inited = true;
    }

    /// <summary>
    /// A null or empty keyword leaves the request's keyword list as it was created.
    /// </summary>
    public static AdRequest CreateAdRequest(string keyword)
    {
        var request = new AdRequest();
        if (!string.IsNullOrEmpty(keyword)) request.Keywords.Add(keyword);
        return request;
    }

    /// <summary>
    /// Callers pass a Request method, not an OnRequest one, so the configuration switch and the
    /// weight are checked again when the delay is over: a unit switched off meanwhile does not
    /// load.
    /// </summary>
    private void RetryLater(Callback request) =>
        OnMainThread(() => AdSdk.Instance.DelayCallback(GetRetryInterval(), request));

    // ---- banner ---------------------------------------------------------------------------

    public override void OnRequestBanner()
    {
        DebugLog("Banner-Request");
        if (string.IsNullOrEmpty(idBanner))
        {
            DebugLog("Banner-Request Error:banner id empty.");
            return;
        }
        // The old banner goes first, and the flag with it, so ShowBanner does nothing until the
        // new one has loaded.
        bannerView?.Destroy();
        bannerLoaded = false;
        var size = AdConfig.Instance.bannerType switch
        {
            AdConfig.BANNER_TYPE_STANDARD => AdSize.Banner,
            AdConfig.BANNER_TYPE_SMART => AdSize.SmartBanner,
            _ => AdSize.AnchoredAdaptive(AdSdk.Instance.IsLandscape()),
        };
        // A Custom position starts at the bottom here; ShowBanner moves it to bannerPosX and
        // bannerPosY.
        var view = new BannerAd(idBanner, size, bannerPosition == AdBannerPosition.Top ? AdAnchor.Top : AdAnchor.Bottom);
        view.AdLoaded += OnBannerAdLoaded;
        view.LoadFailed += OnBannerAdLoadFailed;
        // The handler reads the captured view, not bannerView, so the payment is matched with the
        // response of the banner that earned it even if the field has moved on.
        view.Paid += value =>
        {
            DebugLog("Banner-PaidEvent AdValue:" + value.Value);
            SendPaidMsgEvent(value, view.ResponseInfo, "banner");
        };
        view.ImpressionRecorded += () =>
        {
            DebugLog("Banner-OnAdImpressionRecorded");
            SafeCallback(AdEvent.banner_show);
        };
        view.Clicked += () =>
        {
            DebugLog("Banner-OnAdClicked");
            SafeCallback(AdEvent.banner_click);
        };
        // Stored before Load, because OnBannerAdLoaded hides the banner through this field.
        bannerView = view;
        view.Load(CreateAdRequest(""));
    }

    /// <summary>
    /// A load ends the run of failures, so the retry counter starts again from 0.
    /// </summary>
    public virtual void OnBannerAdLoaded()
    {
        DebugLog("Banner-Ready");
        bannerRetry = 0;
        bannerLoaded = true;
        // Hidden until the ad manager decides to show it.
        bannerView?.Hide();
        SafeCallback(AdEvent.banner_loaded);
    }

    public virtual void OnBannerAdLoadFailed(AdError error)
    {
        DebugLog("Banner-LoadFailed:" + error.Message);
        // Counts this failure, so it has to come before CanRetryBannerReq reads the counter.
        OnBannerLoadFailed(error.Message);
        if (CanRetryBannerReq()) RetryLater(RequestBanner);
    }

    public override bool IsBannerLoaded() => bannerLoaded;

    /// <summary>
    /// The position is applied at every show, so a change made by SetBannerPosition since the load
    /// takes effect here.
    /// </summary>
    public override void ShowBanner()
    {
        if (!bannerLoaded || bannerView == null) return;
        switch (bannerPosition)
        {
            case AdBannerPosition.Top: bannerView.SetAnchor(AdAnchor.Top); break;
            case AdBannerPosition.Bottom: bannerView.SetAnchor(AdAnchor.Bottom); break;
            default: bannerView.SetPosition(bannerPosX, bannerPosY); break;
        }
        bannerView.Show();
    }

    public override void HideBanner() => bannerView?.Hide();

    // ---- interstitial ----------------------------------------------------------------------

    public override void OnRequestInterstitial()
    {
        DebugLog("Inti-Request");
        if (string.IsNullOrEmpty(idInterstitail))
        {
            DebugLog("Inti-Request Error: id empty.");
            return;
        }
        // Cleared before the load starts, so IsInterstitalLoaded answers false while the new ad is
        // on its way.
        interstitial?.Destroy();
        interstitial = null;
        interstitialLoaded = false;
        InterstitialAd.Load(idInterstitail, CreateAdRequest(""), (ad, error) =>
        {
            // An error counts as a failure even when an ad came with it, and a missing ad does so
            // even without an error.
            if (ad == null || error != null)
            {
                DebugLog("Inti-LoadFailed:" + (error?.Message ?? ""));
                OnIntiLoadFailed(error?.Message ?? "");
                // The retry check waits for the main thread together with the delay. The network
                // field is set by OnInit, which must have run before any load.
                network!.RunOnMainThread(() =>
                {
                    if (CanRetryIntiReq()) AdSdk.Instance.DelayCallback(GetRetryInterval(), RequestInterstitial);
                });
                return;
            }
            DebugLog("Inti-Ready");
            interstitialRetry = 0;
            // The handlers are attached before the ad is stored below, so nobody can show it while
            // its events go unheard.
            ad.Paid += value =>
            {
                DebugLog("Inti-PaidEvent AdValue:" + value.Value);
                SendPaidMsgEvent(value, ad.ResponseInfo, "interstitial");
            };
            // Success is reported on the recorded impression, separately from the opening, which
            // has its own event.
            ad.ImpressionRecorded += () => { DebugLog("Inti-OnAdImpressionRecorded"); SafeCallback(AdEvent.interstitial_show_success); };
            ad.Clicked += () => { DebugLog("Inti-OnAdClicked"); SafeCallback(AdEvent.interstitial_click); };
            ad.Opened += () => { DebugLog("Inti-Show"); SafeCallback(AdEvent.interstitial_opened); };
            ad.Closed += () =>
            {
                DebugLog("Inti-AdClosed");
                // The flag drops before the event, so a listener that reads it during
                // interstitial_closed no longer finds the ad marked as loaded. The request that
                // follows destroys the used ad.
                interstitialLoaded = false;
                SafeCallback(AdEvent.interstitial_closed);
                OnMainThread(RequestInterstitial);
            };
            // The next load is asked for at once, without the retry delay and without counting:
            // the retry counter is for failed loads, not failed shows.
            ad.ShowFailed += e =>
            {
                DebugLog("Inti-Show Failed:" + e.Message);
                interstitialLoaded = false;
                SafeCallback(AdEvent.interstitial_show_failed);
                OnMainThread(RequestInterstitial);
            };
            interstitialLoaded = true;
            interstitial = ad;
            SafeCallback(AdEvent.interstitial_loaded);
        });
    }

    /// <summary>
    /// Asks the ad itself instead of interstitialLoaded, since an ad that was loaded may no longer
    /// be showable.
    /// </summary>
    public override bool IsInterstitalLoaded() => interstitial != null && interstitial.CanShow();

    public override void ShowInterstitial()
    {
        if (IsInterstitalLoaded()) interstitial!.Show();
    }

    // ---- rewarded video --------------------------------------------------------------------

    public override void OnRequestVideo()
    {
        DebugLog("RewardVideo-Request");
        if (string.IsNullOrEmpty(idVideo))
        {
            DebugLog("RewardVideo-Request Error: id empty.");
            return;
        }
        rewardVideo?.Destroy();
        rewardVideo = null;
        RewardedAd.Load(idVideo, CreateAdRequest(""), (ad, error) =>
        {
            if (ad == null || error != null)
            {
                DebugLog("RewardVideo-LoadFailed:" + (error?.Message ?? ""));
                OnRewardVideoFailed(error?.Message ?? "");
                // OnRewardVideoFailed has already counted this failure, so the check sees the new
                // number.
                if (CanRetryVideoReq()) RetryLater(RequestVideo);
                return;
            }
            DebugLog("RewardVideo-Ready");
            rewardVideoRetry = 0;
            ad.Paid += value =>
            {
                DebugLog("RewardVideo-PaidEvent AdValue:" + value.Value);
                SendPaidMsgEvent(value, ad.ResponseInfo, "reward_video");
            };
            // Only logged: AdEvent has no show-success value for rewarded videos, and listeners
            // get rewardvideo_opened instead.
            ad.ImpressionRecorded += () => DebugLog("RewardVideo-ShowSuccess");
            ad.Clicked += () => { DebugLog("RewardVideo-AdClicked"); SafeCallback(AdEvent.rewardvideo_click); };
            ad.Opened += () =>
            {
                DebugLog("RewardVideo-Show");
                getReward = false;
                SafeCallback(AdEvent.rewardvideo_opened);
            };
            ad.Closed += () =>
            {
                DebugLog("RewardVideo-Closed");
                // The close is not reported here. VideoClosed does that once the reward is
                // settled, and it runs as a coroutine because it waits over several frames.
                OnMainThread(() => AdSdk.Instance.StartRoutine(VideoClosed(ad)));
            };
            ad.ShowFailed += e =>
            {
                DebugLog("RewardVideo-Show Failed:" + e.Message);
                // Only this ad is dropped; a newer one already stored in the field stays.
                if (rewardVideo == ad) rewardVideo = null;
                videoOnShow = null;
                SafeCallback(AdEvent.rewardvideo_show_failed);
            };
            rewardVideo = ad;
            SafeCallback(AdEvent.rewardvideo_loaded);
        });
    }

    /// <summary>
    /// The close, handled a frame later: a reward that the network reports just after the close
    /// (the two race) still counts, so the video pays exactly when it was watched to its end.
    /// </summary>
    private IEnumerator VideoClosed(RewardedAd ad)
    {
        yield return null;
        // With the wait starting at 10.0 s, the limit is about 10.3 s. A reward heard at 10.1 s
        // ends the loop on the next frame; without one, rewardvideo_closed goes out alone once the
        // limit has passed.
        double end = EngineContext.Current.Time.Time + REWARD_GRACE_SECONDS;
        while (!getReward && EngineContext.Current.Time.Time < end) yield return null;
        // From here on the reward callback no longer recognises this ad, so a later reward is
        // dropped. The comparison keeps the mark of another ad that has gone on show since.
        if (videoOnShow == ad) videoOnShow = null;
        if (getReward)
        {
            getReward = false;
            // Finished is always sent before closed, so a listener already knows about the reward
            // when the close arrives.
            SafeCallback(AdEvent.rewardvideo_finished);
        }
        SafeCallback(AdEvent.rewardvideo_closed);
        if (rewardVideo == ad) rewardVideo = null;
        // Loads the next video, subject to the gates in RequestVideo.
        RequestVideo();
    }

    public override bool IsVideoLoaded() => rewardVideo != null && rewardVideo.CanShow();

    public override void ShowRewardedVideo()
    {
        if (!IsVideoLoaded()) return;
        var ad = rewardVideo!;
        // The mark and the cleared flag must be in place before Show, since the reward callback
        // relies on both.
        videoOnShow = ad;
        getReward = false;
        ad.Show(_ =>
        {
            if (videoOnShow != ad)
            {
                DebugLog("RewardVideo-Get Reward after its close was handled; it is not paid");
                return;
            }
            DebugLog("RewardVideo-Get Reward");
            getReward = true;
        });
    }

    // ---- rewarded interstitial ---------------------------------------------------------------

    public override void OnRequestRVInti()
    {
        if (string.IsNullOrEmpty(idRVInti))
        {
            DebugLog("reward inti id empty.");
            return;
        }
        // From here until the load succeeds, neither the flag nor IsRVInterstitalLoaded reports an
        // ad.
        rvintiLoaded = false;
        rewardedInterstitialAd?.Destroy();
        rewardedInterstitialAd = null;
        RewardedInterstitialAd.Load(idRVInti, CreateAdRequest(""), (ad, error) =>
        {
            if (ad == null || error != null)
            {
                OnRVIntiFailed(error?.Message ?? "");
                if (CanRetryRVIntiReq()) RetryLater(RequestRVInti);
                return;
            }
            DebugLog("RewardedInterstitialAd-Loaded");
            ad.Paid += value =>
            {
                DebugLog("RewardedInterstitialAd-OnAdPaid:" + value.Value);
                SendPaidMsgEvent(value, ad.ResponseInfo, "rewarded_inti");
            };
            ad.ImpressionRecorded += () => DebugLog("RewardedInterstitialAd-OnAdImpressionRecorded");
            ad.Clicked += () => { DebugLog("RewardedInterstitialAd-Cliked"); SafeCallback(AdEvent.rvinterstitial_click); };
            ad.Opened += () =>
            {
                DebugLog("RewardedInterstitialAd-Opened");
                // An ad on show is spent, so the flag drops at the opening, not only at the close.
                rvintiLoaded = false;
                SafeCallback(AdEvent.rvinterstitial_opened);
            };
            ad.Closed += () =>
            {
                DebugLog("RewardedInterstitialAd-Closed");
                // Reported by RVIntiClosed after the wait for the reward, as with the rewarded
                // video.
                OnMainThread(() => AdSdk.Instance.StartRoutine(RVIntiClosed(ad)));
            };
            ad.ShowFailed += e =>
            {
                DebugLog("RewardedInterstitialAd-Show Failed");
                // Clears whatever the failed show left behind, so that no reward carries over to
                // the next one, then asks for a new ad at once.
                getRVIntiReward = false;
                rvintiLoaded = false;
                if (rewardedInterstitialAd == ad) rewardedInterstitialAd = null;
                rvintiOnShow = null;
                SafeCallback(AdEvent.rvinterstitial_show_failed);
                OnMainThread(RequestRVInti);
            };
            rewardedInterstitialAd = ad;
            rvintiLoaded = true;
            SafeCallback(AdEvent.rvinterstitial_loaded);
        });
    }

    /// <summary>
    /// The rewarded interstitial's counterpart of VideoClosed. It has no leading frame to wait: a
    /// reward already heard skips the loop, and otherwise the same grace time applies.
    /// </summary>
    private IEnumerator RVIntiClosed(RewardedInterstitialAd ad)
    {
        double end = EngineContext.Current.Time.Time + REWARD_GRACE_SECONDS;
        while (!getRVIntiReward && EngineContext.Current.Time.Time < end) yield return null;
        if (rvintiOnShow == ad) rvintiOnShow = null;
        if (getRVIntiReward) SafeCallback(AdEvent.rvinterstitial_finished);
        getRVIntiReward = false;
        rvintiLoaded = false;
        if (rewardedInterstitialAd == ad) rewardedInterstitialAd = null;
        // Sent after the state is cleared, so a listener finds no ad marked as loaded, and before
        // the next request raises its own event.
        SafeCallback(AdEvent.rvinterstitial_closed);
        RequestRVInti();
    }

    public override bool IsRVInterstitalLoaded() => rewardedInterstitialAd != null && rewardedInterstitialAd.CanShow();

    public override void ShowRewardedInterstitial()
    {
        if (!IsRVInterstitalLoaded()) return;
        getRVIntiReward = false;
        var ad = rewardedInterstitialAd!;
        rvintiOnShow = ad;
        ad.Show(_ =>
        {
            // A reward for a show whose close is settled, or for an ad other than the one on show,
            // is ignored.
            if (rvintiOnShow != ad) return;
            getRVIntiReward = true;
            DebugLog("RewardedInterstitialAd-getRVIntiReward:" + getRVIntiReward);
        });
    }

    // ---- the rest ----------------------------------------------------------------------------

    public override void SetMute()
    {
        // Does nothing before start-up has completed, so a mute asked for earlier has to be asked
        // for again.
        if (inited && network != null) network.ApplicationMuted = true;
    }

    /// <summary>Reports a paid impression on the bus, on the main thread.</summary>
    public void SendPaidMsgEvent(AdValue? adValue, ResponseInfo? responseInfo, string adFormat)
    {
        // Without a value there is nothing to report, and neither message is sent. Missing
        // response details do not stop them.
        if (adValue == null) return;
        string adapter = responseInfo?.MediationAdapterClassName ?? "";
        string source = responseInfo?.LoadedAdSourceName ?? "";
        OnMainThread(() =>
        {
            // The two messages carry the same value and format but name the payer differently: the
            // first by adapter class, the second by ad source.
            Messenger.Broadcast(Msg_AdAdmob_OnPaidEvent, adValue, adapter, adFormat);
            Messenger.Broadcast(Msg_AdAdmob_AdjustSdk, adValue, source, adFormat);
        });
    }
}

/// <summary>A second account of the same network.</summary>
public class AdAdmob2 : AdAdmob
{
    /// <summary>
    /// This name alone sets the account apart: AdBase reads its ids from "admob2_ids" and its
    /// banner weight from "admob2_b".
    /// </summary>
    public override string ToString() => "admob2";
}

/// <summary>A third account of the same network.</summary>
public class AdAdmob3 : AdAdmob
{
    public override string ToString() => "admob3";
}

/// <summary>The mediation account: the ad manager holds every request back until its start-up is done.</summary>
public class AdAdmobM : AdAdmob
{
    public override string ToString() => "admobm";

    public override bool IsMediationClass() => true;

    /// <summary>
    /// Replaces the base version without calling it, so it has to set inited itself.
    /// </summary>
    protected override void OnStarted(IReadOnlyDictionary<string, AdapterState> adapters)
    {
        inited = true;
        foreach (var (name, state) in adapters)
            KivLog.IntegrationLog("Init...AdSdk Adapter: " + name + (state == AdapterState.Ready ? " is initialized." : " not ready."));
        // Sent after inited is set, and even when some adapters are not ready: their state is
        // logged but holds nothing back.
        SafeCallback(AdEvent.mediation_inited);
    }
}
