using System.Globalization;
using BrickVolley.Game.Modes.Challenge;
using BrickVolley.Game.Modes.Content;
using BrickVolley.Game.Modes.OneShot;

namespace LevelBuilder.Tests;

/// <summary>The daily and one-shot sets: the calendar behind the daily rhythm, and the committed files against the tool.</summary>
public class DailyAndOneShotTests
{
    /// <summary>
    /// The two sets differ in six codes: 2 is allowed only here, and 15 to 19 only in the one-shot
    /// set.
    /// </summary>
    private static readonly HashSet<int> DailyCodes = new() { 0, 1, -1, -2, -3, -4, 2, 3, 5, 6, 14, 8, 11, 9, 12, 10, 13 };
    private static readonly HashSet<int> OneShotCodes = new() { 0, 1, -1, -2, -3, -4, 3, 5, 6, 14, 8, 11, 9, 12, 10, 13, 15, 16, 17, 18, 19 };

    [Theory]
    // row, month, day, a showpiece
    [InlineData(0, 1, 1, false)]
    [InlineData(9, 1, 10, true)]     // the 10th, 20th and 30th of every month
    [InlineData(29, 1, 30, true)]
    [InlineData(30, 2, 1, false)]    // 1 February (31 January plays it too)
    [InlineData(59, 2, 30, true)]    // no such date: no day plays it, but the month keeps its rhythm
    [InlineData(64, 3, 5, false)]    // 5 March plays id 65
    [InlineData(349, 12, 20, true)]
    [InlineData(360, 12, 31, false)]
    public void A_row_stands_for_its_date_and_its_showpieces_fall_on_the_same_days_every_month(int row, int month, int day, bool showpiece)
    {
        Assert.Equal((month, day), Daily.DateOf(row));
        Assert.Equal(DailyLevels.IdOf(month, day), row + 1);
        Assert.Equal(showpiece, Daily.IsShowpiece(row));
        Assert.Equal(showpiece ? Role.Showpiece : Role.Regular, Daily.Plans[row].Role);
    }

    [Theory]
    // target, bricks broken on each seed, reached
    [InlineData(10, new[] { 10, 11, 13 }, true)]
    [InlineData(10, new[] { 10, 10, 40 }, true)]  // far past it is still reached
    [InlineData(10, new[] { 9, 12, 12 }, false)]  // one volley short of the target
    [InlineData(10, new int[0], false)]           // nothing played
    public void A_one_shot_target_is_reached_when_every_volley_breaks_it(int target, int[] broken, bool reached)
    {
        Assert.Equal(reached, new HeldOutShot(0, target, 40, broken).Reached);
        // The tuner asks the same of every tuning volley, with its margin on top.
        Assert.Equal(reached, new ShotVerdict(0, target - 2, target, broken, 40, 0, 1).Reached);
    }

