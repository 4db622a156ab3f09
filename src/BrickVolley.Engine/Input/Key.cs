namespace BrickVolley.Engine.Input;

/// <summary>The keys the engine and the game listen to; hosts map their own key codes onto these.</summary>
public enum Key : byte
{
    None,
    Escape,
    Enter,
    KeypadEnter,
    Space,
    Left,
    Right,
    Up,
    Down,
    F11,
    LeftAlt,
    RightAlt,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    Backspace,
    Tab,
    Home,
    End,
    PageUp,
    PageDown,
    Delete,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
}

/// <summary>
/// The buttons of a game controller, by where they sit on the common layout: the four face
/// buttons (A at the bottom, B on the right, X on the left, Y on top), the shoulders and triggers,
/// the two middle buttons, the d-pad and the two stick presses.
/// </summary>
public enum PadButton : byte
{
    A,
    B,
    X,
    Y,
    LeftShoulder,
    RightShoulder,
    LeftTrigger,
    RightTrigger,
    Back,
    Start,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    LeftStick,
    RightStick,
}

/// <summary>What the player used last: what the buttons' hints are drawn for.</summary>
public enum InputDevice : byte
{
    Pointer,
    Keyboard,
    Pad,
}
