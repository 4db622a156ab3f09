// Written in the style of the level tests: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Game.Autoplay;
using BrickVolley.Game.Board;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Modes.Designed;
using BrickVolley.Game.Modes.Endless;
using BrickVolley.Game.Modes.OneShot;
using BrickVolley.UI.Framework;

namespace BrickVolley.Tests.Modes;

/// <summary>The one-shot mode played through the real screen: the one volley, the score, the bar and its rewards, the ways out.</summary>
public sealed class OneShotModeTests : OneShotHarness
{
    /// <summary>
    /// How many bricks break depends on the flight of the balls, so the expected score, rate and
    /// stored gain are worked out from the number broken and not written down as constants.
    /// </summary>
    [Fact]
    public void OneVolleyOf100Balls_ThenTheScreenFreezes_NoSecondShot_AndTheResultAddsTheBricksRate()
    {
        // Two floors of ones over the launcher: most break, and the volley's share of a target of 10 is past 100.
        StartOneShot((Floors(2), Floors(2), Target(10)));
        Assert.Equal(100, Game.mCurrentBallsNum);
        Assert.Equal("x100", Shooter.mBallsNumText.Value);
        DragShot(80);
        Assert.True(Host.RunUntil(() => Shooter.mShootedBalls.Count > 0, 2), "no ball left");
        Assert.True(Host.RunUntil(() => Game.mFinishedGame, 120), "the volley did not come home");
        // Two floors of seven cells make 14 bricks. If 12 break, the combo gives 10 * 12 * 13 / 2
        // = 780 points.
        int broken = 14 - Live.Count;
        Assert.True(broken > 0);
        Assert.Equal(broken, Board.mBreakBrickNumPerShoot);
        Assert.Equal(10 * broken * (broken + 1) / 2, Board.mCurrentScore);
        // The board stayed where it was: no row came and nothing moved.
        Assert.Equal(DesignedBoard.StartPosition.Y - 80 * 2, Board.Transform.LocalPosition.Y, 2);
        Assert.Equal(2, Board.mAllBricks.Count);

        // Half a second later the result; a drag meanwhile shoots nothing.
        Assert.Null(Result);
        DragShot(100);
        // Twenty frames are about a third of a second, so this check falls before the result is
        // due.
        Host.RunFrames(20);
        Assert.False(Shooter.VolleyInProgress);
        RunResult();
        // The rate is a whole percentage of the target and is not capped at 100: 12 bricks of a
        // target of 10 make 120.
        Assert.Equal(100 * broken / 10, Result.mBricksRate);
        Assert.Equal(Board.mCurrentScore.ToString(), Result.mScoreText.Value);
        // The bar's stored gain starts at 0 here, so after one volley it equals that volley's
        // rate.
        Assert.Equal(100 * broken / 10, Progress.mOneShot.mGainScore);
        Assert.Equal(1, Game.OneShotContinuousLevels);
        Assert.Empty(Context.UnhandledExceptions);
    }

    /// <summary>
    /// The target of 50 is far above the four bricks broken, so the text reads 4 / 50, and the
    /// bricks left over serve for the checks after the volley.
    /// </summary>
    [Fact]
    public void TheKthBrickScoresTenTimesK_FourBricksScore100_AndTheShownScoreRollsUpToIt()
    {
        StartOneShot((Floors(3), Floors(3, "5;5;5;5;5;5;5"), Target(50)));
        foreach (var b in Live.Take(4)) Break(b);
        Assert.Equal(10 + 20 + 30 + 40, Board.mCurrentScore);
        Host.RunSeconds(2);
        Assert.Equal("100", Game.mScore.Value);
        Assert.Equal("Bricks\n<size=35>4 / 50</size>", Game.mBricksText.Value);

        // Once the result is coming, bricks that still break change nothing shown, and nothing is for sale.
        VolleyHome();
        Break(Live[0]);
        // The coins are there so that the power-up cannot be refused for want of money; what stops
        // it is that the volley is over.
        DataUser.Instance.AddCoins(100);
        Game.BricksCutValue();
        Host.RunSeconds(2);
        Assert.Equal("100", Game.mScore.Value);
        // The comparison with == also counts a destroyed dialog as absent, which Assert.Null,
        // looking at the bare reference, would not.
        Assert.True(Ctl.uiPayConfirm == null);
    }

