using System.Numerics;
using BrickVolley.Engine.Rendering;

namespace BrickVolley.Engine.UI;

public enum MovementType
{
    /// <summary>The content may be dragged past its ends and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its ends.</summary>
    Clamped,
    /// <summary>No limits.</summary>
    Unrestricted,
}

/// <summary>
/// A scroll area: a viewport that clips a larger content rectangle, moved by dragging (with
/// inertia and an elastic pull at the ends) and by the mouse wheel. The content should be a child
/// of the viewport; the viewport defaults to this object's own rectangle.
/// </summary>
public class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IDrawScope, IClipRegion
{
    private RectTransform? content;
    private RectTransform? viewport;
    private Vector2 velocity;
    private bool dragging;
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    private Rect viewBounds, contentBounds;
    private Rect prevViewBounds, prevContentBounds;
    private Vector2 prevPosition;
    private bool hasPrev;

    public RectTransform? Content
    {
        get => content;
        set { if (content == value) return; content = value; velocity = Vector2.Zero; dragging = false; hasPrev = false; }
    }

    /// <summary>The clipping window; this object's rectangle when not set.</summary>
    public RectTransform? Viewport { get => viewport ?? RectTransform; set => viewport = value; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Time the content takes to spring back after an over-drag, in seconds.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of coasting (0 stops at once).</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 80f;
    /// <summary>Whether the children are clipped to the viewport (drawing and pointer hits).</summary>
    public bool ClipContent { get; set; } = true;

    /// <summary>Fired with <see cref="NormalizedPosition"/> in the frame the content moved or resized.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }

    public bool IsDragging => dragging;

    bool IClipRegion.ClipsChildren => ClipContent;
    Rect IClipRegion.ClipWorldRect => Viewport?.WorldRect ?? default;

    public void BeginChildren(IRenderer renderer)
    {
        if (ClipContent && Viewport != null) renderer.PushClip(Viewport.WorldRect);
    }

    public void EndChildren(IRenderer renderer)
    {
        if (ClipContent && Viewport != null) renderer.PopClip();
    }

    /// <summary>
    /// Moves the content the least that brings a world rectangle (with <paramref name="margin"/>
    /// round it) inside the viewport, on the axes that scroll, never past the content's ends; a
    /// rectangle taller or wider than the view shows its top or left edge.
    /// </summary>
    public void ScrollIntoView(Rect world, float margin = 0)
    {
        if (content == null || content.Parent == null || !UpdateBounds()) return;
        var view = Viewport!.WorldRect;
        var shift = Vector2.Zero;
        if (Vertical) shift.Y = Into(world.YMin - margin, world.YMax + margin, view.YMin, view.YMax, topFirst: true);
        if (Horizontal) shift.X = Into(world.XMin - margin, world.XMax + margin, view.XMin, view.XMax, topFirst: false);
        if (shift == Vector2.Zero) return;
        Matrix3x2.Invert(content.Parent.LocalToWorld, out var toLocal);
        content.AnchoredPosition += Vector2.TransformNormal(shift, toLocal);
        velocity = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (!UpdateBounds() || Axis(contentBounds.Size, axis) <= Axis(viewBounds.Size, axis)) continue;
            float n = GetNormalized(axis);
            if (n < 0 || n > 1) SetNormalized(Math.Clamp(n, 0, 1), axis);
        }
    }

    // How far to move the content along one axis so that [lo, hi] lies in [viewLo, viewHi].
    private static float Into(float lo, float hi, float viewLo, float viewHi, bool topFirst)
    {
        if (hi - lo > viewHi - viewLo) return topFirst ? viewHi - hi : viewLo - lo;
        if (hi > viewHi) return viewHi - hi;
        if (lo < viewLo) return viewLo - lo;
        return 0;
    }

