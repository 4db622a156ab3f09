/*
 * Paints a two-shell ball from four colours; the public methods differ only in the colours they
 * hand to Capsule. Wave and SeamLine both take their curve from WaveY, so the seam's stroke runs
 * exactly along the edge of the coloured shell. Coordinates are ball units with radius 1, and
 * shapes may overshoot because BallPainter cuts the result to the circle.
 */
using SkiaSharp;
using static SkinPainter.Ink;

namespace SkinPainter.Designs;

/// <summary>
/// The toy capsule balls: two shells meeting at a wavy diagonal seam, a star-shaped latch in the
/// middle and polka dots on the coloured shell. One layout, three colourings.
/// </summary>
internal static class Capsules
{
    public static void Red(SKCanvas c) => Capsule(c, Hex(0xE8323F), Hex(0xFFF6E6), Hex(0xFFC233), Hex(0x7A1A22));

    public static void Blue(SKCanvas c) => Capsule(c, Hex(0x2F7BE6), Hex(0xF4F8FF), Hex(0xFFD23F), Hex(0x163C7A));

    public static void Yellow(SKCanvas c) => Capsule(c, Hex(0xFFC61A), Hex(0xFFFFFF), Hex(0xFF5A36), Hex(0x8A5A00));

    private static void Capsule(SKCanvas c, SKColor shell, SKColor other, SKColor latch, SKColor dark)
    {
        c.Flat(other);
        c.Save();
        // The tilt covers shells, dots and seam, which are all laid out for a level seam. It ends
        // before the star, which has its own angle.
        c.RotateDegrees(-35f);
        using (var upper = Wave(-1.6f))
            c.Shape(upper, shell);
        foreach (var (x, y, r) in new[] { (-0.45f, -0.55f, 0.13f), (0.3f, -0.62f, 0.09f), (-0.05f, -0.88f, 0.07f), (0.62f, -0.38f, 0.07f), (-0.75f, -0.25f, 0.06f) })
            c.Disc(x, y, r, other.Alpha(0.85f));
        foreach (var (x, y, r) in new[] { (0.42f, 0.55f, 0.09f), (-0.3f, 0.68f, 0.07f), (0.05f, 0.88f, 0.05f) })
            c.Disc(x, y, r, shell.Alpha(0.6f));
        using (var seam = SeamLine())
        {
            // The wider dark stroke goes first, so 0.0225 of it shows on either side of the 0.055
            // line.
            using var under = Stroke(dark.Alpha(0.8f), 0.1f);
            c.DrawPath(seam, under);
            using var line = Stroke(latch, 0.055f);
            c.DrawPath(seam, line);
        }
        c.Restore();
        using (var star = Star(0, 0, 0.3f, 0.14f, 5, -8f))
        {
            using var outline = Stroke(dark, 0.07f);
            c.DrawPath(star, outline);
            using var fill = Radial(new SKPoint(-0.08f, -0.1f), 0.36f, new[] { Mix(latch, SKColors.White, 0.55f), latch });
            c.DrawPath(star, fill);
        }
    }

    /// <summary>
    /// The height stays within 0.09 of the centre line, and one full wave is about 1.43 long.
    /// </summary>
    private static float WaveY(float x) => 0.09f * MathF.Sin(x * 4.4f);

    /// <summary>The shell above the seam, down to the wave.</summary>
    private static SKPath Wave(float top)
    {
        using var p = new SKPathBuilder();
        p.MoveTo(-1.6f, top);
        p.LineTo(1.6f, top);
        for (int i = 0; i <= 64; i++)
        {
            // Runs from right to left, from 1.6 to -1.6, because the top edge ended on the right.
            // The other direction would make the outline cross itself.
            float x = 1.6f - i * 3.2f / 64;
            p.LineTo(x, WaveY(x));
        }
        p.Close();
        return p.Detach();
    }

    private static SKPath SeamLine()
    {
        using var p = new SKPathBuilder();
        for (int i = 0; i <= 64; i++)
        {
            float x = -1.6f + i * 3.2f / 64;
            if (i == 0) p.MoveTo(x, WaveY(x)); else p.LineTo(x, WaveY(x));
        }
        return p.Detach();
    }
}
