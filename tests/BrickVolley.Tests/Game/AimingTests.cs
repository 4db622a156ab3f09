// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Game.Board;
using BrickVolley.Game.Modes.Endless;

namespace BrickVolley.Tests.Game;

/// <summary>Drags through the real input: when a drag arms, which way the volley goes, and what is ignored.</summary>
public class AimingTests : EndlessHarness
{
    private static readonly Vector2 Press = new(540, 900);

    /// <summary>
    /// Offsets are taken from the press point, so dx and dy are the drag itself.
    /// </summary>
    private static Vector2 At(float dx, float dy) => Press + new Vector2(dx, dy);

    /// <summary>
    /// The limit of 80 applies to each axis, not to the length of the drag: (-79, 79) is about 112
    /// pixels long and still does not arm.
    /// </summary>
    [Theory]
    [InlineData(79, 79)]
    [InlineData(-79, 0)]
    [InlineData(0, -79)]
    [InlineData(-79, 79)]
    public void ADragShorterThan80PixelsEitherWayShootsNothing(float dx, float dy)
    {
        StartEndless();
        DragPixels(Press, At(dx / 2, dy / 2), At(dx, dy));
        Host.RunSeconds(0.5f);
        Assert.False(Shooter.VolleyInProgress);
        Assert.False(Shooter.mLine.ActiveSelf);
        // The release clears the start of the drag even when nothing was shot, so the next press
        // begins afresh.
        Assert.Equal(Vector2.Zero, Shooter.beginDragPosition);
        Assert.DoesNotContain("shoot", Sounds);
    }

    // path of the drag after the press (pixels, y up), expected launch angle
    public static IEnumerable<object[]> Drags()
    {
        // Launch angles are held between 8 and 172 degrees. A flat drag to the right has the angle
        // 0 and is raised to 8.
        yield return new object[] { "80 to the right", new[] { At(40, 0), At(80, 0) }, 8f };
        yield return new object[] { "80 up", new[] { At(0, 40), At(0, 80) }, 90f };
        yield return new object[] { "up and left", new[] { At(-60, 60), At(-120, 120) }, 135f };
        // Once armed, a drag may come back within 80 pixels of the press, and its last point still
        // sets the aim: (-10, 20) gives 116.565 degrees.
        yield return new object[] { "armed, then back near the start", new[] { At(100, 0), At(-10, 20) }, 116.565f };
        // The release point lies below the press, so the limit on its side applies: 30 to the
        // right gives 8. In the rows below, a point down and to the left gives 172.
        yield return new object[] { "armed, then back onto a downward point", new[] { At(0, 120), At(30, -5) }, 8f };
        yield return new object[] { "straight down, slightly right", new[] { At(2, -100), At(5, -200) }, 8f };
        yield return new object[] { "straight down, slightly left", new[] { At(-2, -100), At(-5, -200) }, 172f };
        yield return new object[] { "flat to the left", new[] { At(-200, 0) }, 172f };
        // (200, 20) is 5.7 degrees, under the lower limit.
        yield return new object[] { "just above flat right", new[] { At(200, 20) }, 8f };
        // (-200, 50) is 165.964 degrees, inside the limits, so it is used unchanged.
        yield return new object[] { "just below the upper limit", new[] { At(-200, 50) }, 165.964f };
    }

    [Theory]
    [MemberData(nameof(Drags))]
    public void TheVolleyGoesFromThePressPointTowardsTheReleasePoint(string what, Vector2[] path, float expected)
    {
        StartEndless();
        var points = new List<Vector2> { Press };
        points.AddRange(path);
        DragPixels(points.ToArray());
        Assert.True(Shooter.VolleyInProgress, what + ": no shot");
        // A volley in progress may still have its balls in the launcher; mShootedBalls has a first
        // entry only after this wait.
        RunUntilLaunched();
        var v = Shooter.mShootedBalls[0].mRigibody.Velocity;
        Assert.True(MathF.Abs(Degrees(v) - expected) < 0.01f, $"{what}: launched at {Degrees(v)}");
        Assert.Equal(8f, v.Length(), 3);
        // The gun points straight up at rotation 0, hence the 90 taken off: a launch at 135
        // degrees turns it to 45.
        Assert.Equal(expected - 90, Shooter.mGun.LocalRotation, 2);
        Assert.Contains("shoot", Sounds);
    }

