/*
 * Plays single one-shot levels through OneShotTrial.Play and checks the figures that come back.
 * The levels are written out here as text, with commas between rows and semicolons between cells.
 * One test ties the rate, the bricks left and the score to each other, another expects a reason
 * for a level that cannot be played, and the last plays the same seeds on several threads and
 * expects equal results.
 */
using System.Diagnostics;
using BrickVolley.Game.Autoplay;
using Xunit.Abstractions;

namespace BrickVolley.Tests.Modes;

/// <summary>The headless trial of one one-shot level that the content tool measures its levels with.</summary>
public sealed class OneShotTrialTests
{
    private readonly ITestOutputHelper output;
    public OneShotTrialTests(ITestOutputHelper output) => this.output = output;

    // Ones break at the first touch; bricks of 9999 outlast any volley of 100.
    private const string Soft = "1;1;1;1;1;1;1,1;1;1;1;1;1;1,1;1;1;1;1;1;1";
    private const string SoftValues = "1;1;1;1;1;1;1,1;1;1;1;1;1;1,1;1;1;1;1;1;1";
    private const string Hard = "19;1;19;1;19;1;19,1;1;1;1;1;1;1,1;1;1;1;1;1;1";
    /// <summary>
    /// The four 19s of the first row carry the value 0 and do not count as bricks, which leaves 3 +
    /// 7 + 7 = 17.
    /// </summary>
    private const string HardValues = "0;9999;0;9999;0;9999;0,9999;9999;9999;9999;9999;9999;9999,9999;9999;9999;9999;9999;9999;9999";

    [Fact]
    public void TheRateIsTheShareOfTheTargetTheOneVolleyBroke_SoftLevelsPassTheirTargetAndHardOnesFallShort()
    {
        var soft = OneShotTrial.Play(Soft, SoftValues, target: 2, seed: 1);
        output.WriteLine("soft: " + soft);
        Assert.Null(soft.Problem);
        Assert.Equal(21 - soft.BricksLeft, soft.BricksBroken);
        // Whole percent of the target: 3 broken for a target of 2 gives 150, so passing 100 takes
        // at least three bricks.
        Assert.Equal(100 * soft.BricksBroken / 2, soft.BricksRate);
        Assert.True(soft.BricksRate > 100, soft.ToString());
        // The total grows as if the nth brick paid 10 * n: three bricks give 10 + 20 + 30 = 60.
        Assert.Equal(10 * soft.BricksBroken * (soft.BricksBroken + 1) / 2, soft.Score);

        var hard = OneShotTrial.Play(Hard, HardValues, target: 10, seed: 1);
        output.WriteLine("hard: " + hard);
        Assert.Null(hard.Problem);
        Assert.Equal(0, hard.BricksRate);
        Assert.Equal(17, hard.BricksLeft);
    }

    [Theory]
    [InlineData("1;1;x;1;1;1;1", "1;1;1;1;1;1;1", 10, "not a whole number")]
    [InlineData("19;19;19;19;19;19;19", "1;1;1;1;1;1;1", 10, "no brick to break")]
    [InlineData("1;1;1;1;1;1;1", "1;1;1;1;1;1;1", 0, "the target is 0 bricks")]
    public void ALevelThatCannotBePlayedIsRefusedWithItsReason(string types, string values, int target, string reason)
    {
        var r = OneShotTrial.Play(types, values, target, seed: 1);
        Assert.Contains(reason, r.Problem);
        Assert.Equal(0, r.BricksBroken);
    }

    [Fact]
    public void TheResultDependsOnlyOnLevelTargetAndSeed_AlsoOnThreadsSideBySide()
    {
        const string types = "1;-1;1;15;1;-2;1,16;1;0;1;0;1;17,1;19;1;18;1;19;1,-3;1;1;1;1;1;-4";
        const string values = "4;6;4;3;4;6;4,5;8;0;8;0;8;5,9;0;9;2;9;0;9,7;7;7;7;7;7;7";
        var seeds = new[] { 1, 2, 3 };
        var sw = Stopwatch.StartNew();
        var alone = seeds.Select(s => OneShotTrial.Play(types, values, 20, s)).ToArray();
        output.WriteLine($"one thread: {sw.Elapsed.TotalSeconds:F2} s for 3 trials: " + string.Join("; ", alone));
        var results = new OneShotTrialResult[3][];
        var threads = Enumerable.Range(0, 3).Select(t => new Thread(() =>
        {
            // Each thread starts at a different seed (thread 1 plays 2, 3, 1), so different games
            // overlap. Storing by the seed's index puts the results back in the order of alone.
            var order = seeds.Skip(t).Concat(seeds.Take(t)).ToArray();
            var mine = new OneShotTrialResult[3];
            foreach (var s in order) mine[Array.IndexOf(seeds, s)] = OneShotTrial.Play(types, values, 20, s);
            results[t] = mine;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        foreach (var r in results) Assert.Equal(alone, r);
        // Equal refusals would also pass the comparison above, so the trials must have been played
        // without a problem.
        Assert.All(alone, r => Assert.Null(r.Problem));
        // Different seeds aim differently (the board may still break the same for all of them).
        Assert.Equal(3, alone.Select(r => r.Aim).Distinct().Count());
    }
}
