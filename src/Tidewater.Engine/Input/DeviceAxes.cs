using System.Numerics;
using Tidewater.Engine.Settings;

namespace Tidewater.Engine.Input;

/// <summary>
/// Maps the keyboard and the first gamepad onto the named axes and buttons, through the player's key
/// bindings (<see cref="KeyBindings"/>; by default W/S or Up/Down, A/D or Left/Right, Space, P, C, H):
/// <list type="bullet">
/// <item>ahead and astern keys: "Throttle" and "Vertical"; steering keys: "Horizontal" (digital, ±1);</item>
/// <item>gamepad left stick: "Horizontal" and "Vertical" (and "Throttle" from its y); right trigger
/// ahead, left trigger astern on "Throttle"; the pad like the arrow keys;</item>
/// <item>the brake key or the south face button: "Brake"; Escape, the pause key or Start: "Pause";
/// Escape or the east face button: "Back"; the camera key or the north button: "Camera"; the horn
/// key or the west button: "Horn"; the screenshot key: "Screenshot".</item>
/// </list>
/// Steering from the devices is multiplied by the steering sensitivity; the stick's deadzone comes
/// from the settings. Keyboard and gamepad add up; the axis value is clamped to [-1, 1] when it is read.
/// </summary>
public sealed class DeviceAxes : IInputSource
{
    /// <summary>Stick deflection below which a stick reads 0, as a fraction of full travel. Worn sticks
    /// rest at up to about 0.1.</summary>
    public const float DefaultDeadzone = PlayerSettings.DefaultStickDeadzone;

    /// <summary>Trigger travel below which a trigger reads 0.</summary>
    public const float TriggerDeadzone = 0.05f;

    private static readonly KeyBindings DefaultBindings = new();

    private readonly IRawInput _raw;
    private readonly PlayerSettings? _settings;

    public DeviceAxes(IRawInput raw, PlayerSettings? settings = null)
    {
        _raw = raw ?? throw new ArgumentNullException(nameof(raw));
        _settings = settings;
    }

    /// <summary>Stick deadzone when no settings are given.</summary>
    public float Deadzone { get; init; } = DefaultDeadzone;

    public void Poll(InputState state)
    {
        var keys = _settings?.Bindings ?? DefaultBindings;
        float sensitivity = _settings?.SteerSensitivity ?? 1f;
        float vertical = Down(keys, GameAction.ThrottleAhead) - Down(keys, GameAction.ThrottleAstern);
        float horizontal = Down(keys, GameAction.SteerRight) - Down(keys, GameAction.SteerLeft);
        float throttle = vertical;
        bool brake = keys.IsDown(_raw, GameAction.Brake);
        bool pause = _raw.IsKeyDown(Key.Escape) || keys.IsDown(_raw, GameAction.Pause);
        bool back = _raw.IsKeyDown(Key.Escape);
        bool camera = keys.IsDown(_raw, GameAction.Camera);
        bool horn = keys.IsDown(_raw, GameAction.Horn);
        bool screenshot = keys.IsDown(_raw, GameAction.Screenshot);

        if (_raw.GamepadPresent)
        {
            var stick = ApplyDeadzone(new Vector2(_raw.GetGamepadAxis(GamepadAxis.LeftX), _raw.GetGamepadAxis(GamepadAxis.LeftY)), _settings?.StickDeadzone ?? Deadzone);
            float pad = Button(GamepadButton.DPadUp) - Button(GamepadButton.DPadDown);
            horizontal += stick.X + Button(GamepadButton.DPadRight) - Button(GamepadButton.DPadLeft);
            vertical += stick.Y + pad;
            throttle += stick.Y + pad + Trigger(GamepadAxis.RightTrigger) - Trigger(GamepadAxis.LeftTrigger);
            brake |= _raw.IsGamepadButtonDown(GamepadButton.South);
            pause |= _raw.IsGamepadButtonDown(GamepadButton.Start);
            back |= _raw.IsGamepadButtonDown(GamepadButton.East);
            camera |= _raw.IsGamepadButtonDown(GamepadButton.North);
            horn |= _raw.IsGamepadButtonDown(GamepadButton.West);
        }

        state.AddAxis(InputNames.Vertical, vertical);
        state.AddAxis(InputNames.Horizontal, Math.Clamp(horizontal, -1f, 1f) * sensitivity);
        state.AddAxis(InputNames.Throttle, throttle);
        state.SetButton(InputNames.Brake, brake);
        state.SetButton(InputNames.Pause, pause);
        state.SetButton(InputNames.Back, back);
        state.SetButton(InputNames.Camera, camera);
        state.SetButton(InputNames.Horn, horn);
        state.SetButton(InputNames.Screenshot, screenshot);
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

    private float Down(KeyBindings keys, GameAction action) => keys.IsDown(_raw, action) ? 1f : 0f;

    private float Button(GamepadButton b) => _raw.IsGamepadButtonDown(b) ? 1f : 0f;

    private float Trigger(GamepadAxis axis)
    {
        float v = _raw.GetGamepadAxis(axis);
        return float.IsFinite(v) && v > TriggerDeadzone ? Math.Min(1f, (v - TriggerDeadzone) / (1f - TriggerDeadzone)) : 0f;
    }
}
