// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Engine.Physics;
using BrickVolley.Engine.Tweens;
using static BrickVolley.Engine.Tests.Physics.BounceTests;

namespace BrickVolley.Engine.Tests.Physics;

/// <summary>Who takes part, colliders that move with their board, and game code running inside contacts.</summary>
public class ContactTests : PhysicsFixture
{
    public static TheoryData<string> Absences => new()
    {
        "collider disabled", "object inactive", "parent inactive", "destroy pending", "parent destroy pending",
        "layers masked", "layer changed at run time",
    };

    [Theory]
    [MemberData(nameof(Absences))]
    public void WallThatTakesNoPartIsPassedThroughUnreported(string how)
    {
        var parent = GameObject.Create("parent");
        var wall = Box(new(0, 0), new(10, 1000), parent: parent.Transform);
        var onWall = Record(wall);
        var ball = Ball(new(-100, 0), new(10, 0));
        ball.GameObject.Layer = 1;
        Step(); // everything in place before the change
        switch (how)
        {
            case "collider disabled": wall.Enabled = false; break;
            case "object inactive": wall.GameObject.SetActive(false); break;
            case "parent inactive": parent.SetActive(false); break;
            case "destroy pending": EngineObject.Destroy(wall.GameObject); break;
            case "parent destroy pending": EngineObject.Destroy(parent); break;
            case "layers masked": wall.GameObject.Layer = 5; World.SetLayerCollision(1, 5, false); break;
            case "layer changed at run time": World.SetLayerCollision(6, 0, false); ball.GameObject.Layer = 6; break;
        }
        Step(10);
        Assert.True(ball.Transform.Position.X > 50, $"ball at {ball.Transform.Position}");
        Assert.Empty(onWall.Contacts);
        Assert.Empty(Record(ball).Contacts);
    }

    [Theory]
    [InlineData("added")]
    [InlineData("enabled")]
    [InlineData("resized")]
    [InlineData("moved")]
    [InlineData("moved by its parent")]
    [InlineData("made solid")]
    [InlineData("ball turned towards it")]
    [InlineData("ball moved next to it")]
    public void WallThatAppearsInFrontOfABallInOpenSpaceIsMet(string how)
    {
        // The ball has been flying through empty space for a while (nothing within reach), so
        // the change must reach it although it skipped the sweep until now.
        BoxCollider2D? wall = null;
        var holder = GameObject.Create("holder");
        if (how.StartsWith("ball")) wall = Box(new(200, 0), new(10, 200));
        else if (how == "moved by its parent")
        {
            wall = Box(new(200, 0), new(10, 200), parent: holder.Transform);
            holder.Transform.LocalPosition = new(0, 900);
        }
        else if (how != "added")
        {
            wall = Box(new(200, 0), new(10, 200));
            if (how == "enabled") wall.Enabled = false;
            if (how == "resized") wall.Size = new(10, 10);
            if (how == "moved") wall.Transform.LocalPosition = new(200, 900);
            if (how == "made solid") wall.IsTrigger = true;
        }
        // A slow ball clear of everything is known to be free for many steps ahead.
        var ball = how.StartsWith("ball") ? Ball(new(50, 0), new(-0.01f, 0)) : Ball(new(-300, 0), new(10, 0));
        Step(10); // at -100 (or still near 50), clear of the wall's face
        switch (how)
        {
            case "added": Box(new(200, 0), new(10, 200)); break;
            case "enabled": wall.Enabled = true; break;
            case "resized": wall.Size = new(10, 200); break;
            case "moved": wall.Transform.LocalPosition = new(200, 0); break;
            case "moved by its parent": holder.Transform.LocalPosition = Vector2.Zero; break;
            case "made solid": wall.IsTrigger = false; break;
            case "ball turned towards it": ball.Velocity = new(10, 0); break;
            case "ball moved next to it": ball.Transform.Position = new(150, 0); ball.Velocity = new(10, 0); break;
        }
        Step(40);
        Assert.True(ball.Velocity.X < 0, $"{how}: went through to {ball.Transform.Position}");
        Assert.True(ball.Transform.Position.X < 185.001f);
    }

    [Fact]
    public void StaticCircleGivenABodyLeavesTheFieldAndFlies()
    {
        // A post stands in the ball's way; when it is given a body it flies off upwards, and the
        // ball passes where it stood instead of bouncing off a post that is no longer there.
        var post = GameObject.Create("post");
        post.AddComponent<CircleCollider2D>().Radius = 20;
        var ball = Ball(new(-200, 0), new(10, 0));
        Step(3);
        var body = post.AddComponent<Rigidbody2D>();
        body.Velocity = new(0, 100);
        Step(15);
        Assert.True(post.Transform.Position.Y > 200, $"post at {post.Transform.Position}");
        Assert.True(ball.Transform.Position.X > 0 && ball.Velocity.X > 0, $"ball at {ball.Transform.Position}, moving {ball.Velocity}");
    }

