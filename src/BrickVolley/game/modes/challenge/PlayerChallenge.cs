using BrickVolley.Game.Modes.Designed;

namespace BrickVolley.Game.Modes.Challenge;

/// <summary>The daily challenge's shooter: the designed shooter of the challenge screen.</summary>
public class PlayerChallenge : DesignedPlayer
{
}
