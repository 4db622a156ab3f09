
using BrickVolley.Game.Modes.Endless;
using Kiv.Common;

namespace BrickVolley.Game.Board;

/// <summary>Physics layers shared by every collision test of the board.</summary>
public class LayerManager : Singleton<LayerManager>
{
    public int LayerUI = 5;
    public int LayerBall = 8;
    public int LayerBrick = 9;
    public int LayerProperty = 10;
    public int LayerFallingBall = 12;

    /// <summary>The dead line's own layer: it only needs to see bricks and items, not the balls crossing it.</summary>
    public const int LayerDeadLine = 11;

    /// <summary>Who meets whom: balls bounce off walls and bricks and pass through items; recalled balls meet only the bottom.</summary>
    public static void ConfigureCollisionMatrix(BrickVolley.Engine.Physics.PhysicsWorld world)
    {
        const int ui = 5, ball = 8, brick = 9, prop = 10, falling = 12;
        for (int a = 0; a < 32; a++)
            for (int b = 0; b < 32; b++)
                world.SetLayerCollision(a, b, false);
        world.SetLayerCollision(ball, ui, true);
        world.SetLayerCollision(ball, brick, true);
        world.SetLayerCollision(ball, prop, true);
        world.SetLayerCollision(falling, ui, true);
        world.SetLayerCollision(LayerDeadLine, brick, true);
        world.SetLayerCollision(LayerDeadLine, prop, true);
    }
}
