using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.UI;

namespace BrickVolley.Game.Board;

/// <summary>
/// The drag line drawn as a soft, translucent band from the press point to the finger, widening
/// to a round end under the finger, with a faint ring where the press began: it reads as "your
/// drag", apart from the launcher's dotted path.
/// </summary>
public sealed class DragBand : LineRenderer
{
    /// <summary>Width at the press point (<see cref="LineRenderer.Width"/> is the width at the finger).</summary>
    public float StartWidth { get; set; } = 10f;
    /// <summary>The soft edge: a wider, fainter band under the core.</summary>
    public float GlowWidth { get; set; } = 18f;
    public Color GlowColor { get; set; } = new(1, 1, 1, 0.1f);

    private const int EndSegments = 12;

    public override void Draw(IRenderer renderer)
    {
        if (PositionCount < 2 || Width <= 0) return;
        var from = GetPosition(0);
        var to = GetPosition(PositionCount - 1);
        if (GlowColor.A > 0) Band(renderer, from, to, StartWidth + GlowWidth, Width + GlowWidth, GlowColor);
        if (Color.A > 0)
        {
            Band(renderer, from, to, StartWidth, Width, Color);
            renderer.StrokeCircle(Matrix3x2.Identity, from, StartWidth, 3, Color);
        }
    }

    /// <summary>One convex outline: the tapering sides and a half circle round the finger's end.</summary>
    private static void Band(IRenderer renderer, Vector2 from, Vector2 to, float startWidth, float endWidth, Color color)
    {
        var along = to - from;
        float length = along.Length();
        if (length < 1f) return;
        along /= length;
        var side = new Vector2(-along.Y, along.X);
        float r0 = startWidth / 2, r1 = endWidth / 2;
        Span<Vector2> points = stackalloc Vector2[EndSegments + 3];
        points[0] = from - side * r0;
        for (int i = 0; i <= EndSegments; i++)
        {
            // From the right-hand side round the tip to the left-hand side.
            float a = -MathF.PI / 2 + MathF.PI * i / EndSegments;
            points[1 + i] = to + (along * MathF.Cos(a) + side * MathF.Sin(a)) * r1;
        }
        points[EndSegments + 2] = from + side * r0;
        renderer.FillPolygon(Matrix3x2.Identity, points, color);
    }
}
