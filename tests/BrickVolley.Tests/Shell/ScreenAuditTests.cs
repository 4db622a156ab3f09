/*
 * Walks the running game through its screens and dialogs with the widest values they have to hold,
 * and checks that the text and icons drawn can be read. Each of the four walk tests seeds stored
 * data, starts the game with StartToHome, moves on by clicks or controller calls, and hands what
 * is open to Audit, often by way of Dialog. Audit only gathers readability problems in a shared
 * list, so a walk goes on past a bad scene and fails at its end with the full list. The scenes of
 * a walk depend on their order, since each starts from the screen, coins and settings the one
 * before left behind. The last two tests check the contrast and ink colour rules directly, without
 * starting the game.
 */
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Editor;
using BrickVolley.Game.Modes.Calendar;
using BrickVolley.Game.Modes.Custom;
using BrickVolley.Game.Modes.OneShot;
using BrickVolley.Game.Modes.Progress;
using BrickVolley.UI.Dialogs;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Visuals;
using Kiv.Common;

namespace BrickVolley.Tests.Shell;

/// <summary>
/// Every screen and dialog, opened through the controller with long values in it, read as a
/// player sees it in a 1280 x 800 window (the handheld bar: no glyph under 9 pixels there).
/// </summary>
public class ScreenAuditTests : ShellHarness
{
    /// <summary>
    /// Problems gathered over one test. xUnit makes a new instance of the class for each test, so
    /// the list starts empty and nothing carries over from another walk.
    /// </summary>
    private readonly List<string> failures = new();
    /// <summary>
    /// One line per audited scene with its counts and smallest glyph, printed with the failures to
    /// show how far the walk came and what it covered.
    /// </summary>
    private readonly List<string> audited = new();

    /// <summary>
    /// The size is set before a test body calls StartToHome, so the game is built and laid out for
    /// this window from its first frame.
    /// </summary>
    public ScreenAuditTests() => Context.Viewport.SetScreenSize(1280, 800);

    /// <summary>
    /// Audits one open view without closing it. A view that is missing or draws no text stops the
    /// test at once, while readability problems are only added to the list for the assertion at the
    /// end of the walk.
    /// </summary>
    private void Audit(string scene, Component? view)
    {
        Assert.True(view != null, $"{scene} did not open");
        var audit = ScreenAudit.Run(Context!, view, scene, Ctl.mSkins);
        // A scene with no text would yield no text failures and look like a pass, so at least one
        // text must have been checked.
        Assert.True(audit.TextsChecked > 0, $"{scene}: no text was drawn");
        failures.AddRange(audit.Failures);
        audited.Add($"{scene} ({audit.TextsChecked} texts, {audit.IconsChecked} icons, smallest {audit.SmallestPixels:0.0} px)");
    }

    /// <summary>Opens a dialog, lets its show animation finish, audits it and closes it.</summary>
    private void Dialog(string scene, Action open, Func<KivView?> dialog)
    {
        open();
        Host!.RunSeconds(0.8f);
        // The view comes from a function because the controller's field may be null, or hold an
        // earlier dialog, until open has run. Reading it here, after the wait, gives the dialog
        // now on show.
        var d = dialog();
        Audit(scene, d);
        // Audit has already asserted that the dialog is not null. The two frames after closing let
        // it go before the next scene opens.
        d!.Close(false);
        Host.RunFrames(2);
    }

    /// <summary>
    /// For dialogs the tests don't reach through a field of the controller, such as the common
    /// message boxes.
    /// </summary>
    private KivView? Top => CurrentTopDialog.Instance.mCurrentTopDialog;

