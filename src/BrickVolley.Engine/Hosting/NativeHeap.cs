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

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);

    private const int ArenaMax = -8;

    /// <summary>
    /// Lets every thread started from now on share the main C heap instead of a heap of its own
    /// each. In the window the graphics driver's threads and our workers each kept their own
    /// heap's freed memory: one shared heap held 4 MB less over a 7-minute game, for the same
    /// processor time. Call it before the threads start; those already running keep theirs.
    /// </summary>
    public static bool ShareOneHeap()
    {
        if (unavailable) return false;
        try { return MallOpt(ArenaMax, 1) != 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            Log.Info("Memory: this C library has no heap options; not asked again");
            return false;
        }
    }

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
