/*
 * Translates the game's reports into the calls of three outside analytics services, with one
 * adapter class per service behind the shared base AnalyticsAbstract. The manager runs Init on
 * every adapter in its list and then passes them the same operations; one that an adapter does not
 * override ends in the base's empty body. The adapters treat a service that has not started
 * differently: GaAnalytics sends regardless of isReady, FirebaseAnalytics drops the event, and
 * FacebookAnalytics queues named events with a number but drops those with a dictionary. In their
 * OnEvent methods the latter two also turn away names containing ":".
 */
using System.Globalization;
using BrickVolley.UI;
using Kiv.Ads;
using Kiv.Common;

namespace Kiv.Analytics;

/// <summary>One analytics service as the manager sees it. Every operation does nothing here.</summary>
public class AnalyticsAbstract
{
    /// <summary>
    /// Undefine has two roles: it is the answer of a back-end that does not override GetMode, and
    /// the manager's selector for the whole list. A back-end that keeps it therefore cannot be
    /// addressed on its own.
    /// </summary>
    public enum Mode { Undefine = 0, Facebook = 1, GA = 2, Firebase = 3, Umeng = 4, Huawei = 5 }

    /// <summary>
    /// Set by Init or by the callback that Init registers. The base does not act on it; each
    /// subclass decides whether it holds back sending.
    /// </summary>
    public bool isReady;

    /// <summary>
    /// The empty virtual bodies let the manager loop over its back-ends without asking what each
    /// supports, so a subclass overrides just what its service can take.
    /// </summary>
    public virtual void Init() { }
    public virtual void StartLevel(string level01, string level02) { }
    public virtual void FinishLevel(string level01, string level02, int score) { }
    public virtual void FinishLevel(string level01, string level02) { }
    public virtual void FailLevel(string level01, string level02) { }
    public virtual void OnEvent(string eventName) { }
    public virtual void OnEvent(string eventName, float value) { }
    public virtual void OnEvent(string eventName, Dictionary<string, string> values) { }
    public virtual void OnResume() { }
    public virtual void OnPause() { }
    public virtual void OnAdEvent(string adForm, string adAction, string adType) { }
    public virtual void OnRecommendEvent(string eventName, string value) { }
    public virtual void OnBusinessEvent(string itemId, string currency, int amount, float price, string receipt) { }
    public virtual void SetCustomDimension01(string s) { }
    public virtual void SetCustomDimension02(string s) { }
    public virtual void SetCustomDimension03(string s) { }
    public virtual Mode GetMode() => Mode.Undefine;
}

/// <summary>The game-analytics service: design events (hierarchical ":" names), progression, business, three custom dimensions.</summary>
public class GaAnalytics : AnalyticsAbstract
{
    /// <summary>Design events carry the name and at most four values.</summary>
    public const int MAX_PARTS = 5;

    private readonly IGameAnalyticsSdk sdk;

    /// <summary>
    /// Without an argument the service is read from the manager at construction, so the host has to
    /// set Services before it creates the back-ends; a later change does not reach this instance.
    /// </summary>
    public GaAnalytics(IGameAnalyticsSdk? sdk = null) => this.sdk = sdk ?? AnalyticsManager.Instance.Services.GameAnalytics;

    public override Mode GetMode() => Mode.GA;

    public override void Init()
    {
        sdk.Initialize();
        isReady = true;
    }

    public override void OnEvent(string eventName) => sdk.AddDesignEvent(eventName);

    public override void OnEvent(string eventName, float value) => sdk.AddDesignEvent(eventName, value);

    public override void OnEvent(string eventName, Dictionary<string, string> values)
    {
        string id = DesignEventId(eventName, values);
        KivLog.Debug(AnalyticsManager.Tag, "GA OnEvent:" + id);
        sdk.AddDesignEvent(id);
    }

    /// <summary>The name followed by ":" and each non-empty value in order, five parts at most.</summary>
    public static string DesignEventId(string eventName, Dictionary<string, string> values)
    {
        var parts = new List<string>(MAX_PARTS) { eventName };
        foreach (var v in values.Values)
        {
            // The name counts as one part, so four values fit. An empty value is skipped without
            // using a place: "shop" with the values "x", "" and "y" gives "shop:x:y".
            if (parts.Count == MAX_PARTS) break;
            if (!string.IsNullOrEmpty(v)) parts.Add(v);
        }
        return string.Join(":", parts);
    }

