/*
 * Fans the game's and the ad layer's reports out to a list of back-ends and keeps the small state
 * that reporting needs between runs. Init has to come first: it starts the back-ends, replays the
 * stored custom dimensions, subscribes to ad messages and background changes, and then announces
 * that analytics is ready. After that a report is logged and handed to the back-ends in list
 * order, each of which decides whether to send, hold or drop it. Ad messages take the same road
 * once EventDefine's names have been put to them. Tags marked for saving collect in a
 * GaCustomDimension, which is written to the preferences when the game goes to the background.
 */
using System.Globalization;
using System.Text;
using BrickVolley.Data;
using BrickVolley.Engine;
using Kiv.Ads;
using Kiv.Common;
using static Kiv.Ads.AdBase;

namespace Kiv.Analytics;

/// <summary>
/// The one place where the game and the ad layer report events. Every call goes to each back-end
/// (game analytics, app services, social), and each sends what its service understands: names
/// with ":" are the game-analytics service's hierarchical names and reach only that one. The ad
/// manager's messages become ad events; three custom-dimension lists can be kept across runs.
/// </summary>
public class AnalyticsManager : Singleton<AnalyticsManager>
{
    public static string MESSAGE_ANALYTICS_INIT = MessageNames.MESSAGE_ANALYTICS_INIT;
    public const string Tag = "[Kiv.ANALYTICS]";
    public const string PrefsKey_CustomDimension = "Kiv_CustomDimension";
    /// <summary>
    /// Marks that the device kind has been reported, not what it was: it becomes true on phones as
    /// well.
    /// </summary>
    public const string PrefsKey_IsTablet = "Kiv_IsTablet";
    /// <summary>
    /// Thresholds in seconds: 1200 / 60 = 20 minutes, then 30 and 40.
    /// </summary>
    public const int GameTimeMore20m = 1200, GameTimeMore30m = 1800, GameTimeMore40m = 2400;

    /// <summary>
    /// Collects the tags that were set with save true. OnPause writes this object whole under its
    /// key, replacing what was stored there.
    /// </summary>
    public GaCustomDimension customDimension = new();
    /// <summary>
    /// Turns true with the first tag to be saved and is not reset here, so from then on every pause
    /// writes the lists.
    /// </summary>
    public bool saveCustomDimension;
    public List<AnalyticsAbstract> analyticsList = new();
    public bool isReady;
    /// <summary>
    /// Each flag is true while its play-time event is still due. They live in memory, so a new
    /// manager instance starts with all three due again.
    /// </summary>
    public bool logGameTimeMore20m = true, logGameTimeMore30m = true, logGameTimeMore40m = true;

    /// <summary>The outside services the back-ends talk to; the host sets them before start-up.</summary>
    public AnalyticsServices Services { get; set; } = AnalyticsServices.LogOnly();

    /// <summary>
    /// Meant to take effect once. The steps are ordered: back-ends start before they are given
    /// tags, and the ready message goes out last, so its listeners find everything in place.
    /// </summary>
    public void Init(List<AnalyticsAbstract>? items)
    {
        // A second call would subscribe the handlers again and make each ad event count twice.
        if (isReady) return;
        // The caller's list is adopted, not copied, so later changes to it change who receives
        // events. With null the present list stays.
        if (items != null) analyticsList = items;
        foreach (var a in analyticsList) a.Init();
        var stored = BrickVolley.Data.KivPlayerPrefs.LoadFromJson<GaCustomDimension>(PrefsKey_CustomDimension) ?? new GaCustomDimension();
        // Save is false because these tags come from the store. They are sent in list order, and
        // StoredGameAnalytics keeps one tag per dimension, so of "a", "b" it is "b" that stays in
        // force. A list is null when no tag was ever added to it, hence the fallback.
        foreach (var tag in stored.customDimension01 ?? new List<string>()) SetCustomDimension01(tag, false);
        foreach (var tag in stored.customDimension02 ?? new List<string>()) SetCustomDimension02(tag, false);
        foreach (var tag in stored.customDimension03 ?? new List<string>()) SetCustomDimension03(tag, false);
        Messenger.AddListener<AdBase, AdEvent>(MessageNames.MESSAGE_ADSDK_EVENT, OnAdEvent);
        Messenger.AddListener<AdSdkError>(MessageNames.MESSAGE_ADSDK_ERROR_EVENT, OnAdSdkErrorEvent);
        EngineContext.Current.BackgroundChanged += OnBackgroundChanged;
        isReady = true;
        // Sent after isReady is set, so a listener that calls LogGameTimeSpan from here is not
        // turned away.
        Messenger.Broadcast(MessageNames.MESSAGE_ANALYTICS_INIT);
    }

