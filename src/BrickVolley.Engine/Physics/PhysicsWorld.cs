namespace BrickVolley.Engine.Physics;

/// <summary>
/// Moves the balls and reports their contacts. Collision is decided by the layers of the two
/// objects and the layer matrix.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Canvas units per world unit.</summary>
    public const float UnitsPerWorldUnit = 100f;

    private readonly uint[] matrix = new uint[32];

    public PhysicsWorld()
    {
        for (int i = 0; i < 32; i++) matrix[i] = uint.MaxValue;
    }

    public void SetLayerCollision(int a, int b, bool collide)
    {
        if (collide) { matrix[a] |= 1u << b; matrix[b] |= 1u << a; }
        else { matrix[a] &= ~(1u << b); matrix[b] &= ~(1u << a); }
    }

    public bool GetLayerCollision(int a, int b) => (matrix[a] & (1u << b)) != 0;

    internal void Add(Collider2D c) { }
    internal void Remove(Collider2D c) { }
    internal void AddBody(Rigidbody2D b) { }
    internal void RemoveBody(Rigidbody2D b) { }

    /// <summary>Advances every ball by <paramref name="dt"/> seconds and delivers the contacts.</summary>
    public void Step(float dt) { }
}
