/*
 * Picks the ball speed from the ball count when PrepareSpeed is called, and lets ClickSpeedUp
 * raise it to the maximum.
 */
using BrickVolley.Game.Board;

namespace BrickVolley.Game.Modes.Endless;

/// <summary>The endless game's shooter: its own speed, faster for larger volleys, and a speed-up to 15.</summary>
public class Player : ShooterBase
{
    public int mCurrentBallSpeed = DEFAULT_PLAYERBALL_SPEED;

    public override int BallSpeed => mCurrentBallSpeed;

    public override bool SpedUp => mCurrentBallSpeed == MAX_PLAYERBALL_SPEED;

    protected override void PrepareSpeed() => DealWithSpeed();

    public void DealWithSpeed()
    {
        int n = mScreen.mCurrentBallsNum;
        // Each limit belongs to the faster step: 99 balls give 8, 100 give 9.
        mCurrentBallSpeed = n < 100 ? 8 : n < 200 ? 9 : n < 400 ? 10 : 11;
    }

    public override void ClickSpeedUp()
    {
        if (mCurrentBallSpeed == MAX_PLAYERBALL_SPEED) return;
        // Needs the old speed, so it precedes the assignment: 10 to 15 gives 1.5.
        float factor = MAX_PLAYERBALL_SPEED / (float)mCurrentBallSpeed;
        mCurrentBallSpeed = MAX_PLAYERBALL_SPEED;
        SpeedUpVolley(factor);
    }
}
