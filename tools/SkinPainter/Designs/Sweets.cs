/*
 * Paints three sweets in ball units, each built up from a full background to the topmost detail.
 * Cookie and Cake scatter small marks with a locally created Rng, while Chip and Spiral supply the
 * geometry that is repeated for chips and candy arms. No state is shared between the methods.
 */
using SkiaSharp;
using static SkinPainter.Ink;

namespace SkinPainter.Designs;

internal static class Sweets
{
    /// <summary>A chocolate-chip cookie, darker where it baked at the rim; dough is matte.</summary>
    public static void Cookie(SKCanvas c)
    {
        using (var dough = Radial(new SKPoint(-0.1f, -0.1f), 1.1f, new[] { Hex(0xE9B46C), Hex(0xD99C52), Hex(0xB0702E) }, new[] { 0f, 0.7f, 1f }))
            c.DrawRect(Square, dough);
        var rng = new Rng(18);
        // Arguments are evaluated left to right, so each crumb draws x, y and then radius from
        // rng; another draw in between would shift the crumbs after it.
        using (var crumb = Fill(Hex(0xC4843E).Alpha(0.6f)))
            for (int i = 0; i < 60; i++)
                c.DrawCircle(rng.Range(-0.9f, 0.9f), rng.Range(-0.9f, 0.9f), rng.Range(0.02f, 0.05f), crumb);
        c.Line("M -0.6 -0.2 L -0.35 -0.28 L -0.2 -0.18", Hex(0xF3CB8A), 0.03f);
        c.Line("M 0.2 0.45 L 0.42 0.4 L 0.55 0.5", Hex(0xF3CB8A), 0.03f);
        foreach (var (x, y, r, turn) in new[]
                 {
                     (-0.42f, -0.52f, 0.15f, 10f), (0.18f, -0.6f, 0.12f, 70f), (0.58f, -0.12f, 0.14f, 30f),
                     (-0.05f, -0.08f, 0.16f, 120f), (-0.6f, 0.22f, 0.13f, 200f), (0.3f, 0.28f, 0.12f, 160f),
                     (-0.2f, 0.62f, 0.14f, 250f), (0.55f, 0.62f, 0.1f, 300f), (-0.82f, -0.2f, 0.09f, 40f),
                 })
            Chip(c, x, y, r, turn);
    }