    /// <summary>
    /// With twelve floors two still wait after the ten placed are broken, so the level is not
    /// cleared; with three floors nothing waits and it is.
    /// </summary>
    [Theory]
    [InlineData(12, 10, 2, false)]
    [InlineData(3, 3, 0, true)]
    public void AtMostTenFloorsAreOnTheBoard_OnlyAWholeLevelClearedGetsTheBanner_AndTheResultStillWaitsForTheVolley(
        int floors, int placed, int remaining, bool finishes)
    {
        StartOneShot((Floors(floors), Floors(floors), Target(50)));
        Assert.Equal(placed, Board.mAllBricks.Count);
        Assert.Equal(remaining, Board.GetRemainRow());
        Assert.Equal(remaining > 0, Game.mRemainRow.GameObject.ActiveSelf);
        if (remaining > 0) Assert.Equal("Remain Rows\n<size=35>" + remaining + "</size>", Game.mRemainRow.Value);

        foreach (var b in Live) Break(b);
        Assert.Empty(Live);
        Assert.Equal(finishes, Board.CheckFinishGame());
        Host.RunSeconds(0.5f);
        var banner = Game.mCheckpointAnim;
        // The banner counts as shown when it is active and has grown past half its size, so one
        // that is active but still tiny does not pass.
        Assert.Equal(finishes, banner.GameObject.ActiveSelf && banner.Transform.LocalScale.X > 0.5f);
        // Cleared or not, the level's result comes only with the end of its volley.
        Host.RunSeconds(2);
        Assert.Null(Result);
        Assert.False(Game.mFinishedGame);
        // No ball was shot, so the volley's end is reported by hand; the result must follow it
        // whether the level was cleared or not.
        VolleyHome();
        RunResult();
    }

    /// <summary>
    /// Sixty bricks of a target of 50 add 120 to a bar of 1500, drawn 500 units long. 700 + 120 =
    /// 820 passes the half at 750 and pays 10; 1400 + 120 = 1520 passes the end, pays 25 and stores
    /// 0, so the 20 over are not carried on; 100 + 120 = 220 reaches neither.
    /// </summary>
    public static TheoryData<int, int, int, bool, bool, float> Bars => new()
    {
        // bar before, coins paid, bar after, half mark, full mark, bar shown at the end (of 500)
        { 700, 10, 820, true, false, 820 * 500 / 1500f },
        { 1400, 25, 0, true, true, 500 },
        { 100, 0, 220, false, false, 220 * 500 / 1500f },
    };

