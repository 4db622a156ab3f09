// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Game.Board;
using BrickVolley.Game.Modes.Endless;

namespace BrickVolley.Tests.Game;

/// <summary>Volleys of thousands of balls (fakers split balls, so a volley can outgrow the balls a game owns).</summary>
public class LargeVolleyTests : EndlessHarness
{
    [Fact]
    public void AVolleyOfThreeThousandBallsLaunchesInOrder_ComesHome_AndReturnsEachBallToThePoolOnce()
    {
        StartEndless();
        Game.mCurrentBallsNum = 3000;
        DragShot(90);
        var order = Shooter.mBalls.ToList();
        Assert.Equal(3000, order.Distinct().Count());

        // Every launch takes the first waiting ball: the waiting ones stay in their order.
        var wrong = new List<string>();
        Assert.True(Host.RunUntil(() =>
        {
            int left = Shooter.mBalls.Count;
            if (left > 0 && !ReferenceEquals(Shooter.mBalls[0], order[3000 - left])) wrong.Add($"{left} waiting");
            if (left > 0 && !ReferenceEquals(Shooter.mBalls[left - 1], order[2999])) wrong.Add($"{left} waiting, last moved");
            return left == 0;
        }, 400), "the volley did not finish launching");
        Assert.Empty(wrong);
        Assert.True(RunVolley(60), "the volley did not come home");

        Assert.Empty(Shooter.mShootedBalls);
        var pool = WidgetPool.Instance.balls;
        Assert.True(pool.Count >= 3000);
        Assert.Equal(pool.Count, pool.Distinct().Count());
        Assert.All(order, b => Assert.Contains(b, pool));
        Assert.Equal(1, Board.mCurrentFloorIndex);
        Assert.Empty(Context.UnhandledExceptions);
    }

    [Fact]
    public void TheVolleyListsKeepEveryBallOnce_WhereverBallsAreTakenOut()
    {
        StartEndless();
        var balls = Enumerable.Range(0, 300).Select(_ => WidgetPool.Instance.PopBall()).ToList();
        var list = new BallList();
        var model = new List<NewBall>();
        var random = new System.Random(4);
        foreach (var b in balls.Take(200)) { list.Add(b); model.Add(b); }
        for (int step = 0; step < 5000; step++)
        {
            int op = random.Next(3);
            if (op == 0 && model.Count > 0)
            {
                Assert.Same(model[0], list.RemoveFirst());
                model.RemoveAt(0);
            }
            else if (op == 1 && model.Count > 0)
            {
                // Taken out where it stands, the last ball fills the gap (the first leaves as from the front).
                int i = random.Next(model.Count);
                var b = model[i];
                Assert.True(list.Remove(b));
                Assert.False(list.Remove(b));
                if (i == 0) model.RemoveAt(0);
                else { model[i] = model[^1]; model.RemoveAt(model.Count - 1); }
            }
            else
            {
                var b = balls[random.Next(balls.Count)];
                if (list.Contains(b)) continue;
                list.Add(b);
                model.Add(b);
            }
            Assert.Equal(model, list);
        }
        Assert.All(balls, b => Assert.Equal(model.Contains(b), list.Contains(b)));
        list.Clear();
        Assert.All(balls, b => Assert.False(list.Contains(b)));
    }
}
