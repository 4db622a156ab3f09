using SkiaSharp;
using static SkinPainter.Ink;

namespace SkinPainter.Designs;

/// <summary>Three character balls of our own: a sea captain, a masked night hero and a caped hero.</summary>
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

    /// <summary>A night hero: a dark pointed-eared cowl with blank white eyes, a small bat flying overhead.</summary>
    public static void NightHero(SKCanvas c)
    {
        using (var night = Linear(new SKPoint(0, -1), new SKPoint(0, 0), new[] { Hex(0x3A4A9A), Hex(0x222C66) }))
            c.DrawRect(Square, night);
        var cowl = Hex(0x2A2B36);
        c.Shape("M -1.5 1.5 L -1.5 -0.2 Q -1 -0.4 -0.62 -0.48 L -0.5 -0.98 L -0.3 -0.56 Q 0 -0.62 0.3 -0.56 L 0.5 -0.98 L 0.62 -0.48 Q 1 -0.4 1.5 -0.2 L 1.5 1.5 Z", cowl);
        // the jaw the mask leaves bare
        c.Shape("M -0.52 0.2 L -0.14 0.16 L 0 0.04 L 0.14 0.16 L 0.52 0.2 Q 0.56 0.62 0.34 0.82 Q 0 1.02 -0.34 0.82 Q -0.56 0.62 -0.52 0.2 Z", Skin);
        c.Line("M -0.18 0.56 Q 0 0.6 0.18 0.56", Hex(0x5A3020), 0.045f);
        // blank eyes, angled for a frown
        c.Shape("M -0.5 -0.16 L -0.12 -0.1 Q -0.2 0.04 -0.4 0.02 Z", SKColors.White);
        c.Shape("M 0.5 -0.16 L 0.12 -0.1 Q 0.2 0.04 0.4 0.02 Z", SKColors.White);
        c.Line("M -0.4 -0.42 Q -0.1 -0.34 -0.05 -0.22 M 0.4 -0.42 Q 0.1 -0.34 0.05 -0.22", Hex(0x3E4052), 0.03f);
        Bat(c, 0.02f, -0.8f, 0.15f, Hex(0xB8C2F0));
    }

    /// <summary>A small bat in flight, wings up, drawn from scallops.</summary>
    private static void Bat(SKCanvas c, float x, float y, float s, SKColor color)
    {
        c.Save();
        c.Translate(x, y);
        c.Scale(s);
        c.RotateDegrees(-8f);
        c.Shape("M 0 -0.1 Q -0.5 -0.6 -1.2 -0.5 Q -0.95 -0.3 -1.0 0.05 Q -0.75 -0.08 -0.58 0.12 Q -0.42 -0.05 -0.24 0.16 Q -0.12 0.05 0 0.3 " +
                "Q 0.12 0.05 0.24 0.16 Q 0.42 -0.05 0.58 0.12 Q 0.75 -0.08 1.0 0.05 Q 0.95 -0.3 1.2 -0.5 Q 0.5 -0.6 0 -0.1 Z", color);
        c.Ellipse(0, -0.02f, 0.16f, 0.28f, color);
        c.Shape("M -0.12 -0.22 L -0.14 -0.42 L -0.02 -0.26 Z M 0.12 -0.22 L 0.14 -0.42 L 0.02 -0.26 Z", color);
        c.Restore();
    }

    /// <summary>A caped hero in bold primaries: blue suit, a red cape over both shoulders, a lightning bolt on a round yellow badge.</summary>
    public static void CapedHero(SKCanvas c)
    {
        var red = Hex(0xE3262E);
        c.Flat(Hex(0x2458D8));
        // the cape hangs from the shoulders down both sides and billows at the bottom
        foreach (float s in new[] { -1f, 1f })
        {
            c.Save();
            c.Scale(s, 1);
            c.Shape("M -1.5 -1.5 L -0.36 -1.5 Q -0.46 -0.6 -0.6 0.0 Q -0.68 0.55 -0.36 1.0 L -1.5 1.5 Z", red);
            c.Line("M -0.74 -0.62 Q -0.82 -0.1 -0.76 0.42", Hex(0xB81A22), 0.05f);
            c.Restore();
        }
        // belt
        c.Shape("M -1 0.56 Q 0 0.66 1 0.56 L 1 0.72 Q 0 0.82 -1 0.72 Z", Hex(0xFFD233));
        c.Disc(0, -0.12f, 0.42f, red);
        c.Disc(0, -0.12f, 0.35f, Hex(0xFFD233));
        c.Shape("M 0.08 -0.44 L -0.18 -0.06 L -0.02 -0.06 L -0.1 0.22 L 0.2 -0.2 L 0.04 -0.2 L 0.14 -0.44 Z", red);
    }
}