    /// <summary>
    /// In the 1400 case the half mark shows although its 10 coins are not paid: the bar stood past
    /// the half before this volley, and a mark pays when it is crossed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bars))]
    public void SixtyBricksOfATargetOf50AddsAHundredAndTwenty_PayingAtTheHalfAndAtTheEnd(
        int before, int coins, int after, bool halfMark, bool fullMark, float barShown)
    {
        // The bar's earlier gain is put into the store before the game is built, so the game loads
        // it as progress from earlier levels.
        Settings.SetString(DataOneShot.OneShotName, "{\"mIndexlevel\":0,\"mProcess\":0,\"mGainScore\":" + before + "}");
        // Nine floors hold 63 bricks, enough for the sixty to be broken, and stay under the
        // ten-floor limit so that all are on the board.
        StartOneShot((Floors(9), Floors(9, "9;9;9;9;9;9;9"), Target(50)));
        int start = Coins;
        foreach (var b in Live.Take(60)) Break(b);
        VolleyHome();
        RunResult();

        Assert.Equal(120, Result.mBricksRate);
        Assert.Equal(start + coins, Coins);
        Assert.Equal(after, Progress.mOneShot.mGainScore);
        Assert.Equal(halfMark, Result.mHalfReward.ActiveSelf);
        Assert.Equal(fullMark, Result.mFullReward.ActiveSelf);
        Assert.Equal(barShown, Result.mProcessLength, 1);
        // The bar says what it is, and shows this volley's part of it: over the fill, the bar as it
        // stood before; at the fill's end, the gain as a share of the whole bar.
        Assert.Equal("Fills over many levels: 10 coins at half, 25 at the end", Result.Transform.FindDeep("BarCaption")!.GameObject.GetComponent<Engine.UI.Text>()!.Value);
        Assert.Equal(before / 1500f, Result.mProcessBefore.FillAmount, 3);
        Assert.True(Result.mGainTag.ActiveSelf);
        // The gain is a share of the whole bar, 120 / 1500 = 8 %, and is the same in all three
        // cases, also where the bar ends before the full gain fits.
        Assert.Equal("+8%", Result.mGainText.Value);
        // A paid reward can be doubled by a video; without one the button stays locked.
        Assert.Equal(coins > 0, Result.mWatchAd.ActiveSelf);
        Assert.Equal(coins == 0, Result.mLockWatch.ActiveSelf);
        // The reward amount is compared only where coins were paid; without a reward the line
        // compares 0 with 0 and checks nothing.
        Assert.Equal(coins, coins > 0 ? Result.rewardCoin : 0);
    }

    [Fact]
    public void TheBarRunsHalfAUnitAPhysicsStep_ItsButtonsWaitForIt()
    {
        Settings.SetString(DataOneShot.OneShotName, "{\"mIndexlevel\":0,\"mProcess\":0,\"mGainScore\":0}");
        StartOneShot((Floors(9), Floors(9, "9;9;9;9;9;9;9"), Target(50)));
        foreach (var b in Live.Take(30)) Break(b);
        VolleyHome();
        // The wait ends as soon as the bar has left 0, so the retry below is pressed while it is
        // still running.
        Assert.True(Host.RunUntil(() => Result != null && Result.mProcessLength > 0, 3), "the bar did not start");
        // 60 % of a target adds 60 / 1500 of the bar: 20 units, 40 physics steps.
        Result.Retry();
        Assert.False(Result.mDialogButtonClickReady);
        int steps = 0;
        // The loop counts frames, not physics steps. The limit of 500 ends it if the buttons never
        // become ready, and the check after it then fails.
        while (!Result.mDialogButtonClickReady && steps < 500)
        {
            Host.RunFrame();
            steps++;
        }
        Assert.True(Result.mDialogButtonClickReady);
        Assert.Equal(20f, Result.mProcessLength, 2);
        // At 50 steps a second the 40 steps take about 0.8 s.
        Assert.InRange(steps / 60f, 0.6f, 1.1f);
        // The retry pressed early did nothing: the level is still on the result.
        Assert.NotNull(Result);
    }

