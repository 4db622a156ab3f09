namespace BrickVolley.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The platform log: plain lines to standard error (and to any added sink, such as the run's
/// <see cref="LogFile"/>). It can be switched off as a whole.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static readonly List<Action<LogLevel, string>> sinks = new();

    public static bool Enabled { get; set; } = true;

    /// <summary>
    /// Silences the lines written on the calling thread alone: a game that plays headless trials on
    /// worker threads keeps its own log (and its file) free of theirs.
    /// </summary>
    [ThreadStatic] public static bool MutedOnThisThread;

    /// <summary>Whether lines also go to the console (tests switch it off to keep output short).</summary>
    public static bool Console { get; set; } = true;

    /// <summary>
    /// The lowest level the console shows. Above <see cref="LogLevel.Info"/>, a text of several
    /// lines shows only its first there, so each report is one line; the sinks (the log file) get
    /// the whole text.
    /// </summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void AddSink(Action<LogLevel, string> sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(Action<LogLevel, string> sink) { lock (gate) sinks.Remove(sink); }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    private static string FirstLine(string text)
    {
        int end = text.AsSpan().IndexOfAny('\r', '\n');
        return end < 0 ? text : text[..end];
    }

    public static void Write(LogLevel level, string text)
    {
        if (!Enabled || MutedOnThisThread) return;
        lock (gate)
        {
            if (Console && level >= ConsoleLevel)
            {
                var w = System.Console.Error;
                string shown = ConsoleLevel == LogLevel.Info ? text : FirstLine(text);
                w.WriteLine(level == LogLevel.Info ? shown : $"{level}: {shown}");
            }
            for (int i = 0; i < sinks.Count; i++) sinks[i](level, text);
        }
    }
}
