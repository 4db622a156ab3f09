using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace BrickVolley.Engine.Json;

/// <summary>
/// The platform's field-based JSON serializer. A record is written as a compact object of its
/// public instance fields and its non-public fields marked <see cref="SerializeFieldAttribute"/>,
/// base-class fields first, each class's fields in declaration order. Properties, static, const,
/// read-only and <see cref="NonSerializedAttribute"/> fields are never written.
/// Supported members: int, long, float, double, bool, string, enums (written as numbers), arrays,
/// <see cref="List{T}"/> and nested records; members of any other type (dictionaries, delegates,
/// <see cref="object"/>, framework structs) are skipped, which is what <see cref="ISerializationCallbacks"/>
/// is for.
/// Reading matches members by exact name; members missing from the text keep what the record's
/// parameterless constructor gave them, unknown members are ignored, and a member whose value has
/// the wrong shape is skipped with a warning so that the rest of the record still loads.
/// </summary>
public static class FieldJson
{
    /// <summary>Deeper nesting than this is taken for a reference cycle.</summary>
    private const int MaxDepth = 64;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    private static readonly JsonWriterOptions writerOptions = new()
    {
        Indented = false,
        // Stored texts are read by this serializer only, never embedded in a page: keep them legible.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions readerOptions = new() { MaxDepth = MaxDepth };

    /// <summary>
    /// The compact JSON text of <paramref name="value"/>; "" for null, and "" (with an error line in
    /// the log) when the value cannot be written.
    /// </summary>
    public static string ToJson(object value)
    {
        if (value == null) return "";
        try
        {
            var buffer = new ArrayBufferWriter<byte>(256);
            using (var writer = new Utf8JsonWriter(buffer, writerOptions))
                WriteValue(writer, value, value.GetType(), 0);
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"FieldJson: cannot write {value.GetType().Name}: {Unwrap(e).Message}");
            return "";
        }
    }

    /// <summary>
    /// The value read from <paramref name="json"/>, or the default of <typeparamref name="T"/>
    /// (with a warning in the log) when the text is empty or is not JSON of that shape.
    /// </summary>
    public static T? FromJson<T>(string? json)
    {
        if (!TryFromJson(json, out T? value, out string? error))
            Log.Warning($"FieldJson: cannot read {typeof(T).Name}: {error}");
        return value;
    }

