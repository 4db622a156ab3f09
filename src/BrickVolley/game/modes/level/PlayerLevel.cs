using BrickVolley.Game.Modes.Designed;

namespace BrickVolley.Game.Modes.Level;

/// <summary>The stage level's shooter: the designed shooter of the level screen.</summary>
public class PlayerLevel : DesignedPlayer
{
}
