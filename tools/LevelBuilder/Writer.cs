/*
 * Turns a list of levels into the three text resources the game reads, and into the Markdown
 * report and PNG chart of the stage set. Texts builds the resource lines in memory and
 * WriteResources saves them under the names Files gives, the same names Verification.VerifyAll
 * uses to read them back. Report and WriteChart set the targets from Curve beside the tuning
 * verdicts and the held-out runs, either of which may be null when that step was not done.
 * Level.Row ties everything together: verdicts are indexed by it and held-out runs are put in a
 * dictionary under it. The class keeps no changing state, so its methods can be called in any
 * order.
 */
using System.Globalization;
using System.Text;

namespace LevelBuilder;

/// <summary>Writes the three resources of each set and the sets' reports and charts.</summary>
internal static partial class Writer
{
    /// <summary>
    /// These three names are what the default arm of Files returns, so any set other than the daily
    /// and one-shot ones ends up here.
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
    /// Without the byte order mark, the first characters of a resource are the first row's own
    /// data; with it, a reader that does not strip the mark would find it in front of the first
    /// field.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The three files' texts: line i is row i, "\n" after every line, nothing else.</summary>
    public static (string layout, string values, string config) Texts(IReadOnlyList<Level> levels)
    {
        // The three builders grow in step, one line per level, so a line number means the same row
        // in all three files. The list must therefore be in row order: nothing here sorts it or
        // looks at Row.
        var layout = new StringBuilder();
        var values = new StringBuilder();
        var config = new StringBuilder();
        foreach (var l in levels)
        {
            // The newline is written out because AppendLine would follow the platform and give
            // different files on Windows.
            layout.Append(l.LayoutLine()).Append('\n');
            values.Append(l.ValueLine()).Append('\n');
            config.Append(l.ConfigLine()).Append('\n');
        }
        return (layout.ToString(), values.ToString(), config.ToString());
    }

    /// <summary>
    /// Overwrites the files of one set. All three texts are finished before the first file is
    /// opened, so a level that throws while its lines are made leaves the old files as they were.
    /// </summary>
    public static void WriteResources(IReadOnlyList<Level> levels, string folder, LevelSet set = LevelSet.Stages)
    {
        // Does nothing when the folder is already there.
        Directory.CreateDirectory(folder);
        var (layout, values, config) = Texts(levels);
        var files = Files(set);
        File.WriteAllText(Path.Combine(folder, files.layout), layout, Utf8);
        File.WriteAllText(Path.Combine(folder, files.values), values, Utf8);
        File.WriteAllText(Path.Combine(folder, files.config), config, Utf8);
    }

    /// <summary>
    /// The report is complete in memory before WriteText touches the disk, so an exception while
    /// building it does not cost the previous report.
    /// </summary>
    public static void WriteReport(IReadOnlyList<Level> levels, IReadOnlyList<Verdict>? verdicts, IReadOnlyList<HeldOutRun>? heldOut, string path) =>
        WriteText(path, Report(levels, verdicts, heldOut));

