using System.Text.Json.Serialization;
using BrickVolley.Engine;

namespace BrickVolley.Game.Modes.Calendar;

/// <summary>
/// The calendar of the daily challenge: twelve month pages, each with its year and, for every day
/// of that month, 1 once the day's challenge has been won (0 otherwise). The three lists are
/// parallel; every month number occurs on exactly one page. Pages keep their order: a fresh
/// calendar runs from January to December of the current year, and rolling the window forward
/// moves pages from the front to the end.
/// </summary>
public class DataCalendar
{
    public List<int> years = new();
    public List<int> months = new();
    public List<List<int>> dateReward = new();

    public const int Pages = 12;

    /// <summary>The earliest and latest year a stored page may carry (days are counted from 1970).</summary>
    public const int MinYear = 1970, MaxYear = 9998;

    /// <summary>For the stored record's reader (internal, so the compiled-in reader reaches it): the stored lists replace these.</summary>
    [JsonConstructor]
    internal DataCalendar() { }

    /// <summary>A fresh calendar: January to December of the current year, nothing won.</summary>
    public DataCalendar(int unused)
    {
        int year = Today.Year;
        for (int month = 1; month <= Pages; month++) AddPage(year, month);
    }

    /// <summary>The device clock's date (the engine's clock, which tests set).</summary>
    public static DateTime Today => EngineContext.Current.Clock.Now.Date;

    public static int GetDaysOfMonth(int year, int month) => DateTime.DaysInMonth(year, month);

    private void AddPage(int year, int month)
    {
        years.Add(year);
        months.Add(month);
        dateReward.Add(new List<int>(new int[GetDaysOfMonth(year, month)]));
    }

    /// <summary>
    /// Rolls the window forward to the current month: the unbroken run of pages at the front whose
    /// year is past and whose month has come round again this year moves to the end, as this year's
    /// page of the same month with nothing won. The walk stops at the first page that does not
    /// qualify, so a page can keep an earlier year (and its marks) until the pages before it roll.
    /// </summary>
    public void CheckUpdateMonths()
    {
        var today = Today;
        int rolled = 0;
        while (rolled < Pages && rolled < years.Count && years[rolled] < today.Year && months[rolled] <= today.Month) rolled++;
        if (rolled == 0) return;
        var recurring = months.GetRange(0, rolled);
        years.RemoveRange(0, rolled);
        months.RemoveRange(0, rolled);
        dateReward.RemoveRange(0, rolled);
        foreach (int month in recurring) AddPage(today.Year, month);
    }

    /// <summary>
    /// A stored calendar made sound: twelve pages, every month once, a year a page can have, and a
    /// day list of its month's length holding only 0 and 1. Only what is broken is rebuilt: a page
    /// whose month is missing, out of range or already on an earlier page gets a month that no page
    /// has (the one after the page before it when that is free) in the current year with nothing
    /// won; a page with a sound month keeps every mark that fits its month. What was put right is
    /// added to <paramref name="problems"/>.
    /// </summary>
    public static DataCalendar Checked(DataCalendar stored, List<string> problems)
    {
        int year = Today.Year;
        stored.years ??= new List<int>();
        stored.months ??= new List<int>();
        stored.dateReward ??= new List<List<int>>();
        int pages = Math.Max(stored.years.Count, Math.Max(stored.months.Count, stored.dateReward.Count));
        if (stored.years.Count != Pages || stored.months.Count != Pages || stored.dateReward.Count != Pages)
            problems.Add($"the calendar has {stored.years.Count} years, {stored.months.Count} months and {stored.dateReward.Count} day lists, not {Pages} pages"
                         + (pages > Pages ? $"; pages {Pages + 1} to {pages} are dropped" : ""));

        var month = new int[Pages];
        var taken = new bool[Pages + 1];
        for (int p = 0; p < Pages && p < stored.months.Count; p++)
        {
            int m = stored.months[p];
            if (m >= 1 && m <= Pages && !taken[m])
            {
                month[p] = m;
                taken[m] = true;
            }
            else
            {
                problems.Add(m >= 1 && m <= Pages
                    ? $"page {p + 1} repeats month {m}; it is rebuilt"
                    : $"page {p + 1} has month {m}, not 1 to {Pages}; it is rebuilt");
            }
        }

        var result = new DataCalendar();
        for (int p = 0; p < Pages; p++)
        {
            if (month[p] == 0)
            {
                // A rebuilt page takes the month that followed the page before it, when no page has it.
                int after = p > 0 ? result.months[p - 1] % Pages + 1 : 0;
                int m = after > 0 && !taken[after] ? after : Array.FindIndex(taken, 1, t => !t);
                taken[m] = true;
                result.AddPage(year, m);
                continue;
            }
            int y = p < stored.years.Count ? stored.years[p] : 0;
            if (y < MinYear || y > MaxYear)
            {
                if (p < stored.years.Count) problems.Add($"page {p + 1} ({MonthName(month[p])}) has year {y}; it takes {year}");
                y = year;
            }
            int days = GetDaysOfMonth(y, month[p]);
            var marks = p < stored.dateReward.Count ? stored.dateReward[p] : null;
            var kept = new List<int>(new int[days]);
            if (marks == null)
            {
                if (p < stored.dateReward.Count) problems.Add($"page {p + 1} ({MonthName(month[p])} {y}) has no day list; nothing is won on it");
            }
            else
            {
                if (marks.Count != days)
                    problems.Add($"page {p + 1} ({MonthName(month[p])} {y}) has {marks.Count} days, not {days}; the marks of days 1 to {Math.Min(days, marks.Count)} are kept");
                for (int d = 0; d < days && d < marks.Count; d++)
                {
                    if (marks[d] == 1) kept[d] = 1;
                    else if (marks[d] != 0) problems.Add($"day {d + 1} of {MonthName(month[p])} {y} holds {marks[d]}, not 0 or 1; it counts as not won");
                }
            }
            result.years.Add(y);
            result.months.Add(month[p]);
            result.dateReward.Add(kept);
        }
        return result;
    }

    private static readonly string[] MonthNames =
    {
        "January", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December",
    };

    /// <summary>The English name of a month number (1 = January).</summary>
    public static string MonthName(int month) => month >= 1 && month <= Pages ? MonthNames[month - 1] : month.ToString();
}
