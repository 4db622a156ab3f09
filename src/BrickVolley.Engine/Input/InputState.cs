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
/// The pointer, key and game-controller state of the current frame, fed by a queue of input
/// events. Hosts (and tests) queue events as they arrive; each frame takes them in order up to,
/// not including, the first one that would change a button or key a second time in that frame,
/// and leaves the rest for the next frame; a pointer move after a press or release waits too, so
/// the frame's position is where the button changed. So a click whose press and release arrive
/// between two frames is a press in one frame and a release in the next, and a key tap however
/// short is seen going down and then up. A controller's buttons, its left stick and its coming
/// and going go through the same queue, so a scripted pad is the real one to everything after it.
/// Positions are screen pixels with the origin at the lower-left corner.
/// </summary>
public sealed class InputState
{
    /// <summary>Events kept between two frames; more than this many (a stalled frame) drops the newest.</summary>
    public const int QueueCapacity = 1024;

    private readonly InputEvent[] ring = new InputEvent[QueueCapacity];
    private int head, count;
    private int dropped;
    // The pointer as the queue leaves it (what the next queued event changes).
    private bool queuedHeld;
    private Vector2 queuedPosition;
    private readonly bool[] queuedKeys = new bool[KeyCount];
    private readonly bool[] queuedPad = new bool[PadButtonCount];
    private Vector2 queuedStick;
    private bool queuedPadConnected;

    private bool held, heldPrev;
    private Vector2 position;
    private readonly bool[] keys = new bool[KeyCount];
    private readonly bool[] keysDown = new bool[KeyCount];
    private readonly bool[] keysUp = new bool[KeyCount];
    private readonly bool[] keyChanged = new bool[KeyCount];
    private readonly bool[] pad = new bool[PadButtonCount];
    private readonly bool[] padDown = new bool[PadButtonCount];
    private readonly bool[] padUp = new bool[PadButtonCount];
    private readonly bool[] padChanged = new bool[PadButtonCount];
    private Vector2 stick;
    private bool padConnected;
    private bool padTouched; // a button or the stick changed in this frame
    private Vector2 deviceAnchor;

    private readonly List<Touch> touchesRaw = new();
    private readonly List<Touch> touches = new();
    private readonly Queue<(bool held, Vector2 pos, bool back)> script = new();

    /// <summary>One more than the highest key.</summary>
    internal static readonly int KeyCount = (int)Enum.GetValues<Key>().Max() + 1;

    /// <summary>One more than the highest controller button.</summary>
    public const int PadButtonCount = (int)PadButton.RightStick + 1;

    /// <summary>How far the stick must lean before it counts as the player using the controller.</summary>
    public const float StickActive = 0.5f;

    /// <summary>How far the pointer must travel (screen pixels) before it counts as the device in use again.</summary>
    public const float PointerActive = 16f;

