using BrickVolley.Engine.UI;
using BrickVolley.Game.Modes.Content;
using BrickVolley.Game.Modes.Designed;
using BrickVolley.UI;
using BrickVolley.UI.Framework;

namespace BrickVolley.Game.Modes.Custom;

/// <summary>
/// A player's level (or a shared code's) played as a stage is, with its own balls: a win makes one
/// of the player's levels shareable and keeps its best score, but pays no stage reward and opens no
/// stage. Leaving it goes back to where it was started from (the list or the editor).
/// </summary>
public class UIGameCustom : DesignedScreen<BoardCustom, PlayerCustom>
{
    /// <summary>Set by the template: names the level being played.</summary>
    public Text? mLevelText;

    protected override DataLevel? LevelToPlay => UIControl.gUIControl?.mCustomLevel;

    protected override int StartingBalls(DataLevel level) => level.ball_count;

    protected override void BeforeNewGame()
    {
        int id = UIControl.gUIControl?.mCustomLevelId ?? 0;
        if (mLevelText != null) mLevelText.Value = NameOf(id);
    }

    /// <summary>"Level 7" for one of the player's levels, "Shared level" for a code played as it came.</summary>
    public static string NameOf(int id) => id > 0 ? "Level " + id : "Shared level";

    protected override void RecordWin()
    {
        int id = UIControl.gUIControl?.mCustomLevelId ?? 0;
        if (id > 0) DataPlayerLevels.Instance.RecordWin(id, FinalScore);
    }

    public override void GameWin() => UIControl.gUIControl?.ShowCustomWin();

    public override void OneMoreChanceTimedOut() => UIControl.gUIControl?.ShowCustomLose();

    public override KivView? QuitDestination
    {
        get
        {
            var ctl = UIControl.gUIControl;
            if (ctl == null) return null;
            if (ctl.mCustomReturn != null && ctl.mCustomReturn != this) return ctl.mCustomReturn;
            return ctl.uiMyLevels != null ? ctl.uiMyLevels : ctl.uiHome;
        }
    }

    public override KivView? PauseQuitDestination => QuitDestination;
}
