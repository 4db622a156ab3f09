using SkiaSharp;
using static SkinPainter.Ink;

namespace SkinPainter.Designs;

/// <summary>Balls that are mostly their material: the default ball, the pink and the banded orange balls, and gold.</summary>
internal static class Plain
{
    /// <summary>
    /// The default ball: pearl white with a small sleepy-happy face in soft blue-grey, quiet enough
    /// that a full volley of them still looks like plain white balls, friendly when you look closer.
    /// </summary>
    public static void Tumpo(SKCanvas c)
    {
        using (var pearl = Radial(new SKPoint(-0.3f, -0.35f), 1.5f, new[] { Hex(0xFFFFFF), Hex(0xF1F4FA), Hex(0xDCE3F0) }, new[] { 0f, 0.5f, 1f }))
            c.DrawRect(Square, pearl);
        var face = Hex(0x56617F);
        Features.OvalEye(c, -0.26f, 0.02f, 0.075f, 0.1f, face);
        Features.OvalEye(c, 0.26f, 0.02f, 0.075f, 0.1f, face);
        Features.Smile(c, 0.22f, 0.13f, 0.07f, 0.05f, face);
        Features.Cheek(c, -0.45f, 0.24f, 0.1f, 0.35f);
        Features.Cheek(c, 0.45f, 0.24f, 0.1f, 0.35f);
    }

    public static void PinkBall(SKCanvas c) => c.Flat(Hex(0xFF5FA8));

    /// <summary>
    /// A bouncy ball: deep orange with a broad cream band round it, tilted, edged in a darker
    /// orange, so that even at ball size it never reads as the fruit or the basketball.
    /// </summary>
    public static void OrangeBall(SKCanvas c)
    {
        c.Flat(Hex(0xFF7A12));
        c.Save();
        c.RotateDegrees(-24);
        using (var edge = Fill(Hex(0xD85400)))
            c.DrawRect(new SKRect(-1.5f, -0.3f, 1.5f, 0.3f), edge);
        using (var band = Fill(Hex(0xFFF3E2)))
            c.DrawRect(new SKRect(-1.5f, -0.22f, 1.5f, 0.22f), band);
        c.Restore();
    }

    /// <summary>Polished gold with a raised star, lit by bands as metal reflects its surroundings.</summary>
    public static void Gold(SKCanvas c)
    {
        using (var metal = Linear(new SKPoint(-0.8f, -1f), new SKPoint(0.8f, 1f),
                   new[] { Hex(0xFFF1B0), Hex(0xF2C24A), Hex(0xC98A1C), Hex(0xFFE07A), Hex(0xB0741A), Hex(0x8A5410) },
                   new[] { 0f, 0.25f, 0.45f, 0.6f, 0.82f, 1f }))
            c.DrawRect(Square, metal);
        using (var shadow = Star(0.03f, 0.05f, 0.5f, 0.22f))
        using (var sp = Fill(Hex(0x7A4A0C).Alpha(0.55f)).Soft(0.03f))
            c.DrawPath(shadow, sp);
        using (var star = Star(0, 0, 0.5f, 0.22f))
        using (var face = Linear(new SKPoint(-0.4f, -0.45f), new SKPoint(0.4f, 0.45f), new[] { Hex(0xFFF6C8), Hex(0xF5C545), Hex(0xD79A22) }))
            c.DrawPath(star, face);
    }
}
