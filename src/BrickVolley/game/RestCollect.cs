using BrickVolley.Engine;

namespace BrickVolley.Game;

/// <summary>
/// A full, compacting collection at a moment nobody watches the frame rate: the home screen has
/// just finished loading, a full-screen ad has just closed, a new game is being laid out. A view
/// that lived for the seconds of an ad, or a whole board, has reached the oldest generation of the
/// heap by the time it is let go, and that generation is collected only once it has grown by about
/// as much again: in a window the process grew by 15 MB after the first rewarded video and gave it
/// back five minutes later. The collection runs at the start of the next frame, once the closed
/// view has been destroyed; the C heap is trimmed after it.
/// </summary>
public static class RestCollect
{
    /// <summary>Collections made so far in this process.</summary>
    public static int Count => count;

    /// <summary>Collections made on this thread, for its engine (other threads' engines make their own).</summary>
    public static int CountHere => countHere;

    [ThreadStatic] private static int countHere;

    private static int count;

    [ThreadStatic] private static bool pending;

    /// <summary>
    /// Set by the program when it runs one headless game on this thread: then its quiet moments
    /// collect as a window's do (a headless soak of hours is as long a run as any).
    /// </summary>
    [ThreadStatic] public static bool InHeadlessProgram;

    /// <summary>The least time between two rest collections of a headless game (the collector's pace, not the game's).</summary>
    public static readonly TimeSpan HeadlessSpacing = TimeSpan.FromSeconds(0.1);

    [ThreadStatic] private static long lastHeadless;

    /// <summary>
    /// Room the collector may hold beyond the heap before a quiet moment of play is worth a
    /// collection: over a long game it grows by a few MB (15 to 19 MB committed for a 13 MB heap
    /// in 17 minutes of endless play).
    /// </summary>
    public const long SpareRoomBytes = 4L << 20;

    /// <summary>
    /// For a quiet moment inside a game (the pause before the board slides down a floor): a rest
    /// collection only when the collector holds <see cref="SpareRoomBytes"/> or more beyond the
    /// heap, so one comes every several minutes rather than every turn.
    /// </summary>
    public static void RequestIfRoomGrew()
    {
        var info = GC.GetGCMemoryInfo();
        if (info.TotalCommittedBytes - info.HeapSizeBytes >= SpareRoomBytes) Request();
    }

    public static void Request()
    {
        var ctx = EngineContext.CurrentOrNull;
        // Headless runs (tests, tools playing many games side by side) never stop for one: they end
        // before leftovers matter, and each collection would stop every thread's game.
        if (pending || ctx == null || (ctx.Headless && !InHeadlessProgram)) return;
        // A headless game starts levels many times a second (11,000 rest collections in seven
        // minutes of daily challenges): there ten a second of the machine's time are enough.
        if (ctx.Headless)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (lastHeadless != 0 && System.Diagnostics.Stopwatch.GetElapsedTime(lastHeadless, now) < HeadlessSpacing) return;
            lastHeadless = now;
        }
        pending = true;
        ctx.Post(() =>
        {
            pending = false;
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
            // The large objects too: pictures and texts of a closed view leave holes there.
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            // Aggressive: the collector also gives back the room it keeps for new objects, which
            // the loading or the closed view wrote through (20 MB or more). An ordinary full
            // collection keeps it committed, and written pages stay resident.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            // What the closed view's textures left in the C heap goes back too.
            BrickVolley.Engine.Hosting.NativeHeap.Trim();
            Interlocked.Increment(ref count);
            countHere++;
            // The spacing counts from the end of a collection: one that took longer than the
            // spacing itself (a large heap, a busy machine) does not let the next follow at once.
            if (ctx.Headless) lastHeadless = System.Diagnostics.Stopwatch.GetTimestamp();
            var after = GC.GetGCMemoryInfo();
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Rest collection in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:0.0} ms: managed heap {after.HeapSizeBytes / 1048576.0:0.0} MB, committed {committed / 1048576.0:0.0} -> {after.TotalCommittedBytes / 1048576.0:0.0} MB"));
        });
    }
}
