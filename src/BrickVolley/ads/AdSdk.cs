/*
 * Runs the ad units kept in adList, from their creation to their events. Init hooks the engine's
 * background changes and starts SetUp, which waits for AdConfig and then creates and starts the
 * units. Full-screen shows check the configuration, draw a unit with Choose and switch
 * canShowResumeAd off; the closing events switch it on again. Units report through OnAdEvent into
 * the queue, Update runs the queued actions, and FireEvent counts and broadcasts each event and
 * then settles the waiting callback. CoverGame lays a KivAdCover over the top view meanwhile, and
 * AdStats keeps the counts.
 */
using System.Collections;
using BrickVolley.Engine;
using BrickVolley.Engine.Routines;
using BrickVolley.Game;
using BrickVolley.UI.Framework;
using Kiv.Common;
using Kiv.SelfPromotion;
using static Kiv.Ads.AdBase;

namespace Kiv.Ads;

public delegate AdBase? AdCreateAdItemCallback(string adProvider);
public delegate bool AdIsRemoveAdCallback();
public delegate bool AdIsMuteCallback();
public delegate bool AdCheckShowBannerCallback();
public delegate bool AdCheckShowSelfAdCallback();
public delegate void AdBannerStateCallback(bool state);
public delegate GameObject? AdBreakItemCallback();
public delegate void AdOpenShowCallback();

/// <summary>
/// The one object the game talks to for advertising. It creates the units the configuration names,
/// starts their loads, picks a unit per show (by weight, or by priority for banners), paces
/// interstitials, shows resume ads after a long absence, and runs every unit event on the main
/// thread: units report into a locked queue that is emptied once per frame.
/// </summary>
public class AdSdk : Singleton<AdSdk>
{
    public const string TAG = "[Kiv.Ads.AdSdk]";

    // Per running engine, like the rest of the manager.
    private RemoteMode remoteConfigMode = RemoteMode.Vell;
    private AdBannerPosition bannerPosition = AdBannerPosition.Bottom;

    /// <summary>The provider mode the configuration chooses by; start-up replaces it from the SDK settings.</summary>
    public static RemoteMode REMOTECONFIG_MODE
    {
        get => Instance.remoteConfigMode;
        set => Instance.remoteConfigMode = value;
    }

    /// <summary>Where the units put their banners.</summary>
    public static AdBannerPosition BANNER_POSITION
    {
        get => Instance.bannerPosition;
        set => Instance.bannerPosition = value;
    }

    /// <summary>
    /// Shared between threads: every access holds the lock on this list. The drained list below
    /// belongs to Update alone and needs no lock.
    /// </summary>
    private readonly List<Action> adEventsQueue = new();
    private readonly List<Action> drained = new();
    /// <summary>
    /// Lets Update skip the lock on frames without events. It is written only under the lock, after
    /// the list has changed; if Update reads it just too early, the action waits one more frame.
    /// </summary>
    private volatile bool adEventsQueueEmpty = true;

    /// <summary>
    /// A list and not a dictionary, because the order counts: Choose adds up its running totals in
    /// this order, and between banners of equal priority the earlier unit wins.
    /// </summary>
    public readonly List<KeyValuePair<string, AdBase>> adList = new();
    public AdBase? currentBanner;
    public GameObject? canvasGo;
    /// <summary>
    /// isInited means Init has run, isAdInited that the units have been created, and isRequestAd
    /// that first requests have gone out. Before isRequestAd is set, a show that finds no unit is
    /// not reported as a no-fill error.
    /// </summary>
    public bool isInited, isRequestAd, isAdInited, showSelfAd, isLandscape;
    /// <summary>
    /// When the app last went to the background, or the time of Init until that first happens.
    /// TryResumeAd measures the absence from it.
    /// </summary>
    public DateTime pauseDT;
    public AdSelfBase? selfAdWrapper;
    /// <summary>
    /// Works as a rotating line: GetRecommendCampaign looks from the front and moves the id it
    /// returns to the end.
    /// </summary>
    public readonly List<string> recommendAds = new();
    /// <summary>Recommendations are on but name no ids: the store's campaigns are recommended in their order.</summary>
    public bool recommendAll;
    public GameObject? adBreakObj;
    public Callback<bool>? rewardInterstitialCallback;
    /// <summary>
    /// The minimum date makes the time since the last interstitial huge, so the first one of a run
    /// is never held back by the cool-down.
    /// </summary>
    public DateTime latelyShowIntiDT = DateTime.MinValue;
    public bool isMediationInited;
    /// <summary>
    /// Either this or isShowBanner lets a freshly loaded banner appear by itself, see
    /// AutoShowBanner. This one is the caller's choice at Init; isShowBanner follows the show and
    /// hide calls.
    /// </summary>
    public bool isAutoShowBanner = true;
    public bool isShowBanner;
    /// <summary>
    /// Read by TryResumeAd. Full-screen shows set it to false first, so that coming back from the
    /// ad itself is not taken for a resume.
    /// </summary>
    public bool canShowResumeAd = true;
    public Callback<bool>? rewardedVideoCallback;
    public Callback? interstitialCloseCallback;

    public AdCreateAdItemCallback? createAdItemCallback;
    public AdIsRemoveAdCallback? isRemoveAdCallback;
    public AdIsMuteCallback? adIsMuteCallback;
    public AdCheckShowBannerCallback? checkShowBannerCallback;
    public AdCheckShowSelfAdCallback? checkShowSelfAdCallback;
    public AdBannerStateCallback? bannerStateCallback;
    public AdBreakItemCallback? adBreakItemCallback;
    public AdOpenShowCallback? adOpenShowCallback;

