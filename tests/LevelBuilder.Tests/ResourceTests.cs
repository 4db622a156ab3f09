/*
 * Holds the three committed level tables (layout, values, config) to what Builder and Tuner make.
 * The same index in each table is the same row, so the tests pair the lists by position. One test
 * reads the tables alone and checks that each row can be played; the others build levels and
 * compare. Layouts are compared for every row without tuning, six rows are tuned again for an
 * exact match, and every fiftieth row is held to looser bounds that need no trial games.
 */
using System.Globalization;

namespace LevelBuilder.Tests;

public class ResourceTests
{
    /// <summary>
    /// A code outside this set, such as 4 or 7, is reported. Of these, 1 and -1 to -4 count as
    /// bricks below; the others pass but do not make a row playable.
    /// </summary>
    private static readonly HashSet<int> StageCodes = new() { 0, 1, -1, -2, -3, -4, 2, 3, 5, 6, 14, 8, 11, 9, 12, 10, 13 };

    [Fact]
    public void Every_shipped_row_is_a_playable_stage()
    {
        var types = Shipped.Lines("NewLevelType.txt");
        var values = Shipped.Lines("NewLevelValue.txt");
        var configs = Shipped.Lines("NewLevelConfig.txt");
        Assert.Equal(1020, types.Count);
        Assert.Equal(1020, values.Count);
        Assert.Equal(1020, configs.Count);

        // Collected instead of asserted one at a time, so one run can name up to 30 problems
        // across the rows.
        var problems = new List<string>();
        for (int row = 0; row < types.Count; row++)
        {
            void Fail(string why) => problems.Add($"row {row}: {why}");
            List<int[]> layout, value;
            // A row that does not parse is reported once and skipped, because the checks below
            // need both decoded lists.
            try { layout = Shipped.Decode(types[row]); value = Shipped.Decode(values[row]); }
            catch (FormatException e) { Fail(e.Message); continue; }

            if (layout.Count is < 4 or > 40) Fail($"{layout.Count} floors");
            if (value.Count < layout.Count) Fail($"{value.Count} value floors for {layout.Count}");
            bool brick = false;
            for (int f = 0; f < layout.Count; f++)
            {
                if (layout[f].Length != 7) Fail($"floor {f} has {layout[f].Length} cells");
                // Surplus value floors or cells are ignored. Missing floors were reported above,
                // so the f < value.Count guards keep the loop from indexing past the end.
                if (f < value.Count && value[f].Length < layout[f].Length) Fail($"value floor {f} has {value[f].Length} cells");
                for (int c = 0; c < layout[f].Length; c++)
                {
                    int code = layout[f][c];
                    if (!StageCodes.Contains(code)) Fail($"code {code} at floor {f}, column {c}");
                    bool isBrick = code == 1 || code is <= -1 and >= -4;
                    // A brick code without a value of at least 1 makes no brick: a design fault here.
                    if (isBrick && f < value.Count && c < value[f].Length)
                    {
                        if (value[f][c] < 1) Fail($"brick at floor {f}, column {c} has value {value[f][c]}");
                        else brick = true;
                    }
                }
            }
            if (!brick) Fail("no brick");
            // Floors run bottom first, so the last one is the top. This looks at codes alone;
            // brick values were checked in the loop.
            if (layout.Count > 0 && !layout[^1].Any(c => c == 1 || c is <= -1 and >= -4)) Fail("the top floor has no brick");

            var cfg = configs[row].Split(',');
            if (cfg.Length < 3) Fail($"config \"{configs[row]}\" has {cfg.Length} columns");
            else if (!int.TryParse(cfg[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int balls) || balls < 1)
                Fail($"config \"{configs[row]}\" gives no balls");
            // Nothing but a leading sign is allowed, so "5 ", "1.0" or the empty column after a
            // trailing comma fails.
            if (cfg.Any(c => !int.TryParse(c, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)))
                Fail($"config \"{configs[row]}\" is not all whole numbers");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(30)));
    }

    [Fact]
    public void Every_shipped_layout_is_what_the_designer_makes()
    {
        // Tuning changes balls, par and (when a stage is eased) values, never a layout, so every
        // layout line can be checked against the design alone.
        var design = Builder.Build();
        var shipped = Shipped.Lines("NewLevelType.txt");
        Assert.Equal(design.Length, shipped.Count);
        for (int row = 0; row < design.Length; row++)
            Assert.True(design[row].LayoutLine() == shipped[row], $"layout of row {row} is not what the tool makes; run the tool and commit its output");
    }

    [Fact]
    public void Light_rows_rebuilt_and_tuned_again_give_the_shipped_values_balls_and_par()
    {
        // The trial depends only on stage, balls and seed, so tuning a row again from scratch
        // must give the shipped lines exactly. The heavy rows take minutes to tune; these few
        // light ones (warm-up, the first stages, the first hundreds) take seconds.
        int[] rows = { 0, 10, 11, 60, 110, 160 };
        var levels = rows.Select(Builder.BuildRow).ToArray();
        // Here i indexes levels, and rows[i] is its table row. Tune must change levels[i] in place
        // and be done when Run returns, because the lines are read from levels next.
        Workers.Run(Enumerable.Range(0, levels.Length).ToList(), levels.Length, Trials.Make, (i, trial) => Tuner.Tune(levels[i], trial));
        var values = Shipped.Lines("NewLevelValue.txt");
        var configs = Shipped.Lines("NewLevelConfig.txt");
        for (int i = 0; i < rows.Length; i++)
        {
            Assert.True(levels[i].ValueLine() == values[rows[i]], $"values of row {rows[i]} are not what the tool makes");
            Assert.Equal(levels[i].ConfigLine(), configs[rows[i]]);
        }
    }

    [Fact]
    public void Every_fiftieth_row_is_its_design_eased_evenly_if_at_all_and_within_its_place_on_the_ramp()
    {
        var rows = Enumerable.Range(0, 21).Select(k => Math.Min(k * 50, 1019)).ToList();
        var values = Shipped.Lines("NewLevelValue.txt");
        var configs = Shipped.Lines("NewLevelConfig.txt");
        foreach (int row in rows)
        {
            // Tuning may ease a stage's values by one factor, never raise them or reshape them.
            var design = Builder.BuildRow(row);
            var shipped = Shipped.Decode(values[row]);
            // -1 means no factor is known yet; a real one is positive, since got is at least 1 by
            // then.
            double scale = -1;
            for (int y = 0; y < design.Floors; y++)
                for (int c = 0; c < 7; c++)
                {
                    if (!Codes.IsBrick(design.Codes[y][c])) continue;
                    int want = design.Values[y][c], got = shipped[y][c];
                    Assert.True(got >= 1 && got <= want, $"row {row} floor {y} column {c}: {got} for a designed {want}");
                    // The first brick of 20 or more sets the factor, as rounding distorts small
                    // ones: 3 eased by 0.75 and stored as 2 would suggest 0.67. Bricks met earlier
                    // get the range check alone.
                    if (want >= 20 && scale < 0) scale = got / (double)want;
                    // The slack covers rounding here and in the factor. At 0.75 a designed 40
                    // should be 30, give or take 2.3, so 28 to 32 pass.
                    if (scale > 0) Assert.True(Math.Abs(got - want * scale) <= 1.5 + want * 0.02, $"row {row} is not eased evenly: {got} for {want} at {scale:0.###}");
                }
            int balls = int.Parse(configs[row].Split(',')[1], CultureInfo.InvariantCulture);
            Assert.InRange(balls, Tuner.MinBalls, Tuner.BallCap(row));
        }
    }
}
