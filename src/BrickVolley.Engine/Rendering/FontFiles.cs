using System.Collections.Concurrent;

namespace BrickVolley.Engine.Rendering;

/// <summary>
/// The bytes of font files, read once per process: the text layout and the glyph rasteriser read
/// the same two faces, and each copy is most of a megabyte held for the whole run.
/// </summary>
internal static class FontFiles
{
    private static readonly ConcurrentDictionary<string, Lazy<byte[]>> read = new(StringComparer.Ordinal);

    /// <summary>Far above any face (a large CJK face is some 20 MB).</summary>
    private const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>The file's bytes; throws an <see cref="IOException"/> when it cannot be read (and is asked again next time).</summary>
    public static byte[] Read(string path)
    {
        var full = Path.GetFullPath(path);
        var entry = read.GetOrAdd(full, p => new Lazy<byte[]>(() =>
        {
            var found = BrickVolley.Engine.Storage.GuardedFile.Read(p, MaxFileBytes, null);
            if (found.Bytes != null) return found.Bytes;
            if (found.Outcome == BrickVolley.Engine.Storage.GuardedOutcome.Missing) throw new FileNotFoundException("no font file", p);
            throw new IOException(found.Describe(p));
        }));
        try { return entry.Value; }
        catch
        {
            read.TryRemove(new KeyValuePair<string, Lazy<byte[]>>(full, entry));
            throw;
        }
    }
}