    /// <summary>
    /// Like <see cref="FromJson{T}"/>, but reports a failure to the caller instead of the log, for
    /// callers that recover in their own way.
    /// </summary>
    public static bool TryFromJson<T>(string? json, out T? value, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? error)
    {
        value = default;
        error = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "empty text";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(json, readerOptions);
            value = (T?)ReadValue(doc.RootElement, typeof(T), typeof(T).Name);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = Unwrap(e).Message;
            value = default;
            return false;
        }
    }

    private static Exception Unwrap(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;

    // ---- which members are stored ----

    private static FieldInfo[] FieldsOf(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var c = t; c != null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType) chain.Add(c);
        chain.Reverse();
        var result = new List<FieldInfo>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var c in chain)
        {
            // Metadata order is the order of declaration in the source.
            foreach (var f in c.GetFields(flags).OrderBy(f => f.MetadataToken))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() == null) continue;
                if (!IsSupported(f.FieldType)) continue;
                result.Add(f);
            }
        }
        return result.ToArray();
    });

    private static bool IsScalar(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) ||
        t == typeof(bool) || t == typeof(string) || t.IsEnum;

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static bool IsRecord(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsByRef || t.IsArray) return false;
        if (t.IsInterface || t.IsAbstract || t.ContainsGenericParameters) return false;
        if (t == typeof(object) || t == typeof(string)) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(IEnumerable).IsAssignableFrom(t)) return false;
        if (Nullable.GetUnderlyingType(t) != null) return false;
        // Framework types (DateTime, decimal, Guid …) keep their state in private fields; they are
        // not records.
        var ns = t.Namespace ?? "";
        if (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)) return false;
        return true;
    }

    private static bool IsSupported(Type t)
    {
        if (IsScalar(t)) return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && t.GetElementType() is { } element && IsSupported(element);
        if (IsList(t)) return IsSupported(t.GetGenericArguments()[0]);
        return IsRecord(t);
    }

    // ---- writing ----

    private static void WriteValue(Utf8JsonWriter w, object? value, Type type, int depth)
    {
        if (depth > MaxDepth) throw new InvalidOperationException($"nesting deeper than {MaxDepth} levels (a reference cycle?)");
        if (value == null) { w.WriteNullValue(); return; }
        if (type.IsEnum) { w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); return; }
        switch (value)
        {
            case bool b: w.WriteBooleanValue(b); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case string s: w.WriteStringValue(s); return;
            case float f:
                if (float.IsFinite(f)) w.WriteNumberValue(f); else w.WriteStringValue(NonFiniteName(f));
                return;
            case double d:
                if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteStringValue(NonFiniteName(d));
                return;
        }
        if (type.IsArray || IsList(type))
        {
            var elementType = ElementTypeOf(type);
            w.WriteStartArray();
            foreach (var item in (IList)value) WriteValue(w, item, elementType, depth + 1);
            w.WriteEndArray();
            return;
        }
        if (!IsRecord(type)) throw new NotSupportedException($"{type.Name} cannot be stored");
        if (value is ISerializationCallbacks callbacks) callbacks.OnBeforeSerialize();
        w.WriteStartObject();
        foreach (var f in FieldsOf(type))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(value), f.FieldType, depth + 1);
        }
        w.WriteEndObject();
    }

    private static string NonFiniteName(double d) => double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity";

    // ---- reading ----

    /// <summary>A value whose JSON shape does not fit the member it is read into.</summary>
    private sealed class ShapeException : Exception
    {
        public ShapeException(string message) : base(message) { }
    }

    private static ShapeException Shape(JsonElement e, Type t, string path) =>
        new($"\"{path}\" holds {Describe(e)}, not {t.Name}");

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => e.ValueKind.ToString(),
    };

    private static object? ReadValue(JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType) throw Shape(e, t, path);
            return null;
        }
        if (t == typeof(bool))
        {
            if (e.ValueKind == JsonValueKind.True) return true;
            if (e.ValueKind == JsonValueKind.False) return false;
            throw Shape(e, t, path);
        }
        if (t == typeof(int)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i) ? i : throw Shape(e, t, path);
        if (t == typeof(long)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long l) ? l : throw Shape(e, t, path);
        if (t == typeof(float)) return (float)ReadReal(e, t, path);
        if (t == typeof(double)) return ReadReal(e, t, path);
        if (t == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Shape(e, t, path);
        if (t.IsEnum)
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n)) return Enum.ToObject(t, n);
            throw Shape(e, t, path);
        }
        if (t.IsArray || IsList(t))
        {
            if (e.ValueKind != JsonValueKind.Array) throw Shape(e, t, path);
            var elementType = ElementTypeOf(t);
            int count = e.GetArrayLength();
            IList list = t.IsArray ? Array.CreateInstance(elementType, count) : (IList)CreateList(t, count);
            int index = 0;
            foreach (var item in e.EnumerateArray())
            {
                var v = ReadValue(item, elementType, $"{path}[{index}]");
                if (t.IsArray) list[index] = v; else list.Add(v);
                index++;
            }
            return list;
        }
        if (!IsRecord(t)) throw new NotSupportedException($"{t.Name} cannot be read");
        if (e.ValueKind != JsonValueKind.Object) throw Shape(e, t, path);
        object record = CreateInstance(t);
        foreach (var f in FieldsOf(t))
        {
            if (!e.TryGetProperty(f.Name, out var member)) continue;
            try
            {
                f.SetValue(record, ReadValue(member, f.FieldType, $"{path}.{f.Name}"));
            }
            catch (ShapeException shape)
            {
                // One bad member must not cost the rest of the record.
                Log.Warning($"FieldJson: {shape.Message}; member left at its default");
            }
        }
        if (record is ISerializationCallbacks callbacks) callbacks.OnAfterDeserialize();
        return record;
    }

    private static double ReadReal(JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d)) return d;
        if (e.ValueKind == JsonValueKind.String)
        {
            switch (e.GetString())
            {
                case "NaN": return double.NaN;
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
            }
        }
        throw Shape(e, t, path);
    }

    private static Type ElementTypeOf(Type t) =>
        (t.IsArray ? t.GetElementType() : t.GetGenericArguments()[0]) ?? throw new NotSupportedException($"{t.Name} has no element type");

    private static object CreateList(Type t, int capacity) =>
        Activator.CreateInstance(t, capacity) ?? throw new NotSupportedException($"{t.Name} cannot be created");

    private static object CreateInstance(Type t)
    {
        if (t.IsValueType) return Activator.CreateInstance(t)!;
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        // A record without a parameterless constructor still loads; its unlisted fields stay zero.
        return ctor != null ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(t);
    }
}
