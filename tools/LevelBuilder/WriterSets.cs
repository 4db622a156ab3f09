/*
 * Builds the Markdown reports and the charts of the daily and one-shot sets, and holds the text
 * and plot helpers that the stage report and chart use as well. Both reports adapt to what is
 * known: design figures alone, tuning verdicts if given, held-out results if given, with dashes in
 * the columns that lack data. Levels are identified by their zero-based Row and printed as Row +
 * 1; verdicts are indexed by that row and held-out results looked up under it. A chart adds its
 * target first, then the measured dots, then titles and limits, and ends in SavePlot.
 */
using System.Globalization;
using System.Text;

namespace LevelBuilder;

/// <summary>The reports and charts of the daily and one-shot sets.</summary>
internal static partial class Writer
{
    /// <summary>
    /// Fixed English names, so the report does not change with the machine's language.
    /// </summary>
    private static readonly string[] MonthNames =
        { "Jan", "Feb", "Mar", "Apr", "May", "Jun", "Jul", "Aug", "Sep", "Oct", "Nov", "Dec" };

    /// <summary>
    /// The id is (month − 1) × 30 + day, so row 64, id 65, reads "5 Mar".
    /// </summary>
    private static string DateText(int row)
    {
        // The date is computed before it is known to exist, so DateOf must also accept the spare
        // rows. The month is used as an index only once HasDate has said yes.
        var (m, d) = Daily.DateOf(row);
        return Daily.HasDate(row) ? string.Create(CultureInfo.InvariantCulture, $"{d} {MonthNames[m - 1]}") : "– (no date)";
    }

    public static void WriteDailyReport(IReadOnlyList<Level> levels, IReadOnlyList<Verdict>? verdicts, IReadOnlyList<HeldOutRun>? heldOut, string path) =>
        WriteText(path, DailyReport(levels, verdicts, heldOut));

    /// <summary>
    /// Verdicts must be in row order and cover every level, since they are read by position. The
    /// held-out list may hold runs of other sets; those are filtered out.
    /// </summary>
    public static string DailyReport(IReadOnlyList<Level> levels, IReadOnlyList<Verdict>? verdicts, IReadOnlyList<HeldOutRun>? heldOut)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("# The daily levels\n\n");
        sb.Append(inv, $"Made by `tools/LevelBuilder`: {levels.Count} levels (ids 1 to {levels.Count}) in the daily resources of ")
          .Append("`src/BrickVolley/assets/Level/`, imported into table `DataLevel` of `levels.db` by `tools/LevelDatabase`. ")
          .Append("A date of month m and day d plays id (m − 1) × 30 + d, so 31 January and 1 February share a level and ids 362 to 366 ")
          .Append("are spares no date reaches. Every level is played with 100 balls.\n\n");
        sb.Append("The rhythm follows the day of the month, which a date keeps every year (its weekday moves on by one or two): ")
          .Append(inv, $"every month climbs from the 1st, tuned to be won {Curve.DailyFirst:0%} of the time, to the 30th at {Curve.DailyLast:0%}; ")
          .Append("the 10th, 20th and 30th are showpieces, several drawings on one board, and the levels grow a little longer and ")
          .Append("stronger towards the month's end. A 31st plays the next month's 1st, the easiest, as a breather after the hardest.\n\n");
        if (verdicts == null) sb.Append("Not played: values are the design's own.\n\n");
        else
            sb.Append(inv, $"Each level is drawn from the shape library (its own seed, not the stages'), then its values are eased or strengthened ")
              .Append(inv, $"from the design until the built-in player wins the day's share of {AimSeeds.Tuning.Count} tuning seeds of its aim error.\n\n");
        // Filtered by set before keying, because stage runs reuse the same row numbers and
        // duplicate keys would throw.
        var measured = heldOut?.Where(r => r.Set == LevelSet.Daily).ToDictionary(r => r.Row);
        // An empty but non-null result is not expected here: Min would throw without at least one
        // daily run.
        if (measured != null)
            sb.Append(inv, $"Measured on {AimSeeds.HeldOut.Count} held-out seeds no tuning step plays: {measured.Values.Count(r => r.OnCurve)} of {measured.Count} levels ")
              .Append(inv, $"within {Curve.Tolerance * 100:0} points of their day's target; the lowest win rate {measured.Values.Min(r => r.Rate):0%}, ")
              .Append(inv, $"the median {Median(measured.Values.Select(r => r.Rate)):0.#%}.\n\n");

