using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace BrickVolley.Data;

/// <summary>
/// Reads a stored record member by member and list item by list item, so one bad value costs only
/// itself: it keeps the value the record's constructor gives it (a list item its type's default)
/// and is reported. Only a text that is not JSON, or a top level of the wrong kind, fails as a whole.
/// </summary>
internal static class RecordReader
{
    private const int MaxDepth = 64;

    /// <summary>
    /// The record in <paramref name="text"/>, with what had to be repaired added to
    /// <paramref name="problems"/>. Throws <see cref="JsonException"/> when nothing of the record
    /// can be read.
    /// </summary>
    public static T? Read<T>(string text, JsonSerializerOptions options, List<string> problems)
    {
        using var doc = Parse(text);
        if (!TryRead(doc.RootElement, typeof(T), options, "", problems, out object? value))
            throw new JsonException(problems.Count > 0 ? problems[^1] : "the stored text does not fit " + typeof(T).Name);
        return (T?)value;
    }

    private static JsonDocument Parse(string text)
    {
        var settings = new JsonDocumentOptions { MaxDepth = MaxDepth };
        try
        {
            return JsonDocument.Parse(text, settings);
        }
        catch (JsonException e)
        {
            // NaN and Infinity are what other writers put for numbers they could not express; as
            // quoted text they make only their own member bad, not the whole record.
            if (QuoteNamedNumbers(text) is { } quoted)
            {
                try { return JsonDocument.Parse(quoted, settings); }
                catch (JsonException) { }
            }
            throw new JsonException(e.Message, e);
        }
    }

    private static readonly string[] NamedNumbers = ["-Infinity", "Infinity", "NaN"];

    /// <summary>The text with bare NaN, Infinity and -Infinity quoted; null when it holds none.</summary>
    internal static string? QuoteNamedNumbers(string text)
    {
        StringBuilder? sb = null;
        bool inString = false;
        int copied = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (inString)
            {
                if (c == '\\') i++;
                else if (c == '"') inString = false;
                continue;
            }
            if (c == '"') { inString = true; continue; }
            if (c != 'N' && c != 'I' && c != '-') continue;
            foreach (var word in NamedNumbers)
            {
                if (string.CompareOrdinal(text, i, word, 0, word.Length) != 0) continue;
                int end = i + word.Length;
                if (end < text.Length && char.IsAsciiLetterOrDigit(text[end])) continue;
                sb ??= new StringBuilder(text.Length + 8);
                sb.Append(text, copied, i - copied).Append('"').Append(word).Append('"');
                copied = end;
                i = end - 1;
                break;
            }
        }
        if (sb == null) return null;
        return sb.Append(text, copied, text.Length - copied).ToString();
    }

    private static bool TryRead(JsonElement e, Type type, JsonSerializerOptions options, string path, List<string> problems, out object? value)
    {
        value = null;
        var info = options.GetTypeInfo(type);
        bool nullable = !type.IsValueType || Nullable.GetUnderlyingType(type) != null;
        if (info.Kind == JsonTypeInfoKind.Object && info.CreateObject != null)
        {
            if (e.ValueKind == JsonValueKind.Null && nullable) return true;
            if (e.ValueKind != JsonValueKind.Object) return Bad(e, "a record", path, problems);
            object record = info.CreateObject();
            foreach (var member in info.Properties)
            {
                if (member.Set == null || !e.TryGetProperty(member.Name, out var m)) continue;
                if (TryRead(m, member.PropertyType, options, Join(path, member.Name), problems, out object? v)) member.Set(record, v);
            }
            value = record;
            return true;
        }
        if (info.Kind == JsonTypeInfoKind.Enumerable && info.ElementType is { } itemType && info.CreateObject != null
            && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (e.ValueKind == JsonValueKind.Null) return true;
            if (e.ValueKind != JsonValueKind.Array) return Bad(e, "a list", path, problems);
            var list = (IList)info.CreateObject();
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                list.Add(TryRead(item, itemType, options, path + "[" + i + "]", problems, out object? v) ? v : DefaultOf(itemType));
                i++;
            }
            value = list;
            return true;
        }
        try
        {
            value = e.Deserialize(info);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or FormatException)
        {
            return Bad(e, Expected(type), path, problems);
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Only value types are made, and a value type needs no constructor: it is made zeroed.")]
    private static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    private static string Join(string path, string member) => path.Length == 0 ? member : path + "." + member;

    private static bool Bad(JsonElement e, string expected, string path, List<string> problems)
    {
        string raw = e.GetRawText();
        if (raw.Length > 40) raw = raw[..40] + "…";
        problems.Add((path.Length == 0 ? "the record" : path) + " holds " + raw + ", not " + expected +
                     (path.Length == 0 ? "" : "; it keeps its default"));
        return false;
    }

    private static string Expected(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(int) || type == typeof(long) || type == typeof(short)) return "a whole number in range";
        if (type == typeof(float) || type == typeof(double)) return "a number";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(string)) return "text";
        return "a " + type.Name;
    }
}
