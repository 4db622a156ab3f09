using System.Numerics;
using System.Text.Json;
using BrickVolley;
using BrickVolley.Engine;
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.Input;
using BrickVolley.Game.Modes.Content;
using BrickVolley.UI;
using Kiv.Ads;
using Kiv.Ads.Network;
using Kiv.SelfPromotion;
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
    internal sealed record Shot(Action<string> Prepare, string? Mode, IReadOnlyList<Step> Script, bool Autoplay = false, int Seed = 5, int? Stage = null,
        Func<string, GameApp>? Build = null);

    /// <summary>
    /// A step of a script: after <see cref="AfterSeconds"/> of game time (counted, when given, from
    /// the moment <see cref="Until"/> holds), act (or take the picture when Act is null).
    /// </summary>
    internal sealed record Step(float AfterSeconds, Action<UIControl>? Act, Func<UIControl, bool>? Until = null);

    internal static class Shots
    {
        private static Step Wait(float s, Action<UIControl>? act = null) => new(s, act);
        private static Step Picture(float s) => new(s, null);
        private static Step PictureWhen(Func<UIControl, bool> until, float s) => new(s, null, until);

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
            ["skins"] = new(d => Store(d, coins: 1280, best: 188, saved: true, skins: Owned), null, new[] { Wait(3.6f, c => c.uiHome!.ShowSkin()), Picture(1.2f) }),
            ["skinbuy"] = new(d => Store(d, coins: 1280, best: 188, saved: true, skins: Owned), null, new[]
            {
                Wait(3.6f, c => c.uiHome!.ShowSkin()),
                Wait(1.2f, c => c.uiSkin!.mSkinItemList[10].UnlockSkin()),
                Picture(0.8f),
            }),
            ["skingame"] = new(d => Store(d, coins: 1280, best: 188, saved: true, skins: Owned), "endless", new[] { Picture(9.5f) }, Autoplay: true),
            ["calendar"] = new(d => Daily(d), null, new[] { Wait(3.6f, c => c.uiHome!.ShowDailyChallenge()), Picture(1.0f) }),
            // Today's board cleared at once: the real win follows.
            ["challengewin"] = new(d => Daily(d), "challenge", new[] { Wait(3.6f, c => c.uiGameChallenge!.mBoard!.RemoveRowBrick(0, 10)), Picture(2.6f) }),
            ["challengelose"] = new(d => Daily(d), "challenge", new[] { Wait(3.6f, c => c.uiGameChallenge!.GameOver(0)), Picture(7.2f) }),
            ["oneshot"] = new(d => Store(d, coins: 1280, best: 188, saved: true, oneShotBar: 740), null, new[]
            {
                Wait(3.6f, OpenOneShot),
                Wait(1.6f, c => Drag(c, new Vector2(-60, -380), new Vector2(-300, -160))),
                Picture(0.4f),
            }),
            ["oneshotwin"] = new(d => Store(d, coins: 1280, best: 188, saved: true, oneShotBar: 740), null, new[]
            {
                Wait(3.6f, OpenOneShot),
                Wait(1.6f, c => Shoot(c, new Vector2(-60, -380), new Vector2(-300, -160))),
                PictureWhen(c => c.uiOneShotWin != null && c.uiOneShotWin.mDialogButtonClickReady, 1.2f),
            }),
            ["stages"] = new(d => Store(d, coins: 1280, best: 188, saved: true, stagesFinished: 23), null, new[] { Wait(3.6f, c => c.uiHome!.ShowStage()), Picture(1.4f) }),
            ["level"] = new(d => Store(d, coins: 1280, best: 188, saved: true, stagesFinished: 23), "level", new[] { Picture(7.5f) }, Autoplay: true, Stage: 24),
            // The stage is cleared through the board (the picture is of the dialog, not of the play).
            ["levelwin"] = new(d => Store(d, coins: 1280, best: 188, saved: true, stagesFinished: 8), "level", new[]
            {
                Wait(3.6f, c => c.uiGameLevel!.mBoard!.RemoveRowBrick(0, c.uiGameLevel.mBoard.LevelRowCount)),
                Picture(3.4f),
            }, Stage: 9),
            // Self-promotion from the sample campaign, served on this machine: the gift icon on the
            // home screen, then the quit question with a promoted game.
            ["gift"] = new(d => { Store(d, coins: 1280, best: 188, saved: true); Promotion(d); }, null, new[]
            {
                PictureWhen(GiftShown, 1.0f),
            }),
            ["quitpromo"] = new(d => { Store(d, coins: 1280, best: 188, saved: true); Promotion(d); }, null, new[]
            {
                new Step(0.6f, c => c.uiHome!.BackKey(), GiftShown),
                PictureWhen(_ => Kiv.Ads.AdLogicManager.Instance.uiQuitDialog?.uiChild?.ActiveSelf == true, 0.6f),
            }),
            // The ads of the simulated network, drawn over the game.
            ["ad-banner"] = new(d => { Store(d, coins: 1280, best: 188, saved: true); FastAds(d); }, "endless", new[] { Picture(6.4f) }, Autoplay: true),
            ["ad-interstitial"] = new(d => { Store(d, coins: 1280, best: 188, saved: true); FastAds(d); }, null, new[]
            {
                Wait(3.6f, _ => Kiv.Ads.AdSdk.Instance.ShowInterstitial((List<string>?)null, null)),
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
            // Replays: the list kept in the data folder (from the options), the export of one, and
            // a game watched again in its viewer.
            ["replays"] = new(d => { Store(d, coins: 1280, best: 188, saved: true); ReplayShots.Keep(d); }, null, new[]
            {
                Wait(3.6f, c => c.ShowOption()),
                Wait(0.8f, c => c.Dialogs.ShowReplays()),
                Picture(1.0f),
            }),
            ["replayexport"] = new(d => { Store(d, coins: 1280, best: 188, saved: true); ReplayShots.Keep(d); }, null, new[]
            {
                Wait(3.6f, c => c.ShowOption()),
                Wait(0.8f, c => c.Dialogs.ShowReplays()),
                Wait(1.0f, c => c.Dialogs.uiReplays!.Export(c.Dialogs.uiReplays.Entries[0])),
                Picture(0.8f),
            }),
            ["replay"] = new(_ => { }, null, new[] { Picture(12.6f) }, Build: d => ReplayShots.Watch(d, ReplayShots.Volleys())),
            // The keyboard: the focus ring on home (Play first, then down the menu by the arrows).
            ["focus"] = new(d => Store(d, coins: 1280, best: 188, saved: true), null, new[]
            {
                Wait(3.6f, _ => Keys(Key.Down, Key.Down, Key.Down)),
                Picture(0.6f),
            }),
            // The skin shop by the keys, ball by ball: the list scrolls to keep the focus in view
            // (down to the capsules, the bat and the hero, under names of our own).
            ["skins-keys"] = new(d => Store(d, coins: 1280, best: 188, saved: true, skins: Owned), null, new[]
            {
                Wait(3.6f, c => c.uiHome!.ShowSkin()),
                Wait(1.2f, _ => Keys(Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Right)),
                Picture(1.0f),
            }),
            // A controller: its glyphs on the game's buttons and in the aiming tip.
            ["pad"] = new(d => Store(d, coins: 1280, best: 188, saved: false), "endless", new[]
            {
                Wait(3.0f, _ => EngineContext.Current.Input.TapPad(PadButton.DpadDown)),
                Picture(0.6f),
            }),
            // The keyboard in a game: each button shows its key.
            ["keys"] = new(d => Store(d, coins: 1280, best: 188, saved: true), "endless", new[]
            {
                Wait(5.5f, _ => Keys(Key.Left, Key.Left, Key.Left)),
                Picture(0.6f),
            }),
            // The handheld window: 1280 x 800, the board whole, the background to both edges.
            ["home-1280x800"] = new(d => { Store(d, coins: 1280, best: 188, saved: true); FastAds(d); Window(d, 1280, 800); }, null, new[] { Picture(3.6f) }),
            ["game-1280x800"] = new(d => { Store(d, coins: 1280, best: 188, saved: true); FastAds(d); Window(d, 1280, 800); }, "endless", new[] { Picture(6.4f) }, Autoplay: true),
            // From a launcher against the left wall the path still reaches its second bounce and a third of the board.
            ["aim-wall"] = new(d => Store(d, coins: 1280, best: 188, saved: true), "endless", new[]
            {
                Wait(5.5f, c => AgainstTheWall(c, 163)),
                Picture(0.4f),
            }),
            // A speed-up pressed: the "×2" mark in its button's place while the volley flies.
            ["speedup"] = new(d => Store(d, coins: 1280, best: 188, saved: true), "endless", new[] { PictureWhen(c => c.uiGame!.mPlayer.VolleySpedUp, 0.5f) }, Autoplay: true),
            // Too few coins to play on: the continue greyed, its price in red.
            ["continue-short"] = new(d => Store(d, coins: 12, best: 40, saved: true), "endless", new[]
            {
                Wait(3.6f, c => c.uiGame!.GameOver(c.uiGame.mBoard!.mCurrentFloorIndex)),
                // The one-shot suggestion that opens over it is declined first.
                new Step(0.3f, c => c.uiTipOneShot?.NotNow(), c => c.uiContinue != null && c.uiContinue.mDialogButtonClickReady && c.uiTipOneShot != null),
                Picture(0.8f),
            }),
            // A stage won: the field bursts before its result.
            ["clearburst"] = new(d => Store(d, coins: 1280, best: 188, saved: true, stagesFinished: 8), "level", new[]
            {
                Wait(3.6f, c => c.uiGameLevel!.mBoard!.RemoveRowBrick(0, c.uiGameLevel.mBoard.LevelRowCount)),
                PictureWhen(c => c.uiGameLevel!.mWinBursts.Any(b => b.ParticleCount > 0), 0.25f),
            }, Stage: 9),
            // The rating prompt, due, comes once the result has counted up.
            ["rate"] = new(d => Store(d, coins: 1280, best: 188, saved: true, stagesFinished: 8, extra: ("RateCtrlSaveDate", "{\"askedRateTime\":2,\"isRated\":false}")), "level", new[]
            {
                Wait(3.6f, c => c.uiGameLevel!.mBoard!.RemoveRowBrick(0, c.uiGameLevel.mBoard.LevelRowCount)),
                PictureWhen(c => c.uiRate != null, 0.8f),
            }, Stage: 9),
            // A video's gift: its coins on their way to the counter.
            ["coinsfly"] = new(d => Store(d, coins: 1280, best: 188, saved: true), null, new[]
            {
                Wait(3.6f, c => c.ShowAdsGetGift()),
                Picture(0.75f),
            }),
            // The options, with reduced motion and the colour-blind bricks.
            ["options"] = new(d => Store(d, coins: 1280, best: 188, saved: true), null, new[] { Wait(3.6f, c => c.ShowOption()), Picture(0.8f) }),
            ["colorblind"] = new(d => Store(d, coins: 1280, best: 188, saved: true, stagesFinished: 39, colorBlind: true), "level", new[] { Picture(3.6f) }, Stage: 40),
            // The player's levels: the list reached from the stages, the editor, and a verification's result.
            ["mylevels"] = new(d => MyLevels(d), null, new[]
            {
                Wait(3.6f, c => c.uiHome!.ShowStage()),
                Wait(1.4f, c => c.uiStage!.ShowMyLevels()),
                Wait(1.0f, c => c.uiMyLevels!.Select(3)),
                Picture(0.6f),
            }),
            ["editor"] = new(d => MyLevels(d), null, new[]
            {
                Wait(3.6f, c => c.uiHome!.ShowStage()),
                Wait(1.4f, c => c.uiStage!.ShowMyLevels()),
                Wait(1.0f, c => { c.uiMyLevels!.Select(3); c.uiMyLevels.EditSelected(); }),
                Wait(1.0f, c => { var e = c.uiLevelEditor!.Editor!; e.SetTool(-2); e.SetValue(24); e.SelectBand(5, 7); e.MoveCursorTo(7, 4, extend: true); }),
                Picture(0.6f),
            }),
            ["verify"] = new(d => MyLevels(d), null, new[]
            {
                Wait(3.6f, c => c.uiHome!.ShowStage()),
                Wait(1.4f, c => c.uiStage!.ShowMyLevels()),
                Wait(1.0f, c => { c.uiMyLevels!.Select(3); c.uiMyLevels.VerifySelected(); }),
                PictureWhen(c => c.Dialogs.uiVerify?.Verification?.IsDone == true, 0.8f),
            }),
        };

        /// <summary>Keys pressed and released one after the other, a frame or more apart (the input queue spreads them).</summary>
        private static void Keys(params Key[] keys)
        {
            foreach (var k in keys) EngineContext.Current.Input.TapKey(k);
        }

        /// <summary>The window of a shot at a size of its own (the place the game keeps in its data folder).</summary>
        private static void Window(string dir, int width, int height) =>
            File.WriteAllText(Path.Combine(dir, WindowPlacementFile.FileName), $"{{\"x\": 0, \"y\": 0, \"width\": {width}, \"height\": {height}}}");

        /// <summary>The launcher moved against the left wall (as a volley that came home there leaves it), aimed by the keys.</summary>
        private static void AgainstTheWall(UIControl c, float angle)
        {
            var game = c.uiGame!;
            var shooter = game.mPlayer;
            float x = game.mField!.Left + BrickVolley.UI.Prefabs.BoardPrefabs.BallRadius + 1 - shooter.Transform.LocalPosition.X;
            shooter.mBall!.LocalPosition = new Vector2(x, shooter.mBall.LocalPosition.Y);
            shooter.mGun!.LocalPosition = shooter.mBall.LocalPosition;
            shooter.TakeAim(angle, byKeys: true);
        }

        /// <summary>A level drawn as art, floors from the top: "." empty, "#" brick, the triangles as they look, "+" add-ball, "$" coin, "=" "|" "X" lasers.</summary>
        private static BrickVolley.Game.Editor.LevelGrid Drawn(int balls, Func<int, int> valueOfFloor, params string[] top)
        {
            var grid = BrickVolley.Game.Editor.LevelGrid.Blank(top.Length, balls);
            for (int i = 0; i < top.Length; i++)
            {
                int floor = top.Length - 1 - i;
                for (int c = 0; c < 7; c++)
                {
                    int code = top[i][c] switch { '#' => 1, '◣' => -1, '◢' => -2, '◤' => -3, '◥' => -4, '+' => 2, '$' => 3, 'H' => 5, 'F' => 6, '=' => 8, '|' => 9, 'X' => 10, _ => 0 };
                    grid.Set(floor, c, new BrickVolley.Game.Editor.LevelCell(code, valueOfFloor(floor)));
                }
            }
            return grid;
        }

        /// <summary>A player with four levels of their own: one won and verified, one imported, one the built-in player could not win, one just begun.</summary>
        private static void MyLevels(string dir)
        {
            var heart = Drawn(26, f => 2 + f,
                ".◢◣.◢◣.",
                "#######",
                "###=###",
                "◥#####◤",
                ".◥#+#◤.",
                "..◥#◤..",
                "...#...",
                "..$.+..",
                ".......",
                "#.....#",
                ".......");
            var tower = Drawn(6, f => 40 + f * 6,
                "#######",
                "#######",
                "#######",
                "#######",
                ".......");
            var started = Drawn(20, _ => 10, "..#.#..", ".......");
            string? imported = null;
            var assets = Path.Combine(GameApp.AssetsRoot, "Level");
            var types = File.ReadAllLines(Path.Combine(assets, "NewLevelType.txt"));
            var values = File.ReadAllLines(Path.Combine(assets, "NewLevelValue.txt"));
            var grid = BrickVolley.Game.Editor.LevelGrid.FromLines(types[60], values[60], 24, out _);
            if (grid != null) imported = BrickVolley.Game.Editor.ShareCode.Encode(grid);
            string Code(BrickVolley.Game.Editor.LevelGrid g) => BrickVolley.Game.Editor.ShareCode.Encode(g);
            var levels = new object[]
            {
                new { id = 3, code = Code(heart), imported = false, won = true, verifiedGames = 20, verifiedWins = 18, fewestBalls = 9, bestScore = 2310 },
                new { id = 5, code = imported ?? Code(started), imported = true, won = false, verifiedGames = 0, verifiedWins = 0, fewestBalls = 0, bestScore = 0 },
                new { id = 6, code = Code(tower), imported = false, won = false, verifiedGames = 20, verifiedWins = 0, fewestBalls = 0, bestScore = 0 },
                new { id = 7, code = Code(started), imported = false, won = false, verifiedGames = 0, verifiedWins = 0, fewestBalls = 0, bestScore = 0 },
            };
            Store(dir, coins: 1280, best: 188, saved: true, stagesFinished: 23,
                extra: ("DataPlayerLevels", JsonSerializer.Serialize(new { nextId = 8, levels })));
        }

        /// <summary>
        /// A player of the daily challenge: most past days of this month won, and daily levels to play.
        /// Until the daily levels ship, stage levels of six to nine floors stand in for them.
        /// </summary>
        private static void Daily(string dir)
        {
            var today = DateTime.Now.Date;
            var marks = Enumerable.Range(1, 12).Select(m => new int[DateTime.DaysInMonth(today.Year, m)]).ToList();
            for (int day = 1; day < today.Day; day++) marks[today.Month - 1][day - 1] = day % 5 == 3 ? 0 : 1;
            if (today.Month > 1) for (int day = 1; day <= marks[today.Month - 2].Length; day += 2) marks[today.Month - 2][day - 1] = 1;
            var calendar = new { years = Enumerable.Repeat(today.Year, 12), months = Enumerable.Range(1, 12), dateReward = marks };
            Store(dir, coins: 1280, best: 188, saved: false, extra: ("DataCalendar", JsonSerializer.Serialize(calendar)));

            string shipped = LevelDatabase.ShippedPath(GameApp.AssetsRoot);
            string copy = Path.Combine(dir, LevelDatabase.FileName);
            File.Copy(shipped, copy);
            var assets = Path.Combine(GameApp.AssetsRoot, "Level");
            var types = File.ReadAllLines(Path.Combine(assets, "NewLevelType.txt"));
            var values = File.ReadAllLines(Path.Combine(assets, "NewLevelValue.txt"));
            var shortOnes = Enumerable.Range(UIControl.FirstStageRow, types.Length - UIControl.FirstStageRow)
                .Where(i => types[i].Split(',').Length is >= 6 and <= 9).ToList();
            using var db = LevelDatabase.Open(copy);
            for (int id = 1; id <= 366; id++)
            {
                int row = shortOnes[(id - 1) % shortOnes.Count];
                db.Connection.InsertOrReplace(new DataLevel(id, types[row], values[row], 0, 100));
            }
        }

        /// <summary>
        /// A one-shot level made for the pictures (the shipped levels come from the content tool):
        /// bricks and their triangles, the special bricks, iron, pick-ups; then the mode from the home screen.
        /// </summary>
        private static void OpenOneShot(UIControl c)
        {
            // The player of the pictures is at the twelfth level; every level of the pictures is this one.
            const string types = "1;1;-1;19;-2;1;1,1;15;1;2;1;15;1,-3;1;1;1;1;1;-4,16;1;0;3;0;1;16,1;1;18;1;18;1;1,19;1;1;17;1;1;19,1;-1;2;1;2;-2;1,1;1;1;15;1;1;1";
            const string values = "6;8;5;0;5;8;6,9;7;9;0;9;7;9,4;12;12;12;12;12;4,6;10;0;0;0;10;6,14;9;5;20;5;9;14,0;16;11;7;11;16;0,8;18;0;22;0;18;8,25;21;19;9;19;21;25";
            c.mOneShotLevelTypes = Enumerable.Repeat(types, 12).ToList();
            c.mOneShotLevelValues = Enumerable.Repeat(values, 12).ToList();
            c.mOneShotLevelConfigs = Enumerable.Repeat("0,100,0,40", 12).ToList();
            c.uiHome!.ShowGameOneShot();
        }

        /// <summary>A drag from one canvas point to another, released: a shot.</summary>
        private static void Shoot(UIControl c, Vector2 from, Vector2 to)
        {
            var ctx = EngineContext.Current;
            var a = ctx.Viewport.WorldToScreen(from);
            var b = ctx.Viewport.WorldToScreen(to);
            ctx.Input.Enqueue(true, a);
            for (int i = 1; i <= 12; i++) ctx.Input.Enqueue(true, Vector2.Lerp(a, b, i / 12f));
            ctx.Input.Enqueue(false, b);
        }

        /// <summary>The home screen is up and its gift icon shows a promoted game.</summary>
        private static bool GiftShown(UIControl c) => c.uiHome is { } home && home.IsShow() && home.uiGiftIcon?.currentCampaign != null;

        /// <summary>The game pointed at the sample campaign's server (started here, on 127.0.0.1).</summary>
        private static void Promotion(string dir) =>
            File.WriteAllText(Path.Combine(dir, Kiv.SelfPromotion.SelfAdWrapper.SETTINGS_FILE), JsonSerializer.Serialize(new { server = CampaignServer.Start() }));

        /// <summary>An ad network that fills every load within a fifth of a second.</summary>
        private static void FastAds(string dir) => File.WriteAllText(Path.Combine(dir, Kiv.Ads.Network.NetworkSettings.FileName),
            "{ \"seed\": 3, \"start_delay\": 0.1, \"formats\": { \"banner\": { \"fill\": 1, \"delay\": 0.2 }, \"interstitial\": { \"fill\": 1, \"delay\": 0.2 }," +
            " \"rewarded\": { \"fill\": 1, \"delay\": 0.2 }, \"rewarded_interstitial\": { \"fill\": 1, \"delay\": 0.2 }, \"app_open\": { \"fill\": 1, \"delay\": 0.2 } } }");

        /// <summary>The app went to the background that long ago and comes back now (as a minimised window does).</summary>
        private static void AwayFor(TimeSpan away)
        {
            var ctx = EngineContext.Current;
            ctx.SetInBackground(true);
            Kiv.Ads.AdSdk.Instance.pauseDT = DateTime.Now - away;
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

        /// <summary>Skins of a player who has bought a few, with the basketball in use.</summary>
        private static readonly int[] Owned = { 1, 1, 1, 2, 1, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0 };

        /// <summary>A player well into the game: coins, a best score, (when asked) a saved endless board and skins.</summary>
        private static void Store(string dir, int coins, int best, bool saved, int[]? skins = null, int oneShotBar = 0, int stagesFinished = 0, bool colorBlind = false, params (string key, string json)[] extra)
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
                ["OneShotname"] = new { t = "s", v = "{\"mIndexlevel\":11,\"mProcess\":0,\"mGainScore\":" + oneShotBar + "}" },
            };
            if (skins != null) store["DataThemeName"] = new { t = "s", v = JsonSerializer.Serialize(skins) };
            if (colorBlind) store["DataSettingSave"] = new { t = "s", v = "{\"sound\":true,\"music\":true,\"reducedMotion\":false,\"colorBlindBricks\":true}" };
            foreach (var (key, json) in extra) store[key] = new { t = "s", v = json };
            if (stagesFinished > 0)
            {
                // The stage progress: the first stages finished (three stars each), the next one open.
                var slots = Enumerable.Range(0, UIControl.StageCount).Select(i => new
                {
                    level_mode = 0,
                    level_id = i,
                    level_state = i < stagesFinished ? 2 : i == stagesFinished ? 1 : 0,
                    level_star = i < stagesFinished ? 3 : 0,
                    level_score = i < stagesFinished ? 400 + 37 * i : 0,
                });
                store["DataGameLevelsName"] = new { t = "s", v = JsonSerializer.Serialize(slots) };
            }
            File.WriteAllText(Path.Combine(dir, "settings.json"), JsonSerializer.Serialize(store));
        }

        public static bool Take(Shot shot, string file)
        {
            string data = Path.Combine(Path.GetTempPath(), "bv-screens-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            try
            {
                shot.Prepare(data);
                var options = new GameOptions { DataDir = data, Mode = shot.Mode, Autoplay = shot.Autoplay, Seed = shot.Seed, Stage = shot.Stage };
                var app = shot.Build?.Invoke(data) ?? GameApp.Create(options);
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
            // A step that waits for something counts its seconds from when it holds.
            if (Steps[next].Until is { } until && !until(Control)) { due = now + Steps[next].AfterSeconds; return; }
            if (now < due) return;
            var step = Steps[next++];
            due = next < Steps.Count ? now + Steps[next].AfterSeconds : -1;
            if (step.Act != null) step.Act(Control);
            else Capture?.Invoke();
        }
    }
}
