using Raylib_cs;

namespace BrickVolley.Engine.Hosting;

/// <summary>
/// How much of the library's own report reaches the console: warnings only, unless BV_RAYLIB_LOG=info
/// asks for its start-up report (display, driver, every picture decoded).
/// </summary>
public static class RaylibLog
{
    private static int applied;

    public static bool Verbose => string.Equals(Environment.GetEnvironmentVariable("BV_RAYLIB_LOG"), "info", StringComparison.OrdinalIgnoreCase);

    /// <summary>Sets the level once per process, before the library's first call that reports.</summary>
    public static void Apply()
    {
        if (Interlocked.Exchange(ref applied, 1) != 0) return;
        Raylib.SetTraceLogLevel(Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
    }
}
