using BrickVolley.Game.Modes.OneShot;

namespace BrickVolley.Game.Autoplay;

/// <summary>How the one volley of a one-shot trial went.</summary>
public readonly record struct OneShotTrialResult(
    /// <summary>The bricks broken as a whole percentage of the target (above 100 past it): what the result dialog adds to the bar.</summary>
    int BricksRate,
    int BricksBroken,
    int Score,
    /// <summary>Live bricks left when the volley was home.</summary>
    int BricksLeft,
    double SimulatedSeconds,
    /// <summary>Why the level could not be played at all, or why the trial was cut off; null otherwise.</summary>
    string? Problem,
    /// <summary>The direction the volley was shot in, degrees (90 straight up).</summary>
    float Aim = 0);

/// <summary>
/// Plays one one-shot level headless with the built-in player: its one volley of 100 balls, no
/// power-up, the aim's error drawn from a seed, as the level would be played from the one-shot
/// lists. Every trial runs on a fresh engine of its own on the calling thread, like a stage trial
/// (<see cref="StageTrial"/>): no thread of its own, no log unless asked, and a result that
/// depends only on the level, the target and the seed.
/// </summary>
public static class OneShotTrial
{
    /// <summary>The longest a volley may take (simulated seconds) before the trial counts as cut off.</summary>
    public const float MaxVolleySeconds = 600;

    public static OneShotTrialResult Play(string brickType, string brickValue, int target, int seed,
        float aimJitter = StageTrial.DefaultAimJitter, string? assetsRoot = null, bool log = false)
    {
        var config = "0," + OneShotLevels.Balls + ",0," + target;
        var level = OneShotLevels.Level(new[] { brickType }, new[] { brickValue }, new[] { config }, 0, out _);
        if (level.Problem != null) return new OneShotTrialResult(0, 0, 0, 0, 0, level.Problem);

        using var ctx = StageTrial.NewEngine(seed, assetsRoot);
        var (app, host, player) = StageTrial.StartGame(ctx, seed, aimJitter, log);
        var ctl = app.Control;
        ctl.StartupOverride = () =>
        {
            ctl.mOneShotLevelTypes = new List<string> { brickType };
            ctl.mOneShotLevelValues = new List<string> { brickValue };
            ctl.mOneShotLevelConfigs = new List<string> { config };
            if (ctl.uiGameOneshot is { } screen) ctl.EnterMode(screen, null);
        };
        // The start-up (its loading bar included) takes a little over two simulated seconds.
        if (!host.RunUntil(() => ctl.uiGameOneshot != null && ctl.uiGameOneshot.IsShow() && ctl.uiGameOneshot.mCurrentBallsNum > 0, 30))
            return new OneShotTrialResult(0, 0, 0, 0, ctx.Time.Time, "the one-shot screen did not open");
        var screen = ctl.uiGameOneshot!;
        // The volley is over when the screen freezes for its result; the figures are read then,
        // before leaving the level would break the bricks that are left.
        bool done = host.RunUntil(() => screen.mFinishedGame || ctx.UnhandledExceptions.Count > 0, MaxVolleySeconds);
        var board = screen.mBoard!;
        string? problem = ctx.UnhandledExceptions.Count > 0 ? "the game failed: " + ctx.UnhandledExceptions[0].Message
            : !done ? $"the volley was not home after {MaxVolleySeconds} s" : null;
        return new OneShotTrialResult(screen.GetCompleteBrickRate(), board.mBreakBrickNumPerShoot, board.mCurrentScore,
            board.LiveBricks().Count, ctx.Time.Time, problem, screen.mPlayer.AimAngle);
    }
}
