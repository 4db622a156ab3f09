using System.Numerics;

namespace BrickVolley.Engine.UI;

/// <summary>What the event system knows about the pointer when it delivers an event.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen position in pixels, origin at the lower-left corner.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>The same point in canvas coordinates.</summary>
    public Vector2 WorldPosition { get; internal set; }
    /// <summary>Screen movement since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Screen position where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }
    public Vector2 PressWorldPosition { get; internal set; }
    /// <summary>Wheel movement of this frame (scroll events only; positive = away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The object under the pointer when it went down (the raycast hit).</summary>
    public GameObject? PointerPressRaycast { get; internal set; }
    /// <summary>The object that received the press (nearest pointer or click handler).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object receiving drag events.</summary>
    public GameObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Whether the release still counts as a click on <see cref="PointerPress"/>.</summary>
    public bool EligibleForClick { get; internal set; }

    public PointerEventData() { }

    /// <summary>An event at a screen position, for code that forwards or fakes pointer events.</summary>
    public PointerEventData(Vector2 screenPosition, Vector2 worldPosition)
    {
        Position = screenPosition;
        WorldPosition = worldPosition;
        PressPosition = screenPosition;
        PressWorldPosition = worldPosition;
    }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>
/// A component that restricts what its children show and catch to a world rectangle (scroll
/// viewports, masks). The event system ignores hits on the children outside that rectangle.
/// </summary>
public interface IClipRegion
{
    bool ClipsChildren { get; }
    Rect ClipWorldRect { get; }
}
