using System.Collections;
using BrickVolley.Engine;
using BrickVolley.Engine.Routines;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Modes.Content;
using BrickVolley.Game.Modes.Designed;
using BrickVolley.UI;
using BrickVolley.UI.Audio;
using BrickVolley.UI.Visuals;
using Kiv.Analytics;

namespace BrickVolley.Game.Modes.OneShot;

/// <summary>
/// The one-shot screen: one of the 100 one-shot levels, one volley of 100 balls, every brick of
/// the volley scoring more than the one before. When the balls are home the result compares the
/// bricks broken with the level's target. Retry plays the level again; anything else (next, home,
/// quit) moves on to the next level. No brick ever reaches a line: the board does not advance.
/// </summary>
public class UIGameOneShot : DesignedScreen
{
    public BoardOneShot? mBoard;
    public PlayerOneShot? mPlayer;

    /// <summary>Set by the template: the banner of a board cleared before the volley is home.</summary>
    public TweenAnimation? mCheckpointAnim;

    /// <summary>Set by the template: the level played, and the bricks broken against the target.</summary>
    public Text? mLevelText;
    public Text? mBricksText;

    /// <summary>The level's target number of bricks.</summary>
    public int mTargetBrickNum = OneShotLevels.DefaultTarget;

    /// <summary>Volleys played since the screen was opened (reported when it closes).</summary>
    public int OneShotContinuousLevels;

    /// <summary>The index of the level being played.</summary>
    public int mLevelIndex { get; private set; }

    public override DesignedBoard? DesignedBoardOf => mBoard;
    public override DesignedPlayer? DesignedPlayerOf => mPlayer;

    private DataLevel? playing;
    private bool clearedShown;
    private int bricksShown = -1;
    private readonly Dictionary<int, string> bricksTexts = new();
    private static readonly WaitForSeconds ResultDelay = new(0.5f);

    protected override DataLevel? LevelToPlay => playing;

    protected override int StartingBalls(DataLevel level) => OneShotLevels.Balls;

    protected override void BeforeNewGame()
    {
        int index = DataOneShot.Instance.GetCurrentLevelIndex();
        mLevelIndex = index;
        var ctl = UIControl.gUIControl;
        playing = ctl != null ? OneShotLevels.Level(ctl, index, out mTargetBrickNum) : null;
        clearedShown = false;
        if (mLevelText != null) mLevelText.Value = "Level  " + NumberText.Of(index + 1);
        bricksTexts.Clear();
        // Made before the volley, which counts up through them a frame at a time; a volley that
        // breaks more than twice the target (or than a board holds) makes the rest as it goes.
        for (int n = 0, last = (int)Math.Min(2L * mTargetBrickNum, PreparedCounts); n <= last; n++) bricksTexts[n] = BricksText(n);
        bricksShown = -1;
        ShowBricks(0);
        mCheckpointAnim?.Rewind();
    }

    public override void BeforeShow()
    {
        OneShotContinuousLevels = 0;
        base.BeforeShow();
    }

    public override void AfterClose() =>
        AnalyticsManager.Instance.OnEvent("OneShotContinuousLevels", OneShotContinuousLevels.ToString(System.Globalization.CultureInfo.InvariantCulture));

    protected override void Update()
    {
        base.Update();
        // The bricks of the volley against the target, while they count (the result freezes them).
        if (!mFinishedGame && mBoard != null) ShowBricks(mBoard.mBreakBrickNumPerShoot);
    }

    private void ShowBricks(int bricks)
    {
        if (bricks == bricksShown || mBricksText == null) return;
        bricksShown = bricks;
        if (!bricksTexts.TryGetValue(bricks, out var text)) bricksTexts[bricks] = text = BricksText(bricks);
        mBricksText.Value = text;
    }

    private const int PreparedCounts = 400;

    private string BricksText(int bricks) => "Bricks\n<size=35>" + NumberText.Of(bricks) + " / " + NumberText.Of(mTargetBrickNum) + "</size>";

    // ---- the level's goal ---------------------------------------------------------------------

    /// <summary>After every brick a ball (or a special brick) breaks: a cleared board gets its banner, once.</summary>
    public override void CheckGoal() => ShowCheckPoint();

    public void ShowCheckPoint()
    {
        if (mBoard == null || !mBoard.CheckFinishGame() || clearedShown) return;
        clearedShown = true;
        Speaker.Instance.PlayNewCheckPoint();
        if (mCheckpointAnim != null) StartBanner(mCheckpointAnim);
    }

    /// <summary>The volley is home: the screen freezes and half a second later the result opens.</summary>
    public void ShowOneShotWin()
    {
        if (mFinishedGame) return;
        ShowBricks(mBoard != null ? mBoard.mBreakBrickNumPerShoot : 0);
        mFinishedGame = true;
        OneShotContinuousLevels += 1;
        StartRoutine(ResultAfterDelay());
    }

    private IEnumerator ResultAfterDelay()
    {
        yield return ResultDelay;
        UIControl.gUIControl?.ShowOneShotWin();
    }

    /// <summary>The bricks broken by this level's volley as a whole percentage of the target (above 100 past it).</summary>
    public int GetCompleteBrickRate()
    {
        int bricks = mBoard != null ? mBoard.mBreakBrickNumPerShoot : 0;
        return (int)(100L * bricks / Math.Max(1, mTargetBrickNum));
    }

    protected override void RecordWin() { }

    /// <summary>The mode's result dialog (a cleared one-shot board wins nothing by itself: the result follows the volley).</summary>
    public override void GameWin() => UIControl.gUIControl?.ShowOneShotWin();

    // ---- no dead line -------------------------------------------------------------------------

    public override void GameOver(int overFloorIndex) { }

    public override void GameContinue() { }

    public override void OneMoreChanceTimedOut() { }

    // ---- leaving ------------------------------------------------------------------------------

    /// <summary>The next level, at once.</summary>
    public void NextLevel()
    {
        GameGiveUp();
        DataOneShot.Instance.UpdateLevelProcess();
        startNewGame();
    }

    /// <summary>Leaving the mode (home, quit) also moves on: only a retry plays a level again.</summary>
    public override void GameBackHome(bool saveProgress)
    {
        GameGiveUp();
        DataOneShot.Instance.UpdateLevelProcess();
    }

    /// <summary>A level that could not be played is not offered again next time.</summary>
    protected override void LeftUnavailableLevel() => DataOneShot.Instance.UpdateLevelProcess();
}
