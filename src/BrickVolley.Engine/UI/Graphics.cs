using System.Numerics;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.Tweens;

namespace BrickVolley.Engine.UI;

/// <summary>Base of everything drawn in a rectangle: a colour and whether it catches the pointer.</summary>
public abstract class Graphic : Component, IDrawable
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer presses stop at this graphic (buttons need one to be clicked).</summary>
    public bool RaycastTarget { get; set; } = true;

    public float Alpha { get => Color.A; set { var c = Color; c.A = value; Color = c; } }

    /// <summary>Multiplied into the colour when drawn; controls use it for their pressed look.</summary>
    internal Color StateTint = Color.White;

    /// <summary>The colour as drawn this frame.</summary>
    protected Color DrawColor => StateTint == Color.White ? Color : Color * StateTint;

    public virtual void Draw(IRenderer renderer) { }
}

public enum ImageShape { Rectangle, RoundedRectangle, Circle, None }

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture or a plain shape filling its rectangle. The fill amount cuts it horizontally,
/// vertically or radially (clockwise from the top) for bars and countdown rings.
/// </summary>
public class Image : Graphic, IFillTarget
{
    public Sprite? Sprite { get; set; }
    /// <summary>Drawn when there is no sprite.</summary>
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    public float CornerRadius { get; set; } = 24f;
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    /// <summary>0..1; only used with a fill method.</summary>
    public float FillAmount { get; set; } = 1f;
    public bool PreserveAspect { get; set; }
    /// <summary>Outline drawn inside the edge (0 = none).</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null && RectTransform != null) RectTransform.SetSize(new Vector2(Sprite.Width, Sprite.Height));
    }

    public override void Draw(IRenderer r)
    {
        var rt = RectTransform;
        if (rt == null) return;
        var rect = rt.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var world = rt.LocalToWorld;
        var color = DrawColor;
        float amount = FillMethod == FillMethod.None ? 1f : Math.Clamp(FillAmount, 0f, 1f);
        if (amount <= 0) return;
        if (Sprite is { } sprite)
        {
            if (PreserveAspect) rect = FitAspect(rect, sprite.Width, sprite.Height);
            if (color.A > 0) DrawSpriteFill(r, world, sprite, rect, color, amount);
        }
        else if (Shape != ImageShape.None && color.A > 0)
        {
            DrawShapeFill(r, world, rect, color, amount);
        }
        if (OutlineWidth > 0 && OutlineColor.A > 0 && Shape != ImageShape.None)
        {
            var oc = StateTint == Color.White ? OutlineColor : OutlineColor * StateTint;
            float w = OutlineWidth;
            if (Shape == ImageShape.Circle && Sprite == null)
                r.StrokeCircle(world, rect.Center, MathF.Min(rect.Width, rect.Height) / 2 - w / 2, w, oc);
            else
            {
                var inner = new Rect(rect.X + w / 2, rect.Y + w / 2, rect.Width - w, rect.Height - w);
                float radius = Shape == ImageShape.RoundedRectangle ? CornerRadius - w / 2 : -w / 2;
                r.StrokeRect(world, inner, oc, w, radius);
            }
        }
    }

    /// <summary>The largest rectangle of the picture's aspect ratio centred in <paramref name="rect"/>.</summary>
    public static Rect FitAspect(Rect rect, float width, float height)
    {
        if (width <= 0 || height <= 0) return rect;
        float aspect = width / height;
        float w = rect.Width, h = rect.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return Rect.FromCenter(rect.Center, new Vector2(w, h));
    }

    private void DrawSpriteFill(IRenderer r, in Matrix3x2 world, Sprite sprite, Rect rect, Color color, float amount)
    {
        switch (FillMethod)
        {
            case FillMethod.Horizontal when amount < 1:
                r.DrawSpriteRegion(world, sprite, new Rect(rect.X, rect.Y, rect.Width * amount, rect.Height), new Rect(0, 0, amount, 1), color);
                break;
            case FillMethod.Vertical when amount < 1:
                r.DrawSpriteRegion(world, sprite, new Rect(rect.X, rect.Y, rect.Width, rect.Height * amount), new Rect(0, 1 - amount, 1, amount), color);
                break;
            case FillMethod.Radial360 when amount < 1:
            {
                Span<Vector2> fan = stackalloc Vector2[RadialFill.MaxPoints];
                int n = RadialFill.BuildFan(rect, amount, fan);
                r.FillSpriteFan(world, sprite, rect, fan[..n], color);
                break;
            }
            default:
                r.DrawSprite(world, sprite, rect, color);
                break;
        }
    }

    private void DrawShapeFill(IRenderer r, in Matrix3x2 world, Rect rect, Color color, float amount)
    {
        if (FillMethod == FillMethod.Radial360 && amount < 1)
        {
            if (Shape == ImageShape.Circle)
            {
                float radius = MathF.Min(rect.Width, rect.Height) / 2;
                r.FillRing(world, rect.Center, 0, radius, 90 - 360 * amount, 90, color);
            }
            else
            {
                Span<Vector2> fan = stackalloc Vector2[RadialFill.MaxPoints];
                int n = RadialFill.BuildFan(rect, amount, fan);
                r.FillPolygon(world, fan[..n], color);
            }
            return;
        }
        bool cut = amount < 1 && (FillMethod == FillMethod.Horizontal || FillMethod == FillMethod.Vertical);
        if (cut)
        {
            // The shape keeps its full outline and is cut by the fill, like a bar filling up.
            var part = FillMethod == FillMethod.Horizontal
                ? new Rect(rect.X, rect.Y, rect.Width * amount, rect.Height)
                : new Rect(rect.X, rect.Y, rect.Width, rect.Height * amount);
            if (Shape == ImageShape.Rectangle) { r.FillRect(world, part, color); return; }
            r.PushClip(WorldBounds(world, part));
        }
        switch (Shape)
        {
            case ImageShape.Circle:
                r.FillCircle(world, rect.Center, MathF.Min(rect.Width, rect.Height) / 2, color);
                break;
            case ImageShape.RoundedRectangle:
                r.FillRect(world, rect, color, CornerRadius);
                break;
            default:
                r.FillRect(world, rect, color);
                break;
        }
        if (cut) r.PopClip();
    }

    internal static Rect WorldBounds(in Matrix3x2 world, Rect local)
    {
        var a = Vector2.Transform(local.Min, world);
        var b = Vector2.Transform(local.Max, world);
        var c = Vector2.Transform(new Vector2(local.XMin, local.YMax), world);
        var d = Vector2.Transform(new Vector2(local.XMax, local.YMin), world);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}