        sb.Append("## Through the month\n\n| days | levels | floors (mean) | bricks (mean) | hit points (mean) | target (mean) | tuning win rate (mean) | held-out win rate (mean) | on the curve |\n|---|---|---|---|---|---|---|---|---|\n");
        // The last range takes id 361, which is 31 December (11 × 30 + 31), and the spare ids
        // after it. Every range must match some level, as Average throws on an empty list, so the
        // table needs the full set of daily levels.
        foreach (var (from, to) in new[] { (1, 5), (6, 10), (11, 15), (16, 20), (21, 25), (26, 30), (31, 36) })
        {
            // Grouped by day across all months, so one line mixes the same days of January to
            // December. Rates are averaged per level; with verdicts or measurements given, each of
            // these rows must have one.
            var rows = levels.Where(l => Daily.DateOf(l.Row).day >= from && Daily.DateOf(l.Row).day <= to).ToList();
            sb.Append(inv, $"| {from}–{to} | {rows.Count} | {rows.Average(l => l.Floors):0.0} | {rows.Average(l => l.Bricks):0.0} | {rows.Average(l => l.HitPoints):0} ")
              .Append(inv, $"| {rows.Average(l => Curve.DailyRate(l.Row)):0.0%} ")
              .Append(verdicts == null ? "| – " : string.Create(inv, $"| {rows.Average(l => verdicts[l.Row].Rate):0.0%} "))
              .Append(measured == null ? "| – | – |\n" : string.Create(inv, $"| {rows.Average(l => measured[l.Row].Rate):0.0%} | {rows.Count(l => measured[l.Row].OnCurve)} of {rows.Count} |\n"));
        }
        sb.Append("\n(Days 31 to 36: the 31st of December and the spare rows after it.)\n");

        sb.Append("\n## A few days\n\nTop floor first; the number after a floor is its strongest brick.\n");
        // Rows are one less than ids: these are ids 1, 10, 65, 156 and 360, that is 1 Jan, 10 Jan,
        // 5 Mar, 6 Jun and 30 Dec.
        foreach (var l in levels.Where(l => l.Row is 0 or 9 or 64 or 155 or 359))
            AppendPicture(sb, string.Create(inv, $"{DateText(l.Row)} (id {l.Row + 1}): {string.Join(" + ", l.Parts)}"), l);

