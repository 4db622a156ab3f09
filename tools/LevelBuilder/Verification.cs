
using BrickVolley.Game.Modes.Content;
using BrickVolley.Game.Modes.OneShot;

namespace LevelBuilder;

/// <summary>Tuning the whole set and verifying the committed files, on every core.</summary>
internal static class Verification
{
    public static Verdict[] TuneAll(Level[] levels, Action<int>? progress = null)
    {
        // The heaviest first, so no long stage is left for the end on a lone core.
        var order = Enumerable.Range(0, levels.Length).OrderByDescending(i => levels[i].HitPoints).ToList();
        return Workers.Run(order, levels.Length, Trials.Make, (i, trial) => Tuner.Tune(levels[i], trial), progress);
    }

    /// <summary>What replaying one set found: its rows, and a line for every row that failed.</summary>
    public sealed record SetResult(LevelSet Set, int Total, List<string> Failures)
    {
        public int Verified => Total - Failures.Count;
    }

    /// <summary>The stage rows of the committed files, replayed (the stages alone).</summary>
    public static (List<string> failures, int total) VerifyFiles(string folder)
    {
        var r = VerifyAll(folder, new[] { LevelSet.Stages }).Single();
        return (r.Failures, r.Total);
    }

    /// <summary>
    /// Replays every row of the committed files of the sets asked for, all in one queue so that
    /// every core stays busy to the end: the longest jobs first, whatever their set. A stage or
    /// daily row is verified when all three seeds win with its balls (100 for a daily level); a
    /// one-shot level when all three seeds reach its target and the best breaks at most 130 % of it.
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
            if (i >= values.Count || i >= configs.Count) return $"{name}: no value or config line";
            if (set == LevelSet.OneShot)
            {
                int target = OneShotLevels.TargetOf(configs[i], out var problem);
                if (problem != null) return $"{name}: {problem}";
                var broken = Tuner.Seeds.Select(seed => shot!(types[i], values[i], target, seed).BricksBroken).ToArray();
                var v = new ShotVerdict(i, target, broken, 0, 0);
                return v.Verified ? null : $"{name}: target {target}, broken {string.Join(" / ", broken)} on seeds {string.Join(", ", Tuner.Seeds)}";
            }
            int balls = Balls(configs, i);
            var runs = Tuner.Seeds.Select(seed => (seed, run: trial(types[i], values[i], balls, seed))).ToList();
            var lost = runs.Where(r => !r.run.Won).ToList();
            return lost.Count == 0 ? null
                : $"{name}: lost with {balls} balls on seed {string.Join(", ", lost.Select(r => $"{r.seed} after {r.run.Volleys} volleys"))}";
        });
        return sets.Select(set => new SetResult(set, lines[set].types.Count,
            Enumerable.Range(0, jobs.Count).Where(j => jobs[j].set == set && results[j] != null).Select(j => results[j]!).ToList())).ToList();
    }

    private static List<string> Read(string folder, string file) => DataCsvReader.SplitLines(File.ReadAllText(Path.Combine(folder, file)));

    private static int Balls(List<string> configs, int row) =>
        row < configs.Count ? DataCsvReader.ListStrChangeToInt(configs[row].Split(',').ToList())[1] : 0;
}
