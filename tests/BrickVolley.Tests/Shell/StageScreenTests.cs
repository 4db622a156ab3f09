// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Modes.Progress;
using BrickVolley.UI;
using BrickVolley.UI.Screens;

namespace BrickVolley.Tests.Shell;

/// <summary>The stage screen reached from the home screen, its grid of stages, and a stage played through to the next.</summary>
public class StageScreenTests : ShellHarness
{
    /// <summary>
    /// Read from the controller on each use, so it is null until the controller has its stage
    /// screen.
    /// </summary>
    private UIStage Stage => Ctl.uiStage;
    private RecyclingGrid Grid => Ctl.uiStage.mScrollController;

    /// <summary>The first <paramref name="finished"/> stages finished with three stars, the next one open.</summary>
    private static void Finish(int finished)
    {
        // Writes the slots in memory, then saves them. Finish(3) gives slots 0 to 2 state 2 with
        // three stars, slot 3 state 1, and the rest state 0 with no stars. The tests call it
        // before StartToHome, so the game starts with this progress.
        var slots = DataProgress.Instance.mDataGameLevels;
        for (int i = 0; i < slots.Count; i++)
        {
            slots[i].level_state = i < finished ? 2 : i == finished ? 1 : 0;
            slots[i].level_star = i < finished ? 3 : 0;
        }
        DataProgress.Instance.SaveData();
    }

    /// <summary>
    /// Needs the home screen to be showing, since it clicks that screen's button. It waits until
    /// home is gone as well, so later clicks meet only the stage screen, and then gives the screen
    /// 0.8 seconds to settle.
    /// </summary>
    private void OpenStages()
    {
        Click(Ctl.uiHome, "StageButton");
        Assert.True(Host.RunUntil(() => Stage.IsShow() && !Ctl.uiHome.IsShow(), 3), "the stage screen did not open");
        Host.RunSeconds(0.8f);
    }

    /// <summary>
    /// Takes a zero-based index, while the message gives the stage number, one higher. The grid
    /// only hands out tiles it is showing, so a test must scroll a far stage into view first.
    /// </summary>
    private UIStageItem Item(int index)
    {
        var go = Grid.GetShownItem(index);
        Assert.True(go != null, $"stage {index + 1} is not in view");
        return go.GetComponent<UIStageItem>();
    }

    /// <summary>
    /// Clicks the middle of the tile through the host's pointer, not through the item's own
    /// handler, so the tile must be in view.
    /// </summary>
    private void ClickItem(int index) => Host.Click(((RectTransform)Item(index).Transform).WorldRect.Center);

    /// <summary>The stage whose tile is the first one fully inside the list's view.</summary>
    private int TopItem()
    {
        // Y grows upwards, so a tile cut off by the upper edge has a YMax above the view's and
        // drops out. The lowest index left is the first tile of the top row. The half unit allows
        // for rounding in the layout.
        var view = ScrollRectOfGrid.Viewport.WorldRect;
        return Grid.ShownIndices.Where(i => ((RectTransform)Grid.GetShownItem(i).Transform).WorldRect.YMax <= view.YMax + 0.5f).Min();
    }

    private ScrollRect ScrollRectOfGrid => Grid.GameObject.GetComponent<ScrollRect>();

    /// <summary>
    /// Four digits in the order lock, open, complete, unavailable, so "0010" is a tile showing only
    /// its complete face. Comparing the whole string also proves that the other three faces are
    /// off.
    /// </summary>
    private static string Looks(UIStageItem item) =>
        string.Concat(new[] { item.mLock, item.mOpen, item.mComplete, item.mUnavailable }.Select(o => o.ActiveSelf ? "1" : "0"));

    /// <summary>
    /// The expected tops fit rows of five: 25 - 5 = 20 starts a row, while 24 - 5 = 19 lies in the
    /// row from 15 to 19, so 15 is at the top. With 3 or 0 finished there are no five stages
    /// before, and the list stays at its start.
    /// </summary>
    [Theory]
    [InlineData(25, "25/1000", 20)]
    [InlineData(24, "24/1000", 15)]
    [InlineData(3, "3/1000", 0)]
    [InlineData(0, "0/1000", 0)]
    public void TheCounterSaysHowManyAreFinished_AndTheListOpensWithTheStageFiveBeforeTheFirstNotFinishedAtTheTop(int finished, string counter, int top)
    {
        Finish(finished);
        StartToHome();
        OpenStages();
        Assert.Equal(counter, Stage.mAchievement.Value);
        // Stages are finished from the first on, so the number finished is also the zero-based
        // index of the first one not finished.
        Assert.Equal(finished, Stage.mCurrentLevelIndex);
        Assert.Equal(top, TopItem());
    }

