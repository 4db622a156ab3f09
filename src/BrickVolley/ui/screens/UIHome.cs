// Components wired by their templates: most of their fields are set when the scene is built.
#nullable disable warnings
using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using Kiv;

namespace BrickVolley;

/// <summary>The hub: starts the modes, opens the options and the video-for-coins offer, offers to quit on the back key.</summary>
public class UIHome : UIDialog
{
    public Text? mCheckpointText;

    /// <summary>Under the play button while a saved endless game waits: where Play resumes it.</summary>
    public Text? mResumeText;
    public GameObject? mDailyChallengeTip;
    public Component? uiGiftIcon;

    /// <summary>The coin balance shown on the home screen.</summary>
    public Text? mCoin;
    public CoinCounter? mCoinCounter;

    /// <summary>The best endless score under the title.</summary>
    public Text? mBest;

    /// <summary>The ball in use, on the skin shop's button.</summary>
    public Image? mSkinIcon;

    private static UIControl Ctl => UIControl.gUIControl;

    public override void BeforeShow()
    {
        int checkpoint = DataUser.Instance.GetCheckPoint();
        if (mCheckpointText != null)
            mCheckpointText.Value = checkpoint < 2 ? "Play" : "Level   " + checkpoint + "   Checkpoint";
        int saved = DataUser.Instance.GetDataUser().boardList?.Count ?? 0;
        if (mResumeText != null) mResumeText.Value = saved > 0 ? "Resume floor " + saved : "";
        mDailyChallengeTip?.SetActive(DataCalendarChallenge.Instance.GetTodayChallenge());
        if (mSkinIcon != null && Ctl?.SkinInUse() is { } ball) mSkinIcon.Sprite = ball;
        RefreshCoins();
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
        AnalyticsManager.Instance.OnEvent("GameModePlayTimes", "PlayEndless");
        Ctl.mGameMode = 0;
        SetSonDialog(Ctl.uiGame);
        Close(true);
    }

    public void ShowDailyChallenge()
    {
        if (Ctl?.uiDailyChallenge == null) return;
        KivLog.Debug("ShowDailyChallenge");
        Ctl.mGameMode = 1;
        SetSonDialog(Ctl.uiDailyChallenge);
        Close(true);
    }

    public void ShowGameOneShot()
    {
        if (Ctl?.uiGameOneshot == null) return;
        KivLog.Debug("ShowGameOneShot");
        SmartInterstitial();
        AnalyticsManager.Instance.OnEvent("GameModePlayTimes", "PlayOneShot");
        Ctl.mGameMode = 2;
        SetSonDialog(Ctl.uiGameOneshot);
        Close(true);
    }

    public void ShowStage()
    {
        if (Ctl?.uiStage == null) return;
        KivLog.Debug("ShowStage");
        AnalyticsManager.Instance.OnEvent("GameModePlayTimes", "PlayLevel");
        Ctl.mGameMode = 3;
        SetSonDialog(Ctl.uiStage);
        Close(true);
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
