using System.Collections;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.Routines;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Modes.Endless;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Visuals;
using Kiv.Ads;
using Kiv.Analytics;
using Kiv.Common;

namespace BrickVolley.UI.Dialogs;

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
        // The mode says what follows a countdown that ran out (the endless offer, a lose dialog).
        var screen = UIControl.gUIControl?.GetCurrentGameScreen();
        if (screen != null) afterCloseCallback = screen.OneMoreChanceTimedOut;
        // The next dialog opens from this close: the screen stays dimmed across.
        KeepBackdropOnClose();
        Close(true);
    }

    public void WatchVideo()
    {
        var ctl = UIControl.gUIControl;
        var screen = ctl?.GetCurrentGameScreen();
        if (ctl == null || screen == null) return;
        DialogActions.VideoCheck(() => ctl.ShowVideoToPay(() =>
        {
            screen.GameContinue();
            if (screen.OneMoreChanceVideoEvent is { } watched) AnalyticsManager.Instance.OnEvent(watched, "true");
            countDown?.Stop();
            Close(true);
        }));
        if (Utils.IsAndroid && !AdSdk.Instance.IsVideoReady() && screen.ReportsMissingOneMoreChanceVideo && screen.OneMoreChanceVideoEvent is { } missed)
            AnalyticsManager.Instance.OnEvent(missed, "false");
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

/// <summary>
/// The endless mode's offer after the countdown: continue for 30 coins, retry or go home. Without
/// the coins the continue looks disabled (grey, its price in red) and a press on it points at the
/// one way to get coins here, the free-coins video, instead of opening dialogs over dialogs.
/// </summary>
public class UIContinue : UIFloatDialog
{
    public Kiv.SelfPromotion.UIGiftIcon? uiGiftIcon;
    public bool mDialogButtonClickReady;

    /// <summary>The price of playing on.</summary>
    public const int Price = 30;

    /// <summary>Set by the template: the continue button's look, greyed while the balance is short.</summary>
    public PowerUpLook? mContinueLook;

    /// <summary>Set by the template: the free-coins button, and its nudge when the continue is pressed without the coins.</summary>
    public UIButton? mFreeCoinsButton;
    public Punch? mFreeCoinsPunch;

    /// <summary>The floor the game reached, shown on top of the offer.</summary>
    public Text? mScoreText;

    /// <summary>Shown when the floor reached beat the best score the game started with.</summary>
    public GameObject? mNewBest;

    private static UIGameBase? Game => UIControl.gUIControl?.GetCurrentGameScreen();

    protected override void OnEnable()
    {
        if (UIControl.gUIControl is { } ctl) ctl.CoinDisplaysChanged += RefreshPrice;
        RefreshPrice();
    }

    protected override void OnDisable()
    {
        if (UIControl.gUIControl is { } ctl) ctl.CoinDisplaysChanged -= RefreshPrice;
    }

    /// <summary>The continue's look follows the balance (a watched video may just have made it enough).</summary>
    private void RefreshPrice() => mContinueLook?.Refresh(DataUser.Instance.GetDataUser().coins);

    public override void BeforeShow()
    {
        uiGiftIcon?.ShowAdIcon();
        RefreshPrice();
        if (Game is not UIGame game) return;
        if (mScoreText != null) mScoreText.Value = game.mCurrentScore.ToString();
        mNewBest?.SetActive(game.mCurrentScore > game.mLastBestScore);
    }

    public override void AfterShow()
    {
        mDialogButtonClickReady = true;
        var ctl = UIControl.gUIControl;
        if (RateController.Instance.IsShowRate()) ctl?.ShowRate();
        else if (Game is { } game && game.mBoard.mCurrentFloorIndex <= 300) ctl?.ShowTipOneShot();
    }

    public void Continue()
    {
        if (!mDialogButtonClickReady) return;
        if (DataUser.Instance.GetDataUser().coins < Price)
        {
            mFreeCoinsPunch?.Play();
            if (mFreeCoinsButton != null) Focus.Focus(mFreeCoinsButton);
            return;
        }
        UIControl.gUIControl?.ShowPayConfirm("One  More  Chance!", Price, () =>
        {
            DataUser.Instance.ReduceCoins(Price);
            mDialogButtonClickReady = false;
            DialogActions.CloseThen(this, () => Game?.GameContinue());
        });
    }

    public void Retry()
    {
        if (!mDialogButtonClickReady) return;
        mDialogButtonClickReady = false;
        DialogActions.CloseThen(this, () =>
        {
            DialogActions.Interstitial();
            Game?.GameRetry();
        });
    }

    public void BackHome()
    {
        if (!mDialogButtonClickReady || UIControl.gUIControl?.uiHome is not { } home) return;
        mDialogButtonClickReady = false;
        DialogActions.JumpThen(this, home, () =>
        {
            DialogActions.Interstitial();
            Game?.GameBackHome(false);
        });
    }

    public void FreeVideo() => DialogActions.VideoCheck(() => UIControl.gUIControl?.ShowVideoOpen());

    protected override void BackKeyStep() { }
}
