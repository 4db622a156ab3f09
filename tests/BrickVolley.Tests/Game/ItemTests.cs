// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Data;
using BrickVolley.Game.Board;
using BrickVolley.Game.Modes.Endless;

namespace BrickVolley.Tests.Game;

/// <summary>
/// Pick-ups and special items in real volleys. Column 3 sits straight above the launcher, so a
/// single ball shot at 90 degrees crosses the items placed there on its way up and down.
/// </summary>
public class ItemTests : EndlessHarness
{
    /// <summary>
    /// Builds a floor that is empty but for the given codes; a column named twice keeps the last
    /// one. The tests below read the codes back as 1 for a brick, 2 an extra ball, 3 a coin, 5 a
    /// double life, 6 a faker and 8 a row laser.
    /// </summary>
    private static int[] Only(int column, int code, params (int column, int code)[] more)
    {
        var f = Empty();
        f[column] = code;
        foreach (var (c, k) in more) f[c] = k;
        return f;
    }

    /// <summary>
    /// Balls join the list of shot balls as they leave the launcher, so the first entry exists only
    /// after the wait. The caller gets the ball while it is still on its way.
    /// </summary>
    private NewBall ShootOneStraightUp()
    {
        DragShot(90);
        RunUntilLaunched();
        return Shooter.mShootedBalls[0];
    }

    [Fact]
    public void AnAddBallCountsAtOnceAndIsUsedFromTheNextVolley()
    {
        // Two balls are stored, so the pick-up must make three: at once in the counter, but in the
        // launcher only when the next shot loads.
        StoreGame(2, Floors(3, (1, Only(3, 2))), Values(3, 1));
        StartEndless();
        ShootOneStraightUp();
        Assert.True(Host.RunUntil(() => Game.mCurrentBallsNum == 3, 3));
        // The pick-up has to vanish both as an object and as a code. A code left behind would
        // bring it back when the stored game is opened.
        Assert.Null(ItemAt<NewAddBall>(1, 3));
        Assert.Equal(0, Board.mBoardBrickList[1][3]);
        Assert.Single(Sounds, "hit_ball");
        Assert.True(RunVolley());
        Assert.Equal("x3", Shooter.mBallsNumText.Value);
        Assert.Equal(3, Stored().user.ballNum);
        DragShot(80);
        Assert.Equal(3, Shooter.mBalls.Count);
    }

    [Fact]
    public void TwoBallsInOneFrameTakeOneAddBallAndOneCoin()
    {
        StoreGame(2, Floors(3, (1, Only(2, 2, (4, 3)))), Values(3, 1));
        StartEndless();
        var addBall = ItemAt<NewAddBall>(1, 2);
        var coin = ItemAt<NewAddCoin>(1, 4);
        DragShot(80);
        RunUntilLaunched(2);
        var (a, b) = (Shooter.mShootedBalls[0], Shooter.mShootedBalls[1]);
        // The handlers are called directly with no frame between them, which is how two balls
        // touching one item in the same physics step arrive. The item must refuse the second call
        // itself: 2 balls become 3, not 4, and 30 coins become 31, not 32.
        addBall.OnTriggerEnter2D(a.GetComponent<Engine.Physics.Collider2D>());
        addBall.OnTriggerEnter2D(b.GetComponent<Engine.Physics.Collider2D>());
        coin.OnTriggerEnter2D(a.GetComponent<Engine.Physics.Collider2D>());
        coin.OnTriggerEnter2D(b.GetComponent<Engine.Physics.Collider2D>());
        Assert.Equal(3, Game.mCurrentBallsNum);
        Assert.Equal(31, DataUser.Instance.GetDataUser().coins);
        Assert.Equal(31, Game.mCoinCounter.Balance);
        Assert.Single(Sounds, "hit_ball");
        Assert.Single(Sounds, "hit_coin");
    }

