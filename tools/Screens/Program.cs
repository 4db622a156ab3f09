using System.Numerics;
using System.Text.Json;
using BrickVolley;
using BrickVolley.Engine;
using BrickVolley.Engine.Hosting;
using Screens;
using SkiaSharp;

// Usage: Screens OUT_DIR [shot ...]   (under a display; xvfb-run -a works)
// Each shot starts the game afresh in the window with stored data of its own, plays a fixed script
// and saves one picture, scaled to a small PNG.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Screens OUT_DIR [shot ...]; shots: " + string.Join(", ", Shots.All.Keys));
    return 2;
}
string outDir = Path.GetFullPath(args[0]);
Directory.CreateDirectory(outDir);
var wanted = args.Length > 1 ? args[1..] : Shots.All.Keys.ToArray();
int failed = 0;
foreach (var name in wanted)
{
    if (!Shots.All.TryGetValue(name, out var shot))
    {
        Console.Error.WriteLine($"no shot \"{name}\"");
        failed++;
        continue;
    }
    string file = Path.Combine(outDir, name + ".png");
    bool ok = Shots.Take(shot, file);
    Console.WriteLine($"{(ok ? "saved" : "FAILED")} {file}");
    if (!ok) failed++;
}
return failed == 0 ? 0 : 1;

namespace Screens
{
    /// <summary>One picture: the stored data it starts from, the mode it opens, and what happens before the picture.</summary>
    internal sealed record Shot(Action<string> Prepare, string? Mode, IReadOnlyList<Step> Script, bool Autoplay = false, int Seed = 5);

    /// <summary>A step of a script: after <see cref="AfterSeconds"/> of game time, act (or take the picture when Act is null).</summary>
    internal sealed record Step(float AfterSeconds, Action<UIControl>? Act);

    internal static class Shots
    {
        private static Step Wait(float s, Action<UIControl>? act = null) => new(s, act);
        private static Step Picture(float s) => new(s, null);

        public static readonly Dictionary<string, Shot> All = new()
        {
            ["home"] = new(d => Store(d, coins: 1280, best: 188, saved: true), null, new[] { Picture(3.6f) }),
            ["game"] = new(d => Store(d, coins: 1280, best: 188, saved: true), "endless", new[] { Picture(6.4f) }, Autoplay: true),
            ["aim"] = new(d => Store(d, coins: 1280, best: 188, saved: true), "endless", new[]
            {
                Wait(3.6f, c => Drag(c, new Vector2(120, -300), new Vector2(-170, -120))),
                Picture(0.4f),
            }),
            ["pause"] = new(d => Store(d, coins: 1280, best: 188, saved: true), "endless", new[] { Wait(3.6f, c => c.ShowPause(1000)), Picture(0.8f) }),
            ["gameover"] = new(d => Store(d, coins: 1280, best: 40, saved: true), "endless", new[]
            {
                Wait(3.6f, c => c.uiGame!.GameOver(c.uiGame.mBoard!.mCurrentFloorIndex)),
                Picture(7.2f),
            }),
            ["guide"] = new(d => Store(d, coins: 1280, best: 188, saved: true), "endless", new[] { Wait(3.6f, c => c.ShowGuide()), Picture(0.8f) }),
            ["powerup"] = new(d => Store(d, coins: 1280, best: 188, saved: true), "endless", new[] { Wait(3.6f, c => c.uiGame!.BricksCutValue()), Picture(0.8f) }),
            ["quit"] = new(d => Store(d, coins: 1280, best: 188, saved: true), null, new[] { Wait(3.6f, c => c.uiHome!.BackKey()), Picture(0.8f) }),
            // The ads of the simulated network, drawn over the game.
            ["ad-banner"] = new(d => { Store(d, coins: 1280, best: 188, saved: true); FastAds(d); }, "endless", new[] { Picture(6.4f) }, Autoplay: true),
            ["ad-interstitial"] = new(d => { Store(d, coins: 1280, best: 188, saved: true); FastAds(d); }, null, new[]
            {
                Wait(3.6f, _ => Kiv.AdSdk.Instance.ShowInterstitial((List<string>?)null, null)),
                Picture(1.4f),
            }),
            ["ad-rewarded"] = new(d => { Store(d, coins: 1280, best: 40, saved: true); FastAds(d); }, "endless", new[]
            {
                Wait(3.6f, c => c.uiGame!.GameOver(c.uiGame.mBoard!.mCurrentFloorIndex)),
                Wait(1.5f, c => c.uiOneMoreChance!.WatchVideo()),
                Picture(4.2f),
            }),
            ["ad-appopen"] = new(d => { Store(d, coins: 1280, best: 188, saved: true); FastAds(d); }, null, new[]
            {
                Wait(3.6f, _ => AwayFor(TimeSpan.FromMinutes(12))),
                Picture(1.6f),
            }),
        };

        /// <summary>An ad network that fills every load within a fifth of a second.</summary>
        private static void FastAds(string dir) => File.WriteAllText(Path.Combine(dir, Kiv.Network.NetworkSettings.FileName),
            "{ \"seed\": 3, \"start_delay\": 0.1, \"formats\": { \"banner\": { \"fill\": 1, \"delay\": 0.2 }, \"interstitial\": { \"fill\": 1, \"delay\": 0.2 }," +
            " \"rewarded\": { \"fill\": 1, \"delay\": 0.2 }, \"rewarded_interstitial\": { \"fill\": 1, \"delay\": 0.2 }, \"app_open\": { \"fill\": 1, \"delay\": 0.2 } } }");

