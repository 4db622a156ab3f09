using BrickVolley.Engine;

namespace BrickVolley.Tests.Game;

public class RestCollectTests
{
    private static EngineContext WindowContext()
    {
        var ctx = new EngineContext { Headless = false };
        ctx.Frame(0);
        return ctx;
    }

    /// <summary>What a loading or a closed view leaves: many small objects, all garbage by now.</summary>
    private static void LeaveGarbage()
    {
        object? last = null;
        for (int i = 0; i < 40_000; i++) last = new byte[1000];
        GC.KeepAlive(last);
    }

    [Fact]
    public void A_rest_collection_in_the_window_gives_back_the_room_the_garbage_was_written_in()
    {
        using var ctx = WindowContext();
        LeaveGarbage();
        long before = GC.GetGCMemoryInfo().TotalCommittedBytes;

        RestCollect.Request();
        ctx.Frame(1 / 60f);

        // An ordinary full collection frees the objects but keeps most of the memory committed
        // (123 MB before, 103 MB after in this test host); the rest collection gives it back
        // (109 MB, 18 MB).
        long after = GC.GetGCMemoryInfo().TotalCommittedBytes;
        Assert.True(after < before / 2, $"committed {before >> 20} MB before, {after >> 20} MB after");
    }

    [Fact]
    public void A_quiet_moment_of_play_collects_once_the_collector_holds_spare_room()
    {
        using var ctx = WindowContext();
        LeaveGarbage();
        // An ordinary collection: the garbage is gone, the room it was written in stays.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        int made = RestCollect.Count;

        RestCollect.RequestIfRoomGrew();
        ctx.Frame(1 / 60f);

        Assert.Equal(made + 1, RestCollect.Count);
    }

    [Fact]
    public void Headless_runs_never_stop_for_a_rest_collection()
    {
        using var ctx = new EngineContext { Headless = true };
        ctx.Frame(0);
        int made = RestCollect.Count;
        RestCollect.Request();
        ctx.Frame(1 / 60f);
        ctx.Frame(1 / 60f);
        Assert.Equal(made, RestCollect.Count);
    }
}
