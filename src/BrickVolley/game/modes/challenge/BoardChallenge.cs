using BrickVolley.Game.Modes.Designed;

namespace BrickVolley.Game.Modes.Challenge;

/// <summary>The daily challenge's board: the designed board, reporting to the challenge screen.</summary>
public class BoardChallenge : DesignedBoard
{
}
