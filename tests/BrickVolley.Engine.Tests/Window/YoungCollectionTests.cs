using BrickVolley.Engine.Hosting;

namespace BrickVolley.Engine.Tests.Window;

public class YoungCollectionTests
{
    private const long Limit = 1000;

    // Each step: bytes allocated so far, collections so far, whether a collection is due.
    public static TheoryData<string, (long allocated, int collections, bool due)[]> Steps => new()
    {
        { "the first look only sets the mark", [(5000, 3, false)] },
        { "less than the limit since the mark", [(5000, 3, false), (5999, 3, false)] },
        { "the limit reached", [(5000, 3, false), (6000, 3, true), (9000, 3, true)] },
        { "the runtime collected on its own: counting starts again", [(5000, 3, false), (6500, 4, false), (7000, 4, false), (7500, 4, true)] },
        { "a counter that went back starts again", [(5000, 3, false), (100, 3, false), (1100, 3, true)] },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_collection_is_due_once_the_limit_is_allocated_since_the_last_collection(string why, (long allocated, int collections, bool due)[] steps)
    {
        var young = new YoungCollection(Limit);
        for (int i = 0; i < steps.Length; i++)
        {
            var (allocated, collections, due) = steps[i];
            Assert.True(young.Due(allocated, collections) == due, $"{why}: step {i}");
        }
    }

    [Fact]
    public void A_tick_collects_the_young_generation_and_counts_afresh_after_it()
    {
        var young = new YoungCollection(256 << 10);
        // Another test's allocations may make the runtime collect between the two ticks, which
        // rightly makes the second tick collect nothing; a few tries rule that out.
        bool collected = false;
        for (int attempt = 0; attempt < 10 && !collected; attempt++)
        {
            young.Tick();
            int before = GC.CollectionCount(0);
            Garbage(300 << 10);
            collected = young.Tick() && GC.CollectionCount(0) > before;
        }
        Assert.True(collected);
        Assert.True(young.Count >= 1);
        // Straight after its own collection nothing is due.
        Assert.False(young.Tick());
    }

    /// <summary>A frame's worth of short-lived objects, more than the window lets pile up.</summary>
    private sealed class Littering : Component
    {
        protected internal override void Update() => Garbage(3 << 20);
    }

    [Fact]
    public void A_headless_program_run_keeps_the_room_small_as_the_window_does_and_tests_do_not()
    {
        using var ctx = new EngineContext();
        new GameObject("litter").AddComponent<Littering>();
        var quiet = new Hosting.HeadlessHost(ctx);
        quiet.Run(5);
        Assert.Equal(0, quiet.YoungCollections);

        // Another test's collections restart the count; over enough frames some are the host's own.
        var program = new Hosting.HeadlessHost(ctx) { CollectYoung = true };
        for (int attempt = 0; attempt < 10 && program.YoungCollections == 0; attempt++) program.Run(10);
        Assert.True(program.YoungCollections > 0);
    }

    private static void Garbage(int bytes)
    {
        for (int made = 0; made < bytes; made += 1024) GC.KeepAlive(new byte[1000]);
    }
}
