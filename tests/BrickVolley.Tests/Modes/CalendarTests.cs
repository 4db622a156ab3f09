/*
 * Drives the daily calendar through whole program starts: a test sets a date, starts the program
 * on the same store and looks at the pages that were loaded. Reading
 * `DataCalendarChallenge.Instance` loads the stored record, repairs it and rolls old months. A
 * record is three parallel lists, `years`, `months` and `dateReward`, with one entry per page and
 * a 0 or 1 for each day. Pages count from 0 while months and days count from 1, so 5 March is page
 * 2, day 5 in a calendar that begins in January.
 */
using System.Text.Json;
using BrickVolley.Engine;
using BrickVolley.Game.Modes.Calendar;

namespace BrickVolley.Tests.Modes;

/// <summary>
/// The daily challenge's calendar record across program starts on set dates: the twelve-month
/// window, its rolling, today's challenge, won days, and stored records that are damaged.
/// </summary>
public sealed class CalendarTests : GameTestBase
{
    /// <summary>Starts the program again on the same store at noon of a local date; the calendar loads and rolls.</summary>
    private DataCalendar StartOn(int year, int month, int day)
    {
        // The order matters: the restart drops the old instance, and the clock must be set before
        // Instance is read, because that read loads the calendar and rolls it by today's date.
        Restart();
        // Noon is given as local time and turned into UTC for the clock, so the calendar sees the
        // wanted date in any time zone.
        Clock.UtcNow = new DateTime(year, month, day, 12, 0, 0, DateTimeKind.Local).ToUniversalTime();
        return DataCalendarChallenge.Instance.dataCalendar;
    }

    /// <summary>
    /// Looked up on each use, because a restart replaces the instance and a kept reference would
    /// show the old calendar.
    /// </summary>
    private static DataCalendarChallenge Calendar => DataCalendarChallenge.Instance;

    /// <summary>The pages as "yyyy-MM", in order.</summary>
    private static string[] Pages(DataCalendar c) => c.years.Zip(c.months, (y, m) => $"{y}-{m:00}").ToArray();

    /// <summary>
    /// The expected pages as an unbroken run of months that passes over the year end: (2026, 11,
    /// 12) runs from 2026-11 to 2027-10.
    /// </summary>
    private static string[] Months(int fromYear, int fromMonth, int count) =>
        Enumerable.Range(0, count).Select(i => new DateTime(fromYear, fromMonth, 1).AddMonths(i).ToString("yyyy-MM")).ToArray();

    private static int Won(DataCalendar c, int page) => c.dateReward[page].Count(d => d == 1);

    [Fact]
    public void TheWindowRollsPastMonthsThatHaveComeRoundAgain_ThePagesThatStayKeepTheirMarks()
    {
        // A new calendar starts at January of the current year, not at the current month.
        var c = StartOn(2026, 3, 10);
        Assert.Equal(Months(2026, 1, 12), Pages(c));
        Assert.All(c.dateReward, days => Assert.All(days, d => Assert.Equal(0, d)));
        Assert.Equal(2, Calendar.PageOfMonth(3));
        Assert.True(Calendar.GetTodayChallenge());
        // The arguments are the page and the day of the month. The three marks sit on pages that
        // will roll at different starts.
        Calendar.CompleteDate(0, 20);   // 20 January 2026
        Calendar.CompleteDate(2, 5);    // 5 March 2026
        Calendar.CompleteDate(4, 1);    // 1 May 2026

        // Later starts in 2026, the same month or not, change nothing.
        foreach (var (m, d) in new[] { (3, 31), (12, 28) })
        {
            // The month of the early pages has come round, but their year is still the current
            // one, so they stay.
            c = StartOn(2026, m, d);
            Assert.Equal(Months(2026, 1, 12), Pages(c));
            Assert.Equal(1, Won(c, 0));
            Assert.Equal(1, Won(c, 2));
        }

        // January and February 2026 are now a year old and come back at the end as 2027 pages.
        // March 2026 moves from page 2 to page 0 and takes its mark along.
        c = StartOn(2027, 2, 5);
        Assert.Equal(Months(2026, 3, 12), Pages(c));
        Assert.True(Calendar.GetDateComplete(0, 5), "5 March 2026 lost its mark");
        // The two rolled pages start blank, so the win of 20 January 2026 is gone.
        Assert.Equal(0, Won(c, 10) + Won(c, 11));
        Assert.Equal(31, c.dateReward[10].Count);

        // March and April 2026 jump straight to 2028, the year of this start, and not to 2027. The
        // window therefore has a gap between 2027-02 and 2028-03.
        c = StartOn(2028, 4, 20);
        Assert.Equal(Months(2026, 5, 10).Concat(new[] { "2028-03", "2028-04" }), Pages(c));
        Assert.True(Calendar.GetDateComplete(0, 1), "1 May 2026 lost its mark");
        // March came back blank, which ends the mark of 5 March 2026.
        Assert.Equal(0, Won(c, 10));
        Assert.True(Calendar.GetTodayChallenge());
    }

