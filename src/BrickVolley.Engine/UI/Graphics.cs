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
    public Sprite Sprite { get; set; }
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
}

/// <summary>
/// A text label. The text may carry &lt;size=N&gt;…&lt;/size&gt; tags that change the size of a run.
/// </summary>
public class Text : Graphic
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 40f;
    public bool Bold { get; set; } = true;
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.5f);
    public bool Wrap { get; set; }

    public Text() => RaycastTarget = false;
}

/// <summary>Opacity (and interactivity) of an object and all its children.</summary>
public class CanvasGroup : Component, IAlphaTarget, IDrawScope
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    public virtual void BeginChildren(IRenderer renderer) => renderer.PushAlpha(Alpha);
    public virtual void EndChildren(IRenderer renderer) => renderer.PopAlpha();
}

/// <summary>A picture (or shape) of a board object, drawn centred on its object at the given size.</summary>
public class SpriteRenderer : Component, IDrawable
{
    public Sprite Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Drawn size in local canvas units.</summary>
    public Vector2 Size { get; set; } = new(100, 100);
    public ImageShape Shape { get; set; } = ImageShape.RoundedRectangle;
    public float CornerRadius { get; set; } = 18f;

    public virtual void Draw(IRenderer renderer) { }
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

    public virtual void Draw(IRenderer renderer) { }
}