    /// <summary>
    /// The widest walk: home, skin shop, calendar, endless game, then the dialogs opened one after
    /// another over that game.
    /// </summary>
    [Fact]
    public void EveryTextStaysInItsBoxAndEveryTextAndIconReadsAgainstWhatIsBehindIt()
    {
        // Four digits in both counters, saved before StartToHome so that the home screen already
        // shows them.
        DataUser.Instance.GetDataUser().coins = 9999;
        DataUser.Instance.GetDataUser().bestScore = 9999;
        DataUser.Instance.Save();
        // This is the level that the checkpoint banner is expected to name further down.
        DataUser.Instance.SetCheckPoint(999);
        // The shop shows every state: in use, owned, priced and unlocked by a video.
        DataTheme.Instance.SetDataTheme(1, 1);
        DataTheme.Instance.SetDataTheme(16, 2);
        StartToHome();
        var host = Host!;
        var home = Ctl.uiHome!;
        var game = Ctl.uiGame!;
        var canvas = Ctl.canvas!;
        Audit("home", home);

        Click(home, "SkinButton");
        var shop = Ctl.uiSkin!;
        Assert.True(host.RunUntil(() => shop.IsShow(), 2), "the skin shop did not open");
        host.RunSeconds(0.8f);
        Audit("skins, the row in use", shop);
        shop.mScrollController!.LocateTargetVerticalItem(9, 0, false, false);
        host.RunFrames(2);
        Audit("skins, the last rows", shop);
        // Items 17 and 26 lead to the same confirm dialog, once with a price and once with a
        // video, so both of its forms are audited.
        Dialog("skin purchase", () => shop.mSkinItemList[17].UnlockSkin(), () => Ctl.uiSkinPayConfirm);
        Dialog("skin for a video", () => shop.mSkinItemList[26].UnlockSkin(), () => Ctl.uiSkinPayConfirm);
        // Both confirm dialogs are closed by now, so the back key reaches the shop itself and
        // leads home.
        host.PressBack();
        Assert.True(host.RunUntil(() => home.IsShow(), 2), "the back key did not lead home");
        host.RunSeconds(0.5f);
        // The calendar on 15 March 2024: won days, missed days, today and days to come.
        var calendar = Ctl.uiDailyChallenge!;
        // The month argument counts from zero, so 2 is March. Days 4, 6 and 7 are left out to give
        // missed days before the 15th, and 13 is in the list because it is the won day selected
        // below. The days are recorded before the calendar opens.
        foreach (int day in new[] { 1, 2, 3, 5, 8, 9, 10, 11, 12, 13, 14 }) DataCalendarChallenge.Instance.CompleteDate(2, day);
        Click(home, "DailyChallengeButton");
        Assert.True(host.RunUntil(() => calendar.IsShow() && !home.IsShow(), 3), "the calendar did not open");
        host.RunSeconds(0.6f);
        Audit("calendar", calendar);
        calendar.mCalendarMonthItem!.DateItemOf(13)!.Select();
        host.RunFrame();
        Audit("calendar, a won day chosen", calendar);
        calendar.LastPage();
        host.RunFrame();
        Audit("calendar, another month", calendar);
        calendar.BackKey();
        Assert.True(host.RunUntil(() => home.IsShow() && !calendar.IsShow(), 3), "the calendar did not lead home");
        host.RunSeconds(0.6f);

        // The first game opens the guide; the checkpoint start shows its banner once the board has slid.
        Click(home, "PlayButton");
        // The guide's field stays null until the guide is first opened, so the wait tests the
        // field itself.
        Assert.True(host.RunUntil(() => Ctl.uiGuide != null, 5), "the guide did not open on the first game");
        host.RunSeconds(0.8f);
        Audit("guide", Ctl.uiGuide);
        Ctl.uiGuide!.Close(false);
        Assert.True(host.RunUntil(() => game.mStartCheckpointText!.Value.Length > 0, 5), "no checkpoint banner");
        // The screen shows one more than the number passed in: 9998 gives the "9999" asserted
        // below, the widest four digits.
        game.UpdateState(9998);
        host.RunSeconds(0.5f);
        // The exact texts are asserted before the audit, so that it is known to have measured the
        // long values and not shorter ones left from the start of the game.
        Assert.Equal("Level   999   Checkpoint", game.mStartCheckpointText!.Value);
        Assert.Equal("9999", game.mScore!.Value);
        Audit("endless game", game);
        // The glyphs on the buttons and the tip, for the keyboard and for a controller.
        game.mDragGuide!.SetActive(true);
        // A key press makes the keyboard the device in use, and the pad press below does the same
        // for the controller. The hints follow the last device, so each needs its own audit.
        host.TapKey(Engine.Input.Key.Tab);
        Audit("endless game, the keys in use", game);
        host.TapPad(Engine.Input.PadButton.DpadDown);
        Audit("endless game, a controller in use", game);
        game.mDragGuide.SetActive(false);
        host.RunSeconds(2f);

        // The argument decides which form of the pause dialog appears: 1000 goes with the endless
        // form and 1 with that of the other modes.
        Dialog("pause (endless)", () => Ctl.ShowPause(1000), () => Ctl.uiPause);
        Dialog("pause (other modes)", () => Ctl.ShowPause(1), () => Ctl.uiPause);
        Dialog("options", Ctl.ShowOption, () => Ctl.uiOption);
        Dialog("one more chance", Ctl.ShowOneMoreChance, () => Ctl.uiOneMoreChance);
        Dialog("continue", Ctl.ShowContinue, () => Ctl.uiContinue);
        // Five coins bring up the form for a player who can't pay. The counter goes back to 9999
        // straight after, so the later dialogs are audited with the wide number again.
        DataUser.Instance.GetDataUser().coins = 5;
        Dialog("continue, too few coins", Ctl.ShowContinue, () => Ctl.uiContinue);
        DataUser.Instance.GetDataUser().coins = 9999;
        Dialog("pay confirm", () => Ctl.ShowPayConfirm("Clear the three bottom floors of bricks and play on from there", 30, () => { }), () => Ctl.uiPayConfirm);
        Dialog("not enough coins", Ctl.ShowNoStars, () => Ctl.uiNoStars);
        Dialog("guide", Ctl.ShowGuide, () => Ctl.uiGuide);
        foreach (var type in new[] { "AddBall", "DoubleLife", "Faker" })
            Dialog("props guide " + type, () => Ctl.ShowPropsGuide(type), () => Ctl.uiPropsGuide);
        Dialog("video unavailable", Ctl.ShowVideoUnavailable, () => Ctl.uiVideoUnavailable);
        // The longest month name on the result dialogs' calendar sheet.
        Ctl.mDailyChallengeMonth = 9;
        Ctl.mDailyChallengeDate = 30;
        Dialog("challenge won", () => Ctl.ShowChallengeWin(9_999_999), () => Ctl.uiDailyChallengeWin);
        // The opening step has a wait of its own: the win dialog must be up before its reward can
        // be doubled. Dialog then waits another 0.8 seconds, which lets the changed amount settle
        // before the audit.
        Dialog("challenge won, reward doubled", () =>
        {
            Ctl.ShowChallengeWin(9_999_999);
            host.RunSeconds(0.8f);
            Ctl.uiDailyChallengeWin!.DoubleRewardWatched();
        }, () => Ctl.uiDailyChallengeWin);
        Dialog("challenge lost", Ctl.ShowChallengeLose, () => Ctl.uiDailyChalengeLose);
        Dialog("video open", Ctl.ShowVideoOpen, () => Ctl.uiVideoOpen);
        Dialog("video for coins", Ctl.ShowVideoAddHints, () => Ctl.uiVideoAddHints);
        Dialog("gift 10", Ctl.ShowAdsGetGift, () => Ctl.uiGetGiftAds);
        // The controller's own call above covers a gift of 10. The empty gift is built by hand,
        // with its text set before it is shown, and is found through Top.
        Dialog("gift 0", () =>
        {
            var gift = UIDialog.Create<UITipGetGift>(canvas, "UITipGetGift")!;
            gift.SetGiftText(0);
            gift.Show(true);
        }, () => Top);
        Dialog("message, two buttons", () => KivCommonMsgDialog.Show("A new version is ready",
            "Update now for the newest boards, skins and fixes. It takes less than a minute and keeps your coins.", () => { }, () => { }, canvas), () => Top);
        Dialog("message, three buttons", () => KivCommonMsgDialog.Show("Enjoying Brick Volley?", "Tell us what you think!", new List<MsgBtnData>
        {
            new() { id = 1, text = "Never", bgColor = UIUtils.ColorWithHtmlStr("#A9A9A9") },
            new() { id = 2, text = "Later", bgColor = UIUtils.ColorWithHtmlStr("#A9A9A9") },
            new() { id = 3, text = "Rate now", bgColor = UIUtils.ColorWithHtmlStr("#51C5C1") },
        }, canvas), () => Top);

        // Exceptions recorded while frames ran fail the test here, even when every audited scene
        // read well.
        Assert.Empty(Context!.UnhandledExceptions);
        Assert.True(failures.Count == 0, $"{failures.Count} problems:\n" + string.Join("\n", failures) + "\n\naudited: " + string.Join(", ", audited));
    }

