namespace LevelBuilder.Tests;

/// <summary>The reports and charts of the three sets, written from a tuning and a held-out measure made up for the test.</summary>
public class ReportTests
{
    /// <summary>Games won on every seed but one in <paramref name="lost"/>: what a row of the test's tuning and measure looks like.</summary>
    private static Outcome[] Games(int count, int lost) =>
        Enumerable.Range(0, count).Select(i => new Outcome(i >= lost, 9, 1000 + 10 * i)).ToArray();

    [Fact]
    public void The_stage_report_shows_each_rows_held_out_wins_against_its_curve_and_the_chart_is_drawn()
    {
        var levels = Builder.Build();
        var verdicts = levels.Select(l => new Verdict(l.Row, Curve.StageRate(l.Row), l.Balls, 1, Games(AimSeeds.Tuning.Count, 2))).ToArray();
        // Every seventh row is lost on 6 of the 20 held-out seeds: off its curve, which starts at 99 %.
        var heldOut = levels.Select(l => new HeldOutRun(LevelSet.Stages, l.Row, Curve.StageRate(l.Row), l.Balls,
            Games(AimSeeds.HeldOut.Count, l.Row % 7 == 0 ? 6 : 1))).ToList();
        string report = Writer.Report(levels, verdicts, heldOut);
        int on = heldOut.Count(r => r.OnCurve);
        Assert.Contains($"{on} of {levels.Length} rows within 10 points of their curve", report);
        Assert.Contains("| 13 | 4 | regular |", report);
        Assert.Contains("| 19 of 20 | yes |", report);
        Assert.Contains("| 14 of 20 | no |", report);
        Assert.Contains("## Variety", report);
        Assert.Contains("| 901–1000 |", report);
        Assert.Contains("| 1000 | digits,", report);
        AssertChart(path => Writer.WriteChart(levels, heldOut, path));
    }

    [Fact]
    public void The_daily_and_one_shot_reports_show_the_days_and_the_volleys_and_their_charts_are_drawn()
    {
        var days = Daily.Build();
        var verdicts = days.Select(l => new Verdict(l.Row, Curve.DailyRate(l.Row), Daily.Balls, 1.5, Games(AimSeeds.Tuning.Count, 1))).ToArray();
        var heldOut = days.Select(l => new HeldOutRun(LevelSet.Daily, l.Row, Curve.DailyRate(l.Row), Daily.Balls, Games(AimSeeds.HeldOut.Count, 1))).ToList();
        string daily = Writer.DailyReport(days, verdicts, heldOut);
        Assert.Contains("## Through the month", daily);
        Assert.Contains("| 1 | 1 Jan | regular |", daily);
        Assert.Contains("| 10 | 10 Jan | showpiece |", daily);
        Assert.Contains("| 98.0% | 97.9% | 19 of 20 | yes |", daily);
        AssertChart(path => Writer.WriteDailyChart(days, heldOut, path));

        var shots = OneShot.Build();
        foreach (var l in shots) l.Target = OneShot.TargetOf(l.Row, l.Bricks);
        var tuned = shots.Select(l => new ShotVerdict(l.Row, l.Target, OneShot.NeedOf(l.Target, l.Bricks), new[] { l.Target + 3, l.Bricks }, l.Bricks, 0, 1)).ToArray();
        var volleys = shots.Select(l => new HeldOutShot(l.Row, l.Target, l.Bricks, new[] { l.Row == 5 ? l.Target - 1 : l.Target, l.Bricks })).ToList();
        string oneshot = Writer.OneShotReport(shots, tuned, volleys);
        Assert.Contains("99 of 100 targets reached by the weakest held-out volley", oneshot);
        Assert.Contains($"| {shots[5].Target - 1} / {shots[5].Bricks} | no |", oneshot);
        AssertChart(path => Writer.WriteOneShotChart(shots, volleys, path));
    }

    [Fact]
    public void Verify_prints_a_line_per_set_the_held_out_rates_and_the_count_verified_and_fails_when_a_level_fails_or_the_curve_is_missed()
    {
        // Ten stage rows: nine won on 19 of the 20 held-out seeds, one on 14 (off its 99 %).
        var runs = Enumerable.Range(10, 10).Select(r => new HeldOutRun(LevelSet.Stages, r, Curve.StageRate(r), 5, Games(20, r == 12 ? 6 : 1))).ToList();
        var stages = new Verification.SetResult(LevelSet.Stages, 10, new List<string>(), runs, new List<HeldOutShot>());
        var shots = new Verification.SetResult(LevelSet.OneShot, 2, new List<string> { "one-shot level 2: target 9, broken 8 / 12 on the held-out seeds" },
            new List<HeldOutRun>(), new List<HeldOutShot> { new(0, 9, 20, new[] { 9, 12 }), new(1, 9, 20, new[] { 8, 12 }) });
        var lines = Program.VerifyLines(new List<Verification.SetResult> { stages, shots }, 12.34);
        Assert.Equal(new[]
        {
            "stages: 10 of 10 stage rows won on at least 25% of the 20 held-out seeds, 9 within 10 points of their curve",
            "one-shot level 2: target 9, broken 8 / 12 on the held-out seeds",
            "oneshot: 1 of 2 one-shot levels at or above their target on all 20 held-out seeds",
            "held-out win rate: min 70 %, median 95 %, within curve 90.0 %",
            "verified: 11 of 12 in 12.3 s",
        }, lines);
        Assert.False(Program.Passed(new List<Verification.SetResult> { stages, shots }));
        Assert.True(Program.Passed(new List<Verification.SetResult> { stages }));
        // Two rows off the curve of ten: under nine in ten.
        runs[3] = runs[3] with { Runs = Games(20, 6) };
        Assert.False(Program.Passed(new List<Verification.SetResult> { stages with { Runs = runs } }));
    }

    private static void AssertChart(Action<string> write)
    {
        string path = Path.Combine(Path.GetTempPath(), "lb-chart-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            write(path);
            var bytes = File.ReadAllBytes(path);
            Assert.True(bytes.Length > 10_000, $"the chart is {bytes.Length} bytes");
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