        /// <summary>The app went to the background that long ago and comes back now (as a minimised window does).</summary>
        private static void AwayFor(TimeSpan away)
        {
            var ctx = EngineContext.Current;
            ctx.SetInBackground(true);
            Kiv.AdSdk.Instance.pauseDT = DateTime.Now - away;
            ctx.SetInBackground(false);
        }

        /// <summary>Presses at one canvas point and drags to another, holding (the picture shows the aim).</summary>
        private static void Drag(UIControl c, Vector2 from, Vector2 to)
        {
            var ctx = EngineContext.Current;
            var a = ctx.Viewport.WorldToScreen(from);
            var b = ctx.Viewport.WorldToScreen(to);
            ctx.Input.Enqueue(true, a);
            for (int i = 1; i <= 12; i++) ctx.Input.Enqueue(true, Vector2.Lerp(a, b, i / 12f));
            for (int i = 0; i < 40; i++) ctx.Input.Enqueue(true, b);
        }

        /// <summary>A player well into the game: coins, a best score, and (when asked) a saved endless board.</summary>
        private static void Store(string dir, int coins, int best, bool saved)
        {
            var random = new Random(2);
            var floors = new List<int[]>();
            var values = new List<int[]>();
            int n = saved ? 48 : 0;
            for (int f = 0; f < n; f++)
            {
                var row = new int[7];
                var val = Enumerable.Repeat(f + 1, 7).ToArray();
                if (f >= n - 7)
                {
                    foreach (int c in Enumerable.Range(0, 7).OrderBy(_ => random.Next()).Take(random.Next(3, 6))) row[c] = 1;
                    var empty = Enumerable.Range(0, 7).Where(c => row[c] == 0).ToList();
                    row[empty[0]] = 2;
                    if (empty.Count > 1 && f % 2 == 0) row[empty[1]] = new[] { 3, 5, 6, 8, 9, 10 }[random.Next(6)];
                    for (int c = 0; c < 7; c++)
                    {
                        if (row[c] == 1 && random.NextDouble() < 0.3) val[c] = 2 * (f + 1);
                        else if (row[c] == 1 && random.NextDouble() < 0.3) val[c] = random.Next(1, f);
                    }
                }
                floors.Add(row);
                values.Add(val);
            }
            var user = new { coins, bestScore = best, ballNum = saved ? 148 : 1, boardList = floors };
            var store = new Dictionary<string, object>
            {
                ["DataUserSave"] = new { t = "s", v = JsonSerializer.Serialize(user) },
                ["BoardValues"] = new { t = "s", v = JsonSerializer.Serialize(values) },
                ["DataStatistics"] = new { t = "s", v = "{\"isRated\":false,\"playtimes\":5,\"wintimes\":0,\"apptimes\":5}" },
            };
            File.WriteAllText(Path.Combine(dir, "settings.json"), JsonSerializer.Serialize(store));
        }

        public static bool Take(Shot shot, string file)
        {
            string data = Path.Combine(Path.GetTempPath(), "bv-screens-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            try
            {
                shot.Prepare(data);
                var options = new GameOptions { DataDir = data, Mode = shot.Mode, Autoplay = shot.Autoplay, Seed = shot.Seed };
                var app = GameApp.Create(options);
                string raw = file + ".full.png";
                bool saved = false;
                var director = new GameObject("Director").AddComponent<Director>();
                director.Steps = shot.Script;
                director.Control = app.Control;
                director.Capture = () => WindowHost.CaptureNextFrame(raw, ok => { saved = ok; EngineContext.Current.QuitRequested = true; });
                int code = GameWindow.Run(app);
                app.Context.Dispose();
                if (code != WindowHost.ExitOk || !saved || !File.Exists(raw)) return false;
                Shrink(raw, file);
                File.Delete(raw);
                return true;
            }
            finally
            {
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }

        /// <summary>Two thirds of the window's size, which keeps the repository's pictures small.</summary>
        private static void Shrink(string from, string to)
        {
            using var full = SKBitmap.Decode(from);
            var size = new SKImageInfo(full.Width * 2 / 3, full.Height * 2 / 3);
            using var small = full.Resize(size, new SKSamplingOptions(SKCubicResampler.Mitchell));
            using var image = SKImage.FromBitmap(small);
            using var png = image.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(to, png.ToArray());
        }
    }

    /// <summary>Plays a shot's script in game time and asks for the picture at its end.</summary>
    internal sealed class Director : Component
    {
        public IReadOnlyList<Step> Steps = Array.Empty<Step>();
        public UIControl? Control;
        public Action? Capture;
        private int next;
        private double due = -1;

        protected override void Update()
        {
            if (Control == null || next >= Steps.Count) return;
            double now = EngineContext.Current.Time.Time;
            if (due < 0) due = now + Steps[next].AfterSeconds;
            if (now < due) return;
            var step = Steps[next++];
            due = next < Steps.Count ? now + Steps[next].AfterSeconds : -1;
            if (step.Act != null) step.Act(Control);
            else Capture?.Invoke();
        }
    }
}