    /// <summary>
    /// The one-shot mode by itself: its game screen, its result with either reward, and the dialog
    /// that suggests the mode.
    /// </summary>
    [Fact]
    public void TheOneShotScreenItsResultAndItsSuggestionReadAsWell()
    {
        DataUser.Instance.GetDataUser().coins = 99999;
        DataUser.Instance.Save();
        // The stored index counts from zero, so 99 is the level titled 100. The gained score of
        // 740 goes with the half reward asserted below, and the 1450 set later with the full one.
        Settings.SetString(DataOneShot.OneShotName, "{\"mIndexlevel\":99,\"mProcess\":0,\"mGainScore\":740}");
        StartToHome();
        var host = Host!;
        // The one-shot's own bricks (the special and iron bricks) with three digits, as a volley of
        // 100 balls breaks nothing much harder, and the items, on twelve floors (two of them above
        // the board). The numbered bricks it shares with level mode are that mode's.
        const string types = "15;16;17;18;15;16;17,19;2;3;5;6;8;19,18;9;10;11;12;13;14,-1;-2;-3;-4;1;-1;-2";
        // Same shape as the types: commas part the floors and semicolons the seven cells. The
        // third floor, for example, pairs type 18 with 999 and the six items after it with 0.
        const string values = "999;999;999;999;999;999;999,0;0;0;0;0;0;0,999;0;0;0;0;0;0,999;999;999;999;999;999;999";
        string level = string.Join(",", Enumerable.Repeat(types, 4));
        string levelValues = string.Join(",", Enumerable.Repeat(values, 4));
        // The same level fills all 100 places, so that index 99 exists and holds it. The three
        // lists are replaced before the one-shot button is clicked, because opening the mode
        // builds the board from them.
        Ctl.mOneShotLevelTypes = Enumerable.Repeat(level, 100).ToList();
        Ctl.mOneShotLevelValues = Enumerable.Repeat(levelValues, 100).ToList();
        Ctl.mOneShotLevelConfigs = Enumerable.Repeat("0,100,0,999", 100).ToList();
        Click(Ctl.uiHome!, "OneShotButton");
        var game = Ctl.uiGameOneshot!;
        Assert.True(host.RunUntil(() => game.IsShow() && game.mBoard!.mAllBricks.Count == 10, 5), "the one-shot screen did not open");
        host.RunSeconds(1);
        // The board's own counts are raised first and UpdateState then brings the labels up to
        // date. Its second argument is the level index, so 99 reads as "Level  100".
        game.mBoard!.mBreakBrickNumPerShoot = 999;
        game.mBoard.mCurrentScore = 99999;
        game.UpdateState(99999, 99, false);
        host.RunSeconds(0.2f);
        Assert.Equal("Level  100", game.mLevelText!.Value);
        Assert.Equal("Bricks\n<size=35>999 / 999</size>", game.mBricksText!.Value);
        Audit("one-shot game", game);

        // The result with the half reward paid, then with the full one.
        game.ShowOneShotWin();
        // Being open is not enough: the dialog reports when its buttons can be clicked, and the
        // audit waits for that and half a second more.
        Assert.True(host.RunUntil(() => Ctl.uiOneShotWin != null && Ctl.uiOneShotWin.mDialogButtonClickReady, 10), "no result");
        host.RunSeconds(0.5f);
        // Asserting which reward is on show makes sure that the two result audits cover different
        // layouts.
        Assert.True(Ctl.uiOneShotWin!.mHalfReward!.ActiveSelf);
        Audit("one-shot result (half)", Ctl.uiOneShotWin);
        Ctl.uiOneShotWin.Close(false);
        host.RunFrames(2);
        // The score is changed in the data and the result opened again through the controller,
        // which avoids playing a second game.
        DataOneShot.Instance.mOneShot.mGainScore = 1450;
        Ctl.ShowOneShotWin();
        Assert.True(host.RunUntil(() => Ctl.uiOneShotWin != null && Ctl.uiOneShotWin.mDialogButtonClickReady, 10), "no second result");
        host.RunSeconds(0.5f);
        Assert.True(Ctl.uiOneShotWin!.mFullReward!.ActiveSelf);
        Audit("one-shot result (full)", Ctl.uiOneShotWin);
        Ctl.uiOneShotWin.Close(false);
        host.RunFrames(2);

        Dialog("one-shot suggestion", Ctl.ShowTipOneShot, () => Ctl.uiTipOneShot);

        Assert.Empty(Context!.UnhandledExceptions);
        Assert.True(failures.Count == 0, $"{failures.Count} problems:\n" + string.Join("\n", failures) + "\n\naudited: " + string.Join(", ", audited));
    }

