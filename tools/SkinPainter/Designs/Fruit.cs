/*
 * Paints three fruit in ball units, each from back to front: a background over the whole of
 * Square, then surface detail, then the parts that lie on top. Later calls cover earlier ones, so
 * the order of drawing is part of the picture. The methods share no state. Where they move or turn
 * the canvas they do it between Save and Restore, so it comes back as it was.
 */
using SkiaSharp;
using static SkinPainter.Ink;

namespace SkinPainter.Designs;

internal static class Fruit
{
    public static void Strawberry(SKCanvas c)
    {
        using (var flesh = Radial(new SKPoint(-0.2f, -0.1f), 1.3f, new[] { Hex(0xFF4256), Hex(0xE01E38), Hex(0xB8122C) }, new[] { 0f, 0.6f, 1f }))
            c.DrawRect(Square, flesh);
        // seeds in staggered rows, each sitting in a small dimple
        using var dimple = Fill(Hex(0x9E0E24).Alpha(0.55f));
        using var seed = Fill(Hex(0xFFE27A));
        for (int row = 0; row < 7; row++)
        {
            // Odd rows shift right by half a column. In row 1, column -4 lands at x = -0.84 and is
            // kept, while column 4 lands at 1.08 and is dropped.
            float y = -0.38f + row * 0.22f;
            for (int col = -4; col <= 4; col++)
            {
                float x = col * 0.24f + (row % 2 == 0 ? 0 : 0.12f);
                // The limit is a squared radius, so seed centres stay within about 0.89 of the
                // middle.
                if (x * x + y * y > 0.8f) continue;
                c.DrawOval(x, y + 0.012f, 0.042f, 0.058f, dimple);
                c.DrawOval(x, y, 0.028f, 0.045f, seed);
            }
        }
        // leafy crown
        var leaf = Hex(0x3EA536);
        for (int i = 0; i < 7; i++)
        {
            c.Save();
            c.Translate(0, -0.9f);
            // The leaf hangs down from the origin, so the canvas moves to the crown before it
            // turns. Seven steps of 24 degrees fan from -72 to 72, with i = 3 straight down.
            c.RotateDegrees(-72f + i * 24f);
            c.Shape("M 0 0 Q -0.13 0.28 0 0.52 Q 0.13 0.28 0 0 Z", leaf);
            c.Restore();
        }
        c.Ellipse(0, -0.86f, 0.34f, 0.16f, Hex(0x2F8A2A));
        c.Shape("M -0.04 -0.86 L -0.06 -1.1 L 0.06 -1.1 L 0.04 -0.86 Z", Hex(0x2F7A24));
    }

    /// <summary>The whole fruit: dimpled peel, a stem and a leaf (the leaf is what tells it from the orange ball).</summary>
    public static void Orange(SKCanvas c)
    {
        using (var peel = Radial(new SKPoint(0.05f, -0.5f), 1.6f, new[] { Hex(0xFFA41E), Hex(0xF98A10), Hex(0xE8700A) }, new[] { 0f, 0.5f, 1f }))
            c.DrawRect(Square, peel);
        var rng = new Rng(13);
        using (var pore = Fill(Hex(0xD96A04).Alpha(0.6f)))
        using (var gleam = Fill(Hex(0xFFC368).Alpha(0.55f)))
            for (int i = 0; i < 240; i++)
            {
                float x = rng.Range(-1f, 1f), y = rng.Range(-1f, 1f);
                float r = rng.Range(0.016f, 0.03f);
                // The dark pore sits down and to the right of the smaller gleam, which leaves a
                // shaded edge: at r = 0.02 the shift is 0.009 each way.
                c.DrawCircle(x + r * 0.45f, y + r * 0.45f, r, pore);
                c.DrawCircle(x, y, r * 0.6f, gleam);
            }
        // the stem end sits a little towards the viewer, so its leaves stay on the ball
        var top = new SKPoint(0.05f, -0.6f);
        c.Disc(top.X, top.Y + 0.02f, 0.13f, Hex(0xD9690A));
        foreach (var (turn, length) in new[] { (-18f, 0.62f), (-150f, 0.48f) })
        {
            c.Save();
            c.Translate(top.X, top.Y);
            c.RotateDegrees(turn);
            // Control points scale with length, so both leaves share one outline; at 0.62 the tip
            // is at (0.62, -0.037) before turning.
            c.Shape($"M 0 0 Q {length * 0.35f} {-length * 0.38f} {length} {-length * 0.06f} Q {length * 0.5f} {length * 0.34f} 0 0 Z", Hex(0x3DA53A));
            c.Line($"M 0.04 -0.005 Q {length * 0.45f} {-length * 0.12f} {length * 0.88f} {-length * 0.06f}", Hex(0x27802A), 0.03f);
            c.Restore();
        }
        // Drawn last to cover the point where the leaves meet.
        c.Disc(top.X, top.Y, 0.06f, Hex(0x6B4A1E));
    }

    /// <summary>A lemon cut across: rind, pith and juicy segments read as lemon even at ball size.</summary>
    public static void Lemon(SKCanvas c)
    {
        c.Flat(Hex(0xF5C80F));
        c.Disc(0, 0, 0.88f, Hex(0xFFF6CF));
        using (var juice = Radial(SKPoint.Empty, 0.8f, new[] { Hex(0xFFF08A), Hex(0xFFDE3A), Hex(0xFCCB18) }, new[] { 0f, 0.6f, 1f }))
            c.DrawCircle(0, 0, 0.8f, juice);
        const int segments = 10;
        using (var membrane = Stroke(Hex(0xFFF6CF), 0.055f))
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.PI * 2 / segments;
                c.DrawLine(0.06f * MathF.Cos(a), 0.06f * MathF.Sin(a), 0.8f * MathF.Cos(a), 0.8f * MathF.Sin(a), membrane);
            }
        using (var sac = Stroke(Hex(0xFFF8C0).Alpha(0.8f), 0.03f))
            for (int i = 0; i < segments; i++)
            {
                // The half step centres each stroke between two membranes: the first is at 18
                // degrees, between 0 and 36.
                float a = (i + 0.5f) * MathF.PI * 2 / segments;
                c.DrawLine(0.3f * MathF.Cos(a), 0.3f * MathF.Sin(a), 0.6f * MathF.Cos(a), 0.6f * MathF.Sin(a), sac);
            }
        c.Disc(0, 0, 0.1f, Hex(0xFFF6CF));
    }
}
