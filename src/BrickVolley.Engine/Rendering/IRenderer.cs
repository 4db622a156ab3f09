using System.Numerics;

namespace BrickVolley.Engine.Rendering;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>How laid-out glyphs are drawn.</summary>
public struct TextStyle
{
    public Color Color;
    public bool Bold;
    /// <summary>Outline width in canvas units (0 = none).</summary>
    public float Outline;
    public Color OutlineColor;
}

/// <summary>
/// Draws in canvas coordinates. Every call takes the world matrix of the drawing object; shapes
/// and rectangles are given in that object's local coordinates.
/// </summary>
public interface IRenderer
{
    void FillRect(in Matrix3x2 world, Rect local, Color color, float cornerRadius = 0);
    /// <summary>
    /// An outline centred on the rectangle's edge; <paramref name="cornerRadius"/> is the radius of its
    /// middle line (a negative one still leaves the outer edge rounded by radius + thickness / 2 when that is positive).
    /// </summary>
    void StrokeRect(in Matrix3x2 world, Rect local, Color color, float thickness, float cornerRadius = 0);
    void FillCircle(in Matrix3x2 world, Vector2 center, float radius, Color color);
    void StrokeCircle(in Matrix3x2 world, Vector2 center, float radius, float thickness, Color color);
    /// <summary>A ring segment; angles in degrees counter-clockwise from the positive x axis.</summary>
    void FillRing(in Matrix3x2 world, Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color);
    /// <summary>A polygon drawn as a fan around its first point (convex, or star-shaped around that point).</summary>
    void FillPolygon(in Matrix3x2 world, ReadOnlySpan<Vector2> points, Color color);
    void DrawSprite(in Matrix3x2 world, Sprite sprite, Rect local, Color tint);
    /// <summary>Part of a sprite: <paramref name="uv"/> is the source region as fractions of the picture (y down).</summary>
    void DrawSpriteRegion(in Matrix3x2 world, Sprite sprite, Rect local, Rect uv, Color tint);
    /// <summary>
    /// Part of a sprite cut to a fan around the first point (radial fills); the sprite covers
    /// <paramref name="local"/> and each point takes the picture at its place in that rectangle.
    /// </summary>
    void FillSpriteFan(in Matrix3x2 world, Sprite sprite, Rect local, ReadOnlySpan<Vector2> points, Color tint);
    /// <summary>The glyphs of a layout, placed in the drawing object's local coordinates.</summary>
    void DrawText(in Matrix3x2 world, TextLayout layout, in TextStyle style);
    /// <summary>A line in world coordinates.</summary>
    void DrawLine(Vector2 from, Vector2 to, float width, Color color);
    /// <summary>Restricts drawing to a world rectangle until the matching <see cref="PopClip"/>.</summary>
    void PushClip(Rect world);
    void PopClip();
    /// <summary>Multiplies the opacity of everything drawn until the matching <see cref="PopAlpha"/>.</summary>
    void PushAlpha(float alpha);
    void PopAlpha();
    /// <summary>
    /// Draws everything (clips included) moved by a canvas offset until the matching
    /// <see cref="PopOffset"/>: a view shake that leaves the objects, and their colliders, in place.
    /// </summary>
    void PushOffset(System.Numerics.Vector2 canvasOffset) { }
    void PopOffset() { }
}

/// <summary>A component that draws itself when its object is active.</summary>
public interface IDrawable
{
    void Draw(IRenderer renderer);
}

/// <summary>A component that wraps the drawing of its object's children (clipping, opacity).</summary>
public interface IDrawScope
{
    void BeginChildren(IRenderer renderer);
    void EndChildren(IRenderer renderer);
}

/// <summary>A scope that also wraps the drawing of its own object (an opacity group fades its own image too).</summary>
public interface IDrawGroup : IDrawScope
{
}
