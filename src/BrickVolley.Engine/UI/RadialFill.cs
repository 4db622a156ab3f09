using System.Numerics;

namespace BrickVolley.Engine.UI;

/// <summary>
/// The part of a rectangle swept by a hand turning clockwise from twelve o'clock (countdown rings,
/// radial bars), as a fan of points around the centre.
/// </summary>
public static class RadialFill
{
    /// <summary>Centre, start, four corners, end: the most points a fan can have.</summary>
    public const int MaxPoints = 7;

    /// <summary>
    /// Writes the fan for <paramref name="amount"/> (0..1 of a full turn) into <paramref name="points"/>:
    /// the centre first, then the outline from the top middle clockwise. Returns the number of
    /// points (0 when nothing is filled).
    /// </summary>
    public static int BuildFan(Rect rect, float amount, Span<Vector2> points)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0 || rect.Width <= 0 || rect.Height <= 0) return 0;
        var c = rect.Center;
        float hw = rect.Width / 2, hh = rect.Height / 2;
        float end = amount * 360f;
        float corner = MathF.Atan2(hw, hh) * (180f / MathF.PI);
        int n = 0;
        points[n++] = c;
        points[n++] = new Vector2(c.X, rect.YMax);
        Span<float> cornerAngles = stackalloc float[] { corner, 180 - corner, 180 + corner, 360 - corner };
        Span<Vector2> corners = stackalloc Vector2[]
        {
            new(rect.XMax, rect.YMax), new(rect.XMax, rect.YMin), new(rect.XMin, rect.YMin), new(rect.XMin, rect.YMax),
        };
        for (int i = 0; i < 4; i++)
            if (cornerAngles[i] < end) points[n++] = corners[i];
        points[n++] = PointAt(c, hw, hh, end);
        return n;
    }

    /// <summary>Where the hand at <paramref name="degrees"/> clockwise from the top meets the rectangle's edge.</summary>
    public static Vector2 PointAt(Vector2 center, float halfWidth, float halfHeight, float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        float dx = MathF.Sin(a), dy = MathF.Cos(a);
        float tx = MathF.Abs(dx) > 1e-6f ? halfWidth / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? halfHeight / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return center + new Vector2(dx, dy) * t;
    }
}