    [Fact]
    public void ADoubleLifeBallBouncesOnceFromTheLauncherHeight_ASecondItemGivesNothingAndStays()
    {
        // Both items lie in the ball's column, so it takes the one in floor 1 and then flies
        // through the one in floor 2 while it already has its extra life.
        StoreGame(1, Floors(4, (1, Only(3, 5)), (2, Only(3, 5))), Values(4, 1));
        StartEndless();
        var lower = ItemAt<NewDoubleLife>(1, 3);
        var upper = ItemAt<NewDoubleLife>(2, 3);
        var upperStart = InField(upper.Transform.Position);
        float launcherY = InField(Shooter.mGun.Position).Y;
        var ball = ShootOneStraightUp();

        Assert.True(Host.RunUntil(() => ball.mRank == 2, 3), "the ball took no double life");
        Assert.True(ball.isDoubleLife);
        Assert.True(ball.mDoubleLife.ActiveSelf);
        // The waits below record the highest rank seen in any frame. A rank of 3, even for a
        // moment, would mean that the second item had stacked another life.
        int maxRank = 2;
        Assert.True(Host.RunUntil(() => { maxRank = Math.Max(maxRank, ball.mRank); return ball.mRank == 1; }, 10), "the ball never reached the bottom");
        // Put back at the launcher's height, it has flown on for at most the rest of one physics step.
        Assert.InRange(InField(ball.Transform.Position).Y, launcherY, launcherY + 8 * 100 * 0.02f);
        // The allowance above is one step of flight: 8 units a second, times 100 field units,
        // times 0.02 s, or 16 field units.
        Assert.True(ball.mRigibody.Velocity.Y > 0, "the ball did not bounce back up");
        Assert.False(ball.isRecycled);
        Assert.False(ball.mDoubleLife.ActiveSelf);
        Assert.True(Host.RunUntil(() => { maxRank = Math.Max(maxRank, ball.mRank); return ball.isRecycled; }, 10), "the ball did not die on its second landing");
        Assert.Equal(2, maxRank);
        Assert.Single(Sounds, "hit_double_life");

        Assert.True(RunVolley());
        Assert.Null(ItemAt<NewDoubleLife>(1, 3));
        Assert.Equal(0, Board.mBoardBrickList[1][3]);
        // The variable still holds the reference taken before the shot, so this comparison is true
        // only because the type's own == counts a destroyed object as null. Assert.Null would look
        // at the bare reference instead.
        Assert.True(lower == null);
        Assert.NotNull(ItemAt<NewDoubleLife>(2, 3));
        Assert.Equal(5, Board.mBoardBrickList[2][3]);
        // The unused item must ride down with its floor, by exactly one floor's height for the one
        // move.
        Assert.Equal(upperStart.Y - Board.FloorPitch, InField(upper.Transform.Position).Y, 2);
    }

    [Fact]
    public void ARecalledBallWithDoubleLifeLosesItAndDiesAtTheLauncherHeight()
    {
        StoreGame(1, Floors(4, (1, Only(3, 5))), Values(4, 1));
        StartEndless();
        float launcherY = Shooter.mGun.Position.Y;
        var ball = ShootOneStraightUp();
        Assert.True(Host.RunUntil(() => ball.mRank == 2, 3));
        // Lets the ball climb on, so that the recall has a real distance to bring it down.
        Host.RunSeconds(0.2f);
        PressButton(Game.FallDownBalls);
        // The recall takes the extra life and stops the ball in the same frame. With the life
        // still there, the ball would bounce at the launcher instead of ending its flight.
        Assert.Equal(1, ball.mRank);
        Assert.False(ball.mDoubleLife.ActiveSelf);
        Assert.Equal(Vector2.Zero, ball.mRigibody.Velocity);
        // The fall of 0.4 s began in the pressed frame.
        Host.RunSeconds(0.36f);
        // These two checks close in on the end of the fall: after 0.36 s it is still under way,
        // and after 0.41 s, just past its 0.4 s, the ball must be home.
        Assert.False(ball.isRecycled);
        Host.RunSeconds(0.05f);
        Assert.True(ball.isRecycled);
        Assert.Equal(launcherY, ball.Transform.Position.Y, 2);
        Assert.True(RunVolley(5));
        // Four floors end at index 3, so index 4 shows that a recalled volley still counts as a
        // turn and moves the board once.
        Assert.Equal(4, Board.mCurrentFloorIndex);
    }

