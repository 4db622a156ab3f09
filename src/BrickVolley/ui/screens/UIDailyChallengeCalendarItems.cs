using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Modes.Calendar;
using BrickVolley.Game.Modes.Challenge;
using BrickVolley.UI.Dialogs;
using BrickVolley.UI.Visuals;
using Kiv.Analytics;
using Kiv.Common;

namespace BrickVolley.UI.Screens;

/// <summary>
/// One month of the calendar: a row of week-day headers (Sunday first) over six rows of seven day
/// cells, the selected day, and the play, video-play and replay buttons with the covers that grey
/// them out while no day is chosen.
/// </summary>
public class UIDailyChallengeCalendarMonthItem : Component
{
    public Transform? mDateItemParent;
    public GameObject? mPlayButton;
    public GameObject? mPlayButtonMask;
    public GameObject? mVideoPlayButton;
    public GameObject? mVideoPlayButtonMask;
    public GameObject? mReplayButton;
    public GameObject? mReplayButtonMask;
    public List<UIDailyChallengeCalendarWeekItem> mDateOfWeekItems = new();
    public List<UIDailyChallengeCalendarDateItem> mDateOfMonthItems = new();
    public UIDailyChallengeCalendarDateItem? mSelectedPlayDate;

    /// <summary>Told (page, day, selected) when a day is selected or let go; optional.</summary>
    public Callback<int, int, bool>? mSelectedPlayRewardCallback;

    /// <summary>Told (page, month, day, daily level number) when the chosen day is played.</summary>
    public Callback<int, int, int, int>? mClickPlayCallback;

    public const int Columns = 7, Rows = 6;
    public static readonly string[] WeekDays = { "Sun", "Mon", "Tue", "Wed", "Thu", "Fri", "Sat" };

    /// <summary>Distance between the centres of neighbouring cells, and the height of the header row.</summary>
    public const float Pitch = 138, HeaderHeight = 64, HeaderGap = 14;

    public static UIDailyChallengeCalendarMonthItem? Create(Transform parent) => Instantiate<UIDailyChallengeCalendarMonthItem>("Prefabs/UIDailyChallengeCalendarMonthItem", parent);

    internal static T? Instantiate<T>(string path, Transform parent) where T : Component
    {
        var go = EngineContext.Current.Resources.Instantiate(path);
        if (go == null) return null;
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = Vector2.Zero;
        go.Transform.LocalScale = Vector2.One;
        return go.GetComponent<T>();
    }

    /// <summary>Builds the header row and the 42 cells, once: the header's top at the parent's top, centred across.</summary>
    public void CreateCalendarDateItems()
    {
        if (mDateItemParent == null || mDateOfMonthItems.Count > 0) return;
        for (int c = 0; c < Columns; c++)
        {
            var week = UIDailyChallengeCalendarWeekItem.Create(mDateItemParent);
            if (week == null) return;
            Place(week.Transform, c, -HeaderHeight / 2);
            if (week.mText != null)
            {
                week.mText.Value = WeekDays[c];
                // The weekend stands out, as on a wall calendar.
                if (c == 0 || c == Columns - 1) week.mText.Color = Theme.Accent;
            }
            mDateOfWeekItems.Add(week);
        }
        for (int i = 0; i < Columns * Rows; i++)
        {
            var cell = UIDailyChallengeCalendarDateItem.Create(mDateItemParent);
            if (cell == null) return;
            Place(cell.Transform, i % Columns, -HeaderHeight - HeaderGap - Pitch / 2 - i / Columns * Pitch);
            cell.mSelectCallback = UpdateSelectedPlay;
            mDateOfMonthItems.Add(cell);
        }
    }

    private static void Place(Transform t, int column, float y) => t.LocalPosition = new Vector2((column - (Columns - 1) / 2f) * Pitch, y);