    [Fact]
    public void EachStageShowsItsOwnLookAndNumber_AndTheListScrollsToStageOneThousand()
    {
        Finish(25);
        StartToHome();
        OpenStages();
        // lock, open, complete, unavailable
        Assert.Equal("0010", Looks(Item(24)));
        Assert.Equal("25", Item(24).mIdText.Value);
        Assert.Equal("0100", Looks(Item(25)));
        Assert.Equal("26", Item(25).mIdText.Value);
        Assert.Equal("1000", Looks(Item(26)));
        Assert.Equal("27", Item(26).mIdText.Value);

        // A state the game never stores changes none of the three.
        var item = Item(26);
        // This tile was locked a moment ago, and state 7 is none of the 0, 1 and 2 that Finish
        // writes, so the look has to stay "1000".
        item.UpdateData(new DataGameLevel(26, 7, 0, 0), Stage.mAllLevels[26], 26);
        Assert.Equal("1000", Looks(item));

        // Stage i is progress slot i and stage row i + 10.
        Assert.Same(DataProgress.Instance.GetDataGameLevel(25), Item(25).mDataLevelAchievement);
        Assert.Equal(35, Item(25).mDataLevel.level_id);

        // Turns the wheel far enough to reach the end of the list. If it fell short, Item(999)
        // would fail because that tile is not shown.
        for (int i = 0; i < 60; i++) Host.Scroll(((RectTransform)Grid.Transform).WorldRect.Center, -10);
        Host.RunSeconds(0.5f);
        Assert.Equal("1000", Item(999).mIdText.Value);
        Assert.Equal(1009, Item(999).mDataLevel.level_id);
        Assert.Empty(Context.UnhandledExceptions);
    }

    [Fact]
    public void AClickOnAnOpenStageChoosesItAndOpensTheLevel_ALockedOneOnlySaysWhy()
    {
        Finish(25);
        StartToHome();
        OpenStages();
        var rows = Ctl.StageRows();

        // The locked stage comes first because a click on the open one leaves this screen. Index
        // 26 is stage 27, and the tip names stage 26, the one that has to be finished before it.
        ClickItem(26);
        Host.RunSeconds(0.5f);
        Assert.True(Stage.IsShow());
        Assert.Null(Ctl.mStageLevel);
        Assert.Equal("Finish stage 26 to open it", Stage.mTip.LastText);

        ClickItem(25);
        Assert.True(Host.RunUntil(() => Ctl.uiGameLevel.IsShow() && !Stage.IsShow(), 3), "the level did not open");
        Host.RunFrames(3);
        Assert.Equal(GameModes.Level, Ctl.mGameMode);
        Assert.Equal(25, Ctl.mGameLevelId);
        // Progress index 25 belongs to table row 25 + 10 = 35.
        Assert.Equal(rows[35].brick_type, Ctl.mStageLevel.brick_type);
        Assert.Equal("Stage  26", Ctl.uiGameLevel.mStageText.Value);
        Assert.NotEmpty(Ctl.uiGameLevel.mBoard.mAllBricks);
    }

    /// <summary>
    /// No progress is written first, so the counter reads 0 when the screen is opened the second
    /// time.
    /// </summary>
    [Fact]
    public void TheBackKeyGoesHome()
    {
        StartToHome();
        OpenStages();
        Host.PressBack();
        Assert.True(Host.RunUntil(() => Ctl.uiHome.IsShow() && !Stage.IsShow(), 3), "the back key did not lead home");
        Host.RunSeconds(0.5f);
        // Home again, and the stage screen opens again from there.
        OpenStages();
        Assert.Equal("0/1000", Stage.mAchievement.Value);
    }