    /// <summary>Stops coasting (a drag in progress goes on).</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>0..1 on each axis: 0 = left / bottom, 1 = right / top.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 WithAxis(Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
        return v;
    }

    private float GetNormalized(int axis)
    {
        if (!UpdateBounds()) return 0;
        float contentSize = Axis(contentBounds.Size, axis), viewSize = Axis(viewBounds.Size, axis);
        float viewMin = Axis(viewBounds.Min, axis), contentMin = Axis(contentBounds.Min, axis);
        if (contentSize <= viewSize + 1e-4f) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (!UpdateBounds() || content == null) return;
        float hidden = Axis(contentBounds.Size, axis) - Axis(viewBounds.Size, axis);
        float wantedMin = Axis(viewBounds.Min, axis) - value * hidden;
        float shift = wantedMin - Axis(contentBounds.Min, axis);
        if (MathF.Abs(shift) <= 0.01f) return;
        var p = content.AnchoredPosition;
        content.AnchoredPosition = WithAxis(p, axis, Axis(p, axis) + shift);
        velocity = WithAxis(velocity, axis, 0);
        UpdateBounds();
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || content == null || Viewport == null) return;
        UpdateBounds();
        // From where the finger went down: the content catches up with the finger at once
        // instead of lagging by the drag threshold.
        pointerStartLocal = Viewport.InverseTransformPoint(e.PressWorldPosition);
        contentStartPosition = content.AnchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!dragging || !IsActiveAndEnabled || content == null || Viewport == null) return;
        UpdateBounds();
        var local = Viewport.InverseTransformPoint(e.WorldPosition);
        var position = contentStartPosition + (local - pointerStartLocal);
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewBounds.Height);
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData e) => dragging = false;

    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || content == null) return;
        UpdateBounds();
        // Wheel away from the user shows what lies above (or, in a sideways list, to the right).
        var delta = new Vector2(e.ScrollDelta.X, -e.ScrollDelta.Y);
        if (Horizontal && !Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
        var position = content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType != MovementType.Unrestricted) position += CalculateOffset(position - content.AnchoredPosition);
        velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    protected internal override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (content == null || !UpdateBounds()) return;
        float dt = EngineContext.Current.Time.DeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0)
        {
            if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
            {
                var position = content.AnchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    float v = Axis(velocity, axis);
                    float off = Axis(offset, axis);
                    float pos = Axis(position, axis);
                    if (MovementType == MovementType.Elastic && off != 0)
                    {
                        // Close enough: settle exactly on the end instead of creeping towards it.
                        if (MathF.Abs(off) < 0.5f) { pos += off; v = 0; }
                        else pos = SmoothDamp(pos, pos + off, ref v, Elasticity, dt);
                    }
                    else if (Inertia)
                    {
                        v *= MathF.Pow(Math.Clamp(DecelerationRate, 0, 1), dt);
                        if (MathF.Abs(v) < 1) v = 0;
                        pos += v * dt;
                    }
                    else v = 0;
                    velocity = WithAxis(velocity, axis, v);
                    position = WithAxis(position, axis, pos);
                }
                if (MovementType == MovementType.Clamped)
                    position += CalculateOffset(position - content.AnchoredPosition);
                SetContentPosition(position);
            }
            if (dragging && Inertia && hasPrev)
            {
                var fresh = (content.AnchoredPosition - prevPosition) / dt;
                velocity = Affine.Lerp(velocity, fresh, MathF.Min(1, dt * 10));
            }
        }
        if (!hasPrev || viewBounds != prevViewBounds || contentBounds != prevContentBounds || content.AnchoredPosition != prevPosition)
        {
            bool first = !hasPrev;
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
            prevPosition = content.AnchoredPosition;
            hasPrev = true;
            if (!first) OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>Moves the content on the axes that scroll.</summary>
    protected void SetContentPosition(Vector2 position)
    {
        if (content == null) return;
        var current = content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position == current) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>Viewport and content rectangles in the viewport's coordinates; false without content.</summary>
    private bool UpdateBounds()
    {
        var view = Viewport;
        if (content == null || view == null) return false;
        viewBounds = view.Rect;
        Span<Vector2> corners = stackalloc Vector2[4];
        content.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(corners[i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // Content smaller than the view behaves as if it filled the view, held at its pivot.
        var size = max - min;
        var center = (min + max) / 2;
        var excess = viewBounds.Size - size;
        var pivot = content.Pivot;
        if (excess.X > 0) { center.X -= excess.X * (pivot.X - 0.5f); size.X = viewBounds.Width; }
        if (excess.Y > 0) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = viewBounds.Height; }
        contentBounds = Rect.FromCenter(center, size);
        return true;
    }

    /// <summary>How far the content must move after moving it by <paramref name="delta"/> to lie within its ends.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        var min = contentBounds.Min + delta;
        var max = contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > viewBounds.XMin) offset.X = viewBounds.XMin - min.X;
            else if (max.X < viewBounds.XMax) offset.X = viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < viewBounds.YMax) offset.Y = viewBounds.YMax - max.Y;
            else if (min.Y > viewBounds.YMin) offset.Y = viewBounds.YMin - min.Y;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0) return 0;
        return (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }
}