    /// <summary>Shows a month of a calendar page: its days in their states, today selected when it is on it.</summary>
    public void UpdateData(int calendarPageIndex, int year, int month)
    {
        KivLog.Debug(year + "-" + month);
        CloseSelectedPlay();
        int first = (int)new DateTime(year, month, 1).DayOfWeek;
        int days = DataCalendar.GetDaysOfMonth(year, month);
        var finished = DataCalendarChallenge.Instance.GetDates(calendarPageIndex);
        for (int i = 0; i < mDateOfMonthItems.Count; i++)
        {
            var cell = mDateOfMonthItems[i];
            int day = i - first + 1;
            if (day < 1 || day > days)
            {
                cell.SetActive(false);
                continue;
            }
            cell.SetActive(true);
            cell.UpdateState(calendarPageIndex, year, month, day, day <= finished.Count && finished[day - 1] == 1);
        }
    }

    /// <summary>The cell showing day <paramref name="date"/> of the month on display; null when none does.</summary>
    public UIDailyChallengeCalendarDateItem? DateItemOf(int date)
    {
        foreach (var cell in mDateOfMonthItems)
            if (cell.IsShown && cell.GetDate() == date) return cell;
        return null;
    }

    public void UpdateSelectedPlay(bool select, UIDailyChallengeCalendarDateItem date)
    {
        if (mSelectedPlayDate != null && mSelectedPlayDate.IsSameDay(date)) return;
        CloseSelectedPlay();
        if (!select) return;
        mSelectedPlayDate = date;
        mSelectedPlayRewardCallback?.Invoke(date.GetCalendarPageIndex(), date.GetDate(), true);
        if (date.GetFinishState()) ShowButtons(replay: true);
        else ShowButtons(play: true);
    }

    /// <summary>Lets the selected day go; the buttons then show, greyed, what that day would have offered.</summary>
    public void CloseSelectedPlay()
    {
        var day = mSelectedPlayDate;
        if (day == null) return;
        day.CloseSelect();
        mSelectedPlayRewardCallback?.Invoke(day.GetCalendarPageIndex(), day.GetDate(), false);
        if (day.GetFinishState()) ShowButtons(replay: true, replayMask: true);
        else if (day.isToday) ShowButtons(play: true, playMask: true);
        else ShowButtons(video: true, videoMask: true);
        mSelectedPlayDate = null;
    }

    private void ShowButtons(bool play = false, bool playMask = false, bool video = false, bool videoMask = false, bool replay = false, bool replayMask = false)
    {
        mPlayButton?.SetActive(play);
        mPlayButtonMask?.SetActive(playMask);
        mVideoPlayButton?.SetActive(video);
        mVideoPlayButtonMask?.SetActive(videoMask);
        mReplayButton?.SetActive(replay);
        mReplayButtonMask?.SetActive(replayMask);
    }

    /// <summary>Plays the selected day: a day that is neither today nor won first asks for an interstitial.</summary>
    public void Play()
    {
        var day = mSelectedPlayDate;
        if (day == null) return;
        KivLog.Debug("mSelectedPlayDate = " + day.GetYear() + "-" + day.GetMonth() + "-" + day.GetDate());
        if (!day.isToday && !day.GetFinishState()) DialogActions.Interstitial();
        int id = DailyLevels.IdOf(day.GetMonth(), day.GetDate());
        KivLog.Debug("DailyLevelId = " + id);
        mClickPlayCallback?.Invoke(day.GetCalendarPageIndex(), day.GetMonth(), day.GetDate(), id);
        AnalyticsManager.Instance.OnEvent("PlayDailyChallenge", day.GetYear() + "-" + day.GetMonth() + "-" + day.GetDate());
        if (UIControl.gUIControl is { uiGameChallenge: { } game } ctl) ctl.CountPlay(game);
    }
}

/// <summary>A week-day header of the calendar.</summary>
public class UIDailyChallengeCalendarWeekItem : Component
{
    public Text? mText;

