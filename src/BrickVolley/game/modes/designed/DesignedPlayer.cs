using System.Numerics;
using BrickVolley.Game.Board;

namespace BrickVolley.Game.Modes.Designed;

/// <summary>
/// The shooter of the designed modes: the speed is the controller's (8, or 15 after a speed-up,
/// back to 8 when a volley ends), balls are a little smaller, and nothing is aimed once the level
/// is won.
/// </summary>
public abstract class DesignedPlayer : ShooterBase
{
    public override int BallSpeed => mScreen.BallSpeed;

    public override bool SpedUp => BallSpeed == MAX_PLAYERBALL_SPEED;

    private static readonly Vector2 Smaller = new(0.9f, 0.9f);

    protected override Vector2 BallScale => Smaller;

    protected override bool AimingRefused => base.AimingRefused || mScreen.IsFinished;

    public override void StarNewGame()
    {
        base.StarNewGame();
        CloseSpeedUp();
    }

    public override void CloseSpeedUp()
    {
        mScreen.BallSpeed = DEFAULT_PLAYERBALL_SPEED;
        base.CloseSpeedUp();
    }

    /// <summary>
    /// Once a volley: the controller's speed becomes 15 and every ball of the volley, flying or
    /// waiting, goes 1.8 times as fast; splits made afterwards use 15.
    /// </summary>
    public override void ClickSpeedUp()
    {
        if (mScreen.BallSpeed == MAX_PLAYERBALL_SPEED) return;
        mScreen.BallSpeed = MAX_PLAYERBALL_SPEED;
        SpeedUpVolley(1.8f);
    }

    protected override void AfterNextFloor() => mScreen.BallSpeed = DEFAULT_PLAYERBALL_SPEED;
}