    public Vector2 PointerPosition => position;
    /// <summary>Primary button went down this frame.</summary>
    public bool PointerDown { get; private set; }
    /// <summary>Primary button is down.</summary>
    public bool PointerHeld => held;
    /// <summary>Primary button went up this frame.</summary>
    public bool PointerUp { get; private set; }
    /// <summary>The back key went down this frame: Escape, or the controller's B.</summary>
    public bool BackKeyDown => keysDown[(int)Key.Escape] || padDown[(int)PadButton.B];
    /// <summary>Wheel movement this frame (positive = away from the user).</summary>
    public float ScrollDelta { get; private set; }
    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];

    /// <summary>The key is down.</summary>
    public bool GetKey(Key key) => (uint)key < KeyCount && keys[(int)key];
    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(Key key) => (uint)key < KeyCount && keysDown[(int)key];
    /// <summary>The key went up this frame.</summary>
    public bool GetKeyUp(Key key) => (uint)key < KeyCount && keysUp[(int)key];

    /// <summary>A controller is plugged in (as of this frame).</summary>
    public bool PadConnected => padConnected;
    /// <summary>The controller came this frame.</summary>
    public bool PadConnectedThisFrame { get; private set; }
    /// <summary>The controller went this frame (its buttons were let go with it).</summary>
    public bool PadDisconnectedThisFrame { get; private set; }
    /// <summary>The controller's button is down.</summary>
    public bool GetPad(PadButton button) => (uint)button < PadButtonCount && pad[(int)button];
    /// <summary>The controller's button went down this frame.</summary>
    public bool GetPadDown(PadButton button) => (uint)button < PadButtonCount && padDown[(int)button];
    /// <summary>The controller's button went up this frame.</summary>
    public bool GetPadUp(PadButton button) => (uint)button < PadButtonCount && padUp[(int)button];
    /// <summary>The left stick, each axis -1 to 1, y up (no dead zone applied).</summary>
    public Vector2 PadStick => stick;

    /// <summary>
    /// The device the player used last: a press, a wheel step or a real move of the pointer, a
    /// key, or a controller button or a leaning stick. Hints on buttons are drawn for it.
    /// </summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    /// <summary>Events waiting for a later frame.</summary>
    public int QueuedEvents => count;

    /// <summary>Events lost because the queue was full (counted, never silently).</summary>
    public int DroppedEvents => dropped;

    // ---- queuing (hosts and tests) --------------------------------------------------------------

    /// <summary>The pointer moved to a screen position.</summary>
    public void QueuePointerMove(Vector2 screenPosition)
    {
        // Only the latest of a run of moves matters to anyone: one entry for the run.
        if (count > 0 && ring[(head + count - 1) % QueueCapacity].Kind == InputEventKind.PointerMove)
        {
            ring[(head + count - 1) % QueueCapacity].Position = screenPosition;
            queuedPosition = screenPosition;
            return;
        }
        Push(new InputEvent { Kind = InputEventKind.PointerMove, Position = screenPosition });
    }

    /// <summary>The primary button went down or up at a screen position.</summary>
    public void QueuePointerButton(bool down, Vector2 screenPosition)
    {
        if (down == queuedHeld) { QueuePointerMove(screenPosition); return; }
        Push(new InputEvent { Kind = down ? InputEventKind.PointerDown : InputEventKind.PointerUp, Position = screenPosition });
    }

    /// <summary>A key went down or up; a "down" for a key that is down already (a repeat) is no event.</summary>
    public void QueueKey(Key key, bool down)
    {
        if (key == Key.None || (uint)key >= KeyCount || queuedKeys[(int)key] == down) return;
        Push(new InputEvent { Kind = down ? InputEventKind.KeyDown : InputEventKind.KeyUp, Key = key });
    }

    /// <summary>A key pressed and released.</summary>
    public void TapKey(Key key)
    {
        QueueKey(key, true);
        QueueKey(key, false);
    }

    /// <summary>A controller button went down or up; a "down" for a button that is down already is no event.</summary>
    public void QueuePadButton(PadButton button, bool down)
    {
        if ((uint)button >= PadButtonCount || queuedPad[(int)button] == down) return;
        if (!queuedPadConnected) QueuePad(true);
        Push(new InputEvent { Kind = down ? InputEventKind.PadDown : InputEventKind.PadUp, Button = button });
    }

    /// <summary>A controller button pressed and released.</summary>
    public void TapPad(PadButton button)
    {
        QueuePadButton(button, true);
        QueuePadButton(button, false);
    }

    /// <summary>The left stick's position (each axis clamped to -1..1, y up); only the latest of a run counts.</summary>
    public void QueuePadStick(Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        position = Vector2.Clamp(position, -Vector2.One, Vector2.One);
        if (position == queuedStick) return;
        if (!queuedPadConnected) QueuePad(true);
        if (count > 0 && ring[(head + count - 1) % QueueCapacity].Kind == InputEventKind.PadStick)
        {
            ring[(head + count - 1) % QueueCapacity].Position = position;
            queuedStick = position;
            return;
        }
        Push(new InputEvent { Kind = InputEventKind.PadStick, Position = position });
    }

    /// <summary>The controller was plugged in or pulled out; pulling it out lets go of everything on it.</summary>
    public void QueuePad(bool connected)
    {
        if (connected == queuedPadConnected) return;
        Push(new InputEvent { Kind = connected ? InputEventKind.PadConnected : InputEventKind.PadDisconnected });
    }

    /// <summary>Wheel movement (positive = away from the user).</summary>
    public void QueueScroll(float delta)
    {
        if (delta == 0 || !float.IsFinite(delta)) return;
        Push(new InputEvent { Kind = InputEventKind.Scroll, Scroll = delta });
    }

    /// <summary>
    /// Reports the polled pointer (hosts that cannot hear events call this once a frame): whatever
    /// differs from the queue's last state becomes a move and a press or release.
    /// </summary>
    public void SetPointer(bool buttonHeld, Vector2 screenPosition)
    {
        if (screenPosition != queuedPosition) QueuePointerMove(screenPosition);
        if (buttonHeld != queuedHeld) QueuePointerButton(buttonHeld, screenPosition);
    }

    /// <summary>A back-key (Escape) tap.</summary>
    public void PressBack() => TapKey(Key.Escape);

    public void AddScroll(float delta) => QueueScroll(delta);

    public void SetTouches(IEnumerable<Touch> current)
    {
        touchesRaw.Clear();
        touchesRaw.AddRange(current);
    }

    /// <summary>
    /// Queues pointer states to be applied one per frame, for tests and the built-in player:
    /// each entry becomes the pointer of one future frame (and <paramref name="back"/> a back-key tap in it).
    /// </summary>
    public void Enqueue(bool buttonHeld, Vector2 screenPosition, bool back = false) => script.Enqueue((buttonHeld, screenPosition, back));

    public int QueuedFrames => script.Count;

    private void Push(in InputEvent e)
    {
        // The queue's view of the devices follows every event, kept or not, so that what comes
        // after an overflow is still judged against the real state.
        switch (e.Kind)
        {
            case InputEventKind.PointerMove: queuedPosition = e.Position; break;
            case InputEventKind.PointerDown: queuedHeld = true; queuedPosition = e.Position; break;
            case InputEventKind.PointerUp: queuedHeld = false; queuedPosition = e.Position; break;
            case InputEventKind.KeyDown: queuedKeys[(int)e.Key] = true; break;
            case InputEventKind.KeyUp: queuedKeys[(int)e.Key] = false; break;
            case InputEventKind.PadDown: queuedPad[(int)e.Button] = true; break;
            case InputEventKind.PadUp: queuedPad[(int)e.Button] = false; break;
            case InputEventKind.PadStick: queuedStick = e.Position; break;
            case InputEventKind.PadConnected: queuedPadConnected = true; break;
            case InputEventKind.PadDisconnected:
                queuedPadConnected = false;
                Array.Clear(queuedPad);
                queuedStick = Vector2.Zero;
                break;
        }
        if (count == QueueCapacity)
        {
            if (dropped++ == 0) Log.Warning($"Input: more than {QueueCapacity} events between two frames; the rest are dropped");
            return;
        }
        ring[(head + count) % QueueCapacity] = e;
        count++;
    }

    // ---- the frame --------------------------------------------------------------------------

    /// <summary>Takes this frame's events from the queue and works out the frame's state.</summary>
    internal void BeginFrame()
    {
        heldPrev = held;
        Array.Clear(keysDown);
        Array.Clear(keysUp);
        Array.Clear(keyChanged);
        Array.Clear(padDown);
        Array.Clear(padUp);
        Array.Clear(padChanged);
        padTouched = false;
        PadConnectedThisFrame = false;
        PadDisconnectedThisFrame = false;
        ScrollDelta = 0;

        bool scripted = script.Count > 0;
        (bool held, Vector2 pos, bool back) step = default;
        if (scripted)
        {
            step = script.Dequeue();
            if (step.back) TapKey(Key.Escape);
        }

        bool pointerChanged = false;
        while (count > 0)
        {
            ref var e = ref ring[head];
            if (!Apply(e, ref pointerChanged)) break; // a second change: it starts the next frame
            head = (head + 1) % QueueCapacity;
            count--;
        }

        if (scripted)
        {
            held = step.held;
            position = step.pos;
            if (count == 0) { queuedHeld = held; queuedPosition = position; }
        }
        PointerDown = held && !heldPrev;
        PointerUp = !held && heldPrev;
        if (PointerDown) UsePointer();
        touches.Clear();
        touches.AddRange(touchesRaw);
    }

    /// <summary>Applies one event to the frame; false (and nothing applied) when it must wait for the next frame.</summary>
    private bool Apply(in InputEvent e, ref bool pointerChanged)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                // The frame's position is where its press or release happened; later moves wait.
                if (pointerChanged) return false;
                position = e.Position;
                if (LastDevice != InputDevice.Pointer && Vector2.Distance(position, deviceAnchor) >= PointerActive) UsePointer();
                return true;
            case InputEventKind.PointerDown:
            case InputEventKind.PointerUp:
            {
                if (pointerChanged) return false;
                bool down = e.Kind == InputEventKind.PointerDown;
                pointerChanged = down != held;
                held = down;
                position = e.Position;
                if (down) UsePointer();
                return true;
            }
            case InputEventKind.KeyDown:
            case InputEventKind.KeyUp:
                return Change(keys, keysDown, keysUp, keyChanged, (int)e.Key, e.Kind == InputEventKind.KeyDown, InputDevice.Keyboard);
            case InputEventKind.Scroll:
                ScrollDelta += e.Scroll;
                UsePointer();
                return true;
            case InputEventKind.PadDown:
            case InputEventKind.PadUp:
                return Change(pad, padDown, padUp, padChanged, (int)e.Button, e.Kind == InputEventKind.PadDown, InputDevice.Pad);
            case InputEventKind.PadStick:
                stick = e.Position;
                padTouched = true;
                if (stick.Length() >= StickActive) Use(InputDevice.Pad);
                return true;
            case InputEventKind.PadConnected:
                // A pad that comes and goes within one frame is still seen doing both.
                if (PadDisconnectedThisFrame) return false;
                padConnected = true;
                PadConnectedThisFrame = true;
                return true;
            case InputEventKind.PadDisconnected:
                // What the pad did in this frame is seen before it goes.
                if (PadConnectedThisFrame || padTouched) return false;
                padConnected = false;
                PadDisconnectedThisFrame = true;
                for (int i = 0; i < PadButtonCount; i++)
                {
                    if (!pad[i]) continue;
                    pad[i] = false;
                    padUp[i] = true;
                }
                stick = Vector2.Zero;
                return true;
            default:
                return true;
        }
    }

    /// <summary>A key or controller button goes down or up: false (nothing applied) when it changed already in this frame.</summary>
    private bool Change(bool[] state, bool[] downs, bool[] ups, bool[] changed, int i, bool down, InputDevice device)
    {
        if (down == state[i]) return true;
        if (changed[i]) return false;
        changed[i] = true;
        state[i] = down;
        if (device == InputDevice.Pad) padTouched = true;
        if (down) { downs[i] = true; Use(device); }
        else ups[i] = true;
        return true;
    }

    private void Use(InputDevice device)
    {
        LastDevice = device;
        deviceAnchor = position;
    }

    private void UsePointer() => Use(InputDevice.Pointer);

    private enum InputEventKind : byte { PointerMove, PointerDown, PointerUp, KeyDown, KeyUp, Scroll, PadDown, PadUp, PadStick, PadConnected, PadDisconnected }

    private struct InputEvent
    {
        public InputEventKind Kind;
        public Key Key;
        public PadButton Button;
        public Vector2 Position;
        public float Scroll;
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
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static bool GetPad(PadButton button) => S.GetPad(button);
    public static bool GetPadDown(PadButton button) => S.GetPadDown(button);
    public static Vector2 PadStick => S.PadStick;
    public static InputDevice LastDevice => S.LastDevice;
}
