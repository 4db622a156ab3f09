using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using BrickVolley.Engine;
using BrickVolley.UI;
using Kiv.Common;

namespace Kiv.Analytics;

public enum GaProgression { Start = 1, Complete = 2, Fail = 3 }

/// <summary>The game-analytics service, as far as the game uses it.</summary>
public interface IGameAnalyticsSdk
{
    void Initialize();
    void AddDesignEvent(string eventId);
    void AddDesignEvent(string eventId, float value);
    void AddProgressionEvent(GaProgression status, string progression01, string progression02, int? score);
    void AddBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType, string receipt);
    void SetCustomDimension01(string dimension);
    void SetCustomDimension02(string dimension);
    void SetCustomDimension03(string dimension);
}

/// <summary>The app-services analytics: named events with typed parameters.</summary>
public interface IAppAnalyticsSdk
{
    public const string PurchaseEvent = "purchase";
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>>? parameters);
}

/// <summary>The social service's app events; it starts asynchronously.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    void Init(Action onInitComplete, Action<bool> onHideUnity);
    void ActivateApp();
    void LogAppEvent(string name, float valueToSum, IReadOnlyDictionary<string, string>? parameters);
}

/// <summary>The three outside services the back-ends report to.</summary>
public sealed class AnalyticsServices
{
    public IGameAnalyticsSdk GameAnalytics { get; init; } = null!;
    public IAppAnalyticsSdk AppServices { get; init; } = null!;
    public ISocialSdk Social { get; init; } = null!;

    /// <summary>The store the services write to; null when events are not kept.</summary>
    public AnalyticsStore? Store { get; init; }

    /// <summary>Services that keep their events in <paramref name="store"/> (none kept when it is null).</summary>
    public static AnalyticsServices On(AnalyticsStore? store) => new()
    {
        Store = store,
        GameAnalytics = new StoredGameAnalytics(store),
        AppServices = new StoredAppAnalytics(store),
        Social = new StoredSocial(store),
    };

    /// <summary>Services that keep nothing: a run without a data folder (the tests, the level tool).</summary>
    public static AnalyticsServices LogOnly() => On(null);
}

/// <summary>Shared by the stored services: the time of a row and details as compact JSON.</summary>
internal static class StoredRows
{
    public static DateTime Now => EngineContext.CurrentOrNull?.Clock.Now ?? DateTime.Now;

    /// <summary>
    /// The details as compact JSON; null for none, and for a value of a type whose shape was not
    /// compiled in (logged), so a new kind of detail costs its row's details, never the event.
    /// </summary>
    public static string? Json<T>(T? value, JsonTypeInfo<T> shape) where T : class
    {
        if (value == null) return null;
        try
        {
            return JsonSerializer.Serialize(value, shape);
        }
        catch (NotSupportedException e)
        {
            KivLog.Warning(AnalyticsStore.TAG, "event details left out: " + e.Message);
            return null;
        }
    }
}

/// <summary>
/// The shapes of the events' details, compiled in (a program compiled ahead of time cannot work
/// them out as it runs): the values the services are given are text, numbers, flags and lists of text.
/// </summary>
[JsonSerializable(typeof(Dictionary<string, object>))]
[JsonSerializable(typeof(IReadOnlyDictionary<string, string>))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(bool))]
internal sealed partial class AnalyticsJson : JsonSerializerContext
{
}

/// <summary>
/// The game-analytics service of this build: each event becomes a row of the "ga_events" table,
/// carrying the custom dimensions in force.
/// </summary>
public sealed class StoredGameAnalytics : IGameAnalyticsSdk
{
    private readonly AnalyticsStore? store;
    private readonly string?[] dimensions = new string?[3];
    private string? dimensionsText;

    public bool Initialized { get; private set; }

    public StoredGameAnalytics(AnalyticsStore? store) => this.store = store;

    public void Initialize() => Initialized = true;

    private void Row(string name, double? value, Dictionary<string, object?>? extra = null)
    {
        if (store == null) return;
        string? details = dimensionsText;
        if (extra != null)
        {
            extra["dimensions"] = dimensions;
            details = StoredRows.Json(extra!, AnalyticsJson.Default.DictionaryStringObject);
        }
        store.Add(new AnalyticsRow(AnalyticsStore.GaTable, StoredRows.Now, name, value, details));
    }

    public void AddDesignEvent(string eventId) => Row(eventId, null);

    public void AddDesignEvent(string eventId, float value) => Row(eventId, value);

    public void AddProgressionEvent(GaProgression status, string progression01, string progression02, int? score)
    {
        string id = status + ":" + progression01 + (string.IsNullOrEmpty(progression02) ? "" : ":" + progression02);
        Row(id, score, new Dictionary<string, object?> { ["kind"] = "progression" });
    }

    public void AddBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType, string receipt) =>
        Row(itemType + ":" + itemId, amount, new Dictionary<string, object?>
        {
            ["kind"] = "business", ["currency"] = currency, ["cartType"] = cartType, ["receipt"] = receipt,
        });

    public void SetCustomDimension01(string dimension) => SetDimension(0, dimension);
    public void SetCustomDimension02(string dimension) => SetDimension(1, dimension);
    public void SetCustomDimension03(string dimension) => SetDimension(2, dimension);

    private void SetDimension(int i, string value)
    {
        dimensions[i] = value;
        dimensionsText = StoredRows.Json(new Dictionary<string, object?> { ["dimensions"] = dimensions }!, AnalyticsJson.Default.DictionaryStringObject);
    }
}

/// <summary>The app-services analytics of this build: rows of "firebase_events", the parameters as a JSON object.</summary>
public sealed class StoredAppAnalytics : IAppAnalyticsSdk
{
    private readonly AnalyticsStore? store;
    public StoredAppAnalytics(AnalyticsStore? store) => this.store = store;

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>>? parameters)
    {
        if (store == null) return;
        Dictionary<string, object>? p = parameters == null ? null : parameters.ToDictionary(kv => kv.Key, kv => kv.Value);
        double? value = parameters is { Count: 1 } && parameters[0].Value is double d ? d : null;
        store.Add(new AnalyticsRow(AnalyticsStore.FirebaseTable, StoredRows.Now, name, value, StoredRows.Json(p, AnalyticsJson.Default.DictionaryStringObject)));
    }
}

/// <summary>
/// The social service of this build: it starts on the frame after it is asked to (as the real one
/// answers later), then keeps app events as rows of "facebook_events".
/// </summary>
public sealed class StoredSocial : ISocialSdk
{
    private readonly AnalyticsStore? store;
    public StoredSocial(AnalyticsStore? store) => this.store = store;

    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        var ctx = EngineContext.CurrentOrNull;
        void Done()
        {
            IsInitialized = true;
            onInitComplete();
        }
        if (ctx == null) Done();
        else ctx.Post(Done);
    }

    public void ActivateApp() { }

    public void LogAppEvent(string name, float valueToSum, IReadOnlyDictionary<string, string>? parameters)
    {
        if (store == null) return;
        store.Add(new AnalyticsRow(AnalyticsStore.FacebookTable, StoredRows.Now, name, valueToSum,
            StoredRows.Json(parameters, AnalyticsJson.Default.IReadOnlyDictionaryStringString)));
    }
}
