using BrickVolley.Game.Modes.Content;
using BrickVolley.Game.Modes.OneShot;

namespace LevelBuilder;

/// <summary>A stage or daily level played on the held-out seeds with its own balls.</summary>
internal sealed record HeldOutRun(LevelSet Set, int Row, double Target, int Balls, Outcome[] Runs)
{
    public int Wins => Runs.Count(r => r.Won);
    public double Rate => Runs.Length == 0 ? 0 : Wins / (double)Runs.Length;
    public bool OnCurve => Curve.Within(Wins, Runs.Length, Target);
}

/// <summary>A one-shot level's volley on the held-out seeds: the bricks each broke against the target.</summary>
internal sealed record HeldOutShot(int Row, int Target, int Bricks, int[] Broken)
{
    public bool Reached => Broken.Length > 0 && Broken.All(b => b >= Target);
}

/// <summary>Tuning the whole set, and measuring the committed files on the held-out seeds, on every core.</summary>
internal static class Verification
{
    public static Verdict[] TuneAll(Level[] levels, Action<int>? progress = null)
    {
        // The heaviest first, so no long stage is left for the end on a lone core.
        var order = Enumerable.Range(0, levels.Length).OrderByDescending(i => levels[i].HitPoints).ToList();
        return Workers.Run(order, levels.Length, Trials.Make, (i, trial) => Tuner.Tune(levels[i], trial), progress);
    }

    /// <summary>What measuring one set found: its rows, a line for every row that failed, and every row's games.</summary>
    public sealed record SetResult(LevelSet Set, int Total, List<string> Failures, List<HeldOutRun> Runs, List<HeldOutShot> Shots)
    {
        public int Verified => Total - Failures.Count;
    }

    /// <summary>The win rate a row of a set is tuned to.</summary>
    public static double TargetOf(LevelSet set, int row) => set == LevelSet.Daily ? Curve.DailyRate(row) : Curve.StageRate(row);

    /// <summary>
    /// Plays every row of the committed files of the sets asked for on the held-out seeds, all in
    /// one queue so that every core stays busy to the end: the longest jobs first, whatever their
    /// set. A stage or daily row passes when the game plays it and it is won on at least a quarter
    /// of the seeds with its balls (100 for a daily level); a one-shot level when every seed's
    /// volley breaks its target.
    /// </summary>
    public static List<SetResult> VerifyAll(string folder, IReadOnlyCollection<LevelSet> sets)
    {
        var jobs = new List<(LevelSet set, int row, long cost)>();
        var lines = new Dictionary<LevelSet, (List<string> types, List<string> values, List<string> configs)>();
        foreach (var set in sets)
        {
            var (layout, value, config) = Writer.Files(set);
            var l = (Read(folder, layout), Read(folder, value), Read(folder, config));
            lines[set] = l;
            for (int i = 0; i < l.Item1.Count; i++)
            {
                // Work goes with the balls in play and the size of the board; a one-shot level is one volley.
                long cost = set == LevelSet.OneShot ? l.Item1[i].Length * 10L : l.Item1[i].Length * (long)Balls(l.Item3, i);
                jobs.Add((set, i, cost));
            }
        }
        var order = Enumerable.Range(0, jobs.Count).OrderByDescending(j => jobs[j].cost).ToList();
        var shot = sets.Contains(LevelSet.OneShot) ? Trials.MakeShot() : null;
        var results = Workers.Run(order, jobs.Count, Trials.Make, (j, trial) =>
        {
            var (set, i, _) = jobs[j];
            var (types, values, configs) = lines[set];
            string name = set == LevelSet.OneShot ? $"one-shot level {i + 1}" : set == LevelSet.Daily ? $"daily level {i + 1}" : $"row {i}";
            if (i >= values.Count || i >= configs.Count) return (name + ": no value or config line", (object?)null);
            if (set == LevelSet.OneShot)
            {
                int target = OneShotLevels.TargetOf(configs[i], out var problem);
                if (problem != null) return ($"{name}: {problem}", null);
                var broken = AimSeeds.HeldOut.Select(seed => shot!(types[i], values[i], target, seed).BricksBroken).ToArray();
                var measured = new HeldOutShot(i, target, BricksOf(types[i], values[i]), broken);
                return (measured.Reached ? null : $"{name}: target {target}, broken {string.Join(" / ", broken)} on the held-out seeds", measured);
            }
            int balls = Balls(configs, i);
            var run = new HeldOutRun(set, i, TargetOf(set, i), balls, AimSeeds.HeldOut.Select(seed => trial(types[i], values[i], balls, seed)).ToArray());
            return (run.Rate >= Curve.Floor ? null : $"{name}: won {run.Wins} of {run.Runs.Length} held-out games with {balls} balls", (object?)run);
        });
        return sets.Select(set =>
        {
            var mine = Enumerable.Range(0, jobs.Count).Where(j => jobs[j].set == set).Select(j => results[j]).ToList();
            return new SetResult(set, lines[set].types.Count, mine.Where(r => r.Item1 != null).Select(r => r.Item1!).ToList(),
                mine.Select(r => r.Item2).OfType<HeldOutRun>().ToList(), mine.Select(r => r.Item2).OfType<HeldOutShot>().ToList());
        }).ToList();
    }

    internal static List<string> Read(string folder, string file) => DataCsvReader.SplitLines(File.ReadAllText(Path.Combine(folder, file)));

    private static int Balls(List<string> configs, int row) =>
        row < configs.Count ? DataCsvReader.ListStrChangeToInt(configs[row].Split(',').ToList())[1] : 0;

    /// <summary>The bricks a one-shot board's lines hold (iron and bricks of no value are none).</summary>
    private static int BricksOf(string types, string values)
    {
        var codes = DataCsvReader.SplitStrAndChangeToListInt(types);
        var strength = DataCsvReader.SplitStrAndChangeToListInt(values);
        return codes.Select((f, y) => f.Where((c, x) => Codes.Breaks(c) && strength[y][x] >= 1).Count()).Sum();
    }
}
