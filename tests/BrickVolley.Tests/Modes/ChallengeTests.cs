// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Engine;
using BrickVolley.Game.Autoplay;
using BrickVolley.Game.Modes.Calendar;
using BrickVolley.Game.Modes.Challenge;
using BrickVolley.Game.Modes.Content;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Visuals;

namespace BrickVolley.Tests.Modes;

/// <summary>The daily challenge played from the calendar: which level a date plays, with what, and what a win, a loss and a retry store.</summary>
public sealed class ChallengeTests : ChallengeHarness
{
    /// <summary>
    /// With the clock on the year's last day, no day of 2026 is still to come, so a test may open
    /// any of its months and days.
    /// </summary>
    private static readonly DateTime LastDayOf2026 = new(2026, 12, 31);
    /// <summary>
    /// Daily number 70, the third page of the calendar (index 2), in a year whose February has 28
    /// days. The tests below count on all three.
    /// </summary>
    private static readonly DateTime TenthOfMarch2026 = new(2026, 3, 10);

    /// <summary>
    /// The four cases fit id = (month - 1) * 30 + day, and the row is id - 1: 5 March gives 60 + 5
    /// = 65, row 64. Months count as 30 days whatever their length, so 31 January and 1 February
    /// share id 31 and play the same row.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 65, 64)]
    [InlineData(12, 31, 361, 360)]
    [InlineData(1, 31, 31, 30)]
    [InlineData(2, 1, 31, 30)]
    public void ADayPlaysTheRowOfItsDailyNumber_AlwaysWithAHundredBalls(int month, int day, int id, int row)
    {
        // Level ids that are not row positions, and seven balls in every row.
        var levels = Levels(366, i => new DataLevel(10 * (i + 1), OneBrick, OneBrickValues, 0, 7)).ToList();
        // A day later than the clock is refused, so the clock must stand at or after the latest
        // day in the cases, 31 December.
        StartOn(LastDayOf2026, levels);
        OpenCalendar();
        ShowMonth(month);
        ClickDay(day);
        PressPlay();
        WaitForBoard();

        Assert.Equal(id, Ctl.mDailyChallengeId);
        Assert.Equal(month, Ctl.mDailyChallengeMonth);
        Assert.Equal(day, Ctl.mDailyChallengeDate);
        // Row 64 carries level_id 650, so a lookup that took the daily number for a level_id would
        // not find this level.
        Assert.Equal(levels[row].level_id, Ctl.mChallengeLevel.level_id);
        // The row itself says 7 balls; a 7 here would mean that the row's count had been used.
        Assert.Equal(100, Challenge.mCurrentBallsNum);
        Assert.Equal("x100", Challenge.mPlayer.mBallsNumText.Value);
        Assert.Equal(DataCalendar.MonthName(month) + "  " + day, Challenge.mDateText.Value);
    }