        sb.Append("\n## Every level\n\n| id | date | role | idea | parts | floors | bricks | hit points | max value | value scale | target | tuning win rate | held-out wins | on the curve | par |\n")
          .Append("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|\n");
        foreach (var l in levels)
        {
            sb.Append(inv, $"| {l.Row + 1} | {DateText(l.Row)} | {l.Role.ToString().ToLowerInvariant()} | {l.Idea} | {string.Join(", ", l.Parts)} ")
              .Append(inv, $"| {l.Floors} | {l.Bricks} | {l.HitPoints} | {l.MaxValue} ");
            // Shares the stage report's columns but passes the day's target. A level without a
            // held-out run gets dashes, and the last cell is left open for the next append to
            // close.
            AppendRates(sb, verdicts?[l.Row], measured?.GetValueOrDefault(l.Row), Curve.DailyRate(l.Row));
            // Par comes from tuning games, so without verdicts there is none to show.
            sb.Append(inv, $" | {(verdicts == null ? "–" : l.Par.ToString(inv))} |\n");
        }
        return sb.ToString();
    }

    /// <summary>The daily curve: per id, the held-out win rate against the day's target, showpiece days marked.</summary>
    public static void WriteDailyChart(IReadOnlyList<Level> levels, IReadOnlyList<HeldOutRun>? heldOut, string path)
    {
        var plot = new ScottPlot.Plot();
        // Plotted against the id, Row + 1, with rates turned from fractions into percent.
        AddTarget(plot, levels.Select(l => (double)(l.Row + 1)).ToArray(), levels.Select(l => Curve.DailyRate(l.Row) * 100).ToArray(),
            "target", "target: the day of the month", 1.5f);
        if (heldOut != null)
        {
            var byRow = heldOut.Where(r => r.Set == LevelSet.Daily).ToDictionary(r => r.Row);
            // Only these two roles get dots, and each level drawn needs a held-out run, since the
            // lookup throws on a missing row.
            foreach (var (role, name, color) in new[] { (Role.Regular, "a regular day", "#7F9FCF"), (Role.Showpiece, "a showpiece (10th, 20th, 30th)", "#C0392B") })
            {
                var rows = levels.Where(l => l.Role == role).ToList();
                AddDots(plot, rows.Select(l => (double)(l.Row + 1)).ToArray(), rows.Select(l => byRow[l.Row].Rate * 100).ToArray(), "held-out win rate, " + name, color, 4);
            }
        }
        AddFloor(plot);
        plot.Title($"Brick Volley daily levels: win rate with 100 balls on {AimSeeds.HeldOut.Count} held-out aim seeds");
        plot.XLabel("daily level id ((month − 1) × 30 + day)");
        plot.YLabel("games won (%)");
        plot.ShowLegend(ScottPlot.Alignment.LowerLeft);
        SavePlot(plot, path);
    }

    /// <summary>
    /// Takes the one-shot types of verdict and result, because these levels are judged by bricks
    /// broken and not by games won.
    /// </summary>
    public static void WriteOneShotReport(IReadOnlyList<Level> levels, IReadOnlyList<ShotVerdict>? verdicts, IReadOnlyList<HeldOutShot>? heldOut, string path) =>
        WriteText(path, OneShotReport(levels, verdicts, heldOut));

    public static string OneShotReport(IReadOnlyList<Level> levels, IReadOnlyList<ShotVerdict>? verdicts, IReadOnlyList<HeldOutShot>? heldOut)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("# The one-shot levels\n\n");
        sb.Append(inv, $"Made by `tools/LevelBuilder`: {levels.Count} levels in `LevelType_100`, `LevelValue_100` and `LevelConfig_100` ")
          .Append("under `src/BrickVolley/assets/Level/`, each a board of at most ten floors (all on show) for one volley of 100 balls. ")
          .Append("The boards are drawn from the shape library and given the one-shot bricks: bombs (`@`) where bricks crowd, row-, column- and ")
          .Append("cross-laser bricks (`≡` `‖` `✚`) where a row or a column is full, and iron (`▓`, never breaks, counts for nothing) in mirrored ")
          .Append("pairs where the drawing is thin; add-balls, which pay off only in a later volley, are left out.\n\n");
        sb.Append(inv, $"The target (the config line's fourth field) is a share of the board's bricks on a smooth curve: {Curve.ShareFirst:0%} at level 1, ")
          .Append(inv, $"growing faster towards the end to {Curve.ShareLast:0%} at level {levels.Count}. Each board's values are then made as strong ")
          .Append(inv, $"as they can be while the built-in player's weakest volley of {AimSeeds.ShotTuning.Count} tuning seeds breaks the target and a ")
          .Append("twentieth of the board more (two bricks at least), or more than that by as far as the weakest tenth of the volleys spreads above ")
          .Append("the weakest; a board no values make safe so is drawn again (the draw column), and where no draw is, the nearest keeps a target ")
          .Append("lowered to what its tuning volleys safely give.\n\n");
        // Found by working the curve's target out again from the level's row and brick count. If
        // the curve asks for 40 of 60 bricks and the level carries 36, it is listed as 36 of 60
        // with the curve's 40 beside it. The sentence is printed only when verdicts exist.
        var lowered = levels.Where(l => l.Target < OneShot.TargetOf(l.Row, l.Bricks)).ToList();
        if (verdicts != null)
            sb.Append(inv, $"{levels.Count - lowered.Count} of {levels.Count} targets on the curve")
              .Append(lowered.Count == 0 ? ".\n\n" : "; under it: " + string.Join(", ", lowered.Select(l =>
                  string.Create(inv, $"level {l.Row + 1} ({l.Target} of {l.Bricks} bricks, the curve's {OneShot.TargetOf(l.Row, l.Bricks)})"))) + ".\n\n");
        if (verdicts == null) sb.Append("Not played: the targets are the curve's, the values the design's.\n\n");
        // A target counts as reached only if every seed's volley breaks it, so the weakest
        // decides. The best volley is given relative to the target: 45 bricks against a target of
        // 36 is 125%. The list and each Broken array must not be empty, or Min and Max throw.
        if (heldOut != null)
            sb.Append(inv, $"Measured on {AimSeeds.HeldOut.Count} held-out seeds no tuning step plays: {heldOut.Count(h => h.Reached)} of {heldOut.Count} targets ")
              .Append(inv, $"reached by the weakest held-out volley; the best volley breaks {heldOut.Min(h => h.Broken.Max() / (double)h.Target):0%} to ")
              .Append(inv, $"{heldOut.Max(h => h.Broken.Max() / (double)h.Target):0%} of the target.\n\n");

        sb.Append("## Along the 100\n\n| levels | floors (mean) | bricks (mean) | hit points (mean) | special bricks (mean) | iron (mean) | target (mean) | target share of bricks (mean) | weakest held-out share (mean) |\n|---|---|---|---|---|---|---|---|---|\n");
        // No filter by set is needed, since HeldOutShot is made for one-shot levels alone.
        var shots = heldOut?.ToDictionary(h => h.Row);
        // The label is worked out from the position, so the list must start at row 0 and have no
        // gaps: the second band, from = 20, reads 21–40. A short last band is labelled by what it
        // really holds.
        for (int from = 0; from < levels.Count; from += 20)
        {
            var band = levels.Skip(from).Take(20).ToList();
            // Shares are divided level by level and then averaged, so a small board weighs as much
            // as a large one. The casts to double keep the division from rounding down to 0.
            sb.Append(inv, $"| {from + 1}–{from + band.Count} | {band.Average(l => l.Floors):0.0} | {band.Average(l => l.Bricks):0.0} | {band.Average(l => l.HitPoints):0} ")
              .Append(inv, $"| {band.Average(l => l.Count(Codes.IsSpecialBrick)):0.0} | {band.Average(l => l.Count(c => c == Codes.Iron)):0.0} ")
              .Append(inv, $"| {band.Average(l => l.Target):0.0} | {band.Average(l => l.Target / (double)l.Bricks):0%} ")
              .Append(shots == null ? "| – |\n" : string.Create(inv, $"| {band.Average(l => shots[l.Row].Broken.Min() / (double)l.Bricks):0%} |\n"));
        }

        sb.Append("\n## A few boards\n\nTop floor first; the number after a floor is its strongest brick.\n");
        // Levels 1, 10, 50 and 100, counted from one.
        foreach (var l in levels.Where(l => l.Row is 0 or 9 or 49 or 99))
            AppendPicture(sb, string.Create(inv, $"Level {l.Row + 1}: {string.Join(" + ", l.Parts)}, target {l.Target}"), l);

        sb.Append("\n## Every level\n\n| level | idea | parts | floors | bricks | special | iron | hit points | max value | target | share | value scale | tuning weakest | held-out weakest / best | reached | draw |\n")
          .Append("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|\n");
        foreach (var l in levels)
        {
            sb.Append(inv, $"| {l.Row + 1} | {l.Idea} | {string.Join(", ", l.Parts)} | {l.Floors} | {l.Bricks} | {l.Count(Codes.IsSpecialBrick)} | {l.Count(c => c == Codes.Iron)} ")
              .Append(inv, $"| {l.HitPoints} | {l.MaxValue} | {l.Target} | {l.Target / (double)l.Bricks:0%} ");
            // Kept in a variable because it fills cells on both sides of the held-out ones: scale
            // and weakest tuning volley before them, the draw after them.
            var v = verdicts?[l.Row];
            sb.Append(v == null ? "| – | – " : string.Create(inv, $"| {v.ValueScale:0.###} | {v.Broken.Min()} "));
            // Null only when nothing was measured at all; otherwise every level must have a
            // result, because this indexer throws on a missing row.
            var h = shots?[l.Row];
            sb.Append(h == null ? "| – | – " : string.Create(inv, $"| {h.Broken.Min()} / {h.Broken.Max()} | {(h.Reached ? "yes" : "no")} "));
            // Closes the table line, so it has to be the last append for the level.
            sb.Append(v == null ? "| – |\n" : string.Create(inv, $"| {v.Attempt} |\n"));
        }
        return sb.ToString();
    }

    /// <summary>The one-shot ramp: per level the target's share of the board, and the curve's, against what the weakest and best held-out volleys broke.</summary>
    public static void WriteOneShotChart(IReadOnlyList<Level> levels, IReadOnlyList<HeldOutShot>? heldOut, string path)
    {
        var plot = new ScottPlot.Plot();
        // One x array serves all the series, so each y array must be built from the same list in
        // the same order.
        double[] x = levels.Select(l => (double)(l.Row + 1)).ToArray();
        // The curve's share as such. The dots that follow use the level's whole-number target over
        // its bricks, so rounding to whole bricks can put them slightly off the line.
        AddLine(plot, x, levels.Select(l => Curve.OneShotShare(l.Row) * 100).ToArray(), "target curve: share of the board", "#1F4E9C", 2.5f);
        // A target lowered under the curve shows where the line alone would hide it.
        AddDots(plot, x, levels.Select(l => l.Target * 100.0 / Math.Max(1, l.Bricks)).ToArray(), "each level's target", "#1F4E9C", 4);
        if (heldOut != null)
        {
            var shots = heldOut.ToDictionary(h => h.Row);
            // Each entry brings a function that reduces a level's volleys to one number, so
            // weakest and best share the same drawing code. The divisor is the brick count
            // measured from the committed files, and at least 1, so a board without bricks does
            // not divide by zero.
            foreach (var (name, pick, color) in new (string, Func<int[], int>, string)[]
                { ("weakest held-out volley", b => b.Min(), "#C0392B"), ("best held-out volley", b => b.Max(), "#2E9E57") })
                AddDots(plot, x, levels.Select(l => pick(shots[l.Row].Broken) * 100.0 / Math.Max(1, shots[l.Row].Bricks)).ToArray(), "broken by the " + name, color, 5);
        }
        plot.Title($"Brick Volley one-shot levels: target and the volleys of {AimSeeds.HeldOut.Count} held-out aim seeds");
        plot.XLabel("level");
        plot.YLabel("share of the board's bricks (%)");
        // Four points of room above 100, so that dots for a fully cleared board are not cut at the
        // edge. AddFloor is not used here because its line is a win rate and this axis is a share
        // of bricks.
        plot.Axes.SetLimitsY(0, 104);
        plot.ShowLegend(ScottPlot.Alignment.LowerRight);
        SavePlot(plot, path);
    }

    private static void WriteText(string path, string text)
    {
        // The full path is needed first: for a bare file name GetDirectoryName returns an empty
        // string, which CreateDirectory rejects. Only a root path gives null.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        // Replaces an existing file and writes no byte order mark.
        File.WriteAllText(path, text, Utf8);
    }

    /// <summary>The floor no level may fall under, with the win-rate axis from just under it to just over 100 %.</summary>
    private static void AddFloor(ScottPlot.Plot plot)
    {
        // Rates are fractions and the axis is in percent: a floor of a quarter is drawn at 25.
        var floor = plot.Add.HorizontalLine(Curve.Floor * 100);
        floor.LegendText = $"floor: {Curve.Floor:0%}";
        floor.LineWidth = 1.5f;
        floor.Color = ScottPlot.Color.FromHex("#555555");
        floor.LinePattern = ScottPlot.LinePattern.Dotted;
        // Sets the vertical range for the whole win-rate chart, from 20 to 102 with a floor of a
        // quarter; the little room above 100 keeps dots for levels won every time whole.
        plot.Axes.SetLimitsY(Curve.Floor * 100 - 5, 102);
    }

    /// <summary>A target curve with the band the tolerance allows around it (no higher than 100 %).</summary>
    private static void AddTarget(ScottPlot.Plot plot, double[] x, double[] curve, string band, string line, float width)
    {
        // Only the upper edge is capped, as no rate can pass 100 %. With a tolerance of ten
        // points, a target of 95 gives a band from 85 to 100 and a target of 70 one from 60 to 80.
        var fill = plot.Add.FillY(x, curve.Select(c => Math.Min(100, c + Curve.Tolerance * 100)).ToArray(), curve.Select(c => c - Curve.Tolerance * 100).ToArray());
        // Nearly transparent, so the grid and whatever lies under the band stay visible.
        fill.FillColor = ScottPlot.Color.FromHex("#1F4E9C").WithAlpha(0.12);
        fill.LineWidth = 0;
        fill.LegendText = $"within {Curve.Tolerance * 100:0} points of the {band}";
        // Added after the band so that the line is drawn over it.
        AddLine(plot, x, curve, line, "#1F4E9C", width);
    }

    /// <summary>
    /// Returns the series so that the caller can restyle it, as WriteChart does to make the role
    /// targets dashed. x and y must have the same length.
    /// </summary>
    private static ScottPlot.Plottables.Scatter AddLine(ScottPlot.Plot plot, double[] x, double[] y, string legend, string color, float width)
    {
        var line = plot.Add.Scatter(x, y);
        line.LegendText = legend;
        line.LineWidth = width;
        // A scatter series draws both markers and a connecting line; dropping the markers leaves
        // the line alone.
        line.MarkerSize = 0;
        line.Color = ScottPlot.Color.FromHex(color);
        return line;
    }

    /// <summary>
    /// The counterpart of AddLine: the same kind of series with the connecting line switched off,
    /// so neighbouring levels are not joined.
    /// </summary>
    private static void AddDots(ScottPlot.Plot plot, double[] x, double[] y, string legend, string color, float size)
    {
        var dots = plot.Add.Scatter(x, y);
        dots.LegendText = legend;
        dots.LineWidth = 0;
        dots.MarkerSize = size;
        dots.Color = ScottPlot.Color.FromHex(color);
    }

    private static void SavePlot(ScottPlot.Plot plot, string path)
    {
        // As in WriteText, made absolute first so that a bare file name resolves to the current
        // folder and a missing folder is created before saving.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        // Width and height in pixels, the same for all the charts.
        plot.SavePng(path, 1400, 700);
    }
}
