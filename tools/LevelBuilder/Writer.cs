/*
 * Turns a list of levels into what the tool leaves on disk: three line-per-level resource texts, a
 * Markdown report of the stages and a PNG chart of their difficulty. WriteResources takes its
 * contents from Texts and its names from Files, WriteReport saves the string Report builds, and
 * WriteChart computes its curves itself and smooths one with RunningMean. Tuner.Tune changes
 * values, Balls and Par on the Level objects read here, so tuning has to be finished before
 * anything is written. Verdicts are looked up by a level's Row, so they must stand in row order;
 * null means that nothing was played and puts dashes where measured figures would go.
 */
using System.Globalization;
using System.Text;

namespace LevelBuilder;

/// <summary>Writes the three resources of each set and the sets' reports and charts.</summary>
internal static partial class Writer
{
    /// <summary>
    /// The stage set's three names. Files also returns them for a set value that has no arm of its
    /// own, so a new set needs an arm there or it would overwrite the stages.
    /// </summary>
    public const string LayoutFile = "NewLevelType.txt";
    public const string ValueFile = "NewLevelValue.txt";
    public const string ConfigFile = "NewLevelConfig.txt";

    /// <summary>The layout, value and config resources of a set, as the game names them.</summary>
    public static (string layout, string values, string config) Files(LevelSet set) => set switch
    {
        LevelSet.Daily => ("ReplaceReverseFuckYouLevelType.txt", "ReplaceReverseFuckYouLevelValue.txt", "ReplaceReverseFuckYouLevelConfig.txt"),
        LevelSet.OneShot => ("LevelType_100.txt", "LevelValue_100.txt", "LevelConfig_100.txt"),
        _ => (LayoutFile, ValueFile, ConfigFile),
    };

    /// <summary>
    /// Encoding.UTF8 would put a byte order mark at the head of the file, in front of row 0's first
    /// field; this instance writes none.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The three files' texts: line i is row i, "\n" after every line, nothing else.</summary>
    public static (string layout, string values, string config) Texts(IReadOnlyList<Level> levels)
    {
        var layout = new StringBuilder();
        var values = new StringBuilder();
        var config = new StringBuilder();
        // One pass adds one line to each text, so line i of all three describes the same level,
        // the pairing Verification.VerifyAll reads back by index. The line number comes from the
        // place in the list, not from l.Row, so the levels must arrive in row order without gaps.
        foreach (var l in levels)
        {
            // A literal '\n' instead of AppendLine, whose line ending depends on the platform,
            // keeps the files the same wherever the tool runs.
            layout.Append(l.LayoutLine()).Append('\n');
            values.Append(l.ValueLine()).Append('\n');
            config.Append(l.ConfigLine()).Append('\n');
        }
        return (layout.ToString(), values.ToString(), config.ToString());
    }

    /// <summary>
    /// The set only picks the file names; the levels are not checked against it, so the caller must
    /// pass the two together. Files already there are replaced.
    /// </summary>
    public static void WriteResources(IReadOnlyList<Level> levels, string folder, LevelSet set = LevelSet.Stages)
    {
        Directory.CreateDirectory(folder);
        // All three texts are complete before the first file is touched, so an exception while a
        // line is being formed leaves the old resources as they were.
        var (layout, values, config) = Texts(levels);
        var files = Files(set);
        File.WriteAllText(Path.Combine(folder, files.layout), layout, Utf8);
        File.WriteAllText(Path.Combine(folder, files.values), values, Utf8);
        File.WriteAllText(Path.Combine(folder, files.config), config, Utf8);
    }

    public static void WriteReport(IReadOnlyList<Level> levels, IReadOnlyList<Verdict>? verdicts, string path)
    {
        // GetFullPath comes first because a bare file name has an empty directory part, which
        // CreateDirectory rejects; resolved, it yields the current directory. GetDirectoryName is
        // null only for a root.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllText(path, Report(levels, verdicts), Utf8);
    }