    /// <summary>
    /// Bricks broken by the power-up before the shot add to the score and not to the rate, and they
    /// do not raise the combo of the volley that follows.
    /// </summary>
    [Fact]
    public void TheBottomRowPowerUpBeforeShootingScoresItsBricks_ThenTheComboCountsFromNought()
    {
        StartOneShot((Floors(3), Floors(3, "9;9;9;9;9;9;9"), Target(50)));
        DataUser.Instance.AddCoins(100);
        int coins = Coins;
        Game.BricksCutRow();
        Host.RunFrames(2);
        Assert.Equal("Break  Bottom  Bricks!", Ctl.uiPayConfirm.mGoodsDesc.Value);
        Ctl.uiPayConfirm.PayConfirm();
        Host.RunSeconds(1);
        Assert.Equal(coins - 10, Coins);
        Assert.All(Board.mAllBricks[0], b => Assert.Null(b));
        // The seven bricks of the row are scored as a combo of their own, 10 up to 70, which makes
        // 280.
        Assert.Equal(10 + 20 + 30 + 40 + 50 + 60 + 70, Board.mCurrentScore);
        Assert.Equal(0, Board.mBreakBrickNumPerShoot);
        Assert.Equal(0, Game.GetCompleteBrickRate());

        Break(Live[0]);
        // The first brick after the power-up is worth 10; had the row's combo run on, it would be
        // the eighth and worth 80.
        Assert.Equal(280 + 10, Board.mCurrentScore);
        // One brick of a target of 50 is 2 %, so the row's seven bricks are still left out of the
        // rate.
        Assert.Equal(2, Game.GetCompleteBrickRate());
    }

    /// <summary>
    /// The level is a single floor of three bricks with a target of three. If the power-up's bricks
    /// counted, the rate at the end would be 100 and not 0.
    /// </summary>
    [Fact]
    public void ABoardClearedByThePowerUpBeforeShootingStillWaitsForItsVolley()
    {
        StartOneShot(("0;0;1;1;1;0;0", "0;0;9;9;9;0;0", Target(3)));
        DataUser.Instance.AddCoins(100);
        Game.BricksCutRow();
        Host.RunFrames(2);
        Ctl.uiPayConfirm.PayConfirm();
        Host.RunSeconds(1);
        Assert.Empty(Live);
        // The board's flag says that no brick is left; the screen's flag of the same name, checked
        // below, says that the volley is over. The first may be up without the second.
        Assert.True(Board.mFinishedGame);
        // No result, no frozen screen: the one volley is still to be played.
        Host.RunSeconds(2);
        Assert.True(Result == null);
        Assert.False(Game.mFinishedGame);
        // There is nothing left to hit, but the shot must still be taken, since the end of the
        // volley is what brings the result.
        DragShot(90);
        Assert.True(Host.RunUntil(() => Shooter.mShootedBalls.Count > 0, 2), "the volley was refused");
        Assert.True(Host.RunUntil(() => Game.mFinishedGame, 120), "the volley did not come home");
        RunResult();
        // The power-up's bricks are no part of the volley's count.
        Assert.Equal(0, Result.mBricksRate);
    }

    /// <summary>
    /// The end of the volley is not lost while the pause dialog is open: it is kept, and the level
    /// ends after the dialog has closed.
    /// </summary>
    [Fact]
    public void AVolleyHomeWhileADialogFloatsGetsItsResultOnceTheDialogHasClosed_AsAStageWinDoes()
    {
        StartOneShot((Floors(1), Floors(1), Target(7)));
        Game.PauseGame();
        Host.RunFrames(2);
        Assert.NotNull(Ctl.uiPause);
        VolleyHome();
        Host.RunSeconds(2);
        Assert.False(Game.mFinishedGame);
        Assert.True(Result == null);
        Ctl.uiPause.ContinueGame();
        Assert.True(Host.RunUntil(() => Game.mFinishedGame, 2), "the level did not end once the dialog closed");
        RunResult();
        Assert.Equal(1, Game.OneShotContinuousLevels);
        // Told once: another report of the volley changes nothing.
        VolleyHome();
        // The level counter would go to 2 if a repeated report ended the level again.
        Host.RunSeconds(1);
        Assert.Equal(1, Game.OneShotContinuousLevels);
    }

    public static TheoryData<string, int> WaysOut => new()
    {
        // how the level is left, the level index afterwards
        { "pause quit", 1 },
        { "result home", 1 },
        { "result next", 1 },
        { "result retry", 0 },
    };

