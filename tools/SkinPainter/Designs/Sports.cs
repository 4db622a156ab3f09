/*
 * Paints three sports balls: a flat colour, a grain of dots on two of them, then seams on a tilted
 * canvas. The tilt is applied without Save and Restore, so it is still in force when a public
 * method returns, and a caller that draws on must restore the canvas itself. Seams run past the
 * unit circle so that they reach the rim at any tilt.
 */
using SkiaSharp;
using static SkinPainter.Ink;

namespace SkinPainter.Designs;

internal static class Sports
{
    public static void BasketBall(SKCanvas c)
    {
        c.Flat(Hex(0xE8722A));
        Pebbles(c, Hex(0xC95A1A).Alpha(0.35f));
        c.RotateDegrees(-22f);
        var seam = Hex(0x2A1710);
        c.Line("M 0 -1.3 L 0 1.3", seam, 0.06f);
        c.Line("M -1.3 0 L 1.3 0", seam, 0.06f);
        c.Line("M -0.66 -0.95 Q -0.12 0 -0.66 0.95", seam, 0.06f);
        c.Line("M 0.66 -0.95 Q 0.12 0 0.66 0.95", seam, 0.06f);
    }

    public static void BaseBall(SKCanvas c)
    {
        c.Flat(Hex(0xFBF6EA));
        c.RotateDegrees(28f);
        var red = Hex(0xD7263D);
        foreach (float side in new[] { -1f, 1f })
        {
            var a = new SKPoint(side * 0.62f, -0.92f);
            var ctl = new SKPoint(side * 0.08f, 0f);
            var b = new SKPoint(side * 0.62f, 0.92f);
            // Groove and stitches use the same three points, which keeps the thread on the seam.
            using (var path = Build(p => { p.MoveTo(a); p.QuadTo(ctl, b); }))
            using (var groove = Stroke(Hex(0xE9DCCB), 0.05f))
                c.DrawPath(path, groove);
            Stitches(c, a, ctl, b, red, 11);
        }
    }

    /// <summary>Felt ball with its white seam; less shine, as felt is not plastic.</summary>
    public static void TennisBall(SKCanvas c)
    {
        c.Flat(Hex(0xD8EA34));
        Pebbles(c, Hex(0xB8CC20).Alpha(0.5f));
        c.RotateDegrees(-30f);
        var white = Hex(0xFAFBEF);
        c.Line("M -0.72 -1.1 Q -0.05 0 -0.72 1.1", white, 0.11f);
        c.Line("M 0.72 -1.1 Q 0.05 0 0.72 1.1", white, 0.11f);
    }

    /// <summary>A quiet grain of dots over the whole ball (leather pebbling, felt fuzz).</summary>
    private static void Pebbles(SKCanvas c, SKColor color)
    {
        var rng = new Rng(7);
        using var p = Fill(color);
        for (int i = 0; i < 260; i++)
        {
            float x = rng.Range(-1f, 1f), y = rng.Range(-1f, 1f);
            // The limit lies just outside the rim, at a radius of about 1.02, so dots can straddle
            // the edge. The 260 counts attempts, not dots drawn.
            if (x * x + y * y > 1.05f) continue;
            c.DrawCircle(x, y, rng.Range(0.012f, 0.026f), p);
        }
    }

    /// <summary>V-shaped stitches along a quadratic curve, pointing along it.</summary>
    private static void Stitches(SKCanvas c, SKPoint a, SKPoint ctl, SKPoint b, SKColor color, int count)
    {
        using var p = Stroke(color, 0.035f);
        // Both ends are left out, so a count of 11 gives ten stitches and a count of 1 gives none.
        for (int i = 1; i < count; i++)
        {
            float t = i / (float)count;
            float u = 1 - t;
            var pt = new SKPoint(u * u * a.X + 2 * u * t * ctl.X + t * t * b.X, u * u * a.Y + 2 * u * t * ctl.Y + t * t * b.Y);
            // The curve's derivative at t gives the seam's direction. It must not be zero, as it
            // is divided by its length; on the baseball d.Y is 1.84 at every t.
            var d = new SKPoint(2 * u * (ctl.X - a.X) + 2 * t * (b.X - ctl.X), 2 * u * (ctl.Y - a.Y) + 2 * t * (b.Y - ctl.Y));
            float len = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
            var dir = new SKPoint(d.X / len, d.Y / len);
            var normal = new SKPoint(-dir.Y, dir.X);
            const float arm = 0.085f, back = 0.05f;
            using var v = Build(s =>
            {
                // The arms start 0.085 to each side and 0.05 behind the point on the curve, so the
                // V points from a towards b.
                s.MoveTo(pt.X - normal.X * arm - dir.X * back, pt.Y - normal.Y * arm - dir.Y * back);
                s.LineTo(pt);
                s.LineTo(pt.X + normal.X * arm - dir.X * back, pt.Y + normal.Y * arm - dir.Y * back);
            });
            c.DrawPath(v, p);
        }
    }
}
