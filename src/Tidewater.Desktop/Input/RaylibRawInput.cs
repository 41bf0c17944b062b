/*
 * Answers the engine's questions about keys, mouse and gamepad by translating its enums to
 * raylib's and asking raylib on each call. Keys go through a table built once by matching enum
 * names, while pad axes, pad buttons and mouse buttons are mapped by switches. Nothing is cached
 * between calls except two flags that remember how each trigger reports its rest position. An
 * absent pad or an unmapped input reads as released or zero, so callers need no checks of their
 * own.
 */
using System.Numerics;
using Raylib_cs;
using Tidewater.Engine.Input;
using EngineGamepadAxis = Tidewater.Engine.Input.GamepadAxis;
using EngineGamepadButton = Tidewater.Engine.Input.GamepadButton;
using EngineMouseButton = Tidewater.Engine.Input.MouseButton;
using RlGamepadAxis = Raylib_cs.GamepadAxis;
using RlGamepadButton = Raylib_cs.GamepadButton;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Tidewater.Desktop.Input;

/// <summary>The keyboard, the mouse and the first gamepad, read from the window. Needs an open window.</summary>
internal sealed class RaylibRawInput : IRawInput
{
    private const int Pad = 0;

    // The engine's keys by the window library's codes; most share the key cap's name.
    private static readonly KeyboardKey[] Codes = BuildCodes();

    // Mapped pads report triggers in [-1, 1] resting at -1; others rest at 0. A trigger counts as the
    // first kind once it has been seen below -0.5.
    private bool _leftTriggerSigned;
    /// <summary>
    /// Kept apart from the left flag because each trigger is judged by its own readings. Neither
    /// flag is ever cleared, so a trigger once seen as signed stays so for the life of this object.
    /// </summary>
    private bool _rightTriggerSigned;

    public bool GamepadPresent => Raylib.IsGamepadAvailable(Pad);

    public Vector2 MousePosition => Raylib.GetMousePosition();

    public bool IsKeyDown(Key key)
    {
        // The table reaches only to the largest defined Key value, so a cast value outside that
        // range throws here.
        var code = Codes[(int)key];
        // Null marks Key.None, a key with no counterpart of the same name, and any gap in the
        // enum's numbering.
        if (code == KeyboardKey.Null)
        {
            return false;
        }

        // Either Enter counts as Enter.
        return Raylib.IsKeyDown(code) || (key == Key.Enter && Raylib.IsKeyDown(KeyboardKey.KpEnter));
    }

    public float GetGamepadAxis(EngineGamepadAxis axis)
    {
        if (!GamepadPresent)
        {
            return 0f;
        }

        switch (axis)
        {
            case EngineGamepadAxis.LeftX:
                return Raylib.GetGamepadAxisMovement(Pad, RlGamepadAxis.LeftX);
            case EngineGamepadAxis.LeftY:
                // The pad reports up as negative; the game's up is positive.
                return -Raylib.GetGamepadAxisMovement(Pad, RlGamepadAxis.LeftY);
            case EngineGamepadAxis.RightX:
                return Raylib.GetGamepadAxisMovement(Pad, RlGamepadAxis.RightX);
            case EngineGamepadAxis.RightY:
                return -Raylib.GetGamepadAxisMovement(Pad, RlGamepadAxis.RightY);
            case EngineGamepadAxis.LeftTrigger:
                return Trigger(Raylib.GetGamepadAxisMovement(Pad, RlGamepadAxis.LeftTrigger), ref _leftTriggerSigned);
            case EngineGamepadAxis.RightTrigger:
                return Trigger(Raylib.GetGamepadAxisMovement(Pad, RlGamepadAxis.RightTrigger), ref _rightTriggerSigned);
            default:
                return 0f;
        }
    }

    public bool IsGamepadButtonDown(EngineGamepadButton button)
    {
        if (!GamepadPresent)
        {
            return false;
        }

        // Face buttons are matched by position, not by the letter printed on them. LeftTrigger1
        // and RightTrigger1 are the shoulder buttons; the analogue triggers are read through
        // GetGamepadAxis.
        var rl = button switch
        {
            EngineGamepadButton.South => RlGamepadButton.RightFaceDown,
            EngineGamepadButton.East => RlGamepadButton.RightFaceRight,
            EngineGamepadButton.West => RlGamepadButton.RightFaceLeft,
            EngineGamepadButton.North => RlGamepadButton.RightFaceUp,
            EngineGamepadButton.LeftShoulder => RlGamepadButton.LeftTrigger1,
            EngineGamepadButton.RightShoulder => RlGamepadButton.RightTrigger1,
            EngineGamepadButton.Back => RlGamepadButton.MiddleLeft,
            EngineGamepadButton.Start => RlGamepadButton.MiddleRight,
            EngineGamepadButton.DPadUp => RlGamepadButton.LeftFaceUp,
            EngineGamepadButton.DPadDown => RlGamepadButton.LeftFaceDown,
            EngineGamepadButton.DPadLeft => RlGamepadButton.LeftFaceLeft,
            EngineGamepadButton.DPadRight => RlGamepadButton.LeftFaceRight,
            _ => RlGamepadButton.Unknown,
        };
        return rl != RlGamepadButton.Unknown && Raylib.IsGamepadButtonDown(Pad, rl);
    }

    public bool IsMouseButtonDown(EngineMouseButton button) => button switch
    {
        EngineMouseButton.Left => Raylib.IsMouseButtonDown(RlMouseButton.Left),
        EngineMouseButton.Right => Raylib.IsMouseButtonDown(RlMouseButton.Right),
        EngineMouseButton.Middle => Raylib.IsMouseButtonDown(RlMouseButton.Middle),
        _ => false,
    };

    private static KeyboardKey[] BuildCodes()
    {
        var keys = Enum.GetValues<Key>();
        // Sized by the largest value, not the number of keys, so that a key's value can serve
        // directly as its index.
        var codes = new KeyboardKey[keys.Max(k => (int)k) + 1];
        foreach (var key in keys)
        {
            string name = key.ToString();
            if (name.StartsWith("Keypad", StringComparison.Ordinal))
            {
                // Keypad7, for example, becomes Kp7, the form raylib's enum uses.
                name = "Kp" + name["Keypad".Length..];
            }

            // The match is case-sensitive, so renaming a Key member can silently unmap it.
            codes[(int)key] = key != Key.None && Enum.TryParse<KeyboardKey>(name, out var code) ? code : KeyboardKey.Null;
        }

        return codes;
    }

    /// <summary>
    /// Brings both conventions to 0 at rest and 1 when fully pressed. A signed trigger at -1 gives
    /// 0, at 0 gives 0.5 and at 1 gives 1; an unsigned one at 0.4 stays 0.4. The flag is updated
    /// before the conversion, so the reading that first falls below -0.5 is already treated as
    /// signed.
    /// </summary>
    private static float Trigger(float raw, ref bool signed)
    {
        if (raw < -0.5f)
        {
            signed = true;
        }

        return signed ? (raw + 1f) * 0.5f : Math.Clamp(raw, 0f, 1f);
    }
}
