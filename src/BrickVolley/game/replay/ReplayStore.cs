using System.Globalization;
using BrickVolley.Engine.Storage;
using BrickVolley.Game.Modes;
using Kiv.Common;

namespace BrickVolley.Game.Replays;

/// <summary>One replay file of the store, read (or the reason it could not be).</summary>
public sealed record ReplayEntry(string Path, bool Best, Replay? Replay, string? Problem)
{
    public string Name => System.IO.Path.GetFileName(Path);
}

/// <summary>
/// The replays kept in the data folder's <c>replays/</c>: the last <see cref="RecentKept"/> games
/// (named by their start, so the names sort as they were played) and the best game of each mode
/// (its highest score). Every file is written whole or not at all, as the other stored files are,
/// and read the way the store reads its own (only regular files, and only up to the replay's
/// size cap). A file that cannot be read is listed with its reason and can be deleted; nothing is
/// ever thrown from here: a folder that cannot be written is logged and the game plays on.
/// </summary>
public sealed class ReplayStore
{
    public const string FolderName = "replays";
    public const int RecentKept = 20;
    public const string Extension = ".bvr";
    private const string RecentPrefix = "game-", BestPrefix = "best-";

    public ReplayStore(string dataDir) => Folder = System.IO.Path.Combine(dataDir, FolderName);

    public string Folder { get; }

    /// <summary>Keeps a finished game (one without a volley is no game worth watching); null, or why not.</summary>
    public string? Save(Replay replay)
    {
        if (replay.Volleys == 0) return "it has no volley";
        var bytes = ReplayCodec.Write(replay);
        if (bytes.Length > ReplayCodec.MaxFileBytes) return Logged($"the game's replay is larger than {ReplayCodec.MaxFileBytes / (1024 * 1024)} MB and is not kept");
        try
        {
            Directory.CreateDirectory(Folder);
            var mode = ModeName(replay.Mode);
            var started = DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(replay.StartSeconds, 0, 253402300799)).UtcDateTime;
            string stem = RecentPrefix + started.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + mode;
            string path = System.IO.Path.Combine(Folder, stem + Extension);
            for (int n = 2; File.Exists(path); n++) path = System.IO.Path.Combine(Folder, stem + "-" + n + Extension);
            AtomicFile.WriteAllBytes(path, bytes);
            KeepRecent();
            string best = System.IO.Path.Combine(Folder, BestPrefix + mode + Extension);
            var stored = Read(best);
            if (stored.Replay == null || replay.Score > stored.Replay.Score) AtomicFile.WriteAllBytes(best, bytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Logged($"the game's replay could not be kept in {Folder}: {e.Message}");
        }
    }

    private static string Logged(string problem)
    {
        KivLog.Warning("Replays: " + problem);
        return problem;
    }

    private void KeepRecent()
    {
        var recent = Files(RecentPrefix);
        for (int i = 0; i < recent.Count - RecentKept; i++) TryDelete(recent[i]);
    }

    private List<string> Files(string prefix)
    {
        if (!Directory.Exists(Folder)) return new List<string>();
        return Directory.EnumerateFiles(Folder, prefix + "*" + Extension)
            .Where(f => !AtomicFile.IsTempFile(System.IO.Path.GetFileName(f)))
            .OrderBy(f => f, StringComparer.Ordinal).ToList();
    }

    /// <summary>The kept replays: the best of each mode first, then the games, newest first.</summary>
    public List<ReplayEntry> List()
    {
        try
        {
            var best = Files(BestPrefix).Select(Read);
            var recent = Files(RecentPrefix).AsEnumerable().Reverse().Select(Read);
            return best.Concat(recent).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logged($"{Folder} cannot be read: {e.Message}");
            return new List<ReplayEntry>();
        }
    }

    /// <summary>A replay file read, or the reason it cannot be played.</summary>
    public static ReplayEntry Read(string path)
    {
        bool best = System.IO.Path.GetFileName(path).StartsWith(BestPrefix, StringComparison.Ordinal);
        var bytes = FileSettingsStore.ReadGuarded(path, ReplayCodec.MaxFileBytes, out var why);
        if (bytes == null) return new ReplayEntry(path, best, null, why);
        var replay = ReplayCodec.Read(bytes, out why);
        return new ReplayEntry(path, best, replay, replay == null ? why : null);
    }

    /// <summary>Removes a kept replay; null, or why it could not be removed.</summary>
    public string? Delete(ReplayEntry entry)
    {
        if (!IsOurs(entry.Path)) return "it is not one of the kept replays";
        return TryDelete(entry.Path) ? null : Logged($"{entry.Name} could not be deleted");
    }

    /// <summary>
    /// Writes a kept replay to <paramref name="path"/> (whole or not at all): the file as kept, which
    /// holds the game and nothing of the player but their game's own records. Null, or why not.
    /// </summary>
    public static string? Export(ReplayEntry entry, string path)
    {
        if (entry.Replay == null) return "the replay cannot be read: " + entry.Problem;
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            if (Directory.Exists(full)) return $"{full} is a folder";
            var folder = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(full, ReplayCodec.Write(entry.Replay));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Logged($"the replay could not be written to {path}: {e.Message}");
        }
    }

    /// <summary>A file name for an export that says what it holds: the mode, the score and the day (the player may change it).</summary>
    public static string ExportName(Replay replay)
    {
        var day = DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(replay.StartSeconds, 0, 253402300799)).UtcDateTime;
        return $"brick-volley-{ModeName(replay.Mode)}-{replay.Score.ToString(CultureInfo.InvariantCulture)}-{day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}{Extension}";
    }

    private bool IsOurs(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        return string.Equals(System.IO.Path.GetDirectoryName(full), System.IO.Path.GetFullPath(Folder), StringComparison.Ordinal)
            && full.EndsWith(Extension, StringComparison.Ordinal);
    }

    private static bool TryDelete(string path)
    {
        try { File.Delete(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public static string ModeName(int mode) => GameModes.ByNumber(mode)?.Name ?? "game";
}
