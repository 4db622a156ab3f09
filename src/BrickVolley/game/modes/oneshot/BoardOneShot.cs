using BrickVolley.Game.Board;
using BrickVolley.Game.Modes.Designed;

namespace BrickVolley.Game.Modes.OneShot;

/// <summary>
/// The one-shot board: the designed board with the special bricks and the iron brick, placed all
/// at once and never moved on. Its one volley ends the level: the board's turn at the end of the
/// volley opens the result instead of bringing a row.
/// </summary>
public class BoardOneShot : DesignedBoard
{
    public override CellReading Reading => CellReading.OneShot;

    /// <summary>The end of the volley: no row comes, the level's result does.</summary>
    public override void NextFloor() => mScreen?.OnLevelFinished(mCurrentScore);

    /// <summary>A cleared board waits for its volley to come home: the result follows the volley, not the last brick.</summary>
    protected override void StartFinish() { }

    public int GetScore() => mCurrentScore;

    public int GetBreakBrickNumPerShoot() => mBreakBrickNumPerShoot;
}
