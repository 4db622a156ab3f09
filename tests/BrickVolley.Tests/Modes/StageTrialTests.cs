using System.Diagnostics;
using BrickVolley.Game.Autoplay;
using BrickVolley.UI;
using Xunit.Abstractions;

namespace BrickVolley.Tests.Modes;

/// <summary>The headless trial of one stage the level tool verifies the stages with.</summary>
public sealed class StageTrialTests
{
    private readonly ITestOutputHelper output;
    public StageTrialTests(ITestOutputHelper output) => this.output = output;

    private static readonly string[] Lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "assets", "Level", "NewLevelType.txt"));
    private static readonly string[] Values = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "assets", "Level", "NewLevelValue.txt"));

    // Two floors: a row of ones is cleared at once by a few balls; a wall of 99s is not.
    private const string Easy = "1;1;1;1;1;1;1";
    private const string EasyValues = "1;1;1;1;1;1;1";
    private const string Wall = "1;1;1;1;1;1;1,1;1;1;1;1;1;1";
    private const string WallValues = "99;99;99;99;99;99;99,99;99;99;99;99;99;99";

    [Fact]
    public void AnEasyStageIsWonAndAWallOfHighBricksIsLostWithoutASecondChance()
    {
        var won = StageTrial.Play(Easy, EasyValues, 3, seed: 1);
        Assert.True(won.Won, won.ToString());
        Assert.Null(won.Problem);
        Assert.Equal(0, won.BricksLeft);
        Assert.InRange(won.Volleys, 1, 3);
        Assert.True(won.Score >= 10 * 7, won.ToString());

        var lost = StageTrial.Play(Wall, WallValues, 1, seed: 1);
        Assert.False(lost.Won, lost.ToString());
        Assert.Null(lost.Problem);
        Assert.True(lost.BricksLeft > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATrialWritesNoLogUnlessAsked(bool log)
    {
        var lines = new List<string>();
        void Sink(BrickVolley.Engine.LogLevel level, string text) { lock (lines) lines.Add(text); }
        bool enabled = BrickVolley.Engine.Log.Enabled;
        int flag = Kiv.Common.KivLog.flag;
        BrickVolley.Engine.Log.Enabled = true;
        BrickVolley.Engine.Log.AddSink(Sink);
        try
        {
            var r = StageTrial.Play(Easy, EasyValues, 3, seed: 1, log: log);
            Assert.True(r.Won, r.ToString());
        }
        finally
        {
            BrickVolley.Engine.Log.RemoveSink(Sink);
            BrickVolley.Engine.Log.Enabled = enabled;
            Kiv.Common.KivLog.flag = flag;
        }
        if (log) Assert.Contains(lines, l => l.Contains("[Kiv.Integration]"));
        else Assert.Empty(lines);
    }

    /// <summary>A trial leaves the menus unfilled to save time: the game it plays must be the one the game plays.</summary>
    [Theory]
    [InlineData(120, 1)]
    [InlineData(480, 2)]
    public void ATrialPlaysTheSameGameWithoutItsMenus(int row, int seed)
    {
        var configs = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "assets", "Level", "NewLevelConfig.txt"));
        int balls = int.Parse(configs[row].Split(',')[1], System.Globalization.CultureInfo.InvariantCulture);
        var withMenus = StageTrial.Play(Lines[row], Values[row], balls, seed, StageTrial.DefaultAimJitter, StageTrial.DefaultMaxVolleys, null, log: false, menus: true);
        var without = StageTrial.Play(Lines[row], Values[row], balls, seed);
        Assert.Null(without.Problem);
        Assert.True(without.Volleys > 0, without.ToString());
        Assert.Equal(withMenus, without);
    }

    [Fact]
    public void ABrokenStageIsRefusedWithItsReason()
    {
        var r = StageTrial.Play("1;1;x;1;1;1;1", EasyValues, 3, seed: 1);
        Assert.False(r.Won);
        Assert.Contains("not a whole number", r.Problem);
        Assert.Equal(0, r.Volleys);
    }

    [Fact]
    public void TheResultDependsOnlyOnStageBallsAndSeed_AlsoOnThreadsSideBySide()
    {
        // A shipped stage of some length; each thread plays the same trials in another order.
        int row = UIControl.FirstStageRow + 20;
        var seeds = new[] { 1, 2, 3 };
        var sw = Stopwatch.StartNew();
        var alone = seeds.Select(s => StageTrial.Play(Lines[row], Values[row], 12, s)).ToArray();
        output.WriteLine($"one thread: {sw.Elapsed.TotalSeconds:F2} s for 3 trials: " + string.Join("; ", alone));
        var results = new TrialResult[3][];
        var threads = Enumerable.Range(0, 3).Select(t => new Thread(() =>
        {
            var order = seeds.Skip(t).Concat(seeds.Take(t)).ToArray();
            var mine = new TrialResult[3];
            foreach (var s in order) mine[Array.IndexOf(seeds, s)] = StageTrial.Play(Lines[row], Values[row], 12, s);
            results[t] = mine;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        foreach (var r in results) Assert.Equal(alone, r);
        // Different seeds aim differently: not every trial of the three is the same game.
        Assert.True(alone.Select(r => (r.Volleys, r.SimulatedSeconds)).Distinct().Count() > 1, string.Join("; ", alone));
    }
}
