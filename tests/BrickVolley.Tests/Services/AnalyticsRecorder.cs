
/*
 * Stands in for the three analytics SDKs at once and turns each event call into one text line, so
 * that a test can compare content and order with plain string checks. Services hands the same
 * object out in all three roles, so the lines of the three services share one list and keep their
 * order across services; Of picks out those of one. The social side takes two steps: Init only
 * keeps the callback, and StartSocial later raises IsInitialized and runs it.
 */
using BrickVolley.UI;
using Kiv.Analytics;

namespace BrickVolley.Tests.Services;

/// <summary>
/// The three analytics services as a test sees them: every call they receive, as one line,
/// "ga …", "app …" or "social …", in order. The social service starts only when told to.
/// </summary>
public sealed class AnalyticsRecorder : IGameAnalyticsSdk, IAppAnalyticsSdk, ISocialSdk
{
    public readonly List<string> Calls = new();
    private Action? socialStarted;

    public AnalyticsServices Services => new() { GameAnalytics = this, AppServices = this, Social = this };

    /// <summary>
    /// The added space makes the prefix a whole word. The result is a copy, so calls made later do
    /// not change it.
    /// </summary>
    public List<string> Of(string service) => Calls.Where(c => c.StartsWith(service + " ", StringComparison.Ordinal)).ToList();

    public void Initialize() => Calls.Add("ga start");
    public void AddDesignEvent(string eventId) => Calls.Add("ga " + eventId);
    public void AddDesignEvent(string eventId, float value) => Calls.Add("ga " + eventId + " = " + value);
    /// <summary>
    /// A null or empty p2 leaves the slash at the end, as in "ga progression Fail DailyLevel_02/";
    /// a null score leaves out the score part.
    /// </summary>
    public void AddProgressionEvent(GaProgression status, string p1, string p2, int? score) =>
        Calls.Add("ga progression " + status + " " + p1 + "/" + p2 + (score is { } s ? " score " + s : ""));
    public void AddBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType, string receipt) =>
        Calls.Add($"ga business {currency} {amount} {itemType} {itemId} {cartType} {receipt}");
    public void SetCustomDimension01(string dimension) => Calls.Add("ga dimension01 " + dimension);
    public void SetCustomDimension02(string dimension) => Calls.Add("ga dimension02 " + dimension);
    public void SetCustomDimension03(string dimension) => Calls.Add("ga dimension03 " + dimension);

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>>? parameters) =>
        Calls.Add("app " + name + (parameters == null ? "" : " " + string.Join(",", parameters.Select(p => p.Key + "=" + p.Value))));

    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideUnity) => socialStarted = onInitComplete;

    /// <summary>The social service's start completes now.</summary>
    public void StartSocial()
    {
        // Set before the callback runs, so code in the callback that asks IsInitialized already
        // gets true.
        IsInitialized = true;
        socialStarted?.Invoke();
    }

    public void ActivateApp() => Calls.Add("social activate");

    public void LogAppEvent(string name, float valueToSum, IReadOnlyDictionary<string, string>? parameters) =>
        Calls.Add("social " + name + " = " + valueToSum + (parameters == null ? "" : " " + string.Join(",", parameters.Select(p => p.Key + "=" + p.Value))));
}
