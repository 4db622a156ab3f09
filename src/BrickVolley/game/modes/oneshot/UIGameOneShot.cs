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
public class UIGameOneShot : DesignedScreen<BoardOneShot, PlayerOneShot>
{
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

    /// <summary>
    /// This level's volley is stored (its gain, its coins and the move on to the next level): leaving
    /// the level does not move on again, and a retry goes back to it.
    /// </summary>
    public bool mResultStored { get; private set; }

    // Stored and not yet shown by the result dialog.
    private OneShotResult? unshownResult;

    private DataLevel? playing;
    private int bricksShown = -1;
    private readonly Dictionary<int, string> bricksTexts = new();

    protected override DataLevel? LevelToPlay => playing;

    protected override int StartingBalls(DataLevel level) => OneShotLevels.Balls;

    protected override void BeforeNewGame()
    {
        int index = DataOneShot.Instance.GetCurrentLevelIndex();
        mLevelIndex = index;
        mResultStored = false;
        unshownResult = null;
        var ctl = UIControl.gUIControl;
        playing = ctl != null ? OneShotLevels.Level(ctl, index, out mTargetBrickNum) : null;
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

    /// <summary>The board's cleared test (the board runs it itself after every brick a ball or a special brick breaks).</summary>
    public void ShowCheckPoint() => mBoard.CheckGoal();

    /// <summary>The board was cleared before the volley is home: its banner (the result still follows the volley).</summary>
    public override void OnBoardCleared()
    {
        Speaker.Instance.PlayNewCheckPoint();
        if (mCheckpointAnim != null) StartBanner(mCheckpointAnim);
        GameEffects.Burst(mWinBursts);
    }

    /// <summary>The one shot ends on its volley: only a board cleared by it bursts (above).</summary>
    protected override bool BurstsOnWin => false;

    /// <summary>The volley is home: the screen freezes and half a second later the result opens.</summary>
    public void ShowOneShotWin() => OnLevelFinished(mBoard.mCurrentScore);

    private OneShotResult StoreResult()
    {
        var result = DataOneShot.Instance.StoreVolley(GetCompleteBrickRate());
        mResultStored = true;
        unshownResult = result;
        return result;
    }

    /// <summary>The result for the dialog to show: the stored one, or (a result opened without its volley) one stored now.</summary>
    public OneShotResult TakeResult()
    {
        var result = unshownResult ?? StoreResult();
        unshownResult = null;
        return result;
    }

    /// <summary>The bricks broken by this level's volley as a whole percentage of the target (above 100 past it).</summary>
    public int GetCompleteBrickRate()
    {
        int bricks = mBoard != null ? mBoard.mBreakBrickNumPerShoot : 0;
        return (int)(100L * bricks / Math.Max(1, mTargetBrickNum));
    }

    /// <summary>The volley's bricks stay shown as they stand, and the level counts as played.</summary>
    protected override void RecordWin()
    {
        ShowBricks(mBoard.mBreakBrickNumPerShoot);
        OneShotContinuousLevels += 1;
        // Stored now, not when the result shows: the half second before it is no gap either.
        StoreResult();
    }

    /// <summary>The mode's result dialog.</summary>
    public override void GameWin() => UIControl.gUIControl?.ShowOneShotWin();

    // ---- no dead line -------------------------------------------------------------------------

    public override void GameOver(int overFloorIndex) { }

    public override void GameContinue() { }

    public override void OneMoreChanceTimedOut() { }

    // ---- leaving ------------------------------------------------------------------------------

    /// <summary>The next level, at once (the stored result has moved on already).</summary>
    public void NextLevel()
    {
        GameGiveUp();
        if (!mResultStored) DataOneShot.Instance.UpdateLevelProcess();
        startNewGame();
    }

    /// <summary>Leaving the mode (home, quit) also moves on: only a retry plays a level again.</summary>
    public override void GameBackHome(bool saveProgress)
    {
        GameGiveUp();
        if (!mResultStored) DataOneShot.Instance.UpdateLevelProcess();
    }

    /// <summary>The same level again: after its result, back to the level that result moved on from.</summary>
    public override void GameRetry()
    {
        if (mResultStored) DataOneShot.Instance.ReplayLevel(mLevelIndex);
        base.GameRetry();
    }

    /// <summary>A level that could not be played is not offered again next time.</summary>
    protected override void LeftUnavailableLevel() => DataOneShot.Instance.UpdateLevelProcess();
}
