/*
 * Builds the Markdown reports and PNG charts of the daily and the one-shot levels. DailyReport and
 * OneShotReport return plain strings, which their Write counterparts pass to WriteText; the two
 * chart methods fill a plot and hand it to SavePlot last. RunningMean, AppendPicture and the
 * encoding are shared with the stage report. Rows count from 0 while the ids shown to readers
 * count from 1, hence the many Row + 1. Verdicts may be null, which means not played and fills the
 * measured columns with dashes; otherwise they must stand in row order, because they are looked up
 * by Row.
 */
using System.Globalization;
using System.Text;

namespace LevelBuilder;

/// <summary>The reports and charts of the daily and one-shot sets.</summary>
internal static partial class Writer
{
    /// <summary>
    /// Spelled out here so that the month text does not depend on the machine's culture; month m is
    /// at index m - 1.
    /// </summary>
    private static readonly string[] MonthNames =
        { "Jan", "Feb", "Mar", "Apr", "May", "Jun", "Jul", "Aug", "Sep", "Oct", "Nov", "Dec" };

    private static string DateText(int row)
    {
        // DateOf is asked before HasDate, so it has to accept the spare rows too. The month name
        // is looked up only when the row has a date; month 3 and day 5 give "5 Mar".
        var (m, d) = Daily.DateOf(row);
        return Daily.HasDate(row) ? string.Create(CultureInfo.InvariantCulture, $"{d} {MonthNames[m - 1]}") : "– (no date)";
    }

    private static string WeekdayText(int row)
    {
        // The enum's own name is English under any culture, and its first three letters are kept.
        // A date moves on by one weekday from 2026 to 2027, so 1 January reads "Thu / Fri".
        string Of(int year) => Daily.DayIn(row, year).DayOfWeek.ToString()[..3];
        return Of(2026) + " / " + Of(2027);
    }

    public static void WriteDailyReport(IReadOnlyList<Level> levels, IReadOnlyList<Verdict>? verdicts, string path) =>
        WriteText(path, DailyReport(levels, verdicts));

    /// <summary>
    /// Besides the verdicts it reads l.Par and the values as they now are on the levels, so call it
    /// after tuning. The text is built without touching the disk.
    /// </summary>
    public static string DailyReport(IReadOnlyList<Level> levels, IReadOnlyList<Verdict>? verdicts)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("# The daily levels\n\n");
        // The id formula in this text gives 31 for both 31 January and 1 February, and 11 × 30 +
        // 31 = 361 for 31 December, the highest id a date reaches.
        sb.Append(inv, $"Made by `tools/LevelBuilder`: {levels.Count} levels (ids 1 to {levels.Count}) in the daily resources of ")
          .Append("`src/BrickVolley/assets/Level/`, imported into table `DataLevel` of `levels.db` by `tools/LevelDatabase`. ")
          .Append("A date of month m and day d plays id (m − 1) × 30 + d, so 31 January and 1 February share a level and ids 362 to 366 ")
          .Append("are spares no date reaches. Every level is played with 100 balls.\n\n");
        // Apart from the seeds, the figures in this paragraph (the sixth, the aims of 40, 54 and
        // 68, the years) are fixed text, not read from Daily. If the daily tuning changes, they
        // must be changed here by hand.
        sb.Append("Each level is drawn from the shape library (its own seed, not the stages'), then its values are scaled until the ")
          .Append("fewest balls with which the built-in player wins on seeds ")
          .Append(string.Join(", ", Tuner.Seeds))
          .Append(" come within a sixth of the row's aim: about 40 of the 100 on a weekday, 54 on a day that is a weekend day in one of ")
          .Append("2026 and 2027 (a Friday or a Sunday of 2026), 68 on one that is a weekend day in both (a Saturday of 2026, a Sunday of 2027), ")
          .Append("with a slow swell over the seasons. Those Saturday levels are showpieces: several drawings on one board. ")
          .Append("A level is kept only when the 100 balls win on all three seeds.\n\n");
        // A verdict counts as verified when none of its runs was lost, so this is a count of
        // levels, not of runs.
        if (verdicts == null) sb.Append("Not played: values are the design's own.\n\n");
        else sb.Append(inv, $"Verified: {verdicts.Count(v => v.Verified)} of {verdicts.Count} won with 100 balls on all three seeds.\n\n");

