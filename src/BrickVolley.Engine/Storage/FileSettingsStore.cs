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
/// <c>{"t":"i","v":42}</c> or <c>{"t":"s","v":"text"}</c>. It is read entry by entry, so damage costs
/// only what it touches: an entry that does not read (a wrong tag, a number beyond 32 bits, text that
/// is not UTF-8) is left out, and a file cut short keeps the entries before the cut. A file with such
/// damage is copied to <c>&lt;name&gt;.corrupt-yyyyMMdd-HHmmss</c> first (the newest five copies are
/// kept) and rewritten at once with what could be read. A file from which nothing could be read, one
/// that is too large, or something that is not a regular file (a folder, a named pipe, a device) is
/// moved to that name instead and the store starts empty. A UTF-8 byte-order mark is accepted.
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
    // reading it whole could exhaust the memory. The cap holds whatever length the file reports.
    private const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>
    /// The largest value kept under a key the owner does not know. The store is rewritten whole at
    /// every flush, so one stray large value would slow every save down and stay in memory for good.
    /// </summary>
    public const int MaxUnknownValueBytes = 64 * 1024;

    private const int ReadDepth = 64;

    private readonly object gate = new();
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly IClock clock;
    private readonly Func<string, bool>? isKnownKey;

    // Set when a damaged file could not be kept aside: writing would then destroy it.
    private readonly bool writesBlocked;
    private int failedFlushes;

    /// <summary>Full path of the store file.</summary>
    public string FilePath { get; }

    /// <summary>Where a damaged file (or a copy of it) was kept at load, or null when it loaded cleanly.</summary>
    public string? CorruptCopyPath { get; }

    /// <summary>Keys of the entries that were in the file but were left out at load.</summary>
    public IReadOnlyList<string> SetAsideKeys { get; }

    /// <summary>Number of flushes that reached the disk.</summary>
    public int FlushCount { get; private set; }

    /// <summary>Why the last flush did not reach the disk; null once one has.</summary>
    public string? WriteError { get; private set; }

    /// <param name="filePath">The store file; its folder is created when missing.</param>
    /// <param name="clock">Dates the name of a damaged file kept aside; the system clock by default.</param>
    /// <param name="isKnownKey">
    /// Tells the keys the owner reads; a value under any other key that is larger than
    /// <see cref="MaxUnknownValueBytes"/> is left out at load. Null: every key is known.
    /// </param>
    public FileSettingsStore(string filePath, IClock? clock = null, Func<string, bool>? isKnownKey = null)
    {
        this.clock = clock ?? new SystemClock();
        this.isKnownKey = isKnownKey;
        FilePath = Path.GetFullPath(filePath);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings: cannot create the folder of {FilePath}: {e.Message}");
        }
        AtomicFile.RemoveLeftovers(FilePath);
        var setAside = new List<string>();
        (CorruptCopyPath, writesBlocked) = Load(setAside);
        SetAsideKeys = setAside;
    }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (gate) return values.Keys.ToArray(); }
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
    /// Writes the whole store. A failure (disk full, folder gone or read-only) is logged once per run
    /// of failures and kept in <see cref="WriteError"/>; the previous file stays in place and the
    /// values stay in memory, so the next flush tries again.
    /// </summary>
    public void Flush()
    {
        lock (gate)
        {
            if (writesBlocked)
            {
                WriteError ??= $"the damaged file {FilePath} could not be kept aside";
                if (failedFlushes++ == 0) Log.Error($"Settings: not written, {WriteError}");
                return;
            }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                AtomicFile.WriteAllBytes(FilePath, Serialize());
                FlushCount++;
                if (failedFlushes > 0) Log.Info($"Settings: {FilePath} written again after {failedFlushes} failed flush(es)");
                failedFlushes = 0;
                WriteError = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                string reason = DescribeWriteFailure(e);
                if (failedFlushes++ == 0 || reason != WriteError) Log.Error($"Settings: could not write {FilePath}: {e.Message}");
                WriteError = reason;
            }
        }
    }

    /// <summary>What went wrong, in words a player can act on.</summary>
    private string DescribeWriteFailure(Exception e)
    {
        string folder = Path.GetDirectoryName(FilePath)!;
        for (string? f = folder; !string.IsNullOrEmpty(f); f = Path.GetDirectoryName(f))
        {
            if (File.Exists(f)) return $"{f} is a file, not a folder";
            if (Directory.Exists(f)) break;
        }
        if (e is UnauthorizedAccessException) return $"{folder} is read-only or not yours";
        if (e.Message.Contains("space", StringComparison.OrdinalIgnoreCase)) return $"the disk of {folder} is full";
        if (e.Message.Contains("read-only", StringComparison.OrdinalIgnoreCase)) return $"{folder} is on a read-only disk";
        return $"{folder} cannot be written ({e.Message})";
    }

    private static bool KeyUsable(string key)
    {
        if (key != null) return true;
        Log.Warning("Settings: a value with a null key was not stored");
        return false;
    }

    // Kept from flush to flush: a flush comes with every move, and the whole store would otherwise
    // be written out into fresh buffers each time.
    private readonly ArrayBufferWriter<byte> flushBuffer = new(4096);
    private readonly List<string> flushKeys = new();
    private Utf8JsonWriter? flushWriter;

    private ReadOnlySpan<byte> Serialize()
    {
        flushBuffer.ResetWrittenCount();
        var w = flushWriter ??= new Utf8JsonWriter(flushBuffer, writerOptions);
        w.Reset(flushBuffer);
        w.WriteStartObject();
        flushKeys.Clear();
        flushKeys.AddRange(values.Keys);
        flushKeys.Sort(StringComparer.Ordinal);
        foreach (var key in flushKeys)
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
        w.Flush();
        return flushBuffer.WrittenSpan;
    }

    private (string? corruptCopy, bool blocked) Load(List<string> setAside)
    {
        string problem;
        var (kind, what) = Posix.KindOf(FilePath);
        if (kind == PathKind.Missing) return (null, false);
        if (kind != PathKind.RegularFile)
        {
            problem = $"it is {what}, not a regular file";
        }
        else
        {
            byte[]? bytes = ReadCapped(out problem);
            if (bytes != null)
            {
                var parsed = Parse(bytes, isKnownKey);
                if (parsed.Problems.Count == 0)
                {
                    foreach (var pair in parsed.Values) values[pair.Key] = pair.Value;
                    return (null, false);
                }
                setAside.AddRange(parsed.SetAside);
                if (parsed.Values.Count > 0) return Salvage(parsed);
                problem = string.Join("; ", parsed.Problems);
            }
        }

        string? aside = MoveAside();
        if (aside == null)
        {
            Log.Error($"Settings: {FilePath} is unusable ({problem}) and could not be moved aside; starting empty and not writing");
            return (null, true);
        }
        Log.Warning($"Settings: {FilePath} is unusable ({problem}); kept as {Path.GetFileName(aside)}, starting with empty settings");
        return (aside, false);
    }

    /// <summary>
    /// Keeps what could be read: the whole file is copied aside, then replaced by the readable
    /// entries, so the damage is reported once and later loads read cleanly.
    /// </summary>
    private (string? corruptCopy, bool blocked) Salvage(ParseResult parsed)
    {
        foreach (var pair in parsed.Values) values[pair.Key] = pair.Value;
        int shown = Math.Min(parsed.Problems.Count, 20);
        for (int i = 0; i < shown; i++) Log.Warning($"Settings: {FilePath}: {parsed.Problems[i]}");
        if (parsed.Problems.Count > shown) Log.Warning($"Settings: {FilePath}: {parsed.Problems.Count - shown} more damaged entries");

        string? copy = CopyAside();
        if (copy == null)
        {
            Log.Error($"Settings: {FilePath} is damaged and could not be copied aside; {parsed.Values.Count} readable entries loaded, not writing");
            return (null, true);
        }
        Log.Warning($"Settings: {FilePath} kept as {Path.GetFileName(copy)}; {parsed.Values.Count} entries read, {parsed.SetAside.Count} left out");
        Flush();
        return (copy, false);
    }

    /// <summary>The file's bytes, at most <see cref="MaxFileBytes"/> of them; null with the reason otherwise.</summary>
    private byte[]? ReadCapped(out string problem) => ReadCapped(FilePath, MaxFileBytes, out problem);

    /// <summary>
    /// The bytes of a stored file the way the store reads its own: only a regular file (a folder, a
    /// named pipe or a link to a device is refused, and nothing waits on one), and at most
    /// <paramref name="maxBytes"/>; null with the reason otherwise.
    /// </summary>
    public static byte[]? ReadGuarded(string path, long maxBytes, out string problem)
    {
        var (kind, what) = Posix.KindOf(path);
        if (kind == PathKind.Missing) { problem = "it does not exist"; return null; }
        if (kind != PathKind.RegularFile) { problem = $"it is {what}, not a regular file"; return null; }
        return ReadCapped(path, maxBytes, out problem);
    }

    private static byte[]? ReadCapped(string path, long maxBytes, out string problem)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            using var memory = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (memory.Length + n > maxBytes)
                {
                    problem = maxBytes >= 1024 * 1024 ? $"it is larger than {maxBytes / (1024 * 1024)} MB" : $"it is larger than {maxBytes} bytes";
                    return null;
                }
                memory.Write(chunk, 0, n);
            }
            problem = "";
            return memory.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read: " + e.Message;
            return null;
        }
    }

    private bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    private string? MoveAside()
    {
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            string target = CorruptCopies.NextName(FilePath, clock.Now, Taken);
            try
            {
                // A rename moves a link itself, not what it points to; .NET only lets a link to a
                // folder be renamed as a folder.
                if (Directory.Exists(FilePath)) Directory.Move(FilePath, target);
                else File.Move(FilePath, target);
                PruneCopies();
                return target;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (Taken(target)) continue; // lost a race for the name
                Log.Warning($"Settings: moving {FilePath} aside failed: {e.Message}");
                return null;
            }
        }
        return null;
    }

    private string? CopyAside()
    {
        string target = CorruptCopies.NextName(FilePath, clock.Now, Taken);
        try
        {
            File.Copy(FilePath, target, overwrite: false);
            using (var fs = new FileStream(target, FileMode.Open, FileAccess.ReadWrite)) fs.Flush(flushToDisk: true);
            PruneCopies();
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings: copying {FilePath} aside failed: {e.Message}");
            return null;
        }
    }

    /// <summary>Only the newest copies of damaged files stay; folders kept aside are never deleted.</summary>
    private void PruneCopies()
    {
        try
        {
            string folder = Path.GetDirectoryName(FilePath)!;
            string name = Path.GetFileName(FilePath);
            var names = Directory.EnumerateFileSystemEntries(folder, name + CorruptCopies.Marker + "*").Select(Path.GetFileName).OfType<string>();
            foreach (var old in CorruptCopies.Surplus(names, name))
            {
                string path = Path.Combine(folder, old);
                if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) continue;
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings: old copies of {FilePath} could not be removed: {e.Message}");
        }
    }

    internal sealed class ParseResult
    {
        public readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
        /// <summary>What was wrong, one line each.</summary>
        public readonly List<string> Problems = new();
        /// <summary>Keys of the entries that were left out.</summary>
        public readonly List<string> SetAside = new();
    }

    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Reads the entries one by one: every entry that reads is kept, each one that does not is
    /// reported, and a break in the text ends the reading with what came before it.
    /// </summary>
    internal static ParseResult Parse(ReadOnlySpan<byte> bytes, Func<string, bool>? isKnownKey = null)
    {
        var result = new ParseResult();
        if (bytes.StartsWith(ByteOrderMark)) bytes = bytes[ByteOrderMark.Length..];
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = ReadDepth });
        try
        {
            if (!reader.Read())
            {
                result.Problems.Add("the file is empty");
                return result;
            }
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                result.Problems.Add("the top level is not a JSON object");
                return result;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string? key = TryGetString(ref reader);
                long start = reader.TokenStartIndex;
                reader.Read();
                if (key == null)
                {
                    reader.Skip();
                    result.Problems.Add($"an entry at byte {start} has a name that is not valid text; left out");
                    continue;
                }
                string? why = ReadEntry(ref reader, key, isKnownKey, out object? value);
                if (why == null)
                {
                    result.Values[key] = value!;
                    continue;
                }
                result.Problems.Add($"\"{Shorten(key)}\" {why}; left out");
                result.SetAside.Add(key);
            }
            if (reader.TokenType != JsonTokenType.EndObject) result.Problems.Add("the text ends inside the top-level object");
            else if (reader.Read()) result.Problems.Add("there is more text after the top-level object");
        }
        catch (JsonException e)
        {
            result.Problems.Add($"the text breaks off at byte {reader.BytesConsumed} ({e.Message}); the entries after it are lost");
        }
        return result;
    }

    /// <summary>Reads one entry's value object; null when it is usable, the reason otherwise.</summary>
    private static string? ReadEntry(ref Utf8JsonReader reader, string key, Func<string, bool>? isKnownKey, out object? value)
    {
        value = null;
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return "is not a typed int or string";
        }
        string? tag = null;
        object? found = null;
        string? valueProblem = null;
        bool hasValue = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool isTag = reader.ValueTextEquals(TypeMember);
            bool isValue = reader.ValueTextEquals(ValueMember);
            reader.Read();
            if (isTag)
            {
                tag = reader.TokenType == JsonTokenType.String ? TryGetString(ref reader) : null;
                reader.Skip();
            }
            else if (isValue)
            {
                hasValue = true;
                (found, valueProblem) = ReadValue(ref reader, key, isKnownKey);
            }
            else
            {
                reader.Skip();
            }
        }
        if (!hasValue) return "has no value";
        if (tag == IntTag)
        {
            if (found is int) { value = found; return null; }
            return valueProblem ?? "is tagged as an int but holds something else";
        }
        if (tag == StringTag)
        {
            if (found is string) { value = found; return null; }
            return valueProblem ?? "is tagged as text but holds something else";
        }
        return tag == null ? "has no type tag" : $"has the unknown type tag \"{Shorten(tag)}\"";
    }

    private static (object? value, string? problem) ReadValue(ref Utf8JsonReader reader, string key, Func<string, bool>? isKnownKey)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                return reader.TryGetInt32(out int i) ? (i, null) : (null, "holds a number that is not a 32-bit whole number");
            case JsonTokenType.String:
            {
                long length = reader.HasValueSequence ? reader.ValueSequence.Length : reader.ValueSpan.Length;
                if (length > MaxUnknownValueBytes && isKnownKey != null && !isKnownKey(key))
                    return (null, $"is not a key of this game and holds {length / 1024.0 / 1024.0:0.0} MB (more than {MaxUnknownValueBytes / 1024} KB)");
                string? s = TryGetString(ref reader);
                return s != null ? (s, null) : (null, "holds text that is not valid UTF-8");
            }
            default:
                reader.Skip();
                return (null, null);
        }
    }

    private static string? TryGetString(ref Utf8JsonReader reader)
    {
        try { return reader.GetString(); }
        catch (InvalidOperationException) { return null; } // invalid UTF-8 only shows when the text is read out
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
