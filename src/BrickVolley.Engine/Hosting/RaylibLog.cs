using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BrickVolley.Engine.Services;
using Raylib_cs;

namespace BrickVolley.Engine.Hosting;

/// <summary>
/// The library's own report goes into the platform log, so it lands in the run's log file with the
/// rest instead of on the terminal: its warnings as plain lines (the engine reports what matters
/// in its own words, such as a missing sound device), its errors as errors. Warnings and worse
/// only, unless BV_RAYLIB_LOG=info asks for its start-up report (display, driver, every picture
/// decoded).
/// </summary>
public static class RaylibLog
{
    private static int applied;

    /// <summary>Null when the library loads; otherwise why it does not (then nothing here calls it).</summary>
    public static string? LibraryProblem => NativeLibraryCheck.Problem("raylib", typeof(Raylib).Assembly);

    public static bool Verbose => string.Equals(Environment.GetEnvironmentVariable("BV_RAYLIB_LOG"), "info", StringComparison.OrdinalIgnoreCase);

    /// <summary>Sets the level and the route once per process, before the library's first call that reports.</summary>
    public static unsafe void Apply()
    {
        if (Interlocked.Exchange(ref applied, 1) != 0 || LibraryProblem != null) return;
        Raylib.SetTraceLogLevel(Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Route);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void Route(int level, sbyte* format, sbyte* args)
    {
        string text = "raylib: " + Logging.GetLogMessage((nint)format, (nint)args);
        if (level >= (int)TraceLogLevel.Error) Log.Error(text);
        else Log.Info(text);
    }
}
