using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace BrickVolley.Data;

/// <summary>
/// Reads a stored record member by member and list item by list item, so one bad value costs only
/// itself: it keeps the value the record's constructor gives it (a list item its type's default)
/// and is reported. A text that breaks off (cut short, or broken in the middle) keeps every whole
/// entry before the break. Only a text of which nothing reads, or a top level of the wrong kind,
/// fails as a whole.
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
        using var doc = Parse(text, problems);
        if (!TryRead(doc.RootElement, typeof(T), options, "", problems, out object? value))
            throw new JsonException(problems.Count > 0 ? problems[^1] : "the stored text does not fit " + typeof(T).Name);
        return (T?)value;
    }

    private static JsonDocument Parse(string text, List<string> problems)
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
            var quoted = QuoteNamedNumbers(text);
            if (quoted != null)
            {
                try { return JsonDocument.Parse(quoted, settings); }
                catch (JsonException) { }
            }
            if (WholeEntriesBeforeBreak(quoted ?? text, out string? problem) is { } kept)
            {
                try
                {
                    var doc = JsonDocument.Parse(kept, settings);
                    problems.Add(problem!);
                    return doc;
                }
                catch (JsonException) { }
            }
            throw new JsonException(e.Message, e);
        }
    }

    /// <summary>
    /// The text up to its last whole entry before the point where it stops reading, with the lists
    /// and records still open there closed; null when its top level holds no whole entry. Lists
    /// keep their whole items; a record that is a list's item and is cut through is left out whole
    /// (its members belong together); a record elsewhere (the top one, a member's value) keeps its
    /// whole members. <paramref name="problem"/> says where the text broke, inside which member
    /// (see <see cref="WasCutIn"/>), and what was kept.
    /// </summary>
    internal static string? WholeEntriesBeforeBreak(string text, out string? problem)
    {
        problem = null;
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var open = new List<Open>();
        string? name = null;
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth });
        long breakAt;
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartArray:
                    case JsonTokenType.StartObject:
                        var parent = open.Count > 0 ? open[^1] : null;
                        open.Add(new Open
                        {
                            List = reader.TokenType == JsonTokenType.StartArray,
                            End = (int)reader.TokenStartIndex + 1,
                            Entry = reader.TokenType == JsonTokenType.StartObject && parent is { List: true },
                            Path = parent == null ? "" : parent.List ? parent.Path + "[" + parent.Children + "]" : Join(parent.Path, name ?? ""),
                        });
                        break;
                    case JsonTokenType.EndArray:
                    case JsonTokenType.EndObject:
                        open.RemoveAt(open.Count - 1);
                        if (open.Count == 0)
                        {
                            // The record is whole: what breaks is the text after it.
                            problem = $"there is more text after the record, from byte {reader.BytesConsumed} of {bytes.Length}; it is left out";
                            return Encoding.UTF8.GetString(bytes, 0, (int)reader.BytesConsumed);
                        }
                        open[^1].Completed((int)reader.BytesConsumed);
                        break;
                    case JsonTokenType.PropertyName:
                        name = reader.GetString();
                        break;
                    default:
                        if (open.Count == 0) return null; // a bare value at the top: nothing to keep of it
                        // A number that runs to the very end may be cut itself (12 of 125).
                        if (reader.TokenType == JsonTokenType.Number && reader.BytesConsumed == bytes.Length) throw new JsonException("the text ends in a number");
                        open[^1].Completed((int)reader.BytesConsumed);
                        break;
                }
            }
            breakAt = reader.BytesConsumed;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            breakAt = reader.BytesConsumed;
        }
        if (open.Count == 0 || open[0].Children == 0) return null;
        // The outermost record that is a list's item and is cut through goes, with all inside it.
        int keep = open.FindIndex(f => f.Entry);
        if (keep < 0) keep = open.Count;
        var sb = new StringBuilder(Encoding.UTF8.GetString(bytes, 0, open[keep - 1].End));
        for (int i = keep - 1; i >= 0; i--) sb.Append(open[i].List ? ']' : '}');
        string where = open[^1].Path.Length > 0 ? $", inside {open[^1].Path}" : "";
        string dropped = keep < open.Count ? $"; the entry {open[keep].Path} it cuts through is left out" : "";
        problem = $"the text breaks off at byte {breakAt} of {bytes.Length}{where}{CutMark}; {open[0].Children} whole entries of its top level are kept{dropped}";
        return sb.ToString();
    }

    private const string CutMark = " (cut)";

    /// <summary>Whether a text broken off was cut inside <paramref name="member"/> (a top-level member of the record), by the problems it left.</summary>
    public static bool WasCutIn(List<string> problems, string member) =>
        problems.Exists(p => p.Contains(CutMark, StringComparison.Ordinal)
            && (p.Contains(", inside " + member + CutMark, StringComparison.Ordinal) || p.Contains(", inside " + member + "[", StringComparison.Ordinal)
                || p.Contains(", inside " + member + ".", StringComparison.Ordinal)));

    /// <summary>A list or record still open where the text breaks.</summary>
    private sealed class Open
    {
        public bool List;
        /// <summary>Where its last whole child ends (just after its opening bracket while it has none).</summary>
        public int End;
        public int Children;
        /// <summary>A record that is a list's item.</summary>
        public bool Entry;
        /// <summary>Where it stands in the record ("boardList", "dateReward[3]").</summary>
        public string Path = "";

        public void Completed(int end)
        {
            End = end;
            Children++;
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
