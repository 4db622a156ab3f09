using BrickVolley.Data;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Modes.Calendar;
using BrickVolley.Game.Modes.Content;
using BrickVolley.Game.Modes.Designed;
using BrickVolley.UI;
using BrickVolley.UI.Dialogs;
using BrickVolley.UI.Framework;

namespace BrickVolley.Game.Modes.Challenge;

/// <summary>
/// The daily challenge screen: plays the level of the date chosen on the calendar, always with 100
/// balls, marks that date as won on the calendar (stored at once), and opens the challenge's win
/// and lose dialogs. Leaving it goes back to the calendar.
/// </summary>
public class UIGameChallenge : DesignedScreen<BoardChallenge, PlayerChallenge>
{
    /// <summary>Every challenge starts with this many balls, whatever its level says.</summary>
    public const int Balls = 100;

    /// <summary>Set by the template: names the date being played.</summary>
    public Text? mDateText;

    protected override DataLevel? LevelToPlay => UIControl.gUIControl?.mChallengeLevel;

    protected override int StartingBalls(DataLevel level) => Balls;

    protected override void BeforeNewGame()
    {
        var ctl = UIControl.gUIControl;
        if (mDateText != null && ctl != null) mDateText.Value = DataCalendar.MonthName(ctl.mDailyChallengeMonth) + "  " + ctl.mDailyChallengeDate;
    }

    /// <summary>
    /// The day and its 25 coins go to the disk in one write: a game killed before its win dialog has
    /// been collected keeps neither without the other (the video's second 25 are paid at collect).
    /// </summary>
    protected override void RecordWin()
    {
        var ctl = UIControl.gUIControl;
        if (ctl == null) return;
        using (GameSaveData.OneWrite())
        {
            DataCalendarChallenge.Instance.CompleteDate(ctl.mDailyChallengeCalendarPageIndex, ctl.mDailyChallengeDate);
            DataUser.Instance.AddCoins(UIDailyChallengeWin.Reward);
        }
    }

    public override void GameWin() => UIControl.gUIControl?.ShowChallengeWin(FinalScore);

    public override void OneMoreChanceTimedOut() => UIControl.gUIControl?.ShowChallengeLose();

    public override bool ReportsMissingOneMoreChanceVideo => true;

    /// <summary>Leaving a challenge, from its result or its pause, goes back to the calendar.</summary>
    public override KivView? QuitDestination
    {
        get
        {
            var ctl = UIControl.gUIControl;
            return ctl?.uiDailyChallenge != null ? ctl.uiDailyChallenge : ctl?.uiHome;
        }
    }

    public override KivView? PauseQuitDestination => QuitDestination;

    protected override string UnavailableTitle => "Challenge unavailable";
    protected override string UnavailableText => "This challenge is not available.";
}
