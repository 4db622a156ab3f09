/*
 * Tests the player's own levels from the list through the editor, verification and sharing, by
 * pointer, keyboard and controller. OpenList and OpenEditorOnNewLevel walk there from the home
 * screen, and levels a test needs are usually put into DataPlayerLevels before that walk.
 * Assertions compare three views of a level: the editor's grid, the stored copy read back by
 * GridOf, and what the screen shows. Floors and columns count from 0 in the code, while the labels
 * count floors from 1. Verification runs in another process, so those tests wait on the wall clock
 * with RunWallUntil instead of Host.RunUntil.
 */
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Input;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Editor;
using BrickVolley.Game.Modes.Custom;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Screens;
using BrickVolley.UI.Visuals;
using static BrickVolley.Tests.Editor.ShareCodeTests;

namespace BrickVolley.Tests.Shell;

/// <summary>My levels and the editor, driven by the pointer as a player drives them: the list's actions, painting and its history, the floor operations, verify, share and import.</summary>
public class MyLevelsTests : ShellHarness
{
    /// <summary>
    /// These shortcuts read Ctl at each use and fail on a null while their screen does not exist.
    /// Grid alone is the editor's view; Grid(...) with arguments is a different thing, the helper
    /// that builds a level from text.
    /// </summary>
    private UIMyLevels List => Ctl.uiMyLevels!;
    private UILevelEditor EditorScreen => Ctl.uiLevelEditor!;
    private LevelEditor Edit => EditorScreen.Editor!;
    private LevelGridView Grid => EditorScreen.mGrid!;

    /// <summary>
    /// Goes through the stages, as the list is reached from their header. Each wait asks for the
    /// new screen shown and the old one hidden, and the pauses after it let the change of screens
    /// settle before the next click.
    /// </summary>
    private void OpenList()
    {
        StartToHome();
        Click(Ctl.uiHome!, "StageButton");
        Assert.True(Host.RunUntil(() => Ctl.uiStage!.IsShow() && !Ctl.uiHome!.IsShow(), 3), "the stages did not open");
        Host.RunSeconds(0.8f);
        Click(Ctl.uiStage!, "MyLevelsButton");
        Assert.True(Host.RunUntil(() => List.IsShow() && !Ctl.uiStage!.IsShow(), 3), "My levels did not open");
        Host.RunSeconds(0.6f);
    }

    /// <summary>
    /// Pressing New both stores a level and opens it, so callers find it as Levels[0] when the
    /// store was empty before.
    /// </summary>
    private void OpenEditorOnNewLevel()
    {
        OpenList();
        Click(List, "NewButton");
        Assert.True(Host.RunUntil(() => EditorScreen.IsShow() && !List.IsShow(), 3), "the editor did not open");
        Host.RunSeconds(0.6f);
    }

    /// <summary>Where a cell of the editor's grid is on the canvas.</summary>
    private Vector2 CellOnCanvas(int floor, int column) => Grid.Transform.TransformPoint(Grid.CellCentre(floor, column));