    /// <summary>
    /// The two levels differ in floors (2 and 3) and target (50 and 60), so the screen itself shows
    /// which of them was opened.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysOut))]
    public void OnlyARetryPlaysTheLevelAgain_LeavingAnyOtherWayMovesOnToTheNext(string how, int indexAfter)
    {
        StartOneShot((Floors(2), Floors(2), Target(50)), (Floors(3), Floors(3), Target(60)));
        Break(Live[0]);
        if (how == "pause quit")
        {
            Game.PauseGame();
            Host.RunSeconds(0.6f);
            // Quitting before the volley has been shot still uses the level up: the index moves to
            // 1.
            Click(Ctl.uiPause, "QuitButton");
            Assert.True(Host.RunUntil(() => Ctl.uiHome.IsShow(), 3), "not home");
            Assert.False(Game.IsShow());
        }
        else
        {
            VolleyHome();
            RunResult();
            Click(Result, how switch { "result home" => "HomeButton", "result next" => "NextButton", _ => "RetryButton" });
            Assert.True(Host.RunUntil(() => Result == null, 3), "the result did not close");
            Settle();
            if (how == "result home") Assert.True(Ctl.uiHome.IsShow());
            else
            {
                Assert.True(Game.IsShow());
                Assert.False(Game.mFinishedGame);
                // Index 0 is the level with two floors and index 1 the one with three; the label
                // counts from 1, so it reads one more than the index.
                Assert.Equal(indexAfter == 0 ? 2 : 3, Board.mAllBricks.Count);
                Assert.Equal("Level  " + (indexAfter + 1), Game.mLevelText.Value);
                Assert.Equal(indexAfter == 0 ? 50 : 60, Game.mTargetBrickNum);
            }
        }
        Assert.Equal(indexAfter, Progress.GetCurrentLevelIndex());
        Restart();
        // After the restart the index is read from the progress again, which shows that it was
        // stored and not just held in memory.
        Assert.Equal(indexAfter, DataOneShot.Instance.GetCurrentLevelIndex());
    }

    [Fact]
    public void AStoredIndexPastTheLastLevelIsRepairedToLevel100AndStored()
    {
        // Level i has the target i + 1, so the target alone tells which level is open: 100 belongs
        // to index 99 and 1 to index 0.
        var levels = Enumerable.Range(0, 100).Select(i => (Floors(1), Floors(1), Target(i + 1))).ToArray();
        Settings.SetString(DataOneShot.OneShotName, "{\"mIndexlevel\":250,\"mProcess\":0,\"mGainScore\":40}");
        StartOneShot(levels);
        Assert.Equal(99, Game.mLevelIndex);
        Assert.Equal(100, Game.mTargetBrickNum);
        Assert.Equal("Level  100", Game.mLevelText.Value);
        // The repaired index must be in the store as well, or the next start would meet 250 again.
        Assert.Contains("\"mIndexlevel\":99", Settings.GetString(DataOneShot.OneShotName));
        Assert.Single(Logged(LogLevel.Warning, "level index 250"));

        // The last level leads to the first.
        Game.NextLevel();
        Settle();
        Assert.Equal(0, Game.mLevelIndex);
        Assert.Equal(1, Game.mTargetBrickNum);
    }

    [Fact]
    public void ALevelThatCannotBePlayedSaysSo_AndLeavingItMovesOn()
    {
        // Only the third field of the first config line is unreadable; its floors and values are
        // good, so the refusal can come from the config line alone. The second level gives the
        // mode somewhere to move on to.
        StartOneShot((Floors(2), Floors(2), "0,100,x,50"), (Floors(2), Floors(2), Target(50)));
        Assert.True(Game.mFinishedGame);
        Assert.Empty(Board.mAllBricks);
        var message = Assert.Single(Game.floatSonDialog.OfType<KivCommonMsgDialog>());
        Assert.Single(Logged(LogLevel.Warning, "cannot be played: the config line"));
        Click(message, "1");
        Assert.True(Host.RunUntil(() => Ctl.uiHome.IsShow(), 3), "not home");
        // Leaving the message moves the index on, so a player is not held at a level that cannot
        // be opened.
        Assert.Equal(1, Progress.GetCurrentLevelIndex());
        Assert.Empty(Context.UnhandledExceptions);
    }

