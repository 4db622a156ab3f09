using System.Diagnostics;
using System.Globalization;

namespace LevelBuilder;

internal static class Program
{
    private static int Main(string[] given)
    {
        string root = FindRoot();
        string assets = Path.Combine(root, "src", "BrickVolley", "assets", "Level");
        string docs = Path.Combine(root, "docs", "levels");
        // The options that take a value leave the rest of the line to the command.
        var rest = new List<string>();
        for (int i = 0; i < given.Length; i++)
        {
            if (given[i] == "--assets" && i + 1 < given.Length) assets = given[++i];
            else if (given[i] == "--docs" && i + 1 < given.Length) docs = given[++i];
            else if (given[i] == "--workers" && i + 1 < given.Length) Workers.Count = Math.Max(1, int.Parse(given[++i], CultureInfo.InvariantCulture));
            else rest.Add(given[i]);
        }
        var args = rest.ToArray();
        string command = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "build";

        switch (command)
        {
            case "build":
                {
                    var sets = Sets(args.Skip(1));
                    bool tune = !args.Contains("--no-tune");
                    if (sets.Contains(LevelSet.Stages)) BuildStages(tune, assets, docs);
                    if (sets.Contains(LevelSet.Daily)) BuildDaily(tune, assets, docs);
                    if (sets.Contains(LevelSet.OneShot)) BuildOneShot(tune, assets, docs);
                    return 0;
                }
            case "verify":
                {
                    var sw = Stopwatch.StartNew();
                    var results = Verification.VerifyAll(assets, Sets(args.Skip(1)).OrderBy(s => s).ToList());
                    foreach (var r in results)
                    {
                        foreach (var f in r.Failures) Console.WriteLine(f);
                        string what = r.Set switch
                        {
                            LevelSet.Daily => "daily levels won with 100 balls on all three seeds",
                            LevelSet.OneShot => "one-shot levels at or above their target on all three seeds, the best within 130 %",
                            _ => "stage rows won with their balls on all three seeds",
                        };
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{r.Set.ToString().ToLowerInvariant()}: {r.Verified} of {r.Total} {what}"));
                    }
                    int total = results.Sum(r => r.Total), failed = results.Sum(r => r.Failures.Count);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"verified: {total - failed} of {total} in {sw.Elapsed.TotalSeconds:0.0} s"));
                    return failed == 0 ? 0 : 1;
                }
            case "show":
                {
                    var levels = Builder.Build();
                    foreach (var a in args.Skip(1).Where(a => !a.StartsWith("--", StringComparison.Ordinal)))
                    {
                        int stage = int.Parse(a, CultureInfo.InvariantCulture);
                        var l = levels[stage + Ramp.FirstStageRow - 1];
                        Console.WriteLine($"stage {stage} (row {l.Row}, {l.Role}): {string.Join(" + ", l.Parts)}; balls {l.Balls}");
                        foreach (var line in l.Picture()) Console.WriteLine(line);
                        Console.WriteLine();
                    }
                    return 0;
                }
            case "probe":
                {
                    var levels = Builder.Build();
                    var trial = Trials.Make();
                    foreach (var a in args.Skip(1).Where(a => !a.StartsWith("--", StringComparison.Ordinal)))
                    {
                        int stage = int.Parse(a, CultureInfo.InvariantCulture);
                        var l = levels[stage + Ramp.FirstStageRow - 1];
                        foreach (int balls in new[] { l.Balls / 2, l.Balls, l.Balls * 2 })
                        {
                            var sw = System.Diagnostics.Stopwatch.StartNew();
                            var o = trial(l.LayoutLine(), l.ValueLine(), Math.Max(1, balls), Tuner.Seeds[0]);
                            Console.WriteLine($"stage {stage} floors {l.Floors} hp {l.HitPoints} balls {balls}: {o} in {sw.Elapsed.TotalSeconds:0.00} s");
                        }
                    }
                    return 0;
                }
            case "trial":
                {
                    // trial ROW BALLS SEED: one game of a row as designed, for looking into one stage.
                    var l = Builder.BuildRow(int.Parse(args[1], CultureInfo.InvariantCulture));
                    var sw = Stopwatch.StartNew();
                    Trials.Make();
                    var o = BrickVolley.Game.Autoplay.StageTrial.Play(l.LayoutLine(), args.Contains("--ones") ? string.Join(",", l.Values.Select(f => string.Join(";", f.Select(_ => 1)))) : l.ValueLine(),
                        int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture));
                    Console.WriteLine($"row {l.Row} floors {l.Floors} hp {l.HitPoints}: {o} in {sw.Elapsed.TotalSeconds:0.00} s");
                    return 0;
                }
            case "scan":
                {
                    // scan FROM TO MAXBALLS: every row of the range with 1..MAXBALLS balls on the three seeds, reporting trials that run long.
                    int from = int.Parse(args[1], CultureInfo.InvariantCulture), to = int.Parse(args[2], CultureInfo.InvariantCulture);
                    int most = int.Parse(args[3], CultureInfo.InvariantCulture);
                    var levels = Enumerable.Range(from, to - from + 1).Select(Builder.BuildRow).ToArray();
                    using var watch = Watch();
                    Workers.Run(Enumerable.Range(0, levels.Length).ToList(), levels.Length, Trials.Make, (i, trial) =>
                    {
                        for (int b = 1; b <= most; b++) Tuner.PlayAll(levels[i], b, trial);
                        return 0;
                    });
                    Console.WriteLine("scan done");
                    return 0;
                }
            case "tune-sample":
                {
                    // tune-sample daily|oneshot ROW...: tunes a few rows alone and prints what came out.
                    var set = Sets(args.Skip(1).Take(1)).Single();
                    var rows = args.Skip(2).Where(a => !a.StartsWith("--", StringComparison.Ordinal)).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToList();
                    var shot = Trials.MakeShot();
                    var sw = Stopwatch.StartNew();
                    var lines = Workers.Run(Enumerable.Range(0, rows.Count).ToList(), rows.Count, Trials.Make, (i, trial) =>
                    {
                        var t = Stopwatch.StartNew();
                        if (set == LevelSet.Daily)
                        {
                            var l = Daily.BuildRow(rows[i]);
                            var v = Daily.Tune(l, trial);
                            return string.Join("\n", l.Picture()) + "\n" + $"daily {rows[i]} ({string.Join(" + ", l.Parts)}) aim {Daily.AimOf(rows[i])} floors {l.Floors} hp {l.HitPoints}: fewest {v.FewestBalls} scale {v.ValueScale:0.00} volleys {string.Join("/", v.Runs.Select(r => r.Won ? r.Volleys : -1))} in {t.Elapsed.TotalSeconds:0.0} s";
                        }
                        var sv = OneShot.Tune(OneShot.Plan()[rows[i]], shot, out var level);
                        return $"oneshot {rows[i]} ({string.Join(" + ", level.Parts)}) floors {level.Floors} bricks {level.Bricks}: target {sv.Target} broken {string.Join("/", sv.Broken)} draw {sv.Attempt} ok {sv.Verified} in {t.Elapsed.TotalSeconds:0.0} s\n"
                            + string.Join("\n", level.Picture());
                    });
                    foreach (var l in lines) Console.WriteLine(l);
                    Console.WriteLine($"{sw.Elapsed.TotalSeconds:0.0} s");
                    return 0;
                }
            case "shot-trial":
                {
                    // shot-trial ROW DRAW SEED: one volley of a one-shot draw as designed, for looking into one level.
                    var l = OneShot.Design(OneShot.Plan()[int.Parse(args[1], CultureInfo.InvariantCulture)], int.Parse(args[2], CultureInfo.InvariantCulture));
                    Trials.Make();
                    var o = BrickVolley.Game.Autoplay.OneShotTrial.Play(l.LayoutLine(), l.ValueLine(), 1, int.Parse(args[3], CultureInfo.InvariantCulture));
                    Console.WriteLine($"{l.LayoutLine()}\n{l.ValueLine()}\n{o}");
                    return 0;
                }
            case "startup-cost":
                {
                    // startup-cost N: N trials of a one-brick stage on this thread, to weigh what a trial costs before play.
                    var trial = Trials.Make();
                    int n = int.Parse(args[1], CultureInfo.InvariantCulture);
                    var sw = Stopwatch.StartNew();
                    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                    for (int i = 0; i < n; i++) trial("0;0;0;1;0;0;0", "0;0;0;1;0;0;0", 1, Tuner.Seeds[0]);
                    Console.WriteLine($"{n} trials: {sw.Elapsed.TotalMilliseconds / n:0} ms wall, {(Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / n:0} ms processor each, {GC.CollectionCount(0)} collections");
                    return 0;
                }
            case "ideas":
                foreach (var idea in Shapes.Ideas)
                {
                    var p = idea.Make(new ShapeRequest(new Rng(7), 10, 1000));
                    Console.WriteLine($"{idea.Name} ({idea.Theme}, from stage {idea.FromStage}, at least {idea.MinHeight} floors)");
                    foreach (var line in p.ToArt()) Console.WriteLine("  " + line);
                }
                return 0;
            default:
                Console.Error.WriteLine("usage: LevelBuilder [build [stages|daily|oneshot]... [--no-tune]|verify [stages|daily|oneshot]...|show STAGE...|probe STAGE...|"
                    + "tune-sample daily|oneshot ROW...|shot-trial ROW DRAW SEED|startup-cost N|ideas] [--assets DIR] [--docs DIR] [--workers N]");
                return 2;
        }
    }

    /// <summary>The sets named on the command line ("stages", "daily", "oneshot"); all three when none is.</summary>
    private static HashSet<LevelSet> Sets(IEnumerable<string> args)
    {
        var sets = new HashSet<LevelSet>();
        foreach (var a in args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)))
            sets.Add(a switch
            {
                "stages" => LevelSet.Stages,
                "daily" => LevelSet.Daily,
                "oneshot" => LevelSet.OneShot,
                _ => throw new ArgumentException($"no level set \"{a}\" (stages, daily, oneshot)"),
            });
        return sets.Count > 0 ? sets : new HashSet<LevelSet> { LevelSet.Stages, LevelSet.Daily, LevelSet.OneShot };
    }

    private static void BuildStages(bool tune, string assets, string docs)
    {
        var sw = Stopwatch.StartNew();
        var levels = Builder.Build();
        Verdict[]? verdicts = null;
        if (tune)
        {
            using var watch = Watch();
            verdicts = Verification.TuneAll(levels, n =>
            {
                if (n % 100 == 0) Console.WriteLine($"tuned {n} of {levels.Length} rows ({sw.Elapsed.TotalSeconds:0} s)");
            });
            Console.WriteLine($"tuned {levels.Length} rows in {sw.Elapsed.TotalSeconds:0.0} s");
        }
        Writer.WriteResources(levels, assets);
        Writer.WriteReport(levels, verdicts, Path.Combine(docs, "report.md"));
        Writer.WriteChart(levels, verdicts, Path.Combine(docs, "difficulty.png"));
        Console.WriteLine($"wrote {levels.Length} stage rows to {assets}");
    }

    private static void BuildDaily(bool tune, string assets, string docs)
    {
        var sw = Stopwatch.StartNew();
        var levels = Daily.Build();
        Verdict[]? verdicts = null;
        if (tune)
        {
            using var watch = Watch();
            var order = Enumerable.Range(0, levels.Length).OrderByDescending(i => levels[i].HitPoints).ToList();
            verdicts = Workers.Run(order, levels.Length, Trials.Make, (i, trial) => Daily.Tune(levels[i], trial), n =>
            {
                if (n % 50 == 0) Console.WriteLine($"tuned {n} of {levels.Length} daily levels ({sw.Elapsed.TotalSeconds:0} s)");
            });
            Console.WriteLine($"tuned {levels.Length} daily levels in {sw.Elapsed.TotalSeconds:0.0} s");
        }
        else foreach (var l in levels) l.Balls = Daily.Balls;
        Writer.WriteResources(levels, assets, LevelSet.Daily);
        Writer.WriteDailyReport(levels, verdicts, Path.Combine(docs, "daily.md"));
        Writer.WriteDailyChart(levels, verdicts, Path.Combine(docs, "daily.png"));
        Console.WriteLine($"wrote {levels.Length} daily levels to {assets}");
    }

    private static void BuildOneShot(bool tune, string assets, string docs)
    {
        var sw = Stopwatch.StartNew();
        var plans = OneShot.Plan();
        Level[] levels;
        ShotVerdict[]? verdicts = null;
        if (tune)
        {
            using var watch = Watch();
            var shot = Trials.MakeShot();
            var made = new Level[plans.Length];
            var order = Enumerable.Range(0, plans.Length).Reverse().ToList();
            verdicts = Workers.Run(order, plans.Length, Trials.Make, (i, _) =>
            {
                var v = OneShot.Tune(plans[i], shot, out var level);
                made[i] = level;
                return v;
            });
            levels = made;
            Console.WriteLine($"tuned {levels.Length} one-shot levels in {sw.Elapsed.TotalSeconds:0.0} s, {verdicts.Count(v => v.Verified)} verified");
        }
        else
        {
            levels = plans.Select(p => OneShot.Design(p)).ToArray();
            foreach (var l in levels) l.Target = Math.Max(1, l.Bricks / 2);
        }
        Writer.WriteResources(levels, assets, LevelSet.OneShot);
        Writer.WriteOneShotReport(levels, verdicts, Path.Combine(docs, "oneshot.md"));
        Writer.WriteOneShotChart(levels, verdicts, Path.Combine(docs, "oneshot.png"));
        Console.WriteLine($"wrote {levels.Length} one-shot levels to {assets}");
    }

    /// <summary>Reports every half minute the trials that have run for more than a minute.</summary>
    private static Timer Watch() => new(_ =>
    {
        foreach (var (id, (what, since)) in Trials.Running)
            if (DateTime.UtcNow - since > TimeSpan.FromSeconds(60)) Console.WriteLine($"long trial on thread {id}: {what[..Math.Min(120, what.Length)]}");
    }, null, 30000, 30000);

    /// <summary>The repository: the folder holding BrickVolley.sln, from here or from the tool's own folder up.</summary>
    private static string FindRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "BrickVolley.sln"))) return dir.FullName;
        }
        return Directory.GetCurrentDirectory();
    }
}
