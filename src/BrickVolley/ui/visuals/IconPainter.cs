/*
 * Builds small square sprites in memory from distance functions, which return a negative value
 * inside a shape, zero on its edge and a positive value outside. The static methods make or
 * combine such functions; nothing is evaluated until Fill or Shade runs them once per pixel, turns
 * the distance into coverage and hands it to Blend. Layers build up in the shared colour and alpha
 * arrays, so call order is paint order, and both methods return the painter for chaining. ToSprite
 * comes last and converts the arrays to bytes.
 */
using System.Numerics;
using BrickVolley.Engine;

namespace BrickVolley.UI.Visuals;

/// <summary>
/// Paints small pictures from signed-distance shapes, antialiased, so the game's icons and the
/// default ball are crisp without shipping picture files. Coordinates run from -1 to 1, y up.
/// </summary>
public sealed class IconPainter
{
    private readonly int size;
    /// <summary>
    /// One entry per pixel, row by row from the top; colours are not premultiplied by alpha.
    /// </summary>
    private readonly float[] r, g, b, a;

    public IconPainter(int size)
    {
        this.size = size;
        r = new float[size * size];
        g = new float[size * size];
        b = new float[size * size];
        a = new float[size * size];
    }

    /// <summary>Composites a shape of one colour over what is painted so far.</summary>
    public IconPainter Fill(Func<Vector2, float> sdf, Color color, float feather = 1f)
    {
        float px = 2f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples the pixel's centre and flips y, as row 0 is the top: at size 4, px is
                // 0.5 and the first pixel lies at (-0.75, 0.75).
                var p = new Vector2((x + 0.5f) * px - 1f, 1f - (y + 0.5f) * px);
                float d = sdf(p);
                // Coverage is 0.5 on the edge and reaches 1 or 0 half a pixel to either side; a
                // feather of 4 widens that ramp to four pixels.
                float cover = Math.Clamp(0.5f - d / (px * feather), 0f, 1f) * color.A;
                if (cover <= 0) continue;
                Blend(y * size + x, color.R, color.G, color.B, cover);
            }
        return this;
    }

    /// <summary>Composites a shape whose colour depends on the point (shading, gradients).</summary>
    public IconPainter Shade(Func<Vector2, float> sdf, Func<Vector2, Color> colorAt)
    {
        float px = 2f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * px - 1f, 1f - (y + 0.5f) * px);
                float d = sdf(p);
                float cover = Math.Clamp(0.5f - d / px, 0f, 1f);
                if (cover <= 0) continue;
                var c = colorAt(p);
                Blend(y * size + x, c.R, c.G, c.B, cover * c.A);
            }
        return this;
    }

    private void Blend(int i, float cr, float cg, float cb, float ca)
    {
        // Source-over blending: 0.5 over 0.5 gives 0.75.
        float outA = ca + a[i] * (1 - ca);
        // Shade can pass zero alpha onto an empty pixel, which would divide zero by zero below.
        if (outA <= 0) return;
        r[i] = (cr * ca + r[i] * a[i] * (1 - ca)) / outA;
        g[i] = (cg * ca + g[i] * a[i] * (1 - ca)) / outA;
        b[i] = (cb * ca + b[i] * a[i] * (1 - ca)) / outA;
        // Stored last, because the three colour lines need the old alpha.
        a[i] = outA;
    }

    public Sprite ToSprite(string name)
    {
        var px = new byte[size * size * 4];
        for (int i = 0; i < size * size; i++)
        {
            // Adding 0.5 before the cast rounds to nearest: 0.5 becomes 128.
            px[i * 4] = (byte)Math.Clamp((int)(r[i] * 255 + 0.5f), 0, 255);
            px[i * 4 + 1] = (byte)Math.Clamp((int)(g[i] * 255 + 0.5f), 0, 255);
            px[i * 4 + 2] = (byte)Math.Clamp((int)(b[i] * 255 + 0.5f), 0, 255);
            px[i * 4 + 3] = (byte)Math.Clamp((int)(a[i] * 255 + 0.5f), 0, 255);
        }
        return new Sprite(name, size, size, px);
    }

    // ---- shapes ---------------------------------------------------------------------------

    public static Func<Vector2, float> Circle(Vector2 c, float radius) => p => Vector2.Distance(p, c) - radius;

    public static Func<Vector2, float> Ring(Vector2 c, float radius, float width) => p => MathF.Abs(Vector2.Distance(p, c) - radius) - width / 2;

    /// <summary>
    /// The half extents include the rounding: with half (0.5, 0.3) and round 0.1, a point 0.5 to
    /// the right of c still gives 0.
    /// </summary>
    public static Func<Vector2, float> Box(Vector2 c, Vector2 half, float round = 0) => p =>
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - round;
    };

    public static Func<Vector2, float> Capsule(Vector2 a, Vector2 b, float radius) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        // The nearest spot on the segment, clamped to its ends; a and b must differ, or this
        // divides by zero.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - radius;
    };

    /// <summary>A convex polygon given counter-clockwise.</summary>
    public static Func<Vector2, float> Polygon(params Vector2[] pts) => p =>
    {
        // Distances stay squared until the single root at the end.
        float d = Vector2.DistanceSquared(p, pts[0]);
        float s = 1;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
        {
            var e = pts[j] - pts[i];
            var w = p - pts[i];
            var bb = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, Vector2.Dot(bb, bb));
            // Counts edges crossed level with p, each flipping the sign; pairing >= with < counts
            // a shared corner once.
            bool c1 = p.Y >= pts[i].Y, c2 = p.Y < pts[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    public static Func<Vector2, float> Union(params Func<Vector2, float>[] parts) => p =>
    {
        float d = float.MaxValue;
        foreach (var f in parts) d = MathF.Min(d, f(p));
        return d;
    };

    public static Func<Vector2, float> Subtract(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), -b(p));

    public static Func<Vector2, float> Heart(Vector2 c, float s) => p =>
    {
        // Two lobes and a point: a classic, readable heart.
        var q = (p - c) / s;
        // Mirrors the left half onto the right, so one lobe serves both.
        q.X = MathF.Abs(q.X);
        float lobe = Vector2.Distance(q, new Vector2(0.42f, 0.2f)) - 0.45f;
        float point = Polygon(new Vector2(0, -0.95f), new Vector2(0.82f, 0.05f), new Vector2(0.1f, 0.4f), new Vector2(-0.1f, 0.4f))(q);
        return MathF.Min(lobe, point) * s;
    };

    public static Func<Vector2, float> Star(Vector2 c, float outer, float inner, int points = 5)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            // Starts at the top and alternates outer and inner corners, 36 degrees apart for five
            // points.
            float ang = MathF.PI / 2 + i * MathF.PI / points;
            float rad = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * rad;
        }
        // A star is not convex: union of the triangles from the centre.
        var tris = new Func<Vector2, float>[points * 2];
        for (int i = 0; i < points * 2; i++)
            tris[i] = Polygon(c, pts[i], pts[(i + 1) % (points * 2)]);
        return Union(tris);
    }
}