/// <summary>
/// A text label. The text may carry &lt;size=N&gt;…&lt;/size&gt; tags that change the size of a run.
/// With <see cref="Fit"/> it stays inside its rectangle: it shrinks on its own lines down to
/// <see cref="MinFontSize"/>, then wraps at word boundaries and shrinks again; a text that cannot
/// fit even so is clipped to the rectangle. The layout is kept until the text, a size or the
/// rectangle changes, so drawing an unchanged label costs no layout work and no allocation.
/// </summary>
public class Text : Graphic
{
    private readonly TextLayout layout = new();
    private string laidValue = "";
    private float laidSize = float.NaN, laidMin, laidWidth, laidHeight, laidX, laidY;
    private bool laidBold, laidWrap, laidFit;
    private TextAlign laidAlign;
    private IGlyphMetrics? laidMetrics;

    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 40f;
    public bool Bold { get; set; } = true;
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.5f);
    public bool Wrap { get; set; }
    /// <summary>Shrink and wrap the text so it stays inside its rectangle.</summary>
    public bool Fit { get; set; }
    /// <summary>The smallest size fitting may shrink the text to (never above <see cref="FontSize"/>).</summary>
    public float MinFontSize { get; set; } = 24f;

    /// <summary>Where glyph widths come from; the machine's fonts unless a test gives its own.</summary>
    public IGlyphMetrics Metrics { get; set; } = FontMetrics.Shared;

    public Text() => RaycastTarget = false;

    /// <summary>The text laid out in its rectangle as it is drawn now.</summary>
    public TextLayout Layout
    {
        get
        {
            var rect = RectTransform?.Rect ?? default;
            if (!IsCurrent(rect)) Relayout(rect);
            return layout;
        }
    }

    /// <summary>The laid-out block in the label's local coordinates (compare with its rectangle).</summary>
    public Rect Bounds => Layout.Bounds;

    /// <summary>The size the text is drawn at after fitting (tagged runs scale with it).</summary>
    public float FittedFontSize => FontSize * Layout.Scale;

    /// <summary>The laid-out text does not lie inside its rectangle (with <see cref="Fit"/>: not even at the minimum size).</summary>
    public bool Overflows => !Layout.FitsRect;

    private bool IsCurrent(Rect rect) =>
        string.Equals(laidValue, Value) && laidSize == FontSize && laidMin == MinFontSize && laidBold == Bold
        && laidWrap == Wrap && laidFit == Fit && laidAlign == Alignment && ReferenceEquals(laidMetrics, Metrics)
        && laidX == rect.X && laidY == rect.Y && laidWidth == rect.Width && laidHeight == rect.Height;

    private void Relayout(Rect rect)
    {
        string value = Value ?? "";
        if (Fit) layout.BuildFitted(value, FontSize, MinFontSize, Bold, Alignment, Wrap, rect, Metrics);
        else layout.Build(value, FontSize, Bold, Alignment, Wrap, rect, Metrics);
        laidValue = value;
        laidSize = FontSize;
        laidMin = MinFontSize;
        laidBold = Bold;
        laidWrap = Wrap;
        laidFit = Fit;
        laidAlign = Alignment;
        laidMetrics = Metrics;
        (laidX, laidY, laidWidth, laidHeight) = (rect.X, rect.Y, rect.Width, rect.Height);
    }

    public override void Draw(IRenderer r)
    {
        var rt = RectTransform;
        if (rt == null || string.IsNullOrEmpty(Value)) return;
        var color = DrawColor;
        if (color.A <= 0) return;
        var laid = Layout;
        if (laid.Glyphs.Count == 0) return;
        var style = new TextStyle
        {
            Color = color,
            Bold = Bold,
            Outline = OutlineWidth * laid.Scale,
            OutlineColor = OutlineColor,
        };
        var world = rt.LocalToWorld;
        bool clip = Fit && !laid.FitsRect;
        if (clip) r.PushClip(Image.WorldBounds(world, rt.Rect));
        r.DrawText(world, laid, style);
        if (clip) r.PopClip();
    }
}