    /// <summary>
    /// Turns the engine's single background signal into the pause and resume pair that the
    /// back-ends know.
    /// </summary>
    private void OnBackgroundChanged(bool background)
    {
        if (background) OnPause();
        else OnResume();
    }

    /// <summary>The back-ends that <paramref name="mode"/> selects, in list order: all of them for <see cref="AnalyticsAbstract.Mode.Undefine"/>.</summary>
    public List<AnalyticsAbstract> GetAnalyticsItems(AnalyticsAbstract.Mode mode) =>
        mode == AnalyticsAbstract.Mode.Undefine ? analyticsList : analyticsList.Where(a => a.GetMode() == mode).ToList();

    public void OnEvent(string eventName) => OnEvent(eventName, AnalyticsAbstract.Mode.Undefine);

    public void OnEvent(string eventName, AnalyticsAbstract.Mode mode)
    {
        KivLog.Debug(Tag, "OnEvent eventName : " + eventName);
        // With Undefine this walks analyticsList itself, otherwise a new filtered list. A mode
        // that no back-end answers to gives an empty list, and the event goes nowhere without an
        // error.
        foreach (var a in GetAnalyticsItems(mode)) a.OnEvent(eventName);
    }

    public void OnEvent(string eventName, float value) => OnEvent(eventName, value, AnalyticsAbstract.Mode.Undefine);

    public void OnEvent(string eventName, float value, AnalyticsAbstract.Mode mode)
    {
        KivLog.Debug(Tag, "OnEvent eventName : " + eventName + " ,value : " + value.ToString(CultureInfo.InvariantCulture));
        foreach (var a in GetAnalyticsItems(mode)) a.OnEvent(eventName, value);
    }

    public void OnEvent(string eventName, string value) => OnEvent(eventName, value, AnalyticsAbstract.Mode.Undefine);

    public void OnEvent(string eventName, string value, AnalyticsAbstract.Mode mode)
    {
        KivLog.Debug(Tag, "OnEvent eventName : " + eventName + " ,value : " + value);
        // The text is wrapped as a single pair whose key is the event name. For "skin" and "red"
        // the game analytics gets "skin:red", the app services get the event skin with the
        // parameter skin = red, and the social service gets the same pair if it is ready.
        var values = new Dictionary<string, string> { [eventName] = value };
        foreach (var a in GetAnalyticsItems(mode)) a.OnEvent(eventName, values);
    }

    public void OnEvent(string eventName, Dictionary<string, string>? values) => OnEvent(eventName, values, AnalyticsAbstract.Mode.Undefine);

    public void OnEvent(string eventName, Dictionary<string, string>? values, AnalyticsAbstract.Mode mode)
    {
        // An event without details must use the overload that takes just a name; here it is logged
        // and stops before any back-end sees it.
        if (values == null || values.Count == 0)
        {
            KivLog.Debug(Tag, "OnEvent values is empty, eventName: " + eventName);
            return;
        }
        KivLog.Debug(Tag, "OnEvent eventName : " + eventName + " ,value : " + string.Join(";", values.Select(kv => kv.Key + "=" + kv.Value)));
        foreach (var a in GetAnalyticsItems(mode)) a.OnEvent(eventName, values);
    }

    /// <summary>
    /// Of the back-ends defined in this namespace, GaAnalytics is the one that overrides the level
    /// calls. An empty level02 is left out of the stored name: level "12" becomes "Start:12".
    /// </summary>
    public void StartLevel(string level01, string level02 = "")
    {
        KivLog.Debug(Tag, "StartLevel level01: " + level01 + " ,level02: " + level02);
        foreach (var a in analyticsList) a.StartLevel(level01, level02);
    }

    public void FailLevel(string level01, string level02 = "")
    {
        KivLog.Debug(Tag, "FailLevel level01: " + level01 + " ,level02: " + level02);
        foreach (var a in analyticsList) a.FailLevel(level01, level02);
    }

    public void FinishLevel(string level01, string level02 = "")
    {
        KivLog.Debug(Tag, "FinishLevel level01: " + level01 + " ,level02: " + level02);
        foreach (var a in analyticsList) a.FinishLevel(level01, level02);
    }

