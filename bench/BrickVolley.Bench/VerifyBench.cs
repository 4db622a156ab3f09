/*
 * Measures frame times in the real game window while a level is verified, or, with --alloc, what a
 * headless stage trial allocates. Run reads the stage's cells from the asset files, starts the
 * game on a temporary data directory and attaches a Probe, then blocks in the window loop. The
 * engine calls the Probe's Update, which steps through the screens, collects samples into its
 * lists and at last asks to quit. Only then does Run read those lists and print them through Print
 * and P.
 */
using System.Diagnostics;
using System.Globalization;
using BrickVolley.Engine;
using BrickVolley.Engine.Hosting;
using BrickVolley.Game.Editor;
using BrickVolley.Game.Modes.Custom;
using BrickVolley.UI;

namespace BrickVolley.Bench;

/// <summary>
/// What a level's verification costs the window: the game in its window on My levels, first idle
/// for a few seconds, then verifying a player's level (a shipped stage's cells) while the frames go
/// on. Every frame's length is recorded, with the collector's pauses in it, for the idle stretch and
/// for the verification, and how much processor time the window's own thread spent in each; it ends
/// with <c>verify-frame-max: V idle-frame-max: I …</c> in milliseconds. The verification runs as the
/// game's Verify runs it (a process of its own), or with <c>--in-process</c> on worker threads of the
/// window's process.
/// </summary>
public static class VerifyBench
{
    /// <summary>
    /// Returns 0 after a full measurement, 1 when the stage cannot be read or the run collected
    /// nothing, and 2 for an unknown option or a missing display.
    /// </summary>
    public static int Run(string[] args)
    {
        int stage = 500, idleFrames = 300;
        bool inProcess = args.Contains("--in-process");
        // The switch carries no value, so it has to go before the loop below, which walks the
        // arguments as name and value pairs.
        args = args.Where(a => a != "--in-process").ToArray();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            int value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                // Out-of-range stages are pulled to the nearest end, so 5000 runs stage 1000.
                case "--stage": stage = Math.Clamp(value, 1, 1000); break;
                // At least 30 idle frames, so the idle lists are never empty once verification
                // begins.
                case "--idle-frames": idleFrames = Math.Max(30, value); break;
                default: Console.Error.WriteLine($"verify: unknown option {args[i]}"); return 2;
            }
        }
        // Taken before the display check because this path opens no window. The pair loop skips a
        // last argument without a partner, which is how --alloc gets past it: it must come after
        // the other options.
        if (args.Contains("--alloc")) return Allocations(stage);
        if (!WindowHost.DisplayAvailable()) { Console.Error.WriteLine("verify: needs a display (xvfb-run -a)"); return 2; }
        string dir = Path.Combine(GameApp.AssetsRoot, "Level");
        // Stages count from 1 and the three files share one row numbering: stage 1 is row
        // FirstStageRow, stage 500 is 499 rows further.
        int row = stage + UIControl.FirstStageRow - 1;
        var types = File.ReadAllLines(Path.Combine(dir, "NewLevelType.txt"));
        var values = File.ReadAllLines(Path.Combine(dir, "NewLevelValue.txt"));
        // The second comma-separated field of the config row is the number of balls.
        int balls = int.Parse(File.ReadAllLines(Path.Combine(dir, "NewLevelConfig.txt"))[row].Split(',')[1], CultureInfo.InvariantCulture);
        var grid = LevelGrid.FromLines(types[row], values[row], balls, out var problem);
        if (grid == null) { Console.Error.WriteLine($"verify: stage {stage}: {problem}"); return 1; }

        // The Probe adds a level to the player's own, so the game gets a fresh directory with a
        // unique name, removed again in the finally block.
        string data = Path.Combine(Path.GetTempPath(), "bv-bench-verify-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var app = GameApp.Create(new GameOptions { DataDir = data });
            var probe = new GameObject("VerifyProbe").AddComponent<Probe>();
            // The fields are filled before the window loop starts; Update does nothing while
            // Control or Grid is null.
            probe.Control = app.Control;
            probe.Grid = grid;
            probe.IdleFrames = idleFrames;
            probe.InProcess = inProcess;
            int code = GameWindow.Run(app);
            app.Close();
            app.Context.Dispose();
            // Closing the window early can leave Verifying empty, and Max and P below throw on an
            // empty list. Verifying frames exist only after the idle stretch, so this one check
            // covers the idle lists too.
            if (code != WindowHost.ExitOk || probe.Verifying.Count == 0) { Console.Error.WriteLine("verify: the run did not get through"); return 1; }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"verify: stage {stage} ({grid.FloorCount} floors, {grid.Balls} balls) {(inProcess ? "on worker threads of the window's process" : "in a process of its own")}: won {probe.Wins} of 20, fewest balls {probe.Fewest}, {probe.Seconds:0.0} s, {Environment.ProcessorCount} cores"));
            Print("idle", probe.Idle, probe.IdleCpu, probe.IdlePause);
            Print("verifying", probe.Verifying, probe.VerifyingCpu, probe.VerifyPause);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"verify-frame-max: {probe.Verifying.Max():0.0} idle-frame-max: {probe.Idle.Max():0.0} verify-main-thread-p99: {P(probe.VerifyingCpu, 0.99):0.0} idle-main-thread-p99: {P(probe.IdleCpu, 0.99):0.0}"));
            return 0;
        }
        finally
        {
            // Runs on the early return and on exceptions as well. A directory still in use is left
            // behind rather than hiding the result.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Splits one headless game's allocations into engine, build, start-up and play, then measures
    /// three whole trials. The byte counter covers the calling thread alone, so work on other
    /// threads is not in these figures.
    /// </summary>
    private static int Allocations(int stage)
    {
        string dir = Path.Combine(GameApp.AssetsRoot, "Level");
        int row = stage + UIControl.FirstStageRow - 1;
        var types = File.ReadAllLines(Path.Combine(dir, "NewLevelType.txt"));
        var values = File.ReadAllLines(Path.Combine(dir, "NewLevelValue.txt"));
        int balls = int.Parse(File.ReadAllLines(Path.Combine(dir, "NewLevelConfig.txt"))[row].Split(',')[1], CultureInfo.InvariantCulture);
        Log.MutedOnThisThread = true;
        // An unmeasured trial first, so that one-time costs such as JIT compilation stay out of
        // the numbers.
        BrickVolley.Game.Autoplay.StageTrial.Play(types[row], values[row], balls, 1);
        {
            // a0 to a4 are readings of one growing counter; each printed figure is the difference
            // of two neighbours.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            using var ctx = BrickVolley.Game.Autoplay.StageTrial.NewEngine(9, null);
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            var (app, host, player) = BrickVolley.Game.Autoplay.StageTrial.StartGame(ctx, 9, 1.5f, log: false);
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            var ctl = app.Control;
            // Set before the first frame runs, so that start-up can enter this stage directly.
            ctl.StartupOverride = () => { ctl.mStageLevel = new BrickVolley.Game.Modes.Content.DataNewLevel(-1, types[row], values[row], 0, balls); if (ctl.uiGameLevel is { } sc) ctl.EnterMode(sc, null); };
            var per = new List<string>();
            // Frames are run singly here to show where start-up allocates. The counter is read
            // before the text is formatted, so the strings count towards the start-up total but
            // not towards their frame.
            for (int f = 0; f < 16; f++) { long b = GC.GetAllocatedBytesForCurrentThread(); host.RunFrame(); per.Add(((GC.GetAllocatedBytesForCurrentThread() - b) / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture)); }
            Console.WriteLine("first frames MB: " + string.Join(" ", per));
            host.RunUntil(() => ctl.uiGameLevel != null && ctl.uiGameLevel.IsShow(), 30);
            // Play is counted from here. The loop looks at the player only every 60 frames, so
            // some frames after the stage's end may be included.
            long a3 = GC.GetAllocatedBytesForCurrentThread();
            while (!player.StageOver && player.Volleys < 400) host.RunFrames(60);
            long a4 = GC.GetAllocatedBytesForCurrentThread();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"engine {(a1 - a0) / 1048576.0:0.0} MB, game built {(a2 - a1) / 1048576.0:0.0} MB, start-up {(a3 - a2) / 1048576.0:0.0} MB, play {(a4 - a3) / 1048576.0:0.0} MB ({player.Volleys} volleys, {ctx.Time.FrameCount} frames)"));
        }
        for (int n = 0; n < 3; n++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var pause = GC.GetTotalPauseDuration();
            // Collection counts and pauses are those of the whole process, unlike the allocated
            // bytes. The gen0 count also includes collections of the higher generations.
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            var sw = Stopwatch.StartNew();
            var r = BrickVolley.Game.Autoplay.StageTrial.Play(types[row], values[row], balls, 2 + n);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"trial: {sw.Elapsed.TotalMilliseconds:0} ms, {(GC.GetAllocatedBytesForCurrentThread() - before) / 1048576.0:0.0} MB allocated, gen0/1/2 {GC.CollectionCount(0) - g0}/{GC.CollectionCount(1) - g1}/{GC.CollectionCount(2) - g2}, paused {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:0.0} ms, heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:0.0} MB, volleys {r.Volleys}"));
        }
        return 0;
    }

    /// <summary>
    /// Takes the value at index floor(q * count) of the sorted list, which must not be empty. With
    /// 300 values the median is index 150; with 30, p99 is index 29, the maximum. The Min matters
    /// when q is 1.
    /// </summary>
    private static double P(List<double> values, double q)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
    }

    private static void Print(string what, List<double> frames, List<double> cpu, double pauseMs)
    {
        // A frame counts as over when it exceeds a 60 Hz frame by more than 4 ms: 16.67 + 4 =
        // 20.67, printed as 20.7.
        int over = frames.Count(f => f > 1000.0 / 60 + 4);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: {frames.Count} frames, median {P(frames, 0.5):0.0} ms, p99 {P(frames, 0.99):0.0} ms, max {frames.Max():0.0} ms, {over} over 20.7 ms; " +
            $"the main thread's processor time a frame median {P(cpu, 0.5):0.0} ms, p99 {P(cpu, 0.99):0.0} ms, max {cpu.Max():0.0} ms; collector pauses {pauseMs:0.0} ms in all"));
    }

    /// <summary>Drives the window: home, the stages, My levels; then the idle frames, the verification's frames, and the end.</summary>
    private sealed class Probe : Component
    {
        public UIControl? Control;
        public LevelGrid? Grid;
        public int IdleFrames;
        public bool InProcess;
        /// <summary>
        /// Set only for an in-process run; otherwise the verification is found through the game's
        /// dialog.
        /// </summary>
        private BrickVolley.Game.Autoplay.LevelVerification? direct;
        public readonly List<double> Idle = new(), Verifying = new(), IdleCpu = new(), VerifyingCpu = new();
        /// <summary>
        /// NaN makes the first difference NaN too; it is overwritten long before samples are kept.
        /// </summary>
        private double lastCpu = double.NaN;
        public double IdlePause, VerifyPause, Seconds;
        public int Wins, Fewest;
        /// <summary>
        /// 0 waits for home, 1 for the stages, 2 for My levels, 3 records idle frames, 4 records
        /// verification; 5 matches no case, so nothing more is recorded.
        /// </summary>
        private int step;
        private double at;
        private TimeSpan pauses;
        private Stopwatch? clock;

        protected internal override void Update()
        {
            var ctl = Control;
            var ctx = EngineContext.Current;
            if (ctl == null || Grid == null) return;
            double now = ctx.Time.Time, frameMs = ctx.Time.DeltaTime * 1000.0;
            // Processor time from the last Update to this one, on the thread that runs Update. Off
            // Linux the clock gives NaN, and so do these samples.
            double cpu = ThreadClock.Seconds(), cpuMs = (cpu - lastCpu) * 1000.0;
            lastCpu = cpu;
            var pause = GC.GetTotalPauseDuration();
            // The runtime reports a running total of pauses, so the previous total is subtracted.
            // This happens in every step, which keeps pauses from before the idle stretch out of
            // its first sample.
            double pausedMs = (pause - pauses).TotalMilliseconds;
            pauses = pause;
            switch (step)
            {
                case 0 when ctl.uiHome != null && ctl.uiHome.IsShow() && ctl.HomeReadySeconds > 0:
                    // Added before the stages open, so the level is already there when My levels
                    // is shown.
                    DataPlayerLevels.Instance.Add(Grid, imported: false);
                    ctl.uiHome.ShowStage();
                    (step, at) = (1, now + 1.5);
                    break;
                case 1 when now >= at:
                    ctl.uiStage!.ShowMyLevels();
                    (step, at) = (2, now + 1.5);
                    break;
                // This frame only switches the step; recording starts with the next one, after the
                // screen has had 1.5 seconds to settle.
                case 2 when now >= at:
                    step = 3;
                    break;
                case 3:
                    Idle.Add(frameMs);
                    IdleCpu.Add(cpuMs);
                    IdlePause += pausedMs;
                    // The sample is stored before the start below, so the cost of starting falls
                    // into the next frame's readings and not into the idle figures.
                    if (Idle.Count >= IdleFrames)
                    {
                        if (InProcess)
                        {
                            direct = new BrickVolley.Game.Autoplay.LevelVerification(Grid.LayoutLine(), Grid.ValueLine(), Grid.Balls);
                            direct.Start();
                        }
                        else ctl.uiMyLevels!.VerifySelected();
                        clock = Stopwatch.StartNew();
                        step = 4;
                    }
                    break;
                case 4:
                    var v = direct ?? ctl.Dialogs.uiVerify?.Verification;
                    // Until the dialog has a verification, frames go into neither list.
                    if (v == null) break;
                    Verifying.Add(frameMs);
                    VerifyingCpu.Add(cpuMs);
                    VerifyPause += pausedMs;
                    // Checked after the sample is stored, so the frame that sees the end still
                    // counts as verifying.
                    if (!v.IsDone) break;
                    (Wins, Fewest, Seconds) = (v.Wins, v.FewestBalls, clock!.Elapsed.TotalSeconds);
                    step = 5;
                    ctx.QuitRequested = true;
                    break;
            }
        }
    }
}
