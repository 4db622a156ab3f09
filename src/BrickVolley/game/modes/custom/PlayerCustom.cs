using BrickVolley.Game.Modes.Designed;

namespace BrickVolley.Game.Modes.Custom;

/// <summary>A player's level's shooter: the designed shooter of the custom screen.</summary>
public class PlayerCustom : DesignedPlayer
{
}