    /// <summary>
    /// The score travels as the number of the progression event; the overload without it sends
    /// none, so use that one when there is no score and not a 0.
    /// </summary>
    public void FinishLevel(string level01, string level02, int score)
    {
        KivLog.Debug(Tag, "FinishLevel level01: " + level01 + " ,level02: " + level02 + ",score: " + score);
        foreach (var a in analyticsList) a.FinishLevel(level01, level02, score);
    }

    public void BusinessEvent(string itemId, string currency, int amount, float price, string receipt)
    {
        KivLog.Debug(Tag, "BusinessEvent itemId:" + itemId + ",currency:" + currency + ",amount:" + amount + ",receipt:" + receipt);
        foreach (var a in analyticsList) a.OnBusinessEvent(itemId, currency, amount, price, receipt);
    }

    /// <summary>Listener of the ad manager's unit events: the ones that matter become ad events of every back-end.</summary>
    public void OnAdEvent(AdBase ad, AdEvent adEvent)
    {
        KivLog.Debug(Tag, "OnAdEvent : " + adEvent);
        // Banner_show, for instance, gives ADBanner and Open, the same action as an opened
        // interstitial. Events outside the table give two nulls and end here after the first log
        // line.
        var (form, action) = AdFormAndAction(adEvent);
        if (form == null || action == null) return;
        // The ad's own text is what tells one ad from another in the reports, so changing ToString
        // in an AdBase subclass changes the recorded names.
        string type = ad.ToString();
        KivLog.Debug(Tag, "OnAdEvent adForm: " + form + ",adAction:" + action + ",adType:" + type);
        foreach (var a in analyticsList) a.OnAdEvent(form, action, type);
    }

    /// <summary>The ad form and action an ad event is reported as; none for the events that are not reported.</summary>
    public static (string? form, string? action) AdFormAndAction(AdEvent e) => e switch
    {
        AdEvent.banner_request => (EventDefine.ADBanner, EventDefine.AdActionRequest),
        AdEvent.banner_loaded => (EventDefine.ADBanner, EventDefine.AdActionLoaded),
        AdEvent.banner_failed => (EventDefine.ADBanner, EventDefine.AdActionFail),
        AdEvent.banner_click => (EventDefine.ADBanner, EventDefine.AdActionClick),
        AdEvent.banner_show => (EventDefine.ADBanner, EventDefine.AdActionOpen),
        AdEvent.interstitial_request => (EventDefine.ADInterstitial, EventDefine.AdActionRequest),
        AdEvent.interstitial_loaded => (EventDefine.ADInterstitial, EventDefine.AdActionLoaded),
        AdEvent.interstitial_failed => (EventDefine.ADInterstitial, EventDefine.AdActionFail),
        AdEvent.interstitial_opened => (EventDefine.ADInterstitial, EventDefine.AdActionOpen),
        AdEvent.interstitial_click => (EventDefine.ADInterstitial, EventDefine.AdActionClick),
        AdEvent.rewardvideo_request => (EventDefine.ADRewardVideo, EventDefine.AdActionRequest),
        AdEvent.rewardvideo_loaded => (EventDefine.ADRewardVideo, EventDefine.AdActionLoaded),
        AdEvent.rewardvideo_failed => (EventDefine.ADRewardVideo, EventDefine.AdActionFail),
        AdEvent.rewardvideo_click => (EventDefine.ADRewardVideo, EventDefine.AdActionClick),
        AdEvent.rewardvideo_opened => (EventDefine.ADRewardVideo, EventDefine.AdActionOpen),
        AdEvent.rewardvideo_finished => (EventDefine.ADRewardVideo, EventDefine.AdActionFinished),
        _ => (null, null),
    };

    public void OnAdSdkErrorEvent(AdSdkError error)
    {
        // The key has the form "SdkError:ShowInti_Nofill". Its ":" makes the app-services and
        // social back-ends skip it, so of those three the game analytics alone records it. Errors
        // without a key are not reported.
        var key = EventDefine.SdkErrorEventKey(error);
        if (key != null) OnEvent(key);
    }

