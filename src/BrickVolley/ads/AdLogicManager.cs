/*
 * Brings up the advertising and services layer and shows its dialogs. Both start methods read
 * KivSdkSettings, wait a frame and then start analytics and AdConfig; they share one guard, so the
 * first to run decides the path. InitWithCmpCheck goes on when AdConfig broadcasts that it is
 * ready: UmpManager runs the consent check, and its callbacks lead to InitAdsdk. Init skips that
 * check and calls InitAdsdk after a delay. The settings must be in place before AdConfig starts,
 * because their mode selects its provider.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using BrickVolley.Engine;
using BrickVolley.UI.Dialogs;
using BrickVolley.UI.Framework;
using Kiv.Ads.Network;
using Kiv.Analytics;
using Kiv.Common;
using Kiv.Notifications;
using Kiv.RemoteConfig;
using Kiv.SelfPromotion;

namespace Kiv.Ads;

/// <summary>
/// Lets the host supply its own ad-break overlay; GetAdBreakItem passes the answer on, null
/// included.
/// </summary>
public delegate GameObject? AdLogicGetAdBreakItemCallback();

/// <summary>The SDK settings asset "KivSdk/Settings": log levels and the configuration mode.</summary>
public sealed class KivSdkSettings
{
    public const string RESOURCE = "KivSdk/Settings";

    /// <summary>
    /// The field names are the keys of the JSON asset, so renaming one here disconnects it from the
    /// asset. A key that is absent there leaves the field's initial value.
    /// </summary>
    public string adTestDevice = "";
    public bool isInfoLogEnable = true;
    public bool isDebugLogEnable = true;
    public bool isWarringLogEnable = true;
    public bool isExceptionLogEnable = true;
    public bool isLogEnable;
    /// <summary>
    /// InitSetting copies this to AdSdk.REMOTECONFIG_MODE, which AdConfig matches against its
    /// providers. The JSON holds the number, as no text converter is set up: 3 selects Firebase.
    /// </summary>
    public RemoteMode remoteConfigMode = RemoteMode.Vell;
    public bool isAdmobOpenbidding;
    public bool isForceAdLocalConfig;
    /// <summary>Where the remote-settings service fetches its document (http or https); empty for none.</summary>
    public string remoteSettingsUrl = "";
    /// <summary>Seconds the remote-settings fetch may take before it counts as failed.</summary>
    public double remoteSettingsTimeoutSeconds = 5;


    /// <summary>The asset of the running app, or null (logged) when it is missing or does not read.</summary>
    public static KivSdkSettings? Load()
    {
        try
        {
            var text = EngineContext.Current.Resources.LoadText(RESOURCE);
            // Thrown so that a missing asset takes the same path as an unreadable one:
            // FileNotFoundException is an IOException, which the filter below catches.
            if (text == null) throw new FileNotFoundException("the resource " + RESOURCE + " is missing");
            // A document that is just the word null deserializes to null without an error, so that
            // case is turned into one here.
            return JsonSerializer.Deserialize(text.Text, KivSdkSettingsJson.Default.KivSdkSettings) ?? throw new JsonException("it holds no settings");
        }
        catch (Exception e) when (e is IOException or JsonException or NotSupportedException)
        {
            KivLog.Error("Error getting Settings: " + e.Message);
            return null;
        }
    }

    /// <summary>The settings of the running app (the asset, or the defaults without it) with every log level off.</summary>
    public static KivSdkSettings Quiet()
    {
        // Load builds a new object for the call, so switching its levels off leaves the settings
        // held by AdLogicManager alone.
        var s = Load() ?? new KivSdkSettings();
        s.isInfoLogEnable = s.isDebugLogEnable = s.isWarringLogEnable = s.isExceptionLogEnable = false;
        return s;
    }

    public void LogInfo() => KivLog.IntegrationLog("Setting, isDebugLogEnable : " + isDebugLogEnable + " , isInfoLogEnable : " + isInfoLogEnable
        + " , isWarringLogEnable : " + isWarringLogEnable + " , isExceptionLogEnable : " + isExceptionLogEnable
        + " , remoteConfigMode : " + remoteConfigMode + " , isAdmobOpenbidding : " + isAdmobOpenbidding);
}

/// <summary>The settings asset's shape, compiled in (a program compiled ahead of time cannot work it out as it runs).</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(KivSdkSettings))]
internal sealed partial class KivSdkSettingsJson : JsonSerializerContext
{
}

/// <summary>
/// Starts the advertising and services layer in its order: settings and log levels, test
/// devices, analytics, configuration providers, the ad configuration, the consent check, and only
/// then the ad manager with its units and the app-open ads. It also owns the quit dialogs, the
/// upgrade prompt and the ad-break overlay.
/// </summary>
public class AdLogicManager : Singleton<AdLogicManager>
{
    /// <summary>
    /// The parent of the dialogs and the ad-break overlay. It may be null; the quit methods then do
    /// nothing, and the overlay can come only from the host's callback.
    /// </summary>
    public GameObject? canvasGo;
    /// <summary>
    /// Set by whichever start method runs first and shared by both, so a second start of either
    /// kind returns at once.
    /// </summary>
    public bool inited;
    /// <summary>
    /// Kept and reused between calls of ShowQuit, and created anew after it has been destroyed.
    /// </summary>
    public KivQuitWindow? uiQuit;
    /// <summary>The self-promotion quit dialog.</summary>
    public SelfAdQuitDialog? uiQuitDialog;
    public NotificationSettingCallback? notificationSettingCallback;
    /// <summary>The SDK settings read at start-up; the running engine's own (engines side by side may read different ones).</summary>
    public static KivSdkSettings? settings
    {
        get => Instance.sdkSettings;
        set => Instance.sdkSettings = value;
    }

    private KivSdkSettings? sdkSettings;
    /// <summary>
    /// False until DependencyCheck has run. InitAnalytics and InitRemoteConfig read it to decide
    /// whether the Firebase entries join their lists, so they must run after the check.
    /// </summary>
    public bool FirebaseReady;
    public bool initSkipNtf;
    /// <summary>
    /// Held from the start call until InitAdsdk, which may run much later, hands it to AdSdk.
    /// </summary>
    public bool showBannerAfterLoaded;
    public bool checkCmpRemoteConfig;
    /// <summary>
    /// Filled by LoadAdMobTestDevices in the background; it stays empty when the file is missing or
    /// unreadable.
    /// </summary>
    public readonly List<string> testDevices = new();
    public AdLogicGetAdBreakItemCallback? adBreakItemCallback;
    /// <summary>
    /// Keeps InitAdsdk to a single run, although the consent check can reach it twice.
    /// </summary>
    public bool adsInited;

    /// <summary>What the app-services dependency check answers; a host without those services sets it false.</summary>
    public bool appServicesAvailable = true;

    /// <summary>
    /// Configuration providers the host adds before start-up (the remote ones); a provider here is
    /// chosen before the built-in table when both answer to the mode in force.
    /// </summary>
    public readonly List<RemoteConfigProvider> remoteConfigProviders = new();

    /// <summary>SDK settings the host gives instead of the asset (a test's mode and address); null reads the asset.</summary>
    public KivSdkSettings? settingsOverride;

    /// <summary>
    /// Passes false for skipNtf, so notifications are started once the ads are.
    /// </summary>
    public void InitWithCmpCheck(Transform? canvas, bool autoBanner, bool checkRemoteConfig) =>
        InitWithCmpCheck(canvas, null, false, autoBanner, checkRemoteConfig);

    public void InitWithCmpCheck(Transform? canvas, NotificationSettingCallback? ntfSettingCallback, bool skipNtf, bool autoBanner, bool checkRemoteConfig)
    {
        if (inited) return;
        // Registered before anything that could lead to the broadcast, because AdConfig sends it
        // once and a later listener would miss it.
        Messenger.AddListener(MessageNames.MESSAGE_ADCONFIG_READY, OnAdConfigReady);
        // Must run before InitRemoteConfig: it sets the mode by which AdConfig picks its provider,
        // and the log levels for the steps that follow.
        InitSetting();
        KivLog.IntegrationLog("InitExceptAd...");
        canvasGo = canvas?.GameObject;
        notificationSettingCallback = ntfSettingCallback;
        showBannerAfterLoaded = autoBanner;
        checkCmpRemoteConfig = checkRemoteConfig;
        initSkipNtf = skipNtf;
        // The start arguments are stored by now; the steps that run on later frames read them from
        // the fields.
        inited = true;
        KivLog.IntegrationLog("Init... app-services dependency check");
        // The desktop's app services are our own stand-ins (the event store and the local
        // configuration file): the check answers on the next frame that they are there.
        StartRoutine(DependencyCheck(() =>
        {
            // Analytics comes first, so the consent events that UmpManager sends after the
            // configuration have a manager to go to.
            InitAnalytics();
            InitRemoteConfig();
        }));
    }

    /// <summary>The start-up without the consent gate: ads start after <paramref name="delayInitAds"/> seconds.</summary>
    public void Init(Transform? canvas, float delayInitAds, NotificationSettingCallback? ntfSettingCallback, bool skipNtf, bool autoShowBanner)
    {
        // Registers no listener for the ready message, so the consent check is not started on this
        // path.
        if (inited) return;
        InitSetting();
        KivLog.IntegrationLog("InitExceptAd...");
        canvasGo = canvas?.GameObject;
        notificationSettingCallback = ntfSettingCallback;
        showBannerAfterLoaded = autoShowBanner;
        initSkipNtf = skipNtf;
        inited = true;
        StartRoutine(DependencyCheck(() =>
        {
            InitAnalytics();
            InitRemoteConfig();
            if (!initSkipNtf) InitNotification();
            // The delay counts from here and does not wait for AdConfig to be ready.
            AdSdk.Instance.DelayCallback(delayInitAds, InitAdsdk);
        }));
    }

    /// <summary>
    /// Answers one frame after the start and then runs the given steps whether or not the services
    /// are there. Without them FirebaseReady stays false, an error is logged, and the Firebase
    /// entries are left out.
    /// </summary>
    private IEnumerator DependencyCheck(Action then)
    {
        yield return null;
        FirebaseReady = appServicesAvailable;
        if (!FirebaseReady) KivLog.Error("App-services dependencies: UnavailableOther");
        KivLog.IntegrationLog("Init... app-services ready: " + FirebaseReady);
        then();
    }

    private void InitSetting()
    {
        KivLog.Info("InitSetting...");
        // The host's override wins over the asset. If neither gives settings, the configuration
        // mode and the log levels stay as they were.
        settings = settingsOverride ?? KivSdkSettings.Load();
        if (settings != null)
        {
            settings.LogInfo();
            AdSdk.REMOTECONFIG_MODE = settings.remoteConfigMode;
            // Built up as a set of flags: debug and exception logging alone give Enable_Debug |
            // Enable_Error. With the four switches off, Enable_None is what gets set.
            int flag = KivLog.Enable_None;
            if (settings.isDebugLogEnable) flag |= KivLog.Enable_Debug;
            if (settings.isInfoLogEnable) flag |= KivLog.Enable_Info;
            if (settings.isWarringLogEnable) flag |= KivLog.Enable_Warning;
            if (settings.isExceptionLogEnable) flag |= KivLog.Enable_Error;
            KivLog.SetLogType(flag);
        }
        // Started even without settings, and nothing waits for it to finish.
        StartRoutine(LoadAdMobTestDevices());
    }

    /// <summary>The file of test devices among the app's assets, one device a line.</summary>
    public const string TEST_DEVICES_FILE = "test_devices.txt";

    /// <summary>A list of device identifiers, one a line.</summary>
    public const long TEST_DEVICES_MAX_BYTES = 64 * 1024;

    /// <summary>
    /// Reads one identifier a line into testDevices. A failure is logged at debug level and leaves
    /// the list empty, since the start-up goes on without test devices.
    /// </summary>
    private IEnumerator LoadAdMobTestDevices()
    {
        var uri = Utils.UriForStreamingAssets(TEST_DEVICES_FILE);
        // The platform's loader answers on a later frame.
        yield return null;
        string text;
        try
        {
            // An absolute address is turned into a local path; LocalPath throws on a relative one,
            // so that is used as written.
            string path = uri.IsAbsoluteUri ? uri.LocalPath : uri.OriginalString;
            var read = BrickVolley.Engine.Storage.GuardedFile.Read(path, TEST_DEVICES_MAX_BYTES, null);
            // No bytes means missing or not readable under the size limit; the outcome picks the
            // log text, and both end the routine.
            if (read.Bytes == null)
            {
                KivLog.Debug(read.Outcome == BrickVolley.Engine.Storage.GuardedOutcome.Missing ? "Could not find file '" + path + "'." : read.Describe(path));
                yield break;
            }
            text = System.Text.Encoding.UTF8.GetString(read.Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            KivLog.Debug(e.Message);
            yield break;
        }
        if (text.Length == 0) yield break;
        foreach (var line in text.Split('\n'))
        {
            // Takes off the carriage return of files with Windows line ends, which would otherwise
            // become part of the identifier. Spaces are kept; empty lines are dropped.
            var id = line.Trim('\r');
            if (id.Length > 0) testDevices.Add(id);
        }
    }

    /// <summary>
    /// Hands out the live list and no copy, so a change made by the caller also reaches units
    /// created later.
    /// </summary>
    public List<string> GetAdMobTestDevices() => testDevices;

    private void InitAnalytics()
    {
        KivLog.IntegrationLog("Init...InitAnalytics...");
        var list = new List<AnalyticsAbstract>();
        KivLog.IntegrationLog("GaAnalytics");
        list.Add(new GaAnalytics());
        if (FirebaseReady)
        {
            KivLog.IntegrationLog("FirebaseAnalytics");
            list.Add(new FirebaseAnalytics());
        }
        KivLog.IntegrationLog("FacebookAnalytics");
        list.Add(new FacebookAnalytics());
        AnalyticsManager.Instance.Init(list);
    }

    private void InitRemoteConfig()
    {
        KivLog.IntegrationLog("Init...InitRemoteConfig...");
        // The order matters, because AdConfig takes the first provider of the matching mode: the
        // host's come before the built-in ones. The list is a new one, so remoteConfigProviders
        // itself is not extended.
        var providers = new List<RemoteConfigProvider>(remoteConfigProviders) { new DefaultConfig(), new VellRemoteConfig() };
        if (FirebaseReady) providers.Add(new FirebaseRemoteConfig());
        AdConfig.Instance.Init(providers);
    }

    private void OnAdConfigReady()
    {
        KivLog.IntegrationLog("Init...OnAdConfigReady ");
        var ump = UmpManager.Instance;
        // Set before the check begins, because ConsentInformationUpdate calls it right after
        // sending the request. If consent is already sufficient, ads start here without waiting
        // for the result.
        ump.SetConsentInfoStartCallback(() =>
        {
            bool can = ump.CanRequestAds();
            KivLog.IntegrationLog("Init...CheckConsentInformation Start canReqAds:" + can);
            if (can) InitAdsdk();
        });
        KivLog.IntegrationLog("Init...CheckConsentInformation Start");
        if (checkCmpRemoteConfig)
        {
            // The remote switch "show_cmp" decides whether the check runs; when it is off, the
            // callback comes at once with 0.
            ump.CheckConsentInformationByRemoteConfig(state =>
            {
                KivLog.IntegrationLog("Init...CheckConsentInformation ByRemoteConfig result:" + state);
                // The state is logged but not tested: InitAdsdk is called for a failed or skipped
                // check (0) as well as for a given consent.
                InitAdsdk();
            });
        }
        else
        {
            ump.CheckConsentInformation(state =>
            {
                KivLog.IntegrationLog("Init...CheckConsentInformation result:" + state);
                InitAdsdk();
            });
        }
    }

    public void InitAdsdk()
    {
        // The start callback and the result callback can both arrive here; the second one has to
        // do nothing.
        if (adsInited) return;
        // Set before the calls below, so a call back into this method during them also returns at
        // once.
        adsInited = true;
        AdOpenManager.Instance.Init();
        AdSdk.Instance.Init(canvasGo, OnCreateAdItem, showBannerAfterLoaded);
        // Given as a method, so the overlay is made on request and a host callback set later still
        // counts.
        AdSdk.Instance.SetAdBreakItemCallback(GetAdBreakItem);
        if (!initSkipNtf) InitNotification();
    }

    private void InitNotification()
    {
        KivLog.IntegrationLog("Init...NotificationManager...");
        NotificationManager.Instance.Init(notificationSettingCallback);
    }

    /// <summary>The unit factory handed to the ad manager.</summary>
    public AdBase? OnCreateAdItem(string adProvider)
    {
        // The names have to stay in step with AdConfig.KnownUnits, which decides about the warning
        // for unknown units. A name without a case gives null.
        AdBase? unit = adProvider switch
        {
            "admob" => new AdAdmob(),
            "admob2" => new AdAdmob2(),
            "admob3" => new AdAdmob3(),
            "admobm" => new AdAdmobM(),
            "own" => new SelfAdWrapper(),
            _ => null,
        };
        // The list holds whatever LoadAdMobTestDevices has read by the time the unit is created.
        unit?.AddTestDevices(testDevices);
        return unit;
    }

    public GameObject? GetAdBreakItem()
    {
        // The host's overlay comes first and needs no canvas; the layer's own does.
        if (adBreakItemCallback != null) return adBreakItemCallback();
        if (canvasGo == null) return null;
        return KivFloatDialog.Create<KivAdBreak>(canvasGo.Transform, "KivAdBreak")?.GameObject;
    }

    // ---- quit --------------------------------------------------------------------------

    /// <summary>False while one of the layer's own floating dialogs (not a quit dialog) is open.</summary>
    public bool CanShowQuit()
    {
        if (canvasGo == null) return false;
        foreach (var view in canvasGo.Transform.GameObject.GetComponentsInChildren<KivView>())
        {
            // These views do not block quitting. The quit dialogs must be passed over, or ShowQuit
            // would return early and could not close an open one.
            if (view == uiQuit || view == uiQuitDialog || view is KivAdBreak || view is KivAdCover) continue;
            if (view.GameObject.ActiveInHierarchy) return false;
        }
        return true;
    }

    /// <summary>
    /// The destroyed check comes before the look at GameObject, because the fields keep their
    /// reference after a dialog is gone.
    /// </summary>
    public bool IsQuitDialogActive() =>
        (uiQuitDialog != null && !uiQuitDialog.IsDestroyed && uiQuitDialog.GameObject.ActiveSelf)
        || (uiQuit != null && !uiQuit.IsDestroyed && uiQuit.GameObject.ActiveSelf);

    /// <summary>
    /// Works as a toggle: with no quit dialog open it shows one, and the next call closes it again.
    /// </summary>
    public void ShowQuit()
    {
        if (canvasGo == null || !CanShowQuit()) return;
        if (IsQuitDialogActive())
        {
            // Both dialogs are closed if they exist, since either may be the open one.
            if (uiQuitDialog != null && !uiQuitDialog.IsDestroyed) uiQuitDialog.Close(true);
            if (uiQuit != null && !uiQuit.IsDestroyed) uiQuit.Close(true);
            return;
        }
        // The self-promotion dialog needs both a campaign and the permission to show it; otherwise
        // the plain quit window is used.
        var campaign = AdSdk.Instance.GetQuitSelfAdCampaign();
        if (campaign != null && AdSdk.Instance.IsShowSelfAd())
        {
            if (uiQuitDialog == null || uiQuitDialog.IsDestroyed) uiQuitDialog = KivFloatDialog.Create<SelfAdQuitDialog>(canvasGo.Transform, "KivAdQuit");
            // If the dialog could not be created, control falls through to the plain quit window
            // below.
            if (uiQuitDialog != null)
            {
                uiQuitDialog.SetAd(campaign);
                uiQuitDialog.ShowQuitDialog();
                return;
            }
        }
        if (uiQuit == null || uiQuit.IsDestroyed) uiQuit = KivFloatDialog.Create<KivQuitWindow>(canvasGo.Transform, "KivQuitWindow");
        uiQuit?.Show(true);
    }

    // ---- upgrade and privacy -------------------------------------------------------------

    public void ShowUpgradeDialog() => ShowUpgradeDialog(canvasGo?.Transform);

    public void ShowUpgradeDialog(Transform? canvas)
    {
        if (canvas == null) return;
        // Asks the provider directly and not through AdConfig's properties. While no provider is
        // ready the options are empty, redirect is 0 and no dialog appears.
        var opts = AdConfig.Instance.GetOpts("app_opts");
        int redirect = AdConfig.GetOptAsInt(opts, "force_redirect", 0);
        // The Ok button unescapes this address, so it can be percent-encoded: "%3B" carries a
        // semicolon, which ParserParams2Dict would otherwise take as the end of the option.
        string url = AdConfig.GetOptAsString(opts, "redirect_url", "");
        const string title = "Upgrade";
        const string text = "There is a New Version Available. \n Get new Version now!";
        var ok = new MsgBtnData
        {
            id = 1, text = "Ok", bgColor = UIUtils.ColorWithHtmlStr("#51C5C1"),
            callback = () => EngineContext.Current.Urls?.Open(Uri.UnescapeDataString(url)),
        };
        // The value 2 offers Cancel and Ok, the value 3 gives Ok alone, and other values show
        // nothing.
        if (redirect == 2)
        {
            var cancel = new MsgBtnData { id = 2, text = "Cancel", bgColor = UIUtils.ColorWithHtmlStr("#A9A9A9") };
            KivCommonMsgDialog.Show(title, text, new List<MsgBtnData> { cancel, ok }, canvas);
        }
        else if (redirect == 3)
        {
            KivCommonMsgDialog.Show(title, text, new List<MsgBtnData> { ok }, canvas);
        }
    }

    public void ShowGDPRDialog(Transform? canvas)
    {
        if (!DataGDPRConfirm.Instance.GetGDPRFirstShow()) return;
        // The given canvas is preferred, with the one from the start-up as the substitute; without
        // either, nothing is shown.
        var parent = canvas ?? canvasGo?.Transform;
        if (parent == null) return;
        KivFloatDialog.Create<UIGDPRConfirmDialog>(parent, "UIGDPRConfirmDialog")?.Show(true);
    }
}

/// <summary>
/// The state is a consent status, or 0 when the check was skipped or the update failed.
/// </summary>
public delegate void ConsentInformationUpdateCallback(int state);
public delegate void ConsentInformationStartCallback();
/// <summary>
/// Receives the same event name and values that go to AnalyticsManager.
/// </summary>
public delegate void ConsentInformationEventCallback(string key, Dictionary<string, string> values);

/// <summary>The consent check through the network's consent part, with its analytics events.</summary>
public class UmpManager : Singleton<UmpManager>
{
    /// <summary>
    /// One slot, filled by the two check methods: starting a second check before the first has
    /// answered sends the later answers to the new callback.
    /// </summary>
    public ConsentInformationUpdateCallback? consentInfoUpdateCallback;
    public ConsentInformationStartCallback? consentInfoStartCallback;
    public ConsentInformationEventCallback? consentInfoEventCallback;

    /// <summary>
    /// Looked up on each use and not stored, so it follows the current AdNetwork.
    /// </summary>
    private static ConsentService Consent => AdNetwork.Current.Consent;

    public void CheckConsentInformationByRemoteConfig(ConsentInformationUpdateCallback callback)
    {
        consentInfoUpdateCallback = callback;
        // BoolValue answers false when no provider is ready, and also under DefaultConfig, so the
        // check is skipped then. The start callback is not called in that case.
        if (AdConfig.Instance.BoolValue("show_cmp", false)) ConsentInformationUpdate();
        else callback?.Invoke(0);
    }

    public void CheckConsentInformation(ConsentInformationUpdateCallback callback)
    {
        consentInfoUpdateCallback = callback;
        ConsentInformationUpdate();
    }

    public void SetConsentInfoStartCallback(ConsentInformationStartCallback callback) => consentInfoStartCallback = callback;

    public void SetConsentInfoEventCallback(ConsentInformationEventCallback callback) => consentInfoEventCallback = callback;

    public void ConsentInformationUpdate()
    {
        // Set before the request is sent, so that it is in force when the answers come.
        AdNetwork.Current.RaiseEventsOnMainThread = true;
        KivLog.Debug("UmpManager ConsentInformationUpdate");
        Consent.RequestUpdate(false, OnConsentInfoUpdated);
        consentInfoStartCallback?.Invoke();
    }

    public bool CanRequestAds() => Consent.CanRequestAds();

    public int GetConsentStatus() => Consent.ConsentStatus;

    /// <summary>
    /// Off Android the answer is an empty text and the stored preferences are not consulted.
    /// </summary>
    public string GetPlatformPrefsString(string key) => Utils.IsAndroid ? Consent.PreferenceString(key) : "";

    private static string StateName(int state) => state switch
    {
        1 => "NotRequired",
        2 => "Required",
        3 => "Obtained",
        _ => "Unknown",
    };

    private void Callback(int state) => consentInfoUpdateCallback?.Invoke(state);

    /// <summary>
    /// Receives the answer to the request and turns the status into a result for the caller. Only
    /// the Required case continues with a form, whose answers arrive in nested callbacks.
    /// </summary>
    private void OnConsentInfoUpdated(AdError? error)
    {
        KivLog.Debug("UmpManager OnConsentInfoUpdated");
        if (error != null)
        {
            KivLog.Error("UmpManager OnConsentInfoUpdated error:" + error.Code + "," + error.Message);
            LogEventCmpPopShow("update_fail");
            // A failed update reports 0 and ends here, before the status is read.
            Callback(0);
            return;
        }
        int state = GetConsentStatus();
        KivLog.Debug("UmpManager OnConsentInfoUpdated consentStatus:" + StateName(state));
        switch (state)
        {
            case ConsentService.Obtained:
            {
                string purpose = GetPlatformPrefsString("IABTCF_PurposeConsents");
                // In the IAB consent framework this text has one digit for each purpose, and "1"
                // means consent. "1100" needs no reset; "0100" or an empty text does, since the
                // first purpose is not granted.
                bool needsReset = purpose.Length == 0 || !purpose.StartsWith('1');
                bool canReset = AdConfig.Instance.BoolValue("cmp_reset", false);
                KivLog.Debug("UmpManager IABTCF_PurposeConsents:" + purpose + ",canReset:" + canReset);
                // Needing a reset is not enough: the remote switch "cmp_reset" has to allow it,
                // and it is off by default.
                if (needsReset && canReset)
                {
                    Consent.Reset();
                    KivLog.Debug("UmpManager Reset!");
                    AnalyticsManager.Instance.OnEvent("cmp_reset");
                }
                // Reports the status as it was read before the possible reset.
                Callback(ConsentService.Obtained);
                break;
            }
            case ConsentService.Required:
            {
                bool available = Consent.IsConsentFormAvailable();
                KivLog.Debug("UmpManager IsConsentFormAvailable:" + available);
                if (!available)
                {
                    // Without a form the question cannot be put, so the status is passed on as it
                    // stands.
                    Callback(ConsentService.Required);
                    break;
                }
                // Loading and showing both finish later. The method returns meanwhile, and the
                // caller gets its result from inside these callbacks.
                Consent.LoadForm((form, loadError) =>
                {
                    if (form == null || loadError != null)
                    {
                        KivLog.Error("UmpManager ConsentForm Load failed:" + loadError?.Code + "," + loadError?.Message);
                        LogEventCmpPopShow("update_fail");
                        Callback(ConsentService.Required);
                        return;
                    }
                    form.Show(showError =>
                    {
                        if (showError != null)
                        {
                            KivLog.Error("UmpManager ConsentForm Show Consent gathering failed error:" + showError.Code + "," + showError.Message);
                            LogEventCmpPopShow("show_fail");
                            Callback(ConsentService.Required);
                            return;
                        }
                        LogEventCmpPopShow("show_success");
                        // The status is read again because the form may have changed it; state
                        // still holds the value from before.
                        int after = GetConsentStatus();
                        KivLog.Debug("UmpManager ConsentForm Show Consent has been gathered :" + StateName(after));
                        // The caller is told before the status event goes out, so InitAdsdk runs
                        // ahead of that event here. In the NotRequired case the events come first.
                        Callback(after);
                        LogEventCmpPopStatus(after);
                    });
                });
                break;
            }
            case ConsentService.NotRequired:
                LogEventCmpPopShow("not_request");
                LogEventCmpPopStatus(1);
                Callback(ConsentService.NotRequired);
                break;
        }
    }

    public void LogEventCmpPopShow(string result)
    {
        // Used for the outcome of the check as well as of the form: "update_fail", "show_fail",
        // "show_success" and "not_request" come through here.
        KivLog.Debug("UmpManager LogEventCmpPopShow:" + result);
        var values = new Dictionary<string, string> { ["result"] = result };
        AnalyticsManager.Instance.OnEvent("cmp_pop_show", values);
        consentInfoEventCallback?.Invoke("cmp_pop_show", values);
    }

    public void LogEventCmpPopStatus(int consentStatus)
    {
        // These words are event values and differ from StateName, which serves the log: 1 is
        // "not_request" here and "NotRequired" there.
        string action = consentStatus switch { 1 => "not_request", 2 => "request", 3 => "obtained", _ => "unknown" };
        KivLog.Debug("UmpManager LogEventCmpPopStatus:" + action);
        var values = new Dictionary<string, string> { ["action"] = action };
        AnalyticsManager.Instance.OnEvent("cmp_pop_status", values);
        consentInfoEventCallback?.Invoke("cmp_pop_status", values);
    }
}
