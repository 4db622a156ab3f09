using System.Text.Json;
using System.Text.Json.Serialization;

namespace BrickVolley;

/// <summary>Figures of one run, written as JSON by --report.</summary>
public sealed class RunReport
{
    [JsonPropertyName("games")] public int Games { get; set; }
    [JsonPropertyName("volleys")] public int Volleys { get; set; }
    [JsonPropertyName("highest_floor")] public int HighestFloor { get; set; }
    [JsonPropertyName("balls_at_end")] public int BallsAtEnd { get; set; }
    [JsonPropertyName("longest_volley_seconds")] public double LongestVolleySeconds { get; set; }
    [JsonPropertyName("simulated_seconds")] public double SimulatedSeconds { get; set; }
    [JsonPropertyName("wall_seconds")] public double WallSeconds { get; set; }
    [JsonPropertyName("frames")] public int Frames { get; set; }
    [JsonPropertyName("unhandled_exceptions")] public int UnhandledExceptions { get; set; }
    [JsonPropertyName("exception_messages")] public List<string> ExceptionMessages { get; set; } = new();
    [JsonPropertyName("home_ready_seconds")] public double? HomeReadySeconds { get; set; }
    [JsonPropertyName("first_frame_seconds")] public double? FirstFrameSeconds { get; set; }

    public void Write(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, JsonSerializer.Serialize(this, new JsonSerializerOptions { WriteIndented = true }));
    }
}
