using System.Numerics;

namespace BrickVolley.Engine.Physics;

/// <summary>
/// Contact report of a solid collision, delivered after the bounce: the moving body's velocity has
/// already been changed, so a handler can read and adjust it.
/// </summary>
public readonly struct Collision2D
{
    /// <summary>The other object's collider.</summary>
    public Collider2D Collider { get; init; }
    /// <summary>The receiving object's own collider.</summary>
    public Collider2D OtherCollider { get; init; }
    /// <summary>The moving body involved (the ball), also when the receiver is the static side.</summary>
    public Rigidbody2D Rigidbody { get; init; }
    /// <summary>Contact normal in world space, pointing from the static side towards the ball.</summary>
    public Vector2 Normal { get; init; }
    /// <summary>Contact point in canvas coordinates.</summary>
    public Vector2 Point { get; init; }
    public GameObject GameObject => Collider.GameObject;
    public int Layer => Collider?.GameObject.Layer ?? 0;
}

/// <summary>The first solid contact of a swept circle (<see cref="PhysicsWorld.CircleCast"/>).</summary>
public readonly struct CastHit2D
{
    public Collider2D Collider { get; init; }
    /// <summary>Centre of the circle when it touches, in canvas coordinates.</summary>
    public Vector2 Centroid { get; init; }
    /// <summary>Where the circle touches the collider.</summary>
    public Vector2 Point { get; init; }
    /// <summary>Contact normal, from the collider towards the circle's centre.</summary>
    public Vector2 Normal { get; init; }
    /// <summary>How far the centre travelled to the contact, in canvas units.</summary>
    public float Distance { get; init; }
}

/// <summary>Receives solid contacts of this object's colliders.</summary>
public interface ICollisionEnter2D
{
    void OnCollisionEnter2D(in Collision2D collision);
}

/// <summary>Receives trigger entries: once per overlap, when it begins.</summary>
public interface ITriggerEnter2D
{
    void OnTriggerEnter2D(Collider2D other);
}
