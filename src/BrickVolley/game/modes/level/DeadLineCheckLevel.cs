namespace BrickVolley;

/// <summary>The stage level's dead line: exactly the endless one, reporting to the level screen.</summary>
public class DeadLineCheckLevel : DeadLineCheck
{
}
