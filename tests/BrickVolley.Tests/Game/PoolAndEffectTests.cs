// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Data;
using BrickVolley.Game.Board;
using BrickVolley.Game.Modes.Endless;
using BrickVolley.UI;

namespace BrickVolley.Tests.Game;

/// <summary>The pool of balls and break effects, and the break effects of a special-brick chain.</summary>
public class PoolAndEffectTests : EndlessHarness
{
    [Fact]
    public void StartUpMakesFiftyBallsAndTheEffectsIdle()
    {
        StartEndless();
        var pool = WidgetPool.Instance;
        Assert.Equal(50, pool.balls.Count);
        Assert.Equal(50, pool.balls.Distinct().Count());
        Assert.All(pool.balls, b => Assert.False(b.GameObject.ActiveSelf));
        // The counts are compared as one tuple, so a failure shows all four pools at once.
        Assert.Equal((10, 10, 5, 5), (pool.brickBreakEffects.Count, pool.brickBreakChallengeEffects.Count,
            pool.addBallBreakEffects.Count, pool.addCoinBreakEffects.Count));
        Assert.All(pool.brickBreakEffects, e => Assert.False(e.ActiveSelf));
    }

    [Fact]
    public void AVolleyOfMoreThanFiftyBallsGrowsThePool_AndTheExtraBallsStay()
    {
        // Sixty balls against the fifty made at start-up: the shot empties the pool and ten more
        // have to be made.
        StoreGame(60, Floors(2, (1, new[] { 1, 0, 0, 0, 0, 0, 0 })), Values(2, 3));
        StartEndless();
        DragShot(95);
        Assert.Empty(WidgetPool.Instance.balls);
        Assert.Equal(60, Shooter.mBalls.Distinct().Count());
        Assert.True(RunVolley());
        Assert.Equal(60, WidgetPool.Instance.balls.Count);
        Assert.Equal(60, WidgetPool.Instance.balls.Distinct().Count());
        DragShot(85);
        Assert.Empty(WidgetPool.Instance.balls);
        Assert.True(RunVolley());
        Assert.Equal(60, WidgetPool.Instance.balls.Count);
        // Counted over the whole scene after a second volley of sixty, so balls made anew instead
        // of reused would show up here even if the pool's own count were right.
        Assert.Equal(60, Context.Scene.FindAll<NewBall>().Count);
    }

    [Fact]
    public void RecyclingABallTwiceKeepsOneEntry()
    {
        StartEndless();
        var pool = WidgetPool.Instance;
        var ball = pool.PopBall();
        Assert.True(ball.GameObject.ActiveSelf);
        Assert.Equal(49, pool.balls.Count);
        // The second call must change nothing: a ball listed twice could be popped twice and fly
        // as two balls of one volley.
        pool.RecycleBall(ball);
        pool.RecycleBall(ball);
        Assert.Equal(50, pool.balls.Count);
        Assert.Single(pool.balls, b => b == ball);
        Assert.False(ball.GameObject.ActiveSelf);
    }

    [Fact]
    public void ElevenBreaksWithinFourSecondsMakeOneMoreEffect_WhichJoinsThePool()
    {
        StartEndless();
        var pool = WidgetPool.Instance;
        var made = pool.brickBreakEffects.ToList();
        for (int r = 1; r <= 2; r++)
        {
            // The floor is built at the current index, so the index has to be set before each
            // call. Two floors of six bricks worth 1 give at least the eleven needed, each broken
            // by one hit.
            Board.mCurrentFloorIndex = r;
            Board.CreateCurrentFloor(new List<int> { 1, 1, 1, 1, 1, 1, 0 }, Enumerable.Repeat(1, 7).ToList());
        }
        // Copied to a list first, because the hits take bricks off the board while the loop runs.
        var bricks = Board.LiveBricks().Take(11).ToList();
        Assert.Equal(11, bricks.Count);
        // Eleven hits 0.2 seconds apart take 2.2 seconds, so no effect has gone back to the pool
        // before the last brick breaks, and the ten made at start-up fall one short.
        foreach (var b in bricks) { b.BrickHit(); Host.RunSeconds(0.2f); }
        Assert.Empty(pool.brickBreakEffects);
        var showing = ShowingBreakEffects();
        Assert.Equal(11, showing.Count);
        var extra = Assert.Single(showing.Except(made));
        Host.RunSeconds(4.1f);
        Assert.Equal(11, pool.brickBreakEffects.Count);
        Assert.Contains(extra, pool.brickBreakEffects);
        Assert.All(pool.brickBreakEffects, e => Assert.False(e.ActiveSelf));
        Assert.Empty(ShowingBreakEffects());
    }

    /// <summary>Replaces the brick in a cell with a special brick of <paramref name="type"/>.</summary>
    private NewBrick Special(int row, int column, int type, int value)
    {
        // An empty cell holds null, and then there is nothing to take away.
        var old = Board.mAllBricks[row][column];
        old?.BrickDead(null, false);
        var brick = NewBrick.Create(type);
        brick.mBoard = Board;
        brick.Init(Board.mBrickParent, row, column, value);
        // The brick, its code and its value sit in three tables that must agree for the cell. The
        // code written is 1 whatever the type, so only the brick object itself knows that it is
        // special.
        Board.mAllBricks[row][column] = brick;
        Board.mBoardBrickList[row][column] = 1;
        Board.mBoardValueList[row][column] = value;
        return brick;
    }

