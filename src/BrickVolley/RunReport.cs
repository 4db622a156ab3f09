using System.Text.Json;
using System.Text.Json.Serialization;
using BrickVolley.Game.Modes.OneShot;

namespace BrickVolley;

/// <summary>Figures of one run, written as JSON by --report.</summary>
public sealed class RunReport
{
    [JsonPropertyName("games")] public int Games { get; set; }
    [JsonPropertyName("volleys")] public int Volleys { get; set; }
    [JsonPropertyName("highest_floor")] public int HighestFloor { get; set; }
    [JsonPropertyName("balls_at_end")] public int BallsAtEnd { get; set; }
    [JsonPropertyName("stages_won")] public int StagesWon { get; set; }
    [JsonPropertyName("stages_lost")] public int StagesLost { get; set; }
    [JsonPropertyName("highest_stage")] public int HighestStage { get; set; }
    [JsonPropertyName("challenges_won")] public int ChallengesWon { get; set; }
    [JsonPropertyName("challenges_lost")] public int ChallengesLost { get; set; }
    [JsonPropertyName("custom_won")] public int CustomWon { get; set; }
    [JsonPropertyName("custom_lost")] public int CustomLost { get; set; }
    [JsonPropertyName("oneshot_levels")] public int OneShotLevels { get; set; }
    /// <summary>The mean share of their targets the one-shot levels reached, in percent.</summary>
    [JsonPropertyName("oneshot_bricks_rate")] public double OneShotBricksRate { get; set; }
    [JsonPropertyName("longest_volley_seconds")] public double LongestVolleySeconds { get; set; }
    [JsonPropertyName("simulated_seconds")] public double SimulatedSeconds { get; set; }
    [JsonPropertyName("wall_seconds")] public double WallSeconds { get; set; }
    [JsonPropertyName("frames")] public int Frames { get; set; }
    [JsonPropertyName("unhandled_exceptions")] public int UnhandledExceptions { get; set; }
    [JsonPropertyName("exception_messages")] public List<string> ExceptionMessages { get; set; } = new();
    [JsonPropertyName("ads_shown")] public SortedDictionary<string, int> AdsShown { get; set; } = new(StringComparer.Ordinal);
    [JsonPropertyName("ads_failed")] public int AdsFailed { get; set; }
    [JsonPropertyName("rewards_paid")] public int RewardsPaid { get; set; }
    [JsonPropertyName("home_ready_seconds")] public double? HomeReadySeconds { get; set; }
    [JsonPropertyName("first_frame_seconds")] public double? FirstFrameSeconds { get; set; }
    /// <summary>The hash of the state of the run's last game at its end (a replay's: of the replayed game's end).</summary>
    [JsonPropertyName("final_state_hash")] public string? FinalStateHash { get; set; }
    /// <summary>A replay: whether its end had the hash its file recorded (null when the file carries none, or this is no replay).</summary>
    [JsonPropertyName("replay_matches")] public bool? ReplayMatches { get; set; }
    /// <summary>A replay that did not end as recorded: why.</summary>
    [JsonPropertyName("replay_problem")] public string? ReplayProblem { get; set; }
    /// <summary>The window's memory when it closed (none in a headless run).</summary>
    [JsonPropertyName("window_memory")] public WindowMemory? Memory { get; set; }

    public sealed class WindowMemory
    {
        [JsonPropertyName("resident_mb")] public double ResidentMb { get; set; }
        [JsonPropertyName("peak_resident_mb")] public double PeakResidentMb { get; set; }
        [JsonPropertyName("managed_heap_mb")] public double ManagedHeapMb { get; set; }
        /// <summary>What the collector has committed for the heap: the heap, its free space and the young generation's room.</summary>
        [JsonPropertyName("managed_committed_mb")] public double ManagedCommittedMb { get; set; }
        [JsonPropertyName("pictures")] public int Pictures { get; set; }
        [JsonPropertyName("pictures_mb")] public double PicturesMb { get; set; }
        [JsonPropertyName("glyph_atlases")] public int GlyphAtlases { get; set; }
        [JsonPropertyName("glyph_atlases_mb")] public double GlyphAtlasesMb { get; set; }
        [JsonPropertyName("young_collections")] public int YoungCollections { get; set; }

        public static WindowMemory? From(BrickVolley.Engine.Hosting.WindowRunReport? run)
        {
            if (run?.Memory is not { } m) return null;
            static double Mb(long b) => Math.Round(b / 1048576.0, 1);
            return new WindowMemory
            {
                ResidentMb = Mb(m.ResidentBytes), PeakResidentMb = Mb(run.PeakResidentBytes), ManagedHeapMb = Mb(m.ManagedHeapBytes), ManagedCommittedMb = Mb(m.ManagedCommittedBytes),
                Pictures = m.Textures, PicturesMb = Mb(m.TextureBytes), GlyphAtlases = m.GlyphAtlases, GlyphAtlasesMb = Mb(m.GlyphAtlasBytes), YoungCollections = run.YoungCollections,
            };
        }
    }

    /// <summary>Exit code of a run whose report could not be written (it is printed instead).</summary>
    public const int ExitReportNotWritten = 4;

    public string ToJson() => JsonSerializer.Serialize(this, RunReportJson.Default.RunReport);

    /// <summary>
    /// Why a report cannot go to <paramref name="path"/>, or null with the file it goes to: a new
    /// path, or a regular file (a link to one is followed, and the file it names is replaced). A
    /// named pipe, a device, a socket, a folder or a link to nothing is refused: the report would
    /// block, vanish, or replace the thing itself with a file.
    /// </summary>
    public static string? Refusal(string path, out string target)
    {
        target = "";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or System.Security.SecurityException or PathTooLongException)
        {
            return e.Message;
        }
        var (kind, what) = BrickVolley.Engine.Storage.GuardedFile.KindOf(full);
        if (kind == BrickVolley.Engine.Storage.PathKind.Missing) { target = full; return null; }
        if (kind != BrickVolley.Engine.Storage.PathKind.RegularFile) return $"it is {what}, not a regular file";
        target = BrickVolley.Engine.Storage.GuardedFile.RealPath(full) ?? full;
        return null;
    }

    /// <summary>
    /// Writes the report to <paramref name="path"/> (whole or not at all); null when written, else
    /// why not. A path that cannot be written (a folder, under a file, /proc, empty, a pipe or a
    /// device) is no crash.
    /// </summary>
    public string? TryWrite(string path)
    {
        try
        {
            if (Refusal(path, out var full) is { } why) return why;
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            BrickVolley.Engine.Storage.AtomicFile.WriteAllBytes(full, System.Text.Encoding.UTF8.GetBytes(ToJson()));
            return null;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return "no file can be made there";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return e.Message;
        }
    }
}

/// <summary>The report's shape, compiled in (a program compiled ahead of time cannot work it out as it runs).</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(RunReport))]
internal sealed partial class RunReportJson : JsonSerializerContext
{
}
