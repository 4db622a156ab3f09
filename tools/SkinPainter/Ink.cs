using SkiaSharp;

namespace SkinPainter;

/// <summary>
/// Paints and shapes in ball units: the ball is the unit circle around the origin, y points down.
/// Every helper returns a fresh object; callers dispose it with <c>using</c>.
/// </summary>
internal static class Ink
{
    /// <summary>A square that covers the ball with room to spare, for flat backgrounds.</summary>
    public static readonly SKRect Square = new(-1.5f, -1.5f, 1.5f, 1.5f);

    public static SKColor Hex(uint rgb) => new(0xFF000000u | rgb);

    public static SKColor Alpha(this SKColor c, float alpha) => c.WithAlpha((byte)Math.Clamp(MathF.Round(alpha * 255f), 0f, 255f));

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        byte L(byte x, byte y) => (byte)MathF.Round(x + (y - x) * t);
        return new SKColor(L(a.Red, b.Red), L(a.Green, b.Green), L(a.Blue, b.Blue), L(a.Alpha, b.Alpha));
    }

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width, SKStrokeCap cap = SKStrokeCap.Round) => new()
    {
        Color = c,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = cap,
        StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPaint Radial(SKPoint centre, float radius, SKColor[] colors, float[]? stops = null) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(centre, radius, colors, stops, SKShaderTileMode.Clamp),
    };

    public static SKPaint Linear(SKPoint from, SKPoint to, SKColor[] colors, float[]? stops = null) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(from, to, colors, stops, SKShaderTileMode.Clamp),
    };

    /// <summary>Softens a paint's edge; the radius is in ball units, like everything else.</summary>
    public static SKPaint Soft(this SKPaint p, float sigma)
    {
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        return p;
    }

    public static SKPaint Blend(this SKPaint p, SKBlendMode mode)
    {
        p.BlendMode = mode;
        return p;
    }

    /// <summary>An outline in SVG path syntax, in ball units.</summary>
    public static SKPath Svg(string data) =>
        SKPath.ParseSvgPathData(data) ?? throw new ArgumentException($"Bad path data: {data}", nameof(data));

    /// <summary>A path drawn step by step.</summary>
    public static SKPath Build(Action<SKPathBuilder> draw)
    {
        using var b = new SKPathBuilder();
        draw(b);
        return b.Detach();
    }

    public static SKPath Circle(float x, float y, float r) => Build(p => p.AddCircle(x, y, r, SKPathDirection.Clockwise));

    /// <summary>A star with <paramref name="points"/> tips, the first one straight up.</summary>
    public static SKPath Star(float x, float y, float outer, float inner, int points = 5, float turnDegrees = 0)
    {
        using var p = new SKPathBuilder();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (turnDegrees - 90f + i * 180f / points) * MathF.PI / 180f;
            var pt = new SKPoint(x + r * MathF.Cos(a), y + r * MathF.Sin(a));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p.Detach();
    }

    /// <summary>A heart whose width is about 2 × <paramref name="size"/>, centred on (x, y).</summary>
    public static SKPath Heart(float x, float y, float size)
    {
        using var p = new SKPathBuilder();
        float s = size;
        p.MoveTo(x, y + 0.95f * s);
        p.CubicTo(x - 0.35f * s, y + 0.6f * s, x - 1.05f * s, y + 0.2f * s, x - 1.0f * s, y - 0.35f * s);
        p.CubicTo(x - 0.95f * s, y - 0.95f * s, x - 0.2f * s, y - 1.05f * s, x, y - 0.5f * s);
        p.CubicTo(x + 0.2f * s, y - 1.05f * s, x + 0.95f * s, y - 0.95f * s, x + 1.0f * s, y - 0.35f * s);
        p.CubicTo(x + 1.05f * s, y + 0.2f * s, x + 0.35f * s, y + 0.6f * s, x, y + 0.95f * s);
        p.Close();
        return p.Detach();
    }

    public static void Disc(this SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var p = Fill(color);
        c.DrawCircle(x, y, r, p);
    }

    public static void Ellipse(this SKCanvas c, float x, float y, float rx, float ry, SKColor color)
    {
        using var p = Fill(color);
        c.DrawOval(x, y, rx, ry, p);
    }

    public static void Flat(this SKCanvas c, SKColor color)
    {
        using var p = Fill(color);
        c.DrawRect(Square, p);
    }

    public static void Shape(this SKCanvas c, SKPath path, SKColor color)
    {
        using var p = Fill(color);
        c.DrawPath(path, p);
    }

    public static void Shape(this SKCanvas c, string svg, SKColor color)
    {
        using var path = Svg(svg);
        c.Shape(path, color);
    }

    public static void Line(this SKCanvas c, string svg, SKColor color, float width)
    {
        using var path = Svg(svg);
        using var p = Stroke(color, width);
        c.DrawPath(path, p);
    }
}
