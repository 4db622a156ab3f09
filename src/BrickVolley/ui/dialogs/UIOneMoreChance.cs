// Components wired by their templates: most of their fields are set when the scene is built.
#nullable disable warnings
using System.Collections;
using BrickVolley.Engine;
using BrickVolley.Engine.Routines;
using BrickVolley.Engine.UI;
using Kiv;

namespace BrickVolley;

/// <summary>The countdown after a lost game: a rewarded video continues, otherwise the mode's next dialog opens.</summary>
public class UIOneMoreChance : UIFloatDialog
{
    public Text? mCountDownTime;
    public Image? mRingImage;
    public int mSeconds = 5;
    private Routine? countDown;
    public bool mPauseCountDownTime;

    private static readonly WaitForSeconds StartDelay = new(0.5f);

    public override void BeforeShow()
    {
        mSeconds = 5;
        if (mCountDownTime != null) mCountDownTime.Value = "5";
        if (mRingImage != null) mRingImage.FillAmount = 1f;
    }

    public override void AfterShow()
    {
        countDown?.Stop();
        countDown = StartRoutine(CountDown());
    }

    private IEnumerator CountDown()
    {
        yield return StartDelay;
        int i = 0;
        while (true)
        {
            if (mRingImage != null) mRingImage.FillAmount = (249 - i) / 250f;
            if ((i + 1) % 50 == 0)
            {
                mSeconds -= 1;
                if (mCountDownTime != null) mCountDownTime.Value = mSeconds.ToString();
            }
            yield return WaitForFixedUpdate.Instance;
            while (mPauseCountDownTime) yield return null;
            i++;
            if (i >= 250) break;
        }
        var ctl = UIControl.gUIControl;
        switch (ctl?.mGameMode)
        {
            case 0: afterCloseCallback = ctl.ShowContinue; break;
            case 1: afterCloseCallback = () => (ctl.GetCurrentGameScreen() as IResultScreens)?.ShowLose(); break;
            case 3: afterCloseCallback = () => (ctl.GetCurrentGameScreen() as IResultScreens)?.ShowLose(); break;
        }
        // The next dialog opens from this close: the screen stays dimmed across.
        KeepBackdropOnClose();
        Close(true);
    }

    public void WatchVideo()
    {
        var ctl = UIControl.gUIControl;
        if (ctl == null) return;
        int mode = ctl.mGameMode;
        DialogActions.VideoCheck(() => ctl.ShowVideoToPay(() =>
        {
            switch (mode)
            {
                case 0:
                    ctl.uiGame?.GameContinue();
                    AnalyticsManager.Instance.OnEvent("PlayOneMoreChanceWatchVideo", "true");
                    break;
                case 1:
                case 3:
                    (ctl.GetCurrentGameScreen() as IContinuable)?.GameContinue();
                    AnalyticsManager.Instance.OnEvent("ChallengeOneMoreChanceWatchVideo", "true");
                    break;
            }
            countDown?.Stop();
            Close(true);
        }));
        if (Utils.IsAndroid && !AdSdk.Instance.IsVideoReady())
        {
            if (mode == 1) AnalyticsManager.Instance.OnEvent("ChallengeOneMoreChanceWatchVideo", "false");
            else if (mode == 0) AnalyticsManager.Instance.OnEvent("PlayOneMoreChanceWatchVideo", "false");
        }
    }

    public override void SignInFloatSonDialog(KivView floatson)
    {
        base.SignInFloatSonDialog(floatson);
        mPauseCountDownTime = true;
    }

    public override void SignOutFloatSonDialog(KivView floatson)
    {
        base.SignOutFloatSonDialog(floatson);
        if (floatSonDialog.Count == 0) mPauseCountDownTime = false;
    }

    protected override void BackKeyStep() { }
}

/// <summary>A mode screen with its own lose dialog (level and daily challenge).</summary>
public interface IResultScreens
{
    void ShowLose();
}

/// <summary>A mode screen that can continue after a lost game.</summary>
public interface IContinuable
{
    void GameContinue();
}

/// <summary>The endless mode's offer after the countdown: continue for 30 coins, retry or go home.</summary>
public class UIContinue : UIFloatDialog
{
    public Component? uiGiftIcon;
    public bool mDialogButtonClickReady;

    /// <summary>The floor the game reached, shown on top of the offer.</summary>
    public Text? mScoreText;

    public override void BeforeShow()
    {
        var game = UIControl.gUIControl?.uiGame;
        if (mScoreText != null && game != null) mScoreText.Value = game.mCurrentScore.ToString();
    }

    public override void AfterShow()
    {
        mDialogButtonClickReady = true;
        var ctl = UIControl.gUIControl;
        if (RateController.Instance.IsShowRate()) ctl?.ShowRate();
        else if (ctl?.uiGame != null && ctl.uiGame.GetCurrentFloor() <= 300) ctl.ShowTipOneShot();
    }

    public void Continue()
    {
        if (!mDialogButtonClickReady) return;
        UIControl.gUIControl?.ShowPayConfirm("One  More  Chance!", 30, () =>
        {
            DataUser.Instance.ReduceCoins(30);
            mDialogButtonClickReady = false;
            DialogActions.CloseThen(this, () => UIControl.gUIControl?.uiGame?.GameContinue());
        });
    }

    public void Retry()
    {
        if (!mDialogButtonClickReady) return;
        mDialogButtonClickReady = false;
        DialogActions.CloseThen(this, () =>
        {
            DialogActions.Interstitial();
            UIControl.gUIControl?.uiGame?.GameRetry();
        });
    }

    public void BackHome()
    {
        if (!mDialogButtonClickReady) return;
        mDialogButtonClickReady = false;
        var ctl = UIControl.gUIControl;
        DialogActions.JumpThen(this, ctl?.uiHome, () =>
        {
            DialogActions.Interstitial();
            ctl?.uiGame?.GameBackHome(false);
        });
    }

    public void FreeVideo() => DialogActions.VideoCheck(() => UIControl.gUIControl?.ShowVideoOpen());

    protected override void BackKeyStep() { }
}