    /// <summary>
    /// The report of the set; with the tuning's verdicts the tuning seeds' figures of every stage,
    /// with the held-out games what the stages are measured at.
    /// </summary>
    public static string Report(IReadOnlyList<Level> levels, IReadOnlyList<Verdict>? verdicts, IReadOnlyList<HeldOutRun>? heldOut)
    {
        // Passed to the formatted appends so that decimals get a point on every machine, whatever
        // the user's regional settings.
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        // Everything but the warm-up rows, including the rows past the last numbered stage of the
        // ramp; that is why the introduction can take Ramp.Stages from this count to get the rows
        // beyond.
        var stages = levels.Where(l => l.Role != Role.WarmUp).ToList();
        sb.Append("# The stage set\n\n");
        sb.Append("The daily levels and the one-shot levels have reports of their own: [daily.md](daily.md), [oneshot.md](oneshot.md) ")
          .Append("(charts `daily.png`, `oneshot.png`).\n\n");
        sb.Append(inv, $"Made by `tools/LevelBuilder`: {levels.Count} rows in `src/BrickVolley/assets/Level/`, ")
          .Append(inv, $"{levels.Count(l => l.Role == Role.WarmUp)} warm-up rows before stage 1, stages 1 to {Ramp.Stages} ")
          .Append(inv, $"and {stages.Count - Ramp.Stages} rows beyond them, which the game also reads.\n\n");
        // No verdicts means the tuning was not run, so the text must not claim a win rate for the
        // ball counts.
        if (verdicts == null) sb.Append("Ball counts are the builder's estimate from hit points and length; no stage has been played.\n\n");
        else
        {
            sb.Append(inv, $"Difficulty is a win rate. Each row's ball count is the fewest with which the game's built-in player, headless, ")
              .Append(inv, $"with no second chance and no power-up, wins the share of {AimSeeds.Tuning.Count} tuning seeds of its aim error that ")
              .Append("the row's place on the curve asks for; a row that needed more balls than its place on the ramp allows had its values ")
              .Append("eased (the value scale) and was tuned again. The par score is the middle score of the tuning games won.\n\n");
            sb.Append(inv, $"The curve: {Curve.StageStart:0%} at stage 1, descending slowly at first and faster later to {Curve.StageEnd:0%} at stage {Ramp.Stages} ")
              .Append(inv, $"(the regular stages); a showpiece {Curve.ShowpieceDip * 100:0} points under it, the breather after it {Curve.BreatherLift * 100:0} points over it ")
              .Append(inv, $"(at most {Curve.StageStart:0%}). ")
              .Append("How low a curve can go is bounded by what the held-out games can tell apart: a level won 70 % of the time shows ")
              .Append("between 60 % and 80 % on 20 games only about four times in five.\n\n");
        }
        if (heldOut != null)
        {
            // The filter has to come before the dictionary: rows are numbered from 0 in every set,
            // so a daily run and a stage run with the same row would be duplicate keys and
            // ToDictionary would throw.
            var runs = heldOut.Where(r => r.Set == LevelSet.Stages).ToList();
            var byRow = runs.ToDictionary(r => r.Row);
            // Needs at least one stage run, since Min throws on an empty sequence, while Median
            // would give 0.
            sb.Append(inv, $"Measured: every row played on {AimSeeds.HeldOut.Count} held-out seeds that no tuning step plays ({string.Join(", ", AimSeeds.HeldOut)}), ")
              .Append(inv, $"with its own balls. {runs.Count(r => r.OnCurve)} of {runs.Count} rows within {Curve.Tolerance * 100:0} points of their curve; ")
              .Append(inv, $"the lowest held-out win rate {runs.Min(r => r.Rate):0%}, the median {Median(runs.Select(r => r.Rate)):0.#%}.\n\n");
            // Pairs each breather with the row directly before it, so a breather in row 12 is
            // compared with row 11. The earlier row's role is not checked; the text relies on the
            // ramp putting a showpiece there. A pair with either side unmeasured is left out.
            var pairs = stages.Where(l => l.Role == Role.Breather && byRow.ContainsKey(l.Row) && byRow.ContainsKey(l.Row - 1)).Select(l => (lead: byRow[l.Row - 1], breather: byRow[l.Row])).ToList();
            // The three counts split the pairs completely. Comparing the rates with == works
            // because both are wins divided by the same number of seeds, so equal wins give the
            // identical double. A showpiece won 14 times in 20 and a breather won 17 times differ
            // by 0.85 - 0.70, or 15 points; the middle difference can be negative.
            sb.Append(inv, $"Breathers: {pairs.Count(p => p.breather.Rate > p.lead.Rate)} of {pairs.Count} won more often on the held-out seeds than the showpiece before them, ")
              .Append(inv, $"{pairs.Count(p => p.breather.Rate == p.lead.Rate)} as often, {pairs.Count(p => p.breather.Rate < p.lead.Rate)} less often; ")
              .Append(inv, $"by {Median(pairs.Select(p => p.breather.Rate - p.lead.Rate)) * 100:0.#} points in the middle.\n\n");
        }

        sb.Append("## Along the ramp\n\n");
        sb.Append("| stages | floors (mean, max) | bricks (mean) | value (mean bottom, max) | hit points (mean) | add-balls (mean) | balls (mean) | target (mean) | tuning win rate (mean) | held-out win rate (mean, min) | on the curve |\n");
        sb.Append("|---|---|---|---|---|---|---|---|---|---|---|\n");
        // Stays null when nothing was measured, which is what turns the held-out columns into
        // dashes in both this table and the one of every row.
        var measured = heldOut?.Where(r => r.Set == LevelSet.Stages).ToDictionary(r => r.Row);
        // Bands are cut by position in the list, a hundred at a time. The last may be shorter but
        // cannot be empty, so the averages and the first and last elements exist.
        for (int from = 0; from < stages.Count; from += 100)
        {
            var band = stages.Skip(from).Take(100).ToList();
            // When verdicts or held-out runs are given they must cover every row of the band: both
            // lookups throw for a missing row. The rates are averaged per stage, so each stage
            // weighs the same.
            sb.Append(inv, $"| {band[0].StageNumber}–{band[^1].StageNumber} ")
              .Append(inv, $"| {band.Average(l => l.Floors):0.0}, {band.Max(l => l.Floors)} ")
              .Append(inv, $"| {band.Average(l => l.Bricks):0.0} ")
              .Append(inv, $"| {band.Average(l => BottomValue(l)):0.0}, {band.Max(l => l.MaxValue)} ")
              .Append(inv, $"| {band.Average(l => l.HitPoints):0} ")
              .Append(inv, $"| {band.Average(l => l.Count(c => c == Codes.AddBall)):0.0} ")
              .Append(inv, $"| {band.Average(l => l.Balls):0.0} ")
              .Append(inv, $"| {band.Average(l => Curve.StageRate(l.Row)):0.0%} ")
              .Append(verdicts == null ? "| – " : string.Create(inv, $"| {band.Average(l => verdicts[l.Row].Rate):0.0%} "))
              .Append(measured == null ? "| – | – |\n"
                  : string.Create(inv, $"| {band.Average(l => measured[l.Row].Rate):0.0%}, {band.Min(l => measured[l.Row].Rate):0%} | {band.Count(l => measured[l.Row].OnCurve)} of {band.Count} |\n"));
        }

        sb.Append("\n## Variety\n\n");
        sb.Append("Per hundred stages: how many different mixes of drawings they use (the same drawings in another order are the same mix), ")
          .Append(inv, $"the share of their floors with bricks that repeat, brick for brick, one of the {Variety.Window} floors below them (a screenful), ")
          .Append("and the most times one drawing is stacked into one stage.\n\n");
        sb.Append("| stages | distinct mixes | repeated floors | one drawing at most |\n|---|---|---|---|\n");
        // The inner parentheses are required, because a bare colon inside an interpolation hole
        // starts a format string. A count of 3 prints as "3 times".
        foreach (var v in Variety.PerHundred(levels))
            sb.Append(inv, $"| {v.From}–{v.To} | {v.Mixes} | {v.RepeatedShare:0.0%} | {(v.MostRepeated == 1 ? "once" : v.MostRepeated == 2 ? "twice" : $"{v.MostRepeated} times")} |\n");
        var secondary = Variety.SecondaryUse(levels);
        sb.Append(inv, $"\nDrawings that accompany a stage's main idea, in how many of the {Ramp.Stages} stages (the most used first):\n\n")
          .Append("| drawing | stages | share |\n|---|---|---|\n");
        // Ties are broken by ordinal name, so drawings used equally often keep the same order from
        // run to run and the cut at fifteen is stable. The cast avoids an integer division, which
        // would print 0 for every share below one.
        foreach (var (idea, n) in secondary.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).Take(15))
            sb.Append(inv, $"| {idea} | {n} | {n / (double)Ramp.Stages:0.0%} |\n");

