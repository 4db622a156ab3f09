namespace BrickVolley.Engine.Hosting;

/// <summary>
/// Keeps the collector's room for new objects small in the window. The runtime sizes that room from
/// the processor's cache (25 MB or more on a desktop), and every page of it written once stays
/// resident, though the frames allocate nothing and play allocates about 4 MB a minute. After a
/// rest collection the runtime collects every half megabyte or so by itself, and this does nothing;
/// later in a long game its room grows again (in one 26-minute game from minute 13 on, with the
/// committed heap 3 MB up), and then this collects the young generation once 2 MB have been
/// allocated since the last collection of any kind. One took 0.3 to 0.5 ms in a test program with a
/// heap of this size. The runtime's own setting for the room is read only from the environment, too
/// late for a program to set for itself.
/// </summary>
public sealed class YoungCollection
{
    public const long DefaultLimitBytes = 2L << 20;

    private readonly long limit;
    private long mark = -1;
    private int seenCollections = -1;

    public YoungCollection(long limitBytes = DefaultLimitBytes) => limit = limitBytes;

    /// <summary>Young collections this made.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Whether a young collection is due, given the bytes allocated so far in the process and the
    /// number of collections so far. A collection the runtime made on its own, or anyone else's,
    /// starts the count again, so this adds none while the runtime collects often enough.
    /// </summary>
    public bool Due(long allocatedBytes, int collections)
    {
        if (collections != seenCollections || mark < 0 || allocatedBytes < mark)
        {
            seenCollections = collections;
            mark = allocatedBytes;
            return false;
        }
        return allocatedBytes - mark >= limit;
    }

    /// <summary>Once a frame: cheap (two counters) unless a collection is due.</summary>
    public bool Tick()
    {
        if (!Due(GC.GetTotalAllocatedBytes(precise: false), GC.CollectionCount(0))) return false;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        Count++;
        // Read again: the next count starts after this collection.
        Due(GC.GetTotalAllocatedBytes(precise: false), GC.CollectionCount(0));
        return true;
    }
}
