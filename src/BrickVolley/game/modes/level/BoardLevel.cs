using BrickVolley.Game.Modes.Designed;

namespace BrickVolley.Game.Modes.Level;

/// <summary>The stage level's board: the designed board, reporting to the level screen.</summary>
public class BoardLevel : DesignedBoard
{
}
