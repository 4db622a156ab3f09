using System.Numerics;

namespace BrickVolley.Engine;

/// <summary>
/// A user-interface rectangle. Its anchors are fractions of the parent rectangle; equal anchors
/// give a fixed size (<see cref="SizeDelta"/>), spread anchors stretch with the parent, and
/// <see cref="AnchoredPosition"/> places the pivot relative to the anchors.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 anchoredPosition;

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin != value) { anchorMin = value; OnRectChanged(); } } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax != value) { anchorMax = value; OnRectChanged(); } } }
    public Vector2 Pivot { get => pivot; set { if (pivot != value) { pivot = value; OnRectChanged(); } } }
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta != value) { sizeDelta = value; OnRectChanged(); } } }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set { if (anchoredPosition != value) { anchoredPosition = value; InvalidateWorld(); } }
    }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchor(Vector2 anchor) { anchorMin = anchor; anchorMax = anchor; OnRectChanged(); }

    /// <summary>Stretches to fill the parent, inset by the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        OnRectChanged();
    }

    /// <summary>Current size of the rectangle in local units.</summary>
    public Vector2 Size
    {
        get
        {
            if (Parent is RectTransform pr)
                return (anchorMax - anchorMin) * pr.Size + sizeDelta;
            return sizeDelta;
        }
    }

    /// <summary>The rectangle in its own local coordinates (the pivot is the origin).</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets the size along one axis in the way a layout would, keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        Vector2 parentSize = Parent is RectTransform pr ? pr.Size : Vector2.Zero;
        SizeDelta = size - (anchorMax - anchorMin) * parentSize;
    }

    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform pr) return Vector2.Zero;
        var r = pr.Rect;
        var aMin = r.Min + anchorMin * r.Size;
        var aMax = r.Min + anchorMax * r.Size;
        return aMin + (aMax - aMin) * pivot;
    }

    protected override Vector2 ComputedLocalPosition() => AnchorReference() + anchoredPosition;

    public override Vector2 LocalPosition
    {
        get => ComputedLocalPosition();
        set => AnchoredPosition = value - AnchorReference();
    }

    /// <summary>The four corners in world coordinates: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Affine.Point(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Affine.Point(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Affine.Point(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Affine.Point(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>Axis-aligned bounds of the rectangle in world coordinates.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>True when a world point lies inside the (possibly rotated) rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world) => Rect.Contains(InverseTransformPoint(world));

    private void OnRectChanged()
    {
        InvalidateWorld();
        NotifyChanged();
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rc) rc.OnRectChanged();
    }

    protected override void OnParentChanged() => OnRectChanged();
}