    [Fact]
    public void ADamagedStageShowsAsUnavailable_AndAClickOnItStartsNothing()
    {
        // Real content with stage 2's layout line damaged (an empty cell).
        string assets = Path.Combine(Path.GetTempPath(), "bv-stages-" + Guid.NewGuid().ToString("N"));
        string level = Path.Combine(assets, "Level");
        Directory.CreateDirectory(level);
        try
        {
            // Works on a copy of the level files, so the damage stays out of the assets that other
            // tests read.
            foreach (var file in Directory.GetFiles(Path.Combine(GameApp.AssetsRoot, "Level")))
                File.Copy(file, Path.Combine(level, Path.GetFileName(file)));
            string types = Path.Combine(level, "NewLevelType.txt");
            var lines = File.ReadAllLines(types);
            // The leading semicolon puts an empty cell before the first one. The row after
            // FirstStageRow is stage 2, index 1.
            lines[UIControl.FirstStageRow + 1] = ";" + lines[UIControl.FirstStageRow + 1];
            File.WriteAllLines(types, lines);
            // Set before the game starts, so that the start reads its levels from the damaged
            // copy.
            Context.Resources.AssetsRoot = assets;

            // Makes stage 2 the open one by progress, so the "0001" below shows that damage wins
            // over the open look.
            Finish(1);
            StartToHome();
            OpenStages();
            var damaged = Item(1);
            Assert.Equal("0001", Looks(damaged));
            Assert.Equal("2", damaged.mIdText.Value);
            Assert.Equal("0010", Looks(Item(0)));

            ClickItem(1);
            // A full second gives a level that opens by mistake the time to show itself before the
            // checks.
            Host.RunSeconds(1);
            Assert.True(Stage.IsShow());
            Assert.False(Ctl.uiGameLevel.IsShow());
            Assert.Null(Ctl.mStageLevel);
            Assert.Equal("Stage 2 is unavailable", Stage.mTip.LastText);
            Assert.Empty(Context.UnhandledExceptions);

            // The stages around it still play.
            ClickItem(0);
            Assert.True(Host.RunUntil(() => Ctl.uiGameLevel.IsShow(), 3));
            Assert.Equal(0, Ctl.mGameLevelId);
        }
        finally
        {
            // A folder that cannot be removed must not hide the result of the test, so an
            // IOException is swallowed here.
            try { Directory.Delete(assets, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void FromHomeThroughTheStagesToAWonStageOneAndOnToStageTwo()
    {
        StartToHome();
        OpenStages();
        ClickItem(0);
        var level = Ctl.uiGameLevel;
        // Waits for the bricks too, because the board is used straight after the screen shows.
        Assert.True(Host.RunUntil(() => level.IsShow() && level.mBoard.mAllBricks.Count > 0, 3), "stage 1 did not open");
        Assert.Equal("Stage  1", level.mStageText.Value);
        var board = level.mBoard;
        Assert.True(Host.RunUntil(() => !board.IsAdvancing, 3));

        // Stage 1 places all its rows at once: breaking them all wins it.
        board.RemoveRowBrick(0, board.LevelRowCount);
        // The dialog exists before its buttons take clicks, so the wait covers both. Otherwise the
        // click on NextButton could come too early.
        Assert.True(Host.RunUntil(() => Ctl.uiLevelWin != null && Ctl.uiLevelWin.mDialogButtonClickReady, 5), "the win dialog did not open");
        var win = Ctl.uiLevelWin;
        Assert.Equal("Stage  1  Completed", win.mLevelIdText.Value);
        // Winning stage 1 finishes slot 0 and opens slot 1.
        Assert.Equal(2, DataProgress.Instance.GetDataGameLevel(0).level_state);
        Assert.Equal(1, DataProgress.Instance.GetDataGameLevel(1).level_state);
        Assert.True(Host.RunUntil(() => win.mShownScore == board.mCurrentScore, 3), "the score did not count up");
        // Without this the count-up check above would also pass with both scores at zero.
        Assert.True(board.mCurrentScore > 0);

        Click(win, "NextButton");
        Assert.True(Host.RunUntil(() => Ctl.uiLevelWin == null && level.mBoard.mAllBricks.Count > 0, 3), "the next stage did not start");
        Host.RunFrames(2);
        Assert.Equal(1, Ctl.mGameLevelId);
        Assert.Equal(UIControl.FirstStageRow + 1, Ctl.mStageLevel.level_id);
        Assert.Equal("Stage  2", level.mStageText.Value);
        // The same level screen goes on to stage 2, so the finished mark of stage 1 must have been
        // cleared.
        Assert.False(level.mFinishedGame);
        // Rows can hold empty places as null, so a count of rows alone does not prove that there
        // are bricks.
        Assert.True(level.mBoard.mAllBricks.SelectMany(r => r).Any(b => b != null), "stage 2 has no bricks");

        // Stage 2 plays: a volley goes up and the board moves on when it is back.
        int floor = board.mCurrentFloorIndex;
        Assert.True(Host.RunUntil(() => !board.IsAdvancing, 3));
        Host.Drag(new System.Numerics.Vector2(0, -300), new System.Numerics.Vector2(40, 0));
        Assert.True(Host.RunUntil(() => board.mCurrentFloorIndex > floor, 30), "the volley of stage 2 did not end");

        // Through the pause dialog home, and the stage screen counts the win.
        level.PauseGame();
        Host.RunSeconds(0.8f);
        Click(Ctl.uiPause, "QuitButton");
        Assert.True(Host.RunUntil(() => Ctl.uiHome.IsShow() && !level.IsShow(), 3), "the pause dialog's quit did not lead home");
        Host.RunSeconds(0.5f);
        OpenStages();
        // Stage 2 was left in the middle of play, so only stage 1 counts and stage 2 still looks
        // open.
        Assert.Equal("1/1000", Stage.mAchievement.Value);
        Assert.Equal("0010", Looks(Item(0)));
        Assert.Equal("0100", Looks(Item(1)));
        Assert.Empty(Context.UnhandledExceptions);
    }
}
