using BrickVolley.Game.Board;

namespace BrickVolley.Game.Modes.Challenge;

/// <summary>The daily challenge's dead line: exactly the endless one, reporting to the challenge screen.</summary>
public class DeadLineCheckChallenge : DeadLineCheck
{
}