    /// <summary>
    /// Stage mode from its list to its win, lose and pause dialogs, played on the last of the
    /// thousand stages.
    /// </summary>
    [Fact]
    public void TheStagesTheLevelAndItsDialogsReadToo_WithTheLongestValues()
    {
        // A saved endless game (the play button's second line), coins to the top of the counter,
        // and every stage but the last finished.
        var floors = string.Join(",", Enumerable.Repeat("[1,0,1,0,1,0,1]", 40));
        // Forty floors of seven cells, alternately 1 and 0, written as raw JSON before the
        // start-up so that the home screen has a saved game to offer.
        Settings.SetString(DataUser.DataUserSaveName, $"{{\"coins\":9999,\"bestScore\":9999,\"ballNum\":9,\"boardList\":[{floors}]}}");
        DataUser.Instance.SetCheckPoint(999);
        var slots = DataProgress.Instance.mDataGameLevels;
        // State 2 is finished, 1 open and 0 locked. Slots 0 to 998 are finished and slot 999 is
        // open, hence the "999/1000" expected on the stage screen.
        for (int i = 0; i < slots.Count; i++) slots[i].level_state = i < 999 ? 2 : 1;
        DataProgress.Instance.SaveData();
        StartToHome();
        var host = Host!;
        Audit("home (a game saved)", Ctl.uiHome);

        var stage = Ctl.uiStage!;
        Click(Ctl.uiHome!, "StageButton");
        Assert.True(host.RunUntil(() => stage.IsShow() && !Ctl.uiHome!.IsShow(), 3));
        host.RunSeconds(1f);
        Assert.Equal("999/1000", stage.mAchievement!.Value);
        Audit("stages (the last ones)", stage);

        // Every look of a stage at once: finished, open, locked and damaged ones near the top.
        for (int i = 0; i < slots.Count; i++) slots[i].level_state = i < 25 ? 2 : i == 25 ? 1 : 0;
        // Slots 0 to 24 are finished, 25 is open and the rest locked. Slot 27 gets a problem as
        // well, which makes it the damaged one.
        stage.mAllLevels[27].Problem = "an empty cell";
        // The screen is already open and would keep its old look, so its preparation step is
        // called by hand to take in the changed states.
        stage.BeforeShow();
        host.RunFrames(2);
        // The tip fits the states set above: slot 25, the only open one, is stage 26.
        stage.ShowTip("Finish stage 26 to open it");
        host.RunSeconds(0.5f);
        Audit("stages (every look, a tip)", stage);
        // The level list outlives this scene, so the made-up problem is taken out before a stage
        // is chosen.
        stage.mAllLevels[27].Problem = null;

        // The last stage with the longest score.
        for (int i = 0; i < slots.Count; i++) slots[i].level_state = i < 999 ? 2 : 1;
        // A null result means that the stage was accepted. The index counts from zero, so 999 is
        // the "Stage  1000" asserted below.
        Assert.Null(Ctl.ChooseStage(999));
        Ctl.mGameMode = GameModes.Level;
        var level = Ctl.uiGameLevel!;
        // The next screen has to be named before the close, because closing the stage list is what
        // leads on to it.
        stage.SetSonDialog(level);
        stage.Close(false);
        Assert.True(host.RunUntil(() => level.IsShow() && level.mBoard!.mAllBricks.Count > 0, 3));
        host.RunSeconds(1f);
        // Called only once the board has its bricks, so that the opening of the level doesn't
        // write its own numbers over these.
        level.UpdateState(99999, 120, false);
        host.RunFrames(2);
        Assert.Equal("Stage  1000", level.mStageText!.Value);
        Audit("level game", level);
        // The colour-blind palette: the numbers still read on every stand-in colour and its pattern.
        DataSetting.Instance.SetColorBlindBricks(true);
        host.RunFrames(2);
        Audit("level game, colour-blind bricks", level);
        // Switched back so that the win and lose scenes are audited with the normal colours.
        DataSetting.Instance.SetColorBlindBricks(false);
        host.RunFrames(2);
        host.RunSeconds(1f);

        // The last stage won: the 20th of its block, so the big reward and its video are on show. The
        // board tells its screen the level is over with its score; the screen records it and opens the win.
        level.OnLevelFinished(99999);
        host.RunSeconds(3f);
        var win = Ctl.uiLevelWin!;
        Assert.Equal("99999", win.mLevelScoreText!.Value);
        // Stage 1000 is 50 times 20, the end of a block. Both parts must be active, or the audit
        // would miss the widest form of this dialog.
        Assert.True(win.mWatchAd!.ActiveSelf && win.mFullReward!.ActiveSelf);
        Audit("level win (a reward)", win);
        win.Close(false);
        host.RunFrames(2);
        // A stage replayed: no reward, the way to the next one instead.
        level.isFirstPlayThisLevel = false;
        // Opened through the controller and not by finishing the level again, so the replay flag
        // set above is what the dialog finds.
        Ctl.ShowLevelWin();
        host.RunSeconds(1.5f);
        Audit("level win (a replay)", Ctl.uiLevelWin);
        Ctl.uiLevelWin!.Close(false);
        host.RunFrames(2);
        Dialog("level lose", Ctl.ShowLevelLose, () => Ctl.uILevelLose);
        Dialog("pause (level)", () => level.PauseGame(), () => Ctl.uiPause);

        Assert.Empty(Context!.UnhandledExceptions);
        Assert.True(failures.Count == 0, $"{failures.Count} problems:\n" + string.Join("\n", failures) + "\n\naudited: " + string.Join(", ", audited));
    }

