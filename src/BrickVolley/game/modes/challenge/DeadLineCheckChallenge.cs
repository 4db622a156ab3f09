namespace BrickVolley;

/// <summary>The daily challenge's dead line: exactly the endless one, reporting to the challenge screen.</summary>
public class DeadLineCheckChallenge : DeadLineCheck
{
}