    [Fact]
    public void Every_shipped_daily_line_decodes_fits_the_board_and_carries_its_id_and_the_hundred_balls()
    {
        var (layout, value, config) = Writer.Files(LevelSet.Daily);
        // A daily level has 4 to 16 floors. The config findings below join the same list, so one
        // run reports both kinds.
        var problems = CheckLines(Shipped.Lines(layout), Shipped.Lines(value), DailyCodes, Daily.Rows, 4, 16);
        var configs = Shipped.Lines(config);
        Assert.Equal(Daily.Rows, configs.Count);
        for (int i = 0; i < configs.Count; i++)
        {
            var cfg = configs[i].Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
            // The first field is the id, counted from 1, and the second the ball count. Testing
            // the length first keeps the other two reads inside the array.
            if (cfg.Length != 4 || cfg[0] != i + 1 || cfg[1] != 100) problems.Add($"daily line {i}: config \"{configs[i]}\"");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(30)));
    }

    [Fact]
    public void Daily_levels_differ_from_each_other_and_from_every_stage_and_their_layouts_are_the_design()
    {
        var daily = Shipped.Lines(Writer.Files(LevelSet.Daily).layout);
        var stages = Shipped.Lines(Writer.LayoutFile).ToHashSet();
        Assert.Equal(daily.Count, daily.Distinct().Count());
        // Whole lines are compared as text, so a single differing cell is enough to make two
        // layouts distinct.
        Assert.DoesNotContain(daily, stages.Contains);
        var design = Daily.Build();
        for (int row = 0; row < design.Length; row++)
            Assert.True(design[row].LayoutLine() == daily[row], $"daily layout {row} is not what the tool makes; run the tool and commit its output");
    }

    [Fact]
    public void A_daily_row_tuned_again_gives_the_shipped_values_and_config_and_the_others_are_their_design_scaled_evenly()
    {
        var (_, valueFile, configFile) = Writer.Files(LevelSet.Daily);
        var values = Shipped.Lines(valueFile);
        var configs = Shipped.Lines(configFile);
        // The trial depends only on level, balls and seed: tuning again from the design gives the same lines.
        var level = Daily.BuildRow(0);
        Workers.Run(new[] { 0 }, 1, Trials.Make, (_, trial) => Daily.Tune(level, trial));
        Assert.Equal(values[0], level.ValueLine());
        Assert.Equal(configs[0], level.ConfigLine());

        foreach (int row in Enumerable.Range(0, 13).Select(k => k * 30))
        {
            var design = Daily.BuildRow(row);
            var shipped = Shipped.Decode(values[row]);
            // The scale is read off the strongest brick, then every brick must follow it (rounding aside).
            var bricks = Enumerable.Range(0, design.Floors).SelectMany(y => Enumerable.Range(0, 7).Select(c => (y, c)))
                .Where(p => Codes.IsBrick(design.Codes[p.y][p.c])).ToList();
            var top = bricks.MaxBy(p => design.Values[p.y][p.c]);
            double scale = shipped[top.y][top.c] / (double)design.Values[top.y][top.c];
            foreach (var (y, c) in bricks)
            {
                int want = design.Values[y][c], got = shipped[y][c];
                Assert.True(got >= 1 && Math.Abs(got - want * scale) <= 1.5 + want * scale * 0.1,
                    $"daily row {row} floor {y} column {c}: {got} for a designed {want} at {scale:0.###}");
            }
        }
    }

    [Fact]
    public void The_shipped_database_holds_every_daily_level_as_the_files_give_it()
    {
        var (layout, value, _) = Writer.Files(LevelSet.Daily);
        var types = Shipped.Lines(layout);
        var values = Shipped.Lines(value);
        using var db = BrickVolley.Game.Modes.Content.LevelDatabase.Open(Path.Combine(Shipped.Folder, BrickVolley.Game.Modes.Content.LevelDatabase.FileName), readOnly: true);
        var rows = db.Connection.Query<DataLevel>("SELECT * FROM DataLevel ORDER BY level_id ASC");
        Assert.Equal(Enumerable.Range(1, Daily.Rows), rows.Select(r => r.level_id));
        Assert.All(rows, r =>
        {
            Assert.Equal(types[r.level_id - 1], r.brick_type);
            Assert.Equal(values[r.level_id - 1], r.brick_value);
            Assert.Equal(100, r.ball_count);
        });
    }

    [Fact]
    public void Every_shipped_one_shot_line_decodes_fits_ten_floors_and_has_a_target_it_can_reach()
    {
        var (layout, value, config) = Writer.Files(LevelSet.OneShot);
        var types = Shipped.Lines(layout);
        var values = Shipped.Lines(value);
        var problems = CheckLines(types, values, OneShotCodes, OneShot.Rows, 1, OneShot.MaxFloors);
        var configs = Shipped.Lines(config);
        Assert.Equal(OneShot.Rows, configs.Count);
        for (int i = 0; i < configs.Count; i++)
        {
            var cfg = configs[i].Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
            // Pairs the floors, then the cells, of the two decoded lines and counts brick codes
            // whose value is at least 1. This is the most a player could break, so it is the upper
            // limit for the target.
            int bricks = Shipped.Decode(types[i]).Zip(Shipped.Decode(values[i]))
                .Sum(f => f.First.Zip(f.Second).Count(p => LevelLines.IsBrickCode(p.First) && p.Second >= 1));
            // The game reads the target from the fourth field; it counts bricks, so the board must hold that many.
            if (cfg.Length != 4 || cfg[1] != 100 || cfg[3] < 1 || cfg[3] > bricks)
                problems.Add($"one-shot line {i}: config \"{configs[i]}\" for {bricks} bricks");
            // Reads the same line through the game's own parser; a null problem means that it
            // accepted the line.
            if (OneShotLevels.TargetOf(configs[i], out var problem) != cfg[3] || problem != null)
                problems.Add($"one-shot line {i}: the game reads another target ({problem})");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(30)));
        // The set uses every one-shot brick.
        var all = types.SelectMany(Shipped.Decode).SelectMany(f => f).ToHashSet();
        // The first set is the required part, so other codes in the levels do not matter.
        Assert.Superset(new HashSet<int> { 15, 16, 17, 18, 19 }, all);
    }

    [Fact]
    public void Every_shipped_one_shot_layout_is_one_of_its_rows_draws_and_its_target_the_curve_s_share_unless_no_draw_is_safe_at_it()
    {
        var (levels, designs, _) = Docs.Committed(LevelSet.OneShot, Shipped.Folder);
        Assert.Equal(OneShot.Rows, levels.Length);
        var shot = Trials.MakeShot();
        for (int row = 0; row < levels.Length; row++)
        {
            Assert.Equal(designs[row].LayoutLine(), levels[row].LayoutLine());
            int curve = OneShot.TargetOf(row, levels[row].Bricks);
            Assert.InRange(levels[row].Target, 1, curve);
            if (levels[row].Target < curve)
            {
                // Lowered only as far as the kept board's tuning volleys safely give, and only when they could not give the curve's.
                int safe = OneShot.SafeFloor(OneShot.Play(levels[row], shot), levels[row].Bricks);
                Assert.True(safe < curve && (safe >= levels[row].Target || levels[row].Target == 1),
                    $"one-shot level {row + 1}: target {levels[row].Target}, the curve's {curve}, its tuning volleys safely give {safe}");
            }
            // Values are only ever eased from the draw's design.
            Assert.True(levels[row].HitPoints <= designs[row].HitPoints, $"one-shot level {row + 1} is stronger than its design");
        }
    }

    [Fact]
    public void One_shot_levels_tuned_again_give_the_shipped_lines_and_grow_along_the_hundred()
    {
        var (layout, value, config) = Writer.Files(LevelSet.OneShot);
        var types = Shipped.Lines(layout);
        var values = Shipped.Lines(value);
        var configs = Shipped.Lines(config);
        // Row 97 kept no draw safe at the curve's target: its lowered one must come out again too.
        int[] rows = { 0, 37, 74, 97, 99 };
        var plans = OneShot.Plans;
        var shot = Trials.MakeShot();
        var made = Workers.Run(Enumerable.Range(0, rows.Length).ToList(), rows.Length, Trials.Make, (i, _) =>
        {
            var v = OneShot.Tune(plans[rows[i]], shot, out var level);
            return (v, level);
        });
        for (int i = 0; i < rows.Length; i++)
        {
            var (v, level) = made[i];
            Assert.True(v.Reached, $"one-shot level {rows[i]}: target {v.Target}, broken {string.Join("/", v.Broken)}");
            Assert.Equal(types[rows[i]], level.LayoutLine());
            Assert.Equal(values[rows[i]], level.ValueLine());
            Assert.Equal(configs[rows[i]], level.ConfigLine());
        }

        // Stronger bricks along the ramp: the last twenty outweigh the first twenty.
        double Strength(IEnumerable<int> r) => r.Average(i =>
            Shipped.Decode(types[i]).Zip(Shipped.Decode(values[i])).Sum(f => f.First.Zip(f.Second).Where(p => LevelLines.IsBrickCode(p.First)).Sum(p => p.Second)));
        Assert.True(Strength(Enumerable.Range(80, 20)) > 3 * Strength(Enumerable.Range(0, 20)));
    }

    /// <summary>Every line pair decodes, has the floors allowed, seven cells a floor, known codes, and a live brick on top.</summary>
    private static List<string> CheckLines(List<string> types, List<string> values, HashSet<int> codes, int count, int minFloors, int maxFloors)
    {
        // Findings are collected instead of asserted, so that one run can show several bad lines.
        var problems = new List<string>();
        if (types.Count != count || values.Count != count) problems.Add($"{types.Count} layout and {values.Count} value lines, not {count}");
        // Stops at the shorter list: a missing line has already been reported by the count above
        // and must not end in an index error.
        for (int row = 0; row < Math.Min(types.Count, values.Count); row++)
        {
            void Fail(string why) => problems.Add($"line {row}: {why}");
            List<int[]> layout, value;
            // A line that does not decode leaves nothing to examine, so the row is reported and
            // skipped.
            try { layout = Shipped.Decode(types[row]); value = Shipped.Decode(values[row]); }
            catch (FormatException e) { Fail(e.Message); continue; }
            if (layout.Count < minFloors || layout.Count > maxFloors) Fail($"{layout.Count} floors");
            if (value.Count != layout.Count) Fail($"{value.Count} value floors for {layout.Count}");
            for (int f = 0; f < Math.Min(layout.Count, value.Count); f++)
            {
                // The cell loop below reads seven entries from both arrays, so a floor of any
                // other width is reported and left out.
                if (layout[f].Length != 7 || value[f].Length != 7) { Fail($"floor {f} is not seven cells"); continue; }
                for (int c = 0; c < 7; c++)
                {
                    if (!codes.Contains(layout[f][c])) Fail($"code {layout[f][c]} at floor {f}, column {c}");
                    if (LevelLines.IsBrickCode(layout[f][c]) && value[f][c] < 1) Fail($"brick at floor {f}, column {c} has value {value[f][c]}");
                }
            }
            // Floors are decoded from the bottom up, so the last one is the top.
            if (layout.Count > 0 && !layout[^1].Any(LevelLines.IsBrickCode)) Fail("the top floor has no brick");
            // The game's own check comes last, with a hundred balls; null means it accepts the
            // pair of lines.
            if (LevelLines.Check(types[row], values[row], 100) is { } why) Fail("the game refuses it: " + why);
        }
        return problems;
    }
}