    [Fact]
    public void AFakerSplitsTheBall45DegreesEitherWay_NeitherSplitsAgainAndTheExtraTakesNoDoubleLife()
    {
        StoreGame(1, Floors(4, (1, Only(3, 6))), Values(4, 1));
        StartEndless();
        var faker = ItemAt<NewFaker>(1, 3);
        var ball = ShootOneStraightUp();
        Assert.True(Host.RunUntil(() => Shooter.mShootedBalls.Count == 2, 3), "no split");
        var extra = Shooter.mShootedBalls[1];
        // The ball came in at 90 degrees: the original turns to 90 + 45 = 135, the extra one to 90
        // - 45 = 45. Both keep the full speed of 8, so a split does not share it out.
        Assert.Equal(135f, Degrees(ball.mRigibody.Velocity), 1);
        Assert.Equal(45f, Degrees(extra.mRigibody.Velocity), 1);
        Assert.Equal(8f, ball.mRigibody.Velocity.Length(), 3);
        Assert.Equal(8f, extra.mRigibody.Velocity.Length(), 3);
        // Both leave from the faker's centre.
        var centre = faker.Transform.Position;
        // Velocity alone would not show where the balls started. After 0.1 s, the direction from
        // the faker's centre to each ball equals its flight angle only if it set out from that
        // centre.
        Host.RunSeconds(0.1f);
        Assert.Equal(135f, Degrees(ball.Transform.Position - centre), 0);
        Assert.Equal(45f, Degrees(extra.Transform.Position - centre), 0);
        Assert.True(ball.isFaker && extra.isFaker);
        Assert.Equal(0.7f, ball.Transform.LocalScale.X, 3);
        Assert.Equal(0.7f, extra.Transform.LocalScale.X, 3);
        Assert.Single(Sounds, "hit_faker");

        // Both balls carry the faker flag now, so another hit must neither add a third ball nor
        // play the sound again.
        faker.FakerHit(ball);
        faker.FakerHit(extra);
        Assert.Equal(2, Shooter.mShootedBalls.Count);
        Assert.Single(Sounds, "hit_faker");

        var life = NewDoubleLife.Create(1000);

        // An item made by hand needs its board before Init places it, here at floor 2, column 0.
        life.mBoard = Board;
        life.Init(Board.mBrickParent, 2, 0);
        // The extra ball goes first on purpose. Its refused hit must not use up the item, because
        // the original ball takes the life from the same one right after.
        life.DoubleLifeHit(extra);
        Assert.Equal(1, extra.mRank);
        life.DoubleLifeHit(ball);
        Assert.Equal(2, ball.mRank);

        // The extra ball lasts for this volley only, so the player's count is back at one.
        Assert.True(RunVolley());
        Assert.Equal(1, Game.mCurrentBallsNum);
        Assert.Null(ItemAt<NewFaker>(1, 3));
        Assert.Equal(50, WidgetPool.Instance.balls.Count);
    }

    [Fact]
    public void ASplitBallKeepsItsDoubleLife()
    {
        // The double life lies below the faker, so the ball already has it when it splits. The
        // original keeps its rank of 2 and the extra one starts with the plain rank of 1.
        StoreGame(1, Floors(4, (1, Only(3, 5)), (2, Only(3, 6))), Values(4, 1));
        StartEndless();
        var ball = ShootOneStraightUp();
        Assert.True(Host.RunUntil(() => Shooter.mShootedBalls.Count == 2, 3), "no split");
        Assert.Equal(2, ball.mRank);
        Assert.True(ball.isDoubleLife);
        Assert.Equal(1, Shooter.mShootedBalls[1].mRank);
    }

    [Fact]
    public void WhenTheFakersExtraBallLandsFirstItIsTheLandingMarker()
    {
        StoreGame(1, Floors(4, (1, Only(3, 6))), Values(4, 1));
        StartEndless();
        ShootOneStraightUp();
        Assert.True(Host.RunUntil(() => Shooter.mShootedBalls.Count == 2, 3), "no split");
        var extra = Shooter.mShootedBalls[1];
        // At speed 8 and 45 degrees, 0.15 s carries the extra ball about 0.85 units sideways. Its
        // landing place then differs clearly from the launcher's old one.
        Host.RunSeconds(0.15f);
        // The extra ball reaches the bottom first.
        extra.CheckDead();
        float landedX = extra.Transform.Position.X;
        // The first ball in this list decides where the launcher goes next. The original lands
        // later and must not change that, so the marker and the gun both end at the X read here.
        Assert.Same(extra, Assert.Single(Shooter.mRecycleBalls));
        Assert.True(RunVolley());
        Assert.Equal(landedX, Shooter.mBall.Position.X, 2);
        Assert.Equal(landedX, Shooter.mGun.Position.X, 2);
    }

