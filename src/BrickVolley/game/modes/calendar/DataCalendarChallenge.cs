
using BrickVolley.Data;
using Kiv.Common;

namespace BrickVolley.Game.Modes.Calendar;

/// <summary>
/// Owns the calendar record: loads it (a damaged one is put right page by page), rolls its window
/// forward once per program start, answers the calendar screen and the home screen, and stores
/// every won day at once.
/// </summary>
public sealed class DataCalendarChallenge : Singleton<DataCalendarChallenge>
{
    public const string DataCalendarName = "DataCalendar";

    public DataCalendar dataCalendar = null!;

    protected override void Awake() => Init();

    public void Init()
    {
        dataCalendar = GameSaveData.Instance.LoadOrDefault<DataCalendar>(DataCalendarName, DataCalendar.Checked) ?? new DataCalendar(0);
        dataCalendar.CheckUpdateMonths();
        Save();
    }

    public void Save() => GameSaveData.Instance.Save(DataCalendarName, dataCalendar);

    public List<int> GetYears() => dataCalendar.years;

    public List<int> GetMonths() => dataCalendar.months;

    /// <summary>The won flags of a page's days (entry d − 1 is day d); none for a page that does not exist.</summary>
    public List<int> GetDates(int calendarIndex) =>
        calendarIndex >= 0 && calendarIndex < dataCalendar.dateReward.Count ? dataCalendar.dateReward[calendarIndex] : new List<int>();

    public bool GetDateComplete(int calendarIndex, int date)
    {
        var dates = GetDates(calendarIndex);
        return date >= 1 && date <= dates.Count && dates[date - 1] == 1;
    }

    /// <summary>Marks a day of a page as won and stores the calendar at once.</summary>
    public void CompleteDate(int calendarIndex, int date)
    {
        var dates = GetDates(calendarIndex);
        if (date < 1 || date > dates.Count)
        {
            KivLog.Warning($"DataCalendarChallenge: there is no day {date} on calendar page {calendarIndex} to mark as won");
            return;
        }
        dates[date - 1] = 1;
        Save();
    }

    /// <summary>The first page showing <paramref name="month"/> (whatever its year); −1 when none does.</summary>
    public int PageOfMonth(int month) => dataCalendar.months.IndexOf(month);

    /// <summary>True while today's challenge is open: today's month has a page and today is not won on it.</summary>
    public bool GetTodayChallenge()
    {
        var today = DataCalendar.Today;
        int page = PageOfMonth(today.Month);
        if (page < 0) return false;
        var dates = GetDates(page);
        if (today.Day > dates.Count) return false;
        return dates[today.Day - 1] == 0;
    }
}
