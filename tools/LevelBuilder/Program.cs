/*
 * Command-line entry of the level builder: it designs, tunes, writes, checks and reports on three
 * level sets (stages, daily, one-shot). Main first strips the options that carry a value, then
 * takes the first remaining word as the command and switches on it. A build runs in a fixed order
 * for a set: design, tune on the worker threads, write the resource files, replay those files on
 * the held-out seeds, write the docs. The verify and report commands start from the committed
 * files instead. The remaining commands print diagnostics for picked rows or stages.
 * Workers.Count, set from the options, and Trials.Running, read by the watch timer, are shared
 * static state.
 */
using System.Diagnostics;
using System.Globalization;

namespace LevelBuilder;

/// <summary>
/// Exit codes: 0 when a command ran, 1 when verify did not pass, 2 for an unknown command or a
/// stage that has no share code. Nothing here catches exceptions, so a malformed number or a
/// missing argument ends the process with one.
/// </summary>
internal static class Program
{
    /// <summary>The share code of committed stage <paramref name="stage"/> (1 to 1000) with its own balls; null with the reason when there is none.</summary>
    internal static string? StageCode(string assets, int stage, out string? problem)
    {
        // A missing resource file throws from here; it is not reported through problem.
        List<string> Lines(string name) => BrickVolley.Game.Modes.Content.DataCsvReader.SplitLines(File.ReadAllText(Path.Combine(assets, name + ".txt")));
        List<string> types = Lines("NewLevelType"), values = Lines("NewLevelValue"), configs = Lines("NewLevelConfig");
        // The three files are parallel, so one row index serves them all. Stage 1 sits at row
        // FirstStageRow and stage 1000 at FirstStageRow + 999.
        int row = stage + Ramp.FirstStageRow - 1;
        // The row must exist in the shortest of the three files, otherwise one of the lookups
        // below would run past its end.
        problem = stage < 1 || stage > 1000 || row >= Math.Min(types.Count, Math.Min(values.Count, configs.Count)) ? $"there is no stage {stage} (stages 1 to 1000)" : null;
        if (problem != null) return null;
        // The ball count is the second comma-separated field of the config line, so "x,25,y" gives
        // 25.
        int balls = int.Parse(configs[row].Split(',')[1], CultureInfo.InvariantCulture);
        // FromLines overwrites problem. A null grid marks failure, and its reason is then wrapped
        // with the stage number so the caller can print it as it is.
        var grid = BrickVolley.Game.Editor.LevelGrid.FromLines(types[row], values[row], balls, out problem);
        if (grid == null) problem = $"stage {stage} cannot be a player's level: {problem}";
        return grid == null ? null : BrickVolley.Game.Editor.ShareCode.Encode(grid);
    }

