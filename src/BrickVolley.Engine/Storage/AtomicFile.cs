using System.Text.RegularExpressions;

namespace BrickVolley.Engine.Storage;

/// <summary>
/// Whole-file replacement that survives a crash at any moment: the bytes go to a temp file beside
/// the target, reach the device, and only then take the target's name in one rename. A reader sees
/// the old complete file or the new complete file, never a mix.
/// </summary>
public static partial class AtomicFile
{
    private const string TempMarker = ".tmp-";

    [GeneratedRegex(@"\.tmp-[0-9a-f]{8}$")]
    private static partial Regex TempSuffix();

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="data"/>. Throws the IO error when the
    /// write fails; the target is then untouched and no temp file is left behind.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        // The name only has to differ from another writer's; the cryptographic generator would load
        // OpenSSL into the process for this alone (some 5 MB).
        string temp = full + TempMarker + ((uint)Random.Shared.Next() ^ (uint)Environment.ProcessId << 16).ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        if (folder != null) SyncFolder(folder);
    }

    /// <summary>Whether a file name is one of our temp files (left over when a write was cut short).</summary>
    public static bool IsTempFile(string fileName) => TempSuffix().IsMatch(fileName);

    /// <summary>Deletes temp files that a cut-short write of <paramref name="path"/> left; returns how many.</summary>
    public static int RemoveLeftovers(string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        string prefix = Path.GetFileName(full) + TempMarker;
        int removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var file in Directory.EnumerateFiles(folder, prefix + "*"))
            {
                var name = Path.GetFileName(file);
                if (name.Length != prefix.Length + 8 || !IsTempFile(name)) continue;
                if (TryDelete(file)) removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not clear leftover temp files of {full}: {e.Message}");
        }
        return removed;
    }

    private static bool TryDelete(string file)
    {
        try { File.Delete(file); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // The rename is only durable once the folder's entry is on the device too. Linux lets a folder
    // be opened and fsynced; elsewhere the rename itself is all we can do cheaply.
    private static void SyncFolder(string folder) => Posix.SyncFolder(folder);
}
