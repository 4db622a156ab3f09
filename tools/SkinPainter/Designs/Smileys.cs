/*
 * Paints three expressions over one shared background. Each public method calls Face first,
 * because it fills the whole square and would wipe out anything drawn earlier, then adds eyes and
 * mouth on top. Open mouths are filled dark, then used as a clip for the teeth, so those shapes
 * can be drawn larger than the opening.
 */
using SkiaSharp;
using static SkinPainter.Ink;

namespace SkinPainter.Designs;

/// <summary>Three smiley faces of our own drawing on the same sunny face.</summary>
internal static class Smileys
{
    private static readonly SKColor Mouth = Hex(0x6A2A18);

    private static void Face(SKCanvas c)
    {
        using var p = Radial(new SKPoint(-0.2f, -0.25f), 1.4f, new[] { Hex(0xFFE15A), Hex(0xFFC928), Hex(0xF5A21A) }, new[] { 0f, 0.55f, 1f });
        c.DrawRect(Square, p);
    }

    /// <summary>Laughing: eyes squeezed shut, mouth wide open, tears of laughter.</summary>
    public static void Laughing(SKCanvas c)
    {
        Face(c);
        // The middle point only pulls the line towards it: each arch peaks near y = -0.25, not at
        // -0.4.
        Features.Curve(c, -0.52f, -0.08f, -0.34f, -0.4f, -0.14f, -0.1f, Mouth, 0.075f);
        Features.Curve(c, 0.52f, -0.08f, 0.34f, -0.4f, 0.14f, -0.1f, Mouth, 0.075f);
        using (var mouth = Svg("M -0.6 0.14 Q 0 0.22 0.6 0.14 Q 0.5 0.78 0 0.8 Q -0.5 0.78 -0.6 0.14 Z"))
        {
            c.Shape(mouth, Mouth);
            c.Save();
            // Teeth and tongue overrun the mouth (the tongue reaches y = 0.98, the lip 0.8) and
            // are cut here. Restore must come before the tears, or the clip would hide them.
            c.ClipPath(mouth, antialias: true);
            c.Shape("M -0.7 0.1 L 0.7 0.1 L 0.7 0.3 Q 0 0.36 -0.7 0.3 Z", SKColors.White);
            c.Ellipse(0, 0.78f, 0.32f, 0.2f, Hex(0xFF6F7A));
            c.Restore();
        }
        // The two outlines are the same with x negated, so change both together.
        foreach (float s in new[] { -1f, 1f })
            c.Shape(s < 0 ? "M -0.66 -0.06 Q -0.84 0.2 -0.7 0.3 Q -0.56 0.34 -0.56 0.16 Z" : "M 0.66 -0.06 Q 0.84 0.2 0.7 0.3 Q 0.56 0.34 0.56 0.16 Z", Hex(0x6CC8FF));
    }

    /// <summary>Cool: dark shades with a shine on the lenses and a lopsided grin.</summary>
    public static void Sunglasses(SKCanvas c)
    {
        Face(c);
        var frame = Hex(0x1C1C24);
        c.Shape("M -0.8 -0.3 L 0.8 -0.3 L 0.78 -0.2 L -0.78 -0.2 Z", frame);
        foreach (float s in new[] { -1f, 1f })
        {
            c.Save();
            // Mirrors one lens, drawn at x 0.08 to 0.74, onto the other side; the bar above
            // bridges the gap.
            c.Scale(s, 1);
            c.Shape("M 0.08 -0.3 L 0.74 -0.3 Q 0.74 0.12 0.44 0.14 Q 0.1 0.14 0.08 -0.3 Z", frame);
            c.Line("M 0.56 -0.2 L 0.44 -0.04", SKColors.White.Alpha(0.75f), 0.05f);
            c.Restore();
        }
        Features.Curve(c, -0.3f, 0.48f, 0.08f, 0.62f, 0.38f, 0.34f, Mouth, 0.075f);
    }

    /// <summary>In love: heart eyes and a wide toothy smile.</summary>
    public static void HeartEyes(SKCanvas c)
    {
        Face(c);
        using (var left = Heart(-0.32f, -0.14f, 0.22f)) c.Shape(left, Hex(0xEF2B4A));
        using (var right = Heart(0.32f, -0.14f, 0.22f)) c.Shape(right, Hex(0xEF2B4A));
        // Both shines sit 0.08 left and 0.1 above their heart's centre, so they are repeated
        // rather than mirrored.
        c.Disc(-0.4f, -0.24f, 0.05f, SKColors.White.Alpha(0.8f));
        c.Disc(0.24f, -0.24f, 0.05f, SKColors.White.Alpha(0.8f));
        using (var mouth = Svg("M -0.52 0.26 Q 0 0.34 0.52 0.26 Q 0.4 0.7 0 0.7 Q -0.4 0.7 -0.52 0.26 Z"))
        {
            c.Shape(mouth, Mouth);
            c.Save();
            c.ClipPath(mouth, antialias: true);
            c.Shape("M -0.6 0.2 L 0.6 0.2 L 0.6 0.4 Q 0 0.46 -0.6 0.4 Z", SKColors.White);
            c.Restore();
        }
        Features.Cheek(c, -0.6f, 0.24f, 0.12f, 0.5f);
        Features.Cheek(c, 0.6f, 0.24f, 0.12f, 0.5f);
    }
}
