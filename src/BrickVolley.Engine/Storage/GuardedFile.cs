using System.Globalization;
using BrickVolley.Engine.Services;

namespace BrickVolley.Engine.Storage;

/// <summary>What a guarded look at a file found.</summary>
public enum GuardedOutcome
{
    /// <summary>Nothing is there.</summary>
    Missing,
    /// <summary>A regular file within its cap (and inside the data folder, when one is given).</summary>
    Usable,
    /// <summary>Something that must not be read: see <see cref="GuardedRead.Problem"/>.</summary>
    Unusable,
}

/// <summary>The outcome of <see cref="GuardedFile.Read"/> or <see cref="GuardedFile.Check"/>.</summary>
public readonly record struct GuardedRead(GuardedOutcome Outcome, byte[]? Bytes, string? Problem, string? AsidePath)
{
    /// <summary>A line for the log: what was wrong and where it went.</summary>
    public string Describe(string path) =>
        Outcome != GuardedOutcome.Unusable ? path
        : AsidePath != null ? $"{path} is not used ({Problem}); moved aside to {Path.GetFileName(AsidePath)} unread"
        : $"{path} is not used ({Problem})";
}

/// <summary>
/// The one way the game reads a file it did not write a moment ago. Only a regular file is read:
/// a named pipe would block the reader until someone writes to it, a device such as /dev/zero
/// never ends, and a link that leads out of the data folder shows the game (and, when it is
/// written, hands it) a file that is not its own. Each kind of file has a size cap, checked before
/// and while reading, so a huge file can never fill the memory. Inside the data folder what is not
/// usable is moved aside to <c>&lt;name&gt;.corrupt-yyyyMMdd-HHmmss</c> without being read (the
/// newest five are kept): the player loses nothing, and the game writes a proper file in its place.
/// </summary>
public static class GuardedFile
{
    /// <summary>
    /// Reads the file at <paramref name="path"/> whole. <paramref name="dataFolder"/> is the folder
    /// the file belongs to: what is not usable is moved aside there, and a link leading out of it
    /// is not followed. Without one (a file the game ships) nothing is moved, only refused.
    /// </summary>
    public static GuardedRead Read(string path, long maxBytes, string? dataFolder, IClock? clock = null)
    {
        var found = Check(path, maxBytes, dataFolder, clock);
        if (found.Outcome != GuardedOutcome.Usable) return found;
        string? problem;
        byte[]? bytes = ReadCapped(path, maxBytes, out problem);
        if (bytes != null) return new GuardedRead(GuardedOutcome.Usable, bytes, null, null);
        return Refuse(path, problem!, dataFolder, clock);
    }

    /// <summary>Looks at the file without reading it; moves it aside (as <see cref="Read"/> does) when it is not usable.</summary>
    public static GuardedRead Check(string path, long maxBytes, string? dataFolder, IClock? clock = null)
    {
        var (kind, what) = Posix.KindOf(path);
        if (kind == PathKind.Missing) return new GuardedRead(GuardedOutcome.Missing, null, null, null);
        if (kind != PathKind.RegularFile) return Refuse(path, $"it is {what}, not a regular file", dataFolder, clock);
        if (dataFolder != null && Outside(path, dataFolder) is { } where)
            return Refuse(path, $"it leads to {where}, outside the data folder", dataFolder, clock);
        long length;
        try { length = new FileInfo(path).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Refuse(path, "it cannot be read: " + e.Message, dataFolder, clock); }
        if (length > maxBytes) return Refuse(path, $"it is larger than {Size(maxBytes)} ({Size(length)})", dataFolder, clock);
        return new GuardedRead(GuardedOutcome.Usable, null, null, null);
    }

    /// <summary>What <paramref name="path"/> names once links are followed, with a word for it ("a named pipe").</summary>
    public static (PathKind kind, string what) KindOf(string path) => Posix.KindOf(path);

    /// <summary>The path with every link resolved; null when it does not exist or cannot be resolved here.</summary>
    public static string? RealPath(string path) => Posix.RealPath(path);

    /// <summary>
    /// Why a file must not be written at <paramref name="path"/>: something there that is neither a
    /// file nor a folder (a named pipe would block the writer, a device would take the bytes, a link
    /// to nothing would be replaced). Null for a new path, a file, or a folder (which the write
    /// itself refuses).
    /// </summary>
    public static string? RefusedForWriting(string path)
    {
        try
        {
            return KindOf(Path.GetFullPath(path)) is (PathKind.Other, var what) ? $"it is {what}, not a regular file" : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or System.Security.SecurityException or PathTooLongException)
        {
            return null;
        }
    }