    [Fact]
    public void OnlyTheUnbrokenRunAtTheFrontRolls_AnOlderPageOfTodaysMonthAnswersForToday()
    {
        StartOn(2026, 3, 10);
        // January to October 2026 roll in one go, which leaves November 2026 in front.
        var c = StartOn(2027, 10, 1);
        Assert.Equal(Months(2026, 11, 12), Pages(c));
        Calendar.CompleteDate(Calendar.PageOfMonth(1), 3);   // 3 January 2027

        // November 2026 is the first page and its month is later than January: nothing rolls.
        c = StartOn(2028, 1, 3);
        Assert.Equal(Months(2026, 11, 12), Pages(c));
        Assert.Equal("2027-01", Pages(c)[Calendar.PageOfMonth(1)]);
        // Today's page is found by its month alone. On 3 January 2028 that is the page of January
        // 2027, and the win of 3 January 2027 counts for today.
        Assert.False(Calendar.GetTodayChallenge(), "today's date was won on the January page of 2027");
        Clock.UtcNow += TimeSpan.FromDays(1);
        // The page has no mark on day 4, so the challenge is open again.
        Assert.True(Calendar.GetTodayChallenge());

        // November 2026 rolls; December 2026 stops the walk although October 2027 would roll too.
        c = StartOn(2028, 11, 15);
        Assert.Equal(Months(2026, 12, 11).Append("2028-11"), Pages(c));
        // One page left the front, so January 2027 moved from page 2 to page 1 with its mark.
        Assert.True(Calendar.GetDateComplete(1, 3));
    }

    /// <summary>
    /// A row gives the dates of the starts, then the year and length that February must have after
    /// the last one. In the third row February 2028 has 29 days until the start in February 2029
    /// rolls it to 2029 with 28.
    /// </summary>
    public static TheoryData<string, (int y, int m, int d)[], int, int> Februaries => new()
    {
        { "made in a leap year", new[] { (2028, 1, 10) }, 2028, 29 },
        { "rolled into a leap year", new[] { (2027, 5, 1), (2028, 3, 1) }, 2028, 29 },
        { "rolled out of a leap year", new[] { (2028, 1, 10), (2029, 2, 1) }, 2029, 28 },
    };

    [Theory]
    [MemberData(nameof(Februaries))]
    public void FebruaryHasTheDaysOfItsPagesYear(string how, (int y, int m, int d)[] starts, int year, int days)
    {
        DataCalendar c = null!;
        // The starts share one store, so a later one rolls the calendar that the earlier one made.
        foreach (var (y, m, d) in starts) c = StartOn(y, m, d);
        int page = Calendar.PageOfMonth(2);
        Assert.True(c.years[page] == year, how);
        Assert.True(c.dateReward[page].Count == days, $"{how}: {c.dateReward[page].Count} days");
    }