    /// <summary>
    /// The player's own levels: the list empty and full, the editor, the sharing, checking,
    /// deleting and importing dialogs, then a game won and lost.
    /// </summary>
    [Fact]
    public void ThePlayersLevelsTheEditorAndTheirDialogsRead_WithTheLongestValues()
    {
        StartToHome();
        var host = Host!;
        var levels = DataPlayerLevels.Instance;
        Click(Ctl.uiHome!, "StageButton");
        Assert.True(host.RunUntil(() => Ctl.uiStage!.IsShow() && !Ctl.uiHome!.IsShow(), 3));
        host.RunSeconds(1f);
        Audit("stages (with the way to My levels)", Ctl.uiStage);
        Click(Ctl.uiStage!, "MyLevelsButton");
        var list = Ctl.uiMyLevels!;
        Assert.True(host.RunUntil(() => list.IsShow(), 3));
        host.RunSeconds(0.8f);
        Audit("my levels (none yet)", list);

        // Levels with four-digit numbers, forty floors of bricks of 999 and 999 balls, in every state.
        levels.Init();
        var full = LevelGrid.Blank(LevelGrid.MaxFloors, LevelGrid.MaxBalls);
        // Even columns get type 1 and odd ones an item from -1 to -4 that changes with the floor:
        // floor 0 has -1, floor 3 has -4, floor 4 has -1 again. Values fall by one a floor, from
        // 999 on floor 0 to 960 on floor 39, so each keeps three digits.
        for (int f = 0; f < full.FloorCount; f++)
            for (int c = 0; c < LevelGrid.Columns; c++) full.Set(f, c, new LevelCell(c % 2 == 0 ? 1 : -1 - f % 4, 999 - f));
        // Two floors with four bricks of 1 each and five balls: little to play through, which
        // keeps the verification below short.
        var small = LevelGrid.FromLines("0;1;1;0;1;1;0", "0;1;1;0;1;1;0", 5, out _)!;
        // The empty store with its next id at 9996 is written first and Init then reads it, so the
        // first level added becomes "Level 9996", the title asserted in the custom game.
        Settings.SetString(DataPlayerLevels.Key, "{\"nextId\":9996,\"levels\":[]}");
        levels.Init();
        var a = levels.Add(full, imported: true)!;
        var b = levels.Add(full, imported: false)!;
        var c2 = levels.Add(small, imported: false)!;
        var d = levels.Add(full, imported: true)!;
        // The records set the levels apart: one verified with wins, one without, one won by the
        // player, and the last left with no record, so that the list shows its different states
        // together.
        levels.RecordVerification(a.id, a.code, 20, 20, 999);
        levels.RecordVerification(b.id, b.code, 20, 0, 0);
        levels.RecordWin(c2.id, 99999);
        list.Refresh();
        list.Select(a.id);
        host.RunFrames(2);
        Audit("my levels (every state)", list);

        // The editor is given its level before it is shown, and the list then names it as the next
        // screen and closes.
        Assert.True(Ctl.uiLevelEditor!.Open(d.id));
        list.SetSonDialog(Ctl.uiLevelEditor);
        list.Close(false);
        Assert.True(host.RunUntil(() => Ctl.uiLevelEditor.IsShow(), 3));
        host.RunSeconds(0.8f);
        var editor = Ctl.uiLevelEditor.Editor!;
        editor.SetValue(999);
        editor.SetTool(-4);
        // The band runs from floor index 0 to the last, both included, and the label counts from
        // one: 0 to 39 reads "Floors 1–40 of 40".
        editor.SelectBand(0, LevelGrid.MaxFloors - 1);
        host.RunFrames(2);
        Assert.Equal("Floors 1–40 of 40", Ctl.uiLevelEditor.mBandText!.Value);
        Assert.Equal("999 balls", Ctl.uiLevelEditor.mBalls!.Value);
        Audit("editor (forty floors of 999)", Ctl.uiLevelEditor);
        // A position beyond any possible height asks for the very top, so the test needs no
        // knowledge of how tall the grid is.
        Ctl.uiLevelEditor.mGrid!.SetScroll(float.MaxValue);
        host.RunFrames(2);
        Audit("editor (scrolled to the top floor)", Ctl.uiLevelEditor);

        Dialog("share code (a long one)", () => Ctl.Dialogs.ShowShareCode(a.id, a.code), () => Ctl.Dialogs.uiShareCode);
        // Dialog would close this after one audit, but it is needed twice: while the check is
        // playing and again with its result.
        Ctl.Dialogs.ShowVerify(c2, () => { });
        host.RunSeconds(0.8f);
        Audit("verify (playing)", Ctl.Dialogs.uiVerify);
        var verify = Ctl.Dialogs.uiVerify!;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The wait goes by real time: each turn runs one frame and sleeps 5 ms until the done
        // button appears, or until 120 seconds have passed.
        while (!verify.mDoneButton!.ActiveSelf && clock.Elapsed.TotalSeconds < 120) { host.RunFrame(); Thread.Sleep(5); }
        host.RunFrames(2);
        Audit("verify (its result)", verify);
        verify.Close(false);
        host.RunFrames(2);
        Dialog("delete question", () => CustomLevelActions.ConfirmDelete(a, () => { }), () => Top);
        // Import takes no argument and reads the clipboard, so the bad code has to be there first.
        // The refusal comes as a message box, found through Top.
        Dialog("import refused", () => { Context!.Clipboard.SetText("BV1" + new string('Q', 90)); CustomLevelActions.Import(); }, () => Top);

        // Null again means accepted. The large level is played here because its four-digit id
        // fills the title.
        Assert.Null(Ctl.ChooseCustomLevel(a.id));
        Ctl.EnterMode(Ctl.uiGameCustom!, Ctl.uiLevelEditor);
        var game = Ctl.uiGameCustom!;
        Assert.True(host.RunUntil(() => game.IsShow() && game.mBoard.mAllBricks.Count > 0, 3));
        host.RunSeconds(1f);
        game.UpdateState(99999, 30, false);
        host.RunFrames(2);
        Assert.Equal("Level 9996", game.mLevelText!.Value);
        Audit("custom game", game);
        game.OnLevelFinished(99999);
        host.RunSeconds(3f);
        Audit("custom win", Ctl.uiCustomWin);
        Ctl.uiCustomWin!.Close(false);
        host.RunFrames(2);
        Dialog("custom lose", Ctl.ShowCustomLose, () => Ctl.uiCustomLose);

        Assert.Empty(Context!.UnhandledExceptions);
        Assert.True(failures.Count == 0, $"{failures.Count} problems:\n" + string.Join("\n", failures) + "\n\naudited: " + string.Join(", ", audited));
    }

