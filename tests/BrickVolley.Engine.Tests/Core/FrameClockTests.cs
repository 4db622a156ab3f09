/*
 * Feeds drawn frame times to a clock and checks how many whole ticks each call returns. One test
 * bounds the drift over ten seconds of each pattern; the other takes a single clock through its
 * first call, a stall, unusable times and a reset, where each result depends on the calls before
 * it.
 */
namespace BrickVolley.Engine.Tests.Core;

public class FrameClockTests
{
    private const float Tick = GameTime.FrameStep;

    /// <summary>Drawn frames of these lengths (seconds), repeated to fill ten seconds.</summary>
    public static TheoryData<string, double[]> Rates => new()
    {
        { "30 per second", new[] { 1 / 30.0 } },
        { "60 per second", new[] { 1 / 60.0 } },
        { "60 per second with a millisecond of jitter", new[] { 1 / 60.0 - 0.001, 1 / 60.0 + 0.001, 1 / 60.0 + 0.0007, 1 / 60.0 - 0.0007 } },
        { "144 per second", new[] { 1 / 144.0 } },
        { "uneven", new[] { 0.004, 0.031, 0.017, 0.009, 0.05, 0.0, 0.012 } },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void TheTicksRunKeepPaceWithTheDrawnTime(string name, double[] pattern)
    {
        var clock = new FrameClock(Tick, 6);
        // The first call runs one tick whatever time it is given, so its result is left out of the
        // count.
        clock.Advance(0); // the first picture
        double drawn = 0;
        long ticks = 0;
        var perFrame = new List<int>();
        for (int i = 0; drawn < 10; i++)
        {
            double dt = pattern[i % pattern.Length];
            drawn += dt;
            int n = clock.Advance(dt);
            perFrame.Add(n);
            ticks += n;
        }
        // Never more than a tick ahead of the drawn time, nor a tick and a quarter behind.
        Assert.InRange(ticks * (double)Tick - drawn, -1.25 * Tick, Tick);
        // The name picks the check, so the jittered pattern is held to one tick a frame too;
        // renaming a pattern would silently drop it.
        if (name.StartsWith("60", StringComparison.Ordinal)) Assert.All(perFrame, n => Assert.Equal(1, n));
        if (name.StartsWith("30", StringComparison.Ordinal)) Assert.All(perFrame, n => Assert.Equal(2, n));
    }

    [Fact]
    public void TheFirstFrameRunsOneTick_AStallIsCapped_AndNonsenseTimesRunNone()
    {
        var clock = new FrameClock(Tick, 6);
        Assert.Equal(1, clock.Advance(5));
        // Three seconds hold far more than six ticks, so the cap given to the constructor decides.
        Assert.Equal(6, clock.Advance(3.0));
        // The stall is not made up afterwards.
        Assert.Equal(1, clock.Advance(1 / 60.0));
        Assert.Equal(0, clock.Advance(double.NaN));
        Assert.Equal(0, clock.Advance(-1));
        Assert.Equal(0, clock.Advance(double.PositiveInfinity));

        // After a reset the next call counts as the first again, and runs a tick even for zero
        // time.
        clock.Reset();
        Assert.Equal(1, clock.Advance(0));
    }
}