    [Fact]
    public void AWonDayIsStoredAtOnceInItsPlace_TodayIsThenNoLongerOpen()
    {
        StartOn(2026, 3, 10);
        Calendar.CompleteDate(2, 10);
        Assert.True(Calendar.GetDateComplete(2, 10));
        Assert.False(Calendar.GetDateComplete(2, 9));
        Assert.False(Calendar.GetTodayChallenge());

        // Reads the stored text itself, with no save call or restart in between, to prove that the
        // win was written at once.
        using (var stored = JsonDocument.Parse(Settings.GetString(DataCalendarChallenge.DataCalendarName)))
        {
            var root = stored.RootElement;
            Assert.Equal(new[] { "years", "months", "dateReward" }, root.EnumerateObject().Select(p => p.Name));
            var march = root.GetProperty("dateReward")[2].EnumerateArray().Select(e => e.GetInt32()).ToArray();
            Assert.Equal(31, march.Length);
            // The list counts from 0, so day 10 is found at index 9, and no other day may be
            // marked.
            Assert.Equal(new[] { 9 }, Enumerable.Range(0, 31).Where(i => march[i] == 1));
            Assert.Equal(12, root.GetProperty("dateReward").GetArrayLength());
        }

        // A day that does not exist is no mark anywhere.
        Calendar.CompleteDate(1, 30);
        // The valid pages are 0 to 11. The call above fails by its day instead, since page 1 is
        // February 2026 with 28 days.
        Calendar.CompleteDate(12, 1);
        // Still only the win of 10 March: a refused day is neither moved to a nearby date nor
        // stored.
        Assert.Equal(1, DataCalendarChallenge.Instance.dataCalendar.dateReward.Sum(p => p.Count(d => d == 1)));
        Assert.Equal(2, Logged(LogLevel.Warning, "to mark as won").Count);
    }

    /// <summary>A stored calendar of 2026 (January to December) with the given changes.</summary>
    private static string Stored(Action<List<int>, List<int>, List<List<object>>> change)
    {
        // The days are held as objects, so that a change can also put text where a number belongs.
        var years = Enumerable.Repeat(2026, 12).ToList();
        var months = Enumerable.Range(1, 12).ToList();
        var days = months.Select(m => Enumerable.Repeat<object>(0, DateTime.DaysInMonth(2026, m)).ToList()).ToList();
        days[0][19] = 1;   // 20 January
        days[2][4] = 1;    // 5 March
        days[3][0] = 1;    // 1 April
        // Runs after the three marks are set, so a change can overwrite or remove them.
        change(years, months, days);
        return JsonSerializer.Serialize(new { years, months, dateReward = days });
    }