    [Fact]
    public void TheSpecialBricksTakeTheirNeighboursRowOrColumnWithThem_TheIronBrickStaysAndCountsForNothing()
    {
        // floor 0: bricks round an iron brick; floor 1: a bomb and a row laser; floor 2: a column laser and a bomb of value 0 (no brick).
        StartOneShot((
            "1;1;1;0;1;19;1,1;15;1;0;16;1;1,1;1;1;15;1;1;17",
            "9;9;9;0;9;1;9,9;9;9;0;9;9;9,9;9;9;0;9;9;9",
            Target(20)));
        var iron = Board.mBrickParent.GameObject.GetComponentsInChildren<NewIronBrick>();
        Assert.Single(iron);
        // The iron brick has no entry in the grid, which keeps it out of the live bricks and lets
        // the goal test pass while it stands.
        Assert.Null(Board.mAllBricks[0][5]);
        Assert.Null(Board.mAllBricks[2][3]);
        // The codes 15, 16 and 17 appear as the types 5, 6 and 7. There is one 5 although 15 is
        // written twice, because the second has the value 0 and makes no brick.
        Assert.Equal(new[] { 5, 6, 7 }, Live.Where(b => b.mType != 0).Select(b => b.mType).Order());

        Break(Board.mAllBricks[1][1]);
        // The bomb took the eight cells round it.
        Assert.Equal(9, Board.mBreakBrickNumPerShoot);
        Assert.Equal(10 * 9 * 10 / 2, Board.mCurrentScore);
        Break(Board.mAllBricks[1][4]);
        // The row laser takes itself and the bricks at columns 5 and 6. The bomb had already
        // emptied columns 0 to 2 of that row, and column 3 never held a brick.
        Assert.Equal(9 + 3, Board.mBreakBrickNumPerShoot);
        Break(Board.mAllBricks[2][6]);
        // The column laser takes itself and the brick on floor 0; the one between them went with
        // the row laser.
        Assert.Equal(12 + 2, Board.mBreakBrickNumPerShoot);
        var left = Live.Select(b => (b.mRow, b.mColumn)).ToArray();
        Assert.Equal(new[] { (0, 4), (2, 4), (2, 5) }, left);

        foreach (var b in Live) Break(b);
        Assert.True(Board.CheckFinishGame(), "a board with only its iron brick left is cleared");
        Assert.False(iron[0].IsDestroyed);
        // The floors hold 5 + 6 + 6 = 17 bricks, and the count reaches exactly that, so neither
        // the iron brick nor the cell of value 0 was counted.
        Assert.Equal(17, Board.mBreakBrickNumPerShoot);
    }