/// <summary>Opacity (and interactivity) of an object and all its children.</summary>
public class CanvasGroup : Component, IAlphaTarget, IDrawGroup
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    public virtual void BeginChildren(IRenderer renderer) => renderer.PushAlpha(Alpha);
    public virtual void EndChildren(IRenderer renderer) => renderer.PopAlpha();

    /// <summary>False when an enabled group on the object or above it switches interaction off.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }
}

/// <summary>A picture (or shape) of a board object, drawn centred on its object at the given size.</summary>
public class SpriteRenderer : Component, IDrawable
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Drawn size in local canvas units.</summary>
    public Vector2 Size { get; set; } = new(100, 100);
    public ImageShape Shape { get; set; } = ImageShape.RoundedRectangle;
    public float CornerRadius { get; set; } = 18f;
    /// <summary>
    /// A convex outline in local units, drawn instead of the shape when set (a triangle brick); with
    /// a sprite too, the sprite is cut to it (a pattern on a shaped brick).
    /// </summary>
    public Vector2[]? Polygon { get; set; }

    public virtual void Draw(IRenderer renderer)
    {
        if (Size.X <= 0 || Size.Y <= 0 || Color.A <= 0) return;
        var world = Transform.LocalToWorld;
        var rect = Rect.FromCenter(Vector2.Zero, Size);
        if (Sprite != null)
        {
            if (Polygon is { Length: >= 3 } cut) renderer.FillSpriteFan(world, Sprite, rect, cut, Color);
            else renderer.DrawSprite(world, Sprite, rect, Color);
            return;
        }
        if (Polygon is { Length: >= 3 } outline) { renderer.FillPolygon(world, outline, Color); return; }
        switch (Shape)
        {
            case ImageShape.Circle: renderer.FillCircle(world, Vector2.Zero, MathF.Min(Size.X, Size.Y) / 2, Color); break;
            case ImageShape.RoundedRectangle: renderer.FillRect(world, rect, Color, CornerRadius); break;
            case ImageShape.Rectangle: renderer.FillRect(world, rect, Color); break;
        }
    }
}

/// <summary>A polyline through world points.</summary>
public class LineRenderer : Component, IDrawable
{
    private readonly List<Vector2> positions = new();
    public float Width { get; set; } = 6f;
    public Color Color { get; set; } = Color.White;
    /// <summary>Draws the line as a row of dots with this spacing (0 = solid).</summary>
    public float DotSpacing { get; set; }

    public int PositionCount => positions.Count;
    public IReadOnlyList<Vector2> Positions => positions;
    public Vector2 GetPosition(int i) => positions[i];

    public void SetPositions(ReadOnlySpan<Vector2> points)
    {
        positions.Clear();
        foreach (var p in points) positions.Add(p);
    }

    public void Clear() => positions.Clear();

    public virtual void Draw(IRenderer renderer)
    {
        if (positions.Count < 2 || Width <= 0 || Color.A <= 0) return;
        if (DotSpacing > 0) { DrawDots(renderer); return; }
        float radius = Width / 2;
        for (int i = 1; i < positions.Count; i++)
            renderer.DrawLine(positions[i - 1], positions[i], Width, Color);
        // Round joints and caps hide the notches between segments.
        for (int i = 0; i < positions.Count; i++)
            renderer.FillCircle(Matrix3x2.Identity, positions[i], radius, Color);
    }

    private void DrawDots(IRenderer renderer)
    {
        float radius = Width / 2;
        float spacing = MathF.Max(DotSpacing, 1f);
        float carry = 0; // distance along the line to the next dot
        for (int i = 1; i < positions.Count; i++)
        {
            var a = positions[i - 1];
            var b = positions[i];
            float len = Vector2.Distance(a, b);
            if (len <= 0) continue;
            var dir = (b - a) / len;
            float d = carry;
            for (; d <= len; d += spacing)
                renderer.FillCircle(Matrix3x2.Identity, a + dir * d, radius, Color);
            carry = d - len;
        }
    }
}
