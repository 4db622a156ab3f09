using BrickVolley.Game.Modes.Designed;

namespace BrickVolley.Game.Modes.OneShot;

/// <summary>
/// The one-shot shooter: the designed shooter of the one-shot screen. Its volley is the level's
/// only one; once it is home the screen is finished and aiming is refused with it.
/// </summary>
public class PlayerOneShot : DesignedPlayer
{
}
