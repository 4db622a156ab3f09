using BrickVolley.Game.Board;
using BrickVolley.Game.Editor;
using BrickVolley.Game.Modes.Designed;

namespace BrickVolley.Game.Modes.Custom;

/// <summary>A player's level's board: the designed board, reading its cells as the player's levels are made.</summary>
public class BoardCustom : DesignedBoard
{
    public override CellReading Reading => LevelGrid.Reading;
}