    [Fact]
    public void ARowLaserBrickInAFloorWithASecondOne_BreaksTheFloorWithOneEffectPerBrick()
    {
        StartEndless();
        foreach (var b in Board.LiveBricks()) b.BrickDead(null, false);
        Board.mCurrentFloorIndex = 1;
        Board.CreateCurrentFloor(new List<int> { 1, 1, 1, 1, 1, 1, 1 }, Enumerable.Repeat(50, 7).ToList());
        // The first is worth 1 and fires at a single hit; the second is worth 50, so it can only
        // go off through the first one's beam.
        var first = Special(1, 1, 6, 1);
        var second = Special(1, 4, 6, 50);
        Host.RunSeconds(4.1f); // the effects of the bricks taken away have gone back
        Assert.Empty(ShowingBreakEffects());
        Assert.True(first.isRowLaserBrick && second.isRowLaserBrick);
        var floor = Board.mAllBricks[1].ToList();
        // Taken before the hit, while the bricks still stand in their places.
        var places = floor.Select(b => b.Transform.Position).ToList();
        Sounds.Clear();

        first.BrickHit();

        var effects = ShowingBreakEffects();
        // Two beams sweep the same seven cells, yet each brick may show its effect only once; the
        // loop below then matches one effect to each place.
        Assert.Equal(7, effects.Count);
        foreach (var at in places)
            Assert.Single(effects, e => Vector2.Distance(e.Transform.Position, at) < 0.01f);
        Assert.All(floor, b => Assert.True(b.IsDead));
        Assert.All(Board.mBoardBrickList[1], c => Assert.Equal(0, c));
        // Two bomb sounds and two beams prove that the second laser brick fired in its turn and
        // did not merely die.
        Assert.Equal(2, Sounds.Count(s => s == "bomb"));
        Assert.Equal(2, Context.Scene.FindAll<UIEFRowLaser>().Count);
        // The floor number 2 board is cleared: a checkpoint, once.
        Assert.Equal(2, DataUser.Instance.GetCheckPoint());
        Assert.Single(Logged(Engine.LogLevel.Info, "New CheckPoint = 2"));
        Host.RunSeconds(1);
        var beams = Context.Scene.FindAll<UIEFRowLaser>();
        Assert.Equal(2, beams.Count);
        // The search also finds hidden objects, so the count stays at two while neither beam is
        // shown.
        Assert.All(beams, b => Assert.False(b.GameObject.ActiveInHierarchy));
        // Back in the pool: the next beams are the same two objects, shown again.
        UIControl.gUIControl.ShowRowLaserEffect(places[0]);
        UIControl.gUIControl.ShowRowLaserEffect(places[1]);
        // Compared as sets, because the order in which the beams come back does not matter.
        Assert.Equal(beams.ToHashSet(), Context.Scene.FindAll<UIEFRowLaser>().ToHashSet());
        Assert.All(beams, b => Assert.True(b.GameObject.ActiveInHierarchy));
    }

    /// <summary>
    /// Type 5 takes the eight neighbours, 6 the rest of its floor, 7 the rest of its column and 8
    /// both floor and column, six and two cells. Floor 0 is laid empty, so the column has only
    /// floors 1 and 3 to lose.
    /// </summary>
    public static IEnumerable<object[]> SpecialKinds()
    {
        // type, cells expected to die around a special brick at floor 2, column 3 of a full 3-floor block
        yield return new object[] { 5, new[] { (1, 2), (2, 2), (3, 2), (1, 3), (3, 3), (1, 4), (2, 4), (3, 4) } };
        yield return new object[] { 6, Enumerable.Range(0, 7).Where(c => c != 3).Select(c => (2, c)).ToArray() };
        yield return new object[] { 7, new[] { (1, 3), (3, 3) } };
        yield return new object[] { 8, Enumerable.Range(0, 7).Where(c => c != 3).Select(c => (2, c)).Concat(new[] { (1, 3), (3, 3) }).ToArray() };
    }

    [Theory]
    [MemberData(nameof(SpecialKinds))]
    public void EachSpecialBrickTakesItsShapeOfBricksWithIt(int type, (int row, int column)[] victims)
    {
        StartEndless();
        Board.DestroyAllChild();
        for (int r = 0; r <= 3; r++)
        {
            // Floors are laid from 0 upwards, each at the index set just before, so the special
            // brick at floor 2 has full floors on both sides.
            Board.mCurrentFloorIndex = r;
            Board.CreateCurrentFloor(r == 0 ? Empty().ToList() : new List<int> { 1, 1, 1, 1, 1, 1, 1 }, Enumerable.Repeat(50, 7).ToList());
        }
        // Worth 1, it breaks at the one hit, while its neighbours at 50 can vanish only by being
        // taken with it.
        var special = Special(2, 3, type, 1);
        special.BrickHit();
        for (int r = 1; r <= 3; r++)
            for (int c = 0; c < 7; c++)
            {
                if (r == 2 && c == 3) continue;
                bool dies = victims.Contains((r, c));
                Assert.True(dies == (Board.mAllBricks[r][c] == null), $"type {type}: cell {r},{c}");
                // A brick outside the shape must not even be weakened, so its rank is still the
                // full 50.
                if (!dies) Assert.Equal(50, Board.mAllBricks[r][c].mRank);
            }
    }
}