    [Fact]
    public void TheAimLineShowsOnlyWhileAnArmedDragIsHeld()
    {
        StartEndless();
        var input = Context.Input;
        input.Enqueue(true, Press);
        input.Enqueue(true, At(40, 40));
        Host.RunFrames(2);
        Assert.False(Shooter.mLine.ActiveSelf);
        input.Enqueue(true, At(-90, 90));
        Host.RunFrame();
        Assert.True(Shooter.mLine.ActiveSelf);
        Assert.True(Shooter.mReady);
        // Back inside the 80 pixels, the drag stays armed; letting go here shoots.
        input.Enqueue(true, At(-10, 10));
        Host.RunFrame();
        Assert.True(Shooter.mReady);
        input.Enqueue(false, At(-10, 10));
        Host.RunFrame();
        Assert.False(Shooter.mLine.ActiveSelf);
        Assert.False(Shooter.mReady);
        Assert.True(Shooter.VolleyInProgress);
    }

    [Fact]
    public void WhileTheVolleyFliesADragIsIgnored()
    {
        // Three balls. The stored game has to be in place before StartEndless, which picks it up.
        StoreGame(3, Floors(2, (1, new[] { 0, 0, 0, 0, 0, 0, 2 })), Values(2, 1));
        StartEndless();
        DragPixels(Press, At(0, 100), At(0, 200));
        RunUntilLaunched();
        // Balls move from mBalls to mShootedBalls as they leave, so only the sum stays the same; a
        // second volley would raise it.
        var launched = Shooter.mBalls.Count + Shooter.mShootedBalls.Count;
        DragPixels(Press, At(100, 100), At(200, 200));
        Assert.False(Shooter.mLine.ActiveSelf);
        Assert.Equal(launched, Shooter.mBalls.Count + Shooter.mShootedBalls.Count);
        Assert.True(RunVolley());
        Assert.Equal(2, Board.mCurrentFloorIndex);
    }
}

/// <summary>A drag is for an idle launcher only: not while balls wait to leave it, nor while the volley is gathered.</summary>
public class RepeatedShotTests : EndlessHarness
{
    private static readonly Vector2 Press = new(540, 900);

    /// <summary>
    /// Queues press, move and release without running a frame, so two flicks can stand in the queue
    /// back to back.
    /// </summary>
    private void Flick(float dx, float dy)
    {
        var input = Context.Input;
        input.Enqueue(true, Press);
        input.Enqueue(true, Press + new Vector2(dx, dy));
        input.Enqueue(false, Press + new Vector2(dx, dy));
    }

    [Fact]
    public void ASecondFlickBeforeTheFirstBallLeaves_DoesNotAddASecondVolley()
    {
        StoreGame(4, Floors(2, (1, new[] { 1, 0, 0, 0, 0, 0, 0 })), Values(2, 3));
        StartEndless();
        Flick(0, 120);
        Flick(-100, 100);
        Host.RunFrames(6);
        // Confirms the situation the test is about: both flicks have been read and no ball has
        // left yet.
        Assert.Empty(Shooter.mShootedBalls);
        // The four balls of the stored game; a second volley would make it eight.
        Assert.Equal(4, Shooter.mBalls.Count);
        Assert.Single(Sounds, "shoot");
        // Gathers distinct balls frame by frame, because those that land drop out of
        // mShootedBalls. The limit of 60 on game time ends the loop if the volley never does.
        var launched = new HashSet<NewBall>();
        while (Shooter.VolleyInProgress && Context.Time.Time < 60)
        {
            Host.RunFrame();
            launched.UnionWith(Shooter.mShootedBalls);
        }
        Assert.Equal(4, launched.Count);
        // The first flick aims at 90 degrees and the second at 135, so this also shows that the
        // ignored flick did not turn the aim.
        Assert.All(launched, b => Assert.Equal(90f, Degrees(b.mVelocity), 0));
    }

    [Fact]
    public void AFlickWhileTheLauncherSlidesToTheLandingPlace_IsIgnored()
    {
        StoreGame(1, Floors(2, (1, new[] { 1, 0, 0, 0, 0, 0, 0 })), Values(2, 3));
        StartEndless();
        // A shot to the right lands away from the launcher, so the launcher slides after it.
        Context.Input.Enqueue(true, Press);
        Context.Input.Enqueue(true, Press + new Vector2(120, 60));
        Context.Input.Enqueue(false, Press + new Vector2(120, 60));
        Host.RunFrames(3);
        // Stops in the gap the test needs: the only ball has landed and been gathered, but the
        // volley is not over until the launcher has moved.
        Assert.True(Host.RunUntil(() => Shooter.mShootedBalls.Count == 0 && Shooter.mRecycleBalls.Count == 1, 30), "the volley did not come home");
        float from = Shooter.mBall.Position.X;
        Flick(0, 150);
        Host.RunFrames(3);
        Assert.Empty(Shooter.mBalls);
        Assert.True(Host.RunUntil(() => !Shooter.VolleyInProgress, 2));
        Assert.Equal(2, Board.mCurrentFloorIndex);
        // Shows that the launcher really moved after the flick; without a slide the test would
        // prove nothing.
        Assert.NotEqual(from, Shooter.mGun.Position.X);
        Assert.Single(Sounds, "shoot");
    }
}
