using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using BrickVolley.Engine.Services;

namespace BrickVolley.Engine.Storage;

/// <summary>
/// Settings kept in one JSON file. The file is read once, when the store is made; after that every
/// read is served from memory and only <see cref="Flush"/> touches the disk, replacing the whole file
/// atomically (see <see cref="AtomicFile"/>).
/// </summary>
/// <remarks>
/// The file is a JSON object with one member per key, in ordinal key order, each
/// <c>{"t":"i","v":42}</c> or <c>{"t":"s","v":"text"}</c>. Any file that does not match this exactly
/// is treated as damaged: it is renamed to <c>&lt;name&gt;.corrupt-yyyyMMdd-HHmmss</c> (so nothing is
/// lost) and the store starts empty.
/// </remarks>
public sealed class FileSettingsStore : ISettingsStore
{
    private const string TypeMember = "t";
    private const string ValueMember = "v";
    private const string IntTag = "i";
    private const string StringTag = "s";

    private static readonly JsonWriterOptions writerOptions = new()
    {
        Indented = true,
        // Keep non-ASCII text as it is so the file stays readable; quotes, backslashes and control
        // characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // Far above any real store (the largest records are tens of KB); a bigger file is not ours and
    // reading it whole could exhaust the memory.
    private const long MaxFileBytes = 64L * 1024 * 1024;

    private readonly object gate = new();
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly IClock clock;

    // Set when a damaged file could not be moved out of the way: writing would then destroy it.
    private readonly bool writesBlocked;

    /// <summary>Full path of the store file.</summary>
    public string FilePath { get; }

    /// <summary>Where a damaged file was moved at load, or null when the file loaded cleanly.</summary>
    public string? CorruptCopyPath { get; }

    /// <summary>Number of flushes that reached the disk.</summary>
    public int FlushCount { get; private set; }

    /// <param name="filePath">The store file; its folder is created when missing.</param>
    /// <param name="clock">Dates the name of a damaged file kept aside; the system clock by default.</param>
    public FileSettingsStore(string filePath, IClock? clock = null)
    {
        this.clock = clock ?? new SystemClock();
        FilePath = Path.GetFullPath(filePath);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings: cannot create the folder of {FilePath}: {e.Message}");
        }
        AtomicFile.RemoveLeftovers(FilePath);
        (CorruptCopyPath, writesBlocked) = Load();
    }

    public bool HasKey(string key)
    {
        if (key == null) return false;
        lock (gate) return values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (key == null) return defaultValue;
        lock (gate) return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (key == null) return defaultValue;
        lock (gate) return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        if (!KeyUsable(key)) return;
        lock (gate) values[key] = value;
    }

    public void SetString(string key, string value)
    {
        if (!KeyUsable(key)) return;
        lock (gate) values[key] = value ?? "";
    }

    public void DeleteKey(string key)
    {
        if (key == null) return;
        lock (gate) values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (gate) values.Clear();
    }

    /// <summary>
    /// Writes the whole store. A failure (disk full, folder gone) is logged and leaves the previous
    /// file in place; the values stay in memory for the next flush.
    /// </summary>
    public void Flush()
    {
        lock (gate)
        {
            if (writesBlocked)
            {
                Log.Error($"Settings: not written, the damaged file {FilePath} could not be kept aside");
                return;
            }
            byte[]? bytes = Serialize();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
                AtomicFile.WriteAllBytes(FilePath, bytes);
                FlushCount++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Settings: could not write {FilePath}: {e.Message}");
            }
        }
    }

    private static bool KeyUsable(string key)
    {
        if (key != null) return true;
        Log.Warning("Settings: a value with a null key was not stored");
        return false;
    }

    private byte[]? Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer, writerOptions))
        {
            w.WriteStartObject();
            var keys = new List<string>(values.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var key in keys)
            {
                w.WriteStartObject(key);
                if (values[key] is int i)
                {
                    w.WriteString(TypeMember, IntTag);
                    w.WriteNumber(ValueMember, i);
                }
                else
                {
                    w.WriteString(TypeMember, StringTag);
                    w.WriteString(ValueMember, (string)values[key]);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private (string? corruptCopy, bool blocked) Load()
    {
        string? problem;
        try
        {
            if (Directory.Exists(FilePath))
            {
                problem = "a folder stands where the file should be";
            }
            else if (!File.Exists(FilePath))
            {
                return (null, false);
            }
            else if (new FileInfo(FilePath).Length > MaxFileBytes)
            {
                problem = $"it is larger than {MaxFileBytes / (1024 * 1024)} MB";
            }
            else
            {
                var parsed = Parse(File.ReadAllBytes(FilePath), out problem);
                if (parsed != null)
                {
                    foreach (var pair in parsed) values[pair.Key] = pair.Value;
                    return (null, false);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read: " + e.Message;
        }

        string? aside = KeepAside();
        if (aside == null)
        {
            Log.Error($"Settings: {FilePath} is unusable ({problem}) and could not be moved aside; starting empty and not writing");
            return (null, true);
        }
        Log.Warning($"Settings: {FilePath} is unusable ({problem}); kept as {Path.GetFileName(aside)}, starting with empty settings");
        return (aside, false);
    }

    private string? KeepAside()
    {
        string stem = FilePath + ".corrupt-" + clock.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 1; n < 1000; n++)
        {
            string target = n == 1 ? stem : stem + "-" + n;
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                if (Directory.Exists(FilePath)) Directory.Move(FilePath, target);
                else File.Move(FilePath, target);
                return target;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (File.Exists(target) || Directory.Exists(target)) continue; // lost a race for the name
                Log.Warning($"Settings: moving {FilePath} aside failed: {e.Message}");
                return null;
            }
        }
        return null;
    }

    /// <summary>The stored values, or null with the reason when the text is not a valid store.</summary>
    internal static Dictionary<string, object>? Parse(byte[] bytes, out string? problem)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "the top level is not a JSON object";
                return null;
            }
            var result = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var member in root.EnumerateObject())
            {
                object? value = ParseEntry(member.Value);
                if (value == null)
                {
                    problem = $"the entry \"{Shorten(member.Name)}\" is not a typed int or string";
                    return null;
                }
                result[member.Name] = value;
            }
            problem = null;
            return result;
        }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + e.Message;
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // Invalid UTF-8 inside a string only shows when the string is read out.
            problem = "not valid text: " + e.Message;
            return null;
        }
    }

    private static object? ParseEntry(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object) return null;
        if (!entry.TryGetProperty(TypeMember, out var type) || type.ValueKind != JsonValueKind.String) return null;
        if (!entry.TryGetProperty(ValueMember, out var value)) return null;
        string? tag = type.GetString();
        if (tag == IntTag)
            return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) ? i : null;
        if (tag == StringTag)
            return value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        return null;
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
