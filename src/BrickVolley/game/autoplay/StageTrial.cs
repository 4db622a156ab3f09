using BrickVolley.Engine;
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.Services;
using BrickVolley.Engine.Storage;
using BrickVolley.Game.Modes.Content;

namespace BrickVolley.Game.Autoplay;

/// <summary>How one trial of a stage went.</summary>
public readonly record struct TrialResult(
    bool Won,
    int Volleys,
    double SimulatedSeconds,
    int Score,
    /// <summary>Live bricks left when the trial ended (0 after a win).</summary>
    int BricksLeft,
    /// <summary>Rows of the level not yet placed when it ended.</summary>
    int RowsLeft,
    /// <summary>Why the stage could not be played at all, or why the trial was cut off; null otherwise.</summary>
    string? Problem);

/// <summary>
/// Plays one designed stage headless with the built-in player: the stage's ball count, no second
/// chance, no power-up, the aim's error drawn from a seed. Every trial runs on a fresh engine of
/// its own, on the calling thread, and starts no thread of its own, so trials on different
/// threads run side by side and a trial's result depends only on the stage, the balls and the
/// seed. A trial writes no log unless asked (its log argument): its game's start-up turns the log
/// levels off (for the whole process, which a tool playing thousands of trials wants).
/// </summary>
public static class StageTrial
{
    /// <summary>Degrees of random error on every aim unless asked otherwise.</summary>
    public const float DefaultAimJitter = 1.5f;

    /// <summary>A trial that needs more volleys than this counts as lost.</summary>
    public const int DefaultMaxVolleys = 400;

    /// <summary>Plays the stage given by its layout and value lines with <paramref name="balls"/> balls.</summary>
    public static TrialResult Play(string brickType, string brickValue, int balls, int seed,
        float aimJitter = DefaultAimJitter, int maxVolleys = DefaultMaxVolleys, string? assetsRoot = null, bool log = false)
        => Play(brickType, brickValue, balls, seed, aimJitter, maxVolleys, assetsRoot, log, menus: false);

    /// <param name="menus">Whether the game fills its menus at start-up, as the game does; a trial's never goes to one.</param>
    internal static TrialResult Play(string brickType, string brickValue, int balls, int seed,
        float aimJitter, int maxVolleys, string? assetsRoot, bool log, bool menus)
    {
        var level = new DataNewLevel(-1, brickType, brickValue, 0, balls);
        level.Problem = LevelLines.Check(brickType, brickValue, balls);
        if (level.Problem != null) return new TrialResult(false, 0, 0, 0, 0, 0, level.Problem);

        using var ctx = NewEngine(seed, assetsRoot);
        {
            var (app, host, player) = StartGame(ctx, seed, aimJitter, log);
            var ctl = app.Control;
            ctl.BuildMenus = menus;
            ctl.StartupOverride = () =>
            {
                ctl.mStageLevel = level;
                ctl.mGameLevelId = 0;
                if (ctl.uiGameLevel is { } screen) ctl.EnterMode(screen, null);
            };
            // The start-up (its loading bar included) takes a little over two simulated seconds.
            if (!host.RunUntil(() => ctl.uiGameLevel != null && ctl.uiGameLevel.IsShow(), 30))
                return new TrialResult(false, 0, ctx.Time.Time, 0, 0, 0, "the level screen did not open");
            var screen = ctl.uiGameLevel!;
            while (!player.StageOver && player.Volleys < maxVolleys && ctx.UnhandledExceptions.Count == 0)
                host.RunFrames(60);
            var board = screen.mBoard!;
            string? problem = ctx.UnhandledExceptions.Count > 0 ? "the game failed: " + ctx.UnhandledExceptions[0].Message
                : !player.StageOver ? $"not over after {maxVolleys} volleys" : null;
            return new TrialResult(player.StagesWon > 0, player.Volleys, ctx.Time.Time, board.mCurrentScore,
                board.LiveBricks().Count, board.GetRemainRow(), problem);
        }
    }

    /// <summary>A fresh headless engine for one trial: nothing stored, the seed's randomness, no sound.</summary>
    internal static EngineContext NewEngine(int seed, string? assetsRoot)
    {
        var ctx = new EngineContext(assetsRoot ?? GameApp.AssetsRoot) { Headless = true };
        ctx.Settings = new MemorySettingsStore();
        ctx.Random = new SystemRandom(seed);
        ctx.Audio = new BrickVolley.Engine.Audio.SilentAudio();
        // A trial measures the level: no ad comes between the player and the board, and the
        // network does its work in the frames, without a thread of its own.
        var network = Kiv.Ads.Network.NetworkSettings.NoFill();
        network.Inline = true;
        Kiv.Ads.Network.AdNetwork.Configure(ctx, network);
        return ctx;
    }

    /// <summary>The game on the trial's engine with its built-in player, which stops at the level's end and aims with the seed's error.</summary>
    internal static (GameApp App, HeadlessHost Host, AutoPlayer Player) StartGame(EngineContext ctx, int seed, float aimJitter, bool log)
    {
        if (!log)
        {
            // Off before the game is built (its first objects log), and its start-up keeps it off.
            BrickVolley.Engine.Log.Enabled = false;
            Kiv.Common.KivLog.flag = Kiv.Common.KivLog.Enable_None;
        }
        var app = new GameApp(ctx, new GameOptions { Headless = true, Autoplay = true });
        app.Control.QuietLog = !log;
        // The game is played, and the trial ends with it: the menus are never seen.
        app.Control.BuildMenus = false;
        var player = app.AutoPlayer!;
        player.StopAtStageEnd = true;
        player.AimJitter = aimJitter;
        player.JitterSeed = seed;
        return (app, new HeadlessHost(ctx), player);
    }
}
