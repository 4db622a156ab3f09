// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Physics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace BrickVolley.Bench;

/// <summary>Our engine, driven the way the game drives it: objects, colliders, world steps.</summary>
public sealed class OurPhysics : IPhysicsRunner
{
    /// <summary>
    /// Scene lengths are multiplied by U on the way in, and ball positions are divided by it on the
    /// way out, so callers see the same units from both runners. Velocities pass through unscaled
    /// in both directions.
    /// </summary>
    private const float U = PhysicsWorld.UnitsPerWorldUnit;
    /// <summary>
    /// Null until Build has run, so Step must not be called before it.
    /// </summary>
    private EngineContext? ctx;
    private Rigidbody2D[] balls = Array.Empty<Rigidbody2D>();

    public string Name => "ours";
    public int BallCount => balls.Length;

    public void Build(PhysicsScene scene)
    {
        ctx = new EngineContext();
        const int ballLayer = 8;
        // Balls share a layer that does not collide with itself, so they pass through one another,
        // as the category filter does for the peer.
        ctx.Physics.SetLayerCollision(ballLayer, ballLayer, false);
        foreach (var (a, b) in scene.Walls)
        {
            var go = GameObject.Create("wall");
            go.AddComponent<EdgeCollider2D>().Points = new[] { a * U, b * U };
        }
        var board = GameObject.Create("board");
        foreach (var (c, s) in scene.Boxes)
        {
            var go = GameObject.Create("brick", board.Transform);
            go.Transform.LocalPosition = c * U;
            go.AddComponent<BoxCollider2D>().Size = s * U;
        }
        foreach (var (p, pts) in scene.Triangles)
        {
            var go = GameObject.Create("triangle", board.Transform);
            go.Transform.LocalPosition = p * U;
            // Scaled into a new array so that the scene's own points stay unchanged.
            var scaled = new Vector2[pts.Length];
            for (int i = 0; i < pts.Length; i++) scaled[i] = pts[i] * U;
            go.AddComponent<PolygonCollider2D>().Points = scaled;
        }
        var balls = new Rigidbody2D[scene.Balls.Count];
        var container = GameObject.Create("balls");
        for (int i = 0; i < balls.Length; i++)
        {
            var go = GameObject.Create("ball", container.Transform);
            go.Layer = ballLayer;
            go.Transform.Position = scene.Balls[i].Position * U;
            go.AddComponent<CircleCollider2D>().Radius = PhysicsScene.BallRadius * U;
            var rb = go.AddComponent<Rigidbody2D>();
            rb.Velocity = scene.Balls[i].Velocity;
            balls[i] = rb;
        }
        // The field is set once every ball exists; until then BallCount is 0. Index i is the ball
        // at scene.Balls[i].
        this.balls = balls;
    }

    public void Step(float dt) => ctx.Physics.Step(dt);
    public Vector2 BallPosition(int i) => balls[i].Transform.Position / U;
    public Vector2 BallVelocity(int i) => balls[i].Velocity;
    /// <summary>
    /// Disposing a runner that was never built does nothing.
    /// </summary>
    public void Dispose() => ctx?.Dispose();
}

/// <summary>
/// The peer: elastic and frictionless, no gravity, balls as bullets (continuous collision), and
/// balls filtered out of each other by collision categories.
/// </summary>
public sealed class AetherPhysics : IPhysicsRunner
{
    private World? world;
    private Body[] balls = Array.Empty<Body>();

    public string Name => "Aether.Physics2D";
    public int BallCount => balls.Length;

    public void Build(PhysicsScene scene)
    {
        // The zero vector is the gravity, so a ball's velocity changes only through contacts.
        world = new World(new AVector2(0, 0));
        foreach (var (a, b) in scene.Walls)
        {
            var body = world.CreateBody(AVector2.Zero, 0, BodyType.Static);
            // The body sits at the origin, so the wall's end points can be given in world
            // coordinates.
            Solid(body.CreateEdge(V(a), V(b)));
        }
        foreach (var (c, s) in scene.Boxes)
        {
            var body = world.CreateBody(V(c), 0, BodyType.Static);
            Solid(body.CreateRectangle(s.X, s.Y, 1, AVector2.Zero));
        }
        foreach (var (p, pts) in scene.Triangles)
        {
            var body = world.CreateBody(V(p), 0, BodyType.Static);
            var verts = new Vertices(pts.Length);
            foreach (var q in pts) verts.Add(V(q));
            // A negative signed area means clockwise points, and these are reversed to run
            // counter-clockwise. For example (0,0), (0,1), (1,0) has area -0.5 and becomes (1,0),
            // (0,1), (0,0) with area 0.5.
            if (verts.GetSignedArea() < 0) verts.Reverse();
            Solid(body.CreatePolygon(verts, 1));
        }
        var balls = new Body[scene.Balls.Count];
        for (int i = 0; i < balls.Length; i++)
        {
            var body = world.CreateBody(V(scene.Balls[i].Position), 0, BodyType.Dynamic);
            body.IsBullet = true;
            // A sleeping ball would drop out of the simulation and make steps cheaper, so sleep is
            // ruled out.
            body.SleepingAllowed = false;
            // Without rotation, a contact cannot turn part of a ball's motion into spin, which
            // would show up as speed drift.
            body.FixedRotation = true;
            var f = body.CreateCircle(PhysicsScene.BallRadius, 1);
            f.Restitution = 1;
            f.Friction = 0;
            f.CollisionCategories = Category.Cat2;
            // Two fixtures collide only if each accepts the other's category. Ball and static
            // pass, since Cat1 is in the ball's mask and the static accepts all; two balls fail,
            // since Cat2 is not in the mask.
            f.CollidesWith = Category.Cat1; // statics only: no ball-ball pairs
            body.LinearVelocity = V(scene.Balls[i].Velocity);
            balls[i] = body;
        }
        this.balls = balls;
    }

    /// <summary>
    /// Gives a static fixture the same full restitution and zero friction as the balls, and the
    /// category that the balls' mask accepts. Each static shape has to go through here.
    /// </summary>
    private static void Solid(Fixture f)
    {
        f.Restitution = 1;
        f.Friction = 0;
        f.CollisionCategories = Category.Cat1;
        f.CollidesWith = Category.All;
    }

    /// <summary>
    /// Converts to the peer's own vector type; no scaling is needed, because this runner works
    /// directly in the scene's units.
    /// </summary>
    private static AVector2 V(Vector2 v) => new(v.X, v.Y);

    public void Step(float dt) => world.Step(dt);
    public Vector2 BallPosition(int i) { var p = balls[i].Position; return new(p.X, p.Y); }
    public Vector2 BallVelocity(int i) { var v = balls[i].LinearVelocity; return new(v.X, v.Y); }
    public void Dispose() => world?.Clear();
}