    [Fact]
    public void MaskedLayersAlsoSilenceTriggers()
    {
        var item = Item(Vector2.Zero, 20);
        item.GameObject.Layer = 4;
        World.SetLayerCollision(0, 4, false);
        var onItem = Record(item);
        Ball(new(-100, 0), new(10, 0));
        Step(20);
        Assert.Empty(onItem.Triggers);
        Assert.False(World.GetLayerCollision(4, 0));
    }

    [Fact]
    public void DisabledBodyDoesNotMoveAndBallWithoutColliderFliesFree()
    {
        Edge(new(0, -500), new(0, 500));
        var parked = Ball(new(-100, 0), new(10, 0));
        parked.Enabled = false;
        var ghost = Ball(new(-100, 50), new(10, 0));
        ghost.GetComponent<CircleCollider2D>().Enabled = false;
        Step(10);
        Assert.Equal(new Vector2(-100, 0), parked.Transform.Position);
        AssertNear(new(100, 50), ghost.Transform.Position, 1e-3f);
        Assert.Equal(1, World.BodyCount); // the parked one left the world
    }

    [Fact]
    public void BallsNeverMeetBalls()
    {
        var a = Ball(new(-50, 0), new(10, 0));
        var b = Ball(new(50, 0), new(-10, 0));
        Step(10);
        AssertNear(new(150, 0), a.Transform.Position, 1e-3f);
        AssertNear(new(-150, 0), b.Transform.Position, 1e-3f);
        Assert.Empty(Record(a).Contacts);
    }

    [Theory]
    [InlineData(false)] // parent moved between steps
    [InlineData(true)]  // parent tweened by the frame loop
    public void BrickFollowsItsMovingBoard(bool tweened)
    {
        var board = GameObject.Create("board");
        var brick = Box(new(0, 300), new(100, 40), parent: board.Transform);
        var onBrick = Record(brick);
        var ball = Ball(new(0, -200), Vector2.Zero);
        Host.RunFrames(2);
        if (tweened)
        {
            board.Transform.LocalMoveYTo(-200, 0.3f);
            Host.RunSeconds(0.5f);
        }
        else board.Transform.LocalPosition = new(0, -200);
        // The brick's bottom is now at 300 - 20 - 200 = 80.
        ball.Velocity = new(0, 10);
        Host.RunSeconds(1f);
        Assert.Single(onBrick.Contacts);
        Assert.Equal(80, onBrick.Contacts[0].Point.Y, 2);
        Assert.True(ball.Velocity.Y < 0);
    }

    [Fact]
    public void RotatedAndScaledParentCarriesTheShape()
    {
        var board = GameObject.Create("board");
        board.Transform.LocalRotation = 90;
        board.Transform.LocalScale = new(2, 2);
        // Locally a flat brick 100 wide, 10 high at y = 50: in the world a wall 20 wide, 200 high
        // at x = -100.
        Box(new(0, 50), new(100, 10), parent: board.Transform);
        var ball = Ball(new(0, 0), new(-10, 0));
        var rec = Record(ball);
        Step(20);
        Assert.Single(rec.Contacts);
        Assert.Equal(-90, rec.Contacts[0].Point.X, 2);
        AssertNear(new(1, 0), rec.Contacts[0].Normal, 1e-4f);
    }

    [Fact]
    public void HandlerAdjustingTheVelocityStraightensTheRestOfTheStep()
    {
        // The wall correction of the game: after a bounce, it may tilt the ball's direction.
        Edge(new(-500, 0), new(500, 0));
        var ball = Ball(new(0, 20), new(0, -10)); // 20 a step: meets the floor at y = 10 halfway
        var rec = Record(ball);
        rec.OnContact = c => c.Rigidbody.Velocity = new(10, 0);
        Step();
        Assert.Single(rec.Contacts);
        AssertNear(new(10, 10), ball.Transform.Position, 1e-3f);
        Assert.Equal(new Vector2(10, 0), ball.Velocity);
    }

    [Fact]
    public void HandlerMovingTheBallIsPickedUpAtOnce()
    {
        Edge(new(-500, 0), new(500, 0));
        var ball = Ball(new(0, 20), new(0, -10));
        Record(ball).OnContact = _ => ball.Transform.Position = new(300, 200);
        Step();
        // Moved at the bounce, then the other half of the step upwards from there.
        AssertNear(new(300, 210), ball.Transform.Position, 1e-3f);
    }

    [Fact]
    public void BrickDestroyedByItsHandlerIsGoneForTheRestOfTheStep()
    {
        // Brick below, ceiling above, 100 units of travel in the step: down 5 onto the brick, up 15
        // to the ceiling, and the last 80 down through where the brick was.
        Edge(new(-500, 60), new(500, 60));
        var brick = Box(new(0, 20), new(100, 10));
        var onBrick = Record(brick);
        onBrick.OnContact = _ => EngineObject.Destroy(brick.GameObject);
        var ball = Ball(new(0, 40), new(0, -50));
        var onBall = Record(ball);
        Step();
        Assert.Single(onBrick.Contacts);
        Assert.Equal(2, onBall.Contacts.Count);
        Assert.Equal(-30, ball.Transform.Position.Y, 3);
        Host.RunFrame(); // the end of the frame carries the destruction out
        Assert.True(brick.GameObject == null);
        Step(3);
        Assert.Equal(2, onBall.Contacts.Count);
    }