    /// <summary>
    /// The outline is written in multiples of r around the origin, so the canvas is moved first and
    /// then turned about the chip's own centre. The highlight is drawn before Restore and turns
    /// with the chip.
    /// </summary>
    private static void Chip(SKCanvas c, float x, float y, float r, float turn)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(turn);
        using var path = Build(p =>
        {
            p.MoveTo(-r, 0.2f * r);
            p.QuadTo(-0.9f * r, -0.9f * r, 0.1f * r, -0.8f * r);
            p.QuadTo(1.1f * r, -0.6f * r, 0.9f * r, 0.4f * r);
            p.QuadTo(0.5f * r, 0.95f * r, -0.3f * r, 0.8f * r);
            p.QuadTo(-1.05f * r, 0.7f * r, -r, 0.2f * r);
            p.Close();
        });
        c.Shape(path, Hex(0x4A2616));
        c.Ellipse(-0.25f * r, -0.3f * r, 0.35f * r, 0.2f * r, Hex(0x7A4A30));
        c.Restore();
    }

    /// <summary>A hard candy with a pinwheel swirl; boiled sugar is extra glossy.</summary>
    public static void Candy(SKCanvas c)
    {
        c.Flat(Hex(0xFFF8FA));
        const int arms = 8;
        using var red = Fill(Hex(0xF0345A));
        for (int i = 0; i < arms; i++)
        {
            float a0 = i * MathF.PI * 2 / arms;
            // An arm covers half of its 45 degree share, so red and background alternate evenly: 0
            // to 22.5 degrees is red, 22.5 to 45 is not.
            float a1 = a0 + MathF.PI / arms;
            using var arm = Build(p =>
            {
                p.MoveTo(0, 0);
                // The outline goes out along one edge and back along the other to the centre.
                // Reaching 1.2 carries it past the rim.
                for (int k = 1; k <= 20; k++) p.LineTo(Spiral(a0, k / 20f * 1.2f));
                for (int k = 20; k >= 0; k--) p.LineTo(Spiral(a1, k / 20f * 1.2f));
                p.Close();
            });
            c.DrawPath(arm, red);
        }
        c.Disc(0, 0, 0.12f, Hex(0xFFF8FA));
    }

    /// <summary>
    /// The twist grows with distance, 1.5 radians per unit, so a point at r = 1 is turned by about
    /// 86 degrees. Both edges of an arm twist alike, which keeps its angle constant.
    /// </summary>
    private static SKPoint Spiral(float angle, float r)
    {
        float a = angle + 1.5f * r;
        return new SKPoint(r * MathF.Cos(a), r * MathF.Sin(a));
    }

    /// <summary>A layer cake seen from the side: a cherry on pink icing that drips over sponge and cream.</summary>
    public static void Cake(SKCanvas c)
    {
        c.Flat(Hex(0xBFEDE6));
        // sponge and filling
        c.Shape("M -1.5 -0.3 L 1.5 -0.3 L 1.5 1.5 L -1.5 1.5 Z", Hex(0xF2C27C));
        c.Shape("M -1.5 0.3 L 1.5 0.3 L 1.5 0.44 L -1.5 0.44 Z", Hex(0xFFF4E2));
        c.Shape("M -1.5 0.44 L 1.5 0.44 L 1.5 0.54 L -1.5 0.54 Z", Hex(0xE8405A));
        c.Shape("M -1.5 0.78 L 1.5 0.78 L 1.5 1.5 L -1.5 1.5 Z", Hex(0xEFEFF4));
        // icing with drips
        using (var builder = new SKPathBuilder())
        {
            var icing = builder;
            icing.MoveTo(-1.5f, -0.42f);
            icing.LineTo(1.5f, -0.42f);
            icing.LineTo(1.5f, -0.05f);
            // Listed from right to left, the way the outline travels along the lower edge. Each
            // entry pairs with the depth at the same index, so the arrays need equal lengths, and
            // centres must stay more than 0.18 apart or neighbouring drips overlap.
            float[] drips = { 0.9f, 0.62f, 0.3f, -0.02f, -0.34f, -0.66f, -0.95f };
            float[] depth = { 0.16f, 0.05f, 0.2f, 0.08f, 0.22f, 0.06f, 0.15f };
            for (int i = 0; i < drips.Length; i++)
            {
                float x = drips[i];
                icing.LineTo(x + 0.09f, -0.05f);
                // The control points lie below the visible tip: a depth of 0.2 gives a drip that
                // ends at y = 0.175.
                icing.CubicTo(x + 0.09f, depth[i] + 0.05f, x - 0.09f, depth[i] + 0.05f, x - 0.09f, -0.05f);
            }
            icing.LineTo(-1.5f, -0.05f);
            icing.Close();
            using var shape = builder.Detach();
            c.Shape(shape, Hex(0xFF7FAF));
        }
        c.Shape("M -1.5 -0.46 L 1.5 -0.46 L 1.5 -0.34 L -1.5 -0.34 Z", Hex(0xFF96BE));
        // The gap in the middle is for the cherry, which reaches x = 0.17 while the nearest dollop
        // starts at 0.19.
        foreach (float x in new[] { -0.62f, -0.31f, 0.31f, 0.62f })
            c.Disc(x, -0.44f, 0.12f, Hex(0xFFFFFF));
        // sprinkles on the icing
        var sprinkles = new[] { Hex(0xFFE14A), Hex(0x46C7F0), Hex(0x7CE06A), Hex(0xFFFFFF) };
        var rng = new Rng(20);
        for (int i = 0; i < 14; i++)
        {
            float x = rng.Range(-0.85f, 0.85f), y = rng.Range(-0.3f, -0.12f);
            using var s = Stroke(sprinkles[i % sprinkles.Length], 0.035f);
            // Half a turn covers all directions, since a sprinkle looks the same from either end.
            float a = rng.Range(0, MathF.PI);
            c.DrawLine(x - 0.04f * MathF.Cos(a), y - 0.04f * MathF.Sin(a), x + 0.04f * MathF.Cos(a), y + 0.04f * MathF.Sin(a), s);
        }
        // Drawn before the cherry, which covers its foot.
        c.Line("M 0.02 -0.62 Q 0.05 -0.82 0.2 -0.92", Hex(0x4A7A2A), 0.035f);
        c.Disc(0, -0.56f, 0.17f, Hex(0xD8142E));
        c.Disc(-0.05f, -0.62f, 0.05f, Hex(0xFF8A9A));
    }
}
