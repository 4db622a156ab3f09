// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Game.Board;
using BrickVolley.Game.Modes.Endless;

namespace BrickVolley.Tests.Game;

/// <summary>The volley: launch cadence, ball speeds and the speed-up, pausing, and the recall.</summary>
public class VolleyTests : EndlessHarness
{
    /// <summary>A resumed game with <paramref name="balls"/> balls and one harmless floor.</summary>
    private void StartWith(int balls)
    {
        // The game must be in the store before the start, because the start is what reads it. The
        // tests below rely on floor index 1 at this point and expect 2 after a finished turn.
        StoreGame(balls, Floors(2, (1, new[] { 1, 0, 0, 0, 0, 0, 0 })), Values(2, 3));
        StartEndless();
    }

    /// <summary>Times at which the balls left the launcher, watched frame by frame.</summary>
    private List<double> WatchLaunches(int count, float maxSeconds = 30)
    {
        // A ball's launch is the first frame in which it is seen among the shot balls, so times
        // are exact to one frame. Balls already out when the watch begins are counted in its first
        // frame. At the time limit the list is returned short, so callers check its length.
        var times = new List<double>();
        var seen = new HashSet<NewBall>();
        double end = Context.Time.Time + maxSeconds;
        while (times.Count < count && Context.Time.Time < end)
        {
            Host.RunFrame();
            foreach (var b in Shooter.mShootedBalls)
                if (seen.Add(b)) times.Add(Context.Time.Time);
        }
        return times;
    }

    [Fact]
    public void BallsLeaveTheLauncherOneEveryTenthOfASecond_TheCounterCountsDown()
    {
        StartWith(6);
        DragShot(70);
        Assert.Equal(6, Shooter.mBalls.Count);
        Assert.Equal("x6", Shooter.mBallsNumText.Value);
        var times = WatchLaunches(6);
        Assert.Equal(6, times.Count);
        // A launch can happen only on a frame, so it may come up to one frame late but not early:
        // at 60 frames a second the gap lies between 0.1 and about 0.117 s.
        for (int i = 1; i < times.Count; i++)
            Assert.InRange(times[i] - times[i - 1], 0.1 - 1e-6, 0.1 + 1 / 60.0 + 1e-6);
        Assert.Equal("", Shooter.mBallsNumText.Value);
        Assert.True(RunVolley());
        Assert.Equal("x6", Shooter.mBallsNumText.Value);
    }

    /// <summary>
    /// The rows sit on both sides of each step: 99 balls fly at 8 and 100 at 9, 199 at 9 and 200 at
    /// 10, 399 at 10 and 400 at 11.
    /// </summary>
    [Theory]
    [InlineData(1, 8)]
    [InlineData(99, 8)]
    [InlineData(100, 9)]
    [InlineData(150, 9)]
    [InlineData(199, 9)]
    [InlineData(200, 10)]
    [InlineData(399, 10)]
    [InlineData(400, 11)]
    public void TheVolleySpeedFollowsTheBallCount(int balls, int speed)
    {
        StartWith(balls);
        DragShot(100);
        RunUntilLaunched();
        Assert.Equal(speed, Shooter.mCurrentBallSpeed);
        Assert.Equal(speed, Shooter.mShootedBalls[0].mRigibody.Velocity.Length(), 3);
        // Waiting balls already carry the speed they will be launched with. Assert.All accepts an
        // empty list, so a volley of one ball with nothing left waiting passes.
        Assert.All(Shooter.mBalls, b => Assert.Equal(speed, b.mVelocity.Length(), 3));
    }