    [Fact]
    public void ANearlyFlatBallLeavesAWallAtHalfAUnitDownwards()
    {
        // A faker near the right wall on a shot of about 42.5 degrees sends its extra ball almost flat.
        StoreGame(1, Floors(6, (0, Only(6, 6))), Values(6, 1));
        StartEndless();
        var faker = ItemAt<NewFaker>(0, 6);
        // Aimed straight at the faker. At about 42.5 degrees the extra ball leaves at 42.5 - 45 =
        // -2.5, which gives it a vertical speed of roughly 8 × sin(-2.5°) = -0.35, inside the
        // range checked below.
        DragShot(AngleTo(faker.Transform.Position));
        Assert.True(Host.RunUntil(() => Shooter.mShootedBalls.Count == 2, 5), "no split");
        var extra = Shooter.mShootedBalls[1];
        float vy = extra.mRigibody.Velocity.Y;
        Assert.InRange(vy, -0.5f, 0.5f);
        float vx = extra.mRigibody.Velocity.X;
        // The product turns negative once the horizontal speed has changed sign, which is the
        // bounce, whichever way the ball was going.
        Assert.True(Host.RunUntil(() => extra.mRigibody.Velocity.X * vx < 0, 2), "the extra ball did not reach the wall");
        // The wall raises the downward speed to 0.5 and mirrors the horizontal one unchanged. The
        // total speed may therefore grow a little; it is not scaled back to 8.
        Assert.Equal(-0.5f, extra.mRigibody.Velocity.Y, 3);
        Assert.Equal(-vx, extra.mRigibody.Velocity.X, 3);
    }

    [Fact]
    public void ARowLaserHitsEveryBrickOfItsFloorOncePerCrossing()
    {
        // The bricks sit in the outer columns, out of reach of a ball in column 3, so the laser
        // alone can hurt them: 10 - 2 = 8.
        StoreGame(1, Floors(4, (1, Only(3, 8, (0, 1), (6, 1)))), Values(4, 10));
        StartEndless();
        ShootOneStraightUp();
        Assert.True(RunVolley());
        // Up and down: two crossings.
        Assert.Equal(8, BrickAt(1, 0).mRank);
        Assert.Equal(8, BrickAt(1, 6).mRank);
        // The damage must reach the board's value list and the stored game too, not just the brick
        // object, or a reopened game would heal it.
        Assert.Equal(8, Board.mBoardValueList[1][0]);
        Assert.Equal(2, Sounds.Count(s => s == "hit_laser"));
        Assert.Null(ItemAt<NewRowlaser>(1, 3));
        Assert.Equal(8, Stored().values[1][6]);
    }

    /// <summary>Twelve floors built in place (no move): bricks of value 10 in column 0 of floors 2 to 11 and across floor 5.</summary>
    private void BuildTallBoard()
    {
        StartEndless();
        for (int r = 1; r < 12; r++)
        {
            // The floor is created at the current index, so the index has to be set first. Floor 0
            // is the one that starting the game made.
            Board.mCurrentFloorIndex = r;
            var codes = Empty();
            if (r >= 2) codes[0] = 1;
            if (r == 5) codes = new[] { 1, 1, 1, 0, 1, 1, 1 };
            Board.CreateCurrentFloor(codes.ToList(), Enumerable.Repeat(10, 7).ToList());
        }
    }

    [Fact]
    public void AColumnLaserReachesOnlyTheNewestNineFloors_ACrossLaserListsTheCrossingOnce()
    {
        BuildTallBoard();
        var column = NewColumnLaser.Create(1000);
        column.mBoard = Board;
        column.Init(Board.mBrickParent, 11, 0);
        // With newest floor 11, nine floors reach down to 3, so the brick in floor 2 keeps its 10
        // points while the others in the column drop to 9.
        column.ColumnLaserHit(null);
        for (int r = 2; r < 12; r++)
            Assert.Equal(r >= 3 ? 9 : 10, BrickAt(r, 0).mRank);

        var cross = NewCrossLaser.Create(1000);

        cross.mBoard = Board;
        cross.Init(Board.mBrickParent, 5, 0);
        // Floor 5 has six bricks, and column 0 has nine in floors 3 to 11. The brick at the
        // crossing belongs to both, so the column adds only 8 and the total is 14.
        var listed = Board.GetCrossBricks(5, 0);
        Assert.Equal(listed.Count, listed.Distinct().Count());
        Assert.Equal(6 + 8, listed.Count);
        // The column laser has already changed some ranks, so each brick is compared with its own
        // rank before the hit. A crossing brick listed twice would lose two points and fail.
        var before = Board.LiveBricks().ToDictionary(b => b, b => b.mRank);
        cross.CrossLaserHit(null);
        foreach (var (brick, rank) in before)
        {
            bool reached = brick.mRow == 5 || (brick.mColumn == 0 && brick.mRow >= 3);
            Assert.Equal(reached ? rank - 1 : rank, brick.mRank);
        }
    }