    /// <summary>
    /// Follows one win through its stages in order: marked and stored, shown in the dialog, paid on
    /// collecting, then shown by the calendar and by home. Each stage is checked before the next
    /// begins, because a later one would hide a late write.
    /// </summary>
    [Fact]
    public void TodaysWinIsStoredAtOnce_TheRewardIsPaidOnTheCalendar_TheDayShowsWon_HomeLosesItsMarker()
    {
        StartOn(TenthOfMarch2026, Levels(366));
        Assert.True(Ctl.uiHome.mDailyChallengeTip.ActiveSelf, "no marker for today's open challenge");
        // Taken before the win, so that the reward is checked as a difference and not as a fixed
        // balance.
        int coins = Coins;
        OpenCalendar();
        // The calendar opens with today selected, which is why play can be pressed without a click
        // on a day first.
        Assert.True(Cell(10).mSelect, "today is not selected");
        Assert.Equal("PlayButton", PressPlay());
        WaitForBoard();
        // WinWithOneVolley would wait for the dialog to count up; the state before the dialog is
        // wanted here.
        ShootUp();

        // The day is marked and on the disk as soon as the board is cleared, before the dialog.
        Assert.True(Host.RunUntil(() => WonDays().Length > 0, 3));
        // The page counts from zero and the day from one, so 10 March reads "2/10".
        Assert.Equal(new[] { "2/10" }, WonDays());
        Assert.Contains("\"dateReward\"", Settings.GetString(DataCalendarChallenge.DataCalendarName));
        Assert.True(Host.RunUntil(() => Ctl.uiDailyChallengeWin != null, 2), "no win dialog");
        var win = Ctl.uiDailyChallengeWin;
        Assert.Equal(NumberText.Of(Challenge.mBoard.mCurrentScore), win.mScoreText.Value);
        Assert.True(Host.RunUntil(() => win.IsCountedUp, 3));
        Assert.Equal("+  25", win.mRewardText.Value);

        // Collect is pressed twice on purpose: the second press must not pay again, or the balance
        // below would be 50 up and not 25.
        Click(win, "CollectButton");
        Click(win, "CollectButton");
        // Waits until the dialog is gone and the calendar is alone on screen, so that the balance
        // is read after the reward has been handled.
        Assert.True(Host.RunUntil(() => Calendar.IsShow() && !Challenge.IsShow() && Ctl.uiDailyChallengeWin == null, 3));
        Assert.Equal(coins + 25, Coins);
        // The coins fly to the calendar's counter, which counts up as they land.
        Assert.True(Host.RunUntil(() => Calendar.mCoin.Value == NumberText.Of(coins + 25), 3), $"the calendar shows {Calendar.mCoin.Value} coins");
        Assert.Empty(Challenge.mBoard.LiveBricks());
        Assert.True(Cell(10).mFinishDay.ActiveInHierarchy, "today does not show won");
        // The replay button must be there and also free of its mask.
        Assert.True(Month.mReplayButton.ActiveSelf && !Month.mReplayButtonMask.ActiveSelf, "a won today offers the replay");

        Click(Calendar, "BackButton");
        Assert.True(Host.RunUntil(() => Ctl.uiHome.IsShow() && !Calendar.IsShow(), 3));
        Host.RunFrames(2);
        Assert.False(Ctl.uiHome.mDailyChallengeTip.ActiveSelf, "the marker stays after today was won");
    }

    /// <summary>
    /// Doubles the reward while the number is still climbing. The count must carry on from its
    /// present value to the new total, and the payment must be that total.
    /// </summary>
    [Fact]
    public void ADoubledRewardCountsOnFromWhereItIsAndPaysFifty()
    {
        StartOn(TenthOfMarch2026, Levels(366));
        int coins = Coins;
        OpenCalendar();
        PressPlay();
        WaitForBoard();
        ShootUp();
        // Stops part of the way, at 10 or a little more out of 25; doubling at the start or the
        // end would not show whether the count carries on.
        Assert.True(Host.RunUntil(() => Ctl.uiDailyChallengeWin != null && Ctl.uiDailyChallengeWin.mCurrentReward >= 10, 4));
        var win = Ctl.uiDailyChallengeWin;
        int from = win.mCurrentReward;
        Assert.True(from < 25, "the count-up was already over");
        // Called directly in place of watching a video, so the test needs no video to be ready.
        win.DoubleRewardWatched();
        Assert.False(win.mDoubleRewardBtn.ActiveSelf);
        Assert.True(win.mDisdoubleRewardBtn.ActiveSelf);
        Host.RunFrame();
        // One frame later the number may have grown by 3 at most: from 10 it must lie in 10 to 13,
        // neither back at 0 nor already at 50.
        Assert.InRange(win.mCurrentReward, from, from + 3);
        Assert.True(Host.RunUntil(() => win.IsCountedUp, 3));
        Assert.Equal("+  50", win.mRewardText.Value);
        win.GetReward();
        Assert.True(Host.RunUntil(() => Calendar.IsShow(), 3));
        Assert.Equal(coins + 50, Coins);
    }

