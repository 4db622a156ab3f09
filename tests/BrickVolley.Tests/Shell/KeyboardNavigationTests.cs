// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.Input;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Modes.Progress;
using BrickVolley.Tests.Modes;

namespace BrickVolley.Tests.Shell;

/// <summary>The whole game played from its menus by the keyboard alone, and by a scripted controller.</summary>
public sealed class KeyboardNavigationTests : ChallengeHarness
{
    /// <summary>
    /// Looked up at each use for the harness's current context, which the test sets up by starting
    /// the game.
    /// </summary>
    private FocusSystem Focus => FocusSystem.For(Context);

    /// <summary>The focused control's object, or the item of a list it sits on.</summary>
    private string Focused => (Focus.Focused as Component)?.GameObject.Name ?? "none";

    private void Press(Key key, int times = 1)
    {
        for (int i = 0; i < times; i++) Host.TapKey(key);
    }

    /// <summary>
    /// Holds Shift around the Tab. The release is only queued, so the last call has it processed;
    /// otherwise Shift could still be down for the next key.
    /// </summary>
    private void ShiftTab()
    {
        Context.Input.QueueKey(Key.LeftShift, true);
        Host.TapKey(Key.Tab);
        Context.Input.QueueKey(Key.LeftShift, false);
        Host.RunQueuedEvents();
    }

    /// <summary>
    /// Walks up the parents, starting with the transform itself, so an object counts as lying under
    /// itself.
    /// </summary>
    private static bool Under(Transform t, Transform ancestor)
    {
        for (var at = t; at != null; at = at.Parent) if (at == ancestor) return true;
        return false;
    }

    [Fact]
    public void HomeStartsOnPlay_TabGoesInReadingOrder_EnterPlays_EscapePausesOnContinue_AndSpaceResumes()
    {
        StartToHome();
        // The first key only brings the focus up on its starting control; moving begins with the
        // next one.
        Press(Key.Down);
        Assert.Equal("PlayButton", Focused);
        Assert.True(Focus.RingVisible);
        var order = new List<string>();
        // Records the focus after each Tab, so PlayButton, where the walk begins, is not in the
        // list.
        for (int i = 0; i < 6; i++) { Press(Key.Tab); order.Add(Focused); }
        Assert.Equal(new[] { "StageButton", "DailyChallengeButton", "OneShotButton", "OptionButton", "SkinButton", "FreeCoinsButton" }, order);
        ShiftTab();
        Assert.Equal("SkinButton", Focused);
        Press(Key.Up, 4);
        Assert.Equal("PlayButton", Focused);

        Press(Key.Enter);
        var game = Ctl.uiGame;
        Assert.True(Host.RunUntil(() => game.IsShow() && game.mBoard.mAllBricks.Count > 0, 5), "Enter did not start the game");
        // The first game's guide: its one button has the focus.
        Assert.True(Host.RunUntil(() => Ctl.uiGuide != null, 3));
        // Gives the dialog time to finish opening before its focus is read and a key is sent to
        // it.
        Host.RunSeconds(0.5f);
        Assert.Equal("OkButton", Focused);
        Press(Key.Space);
        // Both conditions matter: the guide may be gone while the game is still paused.
        Assert.True(Host.RunUntil(() => Ctl.uiGuide == null && !game.GetPauseState(), 3), "the guide did not close");

        Host.PressBack();
        Assert.True(Host.RunUntil(() => Ctl.uiPause != null, 2));
        Host.RunSeconds(0.5f);
        Assert.Equal("ContinueButton", Focused);
        Press(Key.Down);
        Assert.Equal("GuideButton", Focused);
        Press(Key.Up);
        Press(Key.Space);
        Assert.True(Host.RunUntil(() => Ctl.uiPause == null && !game.GetPauseState(), 3), "Continue did not resume");
        // Back in the game the arrows aim again, and the ring is gone: the game uses the keys itself.
        Assert.Null(Focus.Focused);
        Press(Key.Left);
        Assert.True(game.mPlayer.KeyboardAiming);
        Assert.Empty(Context.UnhandledExceptions);
    }

