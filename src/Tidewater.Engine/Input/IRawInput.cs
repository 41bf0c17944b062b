using System.Numerics;

namespace Tidewater.Engine.Input;

/// <summary>Keys the game reads. The desktop shell maps them to its keyboard codes.</summary>
public enum Key
{
    W,
    A,
    S,
    D,
    P,
    Up,
    Down,
    Left,
    Right,
    Space,
    Escape,
    Enter,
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
