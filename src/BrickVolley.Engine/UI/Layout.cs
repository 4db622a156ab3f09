using System.Numerics;
using BrickVolley.Engine.Rendering;

namespace BrickVolley.Engine.UI;

/// <summary>Inner margins of a layout, in canvas units.</summary>
public sealed class RectOffset
{
    public float Left { get; set; }
    public float Right { get; set; }
    public float Top { get; set; }
    public float Bottom { get; set; }

    public RectOffset() { }
    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Keeps an object out of its parent's layout (a background behind laid-out items).</summary>
public class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }
}

/// <summary>
/// Places the active children of its rectangle. The layout is redone whenever the children change
/// (added, removed, activated, reordered, resized) or the group's own size or settings change;
/// changes are noticed at the end of the frame and again just before drawing.
/// </summary>
public abstract class LayoutGroup : Component, IDrawable
{
    private readonly List<RectTransform> items = new();
    private bool dirty = true;
    private int signature;

    public RectOffset Padding { get; set; } = new();
    /// <summary>Where the children sit as a block inside the padded rectangle.</summary>
    public TextAlign ChildAlignment { get; set; } = TextAlign.UpperLeft;

    /// <summary>Asks for a new layout at the next check.</summary>
    public void SetDirty() => dirty = true;

    /// <summary>Lays the children out now when anything changed since the last layout.</summary>
    public void UpdateLayout()
    {
        if (!dirty && Signature() == signature) return;
        LayoutNow();
    }

    /// <summary>Lays the children out now.</summary>
    public void LayoutNow()
    {
        var rt = RectTransform;
        if (rt == null) return;
        items.Clear();
        for (int i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform child || !child.GameObject.ActiveSelf || child.destroyPending) continue;
            var le = child.GameObject.GetComponent<LayoutElement>();
            if (le != null && le.Enabled && le.IgnoreLayout) continue;
            items.Add(child);
        }
        var size = rt.Size;
        var inner = new Vector2(size.X - Padding.Horizontal, size.Y - Padding.Vertical);
        Arrange(items, inner);
        dirty = false;
        signature = Signature();
    }

    /// <summary>Places <paramref name="children"/> inside the padded area of size <paramref name="inner"/>.</summary>
    protected abstract void Arrange(List<RectTransform> children, Vector2 inner);

    /// <summary>Horizontal fraction of the alignment: 0 left, 0.5 centre, 1 right.</summary>
    protected float AlignX => (int)ChildAlignment % 3 * 0.5f;

    /// <summary>Vertical fraction from the top: 0 upper, 0.5 middle, 1 lower.</summary>
    protected float AlignYFromTop => (int)ChildAlignment / 3 * 0.5f;

    /// <summary>
    /// Puts a child with its box's top-left corner at (<paramref name="x"/>, <paramref name="yFromTop"/>) from
    /// the padded top-left of the group, anchored at the top-left so that later size changes of the group
    /// keep it in place until the next layout.
    /// </summary>
    protected void Place(RectTransform child, float x, float yFromTop, float width, float height, bool setWidth, bool setHeight)
    {
        child.SetAnchor(new Vector2(0, 1));
        var size = child.SizeDelta;
        if (setWidth) size.X = width;
        if (setHeight) size.Y = height;
        child.SizeDelta = size;
        var pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(
            Padding.Left + x + pivot.X * width,
            -(Padding.Top + yFromTop + (1 - pivot.Y) * height));
    }

    private int Signature()
    {
        var rt = RectTransform;
        if (rt == null) return 0;
        var h = new HashCode();
        h.Add(rt.Size);
        h.Add(Padding.Left); h.Add(Padding.Right); h.Add(Padding.Top); h.Add(Padding.Bottom);
        h.Add(ChildAlignment);
        AddSettings(ref h);
        for (int i = 0; i < rt.ChildCount; i++)
        {
            var c = rt.GetChild(i);
            h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(c));
            h.Add(c.GameObject.ActiveSelf);
            if (c is RectTransform r) { h.Add(r.SizeDelta); h.Add(r.Pivot); }
            var le = c.GameObject.GetComponent<LayoutElement>();
            h.Add(le != null && le.Enabled && le.IgnoreLayout);
        }
        return h.ToHashCode();
    }

    /// <summary>Adds the subclass's own settings to the change check.</summary>
    protected abstract void AddSettings(ref HashCode h);

    protected internal override void OnEnable() => dirty = true;
    protected internal override void OnTransformChanged() => dirty = true;
    protected internal override void LateUpdate() => UpdateLayout();

    public void Draw(IRenderer renderer) => UpdateLayout();
}

/// <summary>Children side by side from left to right.</summary>
public class HorizontalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>Share the padded width equally among the children.</summary>
    public bool ControlChildWidth { get; set; }
    /// <summary>Give every child the padded height.</summary>
    public bool ControlChildHeight { get; set; }

    protected override void Arrange(List<RectTransform> children, Vector2 inner)
    {
        int n = children.Count;
        if (n == 0) return;
        float shared = MathF.Max(0, (inner.X - Spacing * (n - 1)) / n);
        float total = Spacing * (n - 1);
        for (int i = 0; i < n; i++) total += ControlChildWidth ? shared : children[i].Size.X;
        float x = (inner.X - total) * AlignX;
        for (int i = 0; i < n; i++)
        {
            var c = children[i];
            float w = ControlChildWidth ? shared : c.Size.X;
            float h = ControlChildHeight ? inner.Y : c.Size.Y;
            float y = (inner.Y - h) * AlignYFromTop;
            Place(c, x, y, w, h, ControlChildWidth, ControlChildHeight);
            x += w + Spacing;
        }
    }

    protected override void AddSettings(ref HashCode h)
    {
        h.Add(Spacing); h.Add(ControlChildWidth); h.Add(ControlChildHeight);
    }
}

/// <summary>Children in cells of one size, row by row from the top-left.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    /// <summary>Number of columns; 0 fits as many as the width allows.</summary>
    public int ConstraintCount { get; set; }

    /// <summary>Columns used for the current width.</summary>
    public int ColumnCount(float innerWidth)
    {
        if (ConstraintCount > 0) return ConstraintCount;
        float pitch = CellSize.X + Spacing.X;
        return pitch <= 0 ? 1 : Math.Max(1, (int)MathF.Floor((innerWidth + Spacing.X + 1e-3f) / pitch));
    }

    protected override void Arrange(List<RectTransform> children, Vector2 inner)
    {
        int n = children.Count;
        if (n == 0) return;
        int cols = ColumnCount(inner.X);
        int usedCols = Math.Min(cols, n);
        int rows = (n + cols - 1) / cols;
        float blockW = usedCols * CellSize.X + (usedCols - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        float x0 = (inner.X - blockW) * AlignX;
        float y0 = (inner.Y - blockH) * AlignYFromTop;
        for (int i = 0; i < n; i++)
        {
            int c = i % cols, r = i / cols;
            Place(children[i], x0 + c * (CellSize.X + Spacing.X), y0 + r * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y, true, true);
        }
    }

    protected override void AddSettings(ref HashCode h)
    {
        h.Add(CellSize); h.Add(Spacing); h.Add(ConstraintCount);
    }
}
