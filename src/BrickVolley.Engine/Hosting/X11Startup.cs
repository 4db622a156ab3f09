using System.Runtime.InteropServices;

namespace BrickVolley.Engine.Hosting;

/// <summary>
/// What opening the window on X11 can leave out. The window takes no typed text, yet Xlib's input
/// method parses the locale's compose table (several thousand lines for a UTF-8 locale) while the
/// window opens: about a fifth of the opening. Pointing the table at an empty file skips that;
/// only dead-key composition of typed text, which the game never reads, is lost. A table the user
/// chose through XCOMPOSEFILE is kept.
/// </summary>
internal static partial class X11Startup
{
    public static void SkipComposeTable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            // The native environment, which Xlib reads; .NET's own copy is not what it sees.
            if (SetEnv("XCOMPOSEFILE", "/dev/null", 0) != 0) Log.Info("The compose table could not be skipped; the window opens a little slower");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
