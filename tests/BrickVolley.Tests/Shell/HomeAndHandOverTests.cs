/*
 * Drives the running game through its home screen and the dialogs around it, using the shell
 * harness to click named buttons, press the back key and run frames. Each test calls StartToHome
 * before it touches a screen, then asserts on the screens Ctl holds, on the log, or on the user's
 * data. A save that a test depends on is written before that call. Waits are bounded: RunUntil
 * gives false when its condition is not met in time, so a hand-over that hangs fails its
 * assertion. Dimming reduces the open dialogs' backdrops to one number, which lets a test watch
 * one dialog replace another.
 */
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Modes.Endless;
using BrickVolley.UI.Dialogs;
using BrickVolley.UI.Framework;
using Kiv.Common;

namespace BrickVolley.Tests.Shell;

/// <summary>What a player meets around the game: the home screen's hints and the back key, and dialogs that follow each other.</summary>
public class HomeAndHandOverTests : ShellHarness
{
    /// <summary>
    /// Read from Ctl at each use, so it follows the controller's current game screen; it must not
    /// be used before a game has been opened.
    /// </summary>
    private UIGame Game => Ctl.uiGame!;

    /// <summary>The dimming of the screen under the dialogs, as drawn: the backdrops of every open dialog.</summary>
    private float Dimming()
    {
        // The share of light that still passes through. Backdrops multiply instead of adding up:
        // two of opacity 0.6 leave 0.4 * 0.4 = 0.16, a dimming of 0.84.
        float clear = 1;
        foreach (var dialog in Context.Scene.FindAll<UIFloatDialog>())
        {
            if (!dialog.GameObject.ActiveInHierarchy) continue;
            var backdrop = dialog.Transform.Find("Backdrop");
            var image = backdrop?.GameObject.GetComponent<Image>();
            var group = backdrop?.GameObject.GetComponent<CanvasGroup>();
            if (image == null) continue;
            // A fading dialog changes its group's alpha and not the image's, so both count; a
            // backdrop without a group counts as fully shown.
            clear *= 1 - image.Color.A * (group?.Alpha ?? 1);
        }
        return 1 - clear;
    }

    [Theory]
    [InlineData("PlayButton", GameModes.Endless, "PlayEndless")]
    [InlineData("OneShotButton", GameModes.OneShot, "PlayOneShot")]
    [InlineData("StageButton", GameModes.Level, "PlayLevel")]
    // The challenge counts its play on the calendar, when a day is played.
    [InlineData("DailyChallengeButton", GameModes.DailyChallenge, null)]
    public void EachModeButtonEntersItsModeByTheModeTable_AndCountsThePlayByItsName(string button, int mode, string? counted)
    {
        StartToHome();
        // Clears the mode first, so that the value found later must come from the click and not
        // from an earlier state.
        Ctl.mGameMode = -1;
        Click(Ctl.uiHome!, button);
        Host.RunSeconds(1);
        Assert.Equal(mode, Ctl.mGameMode);
        var plays = Logged(LogLevel.Info, "GameModePlayTimes ,value : ");
        if (counted == null) Assert.Empty(plays);
        else Assert.EndsWith("GameModePlayTimes ,value : " + counted, Assert.Single(plays));
        Assert.False(Ctl.uiHome!.IsShow());
    }

    [Fact]
    public void FromTheCountdownToTheContinueDialogTheScreenStaysDimmed()
    {
        StartToHome();
        PlayEndless();
        Game.GameOver(Game.mBoard!.mCurrentFloorIndex);
        Host.RunSeconds(1);
        // The dimming with the countdown fully up is the yardstick for the whole hand-over.
        float full = Dimming();
        Assert.True(full > 0.5f, $"the countdown should dim the screen (dimming {full})");
        float least = 1;
        // The condition also takes a sample each time it is evaluated, so a dip that lasts a
        // single frame between the two dialogs still lowers the minimum.
        Assert.True(Host.RunUntil(() => { least = MathF.Min(least, Dimming()); return Ctl.uiContinue != null && Ctl.uiOneMoreChance == null; }, 8));
        Host.RunSeconds(0.5f);
        least = MathF.Min(least, Dimming());
        Assert.True(least >= full - 0.01f, $"the dimming dropped to {least} between the two dialogs");
    }

