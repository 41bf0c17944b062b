using System.Numerics;

namespace Tidewater.Engine.Input;

/// <summary>
/// Maps the keyboard and the first gamepad onto the named axes and buttons:
/// <list type="bullet">
/// <item>W/S or Up/Down: "Throttle" and "Vertical"; A/D or Left/Right: "Horizontal" (digital, ±1);</item>
/// <item>gamepad left stick: "Horizontal" and "Vertical" (and "Throttle" from its y); right trigger
/// ahead, left trigger astern on "Throttle"; the pad like the arrow keys;</item>
/// <item>Space or the south face button: "Brake"; Escape, P or Start: "Pause".</item>
/// </list>
/// Keyboard and gamepad add up; the axis value is clamped to [-1, 1] when it is read.
/// </summary>
public sealed class DeviceAxes : IInputSource
{
    /// <summary>Stick deflection below which a stick reads 0, as a fraction of full travel. Worn sticks
    /// rest at up to about 0.1.</summary>
    public const float DefaultDeadzone = 0.15f;

    /// <summary>Trigger travel below which a trigger reads 0.</summary>
    public const float TriggerDeadzone = 0.05f;

    private readonly IRawInput _raw;

    public DeviceAxes(IRawInput raw)
    {
        _raw = raw ?? throw new ArgumentNullException(nameof(raw));
    }

    public float Deadzone { get; init; } = DefaultDeadzone;

    public void Poll(InputState state)
    {
        float vertical = Digital(Key.W, Key.Up) - Digital(Key.S, Key.Down);
        float horizontal = Digital(Key.D, Key.Right) - Digital(Key.A, Key.Left);
        float throttle = vertical;
        bool brake = _raw.IsKeyDown(Key.Space);
        bool pause = _raw.IsKeyDown(Key.Escape) || _raw.IsKeyDown(Key.P);

        if (_raw.GamepadPresent)
        {
            var stick = ApplyDeadzone(new Vector2(_raw.GetGamepadAxis(GamepadAxis.LeftX), _raw.GetGamepadAxis(GamepadAxis.LeftY)), Deadzone);
            float pad = Button(GamepadButton.DPadUp) - Button(GamepadButton.DPadDown);
            horizontal += stick.X + Button(GamepadButton.DPadRight) - Button(GamepadButton.DPadLeft);
            vertical += stick.Y + pad;
            throttle += stick.Y + pad + Trigger(GamepadAxis.RightTrigger) - Trigger(GamepadAxis.LeftTrigger);
            brake |= _raw.IsGamepadButtonDown(GamepadButton.South);
            pause |= _raw.IsGamepadButtonDown(GamepadButton.Start);
        }

        state.AddAxis(InputNames.Vertical, vertical);
        state.AddAxis(InputNames.Horizontal, horizontal);
        state.AddAxis(InputNames.Throttle, throttle);
        state.SetButton(InputNames.Brake, brake);
        state.SetButton(InputNames.Pause, pause);
    }

    /// <summary>A radial deadzone, rescaled so the output still reaches 1 at full travel and rises
    /// smoothly from 0 at the edge of the deadzone (no jump).</summary>
    public static Vector2 ApplyDeadzone(Vector2 stick, float deadzone)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y))
        {
            return Vector2.Zero;
        }

        float length = stick.Length();
        if (length <= deadzone)
        {
            return Vector2.Zero;
        }

        float scaled = Math.Min(1f, (length - deadzone) / (1f - deadzone));
        return stick / length * scaled;
    }

    private float Digital(Key a, Key b) => _raw.IsKeyDown(a) || _raw.IsKeyDown(b) ? 1f : 0f;

    private float Button(GamepadButton b) => _raw.IsGamepadButtonDown(b) ? 1f : 0f;

    private float Trigger(GamepadAxis axis)
    {
        float v = _raw.GetGamepadAxis(axis);
        return float.IsFinite(v) && v > TriggerDeadzone ? Math.Min(1f, (v - TriggerDeadzone) / (1f - TriggerDeadzone)) : 0f;
    }
}
