using BrickVolley.Engine;

namespace BrickVolley;

/// <summary>
/// Where a run's log goes: all of it to <see cref="FileName"/> in the data folder (the last
/// <see cref="LogFile.DefaultKeptRuns"/> runs kept, each capped at 10 MB), and to the terminal only
/// warnings and errors, one line each, unless <c>--verbose</c> asks for everything.
/// </summary>
public sealed class GameLog : IDisposable
{
    public const string Name = "brick-volley";
    public static string FileName => Name + ".log";

    private readonly LogFile? file;
    private readonly Action<LogLevel, string>? sink;

    public string? FilePath => file?.Path;

    private GameLog(LogFile? file)
    {
        this.file = file;
        if (file == null) return;
        sink = file.Write;
        Log.AddSink(sink);
    }

    public static GameLog Start(string dataFolder, bool verbose)
    {
        Log.ConsoleLevel = verbose ? LogLevel.Info : LogLevel.Warning;
        var file = LogFile.Open(dataFolder, Name, out string? problem);
        if (file == null) Log.Warning($"The log cannot be kept in {dataFolder} ({problem}); warnings and errors show here only");
        return new GameLog(file);
    }

    public void Dispose()
    {
        if (sink != null) Log.RemoveSink(sink);
        file?.Dispose();
    }
}
