/*
 * Paints six character faces straight onto the ball in units where the radius is 1 and y grows
 * downwards. Each public method covers the whole ball first and then works from back to front, so
 * the order of the statements is the layering. Shapes may run past the edge, since BallPainter
 * cuts them to the circle afterwards. Eyes, cheeks and smiles come from the shared Features
 * helpers, and the sheep's wool from Curl.
 */
using SkiaSharp;
using static SkinPainter.Ink;

namespace SkinPainter.Designs;

/// <summary>Animals and spooky folk: each one is its face filling the ball.</summary>
internal static class Critters
{
    public static void LittleBird(SKCanvas c)
    {
        c.Flat(Hex(0xFFD23A));
        c.Ellipse(0, 0.62f, 0.62f, 0.42f, Hex(0xFFE98C));
        // wings folded at the sides
        foreach (float s in new[] { -1f, 1f })
        {
            // The path describes the left wing, and a scale of -1 mirrors it to the right. Without
            // Save and Restore the mirroring would last into the second pass, and both wings would
            // land on the right.
            c.Save();
            c.Scale(s, 1);
            c.Shape("M -0.62 0.05 Q -0.98 0.2 -0.9 0.62 Q -0.8 0.5 -0.7 0.56 Q -0.68 0.42 -0.56 0.44 Q -0.52 0.2 -0.62 0.05 Z", Hex(0xEC980C));
            c.Restore();
        }
        // a tuft of two feathers on the crown
        c.Shape("M -0.04 -0.58 C -0.26 -0.68 -0.28 -0.84 -0.2 -0.94 C -0.08 -0.84 0.0 -0.72 -0.04 -0.58 Z", Hex(0xEC980C));
        c.Shape("M 0.0 -0.58 C 0.0 -0.76 0.1 -0.88 0.24 -0.92 C 0.22 -0.76 0.14 -0.64 0.0 -0.58 Z", Hex(0xEC980C));
        Features.Eye(c, -0.3f, -0.12f, 0.115f);
        Features.Eye(c, 0.3f, -0.12f, 0.115f);
        Features.Cheek(c, -0.55f, 0.12f, 0.12f, 0.5f);
        Features.Cheek(c, 0.55f, 0.12f, 0.12f, 0.5f);
        c.Shape("M -0.17 0.06 Q 0 -0.02 0.17 0.06 L 0 0.32 Z", Hex(0xFF8A1E));
        // Shares the beak's upper edge but stops at 0.14 instead of 0.32, so the darker shape
        // beneath stays visible as the lower part.
        c.Shape("M -0.17 0.06 Q 0 -0.02 0.17 0.06 L 0 0.14 Z", Hex(0xFFB057));
    }

    public static void LittleBear(SKCanvas c)
    {
        // One colour serves the ground and the head oval, so the head only shows where it covers
        // part of the ears.
        var fur = Hex(0xB0733F);
        c.Flat(fur);
        foreach (float s in new[] { -1f, 1f })
        {
            // The ear centres lie about 0.92 from the middle with a radius of 0.3, so the ball's
            // edge trims their outer part.
            c.Disc(s * 0.64f, -0.66f, 0.3f, Hex(0x8C5328));
            c.Disc(s * 0.62f, -0.64f, 0.16f, Hex(0xE7B98A));
        }
        // the ears sit on the head, so the head's outline overlaps them
        using (var head = Fill(fur))
            c.DrawOval(0, 0.12f, 0.82f, 0.76f, head);
        c.Ellipse(0, 0.34f, 0.38f, 0.3f, Hex(0xEBCB9E));
        Features.Eye(c, -0.32f, -0.08f, 0.095f);
        Features.Eye(c, 0.32f, -0.08f, 0.095f);
        c.Ellipse(0, 0.2f, 0.14f, 0.095f, Hex(0x33201A));
        c.Disc(-0.04f, 0.17f, 0.03f, Hex(0xFFFFFF).Alpha(0.7f));
        using (var mouth = Stroke(Hex(0x33201A), 0.04f))
        using (var path = Svg("M 0 0.28 L 0 0.38 M -0.14 0.4 Q -0.07 0.48 0 0.38 Q 0.07 0.48 0.14 0.4"))
            c.DrawPath(path, mouth);
        Features.Cheek(c, -0.52f, 0.22f, 0.11f, 0.4f);
        Features.Cheek(c, 0.52f, 0.22f, 0.11f, 0.4f);
    }

