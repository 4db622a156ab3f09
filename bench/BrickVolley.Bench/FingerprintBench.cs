using System.Globalization;
using BrickVolley.Engine;
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.Physics;
using BrickVolley.Engine.Services;
using BrickVolley.Engine.Storage;
using BrickVolley.Game.Autoplay;
using BrickVolley.UI;
using Kiv.Ads.Network;
using Kiv.Common;

namespace BrickVolley.Bench;

/// <summary>
/// Plays a fixed set of games headless and prints one hash per game of every ball's position and
/// velocity after every frame, the score and the frame count. Work meant to make the engine faster
/// must leave every line as it was: run it before and after and compare the output.
/// </summary>
public static class FingerprintBench
{
    public static int Run(string[] args)
    {
        int volleys = 12;
        for (int i = 0; i < args.Length; i++)
        {
            // A trailing --volleys with no value after it fails the length test and is reported as
            // an unknown option. A value that is not a whole number throws from int.Parse.
            if (args[i] == "--volleys" && i + 1 < args.Length) volleys = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else { Console.Error.WriteLine($"fingerprint: unknown option {args[i]}"); return 2; }
        }
        Log.Enabled = false;
        KivLog.flag = KivLog.Enable_None;
        foreach (int balls in new[] { 1, 30, 100 })
            foreach (int seed in new[] { 3, 11 })
                Console.WriteLine(Endless(balls, seed, volleys));

        string dir = Path.Combine(GameApp.AssetsRoot, "Level");
        var types = File.ReadAllLines(Path.Combine(dir, "NewLevelType.txt"));
        var values = File.ReadAllLines(Path.Combine(dir, "NewLevelValue.txt"));
        var configs = File.ReadAllLines(Path.Combine(dir, "NewLevelConfig.txt"));
        foreach (int stage in new[] { 0, 150, 420, 777, 999 })
        {
            // Stage indices count from 0 here and are printed from 1, so index 150 appears as
            // "stage 151".
            int row = UIControl.FirstStageRow + stage;
            // A stage counts only if all three files have its row; otherwise its two lines are
            // left out without a message.
            if (row >= types.Length || row >= values.Length || row >= configs.Length) continue;
            int balls = int.Parse(configs[row].Split(',')[1], CultureInfo.InvariantCulture);
            foreach (int seed in new[] { 1, 2 })
                Console.WriteLine($"stage {stage + 1} seed {seed}: {StageTrial.Play(types[row], values[row], balls, seed)}");
        }
        return 0;
    }

    /// <summary>A game from a checkpoint at floor N (N balls) played by the built-in player.</summary>
    private static string Endless(int balls, int seed, int volleys)
    {
        using var ctx = new EngineContext(GameApp.AssetsRoot)
        {
            Settings = new MemorySettingsStore(),
            Random = new SystemRandom(seed),
            Headless = true,
        };
        ctx.Settings.SetString("CheckPoint", balls.ToString(CultureInfo.InvariantCulture));
        ctx.Settings.SetString("DataUserSave", "{\"coins\":30,\"bestScore\":" + balls + ",\"ballNum\":1,\"boardList\":[]}");
        ctx.Settings.SetString("DataStatistics", "{\"isRated\":false,\"playtimes\":3,\"wintimes\":0,\"apptimes\":3}");
        // The network's work in the frames, not on its thread: a busy machine cannot make a frame
        // go on without the network's answers, which would change the game.
        AdNetwork.Configure(ctx, new NetworkSettings { Inline = true });
        var app = new GameApp(ctx, new GameOptions { Mode = "endless", Autoplay = true, Headless = true, Volleys = volleys, Seed = seed });
        app.Control.QuietLog = true;
        var host = new HeadlessHost(ctx);
        var bodies = new List<Rigidbody2D>();
        ulong hash = 14695981039346656037UL;
        void Mix(float f)
        {
            hash ^= BitConverter.SingleToUInt32Bits(f);
            hash *= 1099511628211UL;
        }
        int frames = 0;
        while (!ctx.QuitRequested && ctx.Time.Time < 3600)
        {
            ctx.Frame(host.FrameTime);
            frames++;
            bodies.Clear();
            foreach (var root in ctx.Scene.Roots) root.GameObject.GetComponentsInChildren(bodies, false);
            foreach (var b in bodies)
            {
                if (!b.IsActiveAndEnabled) continue;
                var p = b.Transform.Position;
                Mix(p.X); Mix(p.Y); Mix(b.Velocity.X); Mix(b.Velocity.Y); Mix(b.Transform.LocalRotation);
            }
        }
        var r = app.MakeReport(0);
        return string.Create(CultureInfo.InvariantCulture,
            $"endless balls {balls} seed {seed}: frames {frames} volleys {r.Volleys} games {r.Games} floor {r.HighestFloor} balls-at-end {r.BallsAtEnd} errors {r.UnhandledExceptions} hash {hash:x16}");
    }
}