    /// <summary>
    /// The three texts become one hierarchical name, for example "ADBanner:Loaded:" followed by the
    /// ad's own text.
    /// </summary>
    public override void OnAdEvent(string adForm, string adAction, string adType) =>
        sdk.AddDesignEvent(string.Format("{0}:{1}:{2}", adForm, adAction, adType));

    public override void OnRecommendEvent(string eventName, string value) => OnEvent(string.Format("{0}:{1}", eventName, value));

    /// <summary>
    /// A null score means the event has no number, which differs from a score of 0; the FinishLevel
    /// overload with a score is the one that supplies it.
    /// </summary>
    public override void StartLevel(string level01, string level02) => sdk.AddProgressionEvent(GaProgression.Start, level01, level02, null);
    public override void FinishLevel(string level01, string level02, int score) => sdk.AddProgressionEvent(GaProgression.Complete, level01, level02, score);
    public override void FinishLevel(string level01, string level02) => sdk.AddProgressionEvent(GaProgression.Complete, level01, level02, null);
    public override void FailLevel(string level01, string level02) => sdk.AddProgressionEvent(GaProgression.Fail, level01, level02, null);

    /// <summary>
    /// The service takes the price as a whole number of hundredths. Rounding before the cast
    /// matters because a float is inexact: 0.29f * 100.0 is slightly under 29, which a bare cast
    /// would cut to 28.
    /// </summary>
    public override void OnBusinessEvent(string itemId, string currency, int amount, float price, string receipt) =>
        sdk.AddBusinessEvent(currency, (int)Math.Round(price * 100.0, MidpointRounding.AwayFromZero), itemId, itemId, "GooglePlay", receipt);

    public override void SetCustomDimension01(string s) => sdk.SetCustomDimension01(s);
    public override void SetCustomDimension02(string s) => sdk.SetCustomDimension02(s);
    public override void SetCustomDimension03(string s) => sdk.SetCustomDimension03(s);
}

/// <summary>The app-services analytics: flat event names only, and only when its dependencies were there at start-up.</summary>
public class FirebaseAnalytics : AnalyticsAbstract
{
    private readonly IAppAnalyticsSdk sdk;

    public FirebaseAnalytics(IAppAnalyticsSdk? sdk = null) => this.sdk = sdk ?? AnalyticsManager.Instance.Services.AppServices;

    public override Mode GetMode() => Mode.Firebase;

    /// <summary>
    /// Reads the flag a single time, so the ad layer must have settled it before the manager's Init
    /// runs; if it turns true later, this back-end stays silent.
    /// </summary>
    public override void Init() => isReady = AdLogicManager.Instance.FirebaseReady;

    /// <summary>
    /// Guards the three OnEvent overloads. A skipped event is gone, as nothing here queues it.
    /// </summary>
    private bool Skip(string name) => !isReady || name.Contains(':');

    public override void OnEvent(string eventName)
    {
        if (Skip(eventName)) return;
        sdk.LogEvent(eventName, null);
    }

    public override void OnEvent(string eventName, float value)
    {
        if (Skip(eventName)) return;
        // The event name doubles as the parameter name. The cast to double matters to
        // StoredAppAnalytics, which copies a lone parameter into the row's value column just when
        // it is a boxed double; a boxed float would not match.
        sdk.LogEvent(eventName, new[] { new KeyValuePair<string, object>(eventName, (double)value) });
    }

    public override void OnEvent(string eventName, Dictionary<string, string> values)
    {
        if (Skip(eventName)) return;
        sdk.LogEvent(eventName, values.Select(kv => new KeyValuePair<string, object>(kv.Key, kv.Value)).ToList());
    }

    public override void OnAdEvent(string adForm, string adAction, string adType)
    {
        if (!isReady) return;
        // The form is the event name, the action the parameter's name and the ad type its value,
        // for example ADBanner with Loaded = type.
        sdk.LogEvent(adForm, new[] { new KeyValuePair<string, object>(adAction, adType) });
    }

