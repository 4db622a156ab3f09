using System.Numerics;
using BrickVolley.Engine.Physics;

namespace BrickVolley.Engine.Tests.Physics;

public class BounceTests : PhysicsFixture
{
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2> Reflections => new()
    {
        // shape, ball start (canvas), velocity before, velocity after, normal reported
        { "floor edge from above", new(0, 100), new(3, -4), new(3, 4), new(0, 1) },
        { "floor edge from below", new(0, -100), new(3, 4), new(3, -4), new(0, -1) },
        { "side edge", new(-100, 0), new(6, 2), new(-6, 2), new(-1, 0) },
        { "box right face", new(200, 10), new(-5, 1), new(5, 1), new(1, 0) },
        { "box top face", new(-20, 200), new(1, -5), new(1, 5), new(0, 1) },
        // Straight down past the corner (50, 50), centre 6 to its right: at contact the centre is
        // (56, 58), so the corner normal is (0.6, 0.8) and v' = (0,-5) + 8 (0.6, 0.8).
        { "box corner", new(56, 300), new(0, -5), new(4.8f, 1.4f), new(0.6f, 0.8f) },
        { "box corner on the diagonal", new(150, 150), new(-3, -3), new(3, 3), new(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f)) },
        { "triangle slanted edge", new(50, 300), new(0, -5), new(5, 0), new(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f)) },
        { "triangle base", new(10, -200), new(0, 5), new(0, -5), new(0, -1) },
        { "box turned 45 degrees", new(35, 300), new(0, -5), new(5, 0), new(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f)) },
    };

    private void BuildShape(string shape)
    {
        if (shape.Contains("edge") && !shape.StartsWith("triangle"))
        {
            if (shape.StartsWith("side")) Edge(new(0, -500), new(0, 500));
            else Edge(new(-500, 0), new(500, 0));
        }
        else if (shape.StartsWith("triangle")) Polygon(Vector2.Zero, new(-100, 0), new(0, 100), new(100, 0));
        else if (shape.Contains("45")) Box(Vector2.Zero, new(100, 100), 45);
        else Box(Vector2.Zero, new(100, 100));
    }

    [Theory]
    [MemberData(nameof(Reflections))]
    public void ReflectsExactlyAndReportsAfterTheBounce(string shape, Vector2 start, Vector2 before, Vector2 after, Vector2 normal)
    {
        BuildShape(shape);
        var ball = Ball(start, before);
        var rec = Record(ball);
        for (int i = 0; i < 200 && rec.Contacts.Count == 0; i++) Step();

        Assert.Single(rec.Contacts);
        AssertNear(after, rec.VelocityAtContact[0], 1e-4f);   // already changed when the handler ran
        AssertNear(after, ball.Velocity, 1e-4f);
        AssertNear(normal, rec.Contacts[0].Normal, 1e-4f);
        // The contact point lies one radius from the centre at contact, against the normal.
        var contactCentre = rec.Contacts[0].Point + rec.Contacts[0].Normal * 10;
        Assert.True(Vector2.Distance(contactCentre, ball.Transform.Position) <= before.Length() * 100 * GameTime.FixedStep + 1e-2f);
    }

    [Theory]
    [InlineData("box", 2.5f)]
    [InlineData("edge", 0f)]
    [InlineData("turned box", 2.5f)]
    public void FastBallNeverCrossesAThinWall(string wall, float halfThickness)
    {
        // A wall 5 canvas units thick, a ball of radius 10 at 15 world units per second (30 canvas
        // units a step): more than the wall and the ball together, so a step-and-test would miss it.
        if (wall == "box") Box(Vector2.Zero, new(5, 4000));
        else if (wall == "edge") Edge(new(0, -2000), new(0, 2000));
        else Box(Vector2.Zero, new(5, 4000), 180);
        float limit = -(halfThickness + 10) + 1e-3f;
        var crossings = new List<string>();
        int runs = 0;
        for (int angle = -85; angle <= 85; angle += 5)
        {
            for (int phase = 0; phase < 4; phase++)
            {
                float rad = angle * MathF.PI / 180;
                var ball = Ball(new(-40 - phase * 7.3f, 0), new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * 15);
                for (int i = 0; i < 30; i++)
                {
                    Step();
                    if (ball.Transform.Position.X > limit) crossings.Add($"angle {angle} phase {phase} step {i}: x {ball.Transform.Position.X}");
                }
                Assert.True(ball.Velocity.X < 0, $"angle {angle}, phase {phase}: no bounce");
                ball.GameObject.SetActive(false);
                runs++;
            }
        }
        Assert.Empty(crossings);
        Assert.Equal(35 * 4, runs);
    }

    [Fact]
    public void SpeedHoldsOverAHundredThousandBounces()
    {
        Walls(40, 30);
        var ball = Ball(new(3, -7), new Vector2(0.8137f, 0.5812f) * 40);
        double initial = Speed(ball);
        int bounces = 0;
        Record(ball).OnContact = _ => bounces++;
        double worst = 0;
        int steps = 0;
        while (bounces < 100_000 && steps < 200_000)
        {
            Step();
            steps++;
            worst = Math.Max(worst, Math.Abs(Speed(ball) / initial - 1));
            var p = ball.Transform.Position;
            if (Math.Abs(p.X) > 30 + 1e-3 || Math.Abs(p.Y) > 20 + 1e-3) Assert.Fail($"escaped to {p} after {steps} steps");
        }
        Assert.True(bounces >= 100_000, $"only {bounces} bounces in {steps} steps");
        Assert.True(worst < 1e-5, $"speed drifted by {worst:E2}");
    }

    [Fact]
    public void BallsFlyingFreeInsideWallsNeverEnterABoxOrLeave()
    {
        // Walls whose box holds the whole field and a few bricks with wide gaps: balls of every
        // speed (6 to 80 canvas units a step) skip the tests in the open, and must still meet
        // each wall and brick in time.
        Walls(600, 400);
        var bricks = new (Vector2 centre, float half)[] { (new(0, 0), 30), (new(-300, 200), 20), (new(350, -150), 40), (new(-420, -300), 25), (new(200, 330), 30) };
        foreach (var (centre, half) in bricks) Box(centre, new(2 * half, 2 * half));
        var balls = new List<Rigidbody2D>();
        for (int i = 0; i < 12; i++)
        {
            float rad = (17 + i * 29) * MathF.PI / 180;
            balls.Add(Ball(new(-520 + i * 90, 250 - (i % 3) * 240), new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * (3 + i * 3.4f), 8));
        }
        int freeSteps = 0, contacts = 0;
        foreach (var b in balls) Record(b).OnContact = _ => contacts++;
        var faults = new List<string>();
        for (int step = 0; step < 3000 && faults.Count < 5; step++)
        {
            Step();
            foreach (var b in balls)
            {
                if (b.freeSteps > 0) freeSteps++;
                var p = b.Transform.Position;
                if (Math.Abs(p.X) > 592 + 1e-3 || Math.Abs(p.Y) > 392 + 1e-3) faults.Add($"step {step}: left the walls at {p}");
                foreach (var (centre, half) in bricks)
                {
                    var d = Vector2.Abs(p - centre) - new Vector2(half);
                    float outside = Vector2.Max(d, Vector2.Zero).Length();
                    if (d.X < 0 && d.Y < 0 || outside < 8 - 1e-3f) faults.Add($"step {step}: inside the brick at {centre}, ball at {p}");
                }
            }
        }
        Assert.Empty(faults);
        Assert.True(freeSteps > 3000, $"only {freeSteps} ball steps were known free ahead");
        Assert.True(contacts > 200, $"only {contacts} contacts");
    }

    [Fact]
    public void SpinAngleWrapsExactlyAsTheRemainderDoes()
    {
        // Bit for bit, the sign of a zero included: a turned ball must turn the same whichever way it is worked out.
        float[] angles = { 0f, -0f, 7.2f, 359.99997f, 360f, 367.2f, 719.99994f, 720f, 1e7f, -7.2f, -359.99997f, -360f, -367.2f, -720f, -1e7f,
            float.Epsilon, -float.Epsilon, float.NaN, float.PositiveInfinity, float.NegativeInfinity };
        var wrong = angles.Where(a => BitConverter.SingleToInt32Bits(a % 360f) != BitConverter.SingleToInt32Bits(PhysicsWorld.Wrap360(a)))
            .Select(a => $"{a:R} -> {PhysicsWorld.Wrap360(a):R}, not {a % 360f:R}");
        Assert.Empty(wrong);
    }

    [Fact]
    public void SeveralBouncesInOneStepUseTheRestOfTheStep()
    {
        // A corridor 30 wide for a ball of radius 10: 10 units of free play, 100 units of travel.
        Edge(new(-1000, 15), new(1000, 15));
        Edge(new(-1000, -15), new(1000, -15));
        var ball = Ball(new(0, 0), new(0, 50));
        var rec = Record(ball);
        Step();
        // Up 5, down 10, up 10 ... 100 units of travel: 5 + 9 * 10 + 5 → ten bounces, back at 0 moving up.
        Assert.Equal(10, rec.Contacts.Count);
        Assert.Equal(0, ball.Transform.Position.Y, 3);
        Assert.Equal(50, ball.Velocity.Y, 4);
    }

    [Fact]
    public void BounceCapDropsTheRestOfTheStepInsteadOfLeaking()
    {
        Edge(new(-1000, 15), new(1000, 15));
        Edge(new(-1000, -15), new(1000, -15));
        World.MaxBouncesPerStep = 4;
        var ball = Ball(new(0, 0), new(0, 50));
        var rec = Record(ball);
        Step();
        Assert.Equal(4, rec.Contacts.Count);
        Assert.Equal(-5, ball.Transform.Position.Y, 3); // stopped at the fourth bounce, on the floor
    }

    public static TheoryData<Vector2, Vector2, Vector2> StartsInside => new()
    {
        // start inside a 100 x 100 box at the origin, velocity, expected position after one step
        { new(40, 0), Vector2.Zero, new(60, 0) },   // nearest face is the right one
        { new(0, -45), Vector2.Zero, new(0, -60) },
        { new(-20, 45), Vector2.Zero, new(-20, 60) },
        { new(45, 0), new(-5, 0), new(60 + 10, 0) }, // out, then it bounces off the face it was pushed to
    };

    [Theory]
    [MemberData(nameof(StartsInside))]
    public void BallStartingInsideABoxIsPushedOutTheShortestWay(Vector2 start, Vector2 velocity, Vector2 expected)
    {
        Box(Vector2.Zero, new(100, 100));
        var ball = Ball(start, velocity);
        Step();
        AssertNear(expected, ball.Transform.Position, 1e-3f);
        if (velocity != Vector2.Zero) AssertNear(-velocity, ball.Velocity, 1e-4f);
    }

    [Fact]
    public void BoardMovingOntoABallPushesItOutAndItBouncesOff()
    {
        var board = GameObject.Create("board");
        var brick = Box(new(0, 100), new(100, 40), parent: board.Transform);
        var rec = Record(brick);
        var ball = Ball(new(0, 60), new(0, 1)); // creeping up: 2 units a step
        Step();
        board.Transform.LocalPosition = new(0, -30); // brick bottom now at y = 50, inside the ball
        Step();
        Assert.True(ball.Transform.Position.Y <= 40 + 1e-3f, $"ball at {ball.Transform.Position}");
        Assert.True(ball.Velocity.Y < 0);
        Assert.Single(rec.Contacts);
    }

    [Fact]
    public void ScaledBallIsSmallerAndSpinTurnsIt()
    {
        Edge(new(-500, 0), new(500, 0));
        var ball = Ball(new(0, 100), new(0, -1));
        ball.Transform.LocalScale = new(0.7f, 0.7f);
        ball.AngularVelocity = 90;
        var rec = Record(ball);
        for (int i = 0; i < 100 && rec.Contacts.Count == 0; i++) Step();
        Assert.Single(rec.Contacts);
        Assert.Equal(0, rec.Contacts[0].Point.Y, 3);
        // Met the wall with its centre 7 above it, then went on up for the rest of the step (2 at most).
        Assert.InRange(ball.Transform.Position.Y, 7f, 9.001f);

        float before = ball.Transform.LocalRotation;
        Step(50); // one second
        Assert.Equal((before + 90) % 360, ball.Transform.LocalRotation, 2);
    }

    [Fact]
    public void GameCodeMovingTheBallTransformIsPickedUp()
    {
        var ball = Ball(new(0, 0), new(1, 0));
        Step();
        Assert.Equal(2, ball.Transform.Position.X, 3);
        ball.Transform.Position = new(500, 300);
        Step();
        AssertNear(new(502, 300), ball.Transform.Position, 1e-3f);
    }

    [Fact]
    public void HostileValuesAreLoggedAndDefusedWithoutStoppingTheStep()
    {
        var lines = new List<string>();
        Action<LogLevel, string> sink = (_, text) => lines.Add(text);
        Log.AddSink(sink);
        try
        {
            Polygon(Vector2.Zero, new(0, 0), new(float.NaN, 1), new(1, 0)).GameObject.Layer = 99;
            Box(new(300, 0), new(float.PositiveInfinity, 10));
            Edge(new Vector2(5, 5));
            var wild = Ball(new(0, 500), new(float.NaN, 3));
            var good = Ball(new(-300, 0), new(1, 0));
            World.SetLayerCollision(40, 1, false);
            Step(3);
            Assert.Equal(Vector2.Zero, wild.Velocity);
            AssertNear(new(-294, 0), good.Transform.Position, 1e-3f);
            Assert.Empty(Ctx.UnhandledExceptions);
            Assert.Contains(lines, l => l.Contains("non-finite points"));
            Assert.Contains(lines, l => l.Contains("non-finite size"));
            Assert.Contains(lines, l => l.Contains("two distinct points"));
            Assert.Contains(lines, l => l.Contains("non-finite velocity"));
            Assert.Contains(lines, l => l.Contains("layers run from 0 to 31"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    internal static void AssertNear(Vector2 expected, Vector2 actual, float tolerance)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
