using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Modes.Calendar;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Visuals;
using Kiv.Ads;
using Kiv.Common;

namespace BrickVolley.UI.Screens;

/// <summary>The hub: starts the modes, opens the options and the video-for-coins offer, offers to quit on the back key.</summary>
public class UIHome : UIDialog
{
    public Text? mCheckpointText;

    /// <summary>Under the play button while a saved endless game waits: where Play resumes it.</summary>
    public Text? mResumeText;
    public GameObject? mDailyChallengeTip;
    public Kiv.SelfPromotion.UIGiftIcon? uiGiftIcon;

    /// <summary>The coin balance shown on the home screen.</summary>
    public Text? mCoin;
    public CoinCounter? mCoinCounter;

    /// <summary>The best endless score under the title.</summary>
    public Text? mBest;

    /// <summary>The ball in use, on the skin shop's button.</summary>
    public Image? mSkinIcon;
    /// <summary>Set by the template: the column of mode buttons and the small row under them, stacked from the top.</summary>
    public RectTransform? mMenu;

    /// <summary>Set by the template: the buttons of the modes and the skin shop, shown only once their screens exist.</summary>
    public GameObject? mStageButton;
    public GameObject? mDailyChallengeButton;
    public GameObject? mOneShotButton;
    public GameObject? mSkinButton;

    /// <summary>Set by the template: where the keyboard and the controller start.</summary>
    public UIButton? mPlayButton;

    protected override void ConfigureFocus(FocusScope scope) => scope.First = mPlayButton;

    /// <summary>Gap between the entries of the menu column.</summary>
    public const float MenuGap = 22f;

    /// <summary>Where the play label sits with and without the resume line under it.</summary>
    public static readonly System.Numerics.Vector2 PlayLabelAlone = new(50, 4), PlayLabelOverResume = new(50, 24);

    private static UIControl? Ctl => UIControl.gUIControl;

    public override void InitWidgets()
    {
        RefreshModes();
        base.InitWidgets();
    }

    public override void BeforeShow()
    {
        int checkpoint = DataUser.Instance.GetCheckPoint();
        if (mCheckpointText != null)
            mCheckpointText.Value = checkpoint < 2 ? "Play" : "Level   " + checkpoint + "   Checkpoint";
        int saved = DataUser.Instance.GetDataUser().boardList?.Count ?? 0;
        if (mResumeText != null) mResumeText.Value = saved > 0 ? "Resume floor " + saved : "";
        // The resume line shares the play button: the label moves up to make room for it.
        if (mCheckpointText?.RectTransform is { } label) label.AnchoredPosition = saved > 0 ? PlayLabelOverResume : PlayLabelAlone;
        mDailyChallengeTip?.SetActive(DataCalendarChallenge.Instance.GetTodayChallenge());
        uiGiftIcon?.ShowAdIcon();
        if (mSkinIcon != null && Ctl?.SkinInUse() is { } ball) mSkinIcon.Sprite = ball;
        RefreshModes();
        RefreshCoins();
    }

    /// <summary>Shows the button of each mode whose screen exists and closes the column around the rest.</summary>
    public void RefreshModes()
    {
        var ctl = Ctl;
        mStageButton?.SetActive(ctl?.uiStage != null);
        mDailyChallengeButton?.SetActive(ctl?.uiDailyChallenge != null);
        mOneShotButton?.SetActive(ctl?.uiGameOneshot != null);
        mSkinButton?.SetActive(ctl?.uiSkin != null);
        ArrangeMenu();
    }

    /// <summary>Stacks the shown entries of the menu from the top with even gaps, the block centred in the menu.</summary>
    public void ArrangeMenu()
    {
        if (mMenu == null) return;
        float total = -MenuGap;
        for (int i = 0; i < mMenu.ChildCount; i++)
            if (mMenu.GetChild(i) is RectTransform c && c.GameObject.ActiveSelf) total += c.SizeDelta.Y + MenuGap;
        float top = total / 2;
        for (int i = 0; i < mMenu.ChildCount; i++)
        {
            if (mMenu.GetChild(i) is not RectTransform c || !c.GameObject.ActiveSelf) continue;
            c.AnchoredPosition = new System.Numerics.Vector2(c.AnchoredPosition.X, top - c.SizeDelta.Y / 2);
            top -= c.SizeDelta.Y + MenuGap;
        }
    }

    public void RefreshCoins()
    {
        if (mBest != null)
        {
            int best = DataUser.Instance.GetDataUser().bestScore;
            mBest.Value = best > 0 ? "Best :  " + best : "";
        }
        int coins = DataUser.Instance.GetDataUser().coins;
        if (mCoinCounter != null) mCoinCounter.Show(coins);
        else if (mCoin != null) mCoin.Value = coins.ToString();
    }

    private static void SmartInterstitial() => AdSdk.Instance.ShowSmartInterstitial(DataStatistics.Instance.playTimes, null);

    public void ShowGame()
    {
        if (Ctl?.uiGame == null) return;
        KivLog.Debug("ShowGame");
        SmartInterstitial();
        Ctl.EnterMode(Ctl.uiGame, this, countPlay: true);
    }

    /// <summary>The daily challenge starts on its calendar, which counts the play when a day is played.</summary>
    public void ShowDailyChallenge()
    {
        if (Ctl?.uiDailyChallenge == null || Ctl.uiGameChallenge == null) return;
        KivLog.Debug("ShowDailyChallenge");
        Ctl.EnterMode(Ctl.uiGameChallenge, this, Ctl.uiDailyChallenge);
    }

    public void ShowGameOneShot()
    {
        if (Ctl?.uiGameOneshot == null) return;
        KivLog.Debug("ShowGameOneShot");
        SmartInterstitial();
        Ctl.EnterMode(Ctl.uiGameOneshot, this, countPlay: true);
    }

    /// <summary>The stages start on the stage screen; the play is counted here.</summary>
    public void ShowStage()
    {
        if (Ctl?.uiStage == null || Ctl.uiGameLevel == null) return;
        KivLog.Debug("ShowStage");
        Ctl.EnterMode(Ctl.uiGameLevel, this, Ctl.uiStage, countPlay: true);
    }

    public void ShowSkin()
    {
        if (Ctl?.uiSkin == null) return;
        SetSonDialog(Ctl.uiSkin);
        Close(false);
    }

    public void ShowOption() => Ctl?.ShowOption();

    public void WatchAds() => Ctl?.ShowVideoAddHints();

    public override void BackKey()
    {
        if (floatSonDialog.Count == 0) AdLogicManager.Instance.ShowQuit();
    }
}
