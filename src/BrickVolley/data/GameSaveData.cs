using System.Reflection;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using BrickVolley.Engine;
using BrickVolley.Engine.Storage;
using Kiv.Common;

namespace BrickVolley.Data;

/// <summary>
/// The game's layer over the stored settings: each record is kept as compact JSON text under its
/// key and written whole, then flushed, on every save. Saves made inside <see cref="OneWrite"/> go
/// to the disk together in one flush, so a move that changes several records can never be found
/// half stored.
/// </summary>
/// <remarks>
/// A record object holds its public fields, then its public properties, each group in declaration
/// order (base class first), named exactly as declared. Reading matches names case-sensitively,
/// ignores members the record does not declare and leaves missing ones at the constructor's values.
/// A member (or list item) that does not read keeps its default, is logged, and the stored text is
/// copied aside before the repaired record replaces it.
/// </remarks>
public sealed class GameSaveData : Singleton<GameSaveData>
{
    /// <summary>Marks the keys under which copies of damaged records are kept (time-stamped).</summary>
    public const string CORRUPT_SUFFIX = CorruptCopies.Marker;

    internal static readonly JsonSerializerOptions JsonOptions = CreateOptions();

    private static ISettingsStore Store => EngineContext.Current.Settings;

    /// <summary>Every key the game and its services layer read or write.</summary>
    public static readonly IReadOnlyCollection<string> KnownKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        "DataUserSave", "BoardValues", "CheckPoint", "DataThemeName", "DataSettingSave", "DataStatistics",
        "DataGameLevelsName", "DataCalendar", "OneShotname", "InsertedCsvName", "DataPlayerLevels",
        "AddBallShowTimes", "DoubleLifeShowTimes", "FakerShowTimes",
        "GDPRConfirm", "RateCtrlSaveDate", "Prefs_AgeGate_Age", "Kiv_CustomDimension", "Kiv_IsTablet",
        "First_Game_Start", "FirstGameLogin", "LastGameComplete",
        "day2_login", "day3_login", "day4_login", "day5_login", "day6_login", "day7_login", "day14_login",
        "day30_login", "day60_login", "day90_login",
        "First_Game_Complete", "Game_Complete_2", "Game_Complete_3", "Game_Complete_5", "Game_Complete_10",
        "Game_Complete_15", "Game_Complete_20", "Game_Complete_30",
    };

    /// <summary>The key a kept copy belongs to; the key itself for any other.</summary>
    private static string OwnerOf(string key)
    {
        int mark = key.IndexOf(CORRUPT_SUFFIX, StringComparison.Ordinal);
        return mark > 0 ? key[..mark] : key;
    }

    /// <summary>
    /// The most text a record may have in the store file, far above what play writes: the stage
    /// progress is some 75 KB, a saved board of 999 floors some 50 KB, the calendar 1 KB. A record
    /// beyond it is not read (a calendar of 24 MB ran the runtime out of memory) but set aside
    /// whole in the copy of the file, and the player's other records stay.
    /// </summary>
    private static readonly Dictionary<string, long> RecordCaps = new(StringComparer.Ordinal)
    {
        ["DataUserSave"] = 4L << 20,
        ["BoardValues"] = 4L << 20,
        ["DataCalendar"] = 64L << 10,
    };

    private const long DefaultRecordCap = 1L << 20;

    /// <summary>The cap of the value under <paramref name="key"/> in the store file (see <see cref="RecordCaps"/>); a key the game does not use gets the store's small one.</summary>
    public static long ValueCap(string key)
    {
        string owner = OwnerOf(key);
        if (!KnownKeys.Contains(owner)) return FileSettingsStore.MaxUnknownValueBytes;
        return RecordCaps.TryGetValue(owner, out long cap) ? cap : DefaultRecordCap;
    }

    /// <summary>Open write scopes of one store, and whether a save inside them wants a flush.</summary>
    private sealed class WriteGate
    {
        public int Depth;
        public bool FlushWanted;
    }

    private static readonly ConditionalWeakTable<ISettingsStore, WriteGate> gates = new();

    /// <summary>
    /// Holds back the flushes of the saves made until the returned scope is disposed, then flushes
    /// once: <c>using (GameSaveData.OneWrite()) { … }</c>. Scopes nest.
    /// </summary>
    public static WriteScope OneWrite()
    {
        var store = Store;
        gates.GetOrCreateValue(store).Depth++;
        return new WriteScope(store);
    }

    public readonly struct WriteScope : IDisposable
    {
        private readonly ISettingsStore? store;
        internal WriteScope(ISettingsStore store) => this.store = store;

        public void Dispose()
        {
            if (store == null || !gates.TryGetValue(store, out var gate) || gate.Depth == 0) return;
            if (--gate.Depth > 0 || !gate.FlushWanted) return;
            gate.FlushWanted = false;
            FlushNow(store);
        }
    }

    /// <summary>Flushes the store now, or at the end of the open <see cref="OneWrite"/> scope.</summary>
    public static void FlushStore()
    {
        var store = Store;
        if (gates.TryGetValue(store, out var gate) && gate.Depth > 0) gate.FlushWanted = true;
        else FlushNow(store);
    }

    /// <summary>
    /// A flush leaves the texts of the records and of the whole store behind. In the window a move
    /// takes seconds, and the young generation of the heap is tens of MB: it would take half an hour
    /// of moves to fill, and the process would grow by every move's texts until then. Collecting
    /// it right after the write, at the end of a move, keeps the memory flat; the collection finds
    /// little alive and takes a fraction of a millisecond. A store kept in memory writes no text
    /// (the games a level's verification plays beside the window): there a collection would only
    /// stop the window's frame for nothing.
    /// </summary>
    private static void FlushNow(ISettingsStore store)
    {
        store.Flush();
        // Headless games (tools, benchmarks) run moves in fractions of a millisecond: there a
        // collection per move would cost more than the move, and the run ends long before the
        // leftovers matter.
        if (CollectAfterFlush && store is not MemorySettingsStore && EngineContext.CurrentOrNull?.Headless != true)
            GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false);
    }

    /// <summary>
    /// Whether a flush in the window collects the young generation (above). A tool that plays
    /// thousands of games side by side turns it off once: there every collection stops every
    /// thread's game, and the games end long before their leftovers matter.
    /// </summary>
    public static bool CollectAfterFlush { get; set; } = true;

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            WriteIndented = false,
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            // A stray NaN in a record must not make the whole save fail.
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            // Stored texts are never embedded in a page: keep them legible.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = Resolver().WithAddedModifier(FieldsThenPropertiesInDeclarationOrder),
        };
        options.MakeReadOnly();
        return options;
    }

    /// <summary>
    /// The records' shapes as compiled in; where the runtime may look at types (not in a program
    /// compiled ahead of time), any other type as well, so a test can store a record of its own.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only taken where reflection-based serialization is on, which a trimmed program turns off.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Only taken where reflection-based serialization is on, which a program compiled ahead of time turns off.")]
    private static IJsonTypeInfoResolver Resolver() => JsonSerializer.IsReflectionEnabledByDefault
        ? JsonTypeInfoResolver.Combine(StoredRecordsJson.Default, new DefaultJsonTypeInfoResolver())
        : StoredRecordsJson.Default;

    /// <summary>
    /// The serializer's own order puts properties before fields; the stored format wants every
    /// field first, then every property, each in declaration order with base classes first. Within
    /// one class the serializer keeps declaration order, so its position breaks the ties.
    /// </summary>
    private static void FieldsThenPropertiesInDeclarationOrder(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object || typeInfo.Properties.Count < 2) return;
        var ordered = typeInfo.Properties
            .Select((p, index) => (p, index, key: OrderKey(p)))
            .OrderBy(t => t.key.group).ThenBy(t => t.key.depth).ThenBy(t => t.index)
            .Select(t => t.p)
            .ToList();
        typeInfo.Properties.Clear();
        for (int i = 0; i < ordered.Count; i++)
        {
            ordered[i].Order = i;
            typeInfo.Properties.Add(ordered[i]);
        }
    }

    private static (int group, int depth) OrderKey(JsonPropertyInfo property)
    {
        if (property.AttributeProvider is not MemberInfo member) return (2, 0);
        int depth = 0;
        for (var t = property.DeclaringType.BaseType; t != null; t = t.BaseType) depth++;
        return (member is FieldInfo ? 0 : 1, depth);
    }

    /// <summary>The compact stored text of a record.</summary>
    public static string ToJson<T>(T data) => JsonSerializer.Serialize(data, (JsonTypeInfo<T>)JsonOptions.GetTypeInfo(typeof(T)));

    /// <summary>Stores <paramref name="data"/> under <paramref name="name"/> and flushes the store.</summary>
    public void Save<T>(string name, T data)
    {
        if (Put(name, data)) FlushStore();
    }

    /// <summary>
    /// Stores <paramref name="data"/> under <paramref name="name"/> without flushing: it reaches the
    /// disk with the next save. For changes in the middle of a move (a coin picked up, a best score
    /// passed), which the move's own save then writes together with the board they belong to.
    /// </summary>
    public bool Put<T>(string name, T data)
    {
        string text;
        try
        {
            text = ToJson(data);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            // The old value stays: a record that cannot be written must not wipe the one stored.
            Log.Error($"GameSaveData: cannot save \"{name}\": {e.Message}");
            return false;
        }
        Store.SetString(name, text);
        return true;
    }

    /// <summary>
    /// The record under <paramref name="name"/>; the default of <typeparamref name="T"/> when the
    /// key is missing or empty. A member or list item that does not read keeps its default; then
    /// <paramref name="repair"/> (the owner's range checks) may add what else it had to put right.
    /// Anything repaired is logged, the stored text is kept aside and the repaired record is stored
    /// in its place. Text that is not JSON, or not the right kind at the top level, raises
    /// <see cref="JsonException"/>.
    /// </summary>
    public T? Load<T>(string name, Func<T, List<string>, T>? repair = null)
    {
        var text = GetData(name);
        if (string.IsNullOrEmpty(text)) return default;
        var problems = new List<string>();
        T? value = RecordReader.Read<T>(text, JsonOptions, problems);
        if (value != null && repair != null) value = repair(value, problems);
        if (problems.Count > 0) StoreRepaired(name, value, problems);
        return value;
    }

    /// <summary>
    /// Like <see cref="Load{T}"/>, but an unreadable record counts as missing: its text is kept
    /// aside (see <see cref="KeepAside"/>), one warning is logged, and the default is returned.
    /// </summary>
    public T? LoadOrDefault<T>(string name, Func<T, List<string>, T>? repair = null)
    {
        try
        {
            return Load(name, repair);
        }
        catch (JsonException e)
        {
            string aside = KeepAside(name);
            Log.Warning($"GameSaveData: stored \"{name}\" is unreadable ({e.Message}); kept as \"{aside}\", using defaults");
            return default;
        }
    }

    private void StoreRepaired<T>(string name, T value, List<string> problems)
    {
        using (OneWrite())
        {
            string aside = KeepAside(name);
            int shown = Math.Min(problems.Count, 10);
            for (int i = 0; i < shown; i++) Log.Warning($"GameSaveData: stored \"{name}\": {problems[i]}");
            if (problems.Count > shown) Log.Warning($"GameSaveData: stored \"{name}\": {problems.Count - shown} more damaged values");
            Log.Warning($"GameSaveData: the damaged \"{name}\" is kept as \"{aside}\"");
            Put(name, value);
            FlushStore();
        }
    }

    /// <summary>
    /// The most a stored count (games started and won, app starts, guide showings) holds: a game
    /// takes seconds at the least, so a lifetime of play stays far below. Counts stop here.
    /// </summary>
    public const int MAX_COUNT = 100_000_000;

    /// <summary>A count read from the store, held to 0 … <see cref="MAX_COUNT"/>.</summary>
    public static int CheckCount(int count, string what, List<string> problems) => CheckRange(count, 0, MAX_COUNT, what, problems);

    /// <summary>A number read from the store, held to <paramref name="min"/> … <paramref name="max"/> (what is outside is reported).</summary>
    public static int CheckRange(int value, int min, int max, string what, List<string> problems)
    {
        if (value >= min && value <= max) return value;
        int sound = Math.Clamp(value, min, max);
        problems.Add($"{what} {value} is outside {min}…{max}; using {sound}");
        return sound;
    }

    /// <summary>One more for a count kept under its own key (stored with the next save); the count before.</summary>
    public int CountUp(string name)
    {
        int times = LoadOrDefault<int>(name, (n, problems) => CheckCount(n, "the count", problems));
        Put(name, Math.Min(times + 1, MAX_COUNT));
        return times;
    }

    /// <summary>The raw stored text; empty when the key is missing.</summary>
    public string GetData(string name) => Store.GetString(name, "");

    public bool Exist(string name) => Store.HasKey(name);

    /// <summary>
    /// Copies the raw text under <paramref name="name"/> to a time-stamped key
    /// (<c>&lt;name&gt;.corrupt-yyyyMMdd-HHmmss</c>) before defaults are written over it, so that an
    /// unreadable record is never lost; only the newest five copies of one record are kept.
    /// Returns the key of the copy.
    /// </summary>
    public static string KeepAside(string name)
    {
        var store = Store;
        var keys = new HashSet<string>(store.Keys, StringComparer.Ordinal);
        string aside = CorruptCopies.NextName(name, EngineContext.Current.Clock.Now, keys.Contains);
        store.SetString(aside, store.GetString(name, ""));
        keys.Add(aside);
        foreach (var old in CorruptCopies.Surplus(keys, name)) store.DeleteKey(old);
        FlushStore();
        return aside;
    }
}