    /// <summary>A self-promotion view was shown or used: the package name without its dots is the value.</summary>
    public void OnAdRecommendEvent(string eventName, string packageName)
    {
        // For example "com.foo.bar" becomes "comfoobar"; null and empty both become "".
        string value = string.IsNullOrEmpty(packageName) ? "" : packageName.Replace(".", "");
        foreach (var a in analyticsList) a.OnRecommendEvent(eventName, value);
    }

    /// <summary>
    /// The back-ends get the tag at once, whatever save says. Saving just notes it in memory, and
    /// it reaches the preferences at the next OnPause. The two methods below work the same way for
    /// their own lists.
    /// </summary>
    public void SetCustomDimension01(string tag, bool save)
    {
        KivLog.Debug(Tag, "SetCustomDimension01 tag: " + tag);
        foreach (var a in analyticsList) a.SetCustomDimension01(tag);
        if (save) { saveCustomDimension = true; customDimension.SetCustomDimension01(tag); }
    }

    public void SetCustomDimension02(string tag, bool save)
    {
        KivLog.Debug(Tag, "SetCustomDimension02 tag: " + tag);
        foreach (var a in analyticsList) a.SetCustomDimension02(tag);
        if (save) { saveCustomDimension = true; customDimension.SetCustomDimension02(tag); }
    }

    public void SetCustomDimension03(string tag, bool save)
    {
        KivLog.Debug(Tag, "SetCustomDimension03 tag: " + tag);
        foreach (var a in analyticsList) a.SetCustomDimension03(tag);
        if (save) { saveCustomDimension = true; customDimension.SetCustomDimension03(tag); }
    }

    /// <summary>
    /// Runs when the game goes to the background, and is the place where saved tags are written
    /// out.
    /// </summary>
    public void OnPause()
    {
        foreach (var a in analyticsList) a.OnPause();
        if (saveCustomDimension) BrickVolley.Data.KivPlayerPrefs.SaveJsonData(PrefsKey_CustomDimension, customDimension);
    }

    public void OnResume()
    {
        foreach (var a in analyticsList) a.OnResume();
    }

    public void LogIsTablet()
    {
        // True means an earlier call, in this run or a previous one, has already reported the
        // device.
        if (BrickVolley.Data.KivPlayerPrefs.GetBool(PrefsKey_IsTablet, false)) return;
        OnEvent(Utils.IsTabletDevice() ? "Tablet" : "Phone");
        // Set whether or not a back-end took the event, so call this after Init has filled the
        // list; otherwise the one report is used up.
        BrickVolley.Data.KivPlayerPrefs.SaveBool(PrefsKey_IsTablet, true);
    }

    /// <summary>
    /// Has to be called repeatedly, since nothing here schedules it. Several thresholds can fall
    /// due in one call: if the first comes at 1900 seconds, both the 20 and the 30 minute events
    /// are sent.
    /// </summary>
    public void LogGameTimeSpan()
    {
        // Before Init there may be no back-end to receive the event, and going on would clear a
        // flag for nothing.
        if (!isReady) return;
        double t = EngineContext.Current.Time.RealTime;
        // The flag is cleared before sending, so each threshold is reported once per manager
        // instance.
        if (logGameTimeMore20m && t >= GameTimeMore20m) { logGameTimeMore20m = false; OnEvent("GameTimeMore20Min"); }
        if (logGameTimeMore30m && t >= GameTimeMore30m) { logGameTimeMore30m = false; OnEvent("GameTimeMore30Min"); }
        if (logGameTimeMore40m && t >= GameTimeMore40m) { logGameTimeMore40m = false; OnEvent("GameTimeMore40Min"); }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The engine context may already be gone at shutdown, so it is fetched in the form that
        // can be null. While it exists, its event would otherwise keep this object alive and go on
        // calling it.
        var ctx = EngineContext.CurrentOrNull;
        if (ctx != null) ctx.BackgroundChanged -= OnBackgroundChanged;
    }
}