    [Fact]
    public void TheStagesStartOnTheNextStage_MoveByCell_ScrollAlong_AndEnterPlaysIt()
    {
        // Twelve slots in state 2 and the thirteenth in state 1 make index 12 the expected start.
        // Saved before the game starts, so that the stage screen shows it.
        var slots = DataProgress.Instance.mDataGameLevels;
        for (int i = 0; i < 12; i++) slots[i].level_state = 2;
        slots[12].level_state = 1;
        DataProgress.Instance.SaveData();
        StartToHome();
        // The first Tab lands on PlayButton and the second moves on to StageButton.
        Press(Key.Tab);
        Press(Key.Tab);
        Assert.Equal("StageButton", Focused);
        Press(Key.Enter);
        var stage = Ctl.uiStage;
        Assert.True(Host.RunUntil(() => stage.IsShow() && !Ctl.uiHome.IsShow(), 3));
        Host.RunSeconds(0.5f);
        var grid = stage.mScrollController;
        // Turns the focused control into its zero-based place in the list, so the moves can be
        // checked as arithmetic.
        int Index() => grid.IndexOfItem(((Component)Focus.Focused).Transform);
        Assert.Equal(12, Index());
        // The grid has five cells to a row: right is +1 and down is +5, so 12 goes to 13, 18, 17
        // and back to 12.
        foreach (var (key, index) in new[] { (Key.Right, 13), (Key.Down, 18), (Key.Left, 17), (Key.Up, 12) })
        {
            Press(key);
            Assert.Equal(index, Index());
        }
        // Sixty rows of five: 12 + 60 * 5 = 312, far enough to force the list to scroll.
        Press(Key.Down, 60);
        Assert.Equal(312, Index());
        // Both rectangles are in world space, so they compare directly; the cell must lie wholly
        // inside the viewport, not just touch it.
        var view = grid.ScrollRect.Viewport.WorldRect;
        var cell = Focus.Focused.FocusRect.WorldRect;
        Assert.True(cell.YMin >= view.YMin && cell.YMax <= view.YMax, $"stage 313 at {cell} is out of the list's view {view}");
        Press(Key.Up, 60);
        Assert.Equal(12, Index());
        Press(Key.Enter);
        Assert.True(Host.RunUntil(() => Ctl.uiGameLevel.IsShow(), 3), "Enter did not open stage 13");
        Assert.Equal(12, Ctl.mGameLevelId);
    }

    [Fact]
    public void TheCalendarStartsOnToday_MovesByDay_EnterChoosesADay_AndItsPlayButtonPlaysIt()
    {
        // Friday 15 March 2024.
        StartOn(StartUtc.ToLocalTime().Date, Levels(366));
        OpenCalendar();
        Press(Key.Right);
        // Kept before any move, because the selected date changes once Enter chooses another day.
        var today = Month.mSelectedPlayDate;
        Assert.Equal(15, today.GetDate());
        Assert.Same(today.mPlayableDay, ((Component)Focus.Focused).GameObject);
        // Gives the day number, or the control's name when the focus is off the days, so a failure
        // tells where the focus went.
        string Day() => ((Component)Focus.Focused).GetComponentInParentDay()?.GetDate().ToString() ?? Focused;
        // A row is a week: left from 15 is 14, up is 14 - 7 = 7, and right is 8.
        foreach (var (key, day) in new[] { (Key.Left, "14"), (Key.Up, "7"), (Key.Right, "8") })
        {
            Press(key);
            Assert.Equal(day, Day());
        }
        Press(Key.Enter);
        Assert.Equal(8, Month.mSelectedPlayDate.GetDate());
        // Below the 8th lie the 15th, 22nd and 29th, so six presses are more than enough to leave
        // the days; the spare ones must keep the focus on the play button.
        Press(Key.Down, 6);
        Assert.Equal("PlayButton", Focused);
        Press(Key.Enter);
        Assert.True(Host.RunUntil(() => Challenge.IsShow(), 4), "the day's play button did not open its challenge");
        Assert.Equal(8, Ctl.mDailyChallengeDate);
    }