    [Fact]
    public void HandlersThatDisableDestroyOrThrowBreakNothing()
    {
        Walls(300, 300);
        var bricks = new List<Recorder>();
        for (int i = 0; i < 5; i++)
        {
            var b = Box(new(-200 + i * 100, 150), new(90, 40), name: "brick" + i);
            var rec = Record(b);
            bricks.Add(rec);
            int kind = i % 3;
            rec.OnContact = _ =>
            {
                if (kind == 0) b.Enabled = false;
                else if (kind == 1) EngineObject.Destroy(b.GameObject);
                else throw new InvalidOperationException("handler fault");
            };
        }
        var balls = new List<Rigidbody2D>();
        for (int i = 0; i < 20; i++) balls.Add(Ball(new(-250 + i * 25, -200), Vector2.Normalize(new Vector2(0.3f * (i % 5 - 2), 1)) * 12));
        // The first ball to hit anything removes itself and adds another in the middle of the step.
        var first = Record(balls[0]);
        bool spawned = false;
        first.OnContact = _ =>
        {
            if (spawned) return;
            spawned = true;
            EngineObject.Destroy(balls[0].GameObject);
            Ball(new(0, 0), new(5, 5));
        };
        Host.RunSeconds(5);

        Assert.True(spawned);
        // Bricks that went away were met once; the throwing one kept taking hits.
        Assert.Single(bricks[0].Contacts);
        Assert.Single(bricks[1].Contacts);
        Assert.Single(bricks[3].Contacts);
        Assert.Single(bricks[4].Contacts);
        Assert.True(bricks[2].Contacts.Count > 1);
        Assert.All(Ctx.UnhandledExceptions, e => Assert.Equal("handler fault", e.Message));
        Assert.NotEmpty(Ctx.UnhandledExceptions);
        Assert.All(balls.Skip(1), b => Assert.InRange(b.Transform.Position.Y, -290.001f, 290.001f));
        Assert.Equal(20, World.BodyCount);
    }

    [Theory]
    [InlineData("their parent destroyed")]
    [InlineData("one moved under an object being destroyed")]
    public void BallsStopInTheStepAHandlerTakesThemAwayIn(string how)
    {
        // A volley's balls share a parent. The first ball meets the wall in the sixth step and its
        // handler takes the others away: from then on, in that very step, they do not move.
        var volley = GameObject.Create("volley");
        var doomed = GameObject.Create("doomed");
        Edge(new(100, -500), new(100, 500));
        var first = Ball(new(-12, 0), new(10, 0), parent: volley.Transform);
        var others = Enumerable.Range(0, 3).Select(i => Ball(new(-200, 50 + 40 * i), new(5, 0), parent: volley.Transform)).ToList();
        Record(first).OnContact = _ =>
        {
            if (how.StartsWith("their")) EngineObject.Destroy(volley);
            else
            {
                EngineObject.Destroy(doomed);
                others[1].Transform.SetParent(doomed.Transform);
            }
        };
        Step(5);
        Assert.Empty(Record(first).Contacts);
        var before = others.Select(b => b.Transform.Position).ToList();
        Step();
        Assert.Single(Record(first).Contacts);
        for (int i = 0; i < others.Count; i++)
        {
            bool taken = how.StartsWith("their") || i == 1;
            if (taken) Assert.Equal(before[i], others[i].Transform.Position);
            else Assert.Equal(before[i].X + 10, others[i].Transform.Position.X, 3);
        }
    }

    [Fact]
    public void SwitchedOffHandlersHearContactsButDestroyedOnesDoNot()
    {
        var wall = Edge(new(0, -500), new(0, 500));
        var off = Record(wall);
        off.Enabled = false;
        var ball = Ball(new(-50, 0), new(10, 0));
        var dying = ball.GameObject.AddComponent<Recorder>();
        EngineObject.Destroy(dying);
        Step(5);
        Assert.Single(off.Contacts);
        Assert.Empty(dying.Contacts);
    }

    [Fact]
    public void BothSidesHearTheContactWithTheirOwnView()
    {
        var wall = Edge(new(0, -500), new(0, 500));
        var onWall = Record(wall);
        var ball = Ball(new(-50, 0), new(10, 0));
        var onBall = Record(ball);
        Step(5);
        var circle = ball.GetComponent<CircleCollider2D>();
        Assert.Single(onBall.Contacts);
        Assert.Single(onWall.Contacts);
        Assert.Same(wall, onBall.Contacts[0].Collider);
        Assert.Same(circle, onBall.Contacts[0].OtherCollider);
        Assert.Same(circle, onWall.Contacts[0].Collider);
        Assert.Same(wall, onWall.Contacts[0].OtherCollider);
        Assert.Same(ball, onWall.Contacts[0].Rigidbody);
        Assert.Equal(new Vector2(-1, 0), onWall.Contacts[0].Normal);
        Assert.Equal(new Vector2(-10, 0), onWall.VelocityAtContact[0]);
    }
}
