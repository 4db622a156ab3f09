using System.Collections;
using System.Numerics;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.Routines;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Modes.Calendar;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Visuals;
using Kiv.Ads;

namespace BrickVolley.UI.Dialogs;

/// <summary>
/// The day's challenge won: the score, and a reward of 25 coins counting up, doubled to 50 by a
/// watched video; collecting it pays and goes back to the calendar.
/// </summary>
public class UIDailyChallengeWin : UIFloatDialog
{
    public Text? mScoreText;
    public Text? mRewardText;
    public ParticleSystem? mParticle;
    public GameObject? mDoubleRewardBtn;
    public GameObject? mDisdoubleRewardBtn;
    public int mCurrentReward;
    public int mTargetReward = 25;
    private Routine? countUp;

    /// <summary>Set by the template: the day that was won, on its calendar sheet.</summary>
    public Text? mDayText;
    public Text? mMonthText;

    public const int Reward = 25, DoubleReward = 50;

    private bool taken;

    /// <summary>The challenge screen the result is of: the current game screen.</summary>
    private static UIGameBase? Game => UIControl.gUIControl?.GetCurrentGameScreen();

    /// <summary>True once the shown reward has reached the reward to be paid.</summary>
    public bool IsCountedUp => mCurrentReward >= mTargetReward;

    public void SetData(int score)
    {
        if (mScoreText != null) mScoreText.Value = NumberText.Of(score);
    }

    protected override void Start()
    {
        mCurrentReward = 0;
        mTargetReward = Reward;
        ShowReward();
    }

    public override void BeforeShow()
    {
        mDoubleRewardBtn?.SetActive(true);
        mDisdoubleRewardBtn?.SetActive(false);
        ChallengeDay.Show(mDayText, mMonthText);
    }

    public override void AfterShow()
    {
        GameEffects.Burst(mParticle);
        StartCountUp();
        StartRoutine(DialogActions.RateWhenCountedUp(() => IsCountedUp));
    }

    private void ShowReward()
    {
        if (mRewardText != null) mRewardText.Value = "+  " + mCurrentReward;
    }

    private void StartCountUp()
    {
        countUp?.Stop();
        countUp = StartRoutine(CountUp());
    }

    private IEnumerator CountUp()
    {
        while (mCurrentReward < mTargetReward)
        {
            mCurrentReward++;
            ShowReward();
            yield return WaitForFixedUpdate.Instance;
        }
    }

    /// <summary>Collects the reward: back to the calendar, then the coins are paid and the game is taken off its screen.</summary>
    public void GetReward()
    {
        var ctl = UIControl.gUIControl;
        var game = Game;
        if (taken || ctl == null || game?.QuitDestination is not { } calendar) return;
        taken = true;
        int reward = mTargetReward;
        var from = mRewardText != null ? mRewardText.Transform.Position : Vector2.Zero;
        DialogActions.JumpThen(this, calendar, () =>
        {
            DialogActions.Interstitial();
            DataUser.Instance.AddCoins(reward);
            ctl.FlyCoins(from, reward);
            ctl.UpdateCionsState();
            game.GameGiveUp();
        });
    }

    public void GetDoubleReward()
    {
        if (taken || mTargetReward == DoubleReward) return;
        UIControl.gUIControl?.ShowVideoToPay(DoubleRewardWatched);
    }

    /// <summary>The video was watched to its end: the reward doubles and counts on from where it is.</summary>
    public void DoubleRewardWatched()
    {
        if (taken) return;
        mDoubleRewardBtn?.SetActive(false);
        mDisdoubleRewardBtn?.SetActive(true);
        mTargetReward = DoubleReward;
        StartCountUp();
    }

    protected override void BackKeyStep() { }
}

/// <summary>The day's challenge lost: retry it, or back to the calendar.</summary>
public class UIDailyChallengeLose : UILoseDialog
{
    /// <summary>Set by the template: the day that was lost, on its calendar sheet.</summary>
    public Text? mDayText;
    public Text? mMonthText;

    public override void BeforeShow() => ChallengeDay.Show(mDayText, mMonthText);
}

/// <summary>The day being played, as the result dialogs' calendar sheet shows it.</summary>
internal static class ChallengeDay
{
    public static void Show(Text? day, Text? month)
    {
        var ctl = UIControl.gUIControl;
        if (ctl == null) return;
        if (day != null) day.Value = ctl.mDailyChallengeDate.ToString();
        if (month != null) month.Value = DataCalendar.MonthName(ctl.mDailyChallengeMonth);
    }
}
