using BrickVolley.Data;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;
using BrickVolley.UI;
using BrickVolley.UI.Audio;
using BrickVolley.UI.Visuals;
using Kiv.Analytics;
using Kiv.Common;

namespace BrickVolley.Game.Modes.Endless;

/// <summary>The endless game screen: score, best score, coins, banners, power-ups and the game's turns.</summary>
public class UIGame : UIGameBase<Board, Player>
{
    public TweenAnimation? mCheckpointAnim;
    public TweenAnimation? mResumeChallengeAnim;
    public TweenAnimation? mStartCheckpointAnim;
    public Text? mStartCheckpointText;
    public Text? mScore;
    public Text? mBestScore;
    public int gameOverFloorIndex = -1;
    public int mCurrentScore;
    public int mLastBestScore;

    /// <summary>Set by the template: the score and the best score swell when they rise.</summary>
    public Punch? mScorePunch;
    public Punch? mBestPunch;

    public override void BeforeShow()
    {
        ResetDataState();
        UpdateDataState();
        mDragGuide?.SetActive(true);
    }

    public override void AfterShow()
    {
        startNewGame();
        if (DataStatistics.Instance.playTimes == 1) UIControl.gUIControl?.ShowGuide();
    }

    public override void AfterClose() { }

    /// <summary>Everything the start of a game stores (ball count, checkpoint, board, statistics) goes in one write.</summary>
    public override void startNewGame()
    {
        GamePlay.Instance.Begin(this);
        RestCollect.Request();
        using var oneWrite = GameSaveData.OneWrite();
        mCurrentScore = 0;
        mLastBestScore = DataUser.Instance.GetDataUser().bestScore;
        UpdateState(0);
        UpdateDataState();
        gameOverFloorIndex = -1;
        var user = DataUser.Instance;
        var boardList = user.GetDataUser().boardList;
        var values = user.GetBoardValueList();
        KivLog.Debug("Last time boardList.Count = " + (boardList?.Count ?? 0));
        if (boardList == null || boardList.Count == 0)
        {
            // The stored checkpoint is held to its own range when read; the best score does not
            // bound it, since a damaged and reset user record must not cost a valid checkpoint.
            int checkpoint = user.GetCheckPoint();
            if (checkpoint == 0) checkpoint = 1;
            user.SetBallNum(checkpoint);
            mCurrentBallsNum = checkpoint;
            mBoard.StartCheckPointNewGame(checkpoint);
            mPlayer.StarNewGame();
            user.SetCheckPoint(1);
        }
        else
        {
            mCurrentBallsNum = Math.Max(1, user.GetDataUser().ballNum);
            mBoard.StartNewGame(boardList, values);
            mPlayer.StarNewGame();
        }
        DataStatistics.Instance.StartBattle();
    }

    public override int PauseType => 1000;

    public override void OneMoreChanceTimedOut() => UIControl.gUIControl?.ShowContinue();

    public override string? OneMoreChanceVideoEvent => "PlayOneMoreChanceWatchVideo";

    public override bool ReportsMissingOneMoreChanceVideo => true;

    /// <summary>Home from the pause dialog keeps the game; quitting wipes it.</summary>
    public override void PauseBackHome() => GameBackHome(true);

    public override void PauseQuit() => GameBackHome(false);

    public void UpdateState(int currentFloor)
    {
        bool rose = currentFloor + 1 > mCurrentScore && mCurrentScore > 0;
        mCurrentScore = currentFloor + 1;
        var user = DataUser.Instance;
        int bestBefore = user.GetDataUser().bestScore;
        user.SetBestScore(mCurrentScore);
        if (rose) mScorePunch?.Play();
        if (rose && user.GetDataUser().bestScore > bestBefore) mBestPunch?.Play();
        if (mScore != null) mScore.Value = mCurrentScore.ToString();
        if (mBestScore != null) mBestScore.Value = "Best :  " + user.GetDataUser().bestScore;
    }

    public void ResetDataState()
    {
        if (mScore != null) mScore.Value = "";
        if (mBestScore != null) mBestScore.Value = "Best :  ";
        if (mCoinCounter != null) mCoinCounter.Clear();
        else if (mCoin != null) mCoin.Value = "";
    }

    public override void OnScoreChanged(bool rollUp) => UpdateState(mBoard.mCurrentFloorIndex);

    /// <summary>A resumed game's board (0) or a checkpoint's is in place: its banner.</summary>
    public override void OnBoardInPlace(int checkpoint)
    {
        if (checkpoint == 0) ShowResumeChallenge();
        else ShowStartCheckpoint(checkpoint);
    }

    /// <summary>The checkpoint test of the board; a new checkpoint gets its banner.</summary>
    public void ShowCheckPoint() => mBoard.CheckGoal();

    public override void OnCheckpoint()
    {
        Speaker.Instance.PlayNewCheckPoint();
        StartBanner(mCheckpointAnim);
    }

    public void ShowResumeChallenge() => StartBanner(mResumeChallengeAnim);

    public void ShowStartCheckpoint(int checkpoint)
    {
        if (mStartCheckpointText != null)
            mStartCheckpointText.Value = checkpoint > 1 ? "Level   " + checkpoint + "   Checkpoint" : "";
        // A fresh game from floor 1 has nothing to announce: an empty banner is not played.
        if (checkpoint > 1) StartBanner(mStartCheckpointAnim);
    }

    /// <summary>Power-ups are for the aiming phase of a running game only.</summary>
    private bool PowerUpsAllowed => gameOverFloorIndex == -1 && !mPlayer.VolleyInProgress;

    protected override void OfferHalveBricks()
    {
        if (PowerUpsAllowed) OfferPowerUp(HalveOffer, 20, mBoard.BricksCutValue, "EndlessGameBricksCutValue", "True");
    }

    protected override void OfferBreakBottomRow()
    {
        if (PowerUpsAllowed) OfferPowerUp(BottomRowOffer, 10, mBoard.BricksCutRow, "EndlessGameBricksCutRow", "True");
    }

    public override void GameOver(int overFloorIndex)
    {
        // Several bricks of one floor reach the line in the same move: the game ends once.
        if (gameOverFloorIndex != -1) return;
        Speaker.Instance.PlayGameLose();
        gameOverFloorIndex = overFloorIndex;
        UIControl.gUIControl?.ShowOneMoreChance();
        DataUser.Instance.ClearData();
        AnalyticsManager.Instance.OnEvent("GameOver", overFloorIndex.ToString());
        KivLog.Debug("GameOver!");
    }

    public override void GameContinue()
    {
        Speaker.Instance.PlayCleanBrick();
        UpdateDataState();
        if (gameOverFloorIndex != -1)
        {
            mBoard.ContinueGame(gameOverFloorIndex);
            gameOverFloorIndex = -1;
        }
    }

    public override void GameRetry()
    {
        DataUser.Instance.ClearData();
        GameGiveUp();
        startNewGame();
    }

    public override void GameGiveUp()
    {
        GamePlay.Instance.End(this);
        Speaker.Instance.PlayCleanBrick();
        CloseDragGuide();
        gameOverFloorIndex = -1;
        mBoard.DestroyAllChild();
        mPlayer.DestroyAllBalls();
        ResetDataState();
    }

    public override void GameBackHome(bool saveProgress)
    {
        if (saveProgress) mBoard.SaveProgress();
        else DataUser.Instance.ClearData();
        GameGiveUp();
    }

    public int GetCurrentFloor() => mBoard.mCurrentFloorIndex;
}