    /// <summary>The report of the set; with the tuning's verdicts, the measured figures of every stage.</summary>
    public static string Report(IReadOnlyList<Level> levels, IReadOnlyList<Verdict>? verdicts)
    {
        // Passed to every append that formats a fraction, so that 12.5 has a point and not a comma
        // on a machine with another culture.
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        // Only warm-up rows are dropped, so rows past the last ramp stage stay in. That is why the
        // count of rows beyond the ramp is stages.Count less Ramp.Stages, and why the band table
        // goes on past the ramp.
        var stages = levels.Where(l => l.Role != Role.WarmUp).ToList();
        sb.Append("# The stage set\n\n");
        sb.Append("The daily levels and the one-shot levels have reports of their own: [daily.md](daily.md), [oneshot.md](oneshot.md) ")
          .Append("(charts `daily.png`, `oneshot.png`).\n\n");
        sb.Append(inv, $"Made by `tools/LevelBuilder`: {levels.Count} rows in `src/BrickVolley/assets/Level/`, ")
          .Append(inv, $"{levels.Count(l => l.Role == Role.WarmUp)} warm-up rows before stage 1, stages 1 to {Ramp.Stages} ")
          .Append(inv, $"and {stages.Count - Ramp.Stages} rows beyond them, which the game also reads.\n");
        if (verdicts == null)
            sb.Append("Ball counts are the builder's estimate from hit points and length; no stage has been played.\n\n");
        else
        {
            sb.Append(inv, $"Every row was played headless by the game's built-in player on seeds {string.Join(", ", Tuner.Seeds)} of its aim jitter, ")
              .Append("with the row's own ball count, no second chance and no power-up. The tool searched the fewest balls that win on all ")
              .Append("three seeds, added a margin that shrinks along the ramp (half again at stage 1, a tenth at stage 1000) and kept the ")
              .Append("row only when all three seeds win at the count written. A row that needed more balls than its place on the ramp ")
              .Append("allows had its values eased (the value scale) and was tuned again. The par score is the middle score of the three wins.\n\n");
            // Each easing in Tune multiplies the scale by less than 0.95, so a scale below 1 marks
            // a row whose values were eased at least once.
            sb.Append(inv, $"Verified: {verdicts.Count(v => v.Verified)} of {verdicts.Count} rows; values eased on {verdicts.Count(v => v.ValueScale < 1)}.\n\n");
        }

        sb.Append("## Along the ramp\n\n");
        sb.Append("| stages | floors (mean, max) | bricks (mean) | value (mean bottom, max) | hit points (mean) | add-balls (mean) | balls (mean) | volleys to win (mean) |\n");
        sb.Append("|---|---|---|---|---|---|---|---|\n");
        // Bands of 100 by place in the list; the last may be shorter, so 1010 stages give eleven
        // bands, the last of ten. A band holds at least one stage because from stays below the
        // count, which Average and band[0] depend on.
        for (int from = 0; from < stages.Count; from += 100)
        {
            var band = stages.Skip(from).Take(100).ToList();
            sb.Append(inv, $"| {band[0].StageNumber}–{band[^1].StageNumber} ")
              .Append(inv, $"| {band.Average(l => l.Floors):0.0}, {band.Max(l => l.Floors)} ")
              .Append(inv, $"| {band.Average(l => l.Bricks):0.0} ")
              .Append(inv, $"| {band.Average(l => BottomValue(l)):0.0}, {band.Max(l => l.MaxValue)} ")
              .Append(inv, $"| {band.Average(l => l.HitPoints):0} ")
              .Append(inv, $"| {band.Average(l => l.Count(c => c == Codes.AddBall)):0.0} ")
              .Append(inv, $"| {band.Average(l => l.Balls):0.0} ")
              .Append(verdicts == null ? "| – |\n" : string.Create(inv, $"| {band.Average(l => verdicts[l.Row].Runs.Average(r => r.Volleys)):0.0} |\n"));
        }

        sb.Append("\n## Ideas\n\n| idea | theme | stages (as the main idea) | also used in |\n|---|---|---|---|\n");
        // Ideas are gathered from Parts, so one named only as a level's Idea gets no row. Ordinal
        // order keeps the table the same under any culture.
        var ideas = levels.SelectMany(l => l.Parts).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();
        foreach (var idea in ideas)
        {
            var asMain = levels.Where(l => l.Idea == idea).ToList();
            // The theme comes from the first level with this main idea; for an idea used only as a
            // part, from the shape library; failing both, the cell is empty.
            var theme = asMain.Count > 0 ? asMain[0].Theme.ToString() : Shapes.Ideas.FirstOrDefault(i => i.Name == idea)?.Theme.ToString() ?? "";
            // Counts levels, not uses: a level with the idea twice among its parts adds one, and a
            // level already counted as main adds none.
            int also = levels.Count(l => l.Idea != idea && l.Parts.Contains(idea));
            sb.Append(inv, $"| {idea} | {theme} | {asMain.Count} | {also} |\n");
        }

        sb.Append("\n## Pick-ups\n\n");
        (string name, int code)[] items =
        {
            ("add-ball", Codes.AddBall), ("coin", Codes.Coin), ("double life", Codes.DoubleLife), ("faker", Codes.Faker),
            ("row laser", Codes.RowLaser), ("column laser", Codes.ColumnLaser), ("cross laser", Codes.CrossLaser),
        };
        sb.Append("| pick-up | in all | stages with one |\n|---|---|---|\n");
        // The first figure adds up cells, the second counts levels: a level with three coins adds
        // 3 to one and 1 to the other. Warm-up rows are included in both.
        foreach (var (name, code) in items)
            sb.Append(inv, $"| {name} | {levels.Sum(l => l.Count(c => c == code))} | {levels.Count(l => l.Count(c => c == code) > 0)} |\n");
        // A cell code below zero is taken as a triangle brick.
        sb.Append(inv, $"\nTriangle bricks: {levels.Sum(l => l.Count(c => c < 0))} of {levels.Sum(l => l.Bricks)} bricks.\n");

        sb.Append("\n## A few stages\n\nTop floor first; the number after a floor is its strongest brick. ")
          .Append("`#` brick, `◣◢◤◥` triangle bricks, `+` add-ball, `$` coin, `H` double life, `F` faker, `=` `|` `X` lasers.\n");
        // A listed number that no level carries simply gets no picture, so a short set still makes
        // a report.
        foreach (var l in levels.Where(l => l.StageNumber is 1 or 2 or 3 or 10 or 11 or 100 or 250 or 500 or 777 or 1000))
        {
            AppendPicture(sb, string.Create(inv, $"Stage {l.StageNumber}: {string.Join(" + ", l.Parts)} ({l.Role.ToString().ToLowerInvariant()})"), l);
        }

        sb.Append("\n## Every row\n\n")
          .Append("| row | stage | role | idea | parts | floors | bricks | hit points | max value | add-balls | fewest balls | balls | margin | volleys to win (3 seeds) | par | value scale |\n")
          .Append("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|\n");
        foreach (var l in levels)
        {
            // Stage number 0 stands for a row that is not a numbered stage and prints as a dash.
            sb.Append(inv, $"| {l.Row} | {(l.StageNumber == 0 ? "–" : l.StageNumber.ToString(inv))} | {l.Role.ToString().ToLowerInvariant()} ")
              .Append(inv, $"| {l.Idea} | {string.Join(", ", l.Parts)} | {l.Floors} | {l.Bricks} | {l.HitPoints} | {l.MaxValue} ")
              .Append(inv, $"| {l.Count(c => c == Codes.AddBall)} ");
            // Six cells, as in the measured branch below, keep the row at the sixteen columns of
            // the header.
            if (verdicts == null) sb.Append(inv, $"| – | {l.Balls} | – | – | – | – |\n");
            else
            {
                var v = verdicts[l.Row];
                // The margin is worked out from the balls written, not taken from v.Margin,
                // because Tune rounds up, adds at least one ball and may step further. With 5
                // fewest balls and a margin of 0.1 it writes 6, shown as 20%. FewestBalls is at
                // least 1, so the division holds. PlayAll stops at the first loss, so a failed row
                // can read "41 / lost".
                sb.Append(inv, $"| {v.FewestBalls} | {v.Balls} | {(v.Balls - v.FewestBalls) / (double)v.FewestBalls:0%} ")
                  .Append(inv, $"| {string.Join(" / ", v.Runs.Select(r => r.Won ? r.Volleys.ToString(inv) : "lost"))} | {l.Par} | {v.ValueScale:0.###} |\n");
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// The difficulty curve: per stage, the hits each starting ball must deliver (hit points over
    /// balls), with a running mean over ten stages; on the right axis the stage's floors and, once
    /// measured, the volleys the player needed to win (mean of the three seeds).
    /// </summary>
    public static void WriteChart(IReadOnlyList<Level> levels, IReadOnlyList<Verdict>? verdicts, string path)
    {
        // Unlike the report's stage list, this one ends at the last ramp stage, so rows beyond it
        // do not stretch the axis.
        var stages = levels.Where(l => l.StageNumber is >= 1 and <= Ramp.Stages).ToList();
        double[] x = stages.Select(l => (double)l.StageNumber).ToArray();
        // 3000 hit points over 60 balls make a load of 50. The floor of 1 keeps a level without
        // balls from giving infinity, which would spoil the axis.
        double[] load = stages.Select(l => l.HitPoints / (double)Math.Max(1, l.Balls)).ToArray();
        double[] mean = RunningMean(load, 10);
        double[] floors = stages.Select(l => (double)l.Floors).ToArray();

        var plot = new ScottPlot.Plot();
        var each = plot.Add.Scatter(x, load);
        each.LegendText = "hits per starting ball";
        each.LineWidth = 1;
        each.MarkerSize = 0;
        each.Color = ScottPlot.Color.FromHex("#9BB7E0");
        var run = plot.Add.Scatter(x, mean);
        run.LegendText = "mean of ten stages";
        run.LineWidth = 2.5f;
        run.MarkerSize = 0;
        run.Color = ScottPlot.Color.FromHex("#1F4E9C");
        var rows = plot.Add.Scatter(x, floors);
        rows.LegendText = "floors (right)";
        rows.LineWidth = 1.5f;
        rows.MarkerSize = 0;
        rows.Color = ScottPlot.Color.FromHex("#E07A2E");
        // Floors are numbers of another size than the load, so they get the right axis and a scale
        // of their own.
        rows.Axes.YAxis = plot.Axes.Right;
        if (verdicts != null)
        {
            // The mean covers the runs present, a lost one included, so for an unverified stage
            // the dot is not a count of volleys to win.
            double[] volleys = stages.Select(l => verdicts[l.Row].Runs.Average(r => r.Volleys)).ToArray();
            var played = plot.Add.Scatter(x, volleys);
            played.LegendText = "volleys to win (right)";
            played.LineWidth = 0;
            played.MarkerSize = 3;
            played.Color = ScottPlot.Color.FromHex("#2E9E57");
            played.Axes.YAxis = plot.Axes.Right;
        }
        plot.Title("Brick Volley stages: difficulty along the ramp");
        plot.XLabel("stage");
        plot.YLabel("hits per starting ball");
        plot.Axes.Right.Label.Text = verdicts == null ? "floors" : "floors, volleys";
        plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        plot.SavePng(path, 1400, 700);
    }

    /// <summary>Each point's mean with the points before it, <paramref name="window"/> in all (fewer at the start).</summary>
    internal static double[] RunningMean(double[] values, int window)
    {
        var mean = new double[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            // For values 4, 8, 6, 10 and a window of 3 the means are 4, 6, 6 and 8: the slice
            // starts at index 0 until three values are there. The window must be at least 1, since
            // 0 gives an empty slice and Average throws.
            int from = Math.Max(0, i - window + 1);
            mean[i] = values[from..(i + 1)].Average();
        }
        return mean;
    }

    /// <summary>
    /// The smallest brick value on the first floor, counted up from index 0, that has a brick. If
    /// floor 0 holds only pick-ups and floor 1 has bricks of 7, 4 and 9, the result is 4; a board
    /// without bricks gives 0.
    /// </summary>
    private static double BottomValue(Level l)
    {
        for (int y = 0; y < l.Floors; y++)
        {
            var v = Enumerable.Range(0, Codes.Columns).Where(c => Codes.IsBrick(l.Codes[y][c])).Select(c => l.Values[y][c]).ToList();
            if (v.Count > 0) return v.Min();
        }
        return 0;
    }

    /// <summary>A level's heading and its picture as a block of the report.</summary>
    private static void AppendPicture(StringBuilder sb, string heading, Level level)
    {
        // The fence keeps the picture's columns aligned and stops Markdown from reading its `#`,
        // `|` and `+` as markup.
        sb.Append("\n### ").Append(heading).Append("\n\n```\n");
        foreach (var line in level.Picture()) sb.Append(line).Append('\n');
        sb.Append("```\n");
    }
}