        sb.Append("\n## Milestones\n\nEvery 50th stage spells its number; each is its own composition, bottom drawing first.\n\n| stage | drawings |\n|---|---|\n");
        // The last condition drops the rows beyond the ramp, which would otherwise be listed if
        // their numbers were milestones too.
        foreach (var l in stages.Where(l => l.Role == Role.Showpiece && Ramp.IsMilestone(l.StageNumber) && l.StageNumber <= Ramp.Stages))
            sb.Append(inv, $"| {l.StageNumber} | {string.Join(", ", l.Segments)} |\n");

        sb.Append("\n## Ideas\n\n| idea | theme | stages (as the main idea) | also used in |\n|---|---|---|---|\n");
        // Collected from the parts of all levels, warm-up rows included, so a drawing in the
        // library that no level uses gets no line.
        var ideas = levels.SelectMany(l => l.Parts).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();
        foreach (var idea in ideas)
        {
            var asMain = levels.Where(l => l.Idea == idea).ToList();
            // The theme comes from the first level led by the idea. An idea that only accompanies
            // others is looked up in the shape library instead, and the cell stays empty if it is
            // not found there.
            var theme = asMain.Count > 0 ? asMain[0].Theme.ToString() : Shapes.Ideas.FirstOrDefault(i => i.Name == idea)?.Theme.ToString() ?? "";
            // Levels led by the idea are excluded, so no level is counted in both columns.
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
        // The first figure adds up pieces, the second counts levels: a level with three coins adds
        // 3 to one and 1 to the other. Warm-up rows count in both.
        foreach (var (name, code) in items)
            sb.Append(inv, $"| {name} | {levels.Sum(l => l.Count(c => c == code))} | {levels.Count(l => l.Count(c => c == code) > 0)} |\n");
        // Triangle bricks are the cells with a negative code, so the sign alone tells them apart.
        sb.Append(inv, $"\nTriangle bricks: {levels.Sum(l => l.Count(c => c < 0))} of {levels.Sum(l => l.Bricks)} bricks.\n");

        sb.Append("\n## A few stages\n\nTop floor first; the number after a floor is its strongest brick. ")
          .Append("`#` brick, `◣◢◤◥` triangle bricks, `+` add-ball, `$` coin, `H` double life, `F` faker, `=` `|` `X` lasers.\n");
        // Selected by stage number rather than row, because the warm-up rows shift the two apart.
        // A number the list does not contain is simply skipped.
        foreach (var l in levels.Where(l => l.StageNumber is 1 or 2 or 3 or 10 or 11 or 100 or 250 or 500 or 777 or 950 or 999 or 1000))
        {
            AppendPicture(sb, string.Create(inv, $"Stage {l.StageNumber}: {string.Join(" + ", l.Parts)} ({l.Role.ToString().ToLowerInvariant()})"), l);
        }

        sb.Append("\n## Every row\n\n")
          .Append("| row | stage | role | idea | parts | floors | bricks | hit points | max value | add-balls | balls | value scale | target | tuning win rate | held-out wins | on the curve | par |\n")
          .Append("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|\n");
        foreach (var l in levels)
        {
            // Stage number 0 marks a row that is no numbered stage, and prints as a dash.
            sb.Append(inv, $"| {l.Row} | {(l.StageNumber == 0 ? "–" : l.StageNumber.ToString(inv))} | {l.Role.ToString().ToLowerInvariant()} ")
              .Append(inv, $"| {l.Idea} | {string.Join(", ", l.Parts)} | {l.Floors} | {l.Bricks} | {l.HitPoints} | {l.MaxValue} ")
              .Append(inv, $"| {l.Count(c => c == Codes.AddBall)} | {l.Balls} ");
            // Here a row without a held-out run is allowed: GetValueOrDefault gives null and
            // AppendRates prints dashes, where the band table would throw.
            AppendRates(sb, verdicts?[l.Row], measured?.GetValueOrDefault(l.Row), Curve.StageRate(l.Row));
            // Begins with the bar that AppendRates leaves off. Par is shown only with verdicts,
            // since it is taken from the tuning games.
            sb.Append(inv, $" | {(verdicts == null ? "–" : l.Par.ToString(inv))} |\n");
        }
        return sb.ToString();
    }