    public override void OnRecommendEvent(string eventName, string value)
    {
        if (!isReady) return;
        sdk.LogEvent(eventName, new[] { new KeyValuePair<string, object>(eventName, value) });
    }

    public override void OnBusinessEvent(string itemId, string currency, int amount, float price, string receipt)
    {
        if (!isReady) return;
        var p = new List<KeyValuePair<string, object>>();
        // Empty texts are left out instead of being sent as blank parameters, while amount and
        // price go along even when they are 0.
        if (!string.IsNullOrEmpty(itemId)) p.Add(new("itemId", itemId));
        if (!string.IsNullOrEmpty(currency)) p.Add(new("currency", currency));
        p.Add(new("amount", (long)amount));
        p.Add(new("price", (double)price));
        sdk.LogEvent(IAppAnalyticsSdk.PurchaseEvent, p);
    }
}

/// <summary>The social service's app events: events with a value wait in a cache until its start completes.</summary>
public class FacebookAnalytics : AnalyticsAbstract
{
    private readonly ISocialSdk sdk;

    /// <summary>Events with a value that came before the service was ready, in order.</summary>
    public readonly List<KeyValuePair<string, float>> cacheEventList1 = new();

    public FacebookAnalytics(ISocialSdk? sdk = null) => this.sdk = sdk ?? AnalyticsManager.Instance.Services.Social;

    public override Mode GetMode() => Mode.Facebook;

    public override void Init()
    {
        // A service that is already running needs no callback, so the start-up steps are done here
        // at once. Otherwise they wait for OnInitComplete, which may come after Init has returned.
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            isReady = true;
            ReSendCacheEvent();
            return;
        }
        sdk.Init(OnInitComplete, _ => { });
    }

    private void OnInitComplete()
    {
        KivLog.Debug(AnalyticsManager.Tag, "FB.IsInitialized : " + sdk.IsInitialized);
        // The callback alone does not prove success, so the state is checked again. On failure
        // isReady stays false and the cache is kept.
        if (!sdk.IsInitialized)
        {
            KivLog.Debug(AnalyticsManager.Tag, "FB Failed to Initialize the Facebook SDK");
            return;
        }
        sdk.ActivateApp();
        // Must be set before the resend: an event raised meanwhile then goes straight out instead
        // of being added to the list that is being enumerated, which would throw.
        isReady = true;
        ReSendCacheEvent();
    }

    private void ReSendCacheEvent()
    {
        if (cacheEventList1.Count == 0) return;
        KivLog.Debug(AnalyticsManager.Tag, "FB ReSendCacheEvent...");
        foreach (var (name, value) in cacheEventList1)
        {
            KivLog.Debug(AnalyticsManager.Tag, "FB ReSend:" + name + ",value:" + value.ToString(CultureInfo.InvariantCulture));
            sdk.LogAppEvent(name, value, null);
        }
        // Emptied after the loop so that a later Init on a running service does not send the same
        // events twice.
        cacheEventList1.Clear();
    }

    /// <summary>
    /// Goes through the overload with a number, so a plain event is cached too and is recorded with
    /// the value 0.
    /// </summary>
    public override void OnEvent(string eventName) => OnEvent(eventName, 0f);

    public override void OnEvent(string eventName, float value)
    {
        // Checked ahead of the cache, so names with ":" never get into it through this method and
        // the resend needs no filter.
        if (eventName.Contains(':')) return;
        if (!isReady)
        {
            KivLog.Debug(AnalyticsManager.Tag, "FB AddCacheEvent:" + eventName + ",value:" + value.ToString(CultureInfo.InvariantCulture));
            cacheEventList1.Add(new(eventName, value));
            return;
        }
        KivLog.Debug(AnalyticsManager.Tag, "FB.LogAppEvent:" + eventName + ",value:" + value.ToString(CultureInfo.InvariantCulture));
        sdk.LogAppEvent(eventName, value, null);
    }

    public override void OnEvent(string eventName, Dictionary<string, string> values)
    {
        // Unlike events with a number, these are not cached: before the service is ready they are
        // dropped.
        if (eventName.Contains(':') || values.Count == 0 || !isReady) return;
        sdk.LogAppEvent(eventName, 0f, values);
    }
}
