// Written in the style of the endless tests: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Game.Modes.Designed;
using BrickVolley.Game.Modes.Endless;
using BrickVolley.Game.Modes.Progress;
using BrickVolley.UI;
using BrickVolley.UI.Framework;

namespace BrickVolley.Tests.Modes;

/// <summary>The stage level played through the real screen: rows, score, the finish, the loss, the paid actions.</summary>
public sealed class LevelModeTests : LevelHarness
{
    /// <summary>
    /// With 25 rows, ten are placed and 25 - 10 = 15 wait; with four, the whole level fits and
    /// nothing waits. mAllBricks has one entry per row, so its Count gives rows and not bricks.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 0)]
    [InlineData(25, 10, 15)]
    public void AtMostTenRowsArePlacedAtOnce_TheRestAreCountedAboveTheBoard(int rows, int placed, int remaining)
    {
        StartLevel(Floors(rows), Floors(rows, "9;9;9;9;9;9;9"));
        Assert.Equal(placed, Board.mAllBricks.Count);
        Assert.Equal(placed - 1, Board.mCurrentFloorIndex);
        Assert.Equal(remaining, Board.GetRemainRow());
        // The first move brings every placed row down at once: the newest row comes to rest at the top.
        Assert.Equal(DesignedBoard.StartPosition.Y - 80 * placed, Board.Transform.LocalPosition.Y, 2);
        Assert.Equal(remaining > 0, Level.mRemainRow.GameObject.ActiveSelf);
        if (remaining > 0) Assert.Equal("Remain Rows\n<size=35>" + remaining + "</size>", Level.mRemainRow.Value);

        // A full volley is needed here because the board moves when the balls are home; RunVolley
        // also waits until that move has come to rest.
        DragShot(90);
        Assert.True(RunVolley());
        if (remaining > 0)
        {
            // The rows already placed keep their entries, so 25 rows give 10 + 1 = 11 entries and
            // 15 - 1 = 14 still waiting.
            Assert.Equal(placed + 1, Board.mAllBricks.Count);
            Assert.Equal("Remain Rows\n<size=35>" + (remaining - 1) + "</size>", Level.mRemainRow.Value);
        }
        else
        {
            // Past the last row the board moves down with nothing new on top.
            Assert.Equal(placed, Board.mAllBricks.Count);
            // The floor index goes on counting moves after the rows have run out: with four rows
            // it goes from 3 to 4, while mAllBricks stays at four entries.
            Assert.Equal(placed, Board.mCurrentFloorIndex);
        }
        Assert.Empty(Context.UnhandledExceptions);
    }

    /// <summary>
    /// Twelve rows leave two waiting above the ten placed, so the NextFloor further down has a new
    /// row to bring.
    /// </summary>
    [Fact]
    public void TheKthBrickOfAVolleyScoresTenTimesK_AndTheCountStartsAgainWhenTheBoardMoves()
    {
        StartLevel(Floors(12), Floors(12, "5;5;5;5;5;5;5"));
        foreach (var b in Live.Take(3)) Break(b);
        Assert.Equal(10 + 20 + 30, Board.mCurrentScore);
        // This is the worth of the latest brick, 10 * 3 = 30, and not the sum of 60 checked above
        // it.
        Assert.Equal(30, Board.GetCurrentBreakBrickScore());
        // The shown score rolls up to it within a second.
        Host.RunSeconds(1.1f);
        Assert.Equal(60, Level.mCurrentScore);
        Assert.Equal("60", Level.mScore.Value);

        // No ball was shot, so the test ends the volley by hand. The move sets the combo back, and
        // the next brick adds 10 where a running combo would have added 40.
        Board.NextFloor();
        Settle();
        Break(Live[0]);
        Assert.Equal(60 + 10, Board.mCurrentScore);
    }