/// <summary>The event names and values the layer reports with.</summary>
public static class EventDefine
{
    /// <summary>
    /// These texts are recorded as they stand: part of the name in game analytics, the event name
    /// in app services. Changing one splits the reports into an old and a new name.
    /// </summary>
    public const string ADInterstitial = "ADInterstitial", ADBanner = "ADBanner", ADRewardVideo = "ADRewardVideo";
    /// <summary>
    /// Used as a name part by the game analytics and as a parameter name by the app services, so
    /// keep ":" out of them: it would add a level to the hierarchical name.
    /// </summary>
    public const string AdActionRequest = "Request", AdActionLoaded = "Loaded", AdActionOpen = "Open", AdActionFail = "Fail", AdActionFinished = "Finished", AdActionClick = "Click";
    public const string AD_RECOMMEND_QUIT = "AD_RECOMMEND_QUIT", AD_RECOMMEND_ICON = "AD_RECOMMEND_ICON", AD_RECOMMEND_INTERSTITIAL = "AD_RECOMMEND_INTERSTITIAL";
    public const string Game_Day_1 = "day1_login", Game_Day_2 = "day2_login", Game_Day_3 = "day3_login", Game_Day_4 = "day4_login",
        Game_Day_5 = "day5_login", Game_Day_6 = "day6_login", Game_Day_7 = "day7_login", Game_Day_14 = "day14_login",
        Game_Day_30 = "day30_login", Game_Day_60 = "day60_login", Game_Day_90 = "day90_login";
    public const string First_Game_Start = "First_Game_Start", First_Game_Complete = "First_Game_Complete";
    public const string Game_Complete_2 = "Game_Complete_2", Game_Complete_3 = "Game_Complete_3", Game_Complete_5 = "Game_Complete_5",
        Game_Complete_10 = "Game_Complete_10", Game_Complete_15 = "Game_Complete_15", Game_Complete_20 = "Game_Complete_20", Game_Complete_30 = "Game_Complete_30";
    public const string RVEvent_Click = "Click", RVEvent_Show = "Show", RVEvent_Close = "Close", RVEvent_Watch = "Watch", RVEvent_Finished = "Finished";
    /// <summary>
    /// The part after "SdkError:" in the keys that SdkErrorEventKey builds.
    /// </summary>
    public const string SdkError_Remoteconfig_Fetch = "Remoteconfig_Fetch", SdkError_ShowInti_Nofill = "ShowInti_Nofill", SdkError_ShowRewardVideo_Nofill = "ShowRewardVideo_Nofill";

    /// <summary>The event an SDK error is reported as, or null for the errors that are not reported.</summary>
    public static string? SdkErrorEventKey(AdSdkError error) => error switch
    {
        AdSdkError.fetch_remoteconfig_error => string.Format("SdkError:{0}", SdkError_Remoteconfig_Fetch),
        AdSdkError.interstitial_show_nofill => string.Format("SdkError:{0}", SdkError_ShowInti_Nofill),
        AdSdkError.rewardvideo_show_nofill => string.Format("SdkError:{0}", SdkError_ShowRewardVideo_Nofill),
        _ => null,
    };
}

/// <summary>The three custom-dimension lists; a tag is kept once.</summary>
public class GaCustomDimension
{
    /// <summary>
    /// Null until the first tag is added, so readers have to allow for null, as the manager's Init
    /// does.
    /// </summary>
    public List<string>? customDimension01;
    public List<string>? customDimension02;
    public List<string>? customDimension03;

    public void SetCustomDimension01(string s) => Add(ref customDimension01, s);
    public void SetCustomDimension02(string s) => Add(ref customDimension02, s);
    public void SetCustomDimension03(string s) => Add(ref customDimension03, s);

    /// <summary>
    /// Takes the list by reference so that it can create it in the caller's field.
    /// </summary>
    private static void Add(ref List<string>? list, string s)
    {
        list ??= new List<string>();
        // The comparison is exact, so "A" and "a" are two tags. Tags keep the order in which they
        // were first added.
        if (!list.Contains(s)) list.Add(s);
    }
}

/// <summary>Events kept for later, by shape. No back-end uses it: the social one keeps its own cache.</summary>
public class EvnetCache
{
    /// <summary>
    /// Each shape has its own list, created on first use. The order between events of different
    /// shapes is therefore not kept.
    /// </summary>
    public List<string>? eventList1;
    public List<KeyValuePair<string, float>>? eventList2;
    public List<KeyValuePair<string, Dictionary<string, string>>>? eventList3;

    public void AddEvent(string name) => (eventList1 ??= new()).Add(name);
    public void AddEvent(string name, float value) => (eventList2 ??= new()).Add(new(name, value));

    public void AddEvent(string name, Dictionary<string, string>? values)
    {
        // A null dictionary is ignored and creates no list, but an empty one is kept. The
        // dictionary is stored by reference, so later changes by the caller show up in the cached
        // event.
        if (values == null) return;
        (eventList3 ??= new()).Add(new(name, values));
    }
}
