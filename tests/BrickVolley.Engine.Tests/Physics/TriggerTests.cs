using System.Numerics;
using BrickVolley.Engine.Physics;
using BrickVolley.Engine.Tweens;

namespace BrickVolley.Engine.Tests.Physics;

public class TriggerTests : PhysicsFixture
{
    [Theory]
    [InlineData(2f, 15f)]   // small item crossed inside one step: the ball is past it when the step ends
    [InlineData(40f, 3f)]   // large item the ball stays in for many steps
    public void BallPassingThroughAnItemEntersOnceAndKeepsGoing(float itemRadius, float speed)
    {
        var item = Item(new(0, 0), itemRadius);
        // From -104 at 30 a step the small item's overlap (|x| < 12) falls between two step ends.
        var ball = Ball(new(-104, 0), new(speed, 0));
        var onBall = Record(ball);
        var onItem = Record(item);
        Step(60);

        Assert.Single(onBall.Triggers);
        Assert.Same(item, onBall.Triggers[0]);
        Assert.Single(onItem.Triggers);
        Assert.Same(ball.GetComponent<CircleCollider2D>(), onItem.Triggers[0]);
        Assert.Equal(new Vector2(speed, 0), ball.Velocity);
        Assert.True(ball.Transform.Position.X > itemRadius + 10, "the item stopped the ball");
        Assert.Empty(onBall.Contacts);
    }

    [Fact]
    public void BallEntersAgainEachTimeItComesBack()
    {
        Edge(new(-200, -500), new(-200, 500));
        Edge(new(200, -500), new(200, 500));
        var item = Item(new(0, 0), 5);
        var ball = Ball(new(-151, 0), new(15, 0));
        var onItem = Record(item);
        int crossings = 0;
        float last = ball.Transform.Position.X;
        for (int i = 0; i < 200; i++)
        {
            Step();
            float x = ball.Transform.Position.X;
            if (Math.Sign(x) != Math.Sign(last)) crossings++;
            last = x;
        }
        Assert.True(crossings >= 10, $"{crossings} crossings");
        Assert.Equal(crossings, onItem.Triggers.Count);
    }

    [Fact]
    public void TriggerCrossedOnTheWayToAWallIsReportedBeforeTheBounce()
    {
        Edge(new(20, -500), new(20, 500));
        Item(new(0, 0), 2);
        // 30 a step: into the item after 3, to the wall after 25, back 5.
        var ball = Ball(new(-15, 0), new(15, 0));
        var order = new List<string>();
        var rec = Record(ball);
        rec.OnTrigger = _ => order.Add("trigger");
        rec.OnContact = _ => order.Add("contact");
        Step();
        Assert.Equal(new[] { "trigger", "contact" }, order);
        Step(3);
        Assert.Equal(new[] { "trigger", "contact" }, order);
    }

    [Theory]
    [InlineData(false)] // a brick
    [InlineData(true)]  // an item (trigger against trigger)
    public void BoardMovingACellIntoTheDeadLineEntersOncePerOverlap(bool cellIsTrigger)
    {
        var deadLine = Box(new(0, -500), new(1000, 10), name: "dead line");
        deadLine.IsTrigger = true;
        var board = GameObject.Create("board");
        var cell = Box(new(0, -400), new(100, 100), parent: board.Transform, name: "cell");
        cell.IsTrigger = cellIsTrigger;
        var onLine = Record(deadLine);
        var onCell = Record(cell);

        Host.RunFrames(3);
        Assert.Empty(onLine.Triggers);

        // The board slides down one row over half a second: the cell's bottom goes from -450 to
        // -550, through the line at -505..-495.
        board.Transform.LocalMoveYTo(-100, 0.5f);
        Host.RunSeconds(1f);
        Assert.Single(onLine.Triggers);
        Assert.Same(cell, onLine.Triggers[0]);
        Assert.Single(onCell.Triggers);
        Assert.Same(deadLine, onCell.Triggers[0]);

        // Still overlapping: nothing new. Out and back in again: a second entry.
        board.Transform.LocalPosition = new(0, 0);
        Host.RunFrames(3);
        board.Transform.LocalPosition = new(0, -100);
        Host.RunFrames(3);
        Assert.Equal(2, onLine.Triggers.Count);
        Assert.Equal(2, onCell.Triggers.Count);
    }

    [Theory]
    [InlineData("its layer changed")]
    [InlineData("the layers made to meet")]
    public void CellLyingOnTheLineEntersWhenItComesToMeetItWithoutMoving(string how)
    {
        // Nothing moves: the cell lies across the line from the start, on a layer the line ignores.
        var deadLine = Box(new(0, -500), new(1000, 10), name: "dead line");
        deadLine.IsTrigger = true;
        deadLine.GameObject.Layer = 3;
        var cell = Box(new(0, -480), new(100, 100), name: "cell");
        cell.GameObject.Layer = 4;
        World.SetLayerCollision(3, 4, false);
        var onLine = Record(deadLine);
        Host.RunFrames(5);
        Assert.Empty(onLine.Triggers);

        void Meet()
        {
            if (how == "its layer changed") cell.GameObject.Layer = 5;
            else World.SetLayerCollision(3, 4, true);
        }
        void Part()
        {
            if (how == "its layer changed") cell.GameObject.Layer = 4;
            else World.SetLayerCollision(3, 4, false);
        }
        Meet();
        Host.RunFrames(3);
        Assert.Single(onLine.Triggers);
        // Parted and met again, still without moving: a second entry.
        Part();
        Host.RunFrames(3);
        Meet();
        Host.RunFrames(3);
        Assert.Equal(2, onLine.Triggers.Count);
    }

    [Fact]
    public void CellsThatOnlyTouchTheLineDoNotEnter()
    {
        var deadLine = Box(new(0, -500), new(1000, 10));
        deadLine.IsTrigger = true;
        Box(new(0, -445), new(100, 100)); // bottom edge exactly on the line's top edge
        var onLine = Record(deadLine);
        Step(3);
        Assert.Empty(onLine.Triggers);
    }

    [Fact]
    public void DisablingEndsTheOverlapAndEnablingBeginsANewOne()
    {
        var item = Item(new(0, 0), 40);
        Ball(new(0, 0), Vector2.Zero);
        var onItem = Record(item);
        Step(3);
        Assert.Single(onItem.Triggers);
        item.Enabled = false;
        Step(3);
        item.Enabled = true;
        Step(3);
        Assert.Equal(2, onItem.Triggers.Count);
    }
}
