/*
 * Checks how raw keys, sticks, triggers and pad buttons turn into the named axes and buttons that
 * game code reads. Create registers a DeviceAxes over a FakeRawInput with a test runtime and
 * returns both. A test sets the fake's state first, then advances a frame so the devices are read,
 * and only then asks runtime.Input for values. The deadzone test calls the static helper directly
 * and needs no runtime.
 */
using System.Numerics;
using Tidewater.Engine.Input;

namespace Tidewater.Engine.Tests.Input;

public class DeviceAxesTests
{
    /// <summary>
    /// The key names are split at the commas and held together. Opposite keys cancel, as W,S gives
    /// 0, and two keys for the same direction are clamped, as W,Up gives 1 and not 2.
    /// </summary>
    [Theory]
    [InlineData("W", 1f, 1f, 0f)]
    [InlineData("Up", 1f, 1f, 0f)]
    [InlineData("S", -1f, -1f, 0f)]
    [InlineData("Down", -1f, -1f, 0f)]
    [InlineData("A", 0f, 0f, -1f)]
    [InlineData("Left", 0f, 0f, -1f)]
    [InlineData("D", 0f, 0f, 1f)]
    [InlineData("Right", 0f, 0f, 1f)]
    [InlineData("W,S", 0f, 0f, 0f)]
    [InlineData("W,Up,D", 1f, 1f, 1f)]
    [InlineData("S,A", -1f, -1f, -1f)]
    public void Keys_drive_throttle_vertical_and_horizontal(string keys, float throttle, float vertical, float horizontal)
    {
        var (runtime, raw) = Create();
        foreach (var k in keys.Split(','))
        {
            raw.Keys.Add(Enum.Parse<Key>(k));
        }

        runtime.Advance(TestRuntime.Frame);

        Assert.Equal(throttle, runtime.Input.GetAxis(InputNames.Throttle));
        Assert.Equal(vertical, runtime.Input.GetAxis(InputNames.Vertical));
        Assert.Equal(horizontal, runtime.Input.GetAxis(InputNames.Horizontal));
    }

    [Fact]
    public void Space_holds_the_brake_for_as_long_as_it_is_down()
    {
        var (runtime, raw) = Create();
        raw.Keys.Add(Key.Space);
        runtime.Advance(TestRuntime.Frame);
        Assert.True(runtime.Input.GetButton(InputNames.Brake));

        raw.Keys.Clear();
        runtime.Advance(TestRuntime.Frame);
        Assert.False(runtime.Input.GetButton(InputNames.Brake));
    }

    /// <summary>Stick deflection → axis value, with the 0.15 radial deadzone rescaled to start at 0.</summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.15f, 0f)]
    [InlineData(0.575f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    public void The_left_stick_steers_past_a_small_deadzone(float stickX, float expected)
    {
        var (runtime, raw) = Create();
        raw.GamepadPresent = true;
        raw.Axes[GamepadAxis.LeftX] = stickX;

        runtime.Advance(TestRuntime.Frame);

        // Past the deadzone the rest of the travel is stretched to the full range: (0.575 - 0.15)
        // / (1 - 0.15) = 0.5. A stick exactly at 0.15 still reads 0.
        Assert.Equal(expected, runtime.Input.GetAxis(InputNames.Horizontal), 3);
    }

    [Fact]
    public void Triggers_drive_ahead_and_astern_and_the_south_button_brakes()
    {
        var (runtime, raw) = Create();
        raw.GamepadPresent = true;
        raw.Axes[GamepadAxis.RightTrigger] = 1f;
        raw.Axes[GamepadAxis.LeftTrigger] = 0.525f;
        raw.Buttons.Add(GamepadButton.South);

        runtime.Advance(TestRuntime.Frame);

        // The left trigger counts against the right one. Its 0.525 comes out as 0.5, which fits a
        // deadzone of 0.05: 0.475 / 0.95. That leaves 1 - 0.5 = 0.5.
        Assert.Equal(0.5f, runtime.Input.GetAxis(InputNames.Throttle), 3);
        // Unlike W and S, which move both axes, the triggers leave Vertical alone.
        Assert.Equal(0f, runtime.Input.GetAxis(InputNames.Vertical));
        Assert.True(runtime.Input.GetButton(InputNames.Brake));
    }

    [Fact]
    public void Keyboard_and_gamepad_add_up_and_clamp_and_an_absent_pad_counts_for_nothing()
    {
        var (runtime, raw) = Create();
        raw.Keys.Add(Key.D);
        raw.Axes[GamepadAxis.LeftX] = 1f;
        raw.Buttons.Add(GamepadButton.South);

        runtime.Advance(TestRuntime.Frame);
        // Only the D key counts here, since the fake reports a centred stick and no buttons until
        // GamepadPresent is set.
        Assert.Equal(1f, runtime.Input.GetAxis(InputNames.Horizontal));
        Assert.False(runtime.Input.GetButton(InputNames.Brake));

        raw.GamepadPresent = true;
        raw.Axes[GamepadAxis.LeftX] = -0.575f;
        runtime.Advance(TestRuntime.Frame);
        // The key gives 1 and the stick's -0.575 becomes -0.5 after the deadzone, so the sum is
        // 0.5.
        Assert.Equal(0.5f, runtime.Input.GetAxis(InputNames.Horizontal), 3);
    }

    [Fact]
    public void The_deadzone_is_radial_and_rejects_garbage()
    {
        // The length decides, not the single components: (0.1, 0.1) is about 0.141 long, just
        // inside 0.15.
        Assert.Equal(Vector2.Zero, DeviceAxes.ApplyDeadzone(new Vector2(0.1f, 0.1f), 0.15f));
        var diagonal = DeviceAxes.ApplyDeadzone(new Vector2(0.7071f, 0.7071f), 0.15f);
        // A deadzone applied to each component would turn 0.7071 into about 0.655 and shorten the
        // full diagonal to about 0.93.
        Assert.Equal(1f, diagonal.Length(), 3);
        Assert.Equal(diagonal.X, diagonal.Y, 5);
        // One NaN component zeroes the whole vector, including the good 1 beside it.
        Assert.Equal(Vector2.Zero, DeviceAxes.ApplyDeadzone(new Vector2(float.NaN, 1f), 0.15f));
    }

    private static (GameRuntime Runtime, FakeRawInput Raw) Create()
    {
        var runtime = TestRuntime.Create();
        var raw = new FakeRawInput();
        runtime.AddInputSource(new DeviceAxes(raw));
        return (runtime, raw);
    }
}