    /// <summary>The value scale, target, tuning rate, held-out wins and curve columns of a row.</summary>
    private static void AppendRates(StringBuilder sb, Verdict? verdict, HeldOutRun? run, double target)
    {
        var inv = CultureInfo.InvariantCulture;
        // The caller must have ended its last cell with a space and no bar; this opens five cells
        // and leaves the fifth open for the caller to close.
        sb.Append(inv, $"| {(verdict == null ? "–" : verdict.ValueScale.ToString("0.###", inv))} | {target:0.0%} ")
          .Append(inv, $"| {(verdict == null ? "–" : verdict.Rate.ToString("0.0%", inv))} ")
          .Append(inv, $"| {(run == null ? "–" : $"{run.Wins} of {run.Runs.Length}")} | {(run == null ? "–" : run.OnCurve ? "yes" : "no")}");
    }

    internal static double Median(IEnumerable<double> values)
    {
        // Sorts a copy and takes the middle: of 0.7, 0.8, 0.9 and 1.0 it averages the second and
        // third to 0.85, of three values it takes the second. An empty input gives 0 instead of an
        // exception.
        var v = values.OrderBy(x => x).ToList();
        return v.Count == 0 ? 0 : v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    /// <summary>
    /// The stage curve: every stage's held-out win rate (regular stages, showpieces and breathers
    /// apart) against its target, with the band the tolerance allows around the regular curve, a
    /// running mean over ten stages and the floor no stage may fall under.
    /// </summary>
    public static void WriteChart(IReadOnlyList<Level> levels, IReadOnlyList<HeldOutRun>? heldOut, string path)
    {
        // Narrower than the report's list: warm-up rows and rows beyond the ramp are not charted.
        var stages = levels.Where(l => l.StageNumber is >= 1 and <= Ramp.Stages).ToList();
        var plot = new ScottPlot.Plot();
        var regular = stages.Where(l => l.Role == Role.Regular).ToList();
        // Only regular stages feed the band, so the dips of showpieces and the lifts of breathers
        // do not make it jagged. Rates are fractions and the axis is in percent, hence the factor
        // 100.
        AddTarget(plot, regular.Select(l => (double)l.StageNumber).ToArray(), regular.Select(l => Curve.StageRate(l.Row) * 100).ToArray(),
            "regular curve", "target: regular stages", 2);
        // The colours match those of the measured dots below, so a role's target and its results
        // can be read together.
        foreach (var (role, name, color) in new[] { (Role.Showpiece, "showpieces", "#C0392B"), (Role.Breather, "breathers", "#2E9E57") })
        {
            var these = stages.Where(l => l.Role == role).ToList();
            AddLine(plot, these.Select(l => (double)l.StageNumber).ToArray(), these.Select(l => Curve.StageRate(l.Row) * 100).ToArray(), "target: " + name, color, 1.5f)
                .LinePattern = ScottPlot.LinePattern.Dashed;
        }
        if (heldOut != null)
        {
            // Every charted stage needs a held-out run, because the lookups below throw on a
            // missing row.
            var byRow = heldOut.Where(r => r.Set == LevelSet.Stages).ToDictionary(r => r.Row);
            foreach (var (role, name, color) in new[] { (Role.Regular, "regular", "#7F9FCF"), (Role.Showpiece, "showpiece", "#C0392B"), (Role.Breather, "breather", "#2E9E57") })
            {
                var these = stages.Where(l => l.Role == role).ToList();
                AddDots(plot, these.Select(l => (double)l.StageNumber).ToArray(), these.Select(l => byRow[l.Row].Rate * 100).ToArray(),
                    $"held-out win rate, {name}", color, role == Role.Regular ? 3 : 5);
            }
            // Runs over all roles in stage order, so showpieces and breathers pull on the mean as
            // well.
            AddLine(plot, stages.Select(l => (double)l.StageNumber).ToArray(), RunningMean(stages.Select(l => byRow[l.Row].Rate * 100).ToArray(), 10),
                "held-out win rate, mean of ten stages", "#E07A2E", 2.5f);
        }
        AddFloor(plot);
        plot.Title($"Brick Volley stages: win rate of the built-in player on {AimSeeds.HeldOut.Count} held-out aim seeds");
        plot.XLabel("stage");
        plot.YLabel("games won (%)");
        plot.ShowLegend(ScottPlot.Alignment.LowerLeft);
        SavePlot(plot, path);
    }

    /// <summary>Each point's mean with the points before it, <paramref name="window"/> in all (fewer at the start).</summary>
    internal static double[] RunningMean(double[] values, int window)
    {
        var mean = new double[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            // The window ends at the current point. With a window of 10, index 0 averages one
            // value and index 12 averages indices 3 to 12. The window must be at least 1, or the
            // slice is empty and Average throws.
            int from = Math.Max(0, i - window + 1);
            mean[i] = values[from..(i + 1)].Average();
        }
        return mean;
    }

    /// <summary>
    /// The weakest brick on the lowest floor that has any. Floors are numbered from the bottom, so
    /// the search goes up from 0 past floors holding only pick-ups or nothing; a level without
    /// bricks gives 0.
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
        // The fence keeps the columns aligned and stops Markdown from reading the picture's `#`
        // and `|` as headings and tables.
        sb.Append("\n### ").Append(heading).Append("\n\n```\n");
        foreach (var line in level.Picture()) sb.Append(line).Append('\n');
        sb.Append("```\n");
    }
}