    /// <summary>
    /// The ratio is (lighter + 0.05) / (darker + 0.05). White on black is 1.05 / 0.05 = 21, blue on
    /// white 1.05 / 0.1222 = 8.59, and a colour on itself 1. The rows put the lighter colour first
    /// or second, so the order of the arguments must not matter.
    /// </summary>
    [Theory]
    [InlineData("#FFFFFF", "#000000", 21.0)]
    [InlineData("#777777", "#FFFFFF", 4.48)]  // the usual example of grey text that just misses 4.5
    [InlineData("#0000FF", "#FFFFFF", 8.59)]
    [InlineData("#51C5C1", "#51C5C1", 1.0)]
    public void ContrastIsTheRatioOfRelativeLuminances(string a, string b, double ratio)
    {
        // Compared to two decimals, as the expected ratios are rounded.
        Assert.Equal(ratio, Theme.Contrast(UIUtils.ColorWithHtmlStr(a), UIUtils.ColorWithHtmlStr(b)), 2);
    }

    [Fact]
    public void InkKeepsAReadableColourAndOtherwiseTakesTheBetterOfWhiteAndDark()
    {
        Assert.Equal(Theme.Ink, Theme.InkOn(Theme.Accent));
        Assert.Equal(Color.White, Theme.InkOn(Theme.Primary));
        // The preferred colour reads well enough on this background, so it comes back unchanged.
        Assert.Equal(Theme.Coin, Theme.InkOn(Theme.PanelInset, Theme.Coin));
        // White is the preferred colour here, but on this light teal it reaches only about 2.1 to
        // 1, so the dark ink is taken.
        Assert.Equal(Theme.Ink, Theme.InkOn(UIUtils.ColorWithHtmlStr("#51C5C1"), Color.White));
    }
}
