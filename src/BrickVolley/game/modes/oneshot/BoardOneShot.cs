using BrickVolley.Game.Board;
using BrickVolley.Game.Modes.Designed;

namespace BrickVolley.Game.Modes.OneShot;

/// <summary>
/// The one-shot board: the designed board with the special bricks and the iron brick, placed all
/// at once and never moved on. Its one volley ends the level, cleared or not.
/// </summary>
public class BoardOneShot : DesignedBoard
{
    public override CellReading Reading => CellReading.OneShot;

    /// <summary>Its one volley ends the level: no row comes after it and the board never moves on.</summary>
    public override bool OneVolley => true;

    public int GetScore() => mCurrentScore;

    public int GetBreakBrickNumPerShoot() => mBreakBrickNumPerShoot;
}
