using BrickVolley.Engine;

namespace BrickVolley;

/// <summary>
/// A full, compacting collection at a moment nobody watches the frame rate: a full-screen ad has
/// just closed, a new game is being laid out. A view that lived for the seconds of an ad, or a
/// whole board, has reached the oldest generation of the heap by the time it is let go, and that
/// generation is collected only once it has grown by about as much again: in a window the process
/// grew by 15 MB after the first rewarded video and gave it back five minutes later. The
/// collection runs at the start of the next frame, once the closed view has been destroyed; the C
/// heap is trimmed after it.
/// </summary>
public static class RestCollect
{
    /// <summary>
    /// Off in a tool that plays many short games side by side: there each collection stops every
    /// thread's game. Headless runs never collect here; they end before leftovers matter.
    /// </summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Collections made so far in this process.</summary>
    public static int Count => count;

    private static int count;

    [ThreadStatic] private static bool pending;

    public static void Request()
    {
        var ctx = EngineContext.CurrentOrNull;
        if (!Enabled || pending || ctx == null || ctx.Headless) return;
        pending = true;
        ctx.Post(() =>
        {
            pending = false;
            // The large objects too: pictures and texts of a closed view leave holes there.
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            // What the closed view's textures left in the C heap goes back too.
            BrickVolley.Engine.Hosting.NativeHeap.Trim();
            Interlocked.Increment(ref count);
        });
    }
}