    [Fact]
    public void HomeSaysWherePlayResumesWhileAGameIsSaved()
    {
        StartToHome();
        var home = Ctl.uiHome!;
        Assert.Equal("Play", home.mCheckpointText!.Value);
        Assert.Equal("", home.mResumeText!.Value);

        PlayEndless();
        // Waits for a floor on a board at rest, so that there is something to save when the game
        // is left.
        Assert.True(Host.RunUntil(() => Game.mBoard!.mCurrentFloorIndex >= 0 && !Game.mBoard.IsMoving, 3));
        Game.GameBackHome(true);
        Ctl.uiGame!.SetSonDialog(home);
        Ctl.uiGame.Close(false);
        Host.RunFrames(3);
        int floors = DataUser.Instance.GetDataUser().boardList.Count;
        // Without this, an empty save could pass the last assertion as "Resume floor 0".
        Assert.True(floors > 0);
        // The description's label stays; the line under the button tells what Play will do.
        Assert.Equal("Play", home.mCheckpointText.Value);
        Assert.Equal("Resume floor " + floors, home.mResumeText.Value);
    }

    [Fact]
    public void TheBackKeyOnHomeAsksToQuit_CancelStays_ExitSendsTheAppToTheBack()
    {
        StartToHome();
        var home = Ctl.uiHome!;
        int sentBack = 0;
        // The event is static and outlives the test. The delegate is kept in a variable so that
        // the finally block removes the very handler that was added, even after a failed
        // assertion.
        Action count = () => sentBack++;
        Kiv.Common.Utils.SendToBackRequested += count;
        try
        {
            Host.PressBack();
            Host.RunSeconds(0.5f);
            var ask = Assert.Single(home.floatSonDialog.OfType<KivQuitWindow>());
            Assert.True(ask.IsShow());

            // A second back key closes the question, as it closes any top dialog.
            Host.PressBack();
            Host.RunSeconds(0.5f);
            Assert.Empty(home.floatSonDialog);

            Host.PressBack();
            Host.RunSeconds(0.5f);
            Click(Assert.Single(home.floatSonDialog.OfType<KivQuitWindow>()), "CancelButton");
            Host.RunSeconds(0.5f);
            Assert.Empty(home.floatSonDialog);
            Assert.Equal(0, sentBack);

            // Exit does what the phone's back key does on the first screen: the app goes to the back, it does not end.
            Host.PressBack();
            Host.RunSeconds(0.5f);
            Click(Assert.Single(home.floatSonDialog.OfType<KivQuitWindow>()), "ExitButton");
            Host.RunFrames(2);
            Assert.Equal(1, sentBack);
            Assert.Empty(home.floatSonDialog);
            // Sending the app to the back and quitting are separate requests; Exit must raise the
            // first and leave this one unset.
            Assert.False(Context.QuitRequested);
        }
        finally
        {
            Kiv.Common.Utils.SendToBackRequested -= count;
        }
    }

    [Fact]
    public void TheBackKeyOnHomeOpensNoQuitDialogWhileADialogIsOpen()
    {
        StartToHome();
        var home = Ctl.uiHome!;
        Click(home, "OptionButton");
        Host.RunSeconds(0.5f);
        Assert.NotNull(Ctl.uiOption);
        Host.PressBack();
        Host.RunSeconds(0.5f);
        Assert.Empty(home.floatSonDialog.OfType<KivQuitWindow>());
    }

    /// <summary>
    /// Both rows end the game straight after it starts: its small score is expected to beat a best
    /// of 0 but not one of 50.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(50, false)]
    public void TheGameOverOfferCrownsANewBestScore_OnlyWhenTheBestWasBeaten(int bestBefore, bool crowned)
    {
        // Must come before StartToHome, so that the game starts with this best score. The doubled
        // braces are literal ones in an interpolated string.
        Settings.SetString(DataUser.DataUserSaveName, $"{{\"coins\":30,\"bestScore\":{bestBefore},\"ballNum\":1,\"boardList\":[]}}");
        StartToHome();
        PlayEndless();
        Game.GameOver(Game.mBoard!.mCurrentFloorIndex);
        Assert.True(Host.RunUntil(() => Ctl.uiContinue != null && Ctl.uiContinue.IsShow(), 8));
        Host.RunSeconds(0.5f);
        Assert.Equal(crowned, Ctl.uiContinue!.mNewBest!.ActiveSelf);
    }
}