    [Fact]
    public void TheRatingPromptOverAStageWonWaitsForTheScoreAndTheRewardBarToCountUp()
    {
        // The stored rating state is written before StartLevel builds the game, so the game finds
        // it there from its first frame.
        Settings.SetString(Kiv.Ads.RateController.SaveName, "{\"askedRateTime\":2,\"isRated\":false}");
        StartLevel("0;0;0;1;0;0;0", "0;0;0;1;0;0;0", balls: 3, stage: 4);
        DragShot(90);
        Assert.True(RunVolley());
        Assert.True(Host.RunUntil(() => Ctl.uiLevelWin != null, 2), "no win dialog");
        var win = Ctl.uiLevelWin;
        // The first condition ends the wait and the second must not come true before it. The
        // message is a lambda, so its score and bar length are read when it is asked for, not when
        // the wait begins.
        RunWhileNot(() => win.IsCountedUp, () => Ctl.uiRate != null, () => $"the prompt opened over the result at {win.mShownScore} points, the bar at {win.mProcessLength}");
        Assert.True(Host.RunUntil(() => Ctl.uiRate != null, 1), "no rating prompt once the result had counted up");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClearedStageBurstsOverTheField_AndItsResultThrowsConfetti_UnlessMotionIsReduced(bool reduced)
    {
        // The setting is made before the level screen opens, so the burst and the confetti both
        // run under it.
        BrickVolley.Data.DataSetting.Instance.SetReducedMotion(reduced);
        StartLevel("0;0;0;1;0;0;0", "0;0;0;1;0;0;0", balls: 3, stage: 4);
        DragShot(90);
        // The wait is for the screen's own flag. The board's flag of the same name goes up as soon
        // as the brick breaks, while balls may still be flying.
        Assert.True(Host.RunUntil(() => Level.mFinishedGame, 10), "the stage was not won");
        Host.RunFrame();
        int burst = Level.mWinBursts.Sum(b => b.ParticleCount);
        Assert.Equal(3, Level.mWinBursts.Length);
        if (reduced) Assert.Equal(0, burst);
        else Assert.True(burst >= 100, $"{burst} particles over the field");
        Assert.True(Host.RunUntil(() => Ctl.uiLevelWin != null, 3), "no win dialog");
        Host.RunSeconds(0.6f);
        // Two booleans are compared, so one line covers both cases: with reduced motion the count
        // must be 0, without it the count must not be 0.
        Assert.Equal(reduced, Ctl.uiLevelWin!.mFireParticle!.ParticleCount == 0);
    }

    /// <summary>
    /// Ten of the twelve rows are placed, so breaking all 70 bricks empties the board with two rows
    /// still to come. Each break runs the goal test, and none of them may report a win.
    /// </summary>
    [Fact]
    public void ClearingTheBoardWhileRowsRemainIsNoWin_TheNextRowComes()
    {
        StartLevel(Floors(12), Floors(12, "1;1;1;1;1;1;1"));
        foreach (var b in Live) Break(b);
        Assert.False(Board.CheckFinishGame());
        Assert.False(Board.mFinishedGame);
        Board.NextFloor();
        Settle();
        // The second gives a wrongly started win time to open its dialog before the check that
        // there is none.
        Host.RunSeconds(1);
        Assert.Null(Ctl.uiLevelWin);
        // The seven live bricks are the eleventh row, since everything below it was broken.
        Assert.Equal(7, Live.Count);
    }

    [Fact]
    public void TheLastBrickBrokenInMidVolleyWinsOnlyWhenTheVolleyIsBack_AndTheWinIsRecorded()
    {
        // One brick of value 1 straight above the launcher: the first ball breaks it, two more follow.
        StartLevel("0;0;0;1;0;0;0", "0;0;0;1;0;0;0", balls: 3, stage: 4);
        DragShot(90);
        Assert.True(Host.RunUntil(() => Board.mFinishedGame, 10), "the brick did not break");
        // The board and the screen have separate finish flags. Here the board's is up and the
        // screen's is still down, because the win is held back until the last ball is home.
        Assert.True(Shooter.VolleyInProgress);
        Assert.False(Level.mFinishedGame);
        Assert.Null(Ctl.uiLevelWin);

        Assert.True(RunVolley());
        Assert.True(Host.RunUntil(() => Ctl.uiLevelWin != null, 2), "no win dialog");
        Assert.True(Level.mFinishedGame);
        var slot = DataProgress.Instance.GetDataGameLevel(4);
        Assert.Equal((int)Define.LevelState.isFinish, slot.level_state);
        Assert.Equal(3, slot.level_star);
        // The one brick of the level is the first of its combo and scores 10 * 1.
        Assert.Equal(10, slot.level_score);
        Assert.True(Level.isFirstPlayThisLevel);

        // Played again, the stage is no longer a first play.
        Ctl.uiLevelWin.Close(false);
        // The first-play flag stayed true after the win was stored; it turns false once the retry
        // has opened the finished stage again.
        Level.GameRetry();
        Host.RunFrames(2);
        Assert.False(Level.isFirstPlayThisLevel);
    }

    [Fact]
    public void TheContinueBreaksTheCrossingRowAndTheTwoAbove_AndWinsAtOnceWhenNothingIsLeft()
    {
        StartLevel(Floors(3), Floors(3, "9;9;9;9;9;9;9"));
        // The loss is reported twice for the same floor, and the checks below must hold as they
        // would after one report.
        Level.GameOver(0);
        Level.GameOver(0);
        Host.RunFrames(2);
        Assert.NotNull(Ctl.uiOneMoreChance);
        Assert.Equal(0, Level.gameOverFloorIndex);

        Level.GameContinue();
        // No frame runs between the continue and this check, so the bricks must be gone when the
        // call returns. Row 0 and the two above it are the whole three-row level.
        Assert.Empty(Live);
        // 21 bricks scored by the combo, then the counter is back at 0.
        Assert.Equal(10 * 21 * 22 / 2, Board.mCurrentScore);
        Assert.Equal(0, Board.mBreakBrickNumPerShoot);
        Assert.True(Board.mFinishedGame);
        // The win waits for the dialog over the screen to go.
        Host.RunSeconds(1);
        Assert.Null(Ctl.uiLevelWin);
        Ctl.uiOneMoreChance.Close(false);
        Assert.True(Host.RunUntil(() => Ctl.uiLevelWin != null, 3), "no win after the continue");
    }

    /// <summary>
    /// A roll of 5000 in fifty steps adds 100 a step. A frame of 1/60 s is shorter than a step of
    /// 1/50 s and one of 1/30 s is longer, so steps tied to frames would fail at one rate or the
    /// other.
    /// </summary>
    [Theory]
    [InlineData(1f / 60)]
    [InlineData(1f / 30)]
    public void TheShownScoreRollsUpInFiftyStepsOfAFiftiethOfASecond_AtAnyFrameRate(float frame)
    {
        StartLevel(Floors(3), Floors(3, "9;9;9;9;9;9;9"));
        Host.FrameTime = frame;
        Level.RunStarProgress(5000);
        Host.RunSeconds(0.9f);
        Assert.True(Level.IsRollingUp, $"done before 0.9 s at {Level.mCurrentScore}");
        // After 0.9 s about 45 steps are done, near 4500; the range leaves room for a few steps
        // either way.
        Assert.InRange(Level.mCurrentScore, 4000, 4700);
        Host.RunSeconds(0.12f);
        Assert.False(Level.IsRollingUp, $"still rolling after 1.02 s at {Level.mCurrentScore}");
        Assert.Equal(5000, Level.mCurrentScore);
    }

    [Fact]
    public void BreakBottomBricksTakesTheLowestRowThatHoldsABrick_ForTenCoins()
    {
        // Floor 0 names two brick types but gives them the value 0, so it holds no brick and the
        // power-up must pass over it to floor 1.
        StartLevel("0;2;0;0;0;3;0," + Floors(2), "0;0;0;0;0;0;0," + Floors(2, "9;9;9;9;9;9;9"));
        DataUser.Instance.AddCoins(100);
        int coins = DataUser.Instance.GetDataUser().coins;
        // This call only opens the payment dialog; the coins go and the row breaks after
        // PayConfirm.
        Level.BricksCutRow();
        Host.RunFrames(2);
        Assert.NotNull(Ctl.uiPayConfirm);
        Assert.Equal("Break  Bottom  Bricks!", Ctl.uiPayConfirm.mGoodsDesc.Value);
        Ctl.uiPayConfirm.PayConfirm();
        Host.RunSeconds(1);
        Assert.Equal(coins - 10, DataUser.Instance.GetDataUser().coins);
        Assert.All(Board.mAllBricks[1], b => Assert.Null(b));
        Assert.All(Board.mAllBricks[2], b => Assert.NotNull(b));
        Assert.Equal(70 + 60 + 50 + 40 + 30 + 20 + 10, Board.mCurrentScore);
    }

    [Fact]
    public void SpeedUpWorksOncePerVolley_AndTheNextVolleyStartsAtTheDefaultSpeed()
    {
        StartLevel("0;0;0;1;0;0;0", "0;0;0;99;0;0;0", balls: 6);
        Assert.Equal(UIControl.DEFAULT_BALL_SPEED, Ctl.mBallSpeed);
        DragShot(80);
        // Two balls must be out so that the first is surely in flight when its speed is read.
        Assert.True(Host.RunUntil(() => Shooter.mShootedBalls.Count >= 2, 5));
        var ball = Shooter.mShootedBalls[0];
        float before = ball.mRigibody.Velocity.Length();
        Level.BallsSpeedUp();
        // The second call must change nothing: the ball ends at 1.8 times its old speed and not at
        // 1.8 * 1.8 = 3.24 times.
        Level.BallsSpeedUp();
        Assert.Equal(UIControl.MAX_BALL_SPEED, Ctl.mBallSpeed);
        Assert.Equal(before * 1.8f, ball.mRigibody.Velocity.Length(), 2);
        Assert.True(RunVolley());
        Assert.Equal(UIControl.DEFAULT_BALL_SPEED, Ctl.mBallSpeed);
    }

    [Fact]
    public void ALevelWhoseLinesCannotBePlayedIsNotStarted_ItSaysSo()
    {
        // The "x" is no cell code, so the level carries a problem and the screen opens with a
        // message and no balls. StartLevel accepts that message as the sign that the screen is
        // open.
        StartLevel("1;1;x;1;1;1;1", "1;1;1;1;1;1;1");
        Assert.Empty(Board.mAllBricks);
        // The finish flag is up without a win here, so it also marks a screen on which nothing can
        // be played.
        Assert.True(Level.mFinishedGame);
        Assert.Single(Logged(LogLevel.Warning, "cannot be played"));
        Assert.Contains(Level.floatSonDialog, d => d is KivCommonMsgDialog);
        Assert.Empty(Context.UnhandledExceptions);
    }
}
