using System.Collections.Concurrent;

namespace BrickVolley.Engine.Rendering;

/// <summary>
/// The bytes of font files, read once per process: the text layout and the glyph rasteriser read
/// the same two faces, and each copy is most of a megabyte held for the whole run.
/// </summary>
internal static class FontFiles
{
    private static readonly ConcurrentDictionary<string, Lazy<byte[]>> read = new(StringComparer.Ordinal);

    /// <summary>The file's bytes; throws as <see cref="File.ReadAllBytes"/> does (and is asked again next time).</summary>
    public static byte[] Read(string path)
    {
        var full = Path.GetFullPath(path);
        var entry = read.GetOrAdd(full, p => new Lazy<byte[]>(() => File.ReadAllBytes(p)));
        try { return entry.Value; }
        catch
        {
            read.TryRemove(new KeyValuePair<string, Lazy<byte[]>>(full, entry));
            throw;
        }
    }
}
