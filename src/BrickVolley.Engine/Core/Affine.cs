using System.Numerics;

namespace BrickVolley.Engine;

/// <summary>
/// Points and directions through the scene's 2D matrices, rounded alike on every processor. The
/// runtime's <see cref="Vector2.Transform(Vector2, Matrix3x2)"/>, <see cref="Vector2.TransformNormal(Vector2, Matrix3x2)"/>
/// and <see cref="Vector2.Lerp(Vector2, Vector2, float)"/> fuse their multiply-adds only where the
/// processor has the instruction for it, so a seeded game played out differently on one without
/// (and in a program compiled ahead of time for processors in general). These always fuse, in the
/// order those use where they do: on such processors nothing changes.
/// </summary>
public static class Affine
{
    public static Vector2 Point(Vector2 p, in Matrix3x2 m) => new(
        MathF.FusedMultiplyAdd(m.M21, p.Y, m.M11 * p.X) + m.M31,
        MathF.FusedMultiplyAdd(m.M22, p.Y, m.M12 * p.X) + m.M32);

    /// <summary>A direction (or a size): the matrix without its translation.</summary>
    public static Vector2 Direction(Vector2 v, in Matrix3x2 m) => new(
        MathF.FusedMultiplyAdd(m.M21, v.Y, m.M11 * v.X),
        MathF.FusedMultiplyAdd(m.M22, v.Y, m.M12 * v.X));

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => new(
        MathF.FusedMultiplyAdd(a.X, 1f - t, b.X * t),
        MathF.FusedMultiplyAdd(a.Y, 1f - t, b.Y * t));
}
