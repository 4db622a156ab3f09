using System.Collections;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.Routines;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Modes.Content;
using BrickVolley.UI;
using BrickVolley.UI.Audio;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Visuals;
using Kiv.Common;

namespace BrickVolley.Game.Modes.Designed;

/// <summary>
/// The game screen of the designed modes: it starts the chosen level, shows the remaining rows and
/// the score rolling up to the board's, offers the paid board actions, and runs the win and the
/// loss. A mode says only which level it plays, with how many balls, and what a win records and opens.
/// </summary>
public abstract class DesignedScreen<TBoard, TPlayer> : UIGameBase<TBoard, TPlayer>
    where TBoard : DesignedBoard where TPlayer : DesignedPlayer
{
    public Text? mRemainRow;
    public Text? mScore;

    /// <summary>The score shown (it rolls up to the board's).</summary>
    public int mCurrentScore { get; set; }

    /// <summary>Row of the brick that reached the dead line, or −1 when no game over is pending.</summary>
    public int gameOverFloorIndex = -1;

    /// <summary>The result is being shown or the screen is being left: displays and board are frozen.</summary>
    public bool mFinishedGame { get; set; }

    /// <summary>The level row this screen plays now.</summary>
    protected abstract DataLevel? LevelToPlay { get; }

    /// <summary>The balls a play of the level starts with.</summary>
    protected abstract int StartingBalls(DataLevel level);

    /// <summary>Stores the win (progress, calendar) before the win dialog opens.</summary>
    protected abstract void RecordWin();

    /// <summary>Opens the mode's win dialog.</summary>
    public abstract void GameWin();

    /// <summary>A hook at the start of every play, before anything is reset.</summary>
    protected virtual void BeforeNewGame() { }

    /// <summary>
    /// The score the level ended with, as its board told it: the win is recorded with it and the
    /// result counts up to it (the shown score may still be rolling towards it).
    /// </summary>
    public int FinalScore { get; private set; }

    /// <summary>What the message over a level that cannot be played says.</summary>
    protected virtual string UnavailableTitle => "Level unavailable";
    protected virtual string UnavailableText => "This level cannot be played.";
    /// <summary>A hook when the player leaves a level that could not be played, once its destination shows.</summary>
    protected virtual void LeftUnavailableLevel() { }

    private static readonly WaitForSeconds WinDelay = new(0.5f);
    private static readonly WaitForSeconds LoseDelay = new(0.5f);

    // The score roll-up, stepped in Update: ⌈gap ÷ 50⌉ every 0.02 s.
    private bool rolling;
    private int rollTo, rollStep;
    private float rollWait;
    private const float RollInterval = 0.02f;

    [ThreadStatic] private static Dictionary<int, string>? remainTexts;

    public override void BeforeShow()
    {
        startNewGame();
        mDragGuide?.SetActive(true);
    }

    public override void AfterShow() { }

    public override void startNewGame()
    {
        RestCollect.Request();
        BeforeNewGame();
        mCurrentScore = 0;
        if (mRemainRow != null) mRemainRow.Value = DesignedScreen.RemainRowsEmpty;
        ShowScore(0);
        UpdateDataState();
        StopRollUp();
        gameOverFloorIndex = -1;
        mFinishedGame = false;
        var level = LevelToPlay;
        if (!TryDecode(level, out var rows, out var values, out string? problem))
        {
            LevelUnavailable(level, problem!);
            return;
        }
        mCurrentBallsNum = StartingBalls(level!);
        mBoard.StartNewGame(rows, values);
        mPlayer.StarNewGame();
        DataStatistics.Instance.StartBattle();
    }

    private static bool TryDecode(DataLevel? level, out List<List<int>> rows, out List<List<int>> values, out string? problem)
    {
        rows = values = new List<List<int>>();
        problem = null;
        if (level == null) { problem = "no level was chosen"; return false; }
        problem = level.Problem ?? LevelLines.Check(level.brick_type, level.brick_value, level.ball_count);
        if (problem != null) return false;
        rows = DataCsvReader.SplitStrAndChangeToListInt(level.brick_type);
        values = DataCsvReader.SplitStrAndChangeToListInt(level.brick_value);
        return true;
    }

    /// <summary>
    /// A level whose lines cannot be played (damaged content) is not started: the screen stays
    /// frozen and says so, and its button leaves the way the pause dialog's quit does.
    /// </summary>
    private void LevelUnavailable(DataLevel? level, string problem)
    {
        KivLog.Warning($"Level {(level != null ? level.level_id.ToString() : "(none)")} cannot be played: {problem}");
        mFinishedGame = true;
        mBoard.DestroyAllChild();
        CloseDragGuide();
        var canvas = UIControl.gUIControl?.canvas;
        if (canvas == null) return;
        KivCommonMsgDialog.Show(UnavailableTitle, UnavailableText, () =>
        {
            var target = PauseQuitDestination;
            if (target == null || target == this) return;
            afterJumpToCallback = LeftUnavailableLevel;
            JumpTo(target);
        }, canvas);
    }

    public void ShowScore(int score)
    {
        if (mScore != null) mScore.Value = NumberText.Of(score);
    }

    /// <summary>The remaining rows and the score; ignored once the result is being shown.</summary>
    public void UpdateState(int currentScore, int remainRow, bool runProgress)
    {
        if (mFinishedGame) return;
        if (mRemainRow != null)
        {
            bool show = remainRow > 0;
            if (mRemainRow.GameObject.ActiveSelf != show) mRemainRow.GameObject.SetActive(show);
            if (show) mRemainRow.Value = RemainText(remainRow);
        }
        if (runProgress)
        {
            StopRollUp();
            RunStarProgress(currentScore);
        }
        else
        {
            mCurrentScore = currentScore;
            ShowScore(currentScore);
        }
    }

    private static string RemainText(int rows)
    {
        remainTexts ??= new Dictionary<int, string>();
        if (!remainTexts.TryGetValue(rows, out var s))
        {
            s = "Remain Rows\n<size=35>" + NumberText.Of(rows) + "</size>";
            if (remainTexts.Count < 10_000) remainTexts[rows] = s;
        }
        return s;
    }

    /// <summary>Rolls the shown score up to <paramref name="toScore"/> in at most 50 steps of 0.02 s.</summary>
    public void RunStarProgress(int toScore)
    {
        rollTo = toScore;
        rollStep = Math.Max(1, (int)Math.Ceiling((toScore - mCurrentScore) / 50.0));
        rolling = mCurrentScore < toScore;
        rollWait = 0;
        // The first step is at once, as a routine's first pass would be.
        if (rolling) StepRollUp();
    }

    /// <summary>True while the shown score is still rolling up.</summary>
    public bool IsRollingUp => rolling;

    private void StopRollUp() => rolling = false;

    private void StepRollUp()
    {
        if (mCurrentScore >= rollTo) { rolling = false; return; }
        mCurrentScore = Math.Min(mCurrentScore + rollStep, rollTo);
        ShowScore(mCurrentScore);
        // Added, not set: a frame longer than a step leaves its rest for the next, so 50 steps
        // take a second at any frame rate (set, they took two frames each at 60 per second).
        rollWait += RollInterval;
    }

    protected override void Update()
    {
        base.Update();
        if (!rolling) return;
        rollWait -= EngineContext.Current.Time.DeltaTime;
        while (rolling && rollWait <= 0) StepRollUp();
    }

    /// <summary>The board's finish test (the board runs it itself after every brick).</summary>
    public void CheckGameWin() => mBoard.CheckFinishGame();

    public override void OnScoreChanged(bool rollUp) => UpdateState(mBoard.mCurrentScore, mBoard.GetRemainRow(), rollUp);

    public override void OnLevelFinished(int finalScore)
    {
        FinalScore = finalScore;
        ShowGameWin();
    }

    public override bool IsFinished => mFinishedGame;

    /// <summary>Whether the field bursts when the level is won (a cleared stage or challenge; a one-shot ends on its volley instead).</summary>
    protected virtual bool BurstsOnWin => true;

    /// <summary>The win: the screen freezes, the win is recorded, and half a second later the win dialog opens (once).</summary>
    public void ShowGameWin()
    {
        if (mFinishedGame) return;
        mFinishedGame = true;
        RecordWin();
        if (BurstsOnWin) GameEffects.Burst(mWinBursts);
        StartRoutine(WinAfterDelay());
    }

    private IEnumerator WinAfterDelay()
    {
        yield return WinDelay;
        GameWin();
    }

    protected override bool ResumesAfterDialogs => !mFinishedGame;

    public override string? OneMoreChanceVideoEvent => "ChallengeOneMoreChanceWatchVideo";

    // ---- loss and continue ----------------------------------------------------------------

    public override void GameOver(int overFloorIndex)
    {
        // Several bricks of one row reach the line in the same move: the game ends once.
        if (gameOverFloorIndex != -1 || mFinishedGame) return;
        Speaker.Instance.PlayGameLose();
        gameOverFloorIndex = overFloorIndex;
        UIControl.gUIControl?.ShowOneMoreChance();
    }

    /// <summary>The game over half a second after the brick reached the line.</summary>
    public void ShowGameOver(int overFloorIndex) => StartRoutine(GameOverAfterDelay(overFloorIndex));

    private IEnumerator GameOverAfterDelay(int overFloorIndex)
    {
        yield return LoseDelay;
        GameOver(overFloorIndex);
    }

    public override void GameContinue()
    {
        Speaker.Instance.PlayCleanBrick();
        UpdateDataState();
        if (gameOverFloorIndex != -1)
        {
            int row = gameOverFloorIndex;
            gameOverFloorIndex = -1;
            mBoard.ContinueGame(row);
        }
    }

    public override void GameGiveUp()
    {
        Speaker.Instance.PlayCleanBrick();
        CloseDragGuide();
        gameOverFloorIndex = -1;
        mBoard.DestroyAllChild();
        mPlayer.DestroyAllBalls();
        StopRollUp();
    }

    public override void GameRetry()
    {
        GameGiveUp();
        startNewGame();
    }

    /// <summary>Nothing of a designed level is kept: leaving is giving up.</summary>
    public override void GameBackHome(bool saveProgress) => GameGiveUp();

    // ---- paid board actions ----------------------------------------------------------------

    /// <summary>
    /// Not once the level is cleared or while a game over waits for its answer, nor during a volley,
    /// nor once the screen is frozen (its result is coming, or its level could not be played).
    /// </summary>
    private bool PowerUpsAllowed =>
        !mFinishedGame && !mBoard.CheckFinishGame() && gameOverFloorIndex == -1 && !mPlayer.VolleyInProgress;

    public override void BricksCutValue()
    {
        if (PowerUpsAllowed) OfferPowerUp(HalveOffer, 20, mBoard.BricksCutValue, "LevelGameBricksCutValue", "");
    }

    public override void BricksCutRow()
    {
        if (PowerUpsAllowed) OfferPowerUp(BottomRowOffer, 10, mBoard.BricksCutRow, "LevelGameBricksCutRow", "");
    }

    public void ShowDragGuide() => mDragGuide?.SetActive(true);
}

/// <summary>What the designed screens share beyond their types.</summary>
public static class DesignedScreen
{
    /// <summary>The remaining-rows text before a level has placed its rows.</summary>
    public const string RemainRowsEmpty = "Remain Rows\n<size=35></size>";
}
