using BrickVolley.Game.Board;

namespace BrickVolley.Game.Modes.Level;

/// <summary>The stage level's dead line: exactly the endless one, reporting to the level screen.</summary>
public class DeadLineCheckLevel : DeadLineCheck
{
}