    /// <summary>
    /// Goes through the ways out of a challenge on 4 March in turn: quit, loss with retry, win,
    /// then a replay that is lost. The win must be the one thing that changes the record of won
    /// days.
    /// </summary>
    [Fact]
    public void ALossARetryAndLeavingStoreNothing_AWonDayReplayedAndLostStaysWon()
    {
        StartOn(TenthOfMarch2026, Levels(366));
        OpenCalendar();
        // A day before today has to be clicked, since the calendar selects today by itself.
        ClickDay(4);
        PressPlay();
        WaitForBoard();

        // The pause dialog's quit leads back to the calendar and stores nothing.
        PressButton(Challenge.PauseGame);
        Assert.True(Ctl.uiPause.mQuitBtn.ActiveSelf);
        Click(Ctl.uiPause, "QuitButton");
        Assert.True(Host.RunUntil(() => Calendar.IsShow() && !Challenge.IsShow(), 3), "quit did not lead to the calendar");
        Assert.Empty(WonDays());

        // Lost: no video is ready, the countdown runs out, the lose dialog retries the same day.
        Host.RunSeconds(0.4f);
        ClickDay(4);
        PressPlay();
        WaitForBoard();
        // Ends the game directly, without playing the board down to the line.
        Challenge.GameOver(0);
        Click(Ctl.uiOneMoreChance, "VideoButton");
        // The logged false shows that the press found no video, so the second chance is not given
        // and the countdown decides.
        Assert.Single(Logged(LogLevel.Info, "ChallengeOneMoreChanceWatchVideo ,value : false"));
        Ctl.uiVideoUnavailable?.Close(false);
        Assert.True(Host.RunUntil(() => Ctl.uiDailyChalengeLose != null, 8), "no lose dialog");
        Host.RunSeconds(0.6f);
        Click(Ctl.uiDailyChalengeLose, "RetryButton");
        // A retry is complete when the dialog is gone, bricks are back and gameOverFloorIndex has
        // returned to -1; bricks alone could be those of the lost game.
        Assert.True(Host.RunUntil(() => Ctl.uiDailyChalengeLose == null && Challenge.mBoard.mAllBricks.Count > 0 && Challenge.gameOverFloorIndex == -1, 3));
        Assert.Equal(4, Ctl.mDailyChallengeDate);
        Assert.Empty(WonDays());

        // Won, then replayed and lost: the day stays won.
        Host.RunUntil(() => !Challenge.mBoard.IsAdvancing, 3);
        // Settles the board as WaitForBoard does, because the volley that follows has to meet the
        // brick at its resting place.
        Host.RunFrames(4);
        WinWithOneVolley();
        Ctl.uiDailyChallengeWin.GetReward();
        Assert.True(Host.RunUntil(() => Calendar.IsShow(), 3));
        Host.RunSeconds(0.4f);
        ClickDay(4);
        // The name of the button that was showing proves that the calendar already counts the day
        // as won.
        Assert.Equal("ReplayButton", PressPlay());
        WaitForBoard();
        Challenge.GameOver(0);
        Assert.True(Host.RunUntil(() => Ctl.uiDailyChalengeLose != null, 8));
        Host.RunSeconds(0.6f);
        Click(Ctl.uiDailyChalengeLose, "QuitButton");
        Assert.True(Host.RunUntil(() => Calendar.IsShow() && !Challenge.IsShow(), 3));
        // The record holds the day once: the lost replay neither removed it nor added anything.
        Assert.Equal(new[] { "2/4" }, WonDays());
        Assert.True(Cell(4).mFinishDay.ActiveInHierarchy);
        Assert.Empty(Context.UnhandledExceptions);
    }

