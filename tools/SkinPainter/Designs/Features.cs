using SkiaSharp;

namespace SkinPainter.Designs;

/// <summary>Face parts shared by the characters, so their eyes and cheeks match across the set.</summary>
internal static class Features
{
    public static readonly SKColor Ink = SkinPainter.Ink.Hex(0x2B2233);

    /// <summary>A round eye with a catch-light; the catch-light is what keeps it alive at ball size.</summary>
    public static void Eye(SKCanvas c, float x, float y, float r, SKColor? color = null)
    {
        c.Disc(x, y, r, color ?? Ink);
        c.Disc(x - r * 0.32f, y - r * 0.34f, r * 0.38f, SKColors.White);
    }

    /// <summary>A tall oval eye with a catch-light.</summary>
    public static void OvalEye(SKCanvas c, float x, float y, float rx, float ry, SKColor? color = null)
    {
        c.Ellipse(x, y, rx, ry, color ?? Ink);
        c.Ellipse(x - rx * 0.3f, y - ry * 0.38f, rx * 0.4f, ry * 0.3f, SKColors.White);
    }

    public static void Cheek(SKCanvas c, float x, float y, float r, float alpha = 0.45f)
    {
        using var p = SkinPainter.Ink.Fill(SkinPainter.Ink.Hex(0xFF6F91).Alpha(alpha)).Soft(r * 0.25f);
        c.DrawCircle(x, y, r, p);
    }

    /// <summary>A curved line through (x0, y0), bending through (cx, cy), to (x1, y1).</summary>
    public static void Curve(SKCanvas c, float x0, float y0, float cx, float cy, float x1, float y1, SKColor color, float width)
    {
        using var path = SkinPainter.Ink.Build(b =>
        {
            b.MoveTo(x0, y0);
            b.QuadTo(cx, cy, x1, y1);
        });
        using var p = SkinPainter.Ink.Stroke(color, width);
        c.DrawPath(path, p);
    }

    public static void Smile(SKCanvas c, float y, float halfWidth, float depth, float width, SKColor? color = null) =>
        Curve(c, -halfWidth, y, 0, y + depth * 2, halfWidth, y, color ?? Ink, width);
}
