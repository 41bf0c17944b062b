/*
 * Answers device queries straight from sets and a dictionary that the test fills, so a change
 * shows at the very next query. Keys and mouse buttons count at once, while pad axes and buttons
 * also need GamepadPresent.
 */
using System.Numerics;
using Tidewater.Engine.Input;

namespace Tidewater.Engine.Tests.Input;

/// <summary>Devices whose state the test sets.</summary>
internal sealed class FakeRawInput : IRawInput
{
    public HashSet<Key> Keys { get; } = new();

    public Dictionary<GamepadAxis, float> Axes { get; } = new();

    public HashSet<GamepadButton> Buttons { get; } = new();

    public HashSet<MouseButton> MouseButtons { get; } = new();

    public bool GamepadPresent { get; set; }

    public Vector2 MousePosition { get; set; }

    public bool IsKeyDown(Key key) => Keys.Contains(key);

    /// <summary>
    /// An axis that was not set reads 0, as does a missing pad. Stored values survive while the pad
    /// is absent.
    /// </summary>
    public float GetGamepadAxis(GamepadAxis axis) => GamepadPresent && Axes.TryGetValue(axis, out float v) ? v : 0f;

    public bool IsGamepadButtonDown(GamepadButton button) => GamepadPresent && Buttons.Contains(button);

    public bool IsMouseButtonDown(MouseButton button) => MouseButtons.Contains(button);
}
