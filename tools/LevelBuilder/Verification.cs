using BrickVolley;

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

    /// <summary>
    /// Replays every row of the committed files with its own ball count on the three seeds. A
    /// row is verified when all three win; the answer lists the others with why.
    /// </summary>
    public static (List<string> failures, int total) VerifyFiles(string folder)
    {
        var types = Read(folder, Writer.LayoutFile);
        var values = Read(folder, Writer.ValueFile);
        var configs = Read(folder, Writer.ConfigFile);
        int total = types.Count;
        var order = Enumerable.Range(0, total).OrderByDescending(i => types[i].Length * (long)Balls(configs, i)).ToList();
        var results = Workers.Run(order, total, Trials.Make, (i, trial) =>
        {
            if (i >= values.Count || i >= configs.Count) return $"row {i}: no value or config line";
            int balls = Balls(configs, i);
            var runs = Tuner.Seeds.Select(seed => (seed, run: trial(types[i], values[i], balls, seed))).ToList();
            var lost = runs.Where(r => !r.run.Won).ToList();
            return lost.Count == 0 ? null
                : $"row {i}: lost with {balls} balls on seed {string.Join(", ", lost.Select(r => $"{r.seed} after {r.run.Volleys} volleys"))}";
        });
        return (results.Where(r => r != null).Select(r => r!).ToList(), total);
    }

    private static List<string> Read(string folder, string file) => DataCsvReader.SplitLines(File.ReadAllText(Path.Combine(folder, file)));

    private static int Balls(List<string> configs, int row) =>
        row < configs.Count ? DataCsvReader.ListStrChangeToInt(configs[row].Split(',').ToList())[1] : 0;
}