        sb.Append("## By day of the week (2026)\n\n| day | levels | floors (mean) | bricks (mean) | hit points (mean) | aim (mean) | fewest balls (mean) | volleys with 100 (mean) |\n|---|---|---|---|---|---|---|---|\n");
        // Listed by hand because the DayOfWeek enum starts with Sunday, while the table is to run
        // from Monday with the weekend at its end.
        foreach (var day in new[] { DayOfWeek.Monday, DayOfWeek.Tuesday, DayOfWeek.Wednesday, DayOfWeek.Thursday, DayOfWeek.Friday, DayOfWeek.Saturday, DayOfWeek.Sunday })
        {
            // Grouped by the weekday in 2026 alone; in 2027 the same rows fall one weekday later.
            // Average throws on an empty list, so the levels must include at least one for each
            // weekday.
            var rows = levels.Where(l => Daily.DayIn(l.Row, 2026).DayOfWeek == day).ToList();
            sb.Append(inv, $"| {day} | {rows.Count} | {rows.Average(l => l.Floors):0.0} | {rows.Average(l => l.Bricks):0.0} | {rows.Average(l => l.HitPoints):0} ")
              .Append(inv, $"| {rows.Average(l => Daily.AimOf(l.Row)):0.0} ");
            // The volleys are averaged per level first and then over the levels, so each level
            // weighs the same however many runs its verdict holds.
            if (verdicts == null) sb.Append("| – | – |\n");
            else sb.Append(inv, $"| {rows.Average(l => verdicts[l.Row].FewestBalls):0.0} | {rows.Average(l => verdicts[l.Row].Runs.Average(r => r.Volleys)):0.0} |\n");
        }

        sb.Append("\n## A few days\n\nTop floor first; the number after a floor is its strongest brick.\n");
        // Rows, not ids: these are ids 1, 3, 65, 156 and 361.
        foreach (var l in levels.Where(l => l.Row is 0 or 2 or 64 or 155 or 360))
        {
            AppendPicture(sb, string.Create(inv, $"{DateText(l.Row)} (id {l.Row + 1}, {WeekdayText(l.Row)}): {string.Join(" + ", l.Parts)}"), l);
        }

