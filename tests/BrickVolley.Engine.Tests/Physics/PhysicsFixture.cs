// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.Physics;

namespace BrickVolley.Engine.Tests.Physics;

/// <summary>A fresh engine per test, and builders for the shapes of a brick field (canvas units).</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected readonly EngineContext Ctx = new();
    protected readonly HeadlessHost Host;

    protected PhysicsFixture()
    {
        Host = new HeadlessHost(Ctx);
        Log.Console = false;
    }

    public void Dispose()
    {
        Log.Console = true;
        Ctx.Dispose();
    }

    protected PhysicsWorld World => Ctx.Physics;

    protected void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++) World.Step(GameTime.FixedStep);
    }

    /// <summary>A ball: radius in canvas units, velocity in world units per second.</summary>
    protected static Rigidbody2D Ball(Vector2 position, Vector2 velocity, float radius = 10, Transform? parent = null)
    {
        var go = GameObject.Create("ball", parent);
        go.Transform.Position = position;
        go.AddComponent<CircleCollider2D>().Radius = radius;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.Velocity = velocity;
        return rb;
    }

    protected static BoxCollider2D Box(Vector2 position, Vector2 size, float rotation = 0, Transform? parent = null, string name = "box")
    {
        var go = GameObject.Create(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        return box;
    }

    protected static EdgeCollider2D Edge(params Vector2[] points)
    {
        var go = GameObject.Create("edge");
        var edge = go.AddComponent<EdgeCollider2D>();
        edge.Points = points;
        return edge;
    }

    protected static PolygonCollider2D Polygon(Vector2 position, params Vector2[] points)
    {
        var go = GameObject.Create("polygon");
        go.Transform.Position = position;
        var poly = go.AddComponent<PolygonCollider2D>();
        poly.Points = points;
        return poly;
    }

    protected static CircleCollider2D Item(Vector2 position, float radius)
    {
        var go = GameObject.Create("item");
        go.Transform.Position = position;
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        c.IsTrigger = true;
        return c;
    }

    /// <summary>Closed box of four walls (edges) around the origin, inner half sizes hx by hy.</summary>
    protected static void Walls(float hx, float hy)
    {
        Edge(new(-hx, -hy), new(hx, -hy), new(hx, hy), new(-hx, hy), new(-hx, -hy));
    }

    protected static Recorder Record(Component c) => c.GameObject.GetComponent<Recorder>() ?? c.GameObject.AddComponent<Recorder>();

    protected static double Speed(Rigidbody2D rb) => rb.Velocity.Length();
}

/// <summary>Notes every contact and trigger entry of its object, with the ball's velocity as the handler saw it.</summary>
public sealed class Recorder : Component, ICollisionEnter2D, ITriggerEnter2D
{
    public readonly List<Collision2D> Contacts = new();
    public readonly List<Vector2> VelocityAtContact = new();
    public readonly List<Collider2D> Triggers = new();
    public Action<Collision2D>? OnContact;
    public Action<Collider2D>? OnTrigger;

    public void OnCollisionEnter2D(in Collision2D collision)
    {
        Contacts.Add(collision);
        VelocityAtContact.Add(collision.Rigidbody.Velocity);
        OnContact?.Invoke(collision);
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        Triggers.Add(other);
        OnTrigger?.Invoke(other);
    }
}