    /// <summary>
    /// What a repair keeps depends on the page. The second February is dropped and March is rebuilt
    /// blank, which loses 5 March. With January and February swapped, the day lists stay where they
    /// were, so the mark of 20 January reads as 20 February. A short list is filled up and a long
    /// one cut, without touching the days that fit. A mark of 2 counts as not won.
    /// </summary>
    public static TheoryData<string, string, string[], string[], string> Damaged => new()
    {
        // name, stored text, the pages after the start, the won days (yyyy-MM-dd) after it, a word of the warning
        { "eleven pages", Stored((y, m, d) => { y.RemoveAt(11); m.RemoveAt(11); d.RemoveAt(11); }),
          Months(2026, 1, 12), new[] { "2026-01-20", "2026-03-05", "2026-04-01" }, "not 12 pages" },
        { "thirteen pages", Stored((y, m, d) => { y.Add(2026); m.Add(1); d.Add(Enumerable.Repeat<object>(1, 31).ToList()); }),
          Months(2026, 1, 12), new[] { "2026-01-20", "2026-03-05", "2026-04-01" }, "dropped" },
        { "a month twice", Stored((y, m, d) => m[2] = 2),
          Months(2026, 1, 12), new[] { "2026-01-20", "2026-04-01" }, "repeats month 2" },
        { "months in another order, one out of range", Stored((y, m, d) => { (m[0], m[1]) = (m[1], m[0]); m[5] = 13; }),
          new[] { "2026-02", "2026-01" }.Concat(Months(2026, 3, 10)).ToArray(), new[] { "2026-02-20", "2026-03-05", "2026-04-01" }, "not 1 to 12" },
        { "day lists too long and too short", Stored((y, m, d) => { d[2].RemoveRange(20, 11); d[3].AddRange(new object[] { 1, 1 }); }),
          Months(2026, 1, 12), new[] { "2026-01-20", "2026-03-05", "2026-04-01" }, "has 20 days, not 31" },
        { "marks that are not 0 or 1, a day that is no number", Stored((y, m, d) => { d[0][19] = 2; d[2][6] = "x"; d[3][1] = -1; }),
          Months(2026, 1, 12), new[] { "2026-03-05", "2026-04-01" }, "not 0 or 1" },
        { "a year out of range", Stored((y, m, d) => y[3] = 12),
          Months(2026, 1, 12), new[] { "2026-01-20", "2026-03-05", "2026-04-01" }, "has year 12" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ABrokenStoredCalendarIsLoggedAndRebuiltPageByPage_KeepingTheMarksThatFit(string what, string stored, string[] pages, string[] won, string warning)
    {
        // Must be stored before the start, because loading is what finds and repairs the damage.
        Settings.SetString(DataCalendarChallenge.DataCalendarName, stored);
        var c = StartOn(2026, 3, 10);

        Assert.True(pages.SequenceEqual(Pages(c)), $"{what}: pages {string.Join(" ", Pages(c))}");
        for (int p = 0; p < DataCalendar.Pages; p++)
            Assert.True(c.dateReward[p].Count == DateTime.DaysInMonth(c.years[p], c.months[p]), $"{what}: page {p} has {c.dateReward[p].Count} days");
        // Turns the marks back into dates, index 4 being day 05, and sorts them. The expected
        // dates in the rows must therefore be in ascending order.
        var marks = Enumerable.Range(0, DataCalendar.Pages)
            .SelectMany(p => Enumerable.Range(0, c.dateReward[p].Count).Where(i => c.dateReward[p][i] == 1).Select(i => $"{Pages(c)[p]}-{i + 1:00}"))
            .Order().ToArray();
        Assert.True(won.SequenceEqual(marks), $"{what}: won {string.Join(" ", marks)}");
        Assert.True(Logged(LogLevel.Warning, warning).Count > 0, $"{what}: no warning saying \"{warning}\"");
        // The damaged text must survive unchanged in a copy, because the repair replaces the
        // record under its own name.
        Assert.Equal(stored, OnlyCopyOf(DataCalendarChallenge.DataCalendarName));

        // The repaired record is the one stored: the next start finds nothing to repair.
        int warnings = Logged(LogLevel.Warning, "DataCalendar").Count;
        // A start in the same month rolls nothing, so a new warning could only come from a repair
        // that was not stored.
        StartOn(2026, 3, 11);
        Assert.Equal(warnings, Logged(LogLevel.Warning, "DataCalendar").Count);
    }

    [Fact]
    public void ACalendarThatIsNoRecordAtAllIsKeptAsideAndStartsFresh()
    {
        // The text breaks off and cannot be parsed, so there is no page to save and the calendar
        // starts as on a first run.
        Settings.SetString(DataCalendarChallenge.DataCalendarName, "[1, 2, 3");
        var c = StartOn(2026, 3, 10);
        Assert.Equal(Months(2026, 1, 12), Pages(c));
        Assert.Equal(0, c.dateReward.Sum(p => p.Sum()));
        Assert.Equal("[1, 2, 3", OnlyCopyOf(DataCalendarChallenge.DataCalendarName));
    }
}
