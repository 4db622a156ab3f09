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
}
