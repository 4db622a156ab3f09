using BrickVolley.Data;
using BrickVolley.Game.Modes.Content;
using BrickVolley.Game.Modes.Designed;
using BrickVolley.Game.Modes.Progress;
using BrickVolley.UI;
using BrickVolley.UI.Dialogs;
using BrickVolley.UI.Framework;

namespace BrickVolley.Game.Modes.Level;

/// <summary>
/// The stage level screen: plays the stage chosen on the stage screen with its own ball count,
/// records every win with three stars in the progress, and opens the level's win and lose dialogs.
/// </summary>
public class UIGameLevel : DesignedScreen<BoardLevel, PlayerLevel>
{
    /// <summary>Set by the template: names the stage being played.</summary>
    public BrickVolley.Engine.UI.Text? mStageText;

    /// <summary>True when the stage had not been finished before this play (the win dialog's reward depends on it).</summary>
    public bool isFirstPlayThisLevel { get; set; }

    protected override DataLevel? LevelToPlay => UIControl.gUIControl?.mStageLevel;

    protected override int StartingBalls(DataLevel level) => level.ball_count;

    protected override void BeforeNewGame()
    {
        int id = UIControl.gUIControl?.mGameLevelId ?? 0;
        var slot = DataProgress.Instance.GetDataGameLevel(id);
        isFirstPlayThisLevel = slot == null || slot.level_state < (int)Define.LevelState.isFinish;
        if (mStageText != null) mStageText.Value = "Stage  " + (id + 1);
    }

    /// <summary>
    /// The win and the coins of a 10th or 20th stage of a block go to the disk in one write: a game
    /// killed before its win dialog has paid them keeps neither without the other.
    /// </summary>
    protected override void RecordWin()
    {
        int id = UIControl.gUIControl?.mGameLevelId ?? 0;
        using (GameSaveData.OneWrite())
        {
            DataProgress.Instance.CompleteGameLevel(id, 3, FinalScore);
            if (isFirstPlayThisLevel && UILevelWin.RewardOf(DataProgress.Instance.GetGameModeLevelCompleteProgress(0)) is > 0 and var coins)
                DataUser.Instance.AddCoins(coins);
        }
    }

    public override void GameWin() => UIControl.gUIControl?.ShowLevelWin();

    public override void OneMoreChanceTimedOut() => UIControl.gUIControl?.ShowLevelLose();

    /// <summary>The result dialogs leave a stage for the stage screen (the pause dialog's quit goes home).</summary>
    public override KivView? QuitDestination
    {
        get
        {
            var ctl = UIControl.gUIControl;
            return ctl?.uiStage != null ? ctl.uiStage : ctl?.uiHome;
        }
    }
}
