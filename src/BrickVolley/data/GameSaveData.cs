using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using BrickVolley.Engine;
using BrickVolley.Engine.Storage;
using Kiv;

namespace BrickVolley;

/// <summary>
/// The game's layer over the stored settings: each record is kept as compact JSON text under its
/// key and written whole, then flushed, on every save.
/// </summary>
/// <remarks>
/// A record object holds its public fields, then its public properties, each group in declaration
/// order (base class first), named exactly as declared. Reading matches names case-sensitively,
/// ignores members the record does not declare and leaves missing ones at the constructor's values.
/// </remarks>
public sealed class GameSaveData : Singleton<GameSaveData>
{
    /// <summary>Suffix of the key under which an unreadable record is kept aside.</summary>
    public const string CORRUPT_SUFFIX = ".corrupt";

    internal static readonly JsonSerializerOptions JsonOptions = CreateOptions();

    private static ISettingsStore Store => EngineContext.Current.Settings;

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(FieldsThenPropertiesInDeclarationOrder);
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
            TypeInfoResolver = resolver,
        };
        options.MakeReadOnly();
        return options;
    }

    /// <summary>
    /// The serializer's own order puts properties before fields; the stored format wants every
    /// field first, then every property, each in declaration order with base classes first.
    /// </summary>
    private static void FieldsThenPropertiesInDeclarationOrder(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object || typeInfo.Properties.Count < 2) return;
        var ordered = typeInfo.Properties
            .Select((p, index) => (p, index, key: OrderKey(p.AttributeProvider as MemberInfo)))
            .OrderBy(t => t.key.group).ThenBy(t => t.key.depth).ThenBy(t => t.key.token).ThenBy(t => t.index)
            .Select(t => t.p)
            .ToList();
        typeInfo.Properties.Clear();
        for (int i = 0; i < ordered.Count; i++)
        {
            ordered[i].Order = i;
            typeInfo.Properties.Add(ordered[i]);
        }
    }

    private static (int group, int depth, int token) OrderKey(MemberInfo? member)
    {
        if (member == null) return (2, 0, 0);
        int depth = 0;
        for (var t = member.DeclaringType?.BaseType; t != null; t = t.BaseType) depth++;
        return (member is FieldInfo ? 0 : 1, depth, member.MetadataToken);
    }

    /// <summary>The compact stored text of a record.</summary>
    public static string ToJson<T>(T data) => JsonSerializer.Serialize(data, JsonOptions);

    /// <summary>Stores <paramref name="data"/> under <paramref name="name"/> and flushes the store.</summary>
    public void Save<T>(string name, T data)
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
            return;
        }
        Store.SetString(name, text);
        Store.Flush();
    }

    /// <summary>
    /// The record under <paramref name="name"/>; the default of <typeparamref name="T"/> when the
    /// key is missing or empty. Text that does not parse raises <see cref="JsonException"/>.
    /// </summary>
    public T? Load<T>(string name)
    {
        var text = GetData(name);
        if (string.IsNullOrEmpty(text)) return default;
        return JsonSerializer.Deserialize<T>(text, JsonOptions);
    }

    /// <summary>
    /// Like <see cref="Load{T}"/>, but an unreadable record counts as missing: its text is kept
    /// aside (see <see cref="KeepAside"/>), one warning is logged, and the default is returned.
    /// </summary>
    public T? LoadOrDefault<T>(string name)
    {
        try
        {
            return Load<T>(name);
        }
        catch (JsonException e)
        {
            KeepAside(name);
            Log.Warning($"GameSaveData: stored \"{name}\" is unreadable ({e.Message}); kept as \"{name}{CORRUPT_SUFFIX}\", using defaults");
            return default;
        }
    }

    /// <summary>The raw stored text; empty when the key is missing.</summary>
    public string GetData(string name) => Store.GetString(name, "");

    public bool Exist(string name) => Store.HasKey(name);

    /// <summary>
    /// Copies the raw text under <paramref name="name"/> to <paramref name="name"/> + ".corrupt",
    /// before defaults are written over it, so that an unreadable record is never lost.
    /// </summary>
    public static void KeepAside(string name)
    {
        var store = Store;
        store.SetString(name + CORRUPT_SUFFIX, store.GetString(name, ""));
        store.Flush();
    }
}