    /// <summary>"12 KB", "3.5 MB": a size for a log line.</summary>
    public static string Size(long bytes) =>
        bytes < 1024 ? bytes.ToString(CultureInfo.InvariantCulture) + " bytes"
        : bytes < 1024 * 1024 ? (bytes / 1024.0).ToString("0.#", CultureInfo.InvariantCulture) + " KB"
        : (bytes / 1048576.0).ToString("0.#", CultureInfo.InvariantCulture) + " MB";

    private static GuardedRead Refuse(string path, string problem, string? dataFolder, IClock? clock)
    {
        // An entry reached through a folder that leads out of the data folder is not ours to rename.
        string? aside = dataFolder != null && Outside(Path.GetDirectoryName(Path.GetFullPath(path))!, dataFolder) == null
            ? MoveAside(path, clock ?? new SystemClock())
            : null;
        return new GuardedRead(GuardedOutcome.Unusable, null, problem, aside);
    }

    /// <summary>Where <paramref name="path"/> really is when that is outside <paramref name="folder"/>; null when it is inside.</summary>
    private static string? Outside(string path, string folder)
    {
        string? realFolder = Posix.RealPath(folder);
        if (realFolder == null) return null; // no way to resolve links here: the plain path has been checked by the caller
        string? real = Posix.RealPath(path);
        if (real == null) return "nowhere";
        return real == realFolder || real.StartsWith(realFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? null : real;
    }

    /// <summary>The file's bytes, at most <paramref name="maxBytes"/> of them; null with the reason otherwise.</summary>
    private static byte[]? ReadCapped(string path, long maxBytes, out string? problem)
    {
        try
        {
            using var handle = Posix.OpenRegularFile(path, out problem);
            if (problem != null) return null;
            using var fs = handle != null
                ? new FileStream(handle, FileAccess.Read, 1)
                : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            using var memory = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (memory.Length + n > maxBytes)
                {
                    problem = $"it is larger than {Size(maxBytes)}";
                    return null;
                }
                memory.Write(chunk, 0, n);
            }
            problem = null;
            return memory.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read: " + e.Message;
            return null;
        }
    }

    private static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || Posix.IsLink(path);

    /// <summary>
    /// Renames <paramref name="path"/> (a link itself, not what it points to) to a free
    /// <c>.corrupt-</c> name beside it and drops the oldest such copies; the new path, or null
    /// (logged) when it could not be moved.
    /// </summary>
    public static string? MoveAside(string path, IClock clock)
    {
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            string target = CorruptCopies.NextName(path, clock.Now, Taken);
            try
            {
                // .NET only lets a link to a folder be renamed as a folder.
                if (Directory.Exists(path)) Directory.Move(path, target);
                else File.Move(path, target);
                PruneCopies(path);
                return target;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (Taken(target)) continue; // lost a race for the name
                Log.Warning($"Moving {path} aside failed: {e.Message}");
                return null;
            }
        }
        return null;
    }

    /// <summary>Copies a damaged file to a free <c>.corrupt-</c> name beside it, onto the device; the copy's path or null (logged).</summary>
    public static string? CopyAside(string path, IClock clock)
    {
        string target = CorruptCopies.NextName(path, clock.Now, Taken);
        try
        {
            File.Copy(path, target, overwrite: false);
            using (var fs = new FileStream(target, FileMode.Open, FileAccess.ReadWrite)) fs.Flush(flushToDisk: true);
            PruneCopies(path);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Copying {path} aside failed: {e.Message}");
            return null;
        }
    }

    /// <summary>Only the newest copies of a damaged file stay; folders kept aside are never deleted.</summary>
    private static void PruneCopies(string path)
    {
        try
        {
            string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            string name = Path.GetFileName(path);
            var names = Directory.EnumerateFileSystemEntries(folder, name + CorruptCopies.Marker + "*").Select(Path.GetFileName).OfType<string>();
            foreach (var old in CorruptCopies.Surplus(names, name))
            {
                string copy = Path.Combine(folder, old);
                if (Directory.Exists(copy) && !Posix.IsLink(copy)) continue;
                File.Delete(copy);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Old copies of {path} could not be removed: {e.Message}");
        }
    }
}