    /// <summary>What was shown, what failed and what was paid in this run (for the run report).</summary>
    public AdStats Stats { get; } = new();

    private EngineContext? engine;

    /// <summary>
    /// Pause length and cool-down both read this clock at their start and at their end, so they
    /// follow the engine's time while an engine is running and the system's otherwise.
    /// </summary>
    private DateTime Now => (EngineContext.CurrentOrNull?.Clock.Now) ?? DateTime.Now;

    public AdBase? GetAd(string name)
    {
        foreach (var (key, ad) in adList) if (key == name) return ad;
        return null;
    }

    public IEnumerable<AdBase> Units => adList.Select(p => p.Value);

    // ---- start-up ----------------------------------------------------------------------

    public void Init(GameObject? go, AdCreateAdItemCallback? item, bool autoShowBanner)
    {
        canvasGo = go;
        createAdItemCallback = item;
        isAutoShowBanner = autoShowBanner;
        if (isInited)
        {
            DebugLog("AdSdk Already init ads!");
            foreach (var ad in Units) ad.ChangeParent(go);
            return;
        }
        isInited = true;
        pauseDT = Now;
        // The engine is kept so that OnDestroy takes the handler off the same object it was added
        // to, whichever engine is current by then.
        engine = EngineContext.Current;
        engine.BackgroundChanged += OnBackgroundChanged;
        StartRoutine(SetUp());
    }

    protected override void OnDestroy()
    {
        if (engine != null) engine.BackgroundChanged -= OnBackgroundChanged;
        base.OnDestroy();
    }

    private static readonly WaitForSeconds ConfigPoll = new(0.2f);

    /// <summary>Looks at the configuration after which its absence is reported.</summary>
    public const int CONFIG_TIMEOUT_POLLS = 100;

    private IEnumerator SetUp()
    {
        int polls = 0;
        while (!AdConfig.Instance.ready)
        {
            yield return ConfigPoll;
            // The equality makes the error go out once, at the 100th look. The loop itself goes
            // on, so a configuration that arrives late still starts the ads.
            if (++polls == CONFIG_TIMEOUT_POLLS)
                Messenger.Broadcast(MessageNames.MESSAGE_ADSDK_ERROR_EVENT, AdSdkError.fetch_remoteconfig_error);
        }
        var config = AdConfig.Instance;
        KivLog.IntegrationLog("Init...AdSdk...");
        bannerPosition = config.bannerPosition;
        // The address opens only when the package named by its "id" parameter is not installed.
        // Start-up carries on in both cases.
        if (config.force_redirect == 1 && config.redirect_url.Length > 0)
        {
            string id = AdUtils.GetUrlParameter(config.redirect_url, "id");
            if (!PackageInstalledUtils.IsInstalled(id))
                EngineContext.Current.Urls?.Open(Uri.UnescapeDataString(config.redirect_url));
        }
        // For the version named here no unit is created: adList stays empty, so no show finds a
        // unit, and isAdInited stays false, so background changes are ignored.
        if (config.skip_version == GameVersion)
        {
            DebugLog("Application.version: " + GameVersion + ", con version: " + config.skip_version);
            yield break;
        }
        // The two paths differ in when ads are requested: DoInitAds asks at once, while the
        // mediation path waits for the first mediation_inited event in FireEvent.
        if (config.IsMediationOpen())
        {
            KivLog.IntegrationLog("Init...AdSdk, DoInitMediationAds");
            DoInitMediationAds();
        }
        else
        {
            KivLog.IntegrationLog("Init...AdSdk, DoInitAds");
            DoInitAds();
        }
    }

    /// <summary>The running version of the app, as the configuration's "skip_version" names it.</summary>
    public static string GameVersion =>
        typeof(AdSdk).Assembly.GetName().Version is { } v ? v.Major + "." + v.Minor + "." + v.Build : "1.0.0";

