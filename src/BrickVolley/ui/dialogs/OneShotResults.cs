using System.Collections;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.Routines;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Input;
using BrickVolley.Game.Modes.OneShot;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Visuals;
using Kiv.Analytics;
using Kiv.Common;

namespace BrickVolley.UI.Dialogs;

/// <summary>
/// The result of a one-shot volley: its score, and the long progress bar that grows by the share
/// of the target the volley reached. Passing the bar's half pays 10 coins, reaching its end 25,
/// each doubled by a video; a volley that would carry the bar past its end from its first half
/// pays nothing and starts the bar again. Retry, next level or home once the bar has run. What the
/// volley earned is stored before the dialog opens (<see cref="DataOneShot.StoreVolley"/>); the
/// dialog shows it.
/// </summary>
public class UIOneShotWin : UIFloatDialog
{
    public Text? mScoreText;
    public GameObject? mHalfReward;
    public GameObject? mFullReward;
    public GameObject? mWatchAd;
    public GameObject? mLockWatch;
    public TweenAnimation? mHalfAnimation;
    public TweenAnimation? mFullAnimation;
    /// <summary>The bar; its fill shows <see cref="mProcessLength"/> of <see cref="mProcessTransformMaxLength"/>.</summary>
    public Image? mProcess;

    /// <summary>Set by the template: the bar as it stood before this volley, over the fill (the rest of the fill is this volley's gain).</summary>
    public Image? mProcessBefore;

    /// <summary>Set by the template: this volley's gain, at the end of the fill.</summary>
    public GameObject? mGainTag;
    public Text? mGainText;

    /// <summary>What the bar is, under it.</summary>
    public static readonly string BarCaption = $"fills over many levels: {HalfCoins} coins at half, {FullCoins} at the end";
    public ParticleSystem? mFireParticle;
    public Kiv.SelfPromotion.UIGiftIcon? uiGiftIcon;
    public int rewardCoin = 10;
    public const float mProcessTransformMaxLength = 500f;
    public bool mDialogButtonClickReady;

    /// <summary>Set by the template: the bricks of the volley against the target, and the caption of the lock.</summary>
    public Text? mBricksText;
    public Text? mLockText;

    public const int HalfCoins = DataOneShot.HalfRewardCoins;
    public const int FullCoins = DataOneShot.FullRewardCoins;

    /// <summary>The bar's growth per physics step.</summary>
    public const float StepLength = 0.5f;

    /// <summary>Length the bar shows now.</summary>
    public float mProcessLength { get; private set; }

    /// <summary>The share of the target this volley reached (the bar's gain), once the bar has started.</summary>
    public int mBricksRate { get; private set; }

    /// <summary>The coins this result paid (before any video).</summary>
    public int mCoinsPaid { get; private set; }

    /// <summary>The one-shot screen the result is of: the current game screen.</summary>
    private static UIGameOneShot? Game => UIControl.gUIControl?.GetCurrentGameScreen() as UIGameOneShot;

    // What the volley earned, as stored: the bar shows it from before to after.
    private OneShotResult result;

    private void SetProcess(float length)
    {
        mProcessLength = length;
        if (mProcess != null) mProcess.FillAmount = Math.Clamp(length / mProcessTransformMaxLength, 0, 1);
        // The gain's tag rides on the end of the fill, inside the bar's ends.
        if (mGainTag?.Transform is RectTransform tag)
        {
            float half = mProcessTransformMaxLength / 2, room = tag.SizeDelta.X / 2;
            tag.AnchoredPosition = new System.Numerics.Vector2(Math.Clamp(length - half, -half + room, half - room), tag.AnchoredPosition.Y);
        }
    }

    private void SetBefore(float length)
    {
        if (mProcessBefore != null) mProcessBefore.FillAmount = Math.Clamp(length / mProcessTransformMaxLength, 0, 1);
    }

    /// <summary>The share of the whole bar a gain of <paramref name="points"/> is, as the tag shows it ("+8%").</summary>
    public static string GainText(int points) => "+" + (int)MathF.Round(points * 100f / DataOneShot.mTargetScore) + "%";

    public override void BeforeShow()
    {
        var game = Game;
        result = game?.TakeResult() ?? default;
        if (mScoreText != null) mScoreText.Value = NumberText.Of(game?.FinalScore ?? 0);
        if (mBricksText != null && game != null)
        {
            int bricks = game.mBoard != null ? game.mBoard.mBreakBrickNumPerShoot : 0;
            mBricksText.Value = NumberText.Of(bricks) + " / " + NumberText.Of(game.mTargetBrickNum) + " bricks  \u2022  " + NumberText.Of(game.GetCompleteBrickRate()) + "%";
        }
        ShowProcess();
    }

    public override void AfterShow()
    {
        RunProcess();
        GameEffects.Burst(mFireParticle);
        uiGiftIcon?.ShowAdIcon();
    }

    /// <summary>The bar as it stood before this volley, with the half mark when it is already earned.</summary>
    public void ShowProcess()
    {
        mLockWatch?.SetActive(true);
        mWatchAd?.SetActive(false);
        mHalfReward?.SetActive(false);
        mFullReward?.SetActive(false);
        mGainTag?.SetActive(false);
        if (DataOneShot.InSecondHalf(result.BarBefore)) mHalfReward?.SetActive(true);
        SetProcess(DataOneShot.RateOf(result.BarBefore) * mProcessTransformMaxLength);
        SetBefore(mProcessLength);
    }

