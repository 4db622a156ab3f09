// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Diagnostics;
using System.Globalization;
using BrickVolley.Engine;

namespace BrickVolley.Bench;

/// <summary>
/// Our physics beside the peer on the same field in the same process. Each engine gets a warm-up
/// run (so both are measured after the JIT), then several timed runs of the full simulated span on
/// a fresh field, taking turns with the other engine; the median time per step is reported.
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 0.02f;
    private const int SampleEvery = 25;   // steps between the (untimed) looks at the balls
    private const int SteadyAfter = 100;  // steps before allocation counting starts

    private sealed class Result
    {
        public double MicrosPerStep;
        public double Drift;
        public int Escaped;
        public double BytesPerStep;
    }

    public static int Run(string[] args)
    {
        int[] counts = { 100, 500, 1000 };
        int runs = 3;
        double seconds = 60;
        bool oursOnly = false;
        int warmSteps = 0;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            bool ok;
            switch (args[i])
            {
                case "--ours-only":
                    oursOnly = true;
                    continue;
                case "--balls":
                    var parts = value?.Split(',') ?? Array.Empty<string>();
                    counts = new int[parts.Length];
                    ok = parts.Length > 0;
                    for (int k = 0; k < parts.Length && ok; k++)
                        ok = int.TryParse(parts[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out counts[k]) && counts[k] > 0;
                    break;
                case "--warm-steps":
                    ok = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out warmSteps) && warmSteps > 0;
                    break;
                case "--runs":
                    ok = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out runs) && runs > 0;
                    break;
                case "--seconds":
                    ok = double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds >= 1;
                    break;
                default:
                    Console.Error.WriteLine($"physics: unknown option '{args[i]}'");
                    return 2;
            }
            if (!ok)
            {
                Console.Error.WriteLine($"physics: {args[i]} needs {(args[i] == "--balls" ? "a list of positive counts (100,500)" : args[i] is "--runs" or "--warm-steps" ? "a positive count" : "at least 1 (seconds)")}, not '{value}'");
                return 2;
            }
            i++;
        }
        Log.Console = false;
        int steps = (int)Math.Round(seconds / Dt);
        var scene0 = new PhysicsScene(0);
        Console.WriteLine($"physics: field {2 * PhysicsScene.HalfWidth} x {2 * PhysicsScene.HalfHeight} world units, " +
                          $"{scene0.Walls.Count} walls, {scene0.Boxes.Count} boxes, {scene0.Triangles.Count} triangles; " +
                          $"balls r {PhysicsScene.BallRadius} at speed {PhysicsScene.BallSpeed}; {steps} steps of {Dt} s; median of {runs} runs");

        fixedWarmUp = warmSteps;
        if (oursOnly) return OursOnly(counts, steps, runs);

        Result? ours500 = null, peer500 = null;
        foreach (int n in counts)
        {
            var (ours, peer) = MeasurePair(n, steps, runs);
            Console.WriteLine();
            Console.WriteLine($"{n} balls");
            Console.WriteLine($"  {"engine",-18} {"time/step",12} {"drift",10} {"escaped",8} {"bytes/step",11}");
            Print("ours", ours);
            Print("Aether.Physics2D", peer);
            Console.WriteLine($"  ratio (peer / ours): {Ratio(peer, ours).ToString("0.0", CultureInfo.InvariantCulture)}");
            if (n == 500) { ours500 = ours; peer500 = peer; }
        }
        Console.WriteLine();
        if (ours500 == null)
        {
            Console.WriteLine("ratio: - drift: - escaped: - (500 balls not run)");
            return 0;
        }
        Console.WriteLine($"ratio: {Ratio(peer500, ours500).ToString("0.0", CultureInfo.InvariantCulture)} " +
                          $"drift: {ours500.Drift.ToString("0.0E+00", CultureInfo.InvariantCulture)} escaped: {ours500.Escaped}");
        return 0;
    }

    /// <summary>
    /// Our engine alone, for comparing two builds of it: the median and the fastest run, since on
    /// a busy machine the fastest is the one the others disturbed least.
    /// </summary>
    private static int OursOnly(int[] counts, int steps, int runs)
    {
        Func<IPhysicsRunner> ours = () => new OurPhysics();
        foreach (int n in counts)
        {
            WarmUp(ours, n);
            var all = new List<Result>();
            for (int r = 0; r < runs; r++) all.Add(RunOnce(ours, n, steps));
            double fastest = all.Min(x => x.MicrosPerStep);
            var median = Median(all);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ours {n} balls: median {median.MicrosPerStep:0.00} us, fastest {fastest:0.00} us per step, drift {median.Drift:0.0E+00}, escaped {median.Escaped}, bytes/step {median.BytesPerStep:0}"));
        }
        return 0;
    }

    private static double Ratio(Result peer, Result ours) => peer.MicrosPerStep / ours.MicrosPerStep;

    private static void Print(string name, Result r)
    {
        Console.WriteLine($"  {name,-18} {(r.MicrosPerStep.ToString("0.0", CultureInfo.InvariantCulture) + " us"),12} " +
                          $"{r.Drift.ToString("0.0E+00", CultureInfo.InvariantCulture),10} {r.Escaped,8} " +
                          $"{r.BytesPerStep.ToString("0", CultureInfo.InvariantCulture),11}");
    }

    /// <summary>
    /// Both engines, their timed runs taking turns, so that a busy spell of the machine falls on
    /// both rather than on one.
    /// </summary>
    private static (Result Ours, Result Peer) MeasurePair(int balls, int steps, int runs)
    {
        Func<IPhysicsRunner> ours = () => new OurPhysics(), peer = () => new AetherPhysics();
        WarmUp(ours, balls);
        WarmUp(peer, balls);
        var a = new List<Result>();
        var b = new List<Result>();
        for (int r = 0; r < runs; r++)
        {
            a.Add(RunOnce(ours, balls, steps));
            b.Add(RunOnce(peer, balls, steps));
        }
        return (Median(a), Median(b));
    }

    // Steps of warm-up when given (--warm-steps): the same work on every run, as counting
    // instructions under a simulator needs; otherwise the warm-up lasts a while of wall time.
    private static int fixedWarmUp;

    // The tiered JIT only promotes hot code after a quiet spell, so a short warm-up would time
    // half-optimised code: each engine runs its own field for a while first.
    private static void WarmUp(Func<IPhysicsRunner> make, int balls)
    {
        using var warm = make();
        warm.Build(new PhysicsScene(balls, seed: 7));
        var clock = Stopwatch.StartNew();
        for (int i = 0; fixedWarmUp > 0 ? i < fixedWarmUp : i < 400 || clock.Elapsed.TotalSeconds < 1.5; i++) warm.Step(Dt);
    }

    private static Result Median(List<Result> results)
    {
        results.Sort((x, y) => x.MicrosPerStep.CompareTo(y.MicrosPerStep));
        var median = results[results.Count / 2];
        // Drift, escapes and allocation are the worst seen in any run, not the median's.
        foreach (var x in results)
        {
            median.Drift = Math.Max(median.Drift, x.Drift);
            median.Escaped = Math.Max(median.Escaped, x.Escaped);
            median.BytesPerStep = Math.Max(median.BytesPerStep, x.BytesPerStep);
        }
        return median;
    }

    private static Result RunOnce(Func<IPhysicsRunner> make, int balls, int steps)
    {
        var scene = new PhysicsScene(balls);
        using var runner = make();
        runner.Build(scene);
        int n = runner.BallCount;
        var initialSpeed = new double[n];
        var escaped = new bool[n];
        for (int i = 0; i < n; i++) initialSpeed[i] = runner.BallVelocity(i).Length();

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var sw = new Stopwatch();
        double drift = 0;
        long allocStart = 0, allocEnd = 0;
        for (int done = 0; done < steps;)
        {
            int chunk = Math.Min(SampleEvery, steps - done);
            if (done == SteadyAfter) allocStart = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            for (int k = 0; k < chunk; k++) runner.Step(Dt);
            sw.Stop();
            done += chunk;
            if (done == steps) allocEnd = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < n; i++)
            {
                double rel = Math.Abs(runner.BallVelocity(i).Length() / initialSpeed[i] - 1);
                if (rel > drift || double.IsNaN(rel)) drift = double.IsNaN(rel) ? double.PositiveInfinity : rel;
                if (!PhysicsScene.Inside(runner.BallPosition(i))) escaped[i] = true;
            }
        }
        int escapedCount = 0;
        foreach (bool e in escaped) if (e) escapedCount++;
        return new Result
        {
            MicrosPerStep = sw.Elapsed.TotalMilliseconds * 1000 / steps,
            Drift = drift,
            Escaped = escapedCount,
            BytesPerStep = steps > SteadyAfter ? (double)(allocEnd - allocStart) / (steps - SteadyAfter) : 0,
        };
    }
}
