using SkiaSharp;
using static SkinPainter.Ink;

namespace SkinPainter.Designs;

/// <summary>Three character balls of our own: a sea captain, a little night bat and a masked, caped hero.</summary>
internal static class Heroes
{
    private static readonly SKColor Skin = Hex(0xF6C8A0);

    /// <summary>A bearded sea captain in a white cap with an anchor on its front.</summary>
    public static void Captain(SKCanvas c)
    {
        c.Flat(Skin);
        // cap: white crown, navy band, black peak
        c.Shape("M -1.5 -1.5 L 1.5 -1.5 L 1.5 -0.3 Q 0 -0.42 -1.5 -0.3 Z", Hex(0xFBFBFD));
        c.Shape("M -1.5 -0.34 Q 0 -0.46 1.5 -0.34 L 1.5 -0.12 Q 0 -0.24 -1.5 -0.12 Z", Hex(0x1F3264));
        c.Shape("M -0.85 -0.16 Q 0 -0.3 0.85 -0.16 Q 0.6 0.04 0 0.04 Q -0.6 0.04 -0.85 -0.16 Z", Hex(0x16181F));
        c.Line("M -1.2 -0.24 Q 0 -0.36 1.2 -0.24", Hex(0xF2C14E), 0.035f);
        Anchor(c, 0, -0.64f, 0.27f, Hex(0x1F3264));
        // face
        Features.Eye(c, -0.27f, 0.2f, 0.075f);
        Features.Eye(c, 0.27f, 0.2f, 0.075f);
        // beard and moustache
        var beard = Hex(0xF4F1EC);
        c.Shape("M -1.5 0.35 Q -0.62 0.3 -0.55 0.5 Q 0 0.6 0.55 0.5 Q 0.62 0.3 1.5 0.35 L 1.5 1.5 L -1.5 1.5 Z", beard);
        for (int i = 0; i < 7; i++)
            c.Disc(-0.6f + i * 0.2f, 0.55f + (i % 2) * 0.04f, 0.13f, beard);
        c.Shape("M 0 0.44 Q -0.22 0.3 -0.42 0.44 Q -0.2 0.56 0 0.48 Q 0.2 0.56 0.42 0.44 Q 0.22 0.3 0 0.44 Z", Hex(0xDCD6CE));
        c.Ellipse(0, 0.34f, 0.09f, 0.07f, Hex(0xEFA080));
        Features.Cheek(c, -0.48f, 0.32f, 0.09f, 0.35f);
        Features.Cheek(c, 0.48f, 0.32f, 0.09f, 0.35f);
    }

    private static void Anchor(SKCanvas c, float x, float y, float s, SKColor color)
    {
        c.Save();
        c.Translate(x, y);
        c.Scale(s);
        using var p = Stroke(color, 0.2f);
        c.DrawCircle(0, -0.72f, 0.18f, p);
        c.DrawLine(0, -0.54f, 0, 0.82f, p);
        c.DrawLine(-0.4f, -0.3f, 0.4f, -0.3f, p);
        using (var arms = Svg("M -0.72 0.3 Q -0.6 0.82 0 0.86 Q 0.6 0.82 0.72 0.3"))
            c.DrawPath(arms, p);
        c.Shape("M -0.86 0.42 L -0.72 0.12 L -0.52 0.4 Z", color);
        c.Shape("M 0.86 0.42 L 0.72 0.12 L 0.52 0.4 Z", color);
        c.Restore();
    }