    public static UIDailyChallengeCalendarWeekItem? Create(Transform parent) =>
        UIDailyChallengeCalendarMonthItem.Instantiate<UIDailyChallengeCalendarWeekItem>("Prefabs/UIDailyChallengeCalendarWeekItem", parent);
}

/// <summary>
/// One day cell of the calendar: not yet arrived (greyed, not clickable), or arrived and playable
/// (won: a gold star; not won: today in gold, a past day plain), and a ring while it is selected.
/// </summary>
public class UIDailyChallengeCalendarDateItem : Component
{
    public GameObject? mContent;
    public GameObject? mArrived;
    public GameObject? mNotArrived;
    public GameObject? mPlayableDay;
    public GameObject? mUnplayableDay;
    public GameObject? mFinishDay;
    public GameObject? mUnfinishDay;
    public GameObject? mPastDay;
    public GameObject? mToday;
    public GameObject? mSelected;
    public List<Text> mText = new();
    public int mCalendarPageIndex;
    public int mYear;
    public int mMonth;
    public int mDate;
    public bool mFinish;
    public bool mSelect;
    public bool isToday { get; private set; }
    public Callback<bool, UIDailyChallengeCalendarDateItem>? mSelectCallback;

    /// <summary>False before the day has come: the cell shows greyed and cannot be chosen.</summary>
    public bool IsArrived { get; private set; }

    public static UIDailyChallengeCalendarDateItem? Create(Transform parent) =>
        UIDailyChallengeCalendarMonthItem.Instantiate<UIDailyChallengeCalendarDateItem>("Prefabs/UIDailyChallengeCalendarDateItem", parent);

    private static readonly DateTime Epoch = new(1970, 1, 1);

    /// <summary>Whole days since 1 January 1970.</summary>
    public static int DayNumber(DateTime moment) => (int)Math.Floor((moment - Epoch).TotalDays);

    public void UpdateState(int calendarPageIndex, int year, int month, int date, bool finish)
    {
        mCalendarPageIndex = calendarPageIndex;
        mYear = year;
        mMonth = month;
        mDate = date;
        mFinish = finish;
        CloseSelect();
        string number = NumberText.Of(date);
        foreach (var t in mText) t.Value = number;

        var now = EngineContext.Current.Clock.Now;
        int a = DayNumber(new DateTime(year, month, date)), b = DayNumber(now);
        isToday = a == b;
        IsArrived = b >= a;
        if (!IsArrived)
        {
            mNotArrived?.SetActive(true);
            mArrived?.SetActive(false);
            return;
        }
        mArrived?.SetActive(true);
        mPlayableDay?.SetActive(true);
        mNotArrived?.SetActive(false);
        mUnplayableDay?.SetActive(false);
        mFinishDay?.SetActive(finish);
        mUnfinishDay?.SetActive(!finish);
        if (!finish)
        {
            mToday?.SetActive(isToday);
            mPastDay?.SetActive(!isToday);
        }
        if (year == now.Year && month == now.Month && date == now.Day) Select();
    }

    public void Select()
    {
        mSelect = true;
        mSelected?.SetActive(true);
        mSelectCallback?.Invoke(true, this);
    }

    public void CloseSelect()
    {
        mSelect = false;
        mSelected?.SetActive(false);
    }

    public bool IsSameDay(UIDailyChallengeCalendarDateItem other) =>
        other != null && other.mYear == mYear && other.mMonth == mMonth && other.mDate == mDate;

    public bool GetFinishState() => mFinish;
    public int GetCalendarPageIndex() => mCalendarPageIndex;
    public int GetYear() => mYear;
    public int GetMonth() => mMonth;
    public int GetDate() => mDate;

    /// <summary>Shows or hides the cell's content; the cell keeps its place in the grid.</summary>
    public void SetActive(bool show) => mContent?.SetActive(show);

    /// <summary>True while the cell shows a day of the month on display.</summary>
    public bool IsShown => mContent != null && mContent.ActiveSelf;
}
