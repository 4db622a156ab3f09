// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Text;
using BrickVolley.Engine;
using BrickVolley.Game.Modes.Calendar;
using BrickVolley.Tests.Modes;
using Kiv.Ads;

namespace BrickVolley.Tests.Shell;

/// <summary>The calendar screen on a fixed date: the month pages, each day's state, the chosen day and its play button.</summary>
public sealed class CalendarScreenTests : ChallengeHarness
{
    /// <summary>A Tuesday; March 2026 begins on a Sunday.</summary>
    private static readonly DateTime TenthOfMarch2026 = new(2026, 3, 10);

    /// <summary>
    /// The 42 cells as one letter each: h hidden (no day of the month), f a day to come, p a past
    /// day not won, t today not won, w won; upper case while selected.
    /// </summary>
    private string Cells()
    {
        var sb = new StringBuilder();
        foreach (var cell in Month.mDateOfMonthItems)
        {
            char c = !cell.mContent.ActiveSelf ? 'h'
                : cell.mNotArrived.ActiveSelf && !cell.mArrived.ActiveSelf ? 'f'
                : cell.mFinishDay.ActiveSelf && !cell.mUnfinishDay.ActiveSelf ? 'w'
                : cell.mToday.ActiveSelf && !cell.mPastDay.ActiveSelf ? 't'
                : cell.mPastDay.ActiveSelf && !cell.mToday.ActiveSelf ? 'p' : '?';
            sb.Append(cell.mSelected.ActiveSelf ? char.ToUpperInvariant(c) : c);
        }
        return sb.ToString();
    }

    /// <summary>The buttons under the page: the one shown, and "+mask" when it is greyed.</summary>
    private string Buttons()
    {
        var shown = new List<string>();
        if (Month.mPlayButton.ActiveSelf) shown.Add("play" + (Month.mPlayButtonMask.ActiveSelf ? "+mask" : ""));
        if (Month.mVideoPlayButton.ActiveSelf) shown.Add("video" + (Month.mVideoPlayButtonMask.ActiveSelf ? "+mask" : ""));
        if (Month.mReplayButton.ActiveSelf) shown.Add("replay" + (Month.mReplayButtonMask.ActiveSelf ? "+mask" : ""));
        return string.Join(" ", shown);
    }

    private static string Row(string days, int first, int count) => new string('h', first) + days + new string('h', 42 - first - count);

    [Fact]
    public void EachDayShowsItsState_TheChosenDaySaysWhatThePlayButtonDoes_PagesStayWithinTheYear()
    {
        StartOn(TenthOfMarch2026, Levels(366));
        DataCalendarChallenge.Instance.CompleteDate(1, 14);
        DataCalendarChallenge.Instance.CompleteDate(2, 2);
        DataCalendarChallenge.Instance.CompleteDate(2, 9);
        OpenCalendar();

        Assert.Equal(new[] { "Sun", "Mon", "Tue", "Wed", "Thu", "Fri", "Sat" }, Month.mDateOfWeekItems.Select(w => w.mText.Value));
        Assert.Equal(("March", "2026"), (Calendar.mCalendarMonth.Value, Calendar.mCalendarYear.Value));
        Assert.Equal("2 / 31  days won", Calendar.mProgressText.Value);
        string march = "pwppppppwT" + new string('f', 21);
        Assert.Equal(Row(march, 0, 31), Cells());
        Assert.Equal("play", Buttons());
        Assert.All(Month.mDateOfMonthItems.Where(c => c.IsShown), c => Assert.Equal(c.GetDate().ToString(), c.mText[0].Value));

        // A day to come cannot be chosen; a past day offers play, a won day the replay.
        ClickDay(11);
        Assert.Equal(Row(march, 0, 31), Cells());
        ClickDay(9);
        Assert.Equal(Row("pwppppppWt" + new string('f', 21), 0, 31), Cells());
        Assert.Equal("replay", Buttons());
        ClickDay(5);
        Assert.Equal(Row("pwppPpppwt" + new string('f', 21), 0, 31), Cells());
        Assert.Equal("play", Buttons());

        // Another page: nothing chosen, the button greyed as the past day left it (a video first).
        Click(Calendar, "LastPageButton");
        Host.RunFrame();
        Assert.Equal("February", Calendar.mCalendarMonth.Value);
        Assert.Equal(Row(new string('p', 13) + "w" + new string('p', 14), 0, 28), Cells());
        Assert.Equal("video+mask", Buttons());
        Click(Month, "VideoPlayButton");
        Host.RunFrames(3);
        Assert.True(Calendar.IsShow(), "a greyed button played");
        ClickDay(14);
        Assert.Equal("replay", Buttons());

        // January 2026 begins on a Thursday; it is the first page, and the arrow back does nothing there.
        Click(Calendar, "LastPageButton");
        Host.RunFrame();
        Assert.Equal(Row(new string('p', 31), 4, 31), Cells());
        Assert.Equal("replay+mask", Buttons());
        Click(Calendar, "LastPageButton");
        Host.RunFrame();
        Assert.Equal(("January", 0), (Calendar.mCalendarMonth.Value, Calendar.mCurrentCalendarPage));
        Assert.False(Calendar.mLastPageButton.Interactable);

        // May 2026 begins on a Friday and August on a Saturday: both need the sixth row.
        ShowMonth(5);
        Assert.Equal(Row(new string('f', 31), 5, 31), Cells());
        ShowMonth(8);
        Assert.Equal(Row(new string('f', 31), 6, 31), Cells());
        ShowMonth(12);
        Calendar.NextPage();
        Assert.Equal(("December", 11), (Calendar.mCalendarMonth.Value, Calendar.mCurrentCalendarPage));
        Assert.False(Calendar.mNextPageButton.Interactable);

        // Back home and in again: the page of today's month, today chosen.
        Host.PressBack();
        Assert.True(Host.RunUntil(() => Ctl.uiHome.IsShow() && !Calendar.IsShow(), 3), "the back key did not lead home");
        Host.RunSeconds(0.5f);
        OpenCalendar();
        Assert.Equal("March", Calendar.mCalendarMonth.Value);
        Assert.Equal(Row(march, 0, 31), Cells());
        Assert.Empty(Context.UnhandledExceptions);
    }

    [Fact]
    public void APastDayNotWonAsksForAnInterstitialBeforeItPlays_TodayAndWonDaysGoStraightToTheirGame()
    {
        StartOn(TenthOfMarch2026, Levels(366));
        DataCalendarChallenge.Instance.CompleteDate(2, 9);
        OpenCalendar();
        foreach (var (day, asked) in new[] { (10, 1), (4, 2), (9, 1) })
        {
            ClickDay(day);
            int before = AdSdk.Instance.InterstitialRequests;
            PressPlay();
            WaitForBoard();
            Assert.True(asked == AdSdk.Instance.InterstitialRequests - before, $"day {day}: {AdSdk.Instance.InterstitialRequests - before} interstitials asked for");
            Assert.Single(Logged(LogLevel.Info, "PlayDailyChallenge ,value : 2026-3-" + day));
            PressButton(Challenge.PauseGame);
            Ctl.uiPause.Quit();
            Assert.True(Host.RunUntil(() => Calendar.IsShow() && !Challenge.IsShow(), 3));
            Host.RunSeconds(0.4f);
        }
    }
}
