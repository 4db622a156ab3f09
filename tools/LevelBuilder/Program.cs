using System.Diagnostics;
using System.Globalization;

namespace LevelBuilder;

internal static class Program
{
    private static int Main(string[] args)
    {
        string command = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "build";
        string root = FindRoot();
        string assets = Path.Combine(root, "src", "BrickVolley", "assets", "Level");
        string docs = Path.Combine(root, "docs", "levels");
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--assets" && i + 1 < args.Length) assets = args[++i];
            else if (args[i] == "--docs" && i + 1 < args.Length) docs = args[++i];
        }

        switch (command)
        {
            case "build":
                {
                    var sw = Stopwatch.StartNew();
                    var levels = Builder.Build();
                    Verdict[]? verdicts = null;
                    if (!args.Contains("--no-tune"))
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
                    Console.WriteLine($"wrote {levels.Length} rows to {assets}");
                    Console.WriteLine($"report: {Path.Combine(docs, "report.md")}");
                    return 0;
                }
            case "verify":
                {
                    var sw = Stopwatch.StartNew();
                    var (failures, total) = Verification.VerifyFiles(assets);
                    foreach (var f in failures) Console.WriteLine(f);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"verified: {total - failures.Count} of {total} in {sw.Elapsed.TotalSeconds:0.0} s"));
                    return failures.Count == 0 ? 0 : 1;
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
                    var o = BrickVolley.StageTrial.Play(l.LayoutLine(), args.Contains("--ones") ? string.Join(",", l.Values.Select(f => string.Join(";", f.Select(_ => 1)))) : l.ValueLine(),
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
            case "ideas":
                foreach (var idea in Shapes.Ideas)
                {
                    var p = idea.Make(new ShapeRequest(new Rng(7), 10, 1000));
                    Console.WriteLine($"{idea.Name} ({idea.Theme}, from stage {idea.FromStage}, at least {idea.MinHeight} floors)");
                    foreach (var line in p.ToArt()) Console.WriteLine("  " + line);
                }
                return 0;
            default:
                Console.Error.WriteLine("usage: LevelBuilder [build [--no-tune]|verify|show STAGE...|probe STAGE...|ideas] [--assets DIR] [--docs DIR]");
                return 2;
        }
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