        sb.Append("\n## Every level\n\n| id | date | weekday 2026 / 2027 | role | idea | parts | floors | bricks | hit points | max value | aim | fewest balls | volleys with 100 (3 seeds) | par | value scale |\n")
          .Append("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|\n");
        foreach (var l in levels)
        {
            // This append and the next give eleven cells; the branches below add four, for the
            // fifteen columns of the header. Change a column in all of these places together.
            sb.Append(inv, $"| {l.Row + 1} | {DateText(l.Row)} | {WeekdayText(l.Row)} | {l.Role.ToString().ToLowerInvariant()} | {l.Idea} | {string.Join(", ", l.Parts)} ")
              .Append(inv, $"| {l.Floors} | {l.Bricks} | {l.HitPoints} | {l.MaxValue} | {Daily.AimOf(l.Row)} ");
            if (verdicts == null) sb.Append("| – | – | – | – |\n");
            else
            {
                var v = verdicts[l.Row];
                // A lost run shows "lost" instead of its volleys, since that number would read as
                // the volleys needed to win.
                sb.Append(inv, $"| {v.FewestBalls} | {string.Join(" / ", v.Runs.Select(r => r.Won ? r.Volleys.ToString(inv) : "lost"))} | {l.Par} | {v.ValueScale:0.###} |\n");
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// The daily curve: per id, the fewest of the 100 balls that win, weekend days marked, with the
    /// aim and a running mean over seven ids. (The floors are in the report's table: on the chart
    /// their line jumped between 8 and 14 from one id to the next and hid the balls.)
    /// </summary>
    public static void WriteDailyChart(IReadOnlyList<Level> levels, IReadOnlyList<Verdict>? verdicts, string path)
    {
        var plot = new ScottPlot.Plot();
        // The id, Row + 1, so the axis agrees with the report's table.
        double[] x = levels.Select(l => (double)(l.Row + 1)).ToArray();
        var aim = plot.Add.Scatter(x, levels.Select(l => (double)Daily.AimOf(l.Row)).ToArray());
        aim.LegendText = "aim: fewest balls of the 100";
        aim.LineWidth = 1;
        aim.MarkerSize = 0;
        aim.Color = ScottPlot.Color.FromHex("#9BB7E0");
        if (verdicts != null)
        {
            // One scatter per weekend weight, because colour and legend text belong to the whole
            // scatter. A Friday of 2026 is a Saturday of 2027 and so falls in the middle group. A
            // level with a weight other than these three would get no dot.
            foreach (var (weight, name, color) in new[] { (0, "weekday", "#1F4E9C"), (1, "weekend in one year", "#E07A2E"), (2, "weekend in both", "#C0392B") })
            {
                var rows = levels.Where(l => Daily.WeekendWeight(l.Row) == weight).ToList();
                var dots = plot.Add.Scatter(rows.Select(l => (double)(l.Row + 1)).ToArray(), rows.Select(l => (double)verdicts[l.Row].FewestBalls).ToArray());
                dots.LegendText = "fewest balls that win, " + name;
                dots.LineWidth = 0;
                dots.MarkerSize = 4;
                dots.Color = ScottPlot.Color.FromHex(color);
            }
            // Seven ids span about a week, so weekend peaks even out and the slow change over the
            // year shows. The mean looks back over the id and the six before it, so it trails the
            // dots a little, and it follows list order.
            var week = plot.Add.Scatter(x, RunningMean(levels.Select(l => (double)verdicts[l.Row].FewestBalls).ToArray(), 7));
            week.LegendText = "fewest balls that win, mean of seven ids";
            week.LineWidth = 2.5f;
            week.MarkerSize = 0;
            week.Color = ScottPlot.Color.FromHex("#2E9E57");
        }
        plot.Title("Brick Volley daily levels: how many of the 100 balls a day takes");
        plot.XLabel("daily level id ((month − 1) × 30 + day)");
        plot.YLabel("balls");
        // Fixed limits instead of a fit to the data, so that a point's height reads directly as
        // its share of the 100 balls. A value above 100 would lie outside the picture.
        plot.Axes.SetLimitsY(0, 100);
        plot.ShowLegend(ScottPlot.Alignment.LowerRight);
        SavePlot(plot, path);
    }

    public static void WriteOneShotReport(IReadOnlyList<Level> levels, IReadOnlyList<ShotVerdict>? verdicts, string path) =>
        WriteText(path, OneShotReport(levels, verdicts));

    /// <summary>
    /// Target is read from the level and the broken counts from the verdict, so both must come from
    /// the same tuning or the ratios mean nothing.
    /// </summary>
    public static string OneShotReport(IReadOnlyList<Level> levels, IReadOnlyList<ShotVerdict>? verdicts)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("# The one-shot levels\n\n");
        sb.Append(inv, $"Made by `tools/LevelBuilder`: {levels.Count} levels in `LevelType_100`, `LevelValue_100` and `LevelConfig_100` ")
          .Append("under `src/BrickVolley/assets/Level/`, each a board of at most ten floors (all on show) for one volley of 100 balls. ")
          .Append("The boards are drawn from the shape library and given the one-shot bricks: bombs (`@`) where bricks crowd, row-, column- and ")
          .Append("cross-laser bricks (`≡` `‖` `✚`) where a row or a column is full, and iron (`▓`, never breaks, counts for nothing) in mirrored ")
          .Append("pairs where the drawing is thin; add-balls, which pay off only in a later volley, are left out.\n\n");
        // The rule told here, target equal to the weakest seed and best seed within 130 %, is
        // fixed text apart from the seeds. A change to the limit has to be repeated in it.
        sb.Append("The target (the config line's fourth field) is the bricks the built-in player breaks with the one volley on its weakest ")
          .Append("of seeds ").Append(string.Join(", ", Tuner.Seeds))
          .Append(", so every seed reaches it; a board on whose best seed the player breaks more than 130 % of that was drawn again ")
          .Append("(the draw column), so the target is a real aim. Along the 100 the boards grow taller and their bricks stronger, ")
          .Append("and the special bricks arrive one kind at a time.\n\n");
        // With verdicts, the ratio is the best seed over the target: 40, 44 and 50 bricks broken
        // with a target of 40 give 125%. Max and Min throw on an empty list, so a list that is not
        // null must hold at least one verdict.
        if (verdicts == null) sb.Append("Not played: targets are half the bricks, a placeholder.\n\n");
        else
            sb.Append(inv, $"Verified: {verdicts.Count(v => v.Verified)} of {verdicts.Count}; best seed at most ")
              .Append(inv, $"{verdicts.Max(v => v.Broken.Max() / (double)v.Target):0%} of the target, at least {verdicts.Min(v => v.Broken.Max() / (double)v.Target):0%}.\n\n");

        sb.Append("## Along the 100\n\n| levels | floors (mean) | bricks (mean) | hit points (mean) | special bricks (mean) | iron (mean) | target (mean) | target share of bricks (mean) |\n|---|---|---|---|---|---|---|---|\n");
        // Bands of 20, labelled by place in the list, which matches the level numbers only while
        // the list is in row order. The end uses the band's own count, so 90 levels would close
        // with 81–90.
        for (int from = 0; from < levels.Count; from += 20)
        {
            var band = levels.Skip(from).Take(20).ToList();
            // The last column is the mean of the levels' shares, not total target over total
            // bricks: 20 of 40 and 30 of 100 give 40%, where the totals would give 36%.
            sb.Append(inv, $"| {from + 1}–{from + band.Count} | {band.Average(l => l.Floors):0.0} | {band.Average(l => l.Bricks):0.0} | {band.Average(l => l.HitPoints):0} ")
              .Append(inv, $"| {band.Average(l => l.Count(Codes.IsSpecialBrick)):0.0} | {band.Average(l => l.Count(c => c == Codes.Iron)):0.0} ")
              .Append(inv, $"| {band.Average(l => l.Target):0.0} | {band.Average(l => l.Target / (double)l.Bricks):0%} |\n");
        }

        sb.Append("\n## A few boards\n\nTop floor first; the number after a floor is its strongest brick.\n");
        // Rows 0, 9, 49 and 99 are levels 1, 10, 50 and 100.
        foreach (var l in levels.Where(l => l.Row is 0 or 9 or 49 or 99))
        {
            AppendPicture(sb, string.Create(inv, $"Level {l.Row + 1}: {string.Join(" + ", l.Parts)}, target {l.Target}"), l);
        }

        sb.Append("\n## Every level\n\n| level | idea | parts | floors | bricks | special | iron | hit points | max value | target | broken (3 seeds) | best / target | draw |\n")
          .Append("|---|---|---|---|---|---|---|---|---|---|---|---|---|\n");
        foreach (var l in levels)
        {
            sb.Append(inv, $"| {l.Row + 1} | {l.Idea} | {string.Join(", ", l.Parts)} | {l.Floors} | {l.Bricks} | {l.Count(Codes.IsSpecialBrick)} | {l.Count(c => c == Codes.Iron)} ")
              .Append(inv, $"| {l.HitPoints} | {l.MaxValue} | {l.Target} ");
            // Three dashes stand for the broken counts, the ratio and the draw, so the row keeps
            // its thirteen cells.
            if (verdicts == null) sb.Append("| – | – | – |\n");
            else
            {
                var v = verdicts[l.Row];
                // Broken holds one count per seed, in the order of Tuner.Seeds, and Attempt fills
                // the draw column.
                sb.Append(inv, $"| {string.Join(" / ", v.Broken)} | {v.Broken.Max() / (double)v.Target:0%} | {v.Attempt} |\n");
            }
        }
        return sb.ToString();
    }

    /// <summary>The one-shot ramp: per level its bricks, its target and what the best seed broke.</summary>
    public static void WriteOneShotChart(IReadOnlyList<Level> levels, IReadOnlyList<ShotVerdict>? verdicts, string path)
    {
        var plot = new ScottPlot.Plot();
        double[] x = levels.Select(l => (double)(l.Row + 1)).ToArray();
        var bricks = plot.Add.Scatter(x, levels.Select(l => (double)l.Bricks).ToArray());
        bricks.LegendText = "bricks on the board";
        bricks.LineWidth = 1.5f;
        bricks.MarkerSize = 0;
        bricks.Color = ScottPlot.Color.FromHex("#9BB7E0");
        var target = plot.Add.Scatter(x, levels.Select(l => (double)l.Target).ToArray());
        target.LegendText = "target";
        target.LineWidth = 2.5f;
        target.MarkerSize = 0;
        target.Color = ScottPlot.Color.FromHex("#1F4E9C");
        if (verdicts != null)
        {
            // Here the verdicts are paired with x by position, not looked up by Row, so they must
            // have the same order and length as the levels.
            var best = plot.Add.Scatter(x, verdicts.Select(v => (double)v.Broken.Max()).ToArray());
            best.LegendText = "broken on the best seed";
            best.LineWidth = 0;
            best.MarkerSize = 4;
            best.Color = ScottPlot.Color.FromHex("#2E9E57");
        }
        // Drawn with or without verdicts, since it comes from the levels alone. Hit points add up
        // brick values and outgrow the brick counts, so they get the right axis; on the left one
        // they would press the other curves flat.
        var hp = plot.Add.Scatter(x, levels.Select(l => (double)l.HitPoints).ToArray());
        hp.LegendText = "hit points (right)";
        hp.LineWidth = 1;
        hp.MarkerSize = 0;
        hp.Color = ScottPlot.Color.FromHex("#E07A2E");
        hp.Axes.YAxis = plot.Axes.Right;
        plot.Title("Brick Volley one-shot levels: bricks, target and the best volley");
        plot.XLabel("level");
        plot.YLabel("bricks");
        plot.Axes.Right.Label.Text = "hit points";
        plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
        SavePlot(plot, path);
    }

    /// <summary>
    /// Creates the folder if needed and replaces a file already there. The path is made absolute
    /// first, so a bare file name works and lands in the current directory.
    /// </summary>
    private static void WriteText(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllText(path, text, Utf8);
    }

    /// <summary>
    /// Renders the plot as it stands, so curves, labels and limits must be set before the call.
    /// Both charts get the same size here, equal to that of the stage chart, which sets its own in
    /// WriteChart.
    /// </summary>
    private static void SavePlot(ScottPlot.Plot plot, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        plot.SavePng(path, 1400, 700);
    }
}