    /// <summary>
    /// The shape that is drawn and the shape that balls hit are separate data. The test casts a
    /// small circle up at each shape and compares the point it meets with the drawn lower edge.
    /// </summary>
    [Fact]
    public void BallsBounceOffEachSpecialShapeAndTheIronPlateWhereTheyAreDrawn()
    {
        StartOneShot(("15;16;17;18;19;0;1", "9;9;9;9;9;0;9", Target(5)));
        Host.RunSeconds(0.5f);
        var world = Context.Physics;
        int layer = LayerManager.Instance.LayerBall;
        var shapes = Board.mBrickParent.Children.Select(t => t.GameObject)
            // The outermost drawn layer of each: the iron plate's edge, a special brick's rim.
            .Select(go => (go, face: go.GetComponent<NewIronBrick>() != null ? go.Transform.Find("Edge") : go.Transform.Find("Visual/Rim")))
            .Where(s => s.face != null && s.face.GameObject.GetComponent<Engine.UI.SpriteRenderer>().Polygon != null)
            .ToList();
        // The five are the codes 15 to 19; the plain brick of code 1 at the end of the floor is
        // filtered out.
        Assert.Equal(5, shapes.Count);
        foreach (var (go, face) in shapes)
        {
            var sr = face.GameObject.GetComponent<Engine.UI.SpriteRenderer>();
            // The outline's points are local to the drawn layer and are brought into world space,
            // where the cast reports its hits.
            var drawn = sr.Polygon.Select(p => Vector2.Transform(p, face.LocalToWorld)).ToArray();
            float left = drawn.Min(p => p.X), right = drawn.Max(p => p.X);
            // Across the shape, clear of its corners (the picture rounds them a little).
            foreach (float share in new[] { 0.26f, 0.4f, 0.6f, 0.74f })
            {
                float x = left + (right - left) * share;
                // A thin ball going straight up meets the collider where the picture's lower edge is.
                bool hit = world.CircleCast(new Vector2(x, drawn.Min(p => p.Y) - 200), 0.5f, Vector2.UnitY, 400, layer, out var h);
                Assert.True(hit, $"{go.Name} at {share}: no hit");
                // The cast must meet the shape under test, since a hit on a neighbour could lie at
                // the same height and pass by chance.
                Assert.Same(go, h.Collider.GameObject);
                float lower = LowerEdge(drawn, x);
                Assert.True(MathF.Abs(h.Point.Y - lower) < 2f, $"{go.Name} at {share}: hit at {h.Point.Y}, drawn edge at {lower}");
            }
        }
    }