    /// <summary>
    /// A round little bat out under the stars: a plump purple body with a friendly face, pointed
    /// ears and scalloped wings spread across the ball, a thin moon off to one side. No silhouette
    /// on a lit disc: the bat is a character with a face, never an emblem.
    /// </summary>
    public static void NightBat(SKCanvas c)
    {
        using (var night = Linear(new SKPoint(0, -1), new SKPoint(0, 1), new[] { Hex(0x161A4E), Hex(0x262A6E), Hex(0x2E2C78) }, new[] { 0f, 0.6f, 1f }))
            c.DrawRect(Square, night);
        // a crescent moon high on the right, clear of the bat
        using (var moon = Circle(0.56f, -0.62f, 0.2f))
        using (var bite = Circle(0.66f, -0.7f, 0.17f))
        using (var crescent = moon.Op(bite, SKPathOp.Difference))
            if (crescent != null) c.Shape(crescent, Hex(0xFFE9A0));
        foreach (var (x, y, r) in new[] { (-0.56f, -0.66f, 0.06f), (-0.18f, -0.86f, 0.045f), (0.2f, -0.62f, 0.04f), (-0.84f, -0.2f, 0.045f), (0.86f, -0.12f, 0.04f) })
        {
            using var twinkle = Star(x, y, r, r * 0.4f, 4);
            c.Shape(twinkle, Hex(0xFFF4C0));
        }

        var wing = Hex(0x8262C4);
        var body = Hex(0x4A3878);
        // wings: from the shoulders out to the rim, three scallops along the lower edge
        foreach (float s in new[] { -1f, 1f })
        {
            c.Save();
            c.Scale(s, 1);
            c.Shape("M -0.3 0.0 Q -0.62 -0.42 -1.02 -0.3 Q -0.98 0.06 -0.9 0.3 Q -0.78 0.16 -0.66 0.3 Q -0.56 0.14 -0.44 0.3 Q -0.38 0.18 -0.28 0.26 Z", wing);
            c.Line("M -0.36 0.02 Q -0.62 -0.1 -0.9 0.28 M -0.4 0.04 Q -0.56 0.04 -0.66 0.28 M -0.34 0.08 Q -0.42 0.14 -0.44 0.28", Hex(0x4A3878), 0.035f);
            c.Restore();
        }
        // ears first, so the head's outline sits over their feet
        c.Shape("M -0.42 -0.3 L -0.36 -0.72 L -0.12 -0.42 Z", body);
        c.Shape("M 0.42 -0.3 L 0.36 -0.72 L 0.12 -0.42 Z", body);
        c.Shape("M -0.36 -0.4 L -0.33 -0.6 L -0.2 -0.44 Z", Hex(0xE89AC0));
        c.Shape("M 0.36 -0.4 L 0.33 -0.6 L 0.2 -0.44 Z", Hex(0xE89AC0));
        c.Ellipse(0, 0.04f, 0.46f, 0.5f, body);
        // a paler tummy and face
        c.Ellipse(0, 0.32f, 0.26f, 0.22f, Hex(0x8A72C0));
        c.Disc(-0.17f, -0.1f, 0.13f, SKColors.White);
        c.Disc(0.17f, -0.1f, 0.13f, SKColors.White);
        Features.Eye(c, -0.15f, -0.08f, 0.075f);
        Features.Eye(c, 0.15f, -0.08f, 0.075f);
        Features.Cheek(c, -0.3f, 0.08f, 0.08f, 0.55f);
        Features.Cheek(c, 0.3f, 0.08f, 0.08f, 0.55f);
        Features.Smile(c, 0.08f, 0.1f, 0.03f, 0.03f, Hex(0x1E1430));
        // two tiny fangs under the smile
        c.Shape("M -0.07 0.12 L -0.03 0.12 L -0.05 0.18 Z M 0.07 0.12 L 0.03 0.12 L 0.05 0.18 Z", SKColors.White);
    }

    /// <summary>
    /// A masked hero of our own: a smiling face with a red domino mask and a swept fringe, a blue
    /// collar and a red cape round the shoulders, fastened with a plain gold star.
    /// </summary>
    public static void CapedHero(SKCanvas c)
    {
        var red = Hex(0xE3262E);
        c.Flat(Skin);
        // hair: a dark cap over the brow, swept to one side
        c.Shape("M -1.5 -1.5 L 1.5 -1.5 L 1.5 -0.36 Q 0.9 -0.5 0.62 -0.42 Q 0.5 -0.62 0.2 -0.52 Q 0.0 -0.66 -0.3 -0.5 Q -0.7 -0.56 -1.5 -0.3 Z", Hex(0x3A2618));
        c.Shape("M 0.1 -0.54 Q 0.36 -0.86 0.7 -0.72 Q 0.44 -0.7 0.32 -0.5 Z", Hex(0x3A2618));
        // the domino mask across the eyes, tied at the back with two tails
        c.Shape("M -0.78 -0.28 Q -0.4 -0.46 0 -0.3 Q 0.4 -0.46 0.78 -0.28 Q 0.74 0.02 0.42 0.06 Q 0.14 0.06 0 -0.08 Q -0.14 0.06 -0.42 0.06 Q -0.74 0.02 -0.78 -0.28 Z", red);
        c.Shape("M 0.76 -0.24 Q 0.96 -0.3 1.06 -0.16 Q 0.92 -0.14 0.78 -0.08 Z", red);
        c.Ellipse(-0.36f, -0.17f, 0.15f, 0.11f, SKColors.White);
        c.Ellipse(0.36f, -0.17f, 0.15f, 0.11f, SKColors.White);
        Features.Eye(c, -0.34f, -0.16f, 0.07f);
        Features.Eye(c, 0.34f, -0.16f, 0.07f);
        Features.Cheek(c, -0.5f, 0.2f, 0.1f, 0.4f);
        Features.Cheek(c, 0.5f, 0.2f, 0.1f, 0.4f);
        Features.Smile(c, 0.24f, 0.22f, 0.06f, 0.05f, Hex(0x5A3020));
        // the suit's collar and the cape over both shoulders
        c.Shape("M -0.5 1.5 L -0.42 0.62 Q 0 0.74 0.42 0.62 L 0.5 1.5 Z", Hex(0x2458D8));
        foreach (float s in new[] { -1f, 1f })
        {
            c.Save();
            c.Scale(s, 1);
            c.Shape("M -1.5 0.5 Q -0.9 0.5 -0.42 0.62 L -0.3 1.5 L -1.5 1.5 Z", red);
            c.Line("M -0.84 0.62 Q -0.7 0.9 -0.74 1.2", Hex(0xB81A22), 0.05f);
            c.Restore();
        }
        using (var star = Star(0, 0.78f, 0.15f, 0.065f))
        {
            using var rim = Stroke(Hex(0x8A5A00), 0.04f);
            c.DrawPath(star, rim);
            c.Shape(star, Hex(0xFFD233));
        }
    }
}
