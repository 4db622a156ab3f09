using System.Globalization;
using System.Text;

namespace BrickVolley.Engine;

/// <summary>
/// The log of one run in a file: <c>NAME.log</c> in its folder, the runs before it as
/// <c>NAME.1.log</c> (the last) to <c>NAME.(kept-1).log</c>; older ones are deleted when a run opens
/// its file. A file stops at its cap with one line saying so, so a long or noisy run cannot fill
/// the disk. Warnings and errors reach the disk at once; other lines when the buffer fills and when
/// the file is closed.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const int DefaultKeptRuns = 5;
    public const long DefaultMaxBytes = 10L * 1024 * 1024;

    private readonly StreamWriter writer;
    private readonly long maxBytes;
    private long written;
    private bool capped;
    private bool disposed;

    public string Path { get; }

    private LogFile(string path, StreamWriter writer, long maxBytes)
    {
        Path = path;
        this.writer = writer;
        this.maxBytes = maxBytes;
    }

    /// <summary>The file of the run <c>i</c> runs ago (0: this one).</summary>
    public static string RunPath(string folder, string name, int runsAgo) =>
        System.IO.Path.Combine(folder, runsAgo == 0 ? name + ".log" : name + "." + runsAgo.ToString(CultureInfo.InvariantCulture) + ".log");

    /// <summary>
    /// Moves the earlier runs' files along and opens this run's; null, with the reason, when the
    /// folder cannot take it (the game then logs to the terminal only).
    /// </summary>
    public static LogFile? Open(string folder, string name, out string? problem, int keptRuns = DefaultKeptRuns, long maxBytes = DefaultMaxBytes)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(folder);
            File.Delete(RunPath(folder, name, keptRuns - 1));
            for (int i = keptRuns - 2; i >= 0; i--)
            {
                string from = RunPath(folder, name, i);
                if (File.Exists(from)) File.Move(from, RunPath(folder, name, i + 1), overwrite: true);
            }
            string path = RunPath(folder, name, 0);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new LogFile(path, new StreamWriter(stream, new UTF8Encoding(false), 8192), maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>One line (a text of several lines stays whole), as the platform log's sink.</summary>
    public void Write(LogLevel level, string text)
    {
        if (disposed || capped) return;
        string line = level == LogLevel.Info ? text : level + ": " + text;
        long bytes = Encoding.UTF8.GetByteCount(line) + 1;
        try
        {
            if (written + bytes > maxBytes)
            {
                capped = true;
                writer.WriteLine($"The log reached its cap of {maxBytes / (1024 * 1024.0):0.#} MB; the rest of this run is not kept here.");
                writer.Flush();
                return;
            }
            writer.WriteLine(line);
            written += bytes;
            if (level != LogLevel.Info) writer.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A full disk or a vanished folder must not stop the game; the terminal still shows what matters.
            capped = true;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { writer.Dispose(); }
        catch (IOException) { }
    }
}