    /// <summary>Runs frames in real time until <paramref name="condition"/> holds (a verification plays in a process of its own, on the wall clock).</summary>
    private bool RunWallUntil(Func<bool> condition, double seconds)
    {
        // The condition is tested before the clock, so one that already holds returns without
        // running a frame, and one met in the last round still counts.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Host.RunFrame();
            // Yields the processor between frames, so that the loop does not compete with the
            // verifying process it waits for.
            Thread.Sleep(5);
        }
        return true;
    }

    /// <summary>
    /// A missing look throws here and so fails the test; the null-forgiving mark silences only the
    /// compiler.
    /// </summary>
    private static bool On(EnabledLook? look) => look!.IsOn;

    [Fact]
    public void TheStageHeaderLeadsToMyLevels_ANewLevelOpensInTheEditor_AndBackLeadsToTheListAndTheStages()
    {
        OpenList();
        Assert.True(List.mEmpty!.ActiveSelf);
        Assert.Equal("0/500", List.mCount!.Value);
        // With no level in the list nothing is chosen, so the actions that need a level are off
        // while New stays on.
        Assert.False(On(List.mPlayButton) || On(List.mEditButton) || On(List.mVerifyButton) || On(List.mShareButton) || On(List.mDeleteButton));
        Assert.True(On(List.mNewButton));

        Click(List, "NewButton");
        Assert.True(Host.RunUntil(() => EditorScreen.IsShow(), 3), "the editor did not open");
        // The level is in the store as soon as the editor opens, before anything is painted.
        var level = Assert.Single(DataPlayerLevels.Instance.Levels);
        Assert.Equal(10, Edit.Grid.FloorCount);
        Assert.Equal("Level 1", EditorScreen.mTitle!.Value);
        // An empty level is no level to play or verify yet.
        Assert.False(On(EditorScreen.mPlayButton) || On(EditorScreen.mVerifyButton) || On(EditorScreen.mUndoButton));

        Host.RunSeconds(0.6f);
        Click(EditorScreen, "BackButton");
        Assert.True(Host.RunUntil(() => List.IsShow() && !EditorScreen.IsShow(), 3), "the editor did not lead back");
        Assert.False(List.mEmpty!.ActiveSelf);
        // Coming back, the list has the edited level selected, which is what switches its Edit and
        // Delete on.
        Assert.Equal(level.id, List.mSelectedId);
        Assert.True(On(List.mEditButton) && On(List.mDeleteButton));
        // The level still has no brick, so it can be neither played nor shared.
        Assert.False(On(List.mPlayButton) || On(List.mShareButton));
        Host.RunSeconds(0.6f);
        Host.PressBack();
        Assert.True(Host.RunUntil(() => Ctl.uiStage!.IsShow() && !List.IsShow(), 3), "the back key did not lead to the stages");
    }

    [Fact]
    public void APressPaintsACell_ADragPaintsOnInOneStroke_AndUndoAndRedoWalkTheStrokes_EachStoredAtOnce()
    {
        OpenEditorOnNewLevel();
        // Holds the stored level object itself; GridOf reads its grid anew at each check, which
        // shows that the edits reach the store without a save step.
        var stored = DataPlayerLevels.Instance.Levels[0];
        // The number in the button's name is the cell type it paints. The value starts at 10, so
        // one ValueUp10 makes it 20.
        Click(EditorScreen, "Tool-2");
        Click(EditorScreen, "ValueUp10");
        Assert.Equal((-2, 20), (Edit.Tool, Edit.Value));
        Host.Click(CellOnCanvas(0, 1));
        Assert.Equal(new LevelCell(-2, 20), Edit.Grid[0, 1]);
        // The board shows the brick as it will be played.
        var brick = Assert.Single(Grid.mBoard!.LiveBricks());
        // The board gives the triangle as type 2 where the grid has -2, and carries the cell's
        // value as its rank.
        Assert.Equal((0, 1, 20, 2), (brick.mRow, brick.mColumn, brick.mRank, brick.mType));

        Click(EditorScreen, "Tool1");
        Host.Drag(CellOnCanvas(2, 0), CellOnCanvas(2, 6), 14);
        // The layout line lists floors from the bottom, separated by commas, and gives types
        // without values. Skipping one and taking two leaves floor 1, untouched, and floor 2,
        // filled from end to end.
        Assert.Equal("0;0;0;0;0;0;0,1;1;1;1;1;1;1", string.Join(",", Edit.Grid.LayoutLine().Split(',').Skip(1).Take(2)));
        Assert.Equal(Edit.Grid.LayoutLine(), DataPlayerLevels.GridOf(stored).LayoutLine());
        Assert.True(On(EditorScreen.mPlayButton) && On(EditorScreen.mVerifyButton));

        // The stroke is one step, the press before it another.
        Click(EditorScreen, "UndoButton");
        // One undo must clear the seven cells together, while the brick from the earlier press
        // stays.
        Assert.All(Enumerable.Range(0, 7), c => Assert.True(Edit.Grid[2, c].IsEmpty));
        Assert.True(Edit.Grid[0, 1].IsBrick);
        Click(EditorScreen, "UndoButton");
        Assert.Equal(0, Edit.Grid.BrickCount);
        Assert.False(On(EditorScreen.mUndoButton));
        Click(EditorScreen, "RedoButton");
        Click(EditorScreen, "RedoButton");
        // Both strokes are back: 1 brick from the press and 7 from the drag. The store follows
        // undo and redo just as it follows painting.
        Assert.Equal(8, Edit.Grid.BrickCount);
        Assert.Equal(8, DataPlayerLevels.GridOf(stored).BrickCount);
        Assert.False(On(EditorScreen.mRedoButton));
        Assert.Empty(Context.UnhandledExceptions);
    }

    [Fact]
    public void TheFloorNumbersChooseABand_WhichTheFloorButtonsActOn_AndTheBallsAreSet()
    {
        OpenEditorOnNewLevel();
        // Two bricks on different floors, off the middle column, so that mirroring has something
        // visible to move.
        Click(EditorScreen, "Tool-1");
        Host.Click(CellOnCanvas(1, 0));
        Click(EditorScreen, "Tool1");
        Host.Click(CellOnCanvas(2, 5));
        // A drag down the floor numbers from floor 2 to 3.
        var gutter = new Vector2(-Grid.Size.X / 2 + LevelGridView.Pad + LevelGridView.Gutter / 2, 0);
        // The point over the floor numbers takes its height from a cell's centre and its X from
        // the strip at the left: half the width to the left edge, then the padding, then half the
        // gutter.
        Host.Drag(Grid.Transform.TransformPoint(Grid.CellCentre(1, 0) with { X = gutter.X }), Grid.Transform.TransformPoint(Grid.CellCentre(2, 0) with { X = gutter.X }), 6);
        Assert.Equal((1, 2), (Edit.BandFrom, Edit.BandTo));
        Assert.Equal("Floors 2–3 of 10", EditorScreen.mBandText!.Value);

        // Mirroring sends column c to 6 - c: 0 goes to 6 and 5 to 1. The triangle also changes
        // hands, -1 becoming -2, while the square stays type 1.
        Click(EditorScreen, "MirrorButton");
        Assert.Equal(new LevelCell(-2, 10), Edit.Grid[1, 6]);
        Assert.Equal(new LevelCell(1, 10), Edit.Grid[2, 1]);
        // Raises the value from 10 to 11, and Fill then gives it to the bricks of the band without
        // changing their types.
        Click(EditorScreen, "ValueUp");
        Click(EditorScreen, "FillButton");
        Assert.Equal(11, Edit.Grid[1, 6].Value);
        // The two floors of the band are duplicated directly above it: 10 + 2 = 12 floors, floor 1
        // copied to 3 and 2 to 4. The copy becomes the band, so the next button acts on it.
        Click(EditorScreen, "CopyButton");
        Assert.Equal(12, Edit.Grid.FloorCount);
        Assert.Equal((3, 4), (Edit.BandFrom, Edit.BandTo));
        Assert.Equal(new LevelCell(-2, 11), Edit.Grid[3, 6]);
        // The new floor goes above the band 3 to 4, at 5, and is then the band itself; that is why
        // Delete takes just this one away again.
        Click(EditorScreen, "InsertButton");
        Assert.Equal(13, Edit.Grid.FloorCount);
        Assert.Equal((5, 5), (Edit.BandFrom, Edit.BandTo));
        Click(EditorScreen, "DeleteButton");
        Assert.Equal(12, Edit.Grid.FloorCount);

        // Two up and one down from 20 give 21.
        Click(EditorScreen, "MoreBalls");
        Click(EditorScreen, "MoreBalls");
        Click(EditorScreen, "FewerBalls");
        Assert.Equal(21, Edit.Grid.Balls);
        Assert.Equal("21 balls", EditorScreen.mBalls!.Value);
        var stored = DataPlayerLevels.GridOf(DataPlayerLevels.Instance.Levels[0]);
        // Compares whole grids, so a floor operation that changed only the editor's copy would
        // fail here.
        Assert.True(stored.SameAs(Edit.Grid));
    }

    [Fact]
    public void ALevelIsPlayedFromTheList_AndALostGameLeadsBackToIt()
    {
        // Added to the store before the list opens, so that the list shows it. The 1 is the number
        // of balls, which the game screen must take over.
        DataPlayerLevels.Instance.Add(Grid("1:40;1:40;1:40;1:40;1:40;1:40;1:40", 1), imported: false);
        OpenList();
        Assert.True(On(List.mPlayButton));
        Click(List, "PlayButton");
        var game = Ctl.uiGameCustom!;
        Assert.True(Host.RunUntil(() => game.IsShow() && game.mCurrentBallsNum == 1, 5), "the level did not open");
        Assert.Equal("Level 1", game.mLevelText!.Value);
        // Ends the game directly instead of playing it out, so the test concerns the way back and
        // not the play.
        game.GameOver(0);
        Assert.True(Host.RunUntil(() => Ctl.uiCustomLose != null, 10), "no lose dialog");
        Host.RunSeconds(0.6f);
        Click(Ctl.uiCustomLose!, "QuitButton");
        Assert.True(Host.RunUntil(() => List.IsShow() && !game.IsShow(), 3), "the lost level did not lead back to the list");
    }

    [Fact]
    public void VerifyPlaysBesideTheScreen_KeepsItsResult_AndAWonLevelMayBeShared()
    {
        // In the level text a slash separates floors, a semicolon separates cells, and a cell is a
        // type with an optional value after the colon; 0 is empty. This level is easy enough to be
        // won in each of the twenty games.
        var level = DataPlayerLevels.Instance.Add(Grid("0;1:2;1:2;0;1:2;1:2;0/0;0;1:3;2;1:3;0;0", 6), imported: false)!;
        OpenList();
        // Sharing needs a won level, and this one has not been played yet.
        Assert.False(On(List.mShareButton));
        Click(List, "VerifyButton");
        var dialog = Ctl.Dialogs.uiVerify!;
        Assert.NotNull(dialog.Verification);
        // Done appears when the games have ended. The limit of 120 seconds is real time, since the
        // games run outside the harness's frames.
        Assert.True(RunWallUntil(() => dialog.mDoneButton!.ActiveSelf, 120), "the verification did not end");
        Assert.Equal("Won 20 of 20 games", dialog.mResult!.Value);
        Assert.Equal("Fewest balls that win: 1 of 6", dialog.mDetail!.Value);
        // The result is written to the level object itself, not just shown in the dialog, and the
        // list's status text is made from it.
        Assert.Equal((20, 20, 1), (level.verifiedGames, level.verifiedWins, level.fewestBalls));
        Assert.True(level.won);
        Assert.Equal("Won 20/20", UIMyLevelItem.Status(level).text);
        Host.RunSeconds(0.6f);
        Click(dialog, "DoneButton");
        Assert.True(Host.RunUntil(() => Ctl.Dialogs.uiVerify == null, 2));
        Assert.True(On(List.mShareButton));

        Click(List, "ShareButton");
        Assert.Equal(level.code, Context.Clipboard.GetText());
        var share = Ctl.Dialogs.uiShareCode!;
        // The dialog shows the code in groups for reading, so the spaces are taken out before
        // comparing it with the clipboard's version.
        Assert.Equal(level.code, share.mCodeText!.Value.Replace(" ", "", StringComparison.Ordinal));
        Assert.Empty(Context.UnhandledExceptions);
    }

    [Fact]
    public void ACancelledVerificationEndsItsGames_AndKeepsNothing()
    {
        // Twenty floors of seven bricks of 90 add up to 20 * 7 * 90 = 12,600 points to break, so
        // that the games are still running when Cancel is clicked.
        var level = DataPlayerLevels.Instance.Add(Grid(string.Join("/", Enumerable.Repeat("1:90;1:90;1:90;1:90;1:90;1:90;1:90", 20)), 300), imported: false)!;
        OpenList();
        Click(List, "VerifyButton");
        var verification = Ctl.Dialogs.uiVerify!.Verification!;
        Host.RunSeconds(0.6f);
        Click(Ctl.Dialogs.uiVerify!, "CancelButton");
        // Closing the dialog is not enough: Wait gives false if the process outlives the 20
        // seconds.
        Assert.True(verification.Wait(TimeSpan.FromSeconds(20)), "the verifying process went on after the cancel");
        Assert.True(verification.IsCancelled);
        Host.RunSeconds(0.5f);
        Assert.True(Ctl.Dialogs.uiVerify == null, "the dialog stayed");
        // A cancelled run must leave no partial count behind, and the level stays unwon.
        Assert.Equal((0, false), (level.verifiedGames, level.won));
    }

    /// <summary>
    /// Pairs of a clipboard text and a piece of the message it must lead to.
    /// </summary>
    public static TheoryData<string, string> Imports()
    {
        // A valid code to damage, so that the broken rows differ from a good one in a single
        // respect.
        string won = ShareCode.Encode(Grid("1:5;0;0;0;0;0;0"));
        // One row cuts off the last three characters. Another swaps the character at index 8 for a
        // B if it is an A and for an A otherwise, so it is sure to differ while the length stays.
        // The last row is a well-formed code, refused for its empty level.
        return new TheoryData<string, string>
        {
            { "", "Copy a level code first" },
            { "shopping list: eggs, milk", "not a level code" },
            { won[..^3], "That code" },
            { won[..8] + (won[8] == 'A' ? 'B' : 'A') + won[9..], "its checksum does not match" },
            { new string('x', 70_000), "too long" },
            { ShareCode.Encode(LevelGrid.Blank(4, 10)), "That level has no brick to break." },
        };
    }

    [Theory]
    [MemberData(nameof(Imports))]
    public void AnImportOfAMalformedOrHostileCodeSaysWhy_AndStoresNothing(string clipboard, string reason)
    {
        OpenList();
        Context.Clipboard.SetText(clipboard);
        Click(List, "ImportButton");
        // The refusal may be a class derived from the message dialog, hence the inexact type
        // match.
        var message = Assert.IsType<KivCommonMsgDialog>(CurrentTopDialog.Instance.mCurrentTopDialog, exactMatch: false);
        Assert.Contains(reason, message.uiContent!.Value);
        Assert.Empty(DataPlayerLevels.Instance.Levels);
        // Checks the settings as well as the list in memory, since a refused import must not even
        // write an empty list.
        Assert.False(Settings.HasKey(DataPlayerLevels.Key));
    }

    [Fact]
    public void AnImportedCodeBecomesALevelOfTheList_ADeleteAsksFirst_AndFiveHundredLevelsLeaveNoRoom()
    {
        OpenList();
        var grid = Grid("1:5;-3:7;0;2;0;0;0/0;0;3;0;0;0;0", 9);
        // The spaces and the line break stand for what copying from a message often brings along;
        // the import must ignore them.
        Context.Clipboard.SetText("  " + ShareCode.Encode(grid) + "\n");
        Click(List, "ImportButton");
        var level = Assert.Single(DataPlayerLevels.Instance.Levels);
        Assert.True(level.imported && !level.won);
        Assert.True(DataPlayerLevels.GridOf(level).SameAs(grid));
        Assert.Equal(level.id, List.mSelectedId);
        Assert.Contains("Level 1", ((KivCommonMsgDialog)CurrentTopDialog.Instance.mCurrentTopDialog!).uiContent!.Value);
        // The import's message is still on top and has to go before the list's buttons are used
        // again.
        CurrentTopDialog.Instance.mCurrentTopDialog!.Close(false);
        Host.RunFrames(2);

        Click(List, "DeleteButton");
        Host.RunSeconds(0.5f);
        var ask = (KivCommonMsgDialog)CurrentTopDialog.Instance.mCurrentTopDialog!;
        // Button "1" of the question keeps the level, and button "2" further down deletes it.
        Click(ask, "1");
        Host.RunSeconds(0.5f);
        Assert.Single(DataPlayerLevels.Instance.Levels);
        Click(List, "DeleteButton");
        Host.RunSeconds(0.5f);
        Click((KivCommonMsgDialog)CurrentTopDialog.Instance.mCurrentTopDialog!, "2");
        Host.RunSeconds(0.5f);
        Assert.Empty(DataPlayerLevels.Instance.Levels);
        Assert.True(List.mEmpty!.ActiveSelf);

        // Fills the store behind the screen's back, so the list must be refreshed by hand before
        // its count and buttons are right.
        for (int i = 0; i < DataPlayerLevels.MaxLevels; i++) DataPlayerLevels.Instance.Add(Grid("1:1;0;0;0;0;0;0"), false);
        List.Refresh();
        Assert.False(On(List.mNewButton));
        Assert.Equal("500/500", List.mCount!.Value);
        // Import, unlike New, still answers a click when the store is full: it explains the
        // refusal and adds nothing.
        Click(List, "ImportButton");
        Assert.Contains("Delete one to make room", ((KivCommonMsgDialog)CurrentTopDialog.Instance.mCurrentTopDialog!).uiContent!.Value);
        Assert.Equal(DataPlayerLevels.MaxLevels, DataPlayerLevels.Instance.Levels.Count);
    }

    // ---- by the keyboard and the controller -----------------------------------------------------

    private string Focused => (FocusSystem.For(Context)!.Focused as Component)?.GameObject.Name ?? "none";

    private void Press(Key key, int times = 1)
    {
        for (int i = 0; i < times; i++) Host.TapKey(key);
    }

    /// <summary>
    /// Holds the modifier down around one tap, then has its release processed, so that the
    /// following key arrives without it.
    /// </summary>
    private void With(Key modifier, Key key)
    {
        Context.Input.QueueKey(modifier, true);
        Host.TapKey(key);
        Context.Input.QueueKey(modifier, false);
        Host.RunQueuedEvents();
    }

    /// <summary>
    /// Runs the queued events at once, so the effect of the button can be asserted on the next
    /// line.
    /// </summary>
    private void Pad(PadButton button)
    {
        Context.Input.TapPad(button);
        Host.RunQueuedEvents();
    }

    [Fact]
    public void TheKeysMoveThroughTheGridByCell_PaintPickEraseAndStretchTheBand_UndoAndRedo_AndLeaveItAtItsEdge()
    {
        OpenEditorOnNewLevel();
        // The first Down brings the focus into the grid, with the cursor on the bottom floor and
        // the middle one of the seven columns.
        Press(Key.Down);
        Assert.Equal("CellFocus", Focused);
        Assert.Equal((0, 3), (Edit.CursorFloor, Edit.CursorColumn));
        // Up raises the floor number, as floor 0 lies at the bottom: two floors up and one column
        // left give (2, 2).
        Press(Key.Up, 2);
        Press(Key.Left);
        Assert.Equal((2, 2), (Edit.CursorFloor, Edit.CursorColumn));
        // The digits choose the tools in the palette's order: the fourth is the lower-right triangle.
        Press(Key.Digit4);
        // PageUp adds 1 and with Shift adds 10: 10 + 3 + 10 = 23.
        Press(Key.PageUp, 3);
        With(Key.LeftShift, Key.PageUp);
        Press(Key.Space);
        Assert.Equal(new LevelCell(-2, 23), Edit.Grid[2, 2]);

        // Shift with an arrow stretches the band from the cursor's floor, 2, to 3. Copying these
        // two floors then puts the brick of floor 2 on floor 4.
        With(Key.LeftShift, Key.Up);
        Assert.Equal((2, 3), (Edit.BandFrom, Edit.BandTo));
        Press(Key.C);
        Assert.Equal(12, Edit.Grid.FloorCount);
        Assert.Equal(new LevelCell(-2, 23), Edit.Grid[4, 2]);
        // The copy is one step of the history, so a single undo takes both new floors away and a
        // redo brings both back.
        With(Key.LeftControl, Key.Z);
        Assert.Equal(10, Edit.Grid.FloorCount);
        With(Key.LeftControl, Key.Y);
        Assert.Equal(12, Edit.Grid.FloorCount);

        // The copy is the band now, the cursor on its top: the copied brick goes, then the tool and value come back from the original.
        Assert.Equal((4, 5, 5), (Edit.BandFrom, Edit.BandTo, Edit.CursorFloor));
        // From floor 5 down to 4, where the copied brick is; the column is still 2.
        Press(Key.Down);
        // Chooses another tool on purpose: Delete must erase whatever tool is chosen, and the
        // later pick then has something to change back.
        Press(Key.Digit0);
        Assert.Equal(6, Edit.Tool);
        Press(Key.Delete);
        Assert.True(Edit.Grid[4, 2].IsEmpty);
        // Two floors down is floor 2, with the original brick, from which P takes type and value.
        Press(Key.Down, 2);
        Press(Key.P);
        Assert.Equal((-2, 23), (Edit.Tool, Edit.Value));

        // Right off the floor's end leaves the grid for the tools beside it.
        Press(Key.Right, 4);
        Assert.Equal("CellFocus", Focused);
        // Four steps from column 2 end on column 6, the last, with the focus still in the grid; it
        // takes one more to leave.
        Assert.Equal(6, Edit.CursorColumn);
        Press(Key.Right);
        var beside = (Component)FocusSystem.For(Context)!.Focused!;
        // Compares edges in world space: the control reached must begin to the right of where the
        // grid ends, whichever tool it is.
        Assert.True(((RectTransform)beside.Transform).WorldRect.XMin > ((RectTransform)Grid.Transform).WorldRect.XMax, $"{Focused} is not beside the grid");
        Press(Key.Escape);
        Assert.True(Host.RunUntil(() => List.IsShow() && !EditorScreen.IsShow(), 3), "Escape did not lead back to the list");
        Assert.True(DataPlayerLevels.GridOf(DataPlayerLevels.Instance.Levels[0]).SameAs(Edit.Grid));
    }

    [Fact]
    public void TheControllerPaintsErasesStepsTheToolAndTheValue_AndUndoesAndRedoes()
    {
        OpenEditorOnNewLevel();
        // As with the keys, the first press only enters the grid; the second moves up to floor 1,
        // in column 3.
        Pad(PadButton.DpadDown);
        Assert.Equal("CellFocus", Focused);
        Pad(PadButton.DpadUp);
        Pad(PadButton.RightShoulder);
        Pad(PadButton.RightShoulder);
        Assert.Equal(-1, Edit.Tool);
        // Two steps up and one down: 10 + 2 - 1 = 11.
        Pad(PadButton.RightTrigger);
        Pad(PadButton.RightTrigger);
        Pad(PadButton.LeftTrigger);
        Assert.Equal(11, Edit.Value);
        Pad(PadButton.A);
        Assert.Equal(new LevelCell(-1, 11), Edit.Grid[1, 3]);
        Pad(PadButton.X);
        Assert.True(Edit.Grid[1, 3].IsEmpty);
        // Back undoes the erasing, so the brick returns, and Start redoes it.
        Pad(PadButton.Back);
        Assert.Equal(new LevelCell(-1, 11), Edit.Grid[1, 3]);
        Pad(PadButton.Start);
        Assert.True(Edit.Grid[1, 3].IsEmpty);
        // One step back from tool -1 reaches the eraser.
        Pad(PadButton.LeftShoulder);
        Assert.Equal(LevelEditor.Eraser, Edit.Tool);
    }

    [Fact]
    public void TheKeysReachMyLevelsFromTheStages_AndEscapeLeadsBack()
    {
        StartToHome();
        Click(Ctl.uiHome!, "StageButton");
        Assert.True(Host.RunUntil(() => Ctl.uiStage!.IsShow() && !Ctl.uiHome!.IsShow(), 3), "the stages did not open");
        Host.RunSeconds(0.8f);
        // Up through the stages to the header, which starts at its way home; My levels is right of it.
        for (int i = 0; i < 12 && Focused != "BackButton"; i++) Press(Key.Up);
        // The walk up is limited to twelve presses, so a focus that never reaches the header fails
        // here instead of looping on.
        Assert.Equal("BackButton", Focused);
        Press(Key.Right);
        Assert.Equal("MyLevelsButton", Focused);
        Press(Key.Enter);
        Assert.True(Host.RunUntil(() => List.IsShow() && !Ctl.uiStage!.IsShow(), 3), "Enter did not open My levels");
        Host.RunSeconds(0.6f);
        Press(Key.Escape);
        Assert.True(Host.RunUntil(() => Ctl.uiStage!.IsShow() && !List.IsShow(), 3), "Escape did not lead back to the stages");
    }

    [Fact]
    public void InTheListTheRowTheKeysAreOnIsTheOneChosen_AndTheActionsBelowActOnIt()
    {
        // The levels get the ids 1, 2 and 3 in the order they are added, and the values 5, 6 and 7
        // tell them apart in the editor.
        foreach (int v in new[] { 5, 6, 7 }) DataPlayerLevels.Instance.Add(Grid($"1:{v};0;0;0;0;0;0", 3), imported: false);
        OpenList();
        Press(Key.Down);
        // The newest first, chosen at the start.
        Assert.Equal(3, List.mSelectedId);
        Assert.Equal("UIMyLevelItem", Focused);
        Press(Key.Down);
        Assert.Equal(2, List.mSelectedId);
        Press(Key.Down);
        Assert.Equal(1, List.mSelectedId);
        // Down from the last row leaves the list for the actions below it.
        Press(Key.Down);
        Assert.Equal("PlayButton", Focused);
        Press(Key.Right);
        Assert.Equal("EditButton", Focused);
        Press(Key.Enter);
        Assert.True(Host.RunUntil(() => EditorScreen.IsShow() && !List.IsShow(), 3), "Enter on Edit did not open the editor");
        // The level chosen last, id 1, must stay chosen while the focus is on the buttons; its
        // first cell has the value 5.
        Assert.Equal(1, EditorScreen.mLevelId);
        Assert.Equal(5, Edit.Grid[0, 0].Value);
    }

    [Fact]
    public void CtrlVImportsTheCodeOnTheClipboard_AndRefusesADamagedOneStoringNothing()
    {
        OpenList();
        var grid = Grid("1:5;0;0;2;0;0;1:6", 4);
        Context.Clipboard.SetText(ShareCode.Encode(grid));
        // V without Ctrl must not import, even with a valid code waiting on the clipboard.
        Press(Key.V);
        Assert.Empty(DataPlayerLevels.Instance.Levels);
        With(Key.LeftControl, Key.V);
        var level = Assert.Single(DataPlayerLevels.Instance.Levels);
        Assert.True(level.imported && DataPlayerLevels.GridOf(level).SameAs(grid));
        Assert.Equal(level.id, List.mSelectedId);
        CurrentTopDialog.Instance.mCurrentTopDialog!.Close(false);
        Host.RunFrames(2);

        string code = ShareCode.Encode(Grid("1:7;0;0;0;0;0;0"));
        // Changes one character and keeps the length, so that the refusal comes from the checksum.
        Context.Clipboard.SetText(code[..8] + (code[8] == 'A' ? 'B' : 'A') + code[9..]);
        With(Key.LeftControl, Key.V);
        Assert.Contains("checksum", ((KivCommonMsgDialog)CurrentTopDialog.Instance.mCurrentTopDialog!).uiContent!.Value);
        Assert.Single(DataPlayerLevels.Instance.Levels);
        // Over the refusal the keys are the dialog's: a second paste does not import behind it.
        Context.Clipboard.SetText(ShareCode.Encode(grid));
        // A valid code this time, so that only the open dialog can be what stops the import.
        With(Key.LeftControl, Key.V);
        Assert.Single(DataPlayerLevels.Instance.Levels);
    }

    [Fact]
    public void VerifyByTheController_TheFocusGoesFromCancelToTheResultsWayOut_AndBCancelsAnother()
    {
        // A small level that is soon verified, as the first half of the test waits for the real
        // result.
        var level = DataPlayerLevels.Instance.Add(Grid("0;1:2;1:2;0;1:2;1:2;0", 6), imported: false)!;
        OpenList();
        Pad(PadButton.DpadDown);
        Assert.Equal("UIMyLevelItem", Focused);
        // With a single row, Down goes straight to the actions, and two steps right pass Edit to
        // reach Verify.
        Pad(PadButton.DpadDown);
        Pad(PadButton.DpadRight);
        Pad(PadButton.DpadRight);
        Assert.Equal("VerifyButton", Focused);
        Pad(PadButton.A);
        var dialog = Ctl.Dialogs.uiVerify!;
        Host.RunSeconds(0.6f);
        Assert.Equal("CancelButton", Focused);
        Assert.True(RunWallUntil(() => dialog.mDoneButton!.ActiveSelf, 120), "the verification did not end");
        Host.RunSeconds(0.6f);
        // The cancel went with the games: the result's own button has the focus, and A closes it.
        Assert.Equal("DoneButton", Focused);
        Pad(PadButton.A);
        Assert.True(Host.RunUntil(() => Ctl.Dialogs.uiVerify == null, 2), "A did not close the result");
        Assert.True(level.won);

        // Another verification, left by B at once, keeps nothing new.
        level = DataPlayerLevels.Instance.Add(Grid(string.Join("/", Enumerable.Repeat("1:90;1:90;1:90;1:90;1:90;1:90;1:90", 20)), 300), imported: false)!;
        // The level was added while the list was open, so the list must learn of it before it can
        // be selected by its id.
        List.Refresh();
        List.Select(level.id);
        Host.RunFrames(2);
        // Starts the verification directly, since reaching the button by controller is covered
        // above; the point here is how B ends it.
        List.VerifySelected();
        var verification = Ctl.Dialogs.uiVerify!.Verification!;
        Host.RunSeconds(0.6f);
        Pad(PadButton.B);
        Assert.True(verification.Wait(TimeSpan.FromSeconds(20)), "the verifying process went on after B");
        Assert.True(Host.RunUntil(() => Ctl.Dialogs.uiVerify == null, 2), "B did not close the dialog");
        // The variable now holds the second level, so this says nothing about the first, which
        // keeps its win.
        Assert.Equal((0, false), (level.verifiedGames, level.won));
        Assert.Empty(Context.UnhandledExceptions);
    }
}
