using System.Diagnostics;
using System.Globalization;
using BrickVolley.Engine;
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.Services;
using BrickVolley.Engine.Storage;

namespace BrickVolley.Bench;

/// <summary>
/// A volley of N balls shot straight up over a fresh board, headless (the second of two, so the
/// balls exist already): the wall time from the shot until the last ball is home. Every ball is launched, flies about the same short way and is
/// gathered, so the time per ball must stay the same however large the volley; a volley that takes
/// balls from the front of a list, or searches the lists for each one, grows with the square.
/// </summary>
public static class VolleyBench
{
    public static int Run(string[] args)
    {
        var counts = new List<int> { 500, 1000, 2000, 4000 };
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--balls" && i + 1 < args.Length)
                counts = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList();
            else
            {
                Console.Error.WriteLine($"volley: unknown option {args[i]}");
                return 2;
            }
        }
        Log.Console = false;
        // Warm-up long enough for the JIT to have promoted the hot code to its last tier: a row
        // measured while it is still promoting (in the background, some time after the code got
        // hot) would be slower than the rows before it for that reason alone.
        for (int i = 0; i < WarmUps; i++) Measure(counts[0]);
        Console.WriteLine("one volley straight up, headless, from the shot until the last ball is home");
        Console.WriteLine($"{"balls",7} {"frames",8} {"sim s",8} {"wall s",8} {"wall ms/ball",13} {"B/frame",9}");
        var perBall = new List<double>();
        foreach (int n in counts)
        {
            var r = Measure(n);
            perBall.Add(r.wall * 1000 / n);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n,7} {r.frames,8} {r.sim,8:F1} {r.wall,8:F2} {perBall[^1],13:F3} {r.bytesPerFrame,9:F1}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"volley-per-ball-growth: {perBall[^1] / perBall[0]:F2} ({counts[^1]} balls against {counts[0]})"));
        return 0;
    }

    private const int WarmUps = 24;

    private static (int frames, double sim, double wall, double bytesPerFrame) Measure(int balls)
    {
        var ctx = new EngineContext(GameApp.AssetsRoot)
        {
            Settings = new MemorySettingsStore(),
            Random = new SystemRandom(5),
            Headless = true,
        };
        ctx.Settings.SetString("DataStatistics", "{\"isRated\":false,\"playtimes\":3,\"wintimes\":0,\"apptimes\":3}");
        var app = new GameApp(ctx, new GameOptions { Mode = "endless", Headless = true });
        var host = new HeadlessHost(ctx);
        var game = app.Control.uiGame!;
        var shooter = game.mPlayer!;
        host.RunUntil(() => game.IsShow() && game.mBoard!.mAllBricks.Count > 0, 60);
        foreach (var d in game.floatSonDialog.ToArray()) d.Close(false);
        host.RunSeconds(1.5f);

        // More balls than a stored game may hold: the volley itself is what is measured. The first
        // volley makes the balls and their motions; the second, measured, should make nothing.
        game.mCurrentBallsNum = balls;
        var board = game.mBoard!;
        shooter.Shoot(90);
        host.RunUntil(() => !shooter.VolleyInProgress, 36000);
        host.RunUntil(() => !board.IsAdvancing, 10);
        host.RunSeconds(0.5f);

        var wall = Stopwatch.StartNew();
        double start = ctx.Time.Time;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0;
        shooter.Shoot(90);
        while (shooter.VolleyInProgress && ctx.Time.Time - start < 36000)
        {
            ctx.Frame(host.FrameTime);
            frames++;
        }
        wall.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double sim = ctx.Time.Time - start;
        ctx.Dispose();
        return (frames, sim, wall.Elapsed.TotalSeconds, frames > 0 ? bytes / (double)frames : 0);
    }
}
