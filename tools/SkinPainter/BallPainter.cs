using SkiaSharp;

namespace SkinPainter;

/// <summary>
/// Turns a design into a finished ball picture: the design paints flat colours in ball units, and
/// every ball then gets the same lighting (sphere shading, soft inner shadow, rim light, specular
/// highlight) and the same cut to a circle, so thirty different designs read as one set.
/// </summary>
internal static class BallPainter
{
    public const int Size = 256;

    /// <summary>Ball radius in pixels; the margin keeps the anti-aliased edge off the picture's border.</summary>
    public const float Radius = 124f;

    /// <summary>Where the light comes from, in ball units (upper left, as in the shop's art).</summary>
    private static readonly SKPoint Light = new(-0.38f, -0.42f);

    public static SKBitmap Paint(Skin skin)
    {
        var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bitmap);
        c.Clear(SKColors.Transparent);
        c.Translate(Size / 2f, Size / 2f);
        c.Scale(Radius);

        // Everything goes into one layer that is cut to the circle once at the end: clipping each
        // stroke on its own would let the edge pixels of lower layers show through as a fringe.
        c.SaveLayer();
        c.Save();
        skin.Draw(c);
        c.Restore();
        Shade(c, skin.Shine);
        using (var outside = Ink.Build(p =>
               {
                   p.FillType = SKPathFillType.InverseWinding;
                   p.AddCircle(0, 0, 1, SKPathDirection.Clockwise);
               }))
        using (var cut = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.DstOut })
            c.DrawPath(outside, cut);
        c.Restore();

        // A thin darker edge keeps a pale ball apart from a pale background at ball size.
        using (var edge = Ink.Stroke(SKColors.Black.Alpha(0.28f), 0.03f))
            c.DrawCircle(0, 0, 1 - 0.015f, edge);
        c.Flush();
        return bitmap;
    }

    /// <summary>The PNG file of a skin; the same bytes on every run.</summary>
    public static byte[] Png(Skin skin)
    {
        using var bitmap = Paint(skin);
        return Encode(bitmap);
    }

    public static byte[] Encode(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <param name="shine">1 for glossy plastic, lower for felt, dough or fur, higher for metal.</param>
    private static void Shade(SKCanvas c, float shine)
    {
        // Sphere shading: the colour falls off away from the light; multiplying keeps its hue.
        using (var body = Ink.Radial(Light, 1.75f,
                   new[] { Ink.Hex(0xFFFFFF), Ink.Hex(0xFFFFFF), Ink.Hex(0xD6D8E0), Ink.Hex(0x7C7C90) },
                   new[] { 0f, 0.26f, 0.66f, 1f }).Blend(SKBlendMode.Multiply))
            c.DrawRect(Ink.Square, body);

        // Soft inner shadow all round the edge, so the ball sits in its outline.
        using (var inner = Ink.Radial(SKPoint.Empty, 1f,
                   new[] { SKColors.Black.Alpha(0), SKColors.Black.Alpha(0), SKColors.Black.Alpha(0.38f) },
                   new[] { 0f, 0.8f, 1f }))
            c.DrawRect(Ink.Square, inner);

        // Rim light: a thin crescent of bounced light on the side away from the lamp.
        using (var rim = Ink.Circle(0, 0, 0.965f))
        using (var bite = Ink.Circle(-0.075f, -0.085f, 0.985f))
        using (var crescent = rim.Op(bite, SKPathOp.Difference))
        using (var p = Ink.Fill(SKColors.White.Alpha(0.5f * MathF.Min(shine, 1.2f))).Soft(0.02f))
            if (crescent != null) c.DrawPath(crescent, p);

        // Broad sheen towards the light.
        using (var sheen = Ink.Radial(Light, 0.8f,
                   new[] { SKColors.White.Alpha(0.34f * shine), SKColors.White.Alpha(0) }))
            c.DrawCircle(Light, 0.8f, sheen);

        // Specular highlight: a soft oval with a bright core, tilted along the ball's curve.
        c.Save();
        c.Translate(Light.X - 0.02f, Light.Y - 0.04f);
        c.RotateDegrees(-38f);
        using (var glow = Ink.Radial(SKPoint.Empty, 1f,
                   new[] { SKColors.White.Alpha(MathF.Min(0.85f * shine, 1f)), SKColors.White.Alpha(0.35f * shine), SKColors.White.Alpha(0) },
                   new[] { 0f, 0.45f, 1f }))
        {
            c.Save();
            c.Scale(0.33f, 0.19f);
            c.DrawCircle(0, 0, 1, glow);
            c.Restore();
        }
        using (var core = Ink.Fill(SKColors.White.Alpha(MathF.Min(0.9f * shine, 1f))).Soft(0.012f))
            c.DrawOval(0, 0, 0.13f, 0.065f, core);
        c.Restore();
    }
}
