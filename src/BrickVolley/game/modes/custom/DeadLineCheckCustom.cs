using BrickVolley.Game.Board;

namespace BrickVolley.Game.Modes.Custom;

/// <summary>A player's level's dead line: exactly the endless one, reporting to the custom screen.</summary>
public class DeadLineCheckCustom : DeadLineCheck
{
}
