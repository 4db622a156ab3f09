// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Diagnostics;
using System.Globalization;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.Services;
using BrickVolley.Engine.Storage;
using BrickVolley.Game.Autoplay;
using BrickVolley.Game.Modes;

namespace BrickVolley.Bench;

/// <summary>
/// The endless game played by the built-in player without a window: how many simulated seconds
/// run per wall second, and how many bytes a frame allocates, while volleys of N balls fly. Each
/// run resumes a stored game of N balls whose lowest floor is a wall of strong bricks with one gap;
/// the volley is shot nearly straight up through the gap, so the balls bounce for a long time in
/// the chamber above and the whole volley is in flight at once.
/// </summary>
public static class EndlessBench
{
    public static int Run(string[] args)
    {
        var counts = new List<int> { 100, 500 };
        int volleys = 4;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--balls" && i + 1 < args.Length)
                counts = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList();
            else if (args[i] == "--volleys" && i + 1 < args.Length)
                volleys = Math.Max(2, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else
            {
                Console.Error.WriteLine($"endless: unknown option {args[i]}");
                return 2;
            }
        }
        Log.Console = false;
        Console.WriteLine($"endless game, headless; one volley through a gap per run, {volleys - 1} measured runs per row");
        Console.WriteLine("cold: after one volley of warm-up, as a short run sees it (much of the code still in the JIT's first tiers);");
        Console.WriteLine($"settled: after {SettledWarmUps} volleys of warm-up, as a long run (a level tool's thousands of trials) sees it;");
        Console.WriteLine("jit: methods the JIT compiled during the measured runs (it promotes hot code in the background, some time after it got hot)");
        Console.WriteLine($"{"",8} {"balls",6} {"warm-up",8} {"volleys",8} {"frames",8} {"sim s",9} {"wall s",8} {"sim/wall",9} {"sim/cpu",9} {"B/frame",9} {"jit",6} {"max in flight",14}");
        var cold = new Dictionary<int, double>();
        var results = new Dictionary<int, (double simPerWall, double simPerCpu, double allocPerFrame)>();
        foreach (bool settle in new[] { false, true })
        {
            foreach (int n in counts)
            {
                var r = Measure(n, volleys, settle);
                if (settle) results[n] = (r.simPerWall, r.simPerCpu, r.allocPerFrame);
                else cold[n] = r.simPerWall;
                Console.WriteLine($"{(settle ? "settled" : "cold"),8} {n,6} {r.warmUps,8} {r.volleys,8} {r.frames,8} {r.sim,9:F1} {r.wall,8:F2} {r.simPerWall,9:F1} {r.simPerCpu,9:F1} {r.allocPerFrame,9:F1} {r.jitted,6} {r.maxFlying,14}");
            }
        }
        // The whole volley in flight at once: the launcher's gap between balls set to 0 (the game's
        // tenth of a second has at most about a hundred balls of a volley in the air together).
        Console.WriteLine();
        Console.WriteLine($"whole volley in flight: launch gap 0, settled; frame/step is the mean frame beside the mean physics step within it");
        Console.WriteLine($"{"balls",6} {"volleys",8} {"frames",8} {"steps",7} {"sim/wall",9} {"sim/cpu",9} {"B/frame",9} {"max in flight",14} {"frame us",9} {"step us",8} {"frame/step",11}");
        var flight = Measure(InFlightBalls, volleys, settle: true, launchGap: 0);
        var fp = flight.profile;
        double frameUs = fp.TotalSeconds * 1e6 / Math.Max(1, fp.Frames);
        double stepUs = fp.Seconds(FrameProfile.Phase.Physics) * 1e6 / Math.Max(1, fp.Steps);
        double frameToStep = frameUs / stepUs;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{InFlightBalls,6} {flight.volleys,8} {flight.frames,8} {fp.Steps,7} {flight.simPerWall,9:F1} {flight.simPerCpu,9:F1} {flight.allocPerFrame,9:F1} {flight.maxFlying,14} {frameUs,9:F1} {stepUs,8:F1} {frameToStep,11:F2}"));
        Console.WriteLine("  " + Shares(fp));

        // The same figures for real games played by the built-in player, in every mode: bricks
        // break and floors come, so more happens per frame than in the chamber. The endless games
        // start from the checkpoint at floor N (N balls).
        Console.WriteLine();
        Console.WriteLine($"built-in player, the frames of {AutoplayVolleys} volleys after the first (balls waiting or flying); the game's log quiet");
        Console.WriteLine($"{"game",-22} {"volleys",8} {"frames",8} {"sim/wall",9} {"sim/cpu",9} {"B/frame",9} {"max in flight",14}");
        var autoplay = new List<(string name, GameOptions options, int checkpoint)>();
        foreach (int n in counts) autoplay.Add(($"endless, {n} balls", new GameOptions { Mode = "endless" }, n));
        autoplay.Add(("level, stage 400", new GameOptions { Mode = "level", Stage = 400 }, 0));
        autoplay.Add(("challenge, 06-15", new GameOptions { Mode = "challenge", Date = new MonthDay(6, 15) }, 0));
        autoplay.Add(("one-shot, levels 1-", new GameOptions { Mode = "oneshot" }, 0));
        double slowestAutoplay = double.PositiveInfinity;
        foreach (var (name, options, checkpoint) in autoplay)
        {
            var a = MeasureAutoplay(options, checkpoint, AutoplayVolleys, profiled: false);
            // The same game again with its phases timed (the same frames: the game is deterministic).
            // Timing every phase of a frame this short costs a share of it, so the rates come from the
            // plain run.
            var shares = MeasureAutoplay(options, checkpoint, AutoplayVolleys, profiled: true);
            slowestAutoplay = Math.Min(slowestAutoplay, a.simPerWall);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-22} {a.volleys,8} {a.frames,8} {a.simPerWall,9:F1} {a.simPerCpu,9:F1} {a.allocPerFrame,9:F1} {a.maxFlying,14}"));
            Console.WriteLine("  " + Shares(shares.profile));
        }
        int key = results.ContainsKey(100) ? 100 : counts[0];
        // The thread's own processor time beside the wall: the machine may be busy with other work.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cold-sim-per-wall: {cold[key]:F1} sim-per-cpu: {results[key].simPerCpu:F1} load: {LoadAverage()}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sim-per-wall: {results[key].simPerWall:F1} alloc-per-frame: {results[key].allocPerFrame:F1} in-flight-frame-per-step: {frameToStep:F2} slowest-autoplay-sim-per-wall: {slowestAutoplay:F1}"));
        return 0;
    }

    /// <summary>Where a row's frames went: the physics' share, the other phases' shares of the rest, and the bytes by phase.</summary>
    private static string Shares(FrameProfile fp)
    {
        double physics = fp.Seconds(FrameProfile.Phase.Physics), outside = fp.TotalSeconds - physics;
        var shares = new List<string>();
        var bytes = new List<string>();
        for (int p = 0; p < FrameProfile.PhaseCount; p++)
        {
            var phase = (FrameProfile.Phase)p;
            if (fp.Bytes(phase) > 0) bytes.Add(string.Create(CultureInfo.InvariantCulture, $"{phase} {fp.Bytes(phase) / (double)Math.Max(1, fp.Frames):F1}"));
            if (phase == FrameProfile.Phase.Physics) continue;
            shares.Add(string.Create(CultureInfo.InvariantCulture, $"{phase} {100 * fp.Seconds(phase) / outside:F1} %"));
        }
        return string.Create(CultureInfo.InvariantCulture, $"physics {100 * physics / fp.TotalSeconds:F1} % of the frame; besides physics: ")
            + string.Join(", ", shares) + "; bytes a frame: " + (bytes.Count > 0 ? string.Join(", ", bytes) : "none");
    }

    /// <summary>The one-minute load average, where the system tells it.</summary>
    internal static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }

    /// <summary>Six floors: the second from the bottom a wall of strong bricks with a gap in the middle.</summary>
    private static (List<List<int>> floors, List<List<int>> values) ChamberBoard()
    {
        var floors = new List<List<int>>();
        var values = new List<List<int>>();
        for (int f = 0; f < 6; f++)
        {
            floors.Add(f == 1 ? new List<int> { 1, 1, 1, 0, 1, 1, 1 } : f == 5 ? new List<int> { 0, 0, 0, 0, 0, 0, 2 } : new List<int> { 0, 0, 0, 0, 0, 0, 0 });
            values.Add(Enumerable.Repeat(99999, 7).ToList());
        }
        return (floors, values);
    }

    /// <summary>Volleys measured in each built-in player row.</summary>
    private const int AutoplayVolleys = 8;

    /// <summary>
    /// A real game in the mode of <paramref name="options"/> played by the built-in player (an
    /// endless one from the checkpoint at floor <paramref name="checkpoint"/> when it is above 0):
    /// the frames of <paramref name="volleys"/> volleys after the first.
    /// </summary>
    private static (int volleys, int frames, double simPerWall, double simPerCpu, double allocPerFrame, int maxFlying, FrameProfile profile) MeasureAutoplay(GameOptions options, int checkpoint, int volleys, bool profiled)
    {
        string dir = Path.Combine(Path.GetTempPath(), "bv-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var ctx = new EngineContext(GameApp.AssetsRoot)
            {
                Settings = new FileSettingsStore(Path.Combine(dir, "settings.json")),
                Random = new SystemRandom(11),
                // A fixed day, so that the daily challenge's day is in the past on every run.
                Clock = new ManualClock(new DateTime(2026, 12, 20, 12, 0, 0, DateTimeKind.Utc)),
                Headless = true,
            };
            if (checkpoint > 0)
            {
                // A checkpoint at floor N (a floor the player has reached) starts the game there with N balls.
                ctx.Settings.SetString("CheckPoint", checkpoint.ToString(CultureInfo.InvariantCulture));
                ctx.Settings.SetString("DataUserSave", "{\"coins\":30,\"bestScore\":" + checkpoint + ",\"ballNum\":1,\"boardList\":[]}");
            }
            ctx.Settings.SetString("DataStatistics", "{\"isRated\":false,\"playtimes\":3,\"wintimes\":0,\"apptimes\":3}");
            // The network's work in the frames and its fill from a fixed seed, as in the fingerprint
            // bench: on its own thread a busy machine could change the game a row plays.
            Kiv.Ads.Network.AdNetwork.Configure(ctx, new Kiv.Ads.Network.NetworkSettings { Inline = true, Seed = 11 });
            options.Autoplay = true;
            options.Headless = true;
            options.Volleys = volleys + 2;
            var app = new GameApp(ctx, options);
            app.Control.QuietLog = true;
            var host = new HeadlessHost(ctx);
            var wall = new Stopwatch();
            int frames = 0, maxFlying = 0;
            long bytes = 0;
            double sim = 0, cpu = 0, cpuStart = 0;
            bool inSpan = false;
            var profile = new FrameProfile();
            while (!ctx.QuitRequested && ctx.Time.Time < 7200)
            {
                var shooter = app.Control.GetCurrentGameScreen()?.mPlayer;
                bool flying = app.AutoPlayer.Volleys >= 1 && app.AutoPlayer.Volleys <= volleys && shooter != null
                    && (shooter.mShootedBalls.Count > 0 || shooter.mBalls.Count > 0);
                // The clocks are read where a stretch of measured frames starts and ends, not around
                // every frame: a frame here is a few microseconds, and a read of the processor clock
                // is a call into the system.
                if (flying != inSpan)
                {
                    if (flying) { cpuStart = ThreadClock.Seconds(); wall.Start(); }
                    else { wall.Stop(); cpu += ThreadClock.Seconds() - cpuStart; }
                    inSpan = flying;
                }
                long before = GC.GetAllocatedBytesForCurrentThread();
                if (flying && profiled) ctx.Profile = profile;
                ctx.Frame(host.FrameTime);
                ctx.Profile = null;
                if (!flying) continue;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                frames++;
                sim += host.FrameTime;
                maxFlying = Math.Max(maxFlying, shooter!.mShootedBalls.Count);
            }
            if (inSpan) { wall.Stop(); cpu += ThreadClock.Seconds() - cpuStart; }
            int done = Math.Min(volleys, app.AutoPlayer.Volleys - 1);
            ctx.Dispose();
            double w = wall.Elapsed.TotalSeconds;
            return (done, frames, w > 0 ? sim / w : 0, cpu > 0 ? sim / cpu : double.NaN, frames > 0 ? bytes / (double)frames : 0, maxFlying, profile);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // A frame of its own on the stack, so that a sampling profiler can tell the measured frames apart.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MeasuredFrame(EngineContext ctx, float dt) => ctx.Frame(dt);

    private static void StoreChamberBoard(EngineContext ctx, int balls)
    {
        var (floors, values) = ChamberBoard();
        string Json(List<List<int>> grid) => "[" + string.Join(",", grid.Select(f => "[" + string.Join(",", f) + "]")) + "]";
        ctx.Settings.SetString("DataUserSave", "{\"coins\":30,\"bestScore\":6,\"ballNum\":" + balls + ",\"boardList\":" + Json(floors) + "}");
        ctx.Settings.SetString("BoardValues", Json(values));
    }

    private const int SettledWarmUps = 64;

    /// <summary>The volley of the in-flight row, every ball of it in the air together.</summary>
    private const int InFlightBalls = 500;

    /// <summary>
    /// Plays volleys on one engine: one of warm-up (or <see cref="SettledWarmUps"/> when
    /// <paramref name="settle"/>), then <paramref name="runs"/> - 1 measured.
    /// </summary>
    private static (int warmUps, int volleys, int frames, double sim, double wall, double simPerWall, double simPerCpu, double allocPerFrame, long jitted, int maxFlying, FrameProfile profile) Measure(int balls, int runs, bool settle, float? launchGap = null)
    {
        var profile = new FrameProfile();
        int measured = 0, frames = 0, maxFlying = 0;
        int warmUps = settle ? SettledWarmUps : 1;
        long jitted = 0;
        double sim = 0;
        long bytes = 0;
        var wall = new Stopwatch();
        double cpu = 0, cpuBefore = 0;
        string dir = Path.Combine(Path.GetTempPath(), "bv-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var ctx = new EngineContext(GameApp.AssetsRoot)
            {
                Settings = new FileSettingsStore(Path.Combine(dir, "settings.json")),
                Random = new SystemRandom(7),
                Headless = true,
            };
            StoreChamberBoard(ctx, balls);
            ctx.Settings.SetString("DataStatistics", "{\"isRated\":false,\"playtimes\":3,\"wintimes\":0,\"apptimes\":3}");
            var app = new GameApp(ctx, new GameOptions { Mode = "endless", Headless = true });
            var host = new HeadlessHost(ctx);
            var game = app.Control.uiGame;
            var shooter = game.mPlayer;
            if (launchGap is float gap) shooter.LaunchGap = gap;
            host.RunUntil(() => game.IsShow() && game.mBoard.mAllBricks.Count > 0, 60);
            foreach (var d in game.floatSonDialog.ToArray()) d.Close(false);
            for (int run = 0; run < warmUps + runs - 1; run++)
            {
                // The same engine plays every volley, as a long game would; the first ones warm it up.
                bool warmUp = run < warmUps;
                long compiledBefore = System.Runtime.JitInfo.GetCompiledMethodCount();
                if (run > 0)
                {
                    game.GameGiveUp();
                    var (floors, values) = ChamberBoard();
                    DataUser.Instance.SetBallNumAndBoardList(balls, floors);
                    DataUser.Instance.SetBoardValueList(values);
                    game.startNewGame();
                }
                host.RunSeconds(1.5f);
                float rad = 88f * MathF.PI / 180f;
                var from = new System.Numerics.Vector2(0, -500);
                host.Drag(from, from + new System.Numerics.Vector2(MathF.Cos(rad), MathF.Sin(rad)) * 400, 6);
                while (shooter.VolleyInProgress && ctx.Time.Time < 36000)
                {
                    // The volley proper: balls waiting or flying (the gathering and the turn step that
                    // follow make the next floor's objects and are not part of it).
                    bool flying = shooter.mShootedBalls.Count > 0 || shooter.mBalls.Count > 0;
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    if (!warmUp && flying) { wall.Start(); cpuBefore = ThreadClock.Seconds(); }
                    if (!warmUp && flying)
                    {
                        ctx.Profile = profile;
                        MeasuredFrame(ctx, host.FrameTime);
                        ctx.Profile = null;
                    }
                    else ctx.Frame(host.FrameTime);
                    if (warmUp || !flying) { wall.Stop(); continue; }
                    wall.Stop();
                    cpu += ThreadClock.Seconds() - cpuBefore;
                    bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                    frames++;
                    sim += host.FrameTime;
                    maxFlying = Math.Max(maxFlying, shooter.mShootedBalls.Count);
                }
                if (!warmUp)
                {
                    measured++;
                    jitted += System.Runtime.JitInfo.GetCompiledMethodCount() - compiledBefore;
                }
                host.RunSeconds(1.5f);
            }
            ctx.Dispose();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        double w = wall.Elapsed.TotalSeconds;
        return (warmUps, measured, frames, sim, w, w > 0 ? sim / w : 0, cpu > 0 ? sim / cpu : double.NaN, frames > 0 ? bytes / (double)frames : 0, jitted, maxFlying, profile);
    }
}
