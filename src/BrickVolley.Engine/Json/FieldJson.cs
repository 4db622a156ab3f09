using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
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
/// The record types it reflects over are the ones it was handed (the type argument of
/// <see cref="ToJson{T}"/> and <see cref="FromJson{T}"/>) or told of with <see cref="Keep{T}"/>:
/// those are the types whose members a trimmed program keeps. A nested record (or a list or array
/// of records) of any other type cannot be written, and reads as its default with a warning.
/// </summary>
public static class FieldJson
{
    /// <summary>What a record type must keep for the serializer: its fields, base classes' included, and its constructors.</summary>
    // All, not fields and constructors alone: only that reaches the private fields of base classes.
    public const DynamicallyAccessedMemberTypes RecordMembers = DynamicallyAccessedMemberTypes.All;

    /// <summary>How to make a kept type's values and lists: worked out where the type is known at compile time.</summary>
    private sealed class Contract(FieldInfo[] fields, Func<object> create, Func<int, IList> newList, Func<int, IList> newArray)
    {
        public readonly FieldInfo[] Fields = fields;
        public readonly Func<object> Create = create;
        public readonly Func<int, IList> NewList = newList;
        public readonly Func<int, IList> NewArray = newArray;
    }

    private static readonly ConcurrentDictionary<Type, Contract> contracts = new();

    static FieldJson()
    {
        // Lists and arrays of the stored scalars, and lists of those, need no telling.
        KeepWithLists<int>(); KeepWithLists<long>(); KeepWithLists<float>(); KeepWithLists<double>();
        KeepWithLists<bool>(); KeepWithLists<string>();
    }

    private static void KeepWithLists<T>()
    {
        KeepCollection<T>();
        KeepCollection<List<T>>();
        KeepCollection<T[]>();
    }

    /// <summary>A value that is not a record: nothing to reflect over, only its lists to make.</summary>
    private static void KeepCollection<T>() =>
        contracts.TryAdd(typeof(T), new Contract([], () => throw new NotSupportedException(typeof(T).Name + " is not a record"), n => new List<T>(n), n => new T[n]));

    /// <summary>
    /// Tells the serializer of a record type that is stored inside another one (or in a list), so
    /// that its members are kept and its values and lists can be made.
    /// </summary>
    public static void Keep<[DynamicallyAccessedMembers(RecordMembers)] T>() => ContractOf<T>();

    private static Contract ContractOf<[DynamicallyAccessedMembers(RecordMembers)] T>() =>
        contracts.TryGetValue(typeof(T), out var known) ? known : contracts.GetOrAdd(typeof(T), new Contract(
            IsRecord(typeof(T)) ? FieldsOf(typeof(T)) : [],
            () => CreateInstance(typeof(T)),
            n => new List<T>(n),
            n => new T[n]));

    private static Contract Kept(Type t) =>
        contracts.TryGetValue(t, out var contract) ? contract
            : throw new NotSupportedException($"{t.Name} is not a record the serializer was told of (FieldJson.Keep<{t.Name}>())");
    /// <summary>Deeper nesting than this is taken for a reference cycle.</summary>
    private const int MaxDepth = 64;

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
    public static string ToJson<[DynamicallyAccessedMembers(RecordMembers)] T>(T value)
    {
        if (value == null) return "";
        try
        {
            ContractOf<T>();
            // A derived record writes its own fields when it was told of; otherwise those of T.
            var type = contracts.ContainsKey(value.GetType()) ? value.GetType() : typeof(T);
            var buffer = new ArrayBufferWriter<byte>(256);
            using (var writer = new Utf8JsonWriter(buffer, writerOptions))
                WriteValue(writer, value, type, 0);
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
    public static T? FromJson<[DynamicallyAccessedMembers(RecordMembers)] T>(string? json)
    {
        if (!TryFromJson(json, out T? value, out string? error))
            Log.Warning($"FieldJson: cannot read {typeof(T).Name}: {error}");
        return value;
    }

    /// <summary>
    /// Like <see cref="FromJson{T}"/>, but reports a failure to the caller instead of the log, for
    /// callers that recover in their own way.
    /// </summary>
    public static bool TryFromJson<[DynamicallyAccessedMembers(RecordMembers)] T>(string? json, out T? value, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? error)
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
            ContractOf<T>();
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

    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(RecordMembers)] Type type)
    {
        var result = new List<FieldInfo>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Base classes first: each class's fields go in front of those found so far.
        for (Type? c = type; c != null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType)
        {
            var own = new List<FieldInfo>();
            // Reflection lists a class's fields in the order of their declaration in the source.
            foreach (var f in c.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() == null) continue;
                if (!IsSupported(f.FieldType)) continue;
                own.Add(f);
            }
            result.InsertRange(0, own);
        }
        return result.ToArray();
    }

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
        foreach (var f in Kept(type).Fields)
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
            IList list;
            try
            {
                list = t.IsArray ? Kept(elementType).NewArray(count) : Kept(elementType).NewList(count);
            }
            catch (NotSupportedException unknown)
            {
                throw new ShapeException($"\"{path}\": {unknown.Message}");
            }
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
        if (!contracts.TryGetValue(t, out var contract))
            throw new ShapeException($"\"{path}\": {t.Name} is not a record the serializer was told of (FieldJson.Keep<{t.Name}>())");
        object record = contract.Create();
        foreach (var f in contract.Fields)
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

    private static object CreateInstance([DynamicallyAccessedMembers(RecordMembers)] Type t)
    {
        if (t.IsValueType) return Activator.CreateInstance(t)!;
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        // A record without a parameterless constructor still loads; its unlisted fields stay zero.
        return ctor != null ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(t);
    }
}