    /// <summary>
    /// Today's daily number is 70 and the table ends at 60. The challenge screen still opens, with
    /// a message over it and no bricks, and closing the message returns to the calendar.
    /// </summary>
    [Fact]
    public void ADayWithoutALevelSaysTheChallengeIsNotAvailable_AndLeadsBackToTheCalendar()
    {
        // Sixty levels: 10 March is daily level 70.
        StartOn(TenthOfMarch2026, Levels(60));
        OpenCalendar();
        PressPlay();
        Assert.True(Host.RunUntil(() => Challenge.IsShow() && CurrentTopDialog.Instance.mCurrentTopDialog is KivCommonMsgDialog, 3), "no message");
        var message = (KivCommonMsgDialog)CurrentTopDialog.Instance.mCurrentTopDialog;
        Assert.Equal("This challenge is not available.", message.uiContent.Value);
        // The warning gives both the rows present and the rows needed, 60 and 70.
        Assert.Single(Logged(LogLevel.Warning, "the daily level table holds 60 levels; daily level 70 needs 70"));
        Assert.Empty(Challenge.mBoard.LiveBricks());

        Host.RunSeconds(0.5f);
        Click(message, "1");
        Assert.True(Host.RunUntil(() => Calendar.IsShow() && !Challenge.IsShow(), 3), "the message did not lead back");
        Assert.Empty(WonDays());
        Assert.Empty(Context.UnhandledExceptions);
    }

