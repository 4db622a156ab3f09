using System.Numerics;

namespace BrickVolley.Engine.Physics;

/// <summary>
/// A collision shape on an object, in the object's local canvas units. Without a
/// <see cref="Rigidbody2D"/> it is static and follows its object's world transform. A trigger
/// reports entries but does not bounce balls. Switching the component off removes it from physics.
/// </summary>
public abstract class Collider2D : Component
{
    private bool isTrigger;
    private Vector2 offset;

    public bool IsTrigger { get => isTrigger; set { isTrigger = value; ShapeChanged(); } }
    public Vector2 Offset { get => offset; set { offset = value; ShapeChanged(); } }

    /// <summary>The body on the same object, if any.</summary>
    public Rigidbody2D? AttachedRigidbody => GameObject.GetComponent<Rigidbody2D>();

    internal int worldIndex = -1; // slot in the physics world, -1 when not registered
    internal int shapeVersion;
    internal StaticShape shape = null!; // set when the world first registers the collider    // the world's cached geometry; kept across disable/enable
    internal readonly int id = EngineContext.NextColliderId(); // never reused in its engine, so trigger pairs can be keyed safely

    internal PhysicsWorld? world; // the world it was last registered with

    protected void ShapeChanged()
    {
        shapeVersion++;
        world?.StaticMoved();
        world?.StructureChanged();
    }

    protected internal override void OnEnable() => EngineContext.CurrentOrNull?.Physics.Add(this);
    protected internal override void OnDisable() => EngineContext.CurrentOrNull?.Physics.Remove(this);
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = new(100, 100);
    public Vector2 Size { get => size; set { size = value; ShapeChanged(); } }
}

public sealed class CircleCollider2D : Collider2D
{
    private float radius = 50;
    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }
}

/// <summary>A convex polygon (points in order, either winding).</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] points = Array.Empty<Vector2>();
    public Vector2[] Points { get => points; set { points = value ?? Array.Empty<Vector2>(); ShapeChanged(); } }
}

/// <summary>A chain of line segments; balls bounce off either side.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] points = Array.Empty<Vector2>();
    public Vector2[] Points { get => points; set { points = value ?? Array.Empty<Vector2>(); ShapeChanged(); } }
}

/// <summary>
/// Makes an object with a <see cref="CircleCollider2D"/> a moving ball: elastic, frictionless, no
/// gravity. Velocity is in world units per second (one world unit is 100 canvas units).
/// </summary>
public sealed class Rigidbody2D : Component
{
    private Vector2 velocity;

    public Vector2 Velocity
    {
        get => velocity;
        set { velocity = value; s.vx = value.X; s.vy = value.Y; s.velocityVersion++; }
    }

    /// <summary>Spin in degrees per second; it turns the object's transform.</summary>
    public float AngularVelocity { get => s.spin; set => s.spin = value; }

    // What a step reads of a ball, side by side: a step of a ball in free flight touches little else.
    internal BallState s = BallState.New();

    internal Listeners listeners;
    internal int circleComponentVersion = -1;
    internal bool warnedShape;

    /// <summary>Steps the ball is still known clear for (for tests).</summary>
    internal int freeSteps => s.freeSteps;

    internal void SetVelocityExact(double x, double y)
    {
        s.vx = x;
        s.vy = y;
        s.velocityVersion++;
        velocity = new Vector2((float)x, (float)y);
    }

    protected internal override void OnEnable() => EngineContext.CurrentOrNull?.Physics.AddBody(this);
    protected internal override void OnDisable() => EngineContext.CurrentOrNull?.Physics.RemoveBody(this);
    protected internal override void OnDestroy() => EngineContext.CurrentOrNull?.Physics.BodyDestroyed();
}

/// <summary>
/// The world's view of one ball. The world keeps the ball in double precision so that thousands
/// of bounces do not wear the speed down; the float velocity is only the face shown to game code.
/// </summary>
internal struct BallState
{
    internal double vx, vy;       // world units per second, like Velocity
    internal double px, py;       // centre of the circle, canvas units
    internal double radius;       // canvas units, scale applied
    internal double speed;        // |v| for the velocity of speedVersion
    internal Transform? tr;       // the ball's transform and circle, as last looked up
    internal CircleCollider2D? circle;   // the object's circle (looked up when its components change)
    internal CircleCollider2D? live;     // ... when it takes part
    internal int bodyIndex;       // slot in the world's list of balls, -1 when not registered
    internal int velocityVersion; // bumped whenever the velocity is set
    internal int speedVersion;
    internal int finiteVersion;   // the velocity version last found finite
    internal int syncedVersion;   // the transform version px/py/radius were read or written at
    internal int syncedShapeVersion;
    internal int pushedFieldVersion;
    internal int checkedStructure; // the world's structure version the ball's object and circle were checked at
    internal int layer, layerKey; // the object's layer, as read at the world's count of layer changes layerKey
    // Found clear for this many more steps, flying at the velocity of freeVelocityVersion with
    // steps of freeDt, while the field, the layers and the layer matrix stay as they were.
    internal int freeSteps;
    internal int freeVelocityVersion;
    internal int freeField, freeLayers, freeMatrix;
    internal float freeDt;
    internal float spin;          // degrees per second
    internal float offsetX, offsetY; // the circle's offset as last read
    internal bool synced;         // px/py/radius are valid for the transform version above
    internal bool offsetZero;
    internal bool isTrigger;      // the circle's, as read when the ball was last checked

    internal static BallState New() => new()
    {
        bodyIndex = -1,
        speedVersion = -1,
        finiteVersion = -1,
        pushedFieldVersion = -1,
        checkedStructure = -1,
        layerKey = -1,
        offsetZero = true,
    };
}