    [Fact]
    public void With150Balls_TheSpeedUpShowsAfter8SecondsAndTakesFlyingAndWaitingBallsTo15UnderAx2Mark_TheNextVolleyIs9Again()
    {
        // At about ten launches a second, 150 balls need some 15 seconds to leave. The speed-up,
        // due after 8, therefore meets both flying and waiting balls.
        StartWith(150);
        DragShot(100);
        RunUntilLaunched();
        Assert.Equal(9, Shooter.mCurrentBallSpeed);
        Assert.False(Showing(Shooter.mBtnSpeedUp));
        // The two runs bracket the limit: nothing at 7.8 s, the button at 8.4 s.
        Host.RunSeconds(7.8f);
        Assert.False(Showing(Shooter.mBtnSpeedUp));
        Host.RunSeconds(0.6f);
        Assert.True(Showing(Shooter.mBtnSpeedUp));

        Game.BallsSpeedUp();
        Assert.Equal(15, Shooter.mCurrentBallSpeed);
        // Assert.All would pass on an empty list, so both groups are first shown to have balls in
        // them.
        Assert.NotEmpty(Shooter.mBalls);
        Assert.All(Shooter.mBalls, b => Assert.Equal(15, b.mVelocity.Length(), 3));
        // Balls that are home or falling down no longer fly at the volley's speed and are left
        // out.
        var flying = Shooter.mShootedBalls.Where(b => !b.isRecycled && !b.isFallingDown).ToList();
        Assert.NotEmpty(flying);
        Assert.All(flying, b => Assert.InRange(b.mRigibody.Velocity.Length(), 14.9f, 15.1f));
        // Seen: the button is spent and a "×2" mark takes its place until the volley is home.
        Assert.True(Shooter.VolleySpedUp);
        Host.RunSeconds(0.4f);
        Assert.False(Showing(Shooter.mBtnSpeedUp));
        Assert.True(Showing(Shooter.mSpeedMark));
        // The head of the waiting list is followed through its launch, to show that the new speed
        // is used there and not just stored.
        var waiting = Shooter.mBalls[0];
        Assert.True(Host.RunUntil(() => Shooter.mShootedBalls.Contains(waiting), 2));
        Assert.Equal(15, waiting.mRigibody.Velocity.Length(), 3);

        // A second click changes nothing.
        Game.BallsSpeedUp();
        Assert.All(Shooter.mBalls, b => Assert.Equal(15, b.mVelocity.Length(), 3));

        Assert.True(RunVolley(120));
        Assert.False(Showing(Shooter.mBtnSpeedUp));
        Host.RunSeconds(0.4f);
        Assert.False(Showing(Shooter.mSpeedMark));
        Assert.False(Shooter.VolleySpedUp);
        DragShot(80);
        RunUntilLaunched();
        // The same 150 balls give 9 again, so the 15 belonged to that one volley.
        Assert.Equal(9, Shooter.mCurrentBallSpeed);
        Assert.Equal(9, Shooter.mShootedBalls[0].mRigibody.Velocity.Length(), 3);
    }

    [Fact]
    public void PausingDuringTheLaunchStopsIt_ContinuingLaunchesOnlyTheWaitingBalls()
    {
        StartWith(20);
        DragShot(75);
        Assert.Equal(3, WatchLaunches(3).Count);
        Game.PauseGame();
        Host.RunFrames(2);
        Assert.NotNull(Ctl.uiPause);
        Assert.True(Shooter.mPause);
        // Taken once the pause holds. The two groups must add up to 20, so no ball is lost or
        // counted twice between waiting and flying.
        int waiting = Shooter.mBalls.Count;
        int flying = Shooter.mShootedBalls.Count;
        Assert.Equal(20, waiting + flying);
        // Copies the positions as values; the balls themselves would always equal their own
        // current place.
        var positions = Shooter.mShootedBalls.Select(b => b.Transform.Position).ToList();
        Host.RunSeconds(2);
        Assert.Equal(waiting, Shooter.mBalls.Count);
        Assert.All(Shooter.mShootedBalls, b => Assert.Equal(Vector2.Zero, b.mRigibody.Velocity));
        Assert.Equal(positions, Shooter.mShootedBalls.Select(b => b.Transform.Position).ToList());

        Ctl.uiPause.ContinueGame();
        Assert.True(Host.RunUntil(() => Ctl.uiPause == null, 3));
        Assert.False(Shooter.mPause);
        // The velocities were zero during the pause, so each ball must get its own back: 8 for a
        // volley of fewer than 100 balls.
        Assert.All(Shooter.mShootedBalls.Where(b => !b.isRecycled), b => Assert.Equal(8, b.mRigibody.Velocity.Length(), 2));
        // This new watch sees the balls already in the air in its first frame and the waiting ones
        // as they leave, so 20 distinct balls mean that each one got out.
        var launches = WatchLaunches(20);
        Assert.Equal(20, launches.Count);
        Assert.Empty(Shooter.mBalls);
        Assert.True(RunVolley());
        Assert.Equal(2, Board.mCurrentFloorIndex);
        Assert.Equal(20, Game.mCurrentBallsNum);
    }