    /// <summary>
    /// Each row holds the arguments, the expected month and day, and a piece of the error text, or
    /// null when the date is accepted; the zeros of refused rows are not compared. 2-29 passes
    /// because the text names no year, while 02-30 fits no year at all. Leading zeros are optional.
    /// </summary>
    public static TheoryData<string[], int, int, string> CommandLines => new()
    {
        { ["--mode", "challenge", "--date", "03-05"], 3, 5, null },
        { ["--mode", "challenge", "--date", "2-29"], 2, 29, null },
        { ["--mode", "challenge", "--date", "12-31"], 12, 31, null },
        { ["--mode", "challenge", "--date", "13-01"], 0, 0, "MM-DD" },
        { ["--mode", "challenge", "--date", "02-30"], 0, 0, "MM-DD" },
        { ["--mode", "challenge", "--date", "00-10"], 0, 0, "MM-DD" },
        { ["--mode", "challenge", "--date", "3/5"], 0, 0, "MM-DD" },
        { ["--mode", "challenge", "--date", "03-05-2026"], 0, 0, "MM-DD" },
        { ["--mode", "level", "--date", "03-05"], 0, 0, "--mode challenge" },
        { ["--date", "03-05"], 0, 0, "--mode challenge" },
        { ["--mode", "challenge", "--stage", "3"], 0, 0, "--mode level" },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void TheDayComesFromTheCommandLineAsMonthAndDay_OtherTextsAndOtherModesAreRefused(string[] args, int month, int day, string refusal)
    {
        var o = GameOptions.Parse(args);
        if (refusal == null)
        {
            Assert.Empty(o.Errors);
            Assert.Equal(new MonthDay(month, day), o.Date);
        }
        else
        {
            // One error containing the text is enough; the parser may report others beside it.
            Assert.Contains(o.Errors, e => e.Contains(refusal, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Runs the built-in player twice over the same stored data, on a day it wins and then on a day
    /// it loses. Reaching a count of two shows that it goes on after the first result.
    /// </summary>
    [Fact]
    public void TheBuiltInPlayerPlaysTheDayOfTheCommandLine_WinsAreCollectedAndTheDayReplayed_LossesRetried()
    {
        // 4 March is won with one volley; 3 March is a wall that reaches the line.
        string wall = string.Join(",", Enumerable.Repeat("1;1;1;1;1;1;1", 12));
        // Twelve floors of seven bricks make 84 bricks of 999 each, far more than 100 balls clear
        // before the wall comes down.
        string wallValues = string.Join(",", Enumerable.Repeat("999;999;999;999;999;999;999", 12));
        // 3 March is daily number 63, so row 62 gets the wall. Null for the other rows makes
        // Levels fall back to its one brick.
        var levels = Levels(366, i => i == DailyLevels.IdOf(3, 3) - 1 ? new DataLevel(i + 1, wall, wallValues, 0, 100) : null).ToList();

        // With a mode set, StartOn returns without waiting for home, and the player goes to the
        // day given.
        StartOn(TenthOfMarch2026, levels, new GameOptions { Mode = "challenge", Date = new MonthDay(3, 4), Autoplay = true });
        Assert.True(Host.RunUntil(() => App.AutoPlayer.ChallengesWon >= 2, 60), $"won {App.AutoPlayer.ChallengesWon}");
        Assert.Equal((3, 4, 2), (Ctl.mDailyChallengeMonth, Ctl.mDailyChallengeDate, Ctl.mDailyChallengeCalendarPageIndex));
        Assert.Equal(new[] { "2/4" }, WonDays());
        // A lower bound only: the run is stopped at the second win, and that one need not be
        // collected yet.
        Assert.True(Coins >= 25, $"{Coins} coins after a collected win");
        var report = App.MakeReport(1);
        Assert.True(report.ChallengesWon >= 2);
        Assert.Equal(0, report.ChallengesLost);

        // The stored record outlives the restart, which the last check of the won days relies on.
        Restart();
        StartOn(TenthOfMarch2026, levels, new GameOptions { Mode = "challenge", Date = new MonthDay(3, 3), Autoplay = true });
        Assert.True(Host.RunUntil(() => App.AutoPlayer.ChallengesLost >= 2, 120), $"lost {App.AutoPlayer.ChallengesLost}");
        Assert.Equal(3, Ctl.mDailyChallengeDate);
        Assert.Equal(0, App.AutoPlayer.ChallengesWon);
        Assert.Equal(App.AutoPlayer.ChallengesLost, App.MakeReport(1).ChallengesLost);
        // The losses marked nothing; the day won in the run before stays won.
        Assert.Equal(new[] { "2/4" }, WonDays());
        Assert.Empty(Context.UnhandledExceptions);
    }

    /// <summary>
    /// Both dates are well formed and pass the parser; they fail against the clock of 10 March
    /// 2026. 11 March is one day ahead, and 2026 is not a leap year.
    /// </summary>
    [Theory]
    [InlineData(3, 11, "has not come yet")]
    [InlineData(2, 29, "has 28 days, not 29")]
    public void ADayTheCalendarCannotPlayIsRefusedOnTheCommandLine_AndHomeOpens(int month, int day, string reason)
    {
        StartOn(TenthOfMarch2026, Levels(366), new GameOptions { Mode = "challenge", Date = new MonthDay(month, day) });
        // StartOn does not wait when a mode is set, so the test waits for home itself.
        Assert.True(Host.RunUntil(() => Ctl.uiHome.IsShow(), 10), "home did not open");
        Assert.False(Challenge.IsShow());
        Assert.Single(Logged(LogLevel.Error, reason));
    }

    /// <summary>
    /// No date is given, so the challenge is today's. An empty table must end in a message for a
    /// player and in the end of the run for the built-in one.
    /// </summary>
    [Fact]
    public void WithNoDailyLevelsTheCommandLinesChallengeSaysItIsNotAvailable()
    {
        StartOn(TenthOfMarch2026, Levels(0), new GameOptions { Mode = "challenge" });
        Assert.True(Host.RunUntil(() => Challenge.IsShow() && CurrentTopDialog.Instance.mCurrentTopDialog is KivCommonMsgDialog, 10), "no message");
        Assert.Equal("This challenge is not available.", ((KivCommonMsgDialog)CurrentTopDialog.Instance.mCurrentTopDialog).uiContent.Value);
        // The daily number is set from the date even though no row answers to it.
        Assert.Equal(70, Ctl.mDailyChallengeId);
        Assert.Empty(Context.UnhandledExceptions);

        // The built-in player has nothing to play: a headless run ends instead of waiting for ever.
        Restart();
        StartOn(TenthOfMarch2026, Levels(0), new GameOptions { Mode = "challenge", Autoplay = true });
        Context.Headless = true;
        Assert.True(Host.RunUntil(() => Context.QuitRequested, 10), "the run did not end");
        Assert.Single(Logged(LogLevel.Warning, "AutoPlayer: the level on screen cannot be played"));
    }
}
