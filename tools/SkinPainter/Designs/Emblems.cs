/*
 * Paints two emblem designs in ball units, each laid down from back to front for BallPainter to
 * light and cut to the circle. Fan builds its geometry from polar points around a pivot low on the
 * ball and decorates the paper with Blossom. TaiChi composes its figure from a half disc and four
 * circles.
 */
using SkiaSharp;
using static SkinPainter.Ink;

namespace SkinPainter.Designs;

internal static class Emblems
{
    /// <summary>
    /// An open folding fan on deep teal: pleats of paper that alternate light and shade (that is
    /// what makes them read as folds), wooden ribs, and a blossom branch painted across.
    /// </summary>
    public static void Fan(SKCanvas c)
    {
        c.Flat(Hex(0x17505A));
        var pivot = new SKPoint(0, 0.46f);
        const int pleats = 11;
        const float from = -166f, to = -14f, outer = 0.94f, inner = 0.3f;
        float step = (to - from) / pleats;
        // Angles are in degrees with y growing downwards, so -90 points up: At(-90, 0.94) is (0,
        // -0.48). The fan spans 152 degrees, about 13.8 per pleat.
        SKPoint At(float degrees, float r) =>
            new(pivot.X + r * MathF.Cos(degrees * MathF.PI / 180f), pivot.Y + r * MathF.Sin(degrees * MathF.PI / 180f));

        // The ribs reach 0.05 beyond the paper's inner edge and are drawn first, so the paper
        // hides their ends.
        using (var rib = Stroke(Hex(0x6B3A1A), 0.045f))
            for (int i = 0; i <= pleats; i++)
                c.DrawLine(pivot, At(from + i * step, inner + 0.05f), rib);
        using var paper = Build(p =>
        {
            p.MoveTo(At(from, inner));
            for (int i = 0; i <= pleats; i++) p.LineTo(At(from + i * step, outer));
            // Returns along the inner edge in reverse, which closes the band without crossing
            // lines.
            for (int i = pleats; i >= 0; i--) p.LineTo(At(from + i * step, inner));
            p.Close();
        });
        c.Shape(paper, Hex(0xFFF3D6));
        // Shades pleats 1, 3, 5, 7 and 9, so the first and last of the eleven both stay light.
        for (int i = 1; i < pleats; i += 2)
        {
            using var shade = Build(p =>
            {
                p.MoveTo(At(from + i * step, inner));
                p.LineTo(At(from + i * step, outer));
                p.LineTo(At(from + (i + 1) * step, outer));
                p.LineTo(At(from + (i + 1) * step, inner));
                p.Close();
            });
            c.Shape(shade, Hex(0xE9CB96));
        }
        c.Save();
        // Keeps branch and blossoms on the paper. It is lifted before the gold edge, whose outer
        // half it would cut off.
        c.ClipPath(paper, antialias: true);
        c.Line("M -0.78 0.0 Q -0.4 -0.2 -0.12 -0.22 Q 0.25 -0.26 0.52 -0.5 M -0.3 -0.2 Q -0.22 -0.36 -0.3 -0.5 M 0.2 -0.3 Q 0.3 -0.2 0.46 -0.18",
            Hex(0x4A2A1A), 0.045f);
        foreach (var (x, y, r) in new[] { (-0.3f, -0.5f, 0.1f), (0.52f, -0.5f, 0.11f), (0.46f, -0.18f, 0.08f), (-0.62f, -0.08f, 0.09f), (0.05f, -0.24f, 0.07f) })
            Blossom(c, x, y, r);
        c.Restore();
        using (var edge = Stroke(Hex(0xE0A93A), 0.045f))
            c.DrawPath(paper, edge);
        c.Disc(pivot.X, pivot.Y, 0.08f, Hex(0xF2C14E));
        c.Line("M 0 0.52 Q 0.06 0.7 0 0.9", Hex(0xF2C14E), 0.04f);
        c.Ellipse(0, 0.92f, 0.05f, 0.08f, Hex(0xE2343F));
    }

    private static void Blossom(SKCanvas c, float x, float y, float r)
    {
        for (int i = 0; i < 5; i++)
        {
            float a = (i * 72f - 90f) * MathF.PI / 180f;
            c.Disc(x + r * 0.55f * MathF.Cos(a), y + r * 0.55f * MathF.Sin(a), r * 0.5f, Hex(0xFF8FB0));
        }
        c.Disc(x, y, r * 0.3f, Hex(0xFFE27A));
    }

    private static SKRect Around(SKPoint centre, float r) => new(centre.X - r, centre.Y - r, centre.X + r, centre.Y + r);

    /// <summary>The yin and yang disc, each half carrying a dot of the other.</summary>
    public static void TaiChi(SKCanvas c)
    {
        var dark = Hex(0x1E1E26);
        var light = Hex(0xF8F6EE);
        c.Flat(light);
        // The turn is left on the canvas at return; BallPainter wraps the drawing call in its own
        // Save and Restore.
        c.RotateDegrees(-20f);
        using (var half = Build(p =>
               {
                   p.MoveTo(0, -1.5f);
                   p.ArcTo(Square, -90, 180, false);
                   p.Close();
               }))
            c.Shape(half, dark);
        // These two discs bend the straight border into the S curve: the light one bites into the
        // dark half, the dark one bulges into the light half. The small dots must follow or be
        // covered.
        c.Disc(0, -0.5f, 0.5f, light);
        c.Disc(0, 0.5f, 0.5f, dark);
        c.Disc(0, -0.5f, 0.15f, dark);
        c.Disc(0, 0.5f, 0.15f, light);
    }
}