    [Fact]
    public void TimeSpentPausedDoesNotCountTowardsTheSpeedUp()
    {
        StartWith(150);
        DragShot(100);
        RunUntilLaunched();
        // Only 3 + 4.5 = 7.5 s of play have passed at the first check and 8.7 s at the second, on
        // either side of the 8 s limit. If the 10 s pause counted, the button would already show
        // at the first.
        Host.RunSeconds(3);
        Game.PauseGame();
        Host.RunSeconds(10);
        Ctl.uiPause.ContinueGame();
        Host.RunUntil(() => Ctl.uiPause == null, 3);
        Host.RunSeconds(4.5f);
        Assert.False(Showing(Shooter.mBtnSpeedUp));
        Host.RunSeconds(1.2f);
        Assert.True(Showing(Shooter.mBtnSpeedUp));
    }

    [Fact]
    public void ARecallBeforeTheFirstLaunch_ReturnsEveryBallAndLetsThePlayerShootTheSameFloorAgain()
    {
        StartWith(5);
        // The pool's idle count before the shot is the measure for leaks: it must be the same
        // after the recall and after the next volley.
        int idle = WidgetPool.Instance.balls.Count;
        DragShot(70);
        Assert.Equal(5, Shooter.mBalls.Count);
        Assert.Empty(Shooter.mShootedBalls);
        Host.RunFrame();
        Assert.True(Showing(Shooter.mBtnBallsDown));
        // While a volley is under way, the mask stands in place of the button that cuts brick
        // values.
        Assert.False(Shooter.mBricksCutValueBtn.ActiveSelf);
        Assert.True(Shooter.mBricksCutValueMask.ActiveSelf);
        Assert.Empty(Shooter.mShootedBalls);

        Game.FallDownBalls();
        Host.RunSeconds(3);
        Assert.Empty(Shooter.mBalls);
        Assert.Empty(Shooter.mShootedBalls);
        Assert.Equal(idle, WidgetPool.Instance.balls.Count);
        // No ball had left, so the turn is not used up: the floor index stays at 1, where a
        // finished volley would make it 2.
        Assert.Equal(1, Board.mCurrentFloorIndex);
        Assert.False(Shooter.VolleyInProgress);
        // The idle controls are back, as after a volley.
        Assert.Equal("x5", Shooter.mBallsNumText.Value);
        Assert.False(Showing(Shooter.mBtnBallsDown));
        Assert.True(Shooter.mBricksCutValueBtn.ActiveSelf);
        Assert.True(Shooter.mBricksCutRowBtn.ActiveSelf);
        Assert.False(Shooter.mBricksCutValueMask.ActiveSelf);
        Assert.False(Shooter.mBricksCutRowMask.ActiveSelf);

        // A second shot shows that the recall left the launcher usable, with all five balls.
        DragShot(110);
        Assert.Equal(5, WatchLaunches(5).Count);
        Assert.True(RunVolley());
        Assert.Equal(2, Board.mCurrentFloorIndex);
        Assert.Equal(idle, WidgetPool.Instance.balls.Count);
    }

    [Fact]
    public void ARecallDuringTheVolley_DropsEveryBallToTheLauncherAndEndsTheTurn()
    {
        StartWith(30);
        DragShot(65);
        // Ten of the 30 balls are out, and half a second adds a few more, so the recall meets
        // balls in the air as well as waiting ones.
        WatchLaunches(10);
        Host.RunSeconds(0.5f);
        Game.FallDownBalls();
        // No frame runs between the recall and these checks: the waiting list and the counter must
        // be cleared by the call itself.
        Assert.Empty(Shooter.mBalls);
        Assert.Equal("", Shooter.mBallsNumText.Value);
        Assert.All(Shooter.mShootedBalls.Where(b => !b.isRecycled), b =>
        {
            Assert.True(b.isFallingDown);
            Assert.Equal(LayerManager.Instance.LayerFallingBall, b.GameObject.Layer);
        });
        Assert.True(RunVolley(10));
        // Here balls had been shot, so the recall ends the turn and a new floor arrives, unlike a
        // recall before the first launch.
        Assert.Equal(2, Board.mCurrentFloorIndex);
        // The balls that were still waiting at the recall are not lost: the next turn has all 30
        // again.
        Assert.Equal(30, Game.mCurrentBallsNum);
    }
}