    private static int Main(string[] given)
    {
        // The root only supplies the default folders; --assets and --docs replace them below.
        string root = FindRoot();
        string assets = Path.Combine(root, "src", "BrickVolley", "assets", "Level");
        string docs = Path.Combine(root, "docs", "levels");
        // The options that take a value leave the rest of the line to the command.
        var rest = new List<string>();
        // With "build --workers 4 daily", Workers.Count becomes 4 and rest holds "build" and
        // "daily".
        for (int i = 0; i < given.Length; i++)
        {
            // The ++i consumes the value so that it is not read as a command or a set name. An
            // option standing last, with no value after it, falls through to rest.
            if (given[i] == "--assets" && i + 1 < given.Length) assets = given[++i];
            else if (given[i] == "--docs" && i + 1 < given.Length) docs = given[++i];
            else if (given[i] == "--workers" && i + 1 < given.Length) Workers.Count = Math.Max(1, int.Parse(given[++i], CultureInfo.InvariantCulture));
            else rest.Add(given[i]);
        }
        var args = rest.ToArray();
        // A leading option means build, so "--no-tune" alone builds every set untuned. A leading
        // word that is no command, such as "daily" alone, ends in the usage text.
        string command = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "build";

        switch (command)
        {
            case "build":
                {
                    // Skip(1) drops the command word, or the leading option that stood in its
                    // place. Options are ignored by Sets, so they can be mixed with the set names.
                    var sets = Sets(args.Skip(1));
                    // Looks through the whole argument list, because the option may itself be the
                    // first argument when the command was left out.
                    bool tune = !args.Contains("--no-tune");
                    if (sets.Contains(LevelSet.Stages)) BuildStages(tune, assets, docs);
                    if (sets.Contains(LevelSet.Daily)) BuildDaily(tune, assets, docs);
                    if (sets.Contains(LevelSet.OneShot)) BuildOneShot(tune, assets, docs);
                    return 0;
                }
            case "verify":
                {
                    var sw = Stopwatch.StartNew();
                    // A HashSet promises no order, so the sets are sorted by enum value to keep
                    // the output the same whatever order they were typed in.
                    var results = Verification.VerifyAll(assets, Sets(args.Skip(1)).OrderBy(s => s).ToList());
                    foreach (var line in VerifyLines(results, sw.Elapsed.TotalSeconds)) Console.WriteLine(line);
                    // Passing needs no failure in any set and at least 0.9 of the pooled runs on
                    // their curve: 18 of 20 passes, 17 of 20 does not. With no runs the share
                    // counts as 1, so the failures alone decide.
                    return Passed(results) ? 0 : 1;
                }
            case "report":
                {
                    // The reports and charts again from the committed files: their tuning games played again, the held-out ones measured; nothing tuned.
                    foreach (var set in Sets(args.Skip(1)).OrderBy(s => s))
                    {
                        var sw = Stopwatch.StartNew();
                        var (levels, designs, draws) = Docs.Committed(set, assets);
                        // Just one of verdicts and shots is filled, depending on the set; the
                        // other is passed to Docs.Write as null.
                        var verdicts = set == LevelSet.OneShot ? null : Docs.Replay(set, levels, designs);
                        var shots = set == LevelSet.OneShot ? Docs.ReplayShots(levels, designs, draws) : null;
                        // Measure is evaluated first, so its held-out games are played and its
                        // summary printed before the report is written.
                        Docs.Write(set, levels, verdicts, shots, Measure(assets, set), docs);
                        Console.WriteLine($"wrote the {set.ToString().ToLowerInvariant()} report and chart to {docs} in {sw.Elapsed.TotalSeconds:0.0} s");
                    }
                    return 0;
                }
            case "show":
                {
                    // Shows the stages as Builder designs them now; the assets folder plays no
                    // part, so the result can differ from the committed files.
                    var levels = Builder.Build();
                    foreach (var a in args.Skip(1).Where(a => !a.StartsWith("--", StringComparison.Ordinal)))
                    {
                        int stage = int.Parse(a, CultureInfo.InvariantCulture);
                        // The array is indexed by row, so the stage number is shifted as in
                        // StageCode. There is no range check here: a stage outside the array
                        // throws.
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
                        // Tries half, the designed number and double, to show how strongly the
                        // result depends on balls. The division is whole: 25 gives 12, 25 and 50.
                        foreach (int balls in new[] { l.Balls / 2, l.Balls, l.Balls * 2 })
                        {
                            var sw = System.Diagnostics.Stopwatch.StartNew();
                            // One ball is the least that is played, since half of 1 is 0. The seed
                            // is the same for each ball count, so differences between the lines
                            // come from the balls.
                            var o = trial(l.LayoutLine(), l.ValueLine(), Math.Max(1, balls), AimSeeds.Tuning[0]);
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
                    // The returned delegate is dropped because the game goes straight to
                    // StageTrial.Play below; the call stands for whatever Make sets up on the way.
                    Trials.Make();
                    // With --ones every value becomes 1 while the shape of the line is kept:
                    // "5;0,2;3" turns into "1;1,1;1". Row, balls and seed are read by position, so
                    // the option has to follow them, as in "trial 12 30 5 --ones".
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
                    // Range takes a count, so the + 1 makes both ends inclusive: 5 to 8 gives the
                    // four rows 5, 6, 7 and 8.
                    var levels = Enumerable.Range(from, to - from + 1).Select(Builder.BuildRow).ToArray();
                    // The timer is what reports here, since the results of the games are dropped.
                    // It is disposed when this case returns.
                    using var watch = Watch();
                    // Trials.Make is handed over as a factory, and the work receives the trial it
                    // made. Run expects a result per index, hence the unused 0.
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
                    // tune-sample stages|daily|oneshot ROW...: tunes a few rows alone, then plays them on the held-out seeds, and prints both.
                    var set = Sets(args.Skip(1).Take(1)).Single();
                    // These are row numbers, not stage numbers, so no FirstStageRow shift is
                    // applied to them.
                    var rows = args.Skip(2).Where(a => !a.StartsWith("--", StringComparison.Ordinal)).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToList();
                    bool art = args.Contains("--art");
                    // This one delegate is captured by the lambda and shared by the workers,
                    // unlike the trial, which Run passes in.
                    var shot = Trials.MakeShot();
                    var sw = Stopwatch.StartNew();
                    // Holds indexes into rows, highest row number first: rows 3, 900, 40 give the
                    // order 1, 2, 0.
                    var order = Enumerable.Range(0, rows.Count).OrderByDescending(i => rows[i]).ToList();
                    var lines = Workers.Run(order, rows.Count, Trials.Make, (i, trial) =>
                    {
                        var t = Stopwatch.StartNew();
                        if (set == LevelSet.OneShot)
                        {
                            // Tuning may settle on another draw of the plan, so the level to play
                            // and print is the one handed back in made.
                            var sv = OneShot.Tune(OneShot.Plans[rows[i]], shot, out var made);
                            // The worst held-out seed decides: with a target of 40 and a minimum
                            // of 38 the line says SHORT, however good the other seeds are.
                            var held = AimSeeds.HeldOut.Select(seed => shot(made.LayoutLine(), made.ValueLine(), made.Target, seed).BricksBroken).ToArray();
                            return string.Create(CultureInfo.InvariantCulture, $"oneshot {rows[i]} ({string.Join(" + ", made.Parts)}) floors {made.Floors} bricks {made.Bricks}: target {sv.Target} need {sv.Need}, tuning min {sv.Broken.Min()} max {sv.Broken.Max()}, held-out min {held.Min()} max {held.Max()} {(held.Min() >= sv.Target ? "reached" : "SHORT")}, draw {sv.Attempt} scale {sv.ValueScale:0.00} in {t.Elapsed.TotalSeconds:0.0} s")
                                + (art ? "\n" + string.Join("\n", made.Picture()) : "");
                        }
                        var l = set == LevelSet.Daily ? Daily.BuildRow(rows[i]) : Builder.BuildRow(rows[i]);
                        var v = set == LevelSet.Daily ? Daily.Tune(l, trial) : Tuner.Tune(l, trial);
                        // Must come after Tune: balls and values are read from l as tuning left
                        // them, so the held-out games are played on the tuned level.
                        var run = new HeldOutRun(set, rows[i], v.Target, l.Balls, AimSeeds.HeldOut.Select(seed => trial(l.LayoutLine(), l.ValueLine(), l.Balls, seed)).ToArray());
                        return string.Create(CultureInfo.InvariantCulture, $"{set.ToString().ToLowerInvariant()} {rows[i]} {l.Role.ToString().ToLowerInvariant()} ({string.Join(" + ", l.Parts)}) floors {l.Floors} hp {l.HitPoints}: target {v.Target:0.000} balls {l.Balls} scale {v.ValueScale:0.00} tuning {v.Rate:0.000} held-out {run.Rate:0.00} {(run.OnCurve ? "on" : "OFF")} in {t.Elapsed.TotalSeconds:0.0} s")
                            + (art ? "\n" + string.Join("\n", l.Picture()) : "");
                    });
                    // Nothing is printed until Run has returned, so lines from different workers
                    // cannot mix.
                    foreach (var l in lines) Console.WriteLine(l);
                    Console.WriteLine($"{sw.Elapsed.TotalSeconds:0.0} s");
                    return 0;
                }
            case "shot-trial":
                {
                    // shot-trial ROW DRAW SEED: one volley of a one-shot draw as designed, for looking into one level.
                    var l = OneShot.Design(OneShot.Plans[int.Parse(args[1], CultureInfo.InvariantCulture)], int.Parse(args[2], CultureInfo.InvariantCulture));
                    // As in the trial command, called for its setup alone; OneShotTrial.Play is
                    // used directly.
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
                    // Processor time covers the whole process, other threads included, so it can
                    // exceed the wall time. Trials.Make ran before both readings and is not part
                    // of the cost.
                    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                    // One floor of seven cells with a single brick of value 1 in the middle keeps
                    // play short, so the time is mostly what surrounds it.
                    for (int i = 0; i < n; i++) trial("0;0;0;1;0;0;0", "0;0;0;1;0;0;0", 1, AimSeeds.Tuning[0]);
                    Console.WriteLine($"{n} trials: {sw.Elapsed.TotalMilliseconds / n:0} ms wall, {(Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / n:0} ms processor each, {GC.CollectionCount(0)} collections");
                    return 0;
                }
            case "code":
                {
                    // code STAGE...: the share code of committed stages, so shipped stages can be passed on as players' levels are.
                    foreach (var a in args.Skip(1).Where(a => !a.StartsWith("--", StringComparison.Ordinal)))
                    {
                        // Stays null when the text is no number, because StageCode is then not
                        // called; the message below falls back to quoting the text. "abc" takes
                        // that path, while "1001" gets its reason from StageCode.
                        string? problem = null;
                        string? code = int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out int stage) ? StageCode(assets, stage, out problem) : null;
                        if (code == null)
                        {
                            Console.Error.WriteLine($"code: {problem ?? $"there is no stage \"{a}\" (stages 1 to 1000)"}");
                            // Stops at the first bad stage. Codes printed before it remain on
                            // standard output, and the reason goes to the error stream, so piped
                            // output holds codes alone.
                            return 2;
                        }
                        Console.WriteLine(code);
                    }
                    return 0;
                }
            case "ideas":
                foreach (var idea in Shapes.Ideas)
                {
                    // A new generator with the same seed for each idea makes its picture
                    // independent of the ideas before it and repeatable between runs.
                    var p = idea.Make(new ShapeRequest(new Rng(7), 10, 1000));
                    Console.WriteLine($"{idea.Name} ({idea.Theme}, from stage {idea.FromStage}, at least {idea.MinHeight} floors)");
                    foreach (var line in p.ToArt()) Console.WriteLine("  " + line);
                }
                return 0;
            default:
                Console.Error.WriteLine("usage: LevelBuilder [build [stages|daily|oneshot]... [--no-tune]|verify [stages|daily|oneshot]...|report [stages|daily|oneshot]...|show STAGE...|code STAGE...|probe STAGE...|"
                    + "tune-sample stages|daily|oneshot ROW... [--art]|shot-trial ROW DRAW SEED|startup-cost N|ideas] [--assets DIR] [--docs DIR] [--workers N]");
                return 2;
        }
    }

    /// <summary>
    /// What verify prints: every failure, a line per set, the held-out win rates of the stage and
    /// daily levels against their curve, and the count of levels verified.
    /// </summary>
    internal static List<string> VerifyLines(List<Verification.SetResult> results, double seconds)
    {
        // Keeps the decimal point the same on every machine, whatever its regional settings.
        var inv = CultureInfo.InvariantCulture;
        int seeds = AimSeeds.HeldOut.Count;
        var lines = new List<string>();
        foreach (var r in results)
        {
            lines.AddRange(r.Failures);
            // One-shot levels are judged by reaching a target on all held-out seeds, the other two
            // sets by a win rate, so they need different wording.
            lines.Add(r.Set == LevelSet.OneShot
                ? string.Create(inv, $"oneshot: {r.Verified} of {r.Total} one-shot levels at or above their target on all {seeds} held-out seeds")
                : string.Create(inv, $"{r.Set.ToString().ToLowerInvariant()}: {r.Verified} of {r.Total} {(r.Set == LevelSet.Daily ? "daily levels" : "stage rows")} won on at least {Curve.Floor:0%} of the {seeds} held-out seeds, {r.Runs.Count(x => x.OnCurve)} within {Curve.Tolerance * 100:0} points of their curve"));
        }
        // Pools the runs of all sets, so the minimum, median and share below are not per set.
        var runs = results.SelectMany(r => r.Runs).ToList();
        // Without runs there is no minimum to take, as Min throws on an empty sequence, so the
        // line is left out.
        if (runs.Count > 0)
        {
            lines.Add(string.Create(inv, $"held-out win rate: min {runs.Min(x => x.Rate) * 100:0} %, median {Writer.Median(runs.Select(x => x.Rate)) * 100:0.#} %, within curve {WithinShare(runs) * 100:0.0} %"));
        }
        // Each failure entry stands for one level: 1000 rows with 3 entries print as 997 of 1000.
        int total = results.Sum(r => r.Total), failed = results.Sum(r => r.Failures.Count);
        lines.Add(string.Create(inv, $"verified: {total - failed} of {total} in {seconds:0.0} s"));
        return lines;
    }

    /// <summary>The share of the levels whose held-out win rate lies within the tolerance of their curve.</summary>
    internal static double WithinShare(IReadOnlyCollection<HeldOutRun> runs) => runs.Count == 0 ? 1 : runs.Count(r => r.OnCurve) / (double)runs.Count;

    /// <summary>Every level verified, and nine in ten of the stage and daily levels on their curve.</summary>
    internal static bool Passed(List<Verification.SetResult> results) =>
        results.All(r => r.Failures.Count == 0) && WithinShare(results.SelectMany(r => r.Runs).ToList()) >= 0.9;

    /// <summary>The sets named on the command line ("stages", "daily", "oneshot"); all three when none is.</summary>
    private static HashSet<LevelSet> Sets(IEnumerable<string> args)
    {
        // Naming a set twice has no further effect. An unknown name throws before any work starts,
        // since the callers resolve the sets first.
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

    /// <summary>
    /// Tunes the levels in place, then writes them. Without tuning, verdicts and the held-out
    /// result are null and the levels are written as Builder designed them.
    /// </summary>
    private static void BuildStages(bool tune, string assets, string docs)
    {
        var sw = Stopwatch.StartNew();
        var levels = Builder.Build();
        Verdict[]? verdicts = null;
        if (tune)
        {
            // Scoped to this block, so the timer is gone before the files are written and
            // measured.
            using var watch = Watch();
            verdicts = Verification.TuneAll(levels, n =>
            {
                if (n % 100 == 0) Console.WriteLine($"tuned {n} of {levels.Length} rows ({sw.Elapsed.TotalSeconds:0} s)");
            });
            Console.WriteLine($"tuned {levels.Length} rows in {sw.Elapsed.TotalSeconds:0.0} s");
        }
        // Must precede the next statement, whose Measure call reads the levels back from assets;
        // the other way round it would measure the previous files.
        Writer.WriteResources(levels, assets);
        Docs.Write(LevelSet.Stages, levels, verdicts, null, tune ? Measure(assets, LevelSet.Stages) : null, docs);
        Console.WriteLine($"wrote {levels.Length} stage rows to {assets}");
    }

    /// <summary>
    /// Works like BuildStages, except that untuned levels all get the fixed Daily.Balls, as no
    /// tuning has chosen a number for them.
    /// </summary>
    private static void BuildDaily(bool tune, string assets, string docs)
    {
        var sw = Stopwatch.StartNew();
        var levels = Daily.Build();
        Verdict[]? verdicts = null;
        if (tune)
        {
            using var watch = Watch();
            // Indexes sorted by hit points, largest first: levels with 200, 900 and 500 give 1, 2,
            // 0.
            var order = Enumerable.Range(0, levels.Length).OrderByDescending(i => levels[i].HitPoints).ToList();
            verdicts = Workers.Run(order, levels.Length, Trials.Make, (i, trial) => Daily.Tune(levels[i], trial), n =>
            {
                if (n % 50 == 0) Console.WriteLine($"tuned {n} of {levels.Length} daily levels ({sw.Elapsed.TotalSeconds:0} s)");
            });
            Console.WriteLine($"tuned {levels.Length} daily levels in {sw.Elapsed.TotalSeconds:0.0} s");
        }
        else foreach (var l in levels) l.Balls = Daily.Balls;
        Writer.WriteResources(levels, assets, LevelSet.Daily);
        Docs.Write(LevelSet.Daily, levels, verdicts, null, tune ? Measure(assets, LevelSet.Daily) : null, docs);
        Console.WriteLine($"wrote {levels.Length} daily levels to {assets}");
    }

    /// <summary>
    /// Starts from plans instead of finished levels, because tuning itself picks the draw and
    /// builds the level.
    /// </summary>
    private static void BuildOneShot(bool tune, string assets, string docs)
    {
        var sw = Stopwatch.StartNew();
        var plans = OneShot.Plans;
        Level[] levels;
        ShotVerdict[]? verdicts = null;
        if (tune)
        {
            using var watch = Watch();
            var shot = Trials.MakeShot();
            // Run returns the verdicts, so the levels need a side array. Each index is written by
            // its own job alone, so no lock is needed, and the array is read only after Run has
            // returned.
            var made = new Level[plans.Length];
            var order = Enumerable.Range(0, plans.Length).Reverse().ToList();
            // The trial from Trials.Make is ignored, since one-shot levels are played through
            // shot.
            verdicts = Workers.Run(order, plans.Length, Trials.Make, (i, _) =>
            {
                var v = OneShot.Tune(plans[i], shot, out var level);
                made[i] = level;
                return v;
            });
            levels = made;
            Console.WriteLine($"tuned {levels.Length} one-shot levels in {sw.Elapsed.TotalSeconds:0.0} s, {verdicts.Count(v => v.Reached)} safe on the tuning seeds");
        }
        else
        {
            levels = plans.Select(p => OneShot.Design(p)).ToArray();
            // Tuning would have set the target; here it is computed from the row and the number of
            // bricks.
            foreach (var l in levels) l.Target = OneShot.TargetOf(l.Row, l.Bricks);
        }
        Writer.WriteResources(levels, assets, LevelSet.OneShot);
        Docs.Write(LevelSet.OneShot, levels, null, verdicts, tune ? Measure(assets, LevelSet.OneShot) : null, docs);
        Console.WriteLine($"wrote {levels.Length} one-shot levels to {assets}");
    }

    /// <summary>
    /// The set just written, played on the held-out seeds for its report: only after every row is
    /// tuned and written, so nothing the tuning did could see these games.
    /// </summary>
    private static Verification.SetResult Measure(string assets, LevelSet set)
    {
        // Plays the files in assets, not the levels in memory, so the report describes what was
        // really written. Failures are printed but do not change the exit code of build or report.
        var sw = Stopwatch.StartNew();
        // One set is asked for, so Single also guards against getting more or fewer results back.
        var result = Verification.VerifyAll(assets, new[] { set }).Single();
        foreach (var line in VerifyLines(new List<Verification.SetResult> { result }, sw.Elapsed.TotalSeconds)) Console.WriteLine(line);
        return result;
    }

    /// <summary>Reports every half minute the trials that have run for more than a minute.</summary>
    private static Timer Watch() => new(_ =>
    {
        // Runs on a pool thread while the workers play, so Running is read as they change it. With
        // a tick every 30 seconds, a trial is first reported some 60 to 90 seconds after it began,
        // and again on each later tick. The Math.Min keeps the cut valid for texts shorter than
        // 120 characters.
        foreach (var (id, (what, since)) in Trials.Running)
            if (DateTime.UtcNow - since > TimeSpan.FromSeconds(60)) Console.WriteLine($"long trial on thread {id}: {what[..Math.Min(120, what.Length)]}");
    }, null, 30000, 30000);

    /// <summary>The repository: the folder holding BrickVolley.sln, from here or from the tool's own folder up.</summary>
    private static string FindRoot()
    {
        // The current directory comes first, so the checkout one stands in wins over the one the
        // tool was built in.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            // Parent is null at the top of the drive, which ends the climb.
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "BrickVolley.sln"))) return dir.FullName;
        }
        // Without a solution file on either path, the default folders hang off the current
        // directory.
        return Directory.GetCurrentDirectory();
    }
}