    /// <summary>The lowest point of a convex outline above <paramref name="x"/>.</summary>
    private static float LowerEdge(Vector2[] outline, float x)
    {
        // This start value comes back unchanged if no edge spans x; the caller picks x between the
        // outline's left and right ends, so some edge does.
        float lowest = float.MaxValue;
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            // An edge is passed over when both its ends lie on the same side of x, or when it is
            // vertical, which would make the division below divide by 0. The index wraps, so the
            // edge from the last point to the first is included.
            if ((a.X - x) * (b.X - x) > 0 || a.X == b.X) continue;
            // The height is found along the edge in proportion: from (0, 10) to (10, 0) at x = 4
            // it is 10 + (0 - 10) * 4 / 10 = 6.
            float y = a.Y + (b.Y - a.Y) * (x - a.X) / (b.X - a.X);
            lowest = MathF.Min(lowest, y);
        }
        return lowest;
    }

    [Fact]
    public void TheHomeButtonOpensTheMode_WithoutLevelsTheCommandLineModeFallsBackToHome()
    {
        WriteLevels((Floors(2), Floors(2), Target(50)));
        StartToHome();
        // The test's levels are loaded once the home screen is reached, after the start-up has
        // read the shipped ones, so they are the ones the button opens.
        LoadLevels();
        Click(Ctl.uiHome, "OneShotButton");
        Assert.True(Host.RunUntil(() => Game.IsShow() && Board.mAllBricks.Count == 2, 5), "the one-shot screen did not open");
        Assert.Equal(GameModes.OneShot, Ctl.mGameMode);
        Assert.True(Game.mDragGuide.ActiveSelf);

        Restart();
        // The lists are emptied after the start-up has read them and before the mode opens, so the
        // command line asks for a mode that has no levels.
        BuildWithoutLevels("oneshot");
        Assert.True(Host.RunUntil(() => Ctl.uiHome.IsShow(), 10), "no home screen");
        Assert.False(Game.IsShow());
        Assert.Single(Logged(LogLevel.Error, "--mode oneshot: there are no one-shot levels"));
        // A stage number does not go with this mode, and the parser reports it as an error.
        Assert.Contains(GameOptions.Parse(new[] { "--mode", "oneshot", "--stage", "3" }).Errors, e => e.Contains("--stage"));
    }

    /// <summary>
    /// The offer is the same in both cases; whether the one-shot lists hold levels decides if the
    /// suggestion appears.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheGameOverOfferSuggestsTheMode_TryingItGivesTheEndlessGameUpAndOpensIt(bool levels)
    {
        WriteLevels((Floors(2), Floors(2), Target(50)));
        StartToHome();
        if (levels) LoadLevels();
        else ClearLevels();
        PlayEndless();
        var endless = Ctl.uiGame;
        endless.GameOver(endless.mBoard.mCurrentFloorIndex);
        Assert.True(Host.RunUntil(() => Ctl.uiContinue != null && Ctl.uiContinue.mDialogButtonClickReady, 10), "no game-over offer");
        // The extra time matters most without levels: the suggestion gets its chance to appear
        // before the test checks that it has not.
        Host.RunSeconds(0.8f);
        if (!levels)
        {
            // Without levels there is nothing to suggest.
            Assert.Null(Ctl.uiTipOneShot);
            return;
        }
        var tip = Ctl.uiTipOneShot;
        Assert.NotNull(tip);
        Assert.Contains(tip, Ctl.uiContinue.floatSonDialog);
        Click(tip, "TryButton");
        Assert.True(Host.RunUntil(() => Game.IsShow() && Board.mAllBricks.Count == 2, 5), "the one-shot screen did not open");
        Assert.Equal(GameModes.OneShot, Ctl.mGameMode);
        // Both dialogs are gone (a destroyed dialog tests as absent).
        Assert.True(Ctl.uiContinue == null && Ctl.uiTipOneShot == null);
        Assert.False(endless.IsShow());
        // A missing list and an empty one both count as 0, so the check holds for either way of
        // giving up the saved endless board.
        Assert.Equal(0, DataUser.Instance.GetDataUser().boardList?.Count ?? 0);
        Assert.Empty(Context.UnhandledExceptions);
    }

    [Fact]
    public void AutoplayPlaysLevelAfterLevel_AndTheReportGivesTheMeanBricksRate()
    {
        // Four levels are written for three volleys, so the index 3 expected at the end still
        // points at a level of the list.
        WriteLevels((Floors(1), Floors(1), Target(5)), (Floors(2), Floors(2), Target(10)), (Floors(3), Floors(3), Target(40)), (Floors(1), Floors(1), Target(5)));
        Build(new GameOptions { Headless = true, Mode = "oneshot", Autoplay = true, Volleys = 3 });
        var app = App;
        LoadLevels();
        // Each volley's rate, read from the screen as its volley comes home.
        var rates = new List<int>();
        bool frozen = false;
        Assert.True(Host.RunUntil(() =>
        {
            // The finish flag stays up for many frames, so the rate is taken just in the frame
            // where it goes up; without the frozen variable one level would be added many times.
            if (Game.mFinishedGame && !frozen) rates.Add(Game.GetCompleteBrickRate());
            frozen = Game.mFinishedGame;
            return Context.QuitRequested;
        }, 400), "three levels were not played");
        var auto = app.AutoPlayer;
        Assert.Equal(3, auto.OneShotLevels);
        Assert.Equal(3, rates.Count);
        Assert.All(rates, r => Assert.True(r > 0));
        var report = app.MakeReport(1);
        Assert.Equal(3, report.OneShotLevels);
        // The rates are whole numbers but their mean need not be, so it is compared to two
        // decimals: 60, 70 and 75 would give 68.33.
        Assert.Equal(rates.Average(), report.OneShotBricksRate, 2);
        Assert.Contains("\"oneshot_bricks_rate\"", report.ToJson());
        Assert.Contains("\"oneshot_levels\": 3", report.ToJson());
        Assert.Equal(3, Progress.GetCurrentLevelIndex());
        Assert.Empty(Context.UnhandledExceptions);
    }
}