    /// <summary>A dark face framed by curls of wool.</summary>
    public static void Sheep(SKCanvas c)
    {
        c.Flat(Hex(0xEDE7DA));
        // curls round the edge, each shaded on its own so the wool reads as bumps
        for (int i = 0; i < 14; i++)
        {
            // The curls sit about 25.7 degrees apart, which puts neighbouring centres 0.4 from
            // each other. That is less than their width of 0.54, so they overlap without gaps.
            float a = i * MathF.PI * 2 / 14;
            Curl(c, 0.9f * MathF.Cos(a), 0.9f * MathF.Sin(a), 0.27f);
        }
        for (int i = 0; i < 9; i++)
        {
            // The extra 0.3 radians, about 17 degrees, turn this ring so that its first curl isn't
            // in line with the first of the outer ring.
            float a = i * MathF.PI * 2 / 9 + 0.3f;
            Curl(c, 0.55f * MathF.Cos(a), 0.55f * MathF.Sin(a), 0.25f);
        }
        var face = Hex(0x4A4350);
        foreach (float s in new[] { -1f, 1f })
        {
            c.Save();
            // Moving before rotating turns the ear about its own centre. The sign of s mirrors the
            // angle, so the outer end droops on both sides.
            c.Translate(s * 0.5f, -0.02f);
            c.RotateDegrees(s * 25f);
            c.Ellipse(0, 0, 0.22f, 0.1f, face);
            c.Ellipse(s * 0.03f, 0, 0.13f, 0.05f, Hex(0xE89AA8));
            c.Restore();
        }
        c.Ellipse(0, 0.18f, 0.36f, 0.46f, face);
        // These come after the face, whose top is at -0.28, so they fall over it as a fringe.
        Curl(c, -0.18f, -0.3f, 0.17f);
        Curl(c, 0.18f, -0.3f, 0.17f);
        Curl(c, 0, -0.36f, 0.18f);
        c.Disc(-0.15f, 0.08f, 0.095f, SKColors.White);
        c.Disc(0.15f, 0.08f, 0.095f, SKColors.White);
        // The pupils sit 0.02 further in and lower than the whites, which gives the sheep its
        // gaze.
        Features.Eye(c, -0.13f, 0.1f, 0.055f);
        Features.Eye(c, 0.13f, 0.1f, 0.055f);
        c.Ellipse(0, 0.38f, 0.07f, 0.04f, Hex(0xE89AA8));
        Features.Smile(c, 0.45f, 0.08f, 0.03f, 0.025f, Hex(0x2A2230));
    }

    private static void Curl(SKCanvas c, float x, float y, float r)
    {
        // The gradient's centre is shifted up and left by 0.3 of the radius, which matches the
        // side BallPainter lights from. All offsets scale with r, so curls of any size are shaded
        // alike.
        using var p = Radial(new SKPoint(x - r * 0.3f, y - r * 0.3f), r * 1.2f, new[] { Hex(0xFFFFFF), Hex(0xF7F2E8), Hex(0xD9D0C0) }, new[] { 0f, 0.55f, 1f });
        c.DrawCircle(x, y, r, p);
    }

    /// <summary>A carved pumpkin whose holes glow from the candle inside.</summary>
    public static void Halloween(SKCanvas c)
    {
        c.Flat(Hex(0xF57F17));
        using (var rib = Stroke(Hex(0xC85A0C).Alpha(0.75f), 0.045f))
        {
            // Both ovals reach the ball's edge or pass it at top and bottom, so mainly their sides
            // remain, as curved ribs.
            c.DrawOval(0, 0.05f, 0.3f, 1.05f, rib);
            c.DrawOval(0, 0.05f, 0.7f, 1.1f, rib);
        }
        c.Shape("M -0.08 -0.78 L -0.1 -1.1 L 0.12 -1.12 L 0.09 -0.78 Z", Hex(0x5B7A2A));
        // The gradient is fixed to the canvas rather than to each hole, so eyes, nose and grin
        // brighten towards one common point at (0, 0.15).
        using var glow = Radial(new SKPoint(0, 0.15f), 0.85f, new[] { Hex(0xFFF3A0), Hex(0xFFC83A), Hex(0xE88A10) }, new[] { 0f, 0.55f, 1f });
        using var rim = Stroke(Hex(0x7A2E05), 0.035f);
        foreach (var hole in new[]
                 {
                     "M -0.5 -0.05 L -0.3 -0.42 L -0.12 -0.05 Z",
                     "M 0.5 -0.05 L 0.3 -0.42 L 0.12 -0.05 Z",
                     "M -0.08 0.12 L 0 -0.02 L 0.08 0.12 Z",
                     "M -0.62 0.2 Q 0 0.42 0.62 0.2 Q 0.5 0.72 0 0.74 Q -0.5 0.72 -0.62 0.2 Z",
                 })
        {
            using var path = Svg(hole);
            c.DrawPath(path, glow);
            c.DrawPath(path, rim);
        }
        // two teeth left standing in the grin
        c.Shape("M -0.3 0.33 L -0.14 0.35 L -0.18 0.5 Z", Hex(0xF57F17));
        // Both teeth repeat the colour of the ground, which makes them look like uncut skin.
        // Change the three together.
        c.Shape("M 0.3 0.33 L 0.14 0.35 L 0.18 0.5 Z", Hex(0xF57F17));
    }

