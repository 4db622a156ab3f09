using System.Numerics;

namespace BrickVolley.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    /// <summary>Screen position in pixels, origin at the lower-left corner.</summary>
    public Vector2 Position;
    public TouchPhase Phase;
}

/// <summary>
/// The pointer and key state of the current frame. Hosts (and tests) report the raw state before a
/// frame starts; the frame then sees edges (pressed or released this frame) computed against the
/// previous frame. Positions are screen pixels with the origin at the lower-left corner.
/// </summary>
public sealed class InputState
{
    private bool heldRaw, heldPrev, held;
    private Vector2 positionRaw;
    private bool backRaw;
    private readonly List<Touch> touchesRaw = new();
    private readonly List<Touch> touches = new();
    private float scrollRaw;
    private readonly Queue<(bool held, Vector2 pos, bool back)> script = new();

    public Vector2 PointerPosition { get; private set; }
    /// <summary>Primary button went down this frame.</summary>
    public bool PointerDown { get; private set; }
    /// <summary>Primary button is down.</summary>
    public bool PointerHeld => held;
    /// <summary>Primary button went up this frame.</summary>
    public bool PointerUp { get; private set; }
    /// <summary>The back key (Escape) went down this frame.</summary>
    public bool BackKeyDown { get; private set; }
    /// <summary>Wheel movement this frame (positive = away from the user).</summary>
    public float ScrollDelta { get; private set; }
    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];

    /// <summary>Reports the pointer for the next frame (hosts call this every frame).</summary>
    public void SetPointer(bool buttonHeld, Vector2 screenPosition)
    {
        heldRaw = buttonHeld;
        positionRaw = screenPosition;
    }

    /// <summary>Reports a back-key press for the next frame.</summary>
    public void PressBack() => backRaw = true;

    public void AddScroll(float delta) => scrollRaw += delta;

    public void SetTouches(IEnumerable<Touch> current)
    {
        touchesRaw.Clear();
        touchesRaw.AddRange(current);
    }

    /// <summary>
    /// Queues pointer states to be applied one per frame, for tests and the built-in player:
    /// each entry becomes the raw state of one future frame.
    /// </summary>
    public void Enqueue(bool buttonHeld, Vector2 screenPosition, bool back = false) => script.Enqueue((buttonHeld, screenPosition, back));

    public int QueuedFrames => script.Count;

    /// <summary>Latches the raw state into this frame's state.</summary>
    internal void BeginFrame()
    {
        if (script.Count > 0)
        {
            var (h, p, b) = script.Dequeue();
            heldRaw = h;
            positionRaw = p;
            if (b) backRaw = true;
        }
        heldPrev = held;
        held = heldRaw;
        PointerPosition = positionRaw;
        PointerDown = held && !heldPrev;
        PointerUp = !held && heldPrev;
        BackKeyDown = backRaw;
        backRaw = false;
        ScrollDelta = scrollRaw;
        scrollRaw = 0;
        touches.Clear();
        touches.AddRange(touchesRaw);
    }
}

/// <summary>Static view of the current engine's input.</summary>
public static class Input
{
    private static InputState S => EngineContext.Current.Input;
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool PointerDown => S.PointerDown;
    public static bool PointerHeld => S.PointerHeld;
    public static bool PointerUp => S.PointerUp;
    public static bool BackKeyDown => S.BackKeyDown;
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
}
