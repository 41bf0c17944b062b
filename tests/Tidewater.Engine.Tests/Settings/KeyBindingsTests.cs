/*
 * Exercises key bindings from three sides: the KeyBindings table and its text form, the
 * PlayerSettings calls that change and store it, and the DeviceAxes source that turns held keys
 * and stick positions into runtime input. The input tests share one path: a FakeRawInput holds the
 * device state, DeviceAxes reads it together with the runtime's settings, and Advance must run a
 * frame before an axis or button is read. The settings tests work on a MemoryStore instead, and
 * load from it again where persistence matters.
 */
using Tidewater.Engine.Input;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Settings;
using Tidewater.Engine.Storage;
using Tidewater.Engine.Tests.Input;

namespace Tidewater.Engine.Tests.Settings;

public class KeyBindingsTests
{
    [Fact]
    public void A_rebound_key_drives_and_the_old_one_no_longer_does()
    {
        var runtime = TestRuntime.Create();
        var raw = new FakeRawInput();
        runtime.AddInputSource(new DeviceAxes(raw, runtime.Settings));
        // Replaces slot 0 only, W by default. Slot 1 keeps its default, Up, which is why Up still
        // drives at the end.
        runtime.Settings.Bind(GameAction.ThrottleAhead, 0, Key.I);

        raw.Keys.Add(Key.W);
        runtime.Advance(TestRuntime.Frame);
        Assert.Equal(0f, runtime.Input.GetAxis(InputNames.Throttle));

        raw.Keys.Clear();
        raw.Keys.Add(Key.I);
        runtime.Advance(TestRuntime.Frame);
        Assert.Equal(1f, runtime.Input.GetAxis(InputNames.Throttle));

        raw.Keys.Clear();
        raw.Keys.Add(Key.Up);
        runtime.Advance(TestRuntime.Frame);
        Assert.Equal(1f, runtime.Input.GetAxis(InputNames.Throttle));
    }

    [Fact]
    public void A_key_does_one_thing_binding_it_takes_it_from_the_other_action()
    {
        var s = PlayerSettings.Load(new MemoryStore(), new MemoryLog());

        // Space is Brake's default key in slot 0. Bind returns the action that lost the key and
        // leaves Key.None in the slot it came from.
        var taken = s.Bind(GameAction.Horn, 1, Key.Space);

        Assert.Equal(GameAction.Brake, taken);
        Assert.Equal(Key.None, s.Bindings.Get(GameAction.Brake, 0));
        Assert.Equal("H / Space", s.Bindings.Describe(GameAction.Horn));
        Assert.Equal("-", s.Bindings.Describe(GameAction.Brake));
    }

    [Fact]
    public void Reset_to_defaults_brings_back_every_key_and_the_steering_feel()
    {
        var store = new MemoryStore();
        var s = PlayerSettings.Load(store, new MemoryLog());
        s.Bind(GameAction.SteerLeft, 0, Key.J);
        s.Bind(GameAction.Camera, 0, Key.None);
        s.SteerSensitivity = 2f;

        s.ResetControls();
        // Loading anew from the same store shows that the reset was saved and not just applied in
        // memory.
        var again = PlayerSettings.Load(store, new MemoryLog());

        Assert.Equal("A / Left", again.Bindings.Describe(GameAction.SteerLeft));
        Assert.Equal("C", again.Bindings.Describe(GameAction.Camera));
        Assert.Equal(1f, again.SteerSensitivity);
    }

    [Fact]
    public void Escape_pauses_whatever_the_bindings_say()
    {
        var runtime = TestRuntime.Create();
        var raw = new FakeRawInput();
        runtime.AddInputSource(new DeviceAxes(raw, runtime.Settings));
        runtime.Settings.Bind(GameAction.Pause, 0, Key.None);

        raw.Keys.Add(Key.Escape);
        runtime.Advance(TestRuntime.Frame);

        Assert.True(runtime.Input.GetButton(InputNames.Pause));
        Assert.True(runtime.Input.GetButton(InputNames.Back));
    }

    [Theory]
    [InlineData(0.5f, 0.4f, 0.2f)]
    [InlineData(2f, 0.4f, 0.8f)]
    [InlineData(2f, 1f, 1f)]
    public void Steering_sensitivity_scales_the_stick(float sensitivity, float stick, float expected)
    {
        var runtime = TestRuntime.Create();
        var raw = new FakeRawInput { GamepadPresent = true };
        runtime.AddInputSource(new DeviceAxes(raw, runtime.Settings));
        runtime.Settings.SteerSensitivity = sensitivity;
        runtime.Settings.StickDeadzone = PlayerSettings.MinStickDeadzone;

        // A stick deflection that reads `stick` after the deadzone's rescaling.
        float d = PlayerSettings.MinStickDeadzone;
        // With sensitivity 2, a stick reading of 0.4 gives 0.8, while a full 1 would give 2 and is
        // capped at 1.
        raw.Axes[GamepadAxis.LeftX] = d + (stick * (1f - d));
        runtime.Advance(TestRuntime.Frame);

        Assert.Equal(expected, runtime.Input.GetAxis(InputNames.Horizontal), 4);
    }

    [Fact]
    public void Every_key_name_round_trips_through_the_stored_form()
    {
        var b = new KeyBindings();
        foreach (var key in Enum.GetValues<Key>().Where(k => k != Key.None))
        {
            b.Set(GameAction.Horn, 0, key);
            string text = b.Format(GameAction.Horn);
            var other = new KeyBindings();
            // The text doubles as the failure message, so a key that does not parse is named.
            Assert.True(other.TryParse(GameAction.Horn, text, out _), text);
            Assert.Equal(key, other.Get(GameAction.Horn, 0));
        }
    }
}