    /// <summary>A friendly one-eyed monster with little horns and two fangs.</summary>
    public static void Monster(SKCanvas c)
    {
        c.Flat(Hex(0x8A4FD8));
        foreach (var (x, y, r) in new[] { (-0.62f, 0.42f, 0.1f), (0.66f, 0.3f, 0.13f), (0.5f, -0.55f, 0.07f), (-0.7f, -0.15f, 0.07f), (0.3f, 0.82f, 0.08f) })
            c.Disc(x, y, r, Hex(0xA579E8));
        c.Shape("M -0.55 -0.62 Q -0.62 -0.95 -0.38 -1.02 Q -0.45 -0.82 -0.3 -0.7 Z", Hex(0xFFF0C8));
        c.Shape("M 0.55 -0.62 Q 0.62 -0.95 0.38 -1.02 Q 0.45 -0.82 0.3 -0.7 Z", Hex(0xFFF0C8));
        c.Disc(0, -0.18f, 0.4f, SKColors.White);
        using (var ring = Stroke(Hex(0x5A2A9A), 0.04f)) c.DrawCircle(0, -0.18f, 0.4f, ring);
        // Iris and pupil share a centre slightly right of and below that of the white, so the
        // monster glances that way. The glint must come last or they would cover it.
        c.Disc(0.02f, -0.14f, 0.22f, Hex(0x3FC25A));
        c.Disc(0.02f, -0.14f, 0.11f, Hex(0x1A1420));
        c.Disc(-0.05f, -0.22f, 0.05f, SKColors.White);
        c.Shape("M -0.5 0.36 Q 0 0.52 0.5 0.36 Q 0.4 0.78 0 0.78 Q -0.4 0.78 -0.5 0.36 Z", Hex(0x3A1650));
        c.Shape("M -0.3 0.42 L -0.12 0.46 L -0.21 0.62 Z", SKColors.White);
        c.Shape("M 0.3 0.42 L 0.12 0.46 L 0.21 0.62 Z", SKColors.White);
    }

    /// <summary>A little white ghost floating against the night.</summary>
    public static void Ghost(SKCanvas c)
    {
        using (var night = Radial(new SKPoint(0, -0.2f), 1.4f, new[] { Hex(0x4A4FA8), Hex(0x23265E) }))
            c.DrawRect(Square, night);
        using (var builder = new SKPathBuilder())
        {
            var body = builder;
            body.MoveTo(-0.7f, 0.82f);
            body.LineTo(-0.7f, -0.1f);
            body.CubicTo(-0.7f, -0.62f, -0.38f, -0.86f, 0, -0.86f);
            body.CubicTo(0.38f, -0.86f, 0.7f, -0.62f, 0.7f, -0.1f);
            body.LineTo(0.7f, 0.82f);
            // wavy hem
            const int waves = 4;
            // Each wave is 0.35 wide. The first starts at x 0.7 and the fourth ends at -0.7,
            // exactly where the outline began. The control point at 1.08 only pulls the curve,
            // which dips to 0.95.
            float step = 1.4f / waves;
            for (int i = 0; i < waves; i++)
            {
                float x0 = 0.7f - i * step;
                body.QuadTo(x0 - step * 0.5f, 1.08f, x0 - step, 0.82f);
            }
            body.Close();
            using var ghost = builder.Detach();
            using var white = Radial(new SKPoint(-0.2f, -0.4f), 1.3f, new[] { Hex(0xFFFFFF), Hex(0xE6E9FA) });
            c.DrawPath(ghost, white);
        }
        foreach (var (x, y) in new[] { (-0.55f, -0.72f), (0.6f, -0.78f), (0.84f, -0.3f), (-0.86f, -0.36f) })
        {
            using var twinkle = Star(x, y, 0.06f, 0.025f, 4);
            c.Shape(twinkle, Hex(0xFFF2A8));
        }
        // little arms waving out of the sides
        foreach (float s in new[] { -1f, 1f })
        {
            c.Save();
            c.Translate(s * 0.72f, 0.18f);
            // The negative angle lifts the outer end of both arms, mirrored through s.
            c.RotateDegrees(s * -30f);
            c.Ellipse(0, 0, 0.17f, 0.1f, Hex(0xEEF0FC));
            c.Restore();
        }
        Features.OvalEye(c, -0.24f, -0.18f, 0.1f, 0.15f);
        Features.OvalEye(c, 0.24f, -0.18f, 0.1f, 0.15f);
        c.Ellipse(0, 0.22f, 0.1f, 0.13f, Features.Ink);
        Features.Cheek(c, -0.44f, 0.06f, 0.1f, 0.4f);
        Features.Cheek(c, 0.44f, 0.06f, 0.1f, 0.4f);
    }
}
