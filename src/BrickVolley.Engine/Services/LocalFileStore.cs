using BrickVolley.Engine.Storage;

namespace BrickVolley.Engine.Services;

/// <summary>
/// Files under one root folder (the per-user data folder). Paths are relative to the root and may
/// never lead out of it: absolute paths, ".." segments and links that point outside are refused
/// with a log line. Writes replace a file atomically.
/// </summary>
public sealed class LocalFileStore : IFileStore
{
    private readonly string rootWithSeparator;
    private readonly IClock clock;

    public string Root { get; }

    /// <param name="clock">Dates the names of files moved aside; the system clock by default.</param>
    public LocalFileStore(string root, IClock? clock = null)
    {
        this.clock = clock ?? new SystemClock();
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        rootWithSeparator = Root + Path.DirectorySeparatorChar;
        try
        {
            Directory.CreateDirectory(Root);
            RemoveLeftoverTemps();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Files: cannot create {Root}: {e.Message}");
        }
    }

    public bool Exists(string relativePath) => Resolve(relativePath, out var full) && File.Exists(full);

    public byte[]? ReadAllBytes(string relativePath, long maxBytes) => Read(relativePath, maxBytes).Bytes;

    public GuardedRead Read(string relativePath, long maxBytes)
    {
        // The file itself is the guard's to judge (a link of its own that leads out is moved aside);
        // the folders on the way to it must stay inside.
        if (!Resolve(relativePath, out var full, finalEntry: false))
            return new GuardedRead(GuardedOutcome.Unusable, null, "the path is refused", null);
        var read = GuardedFile.Read(full, maxBytes, Root, clock);
        if (read.Outcome == GuardedOutcome.Unusable) Log.Warning("Files: " + read.Describe(full));
        return read;
    }

    /// <summary>Replaces the file (creating its folders); a refused path or a failed write is logged.</summary>
    public void WriteAllBytes(string relativePath, byte[] data)
    {
        if (!Resolve(relativePath, out var full)) return;
        if (data == null)
        {
            Log.Warning($"Files: no data given for {relativePath}; nothing written");
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full) ?? Root);
            AtomicFile.WriteAllBytes(full, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Files: cannot write {full}: {e.Message}");
        }
    }

    public void Delete(string relativePath)
    {
        if (!Resolve(relativePath, out var full)) return;
        try
        {
            if (File.Exists(full)) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Files: cannot delete {full}: {e.Message}");
        }
    }

    /// <summary>The absolute path of a relative one, or null when the path is refused.</summary>
    public string? FullPath(string relativePath) => Resolve(relativePath, out var full) ? full : null;

    private bool Resolve(string relativePath, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? full, bool finalEntry = true)
    {
        full = null;
        string? reason = Check(relativePath, out var candidate, finalEntry);
        if (reason != null)
        {
            Log.Warning($"Files: refused path \"{Printable(relativePath)}\": {reason}");
            return false;
        }
        full = candidate!;
        return true;
    }

    /// <summary>
    /// Why the path is refused, or null with its absolute form. Without <paramref name="finalEntry"/>
    /// only the folders on the way are checked for links that lead out, not the entry itself.
    /// </summary>
    internal string? Check(string relativePath, out string? full, bool finalEntry = true)
    {
        full = null;
        if (string.IsNullOrWhiteSpace(relativePath)) return "empty";
        if (relativePath.IndexOf('\0') >= 0) return "contains a NUL character";
        // Both separators and drive letters count on every platform: a path stored on one system
        // must not mean something else on another.
        if (Path.IsPathRooted(relativePath) || relativePath[0] is '/' or '\\' || (relativePath.Length >= 2 && relativePath[1] == ':'))
            return "absolute paths are not allowed";
        foreach (var segment in relativePath.Split('/', '\\'))
            if (segment == "..") return "\"..\" is not allowed";

        string candidate = Path.GetFullPath(Path.Combine(Root, relativePath));
        if (!candidate.StartsWith(rootWithSeparator, StringComparison.Ordinal)) return "outside the data folder";
        if (LeadsOutThroughLink(finalEntry ? candidate : Path.GetDirectoryName(candidate)!)) return "a link inside the data folder leads outside it";
        full = candidate;
        return null;
    }

    // The deepest part of the path that exists is resolved through the file system; what lies
    // beyond it does not exist yet, holds no "..", and so cannot hide a link.
    private bool LeadsOutThroughLink(string candidate)
    {
        string? realRoot = Posix.RealPath(Root);
        if (realRoot == null) return false;
        string? existing = candidate;
        while (existing != null && existing.Length > Root.Length && !Path.Exists(existing) && !Posix.IsLink(existing))
            existing = Path.GetDirectoryName(existing);
        if (existing == null || existing.Length <= Root.Length) return false;
        string? real = Posix.RealPath(existing);
        if (real == null) return true; // a dangling link: where it points cannot be checked
        return real != realRoot && !real.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private void RemoveLeftoverTemps()
    {
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            IgnoreInaccessible = true,
            // Never follow a link out of the root while sweeping.
            AttributesToSkip = FileAttributes.ReparsePoint,
        };
        foreach (var file in Directory.EnumerateFiles(Root, "*", options))
        {
            if (!AtomicFile.IsTempFile(Path.GetFileName(file))) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static string Printable(string s)
    {
        if (s == null) return "(null)";
        var chars = s.Length > 120 ? s[..120] + "…" : s;
        return chars.Replace("\0", "\\0").Replace("\n", "\\n").Replace("\r", "\\r");
    }
}
