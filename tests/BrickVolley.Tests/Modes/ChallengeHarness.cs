// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Modes.Calendar;
using BrickVolley.Game.Modes.Challenge;
using BrickVolley.Game.Modes.Content;
using BrickVolley.Tests.Shell;
using BrickVolley.UI.Screens;

namespace BrickVolley.Tests.Modes;

/// <summary>
/// The whole game on a set date, with a daily level table of the test's own in a database of its
/// own, clicked through from the home screen to the calendar and the challenge.
/// </summary>
public abstract class ChallengeHarness : ShellHarness
{
    /// <summary>One brick in the middle column, right above the launcher: a volley straight up wins.</summary>
    protected const string OneBrick = "0;0;0;1;0;0;0", OneBrickValues = "1;1;1;1;1;1;1";

    protected UIDailyChallenge Calendar => Ctl.uiDailyChallenge;
    protected UIDailyChallengeCalendarMonthItem Month => Calendar.mCalendarMonthItem;
    protected UIGameChallenge Challenge => Ctl.uiGameChallenge;

    /// <summary>Daily level rows: <paramref name="count"/> of them, row i made by <paramref name="row"/> (one brick, 7 balls, by default).</summary>
    protected static IEnumerable<DataLevel> Levels(int count, Func<int, DataLevel> row = null) =>
        Enumerable.Range(0, count).Select(i => row?.Invoke(i) ?? new DataLevel(i + 1, OneBrick, OneBrickValues, 0, 7));

    /// <summary>
    /// Sets the clock to noon of a local date and builds the game with the given daily levels; with
    /// no mode it runs until the home screen is ready.
    /// </summary>
    protected void StartOn(DateTime localDate, IEnumerable<DataLevel> levels, GameOptions options = null)
    {
        Clock.UtcNow = DateTime.SpecifyKind(localDate.Date.AddHours(12), DateTimeKind.Local).ToUniversalTime();
        options ??= new GameOptions();
        options.Headless = true;
        Build(options);
        UseDailyLevels(levels);
        if (options.Mode != null) return;
        bool ready = false;
        Ctl.HomeReady += () => ready = true;
        Assert.True(Host.RunUntil(() => ready, 10), "the home screen did not come up");
    }

    protected void OpenCalendar()
    {
        Click(Ctl.uiHome, "DailyChallengeButton");
        Assert.True(Host.RunUntil(() => Calendar.IsShow() && !Ctl.uiHome.IsShow(), 3), "the calendar did not open");
        Host.RunSeconds(0.4f);
    }

    /// <summary>Pages back or forward with the calendar's arrows until the month is shown.</summary>
    protected void ShowMonth(int month)
    {
        for (int i = 0; i < 12 && Calendar.mCalendarMonths[Calendar.mCurrentCalendarPage] != month; i++)
        {
            bool back = Calendar.mCalendarMonths.IndexOf(month) < Calendar.mCurrentCalendarPage;
            Click(Calendar, back ? "LastPageButton" : "NextPageButton");
            Host.RunFrame();
        }
        Assert.Equal(DataCalendar.MonthName(month), Calendar.mCalendarMonth.Value);
    }

    protected UIDailyChallengeCalendarDateItem Cell(int day) => Month.DateItemOf(day);

    protected void ClickDay(int day)
    {
        var cell = Cell(day);
        Assert.True(cell != null, $"day {day} is not on the page");
        Host.Click(((RectTransform)cell.Transform).WorldRect.Center);
        Host.RunFrame();
    }

    /// <summary>The play button of the month page that is showing (play, video-play or replay), pressed.</summary>
    protected string PressPlay()
    {
        string shown = new[] { "PlayButton", "VideoPlayButton", "ReplayButton" }.Single(n => Month.Transform.FindDeep(n).GameObject.ActiveSelf);
        Click(Month, shown);
        return shown;
    }

    /// <summary>Runs until the challenge screen shows its board, settled.</summary>
    protected void WaitForBoard()
    {
        Assert.True(Host.RunUntil(() => Challenge.IsShow() && !Calendar.IsShow() && Challenge.mBoard.mAllBricks.Count > 0, 5), "the challenge did not open");
        Assert.True(Host.RunUntil(() => !Challenge.mBoard.IsAdvancing, 3));
        Host.RunFrames(4);
    }

    /// <summary>Shoots straight up and runs until the volley is over and the board has moved.</summary>
    protected void ShootUp()
    {
        Host.Drag(new Vector2(0, -200), new Vector2(0, 200), 8);
        Assert.True(Host.RunUntil(() => Challenge.mPlayer.VolleyInProgress, 2), "no volley left");
        Assert.True(Host.RunUntil(() => !Challenge.mPlayer.VolleyInProgress, 60), "the volley did not end");
    }

    /// <summary>Wins the challenge on screen with one volley (its level is one brick) and waits for the win dialog to count up.</summary>
    protected void WinWithOneVolley()
    {
        ShootUp();
        Assert.True(Host.RunUntil(() => Ctl.uiDailyChallengeWin != null && Ctl.uiDailyChallengeWin.IsCountedUp, 5), "no win dialog");
    }

    /// <summary>The won days of the calendar record as "page/day".</summary>
    protected static string[] WonDays()
    {
        var c = DataCalendarChallenge.Instance.dataCalendar;
        return Enumerable.Range(0, c.dateReward.Count)
            .SelectMany(p => Enumerable.Range(0, c.dateReward[p].Count).Where(d => c.dateReward[p][d] == 1).Select(d => $"{p}/{d + 1}"))
            .ToArray();
    }
}
