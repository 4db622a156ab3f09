using System.Collections;
using System.Numerics;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.Routines;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Input;
using BrickVolley.Game.Modes.Level;
using BrickVolley.Game.Modes.Progress;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Visuals;
using Kiv.Ads;
using Kiv.Analytics;
using Kiv.Common;

namespace BrickVolley.UI.Dialogs;

/// <summary>
/// The stage cleared: the score counts up inside a ring, and a reward bar of 20 segments shows the
/// way to the next reward (10 coins at the 10th finished stage of each block of 20, 25 at the 20th,
/// each doubled by a video). Retry, next stage or home.
/// </summary>
public class UILevelWin : UIFloatDialog
{
    public Text? mLevelIdText;
    public Text? mLevelScoreText;
    public Image? mImageRing;
    public ParticleSystem? mFireParticle;
    public GameObject? mHalfReward;
    public GameObject? mFullReward;
    public GameObject? mWatchAd;
    /// <summary>The bar; its fill shows <see cref="mProcessLength"/> of <see cref="ProcessLength"/>.</summary>
    public Image? mProcess;
    public GameObject? mLockWatch;

    /// <summary>Set by the template: in the video button's place until a reward is earned, how far the next one is.</summary>
    public Text? mNextRewardText;
    public Kiv.SelfPromotion.UIGiftIcon? uiGiftIcon;
    public int mRewardCoin;
    public int currentLevelFinish = 1;
    public bool mDialogButtonClickReady;

    /// <summary>Length of the full bar; one segment is a twentieth of it.</summary>
    public const float ProcessLength = 450f;

    /// <summary>Length the bar shows now.</summary>
    public float mProcessLength { get; private set; }

    /// <summary>The score shown (it counts up to the stage's score).</summary>
    public int mShownScore { get; private set; }

    /// <summary>The stage screen the result is of: the current game screen.</summary>
    private static UIGameLevel? Level => UIControl.gUIControl?.GetCurrentGameScreen() as UIGameLevel;

    private void SetProcess(float length)
    {
        mProcessLength = length;
        if (mProcess != null) mProcess.FillAmount = Math.Clamp(length / ProcessLength, 0, 1);
    }

    public override void BeforeShow()
    {
        int id = UIControl.gUIControl?.mGameLevelId ?? 0;
        if (mLevelIdText != null) mLevelIdText.Value = "Stage  " + (id + 1) + "  Completed";
        ShowScore(0);
        if (mImageRing != null) mImageRing.FillAmount = 0;
        ShowProcess();
    }

    public override void AfterShow()
    {
        mDialogButtonClickReady = true;
        GameEffects.Burst(mFireParticle);
        uiGiftIcon?.ShowAdIcon();
        barDone = scoreDone = false;
        RunProcess();
        StartRoutine(DialogActions.CountUpScore(Level?.FinalScore ?? 0, ShowScore, mImageRing, () => scoreDone = true));
        StartRoutine(DialogActions.RateWhenCountedUp(() => scoreDone && barDone));
    }

    // The score's count-up and the reward bar's run have ended.
    private bool scoreDone, barDone;

    /// <summary>True once the score has counted up and the bar has run.</summary>
    public bool IsCountedUp => scoreDone && barDone;

    private void ShowScore(int score)
    {
        mShownScore = score;
        if (mLevelScoreText != null) mLevelScoreText.Value = NumberText.Of(score);
    }

    /// <summary>The bar as it stood before this win, and the marks already earned.</summary>
    public void ShowProcess()
    {
        currentLevelFinish = DataProgress.Instance.GetGameModeLevelCompleteProgress(0);
        KivLog.Debug("UIControl.gUIControl.mGameLevelId = " + (UIControl.gUIControl?.mGameLevelId ?? 0) + " currentLevelFinish = " + currentLevelFinish);
        mHalfReward?.SetActive(false);
        mFullReward?.SetActive(false);
        SetWatchShown(false);
        if (mNextRewardText != null) mNextRewardText.Value = NextRewardText(currentLevelFinish);
        int c = currentLevelFinish % 20;
        int a = c == 0 ? 20 : c;
        if (Level?.isFirstPlayThisLevel ?? false)
        {
            if (a == 10 || a == 20)
            {
                SetWatchShown(true);
                mLockWatch?.SetActive(false);
            }
            if (a >= 11) mHalfReward?.SetActive(true);
            SetProcess((a - 1) / 20f * ProcessLength);
        }
        else
        {
            int used;
            if (a == 10) { mHalfReward?.SetActive(true); used = 11; }
            else if (c != 0 && a >= 10) { mHalfReward?.SetActive(true); used = a; }
            else used = c == 0 ? 1 : c;
            SetProcess(used / 20f * ProcessLength);
        }
    }

    /// <summary>
    /// The coins a first completion pays with <paramref name="finished"/> stages finished in a row:
    /// 10 at the 10th of a block of 20, 25 at the 20th, none otherwise.
    /// </summary>
    public static int RewardOf(int finished)
    {
        int c = finished % 20;
        return c == 0 ? 25 : c == 10 ? 10 : 0;
    }