    [Fact]
    public void TheSkinShopStartsOnTheBallInUse_MovesByBall_AndKeepsItInView()
    {
        // Set before the shop opens, so that the focus has a ball other than the first to start
        // on.
        DataTheme.Instance.SetDataTheme(4, DataTheme.STATE_IN_USE);
        StartToHome();
        Click(Ctl.uiHome, "SkinButton");
        var shop = Ctl.uiSkin;
        Assert.True(Host.RunUntil(() => shop.IsShow(), 2));
        Host.RunSeconds(0.5f);
        Press(Key.Down);
        // The focus may sit on a child of the card, hence the search by ancestor; the result is -1
        // when it is on no ball.
        int Ball() => shop.mSkinItemList.FindIndex(i => Under(((Component)Focus.Focused).Transform, i.Transform));
        Assert.Equal(4, Ball());
        // Three balls to a row: 4 goes to 5, then 5 + 3 = 8, then 7.
        foreach (var (key, ball) in new[] { (Key.Right, 5), (Key.Down, 8), (Key.Left, 7) })
        {
            Press(key);
            Assert.Equal(ball, Ball());
        }
        // Seven presses reach the column's end, 7 + 7 * 3 = 28; the other two must leave the focus
        // there.
        Press(Key.Down, 9);
        Assert.Equal(28, Ball());
        var view = shop.mScrollController.mScrollRect.Viewport.WorldRect;
        var card = Focus.Focused.FocusRect.WorldRect;
        Assert.True(card.YMin >= view.YMin && card.YMax <= view.YMax, $"ball 29 at {card} is out of view {view}");
        Host.PressBack();
        Assert.True(Host.RunUntil(() => Ctl.uiHome.IsShow() && !shop.IsShow(), 3));
    }

    [Fact]
    public void AControllerMovesTheFocusWithTheDpadAndTheStick_AChooses_BGoesBack()
    {
        StartToHome();
        Host.TapPad(PadButton.DpadDown);
        Assert.Equal("PlayButton", Focused);
        // One step by the D-pad and one by the stick, whose negative Y points down; the hold is
        // short so that it counts as a single step.
        Host.TapPad(PadButton.DpadDown);
        Host.HoldStick(new System.Numerics.Vector2(0, -1), 0.1f);
        Assert.Equal("DailyChallengeButton", Focused);
        Host.TapPad(PadButton.A);
        Assert.True(Host.RunUntil(() => Calendar.IsShow() && !Ctl.uiHome.IsShow(), 3), "A did not open the calendar");
        Host.RunSeconds(0.4f);
        Host.TapPad(PadButton.B);
        Assert.True(Host.RunUntil(() => Ctl.uiHome.IsShow() && !Calendar.IsShow(), 3), "B did not lead home");
        Host.RunSeconds(0.5f);
        // Home starts afresh on PlayButton, not on the button that opened the calendar.
        Assert.Equal("PlayButton", Focused);
        Assert.Equal(InputDevice.Pad, Context.Input.LastDevice);
    }
}

/// <summary>
/// Lets the calendar test name a day from whichever control inside it has the focus.
/// </summary>
internal static class FocusedDay
{
    public static UI.Screens.UIDailyChallengeCalendarDateItem GetComponentInParentDay(this Component c)
    {
        // Starts at the component's own object and climbs; the nearest day wins, and null means
        // the focus is outside the days.
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<UI.Screens.UIDailyChallengeCalendarDateItem>() is { } day) return day;
        return null;
    }
}
