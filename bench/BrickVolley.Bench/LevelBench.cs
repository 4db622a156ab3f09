/*
 * Reads the stage tables, picks stages from them and times how fast the built-in player gets
 * through them. Both timed passes take their trials from the same local function, so the seed
 * count applies to each. The serial pass prints a row per trial, while the parallel pass lets its
 * threads draw trials from a shared counter and prints only totals. The exit code is 0 after a
 * run, 1 when the tables hold no stage rows and 2 for a bad option.
 */
using System.Diagnostics;
using System.Globalization;
using BrickVolley.Engine;
using BrickVolley.Game.Autoplay;
using BrickVolley.UI;
using Kiv.Common;

namespace BrickVolley.Bench;

/// <summary>
/// Shipped stages played by the built-in player through <see cref="StageTrial"/>, as the level tool
/// verifies them: first on one thread (trials per second, simulated seconds per wall second), then
/// on every core with one engine per thread. One trial runs first to warm the process up; the
/// level tool plays thousands in one process, so the figures are for a warm one.
/// </summary>
public static class LevelBench
{
    public static int Run(string[] args)
    {
        int stages = 6, seeds = 3, parallelStages = 60;
        int threads = Environment.ProcessorCount;
        for (int i = 0; i < args.Length; i++)
        {
            // Every option takes a value, so a name at the end of the line is refused here. The
            // next line moves i onto the value, which is why the switch looks at args[i - 1].
            if (i + 1 >= args.Length) { Console.Error.WriteLine($"level: {args[i]} needs a value"); return 2; }
            int value = int.Parse(args[++i], CultureInfo.InvariantCulture);
            switch (args[i - 1])
            {
                case "--stages": stages = Math.Max(1, value); break;
                case "--seeds": seeds = Math.Max(1, value); break;
                // Zero is let through here, unlike the other options, because it turns the
                // parallel pass off.
                case "--parallel-stages": parallelStages = Math.Max(0, value); break;
                case "--threads": threads = Math.Max(1, value); break;
                default: Console.Error.WriteLine($"level: unknown option {args[i - 1]}"); return 2;
            }
        }
        Log.Enabled = false;
        KivLog.flag = KivLog.Enable_None;

        string dir = Path.Combine(GameApp.AssetsRoot, "Level");
        var types = File.ReadAllLines(Path.Combine(dir, "NewLevelType.txt"));
        var values = File.ReadAllLines(Path.Combine(dir, "NewLevelValue.txt"));
        var configs = File.ReadAllLines(Path.Combine(dir, "NewLevelConfig.txt"));
        // The shortest table sets the limit, so a row picked below is a valid index into all
        // three.
        int rows = Math.Min(types.Length, Math.Min(values.Length, configs.Length)) - UIControl.FirstStageRow;
        if (rows <= 0) { Console.Error.WriteLine("level: no stage rows in " + dir); return 1; }

        // Rows spread evenly over the stages, from the first to the last.
        List<Trial> Spread(int count)
        {
            var list = new List<Trial>();
            for (int s = 0; s < count; s++)
            {
                // Integer division rounds down and still lands on both ends: with 1000 rows and a
                // count of 6 the offsets are 0, 199, 399, 599, 799 and 999. A count of 1 would
                // divide by zero, so it takes the first row. A count above the number of rows
                // repeats some of them.
                int row = UIControl.FirstStageRow + (count == 1 ? 0 : (int)((long)s * (rows - 1) / (count - 1)));
                int balls = int.Parse(configs[row].Split(',')[1], CultureInfo.InvariantCulture);
                for (int seed = 1; seed <= seeds; seed++) list.Add(new Trial(row, types[row], values[row], balls, seed));
            }
            return list;
        }

        var warm = Spread(1)[0];
        var cold = Stopwatch.StartNew();
        StageTrial.Play(warm.Type, warm.Value, warm.Balls, warm.Seed);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first trial (cold process): {cold.Elapsed.TotalSeconds:F2} s"));

        var one = Spread(stages);
        Console.WriteLine($"{stages} stages x {seeds} seeds on one thread");
        Console.WriteLine($"{"stage",6} {"seed",5} {"balls",6} {"won",4} {"volleys",8} {"sim s",8} {"wall s",8} {"sim/wall",9}");
        double simTotal = 0;
        // Runs across the whole loop, printing included, so the total is a little more than the
        // sum of the rows' own times.
        var all = Stopwatch.StartNew();
        foreach (var t in one)
        {
            var sw = Stopwatch.StartNew();
            var r = StageTrial.Play(t.Type, t.Value, t.Balls, t.Seed);
            double w = sw.Elapsed.TotalSeconds;
            simTotal += r.SimulatedSeconds;
            if (r.Problem != null) Console.WriteLine($"  stage {t.Row - UIControl.FirstStageRow + 1}: {r.Problem}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{t.Row - UIControl.FirstStageRow + 1,6} {t.Seed,5} {t.Balls,6} {(r.Won ? "yes" : "no"),4} {r.Volleys,8} {r.SimulatedSeconds,8:F1} {w,8:F3} {r.SimulatedSeconds / w,9:F1}"));
        }
        double wallOne = all.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level-one-thread: trials-per-second: {one.Count / wallOne:F2} sim-per-wall: {simTotal / wallOne:F1}"));

        if (parallelStages == 0) return 0;
        var many = Spread(parallelStages);
        var results = new TrialResult[many.Count];
        // Starts at -1 because Interlocked.Increment returns the new value, which makes the first
        // index handed out 0.
        int next = -1;
        var par = Stopwatch.StartNew();
        var workers = new Thread[threads];
        for (int k = 0; k < threads; k++)
        {
            workers[k] = new Thread(() =>
            {
                // No two threads get the same index, so each slot of results has one writer and
                // needs no lock. A thread that finishes early simply takes the next trial.
                for (int i = Interlocked.Increment(ref next); i < many.Count; i = Interlocked.Increment(ref next))
                    results[i] = StageTrial.Play(many[i].Type, many[i].Value, many[i].Balls, many[i].Seed);
            });
            workers[k].Start();
        }
        // The results are complete only once every thread has ended, so the sums below must come
        // after this.
        foreach (var w in workers) w.Join();
        double wallMany = par.Elapsed.TotalSeconds;
        double simMany = results.Sum(r => r.SimulatedSeconds);
        int problems = results.Count(r => r.Problem != null);
        // The estimate scales the measured rate: 180 trials in 90 s are 2 a second, so 3000 would
        // take 1500 s.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{parallelStages} stages x {seeds} seeds on {threads} threads: {many.Count} trials in {wallMany:F2} s, {problems} with a problem; 1000 stages x 3 seeds would take about {3000 / (many.Count / wallMany):F0} s"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level-parallel: trials-per-second: {many.Count / wallMany:F2} sim-per-wall: {simMany / wallMany:F1} threads: {threads}"));
        return 0;
    }

    /// <summary>
    /// Row is the index into the tables; the printed stage number is Row less FirstStageRow, plus
    /// 1.
    /// </summary>
    private readonly record struct Trial(int Row, string Type, string Value, int Balls, int Seed);
}
