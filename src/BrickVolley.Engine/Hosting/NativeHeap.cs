using System.Runtime.InteropServices;

namespace BrickVolley.Engine.Hosting;

/// <summary>
/// Gives the C heap's free memory back to the system. The graphics driver frees a closed view's
/// textures and buffers into the C heap, which keeps them for its own later use: in the window a
/// trim after an ad gave back 4 to 6 MB. Only the GNU C library has the call; elsewhere this does
/// nothing.
/// </summary>
public static class NativeHeap
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    /// <summary>True when memory was given back.</summary>
    public static bool Trim()
    {
        if (unavailable) return false;
        try { return MallocTrim(0) != 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            Log.Info("Memory: this C library cannot give free memory back; not asked again");
            return false;
        }
    }
}
