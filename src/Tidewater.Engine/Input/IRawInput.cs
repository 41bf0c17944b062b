using System.Numerics;

namespace Tidewater.Engine.Input;

/// <summary>Keys the game reads, by the name on the key cap. The desktop shell maps them to its
/// keyboard codes; a binding stored by name survives a reordering of this list.</summary>
public enum Key
{
    None,
    A,
    B,
    C,
    D,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    R,
    S,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,
    Zero,
    One,
    Two,
    Three,
    Four,
    Five,
    Six,
    Seven,
    Eight,
    Nine,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
    Up,
    Down,
    Left,
    Right,
    Space,
    Escape,
    Enter,
    Tab,
    Backspace,
    Delete,
    Insert,
    Home,
    End,
    PageUp,
    PageDown,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    LeftAlt,
    RightAlt,
    Minus,
    Equal,
    Comma,
    Period,
    Slash,
    Semicolon,
    Apostrophe,
    LeftBracket,
    RightBracket,
    Backslash,
    Grave,
    Keypad0,
    Keypad1,
    Keypad2,
    Keypad3,
    Keypad4,
    Keypad5,
    Keypad6,
    Keypad7,
    Keypad8,
    Keypad9,
}

/// <summary>Analogue gamepad axes. Sticks are in [-1, 1] with up and right positive; triggers in [0, 1].</summary>
public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}

/// <summary>Gamepad buttons by position, so any maker's pad maps the same way.</summary>
public enum GamepadButton
{
    South,
    East,
    West,
    North,
    LeftShoulder,
    RightShoulder,
    Back,
    Start,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
}

public enum MouseButton
{
    Left,
    Right,
    Middle,
}

/// <summary>
/// The devices as they are right now: keyboard, the first gamepad and the mouse. The desktop shell
/// reads them from the window; tests use a fake.
/// </summary>
public interface IRawInput
{
    bool IsKeyDown(Key key);

    bool GamepadPresent { get; }

    /// <summary>The first gamepad's axis; 0 when no gamepad is present.</summary>
    float GetGamepadAxis(GamepadAxis axis);

    bool IsGamepadButtonDown(GamepadButton button);

    /// <summary>Mouse position in window pixels, origin at the top left, y down.</summary>
    Vector2 MousePosition { get; }

    bool IsMouseButtonDown(MouseButton button);
}