    [Fact]
    public void EveryCrossingDealsOnePoint_UntilTheRowIsGone()
    {
        BuildTallBoard();
        var row = NewRowlaser.Create(1000);
        row.mBoard = Board;
        row.Init(Board.mBrickParent, 5, 3);
        // Nine hits take the bricks from 10 to 1, the tenth removes them along with their codes,
        // and the eleventh finds an empty row and must do nothing.
        for (int i = 0; i < 9; i++) row.RowLaserHit(null);
        Assert.All(Board.GetRowBricks(5), b => Assert.Equal(1, b.mRank));
        row.RowLaserHit(null);
        Assert.Empty(Board.GetRowBricks(5));
        Assert.All(Board.mBoardBrickList[5], c => Assert.Equal(0, c));
        row.RowLaserHit(null);
        Assert.Empty(Context.UnhandledExceptions);
    }

    /// <summary>
    /// Seven columns cannot hold all the item codes, so they are spread over two floors. Column 3
    /// is 0 in both, which lets the ball fly straight up without taking anything.
    /// </summary>
    public static IEnumerable<object[]> LineFloors()
    {
        yield return new object[] { new[] { 2, 3, 5, 0, 6, 8, 9 } };
        yield return new object[] { new[] { 10, 2, 0, 0, 0, 3, 5 } };
    }

    [Theory]
    [MemberData(nameof(LineFloors))]
    public void ItemsThatReachTheDeadLineDieWithoutEffect(int[] floor)
    {
        StoreGame(1, Floors(8, (1, floor)), Values(8, 1));
        StartEndless();
        int coins = DataUser.Instance.GetDataUser().coins;
        ShootOneStraightUp();
        Assert.True(RunVolley());
        Assert.All(Board.mBoardBrickList[1], c => Assert.Equal(0, c));
        // Destroyed objects may still be among the children, so they are skipped; a living item
        // that still belongs to floor 1 is a failure.
        foreach (var child in Board.mBrickParent.Children)
            if (child.GameObject.GetComponent<NewItem>() is { } item && !child.GameObject.IsDestroyed)
                Assert.NotEqual(1, item.mRow);
        Assert.Equal(1, Game.mCurrentBallsNum);
        Assert.Equal(coins, DataUser.Instance.GetDataUser().coins);
        // Only bricks end the game: items at the line leave no dialog, and the floor index keeps
        // its resting value of -1.
        Assert.Null(Ctl.uiOneMoreChance);
        Assert.Equal(-1, Game.gameOverFloorIndex);
        Assert.DoesNotContain(Sounds, s => s is "hit_ball" or "hit_coin" or "hit_double_life" or "hit_faker" or "hit_laser");
    }

    [Fact]
    public void RecalledBallsTakeNoItemAndHurtNoBrick()
    {
        StoreGame(1, Floors(3, (1, Only(3, 2, (0, 1))), (2, Only(3, 1))), Values(3, 5));
        StartEndless();
        var ball = ShootOneStraightUp();
        // Recalled right after launch, before the ball has reached the item or a brick.
        PressButton(Game.FallDownBalls);
        Assert.Equal(LayerManager.Instance.LayerFallingBall, ball.GameObject.Layer);
        // Calling the handlers directly goes round the layer that keeps falling balls away from
        // things. Item and brick must each refuse such a ball on their own, so the count stays 1
        // and the brick keeps its 5 points.
        ItemAt<NewAddBall>(1, 3).OnTriggerEnter2D(ball.GetComponent<Engine.Physics.Collider2D>());
        var brick = BrickAt(2, 3);
        brick.OnCollisionEnter2D(new Engine.Physics.Collision2D { Collider = ball.GetComponent<Engine.Physics.Collider2D>() });
        Assert.Equal(1, Game.mCurrentBallsNum);
        Assert.Equal(5, brick.mRank);
        Assert.True(RunVolley(5));
    }
}