    /// <summary>
    /// Gives null both when the callback knows no such unit and when it throws, so the callers have
    /// one case to skip. They check createAdItemCallback for null before they call this.
    /// </summary>
    private AdBase? Make(string name)
    {
        try { return createAdItemCallback!(name); }
        catch (Exception e)
        {
            KivLog.Error(TAG, "Creating the unit " + name + " failed: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Has to come before InitUnit, so that a unit already knows its banner position and its way to
    /// the main thread when it starts.
    /// </summary>
    private void Prepare(AdBase ad)
    {
        ad.SetBannerPosition(bannerPosition);
        ad.runOnMainThread = Queue;
    }

    /// <summary>
    /// A unit is added to adList only when this returns true, so the later loops do not meet one
    /// whose start threw.
    /// </summary>
    private bool InitUnit(string name, AdBase ad)
    {
        try
        {
            ad.Init(canvasGo, OnAdEvent);
            return true;
        }
        catch (Exception e)
        {
            KivLog.Error(TAG, "The unit " + name + " failed to start and is left out: " + e);
            return false;
        }
    }

    public void DoInitAds()
    {
        if (createAdItemCallback == null)
        {
            KivLog.IntegrationLog("Init...AdSdk Error! createAdItem is null");
            return;
        }
        foreach (var name in AdConfig.Instance.providers)
        {
            var ad = Make(name);
            if (ad == null) continue;
            // The "own" unit carries the self-promotion campaigns. It is kept in selfAdWrapper as
            // well, because the campaign methods go to it directly and not through the weighted
            // choice.
            if (name == "own")
            {
                ParseRecommendOpt();
                selfAdWrapper = ad as AdSelfBase;
                showSelfAd = true;
            }
            // Mediation units are passed over on this path: they are neither started nor listed.
            if (ad.IsMediationClass()) continue;
            Prepare(ad);
            if (InitUnit(name, ad)) adList.Add(new(name, ad));
        }
        // Set before the broadcast, so that a listener already finds the units ready. The first
        // requests follow only after the listeners have run.
        isAdInited = true;
        Messenger.Broadcast(MessageNames.MESSAGE_ADSDK_ADITEMS_READY);
        KivLog.IntegrationLog("Init...AdSdk, AdItems Ready. count:" + adList.Count);
        StartReqAds();
    }

    /// <summary>
    /// Creates and prepares the configured units first, sorted into two lists, and only then starts
    /// them: the plain units go into adList ahead of the mediation units, whatever order the
    /// configuration names them in. It requests no ads itself.
    /// </summary>
    public void DoInitMediationAds()
    {
        if (createAdItemCallback == null)
        {
            KivLog.IntegrationLog("Init...AdSdk Error! createAdItem is null");
            return;
        }
        var waterfall = new List<KeyValuePair<string, AdBase>>();
        var mediationUnits = new List<KeyValuePair<string, AdBase>>();
        foreach (var name in AdConfig.Instance.mediation_providers)
        {
            var ad = Make(name);
            if (name == "own")
            {
                ParseRecommendOpt();
                selfAdWrapper = ad as AdSelfBase;
                showSelfAd = true;
            }
            if (ad == null) continue;
            (ad.IsMediationClass() ? mediationUnits : waterfall).Add(new(name, ad));
            Prepare(ad);
        }
        foreach (var (name, ad) in waterfall)
        {
            DebugLog("DoInitMediationAds waterfall adList : " + name);
            if (InitUnit(name, ad)) adList.Add(new(name, ad));
        }
        foreach (var (name, ad) in mediationUnits)
        {
            DebugLog("DoInitMediationAds mediation adList : " + name);
            if (InitUnit(name, ad)) adList.Add(new(name, ad));
        }
        isAdInited = true;
        KivLog.IntegrationLog("Init...AdSdk, AdItems Ready. mediation count:" + mediationUnits.Count);
        Messenger.Broadcast(MessageNames.MESSAGE_ADSDK_ADITEMS_READY);
    }

    /// <summary>The first requests of every format of every unit; a unit that fails is logged and the others go on.</summary>
    public void StartReqAds()
    {
        // Can run more than once: after start-up, and again when SetOrientation forces new
        // requests.
        foreach (var (name, ad) in adList)
        {
            try
            {
                // Muting comes before the requests, so the setting is in place when the unit
                // begins to load.
                if (IsMuteAd()) ad.SetMute();
                ad.RequestBanner();
                ad.RequestInterstitial();
                ad.RequestVideo();
                ad.RequestRVInti();
            }
            catch (Exception e)
            {
                KivLog.Error(TAG, "The unit " + name + " failed to request ads: " + e);
            }
        }
        isRequestAd = true;
    }

    public void ParseRecommendOpt()
    {
        var opts = AdConfig.Instance.GetOpts("recommend_ads");
        // An "exe" of 0 or less, or none, leaves recommendations off.
        if (AdConfig.GetOptAsInt(opts, "exe", 0) <= 0) return;
        string ids = AdConfig.GetOptAsString(opts, "ids", "");
        // Without ids the list stays empty for now, and GetRecommendCampaign fills it from the
        // store. With ids "a/b/c" the list gets three entries in that order.
        recommendAll = ids.Length == 0;
        if (ids.Length == 0) return;
        var parts = ids.Split('/');
        recommendAds.AddRange(parts);
        DebugLog("ParseRecommendOpt recommendAds: " + recommendAds.Count + ", ids_str: " + ids + ", ids: " + string.Join(",", parts));
    }

    // ---- interstitials ----------------------------------------------------------------

    public bool ShowSmartInterstitial(int times, List<string>? exclude) => ShowSmartInterstitial(times, exclude, null);

    /// <summary>Interstitials the game has asked for, shown or not.</summary>
    public int InterstitialRequests { get; private set; }

    /// <summary>
    /// A paced interstitial for the play counter <paramref name="times"/>. Besides the table's
    /// mode (every "times"-th play, or a cool-down of "cd" seconds): none in the first "first_free"
    /// plays; in the "times" mode one at the most in each run of that many plays however often a
    /// play asks (at its retry, on the way home and at the next play), and "cd" seconds at least
    /// between two when the table gives a cool-down there too; and never the one that would come
    /// straight after a reward was collected.
    /// </summary>
    public bool ShowSmartInterstitial(int times, List<string>? exclude, Callback? afterClose)
    {
        // Counted before any check, so that refused requests are included.
        InterstitialRequests++;
        var config = AdConfig.Instance;
        if (!config.showInterstitial) return false;
        if (times < config.show_first_free) return false;
        // One request uses the flag up: it is refused, and the next one is judged by the normal
        // rules. Requests turned away by the checks above leave the flag set.
        if (rewardJustCollected)
        {
            rewardJustCollected = false;
            return false;
        }
        // A show_cd below 1 means no cool-down. With show_cd 60 and the last interstitial 45
        // seconds ago this is true; after 60 seconds it is false.
        bool cooling = config.show_cd >= 1 && (Now - latelyShowIntiDT).TotalSeconds < config.show_cd;
        if (config.full_mode == AdConfig.FULL_MODE_CD)
        {
            if (cooling) return false;
        }
        else
        {
            // Also keeps the remainder below from dividing by zero.
            if (config.show_interval < 1) return false;
            // With show_interval 3, play 6 passes and is remembered. A second request in play 6 is
            // then refused because the distance 0 is below 3, plays 7 and 8 fail the remainder,
            // and play 9 passes again.
            if (times % config.show_interval != 0) return false;
            // A counter that went back (the data was reset) counts as far away as it went.
            if (lastPacedTimes >= 0 && Math.Abs(times - lastPacedTimes) < config.show_interval) return false;
            if (cooling) return false;
        }
        bool shown = ShowInterstitial(exclude, afterClose);
        // Remembered only when a unit was found, so after a no-fill the same play may ask again.
        if (shown) lastPacedTimes = times;
        return shown;
    }

    // The play counter of the last paced interstitial shown (-1: none yet this run), and whether a
    // reward was collected since the last paced interstitial was asked for.
    private int lastPacedTimes = -1;
    private bool rewardJustCollected;

    /// <summary>A reward was collected (a video paid, a result's coins): the paced interstitial that would follow it is skipped.</summary>
    public void NoteRewardCollected() => rewardJustCollected = true;

    /// <summary>
    /// A result of true means that a unit was chosen and its routine started, not that the ad is on
    /// screen yet. The callback waits in interstitialCloseCallback until FireEvent sees the
    /// interstitial closed or its show failed.
    /// </summary>
    public bool ShowInterstitial(List<string>? exclude, Callback? afterClose)
    {
        interstitialCloseCallback = afterClose;
        var config = AdConfig.Instance;
        if (!config.showInterstitial) return false;
        if (config.adAfterRate && !RateController.Instance.rated) return false;
        if (IsRemoveAd()) return false;
        var ad = GetShowInterstitialItem(exclude);
        if (ad != null)
        {
            StartRoutine(DelayShowInterstitial(ad));
            return true;
        }
        if (isRequestAd) Messenger.Broadcast(MessageNames.MESSAGE_ADSDK_ERROR_EVENT, AdSdkError.interstitial_show_nofill);
        return false;
    }

    private IEnumerator DelayShowInterstitial(AdBase ad)
    {
        var config = AdConfig.Instance;
        if (config.show_delay > 0)
        {
            int wait = Utils.GetRandomInt(config.show_delay);
            if (wait > 0) yield return new WaitForSeconds(wait);
        }
        string name = ad.ToString();
        // The overlay is used for units whose text contains one of the configured fragments; upper
        // and lower case must match.
        bool overlay = config.adBreaks.Any(fragment => name.Contains(fragment, StringComparison.Ordinal));
        if (overlay)
        {
            var item = GetAdBreakGameObj();
            if (item != null)
            {
                item.SetActive(true);
                item.Transform.SetAsLastSibling();
            }
            else overlay = false;
            // Gives the overlay one frame and then a full second on screen before the ad is asked
            // to open.
            yield return null;
            yield return new WaitForSeconds(1f);
        }
        SetShowResumeAdState(false);
        try { ad.ShowInterstitial(); }
        catch (Exception e) { KivLog.Error(TAG, "The unit " + name + " failed to show an interstitial: " + e); }
        // The cool-down counts from the moment of the show call, not from the close, and covers
        // unpaced interstitials such as the resume ad too.
        latelyShowIntiDT = Now;
        DebugLog("ShowIntiCD lately : " + latelyShowIntiDT.ToString("yyyy-MM-dd HH:mm:ss"));
        if (overlay) adBreakObj?.SetActive(false);
    }

    /// <summary>
    /// A unit takes part when it has an interstitial loaded, its priority is at least 1 and its
    /// text is not in the exclude list. The priority is also its weight in the draw.
    /// </summary>
    public AdBase? GetShowInterstitialItem(List<string>? exclude) =>
        Choose(ad => ad.IsInterstitalLoaded() && ad.priorityInterstitial >= 1 && (exclude == null || !exclude.Contains(ad.ToString())),
            ad => ad.priorityInterstitial,
            (ad, loaded, total) => "ad = " + ad + ", IsInterstitalLoaded = " + loaded + ", InterstitalPriority = " + ad.priorityInterstitial + ", total = " + total,
            ad => ad.IsInterstitalLoaded());

    /// <summary>
    /// Answers only whether a unit could be drawn; the configuration switches, the rating rule and
    /// ad removal are checked in ShowInterstitial.
    /// </summary>
    public bool IsInterstitialReady() => GetShowInterstitialItem(null) != null;

    /// <summary>
    /// The weighted choice: each candidate adds its weight to a running total, a number is drawn
    /// below the total, and the first candidate whose running total is above it is taken.
    /// </summary>
    private AdBase? Choose(Func<AdBase, bool> candidate, Func<AdBase, int> weight, Func<AdBase, bool, int, string> line, Func<AdBase, bool> loaded)
    {
        var picks = new List<(AdBase ad, int total)>();
        int total = 0;
        foreach (var (_, ad) in adList)
        {
            bool isLoaded = Safe(() => loaded(ad));
            if (isLoaded && Safe(() => candidate(ad)))
            {
                // A negative weight counts as 0, so the running total never falls. Weights 5, 0
                // and 3 give the totals 5, 5 and 8: draws 0 to 4 take the first unit, draws 5 to 7
                // the third.
                total += Math.Max(0, weight(ad));
                picks.Add((ad, total));
            }
            DebugLog(line(ad, isLoaded, total));
        }
        if (picks.Count == 0) return null;
        int r = total > 0 ? AdUtils.GetRandomInt(total) : 0;
        // A unit of weight 0 is never taken, since its total is no higher than the one before it.
        // If all weights are 0 the total is 0 and the result is null, although units were loaded.
        foreach (var (ad, running) in picks)
            if (running > r) return ad;
        return null;
    }

    /// <summary>
    /// A unit that throws counts as "no", so one broken unit does not stop the loop over the
    /// others.
    /// </summary>
    private static bool Safe(Func<bool> query)
    {
        try { return query(); }
        catch (Exception e)
        {
            KivLog.Error(TAG, "A unit failed to answer: " + e.Message);
            return false;
        }
    }

    // ---- banners ----------------------------------------------------------------------

    public void ShowBanner()
    {
        // Set before the attempt, so that the wish is kept when no banner is loaded yet: the next
        // banner_loaded event tries again through AutoShowBanner.
        isShowBanner = true;
        DoShowBanner();
    }

    public void HideBanner()
    {
        isShowBanner = false;
        DoHideBanner();
    }

    /// <summary>
    /// Leaves isShowBanner alone; HideBanner and SetOrientation clear it before they call this. The
    /// state callback hears false even if no banner was up.
    /// </summary>
    private void DoHideBanner()
    {
        bannerStateCallback?.Invoke(false);
        if (currentBanner != null)
        {
            try { currentBanner.HideBanner(); }
            catch (Exception e) { KivLog.Error(TAG, "Hiding the banner failed: " + e.Message); }
        }
        currentBanner = null;
    }

    /// <summary>
    /// Called after a banner has loaded and after full-screen ads, so the best banner of that
    /// moment replaces or refreshes the current one.
    /// </summary>
    public void AutoShowBanner()
    {
        if (isAutoShowBanner || isShowBanner) DoShowBanner();
    }

    public bool CanShowBanner()
    {
        bool answer = checkShowBannerCallback == null || checkShowBannerCallback();
        DebugLog("CanShowBanner : " + answer);
        return answer;
    }

    private void DoShowBanner()
    {
        var config = AdConfig.Instance;
        if (!config.showBanner) return;
        if (config.adAfterRate && !RateController.Instance.rated) return;
        if (IsRemoveAd() || !CanShowBanner()) return;
        AdBase? best = null;
        foreach (var (_, ad) in adList)
        {
            if (!Safe(ad.IsBannerLoaded)) continue;
            DebugLog(" ad = " + ad + ", IsBannerLoaded = true, priority = " + ad.priorityBanner);
            // Only a higher priority replaces the candidate. With priorities 2, 5 and 5 the second
            // unit is shown, as the third is merely equal.
            if (best == null || ad.priorityBanner > best.priorityBanner) best = ad;
        }
        if (best == null) return;
        // Another unit's banner is hidden first, so two units do not show at once. If the same
        // unit wins again it is simply asked to show once more.
        if (currentBanner != null && currentBanner.ToString() != best.ToString())
        {
            DebugLog("Hide Current banner : " + currentBanner);
            bannerStateCallback?.Invoke(false);
            try { currentBanner.HideBanner(); }
            catch (Exception e) { KivLog.Error(TAG, "Hiding the banner failed: " + e.Message); }
            currentBanner = null;
        }
        DebugLog("Refresh banner!");
        currentBanner = best;
        try { best.ShowBanner(); }
        catch (Exception e) { KivLog.Error(TAG, "The unit " + best + " failed to show its banner: " + e.Message); }
        isShowBanner = true;
        bannerStateCallback?.Invoke(currentBanner != null && Safe(currentBanner.IsBannerLoaded));
        // Sent straight to the listeners and not through FireEvent, so this broadcast adds nothing
        // to Stats.
        Messenger.Broadcast(MessageNames.MESSAGE_ADSDK_EVENT, best, AdEvent.banner_show);
    }

    // ---- rewarded ---------------------------------------------------------------------

    public void ShowRewardedVideo() => ShowRewardedVideo(null, false);

    public virtual void ShowRewardedVideo(Callback<bool> videoFinishCallback) => ShowRewardedVideo(videoFinishCallback, true);

    /// <summary>
    /// The flag tells the two public forms apart. When no video can be started, the callback is
    /// neither stored nor called, unlike in ShowRewardInterstitial, which answers false.
    /// </summary>
    private void ShowRewardedVideo(Callback<bool>? callback, bool withCallback)
    {
        if (!isInited || !AdConfig.Instance.showRewardedVideo) return;
        var ad = Choose(ad => true, ad => ad.priorityVideo,
            (ad, loaded, total) => " ad = " + ad + ", IsVideoLoaded = " + loaded + ", priority = " + ad.priorityVideo + ", total = " + total,
            ad => ad.IsVideoLoaded());
        if (ad == null)
        {
            if (isRequestAd) Messenger.Broadcast(MessageNames.MESSAGE_ADSDK_ERROR_EVENT, AdSdkError.rewardvideo_show_nofill);
            return;
        }
        // Without a callback any older one is dropped, and FireEvent announces the finished video
        // by a broadcast instead.
        rewardedVideoCallback = withCallback ? callback : null;
        SetShowResumeAdState(false);
        try { ad.ShowRewardedVideo(); }
        catch (Exception e) { KivLog.Error(TAG, "The unit " + ad + " failed to show a rewarded video: " + e); }
    }

    public virtual bool IsVideoReady() => AdConfig.Instance.showRewardedVideo && adList.Any(p => Safe(p.Value.IsVideoLoaded));

    public int GetVideoReadyCount() => adList.Count(p => Safe(p.Value.IsVideoLoaded));

    public void ShowRewardInterstitial(Callback<bool>? callback)
    {
        // Stored before the checks because CallRewardInterstitial takes the callback from this
        // field, also for the two refusals: the switch being off, and no unit being drawn.
        rewardInterstitialCallback = callback;
        if (!AdConfig.Instance.showRVInti)
        {
            CallRewardInterstitial(false);
            return;
        }
        var ad = Choose(ad => true, ad => ad.priorityRVInti,
            (ad, loaded, total) => "Show Reward Interstitial ad = " + ad + ", IsRVInterstitalLoaded = " + loaded + ", priority = " + ad.priorityRVInti + ", total = " + total,
            ad => ad.IsRVInterstitalLoaded());
        if (ad != null)
        {
            SetShowResumeAdState(false);
            try { ad.ShowRewardedInterstitial(); }
            catch (Exception e) { KivLog.Error(TAG, "The unit " + ad + " failed to show a rewarded interstitial: " + e); }
            return;
        }
        if (isRequestAd) Messenger.Broadcast(MessageNames.MESSAGE_ADSDK_ERROR_EVENT, AdSdkError.rewardinti_show_nofill);
        CallRewardInterstitial(false);
    }

    private void CallRewardInterstitial(bool result)
    {
        // The field is emptied before the call, so the callback may start another show and store a
        // new one. A second report for the same ad finds null and does not count the reward twice.
        var cb = rewardInterstitialCallback;
        rewardInterstitialCallback = null;
        if (result && cb != null)
        {
            Stats.RewardsPaid++;
            NoteRewardCollected();
        }
        cb?.Invoke(result);
    }

    public bool IsRewardInterstitialReady() => AdConfig.Instance.showRVInti && adList.Any(p => Safe(p.Value.IsRVInterstitalLoaded));

    public bool IsRectangleReady()
    {
        var config = AdConfig.Instance;
        if (!config.showRectangle)
        {
            DebugLog("IsRectangleReady is showRectangle: false");
            return false;
        }
        if (config.adAfterRate && !RateController.Instance.rated)
        {
            DebugLog("IsRectangleReady user not rated.");
            return false;
        }
        return adList.Any(p => Safe(p.Value.IsRectangleLoaded));
    }

    // ---- self-promotion ----------------------------------------------------------------

    public bool IsShowSelfAd() => checkShowSelfAdCallback?.Invoke() ?? showSelfAd;

    /// <summary>
    /// The next recommended campaign that the self-promotion store can show; it goes to the back of
    /// the line. With recommendations on and no ids named, every campaign of the document takes
    /// its turn in document order.
    /// </summary>
    public SelfAdCampaign? GetRecommendCampaign()
    {
        if (selfAdWrapper == null) return null;
        var store = SelfAd.Instance;
        if (recommendAll)
        {
            // Runs on every call; the Contains check keeps ids single and leaves the rotation as
            // it stands. Campaigns new to the store join at the end.
            foreach (var c in store.selfAdUnitList)
                if (!recommendAds.Contains(c.id)) recommendAds.Add(c.id);
        }
        bool portrait = !IsLandscape();
        for (int i = 0; i < recommendAds.Count; i++)
        {
            // A campaign that cannot be shown in this orientation keeps its place. From a, b, c
            // with a not available, b is returned and the list becomes a, c, b.
            if (!store.TryGetAdCampaign(recommendAds[i], portrait, out var campaign)) continue;
            var id = recommendAds[i];
            // Changing the list inside the loop does no harm, because the method returns right
            // after it.
            recommendAds.RemoveAt(i);
            recommendAds.Add(id);
            return campaign;
        }
        return null;
    }

    public void ShowInterstitial(SelfAdCampaign campaign, string tracking) => selfAdWrapper?.ShowInterstitial(campaign, tracking);

    /// <summary>The self-promotion campaign for the quit dialog, for the current orientation; none without the store.</summary>
    public SelfAdCampaign? GetQuitSelfAdCampaign() => selfAdWrapper == null ? null : SelfAd.Instance.GetInterstitial(!IsLandscape());

    // ---- switches ---------------------------------------------------------------------

    public bool IsRemoveAd() => isRemoveAdCallback?.Invoke() ?? false;

    public bool IsMuteAd() => adIsMuteCallback?.Invoke() ?? false;

    public void SetMute()
    {
        foreach (var ad in Units) ad.SetMute();
    }

    public void SetAdItemActive(string adItemName, bool active) => GetAd(adItemName)?.SetActive(active);

    /// <summary>
    /// Stores the orientation that the campaign choice and the app-open request read. A forced
    /// request goes to the existing units after the delay; without units nothing is scheduled.
    /// </summary>
    public void SetOrientation(bool landscape, bool hideBanner, bool forceReqAd, float delay)
    {
        isLandscape = landscape;
        DebugLog("SetOrientation isLandscape:" + landscape + ",force:" + forceReqAd + "hideBanner:" + hideBanner);
        if (hideBanner)
        {
            isShowBanner = false;
            DoHideBanner();
        }
        if (forceReqAd && adList.Count > 0) DelayCallback(delay, StartReqAds);
    }

    public bool IsLandscape() => isLandscape;

    public void SetShowResumeAdState(bool value)
    {
        canShowResumeAd = value;
        DebugLog("SetShowResumeAdState:" + value);
    }

    public void SetAdBreakItemCallback(AdBreakItemCallback callback) => adBreakItemCallback = callback;

    /// <summary>
    /// Creates the overlay on first use and keeps it; a destroyed one is made again. A new item is
    /// placed under the canvas and handed out hidden, so the caller switches it on. Callers must
    /// expect null, which comes back when the callback, the canvas or the item is missing.
    /// </summary>
    public GameObject? GetAdBreakGameObj()
    {
        if (adBreakObj != null && !adBreakObj.IsDestroyed) return adBreakObj;
        if (adBreakItemCallback == null || canvasGo == null) return null;
        var item = adBreakItemCallback();
        if (item == null) return null;
        item.Transform.SetParent(canvasGo.Transform, false);
        item.Transform.LocalPosition = System.Numerics.Vector2.Zero;
        item.Transform.LocalScale = System.Numerics.Vector2.One;
        item.Transform.SetAsLastSibling();
        item.SetActive(false);
        adBreakObj = item;
        return item;
    }

    public void DebugLog(string text) => KivLog.Debug(TAG, "[3060] " + text);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds on the main thread.</summary>
    public void DelayCallback(float delay, Callback? callback)
    {
        if (callback == null) return;
        StartRoutine(Delayed(delay, callback));
    }

    /// <summary>
    /// A delay of 0 or less skips the wait. An exception from the callback is logged here and ends
    /// with this routine.
    /// </summary>
    private static IEnumerator Delayed(float delay, Callback callback)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        try { callback(); }
        catch (Exception e) { KivLog.Error(TAG, "A delayed call failed: " + e); }
    }

    // ---- events -----------------------------------------------------------------------

    /// <summary>The callback every unit reports through, from any thread: the event waits for the main thread.</summary>
    public void OnAdEvent(AdBase ad, AdEvent adEvent) => Queue(() => FireEvent(ad, adEvent));

    /// <summary>Queues an action for the main thread's next turn (safe from any thread).</summary>
    public void Queue(Action action)
    {
        // The lock covers only the adding. The action itself runs in Update, also when it was
        // queued from the main thread, so the caller cannot count on its effect straight away.
        lock (adEventsQueue)
        {
            adEventsQueue.Add(action);
            adEventsQueueEmpty = false;
        }
    }

    protected override void Update()
    {
        if (adEventsQueueEmpty) return;
        lock (adEventsQueue)
        {
            // The actions are moved out under the lock and run outside it. An action may therefore
            // queue further ones without changing the list being walked; those run in the next
            // Update.
            drained.AddRange(adEventsQueue);
            adEventsQueue.Clear();
            adEventsQueueEmpty = true;
        }
        foreach (var action in drained)
        {
            if (action == null) continue;
            // Each action has its own guard, so a failing one does not keep the rest of the
            // frame's events from running.
            try { action(); }
            catch (Exception e) { KivLog.Error(TAG, "An ad event failed: " + e); }
        }
        drained.Clear();
    }

    public void FireEvent(AdBase? ad, AdEvent adEvent)
    {
        if (ad == null)
        {
            DebugLog("FireEvent Error ad is null!");
            return;
        }
        DebugLog("FireEvent:" + ad + ",event:" + adEvent);
        // The order is fixed: first the count, then the broadcast, then the handling below.
        // Listeners therefore hear of an event before the game's waiting callback is called.
        Stats.Count(adEvent);
        Messenger.Broadcast(MessageNames.MESSAGE_ADSDK_EVENT, ad, adEvent);
        switch (adEvent)
        {
            case AdEvent.banner_loaded:
                AutoShowBanner();
                break;
            case AdEvent.interstitial_opened:
            case AdEvent.rewardvideo_opened:
            case AdEvent.rvinterstitial_opened:
                CoverGame(true);
                break;
            case AdEvent.interstitial_closed:
            case AdEvent.interstitial_show_failed:
                CoverGame(false);
                // The callback is taken out of the field before it runs, because it may itself ask
                // for an interstitial and store a new one; clearing afterwards would lose that.
                // The rewarded cases below do the same.
                var close = interstitialCloseCallback;
                interstitialCloseCallback = null;
                close?.Invoke();
                AutoShowBanner();
                SetShowResumeAdState(true);
                break;
            case AdEvent.rvinterstitial_closed:
                CoverGame(false);
                AutoShowBanner();
                SetShowResumeAdState(true);
                break;
            case AdEvent.rewardvideo_finished:
                if (rewardedVideoCallback != null)
                {
                    // The finished video settles its callback with true and empties the field, so
                    // the close event that comes afterwards finds nothing to answer.
                    var cb = rewardedVideoCallback;
                    rewardedVideoCallback = null;
                    Stats.RewardsPaid++;
                    NoteRewardCollected();
                    cb(true);
                }
                else
                {
                    Stats.RewardsPaid++;
                    // Makes the next paced interstitial that would otherwise be considered skip
                    // its turn.
                    NoteRewardCollected();
                    Messenger.Broadcast(MessageNames.MESSAGE_REWARDED_VIDEO_COMPLETE);
                }
                AutoShowBanner();
                break;
            case AdEvent.rewardvideo_show_failed:
            case AdEvent.rewardvideo_closed:
                CoverGame(false);
                // A callback still stored here means that no finished event came first, so the
                // player gets no reward and the caller hears false.
                var failed = rewardedVideoCallback;
                rewardedVideoCallback = null;
                failed?.Invoke(false);
                if (adEvent == AdEvent.rewardvideo_closed) SetShowResumeAdState(true);
                break;
            case AdEvent.rvinterstitial_show_failed:
                CoverGame(false);
                CallRewardInterstitial(false);
                SetShowResumeAdState(true);
                break;
            case AdEvent.rvinterstitial_finished:
                CallRewardInterstitial(true);
                break;
            case AdEvent.mediation_inited:
                // The first mediation unit to report starts the requests for every unit in adList,
                // the plain ones included. Later reports do not start them again.
                if (!isMediationInited && ad.IsMediationClass())
                {
                    isMediationInited = true;
                    StartReqAds();
                }
                break;
        }
    }

    // ---- covering the game while a full-screen ad is up ----------------------------------

    private KivAdCover? cover;
    private KivView? coverParent;

    /// <summary>
    /// While a full-screen ad is up the game below is paused and does not hear the back key, as a
    /// phone's game is while an ad covers it: a cover sits as a floating view over the top view.
    /// </summary>
    public void CoverGame(bool on)
    {
        if (on)
        {
            // A repeated call keeps the existing cover, so covers do not pile up and a single call
            // with false is enough to remove it.
            if (cover != null && !cover.IsDestroyed) return;
            var top = CurrentTopDialog.Instance.mCurrentTopDialog;
            // Without a visible top view no cover is made, and the matching call with false then
            // returns early.
            if (top == null || top.IsDestroyed || !top.IsShow()) return;
            cover = new GameObject("AdCover").AddComponent<KivAdCover>();
            coverParent = top;
            top.SignInFloatSonDialog(cover);
            return;
        }
        if (cover == null) return;
        // Both fields are emptied before the cover is signed out and destroyed, so code that runs
        // during those steps already sees the game as uncovered.
        var parent = coverParent;
        var gone = cover;
        cover = null;
        coverParent = null;
        // The parent may have been closed or may have dropped the cover meanwhile; it is signed
        // out only where it is still listed.
        if (parent != null && !parent.IsDestroyed && parent.floatSonDialog.Contains(gone)) parent.SignOutFloatSonDialog(gone);
        if (!gone.IsDestroyed) Destroy(gone.GameObject);
        // Reached only when there was a cover to remove, not on each call with false.
        BrickVolley.Game.RestCollect.Request();
    }

    /// <summary>True while a full-screen ad covers the game.</summary>
    public bool IsCovering => cover != null && !cover.IsDestroyed;

    // ---- background and resume ----------------------------------------------------------

    private void OnBackgroundChanged(bool inBackground)
    {
        // Before the units exist there is nothing to pause or show, and pauseDT keeps the time set
        // by Init.
        if (!isAdInited) return;
        if (inBackground)
        {
            pauseDT = Now;
        }
        else
        {
            TryResumeAd();
        }
        foreach (var ad in Units)
        {
            // Units hear of both directions, on a return after the resume ad has been considered.
            // One that throws is logged and the others still hear it.
            try { ad.OnPause(inBackground); }
            catch (Exception e) { KivLog.Error(TAG, "The unit " + ad + " failed on pause: " + e.Message); }
        }
    }

    private void TryResumeAd()
    {
        var config = AdConfig.Instance;
        if (config.adResume <= 0 || !canShowResumeAd) return;
        double minutes = (Now - pauseDT).TotalMinutes;
        // video_menu is the shortest absence in minutes: with 5, coming back after 3 minutes shows
        // nothing, after 5 minutes or more an ad may come.
        if (minutes < config.video_menu) return;
        DebugLog("Resume ad after " + minutes.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " minutes: " + config.adResume);
        switch (config.adResume)
        {
            case 1:
                // The cast picks the overload: a bare null would fit the campaign version of
                // ShowInterstitial just as well and would not compile.
                ShowInterstitial((List<string>?)null, null);
                break;
            case 2:
                // Mode 2 prefers a video and falls back to an interstitial. The video is started
                // without a callback, so its reward goes out as MESSAGE_REWARDED_VIDEO_COMPLETE.
                if (IsVideoReady()) ShowRewardedVideo();
                else ShowInterstitial((List<string>?)null, null);
                break;
            case 3:
                // Mode 3 is handled by AdOpenManager, which registers this callback once it has an
                // ad unit id; until then nothing happens.
                adOpenShowCallback?.Invoke();
                break;
        }
    }
}

/// <summary>Sits over the top view while a full-screen ad is up: the view below pauses and ignores the back key.</summary>
public sealed class KivAdCover : KivView
{
    protected override void BackKeyStep() { }
}

/// <summary>Counts of the run: shows per format, failures and rewards paid.</summary>
public sealed class AdStats
{
    /// <summary>
    /// Ordinal sorting keeps the formats in the same order under every language setting.
    /// </summary>
    public readonly SortedDictionary<string, int> Shown = new(StringComparer.Ordinal);
    public int Failed;
    public int RewardsPaid;

    /// <summary>
    /// A format not seen before counts from 0, so its first show stores 1.
    /// </summary>
    public void CountShown(string format) => Shown[format] = Shown.GetValueOrDefault(format) + 1;

    /// <summary>
    /// Called by FireEvent for each event that has a unit; events without a case change nothing.
    /// App-open ads do not come this way: AdOpenManager adds their shows and failed loads itself.
    /// </summary>
    public void Count(AdEvent e)
    {
        switch (e)
        {
            case AdEvent.banner_show: CountShown("banner"); break;
            case AdEvent.interstitial_opened: CountShown("interstitial"); break;
            case AdEvent.rewardvideo_opened: CountShown("rewarded_video"); break;
            case AdEvent.rvinterstitial_opened: CountShown("rewarded_interstitial"); break;
            // Failed loads and failed shows go into the same total, so one ad can add to it at
            // either stage.
            case AdEvent.banner_failed:
            case AdEvent.interstitial_failed:
            case AdEvent.rewardvideo_failed:
            case AdEvent.rvinterstitial_failed:
            case AdEvent.interstitial_show_failed:
            case AdEvent.rewardvideo_show_failed:
            case AdEvent.rvinterstitial_show_failed:
                Failed++;
                break;
        }
    }
}
