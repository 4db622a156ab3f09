// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
namespace BrickVolley.Engine.Tests;

/// <summary>A fresh folder under the system temp folder, removed with everything in it.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bv-test-" + Guid.NewGuid().ToString("N")[..12]);

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Names() => Directory.EnumerateFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Collects the platform log's lines while alive, and keeps them off the console.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly object gate = new();
    private readonly List<(LogLevel Level, string Text)> lines = new();
    private readonly bool wasConsole;

    public LogCapture()
    {
        wasConsole = Log.Console;
        Log.Console = false;
        Log.AddSink(Add);
    }

    private void Add(LogLevel level, string text)
    {
        lock (gate) lines.Add((level, text));
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    public IReadOnlyList<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text).ToArray();

    public void Dispose()
    {
        Log.RemoveSink(Add);
        Log.Console = wasConsole;
    }
}

/// <summary>Named pipes for the tests of what must never be read.</summary>
public static class Fifo
{
    /// <summary>Makes a named pipe with the system's mkfifo; false where there is none.</summary>
    public static bool Make(string path)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false });
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