    /// <summary>
    /// On a first completion: the reward of the 10th and 20th stage of a block (paid already, with
    /// the win: see <see cref="UIGameLevel"/>), and the bar's step forward.
    /// </summary>
    public void RunProcess()
    {
        if (!(Level?.isFirstPlayThisLevel ?? false)) { barDone = true; return; }
        int c = currentLevelFinish % 20;
        if (RewardOf(currentLevelFinish) is > 0 and var coins)
        {
            mRewardCoin = coins;
            DialogActions.RewardCollected();
            var from = mProcess != null ? mProcess.Transform.Position : Vector2.Zero;
            UIControl.gUIControl?.FlyCoins(from, mRewardCoin);
            UIControl.gUIControl?.UpdateCionsState();
        }
        int f = c == 0 ? 20 : c;
        StartRoutine(AnimateProcess((f - 1) / 20f * ProcessLength, f / 20f * ProcessLength, f));
    }

    private IEnumerator AnimateProcess(float from, float to, int f)
    {
        SetProcess(from);
        yield return null;
        while (mProcessLength < to)
        {
            SetProcess(Math.Min(to, mProcessLength + 0.5f));
            yield return WaitForFixedUpdate.Instance;
        }
        if (f == 20) mFullReward?.SetActive(true);
        if (f == 10) mHalfReward?.SetActive(true);
        if (f == 10 || f == 20) SetWatchShown(true);
        barDone = true;
    }

    /// <summary>The video button, or in its place the way to the next reward.</summary>
    private void SetWatchShown(bool shown)
    {
        mWatchAd?.SetActive(shown);
        mNextRewardText?.GameObject.SetActive(!shown);
    }

    /// <summary>
    /// How many more stages to finish for the next reward, with <paramref name="finished"/> stages
    /// finished in a row: the 10th of a block of 20 pays 10 coins, the 20th pays 25.
    /// </summary>
    public static string NextRewardText(int finished)
    {
        int inBlock = Math.Max(0, finished) % 20;
        int left = 10 - inBlock % 10;
        int coins = inBlock < 10 ? 10 : 25;
        return left == 1 ? $"1 more stage to +{coins} coins" : $"{left} more stages to +{coins} coins";
    }

    protected override Action? ChoiceFor(PlayActionKind kind) => kind switch
    {
        PlayActionKind.WatchVideo => WatchVideo, PlayActionKind.Retry => Retry,
        PlayActionKind.GiveUp => BackHome, PlayActionKind.Next => NextLevel, PlayActionKind.WatchReplay => WatchReplay,
        _ => null,
    };

    public void WatchReplay()
    {
        if (Routed(this, PlayActionKind.WatchReplay)) return;
        if (!TakeButton()) return;
        var level = Level;
        DialogActions.WatchReplay(this, () => level?.GameBackHome(false));
    }

    public void WatchVideo()
    {
        if (Routed(this, PlayActionKind.WatchVideo)) return;
        var ctl = UIControl.gUIControl;
        if (ctl == null || !Utils.IsAndroid) return;
        if (!DialogActions.VideoReady())
        {
            AnalyticsManager.Instance.OnEvent("LevelModeGameWatchVideo", "false");
            ctl.ShowVideoUnavailable();
            return;
        }
        ctl.ShowVideoToPay(() =>
        {
            AnalyticsManager.Instance.OnEvent("LevelModeGameWatchVideo", "true");
            DataUser.Instance.AddCoins(mRewardCoin);
            var from = mWatchAd != null ? mWatchAd.Transform.Position : Vector2.Zero;
            ctl.FlyCoins(from, mRewardCoin);
            ctl.UpdateCionsState();
            mLockWatch?.SetActive(true);
        });
    }

    /// <summary>Every navigation button: only once, and only once the dialog is shown.</summary>
    private bool TakeButton() => DialogActions.TakeButton(ref mDialogButtonClickReady, () => { if (Level is { } level) level.mFinishedGame = true; });

    public void Retry()
    {
        if (Routed(this, PlayActionKind.Retry)) return;
        if (!TakeButton()) return;
        DialogActions.CloseThen(this, () => Level?.GameRetry());
    }

    public void BackHome()
    {
        if (Routed(this, PlayActionKind.GiveUp)) return;
        if (!TakeButton()) return;
        var ctl = UIControl.gUIControl;
        if (ctl?.uiHome == null) return;
        var level = Level;
        DialogActions.JumpThen(this, ctl.uiHome, () =>
        {
            DialogActions.Interstitial();
            level?.GameBackHome(false);
        });
    }

    public void NextLevel()
    {
        if (Routed(this, PlayActionKind.Next)) return;
        if (!TakeButton()) return;
        var ctl = UIControl.gUIControl;
        var level = Level;
        if (ctl == null || level == null) return;
        if (ctl.SetNextGameLevel())
        {
            DialogActions.CloseThen(this, () =>
            {
                DialogActions.Interstitial();
                level.GameGiveUp();
                level.startNewGame();
            });
        }
        else if (level.QuitDestination is { } stages)
        {
            // After the last stage: back to the stage screen.
            DialogActions.JumpThen(this, stages, () =>
            {
                DialogActions.Interstitial();
                level.GameGiveUp();
            });
        }
    }

    protected override void BackKeyStep() { }
}

/// <summary>The stage lost: retry it, or back to the stage screen.</summary>
public class UILevelLose : UILoseDialog
{
}