    /// <summary>Runs the bar from where it stood to where this volley's share of the target took it.</summary>
    public void RunProcess()
    {
        mBricksRate = result.Gain;
        if (mGainText != null) mGainText.Value = GainText(result.Gain);
        mGainTag?.SetActive(true);
        float from = DataOneShot.RateOf(result.BarBefore) * mProcessTransformMaxLength;
        float to = result.Full ? mProcessTransformMaxLength : DataOneShot.RateOf(result.BarAfter) * mProcessTransformMaxLength;
        StartRoutine(AnimateProcess(from, to, result.Half, result.Full));
    }

    private IEnumerator AnimateProcess(float from, float to, bool half, bool full)
    {
        SetProcess(from);
        SetBefore(from);
        yield return null;
        // A bar carried past its end starts again: it does not run backwards.
        if (to < from)
        {
            SetProcess(to);
            SetBefore(0);
        }
        bool halfPaid = false;
        while (mProcessLength < to)
        {
            SetProcess(Math.Min(to, mProcessLength + StepLength));
            if (half && !halfPaid && mProcessLength >= mProcessTransformMaxLength / 2)
            {
                halfPaid = true;
                Reward(mHalfReward, mHalfAnimation, HalfCoins);
            }
            yield return WaitForFixedUpdate.Instance;
        }
        if (full) Reward(mFullReward, mFullAnimation, FullCoins);
        mDialogButtonClickReady = true;
    }

    /// <summary>Shows a reward the stored result has paid already: its mark, and its coins flying to the counter.</summary>
    private void Reward(GameObject? mark, TweenAnimation? anim, int coins)
    {
        mark?.SetActive(true);
        anim?.Restart();
        mWatchAd?.SetActive(true);
        mLockWatch?.SetActive(false);
        rewardCoin = coins;
        mCoinsPaid += coins;
        DialogActions.RewardCollected();
        var ctl = UIControl.gUIControl;
        ctl?.FlyCoins(mark != null ? mark.Transform.Position : Transform.Position, coins);
        ctl?.UpdateCionsState();
    }

    protected override Action? ChoiceFor(PlayActionKind kind) => kind switch
    {
        PlayActionKind.WatchVideo => GetDoubleReward, PlayActionKind.Retry => Retry,
        PlayActionKind.GiveUp => BackHome, PlayActionKind.Next => NextLevel, PlayActionKind.WatchReplay => WatchReplay,
        _ => null,
    };

    public void WatchReplay()
    {
        if (Routed(this, PlayActionKind.WatchReplay)) return;
        if (!TakeButton()) return;
        DialogActions.WatchReplay(this, () => Game?.GameBackHome(false));
    }

    /// <summary>A video pays the last reward again; the button is then spent.</summary>
    public void GetDoubleReward()
    {
        if (Routed(this, PlayActionKind.WatchVideo)) return;
        var ctl = UIControl.gUIControl;
        if (ctl == null) return;
        ctl.ShowVideoToPay(() =>
        {
            mLockWatch?.SetActive(true);
            if (mLockText != null) mLockText.Value = "Collected";
            mWatchAd?.SetActive(false);
            DataUser.Instance.AddCoins(rewardCoin);
            ctl.FlyCoins(mLockWatch != null ? mLockWatch.Transform.Position : Transform.Position, rewardCoin);
            ctl.UpdateCionsState();
        });
    }

    /// <summary>Every navigation button: only once, and only once the bar has run.</summary>
    private bool TakeButton() => DialogActions.TakeButton(ref mDialogButtonClickReady, () => { if (Game is { } game) game.mFinishedGame = true; });

    public void Retry()
    {
        if (Routed(this, PlayActionKind.Retry)) return;
        if (!TakeButton()) return;
        DialogActions.CloseThen(this, () =>
        {
            DialogActions.Interstitial();
            Game?.GameRetry();
        });
    }

    public void BackHome()
    {
        if (Routed(this, PlayActionKind.GiveUp)) return;
        var ctl = UIControl.gUIControl;
        if (ctl?.uiHome == null || !TakeButton()) return;
        DialogActions.JumpThen(this, ctl.uiHome, () =>
        {
            DialogActions.Interstitial();
            Game?.GameBackHome(false);
        });
    }

    public void NextLevel()
    {
        if (Routed(this, PlayActionKind.Next)) return;
        if (!TakeButton()) return;
        DialogActions.CloseThen(this, () =>
        {
            DialogActions.Interstitial();
            Game?.NextLevel();
        });
    }

    protected override void BackKeyStep() { }
}

/// <summary>The endless game-over offer's suggestion: try the one-shot mode (the endless game is given up for it).</summary>
public class UITipOneShot : UIFloatDialog
{
    protected override Action? ChoiceFor(PlayActionKind kind) => kind == PlayActionKind.Confirm ? TryNow : null;

    public void TryNow()
    {
        if (Routed(this, PlayActionKind.Confirm)) return;
        var ctl = UIControl.gUIControl;
        if (ctl?.uiGameOneshot is not { } oneShot) return;
        var leaving = ctl.GetCurrentGameScreen();
        Callback leave = () =>
        {
            leaving?.GameBackHome(false);
            ctl.SetMode(oneShot);
        };
        // The view it floats over (the game-over offer) leads the jump, so the action runs once the whole way is gone.
        (floatParentDialog ?? this).afterJumpToCallback = leave;
        JumpTo(oneShot);
        AnalyticsManager.Instance.OnEvent("JumpToGameOneShot", "Yes");
    }

    public void NotNow()
    {
        AnalyticsManager.Instance.OnEvent("JumpToGameOneShot", "No");
        CloseForBtn();
    }
}
