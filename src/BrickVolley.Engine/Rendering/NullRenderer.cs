/*
 * Satisfies IRenderer with empty bodies, so drawing code can run with no window or graphics card
 * behind it: arguments are ignored, nothing is stored, and no call depends on an earlier one.
 */
using System.Numerics;

namespace BrickVolley.Engine.Rendering;

/// <summary>Draws nothing; used by the headless host.</summary>
public sealed class NullRenderer : IRenderer
{
    /// <summary>
    /// One instance can be shared, across threads too, because the class has no instance fields;
    /// the implicit public constructor still lets callers make others.
    /// </summary>
    public static readonly NullRenderer Instance = new();
    public void FillRect(in Matrix3x2 world, Rect local, Color color, float cornerRadius = 0) { }
    public void StrokeRect(in Matrix3x2 world, Rect local, Color color, float thickness, float cornerRadius = 0) { }
    public void FillCircle(in Matrix3x2 world, Vector2 center, float radius, Color color) { }
    public void StrokeCircle(in Matrix3x2 world, Vector2 center, float radius, float thickness, Color color) { }
    public void FillRing(in Matrix3x2 world, Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) { }
    public void FillPolygon(in Matrix3x2 world, ReadOnlySpan<Vector2> points, Color color) { }
    public void DrawSprite(in Matrix3x2 world, Sprite sprite, Rect local, Color tint) { }
    public void DrawSpriteRegion(in Matrix3x2 world, Sprite sprite, Rect local, Rect uv, Color tint) { }
    public void FillSpriteFan(in Matrix3x2 world, Sprite sprite, Rect local, ReadOnlySpan<Vector2> points, Color tint) { }
    public void DrawText(in Matrix3x2 world, TextLayout layout, in TextStyle style) { }
    public void DrawLine(Vector2 from, Vector2 to, float width, Color color) { }
    /// <summary>
    /// No clip or alpha stack is kept here, so an unmatched push or pop has no effect and goes
    /// unnoticed with this renderer.
    /// </summary>
    public void PushClip(Rect world) { }
    public void PopClip() { }
    public void PushAlpha(float alpha) { }
    public void PopAlpha() { }
}
