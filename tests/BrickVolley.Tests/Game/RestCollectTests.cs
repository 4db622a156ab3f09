using BrickVolley.Engine;
using BrickVolley.Game;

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
        RestCollect.Request();
        ctx.Frame(1 / 60f);

        // The rest collection's own figures (other tests allocate meanwhile): an ordinary full
        // collection frees the objects but keeps the room they were written in committed.
        var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        long spare = info.TotalCommittedBytes - info.HeapSizeBytes;
        Assert.True(spare < (4L << 20), $"{spare >> 20} MB committed beyond a heap of {info.HeapSizeBytes >> 20} MB");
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
    public void A_headless_program_run_collects_at_rest_but_no_more_often_than_its_spacing()
    {
        using var ctx = new EngineContext { Headless = true };
        ctx.Frame(0);
        RestCollect.InHeadlessProgram = true;
        try
        {
            Thread.Sleep(RestCollect.HeadlessSpacing);
            int made = RestCollect.CountHere;
            RestCollect.Request();
            ctx.Frame(1 / 60f);
            Assert.Equal(made + 1, RestCollect.CountHere);
            // A game that starts many levels a second does not stop for each.
            RestCollect.Request();
            ctx.Frame(1 / 60f);
            Assert.Equal(made + 1, RestCollect.CountHere);
        }
        finally
        {
            RestCollect.InHeadlessProgram = false;
        }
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
