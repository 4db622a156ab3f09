using BrickVolley.Data;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Modes.Calendar;
using BrickVolley.UI.Dialogs;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Visuals;

namespace BrickVolley.UI.Screens;

/// <summary>
/// The calendar of the daily challenge: one month page at a time (back and forth within the
/// twelve pages), each day in its state, the coins, and the play button of the chosen day, which
/// opens the challenge of that day. The back key returns home.
/// </summary>
public class UIDailyChallenge : UIDialog
{
    public Text? mCoin;
    public CoinCounter? mCoinCounter;
    public Text? mCalendarMonth;

    /// <summary>Set by the template: the year of the page on display, under its month.</summary>
    public Text? mCalendarYear;

    /// <summary>Set by the template: how many days of the page have been won.</summary>
    public Text? mProgressText;

    /// <summary>Set by the template: the buttons to the page before and after (dimmed at the ends).</summary>
    public UIButton? mLastPageButton;
    public UIButton? mNextPageButton;

    public UIDailyChallengeCalendarMonthItem? mCalendarMonthItem;
    public List<int> mCalendarYears = new();
    public List<int> mCalendarMonths = new();
    public int mCurrentCalendarPage;
    public List<string> mCalendarMonthNames = new();

    private static UIControl? Ctl => UIControl.gUIControl;

    /// <summary>The keys start on the chosen day (today when it is on the page) and move by cell.</summary>
    protected override void ConfigureFocus(FocusScope scope) =>
        scope.FirstChoice = () => mCalendarMonthItem?.mSelectedPlayDate?.mPlayableDay;

    public override void InitWidgets()
    {
        GameObject.SetActive(true);
        var calendar = DataCalendarChallenge.Instance;
        mCalendarYears = new List<int>(calendar.GetYears());
        mCalendarMonths = new List<int>(calendar.GetMonths());
        mCalendarMonthNames = GetMonthName(mCalendarMonths);
        InitCalendarMonthItem();
        GameObject.SetActive(false);
    }

    public void InitCalendarMonthItem()
    {
        if (mCalendarMonthItem == null) return;
        mCalendarMonthItem.CreateCalendarDateItems();
        mCalendarMonthItem.mClickPlayCallback = PlayDailyChallenge;
    }

    public override void BeforeShow()
    {
        UpdateCoinsNum();
        int page = mCalendarMonths.IndexOf(DataCalendar.Today.Month);
        if (page >= 0) mCurrentCalendarPage = page;
        UpdateCalendar(mCurrentCalendarPage);
    }

    public override void AfterShow() { }

    public void UpdateCoinsNum()
    {
        int coins = DataUser.Instance.GetDataUser().coins;
        if (mCoinCounter != null) mCoinCounter.Show(coins);
        else if (mCoin != null) mCoin.Value = coins.ToString();
    }

    public void UpdateCalendar(int index)
    {
        if (index < 0 || index >= mCalendarMonths.Count) return;
        if (mCalendarMonth != null) mCalendarMonth.Value = mCalendarMonthNames[index];
        if (mCalendarYear != null) mCalendarYear.Value = mCalendarYears[index].ToString();
        mCalendarMonthItem?.UpdateData(index, mCalendarYears[index], mCalendarMonths[index]);
        if (mProgressText != null)
        {
            int won = DataCalendarChallenge.Instance.GetDates(index).Count(d => d == 1);
            int days = DataCalendar.GetDaysOfMonth(mCalendarYears[index], mCalendarMonths[index]);
            mProgressText.Value = won + " / " + days + "  days won";
        }
        Dim(mLastPageButton, index <= 0);
        Dim(mNextPageButton, index >= mCalendarMonths.Count - 1);
    }

    private static void Dim(UIButton? button, bool atEnd)
    {
        if (button == null) return;
        button.Interactable = !atEnd;
        var group = button.GameObject.GetComponent<CanvasGroup>();
        if (group != null) group.Alpha = atEnd ? 0.3f : 1f;
    }

    public void LastPage()
    {
        if (mCurrentCalendarPage <= 0) return;
        mCurrentCalendarPage--;
        UpdateCalendar(mCurrentCalendarPage);
    }

    public void NextPage()
    {
        if (mCurrentCalendarPage > DataCalendar.Pages - 2 || mCurrentCalendarPage >= mCalendarMonths.Count - 1) return;
        mCurrentCalendarPage++;
        UpdateCalendar(mCurrentCalendarPage);
    }

    public static List<string> GetMonthName(List<int> monthsIndex) => monthsIndex.Select(DataCalendar.MonthName).ToList();

    /// <summary>Opens the challenge of a day: the controller keeps the day and its level, an interstitial is offered, then the game.</summary>
    public void PlayDailyChallenge(int calendarPageIndex, int month, int date, int id)
    {
        var ctl = Ctl;
        if (ctl?.uiGameChallenge == null) return;
        ctl.SetChallenge(calendarPageIndex, month, date, id);
        DialogActions.Interstitial();
        ctl.EnterMode(ctl.uiGameChallenge, this);
    }

    /// <summary>Back home, whichever way the calendar was reached.</summary>
    public override void BackKey()
    {
        if (floatSonDialog.Count > 0 || Ctl?.uiHome == null) return;
        SetSonDialog(Ctl.uiHome);
        Close(true);
    }
}
