using System.Numerics;

namespace BrickVolley.Bench;

/// <summary>
/// The field both engines run, in world units: a 7 x 12 box of walls, a block of bricks, a few
/// triangles, and balls of radius 0.1 at speed 8 in random directions, none starting inside
/// anything. The same seed gives both engines the very same start.
/// </summary>
public sealed class PhysicsScene
{
    public const float HalfWidth = 3.5f, HalfHeight = 6f;
    public const float BallRadius = 0.1f, BallSpeed = 8f;

    public readonly List<(Vector2 A, Vector2 B)> Walls = new();
    public readonly List<(Vector2 Centre, Vector2 Size)> Boxes = new();
    public readonly List<(Vector2 Position, Vector2[] Points)> Triangles = new();
    public readonly List<(Vector2 Position, Vector2 Velocity)> Balls = new();

    public PhysicsScene(int balls, int seed = 20241222)
    {
        var tl = new Vector2(-HalfWidth, HalfHeight);
        var tr = new Vector2(HalfWidth, HalfHeight);
        var br = new Vector2(HalfWidth, -HalfHeight);
        var bl = new Vector2(-HalfWidth, -HalfHeight);
        Walls.Add((bl, br));
        Walls.Add((br, tr));
        Walls.Add((tr, tl));
        Walls.Add((tl, bl));

        // 8 x 5 bricks in the upper half, the way a board of the game fills its cells; every gap
        // (between bricks, and to the walls) lets a ball through.
        for (int row = 0; row < 5; row++)
            for (int col = 0; col < 8; col++)
                Boxes.Add((new Vector2(-2.975f + col * 0.85f, 1.2f + row * 0.9f), new Vector2(0.6f, 0.4f)));

        var tri = new[] { new Vector2(-0.3f, -0.25f), new Vector2(0.3f, -0.25f), new Vector2(0, 0.3f) };
        var flipped = new[] { new Vector2(-0.3f, 0.25f), new Vector2(0, -0.3f), new Vector2(0.3f, 0.25f) };
        Triangles.Add((new Vector2(-2f, -1.5f), tri));
        Triangles.Add((new Vector2(2f, -1.5f), tri));
        Triangles.Add((new Vector2(-1f, -3.5f), flipped));
        Triangles.Add((new Vector2(1f, -3.5f), flipped));

        var rng = new Random(seed);
        while (Balls.Count < balls)
        {
            var p = new Vector2((float)(rng.NextDouble() * 2 - 1) * (HalfWidth - 0.2f),
                                (float)(rng.NextDouble() * 2 - 1) * (HalfHeight - 0.2f));
            if (!IsFree(p)) continue;
            double a = rng.NextDouble() * Math.PI * 2;
            Balls.Add((p, new Vector2((float)Math.Cos(a), (float)Math.Sin(a)) * BallSpeed));
        }
    }

    private bool IsFree(Vector2 p)
    {
        const float margin = BallRadius + 0.05f;
        foreach (var (c, s) in Boxes)
            if (MathF.Abs(p.X - c.X) < s.X / 2 + margin && MathF.Abs(p.Y - c.Y) < s.Y / 2 + margin) return false;
        foreach (var (c, _) in Triangles)
            if (Vector2.Distance(p, c) < 0.45f + margin) return false;
        return true;
    }

    public static bool Inside(Vector2 p) => MathF.Abs(p.X) <= HalfWidth && MathF.Abs(p.Y) <= HalfHeight;
}

/// <summary>One engine running the scene: it builds it, takes steps and reports the balls.</summary>
public interface IPhysicsRunner : IDisposable
{
    string Name { get; }
    void Build(PhysicsScene scene);
    void Step(float dt);
    int BallCount { get; }
    Vector2 BallPosition(int i);  // world units
    Vector2 BallVelocity(int i);  // world units per second
}
