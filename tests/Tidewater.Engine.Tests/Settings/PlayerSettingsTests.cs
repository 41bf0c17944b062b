/*
 * Covers how PlayerSettings loads from a store, validates what it finds and writes changes back.
 * Most tests put raw values into a MemoryStore, call Load, and then check both the resulting
 * property and the lines left in a MemoryLog. Bad stored values never stop the load: they are
 * clamped, snapped to a listed value or replaced with a default, and a warning names the key. The
 * setters apply similar limits to values coming from the interface, and display changes also raise
 * a revision number.
 */
using Tidewater.Engine.Input;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Settings;
using Tidewater.Engine.Storage;

namespace Tidewater.Engine.Tests.Settings;

public class PlayerSettingsTests
{
    [Fact]
    public void Every_setting_survives_a_restart()
    {
        // One store serves both loads and plays the part of the disk. Nothing here asks for a
        // save, so each setter has to write its value through by itself.
        var store = new MemoryStore();
        var first = PlayerSettings.Load(store, new MemoryLog());
        first.DisplayMode = DisplayMode.Fullscreen;
        first.SetWindowSize(1600, 900);
        first.SetWindowPosition(40, 30);
        first.VSync = false;
        first.FrameCap = 144;
        first.UiScale = 1.25f;
        first.Mute = true;
        first.SteerSensitivity = 1.5f;
        first.StickDeadzone = 0.3f;
        first.CameraShake = false;
        first.Bind(GameAction.Horn, 0, Key.B);

        var log = new MemoryLog();
        var again = PlayerSettings.Load(store, log);

        Assert.Equal(DisplayMode.Fullscreen, again.DisplayMode);
        Assert.Equal((1600, 900), again.WindowSize);
        Assert.Equal((40, 30), again.WindowPosition);
        Assert.False(again.VSync);
        Assert.Equal(144, again.FrameCap);
        Assert.Equal(1.25f, again.UiScale);
        Assert.True(again.Mute);
        Assert.Equal(1.5f, again.SteerSensitivity);
        Assert.Equal(0.3f, again.StickDeadzone);
        Assert.False(again.CameraShake);
        Assert.Equal(Key.B, again.Bindings.Get(GameAction.Horn, 0));
        // Valid stored values must load silently; a line here would mean that a saved value was
        // rejected on its way back in.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_fresh_store_gives_the_defaults()
    {
        var s = PlayerSettings.Load(new MemoryStore(), new MemoryLog());

        Assert.Equal(DisplayMode.Windowed, s.DisplayMode);
        // (0, 0) means that no size is remembered, and a null position likewise. WindowFit.Place
        // takes the same pair and then uses the first size.
        Assert.Equal((0, 0), s.WindowSize);
        Assert.Null(s.WindowPosition);
        Assert.True(s.VSync);
        Assert.Equal(0, s.FrameCap);
        Assert.Equal(1f, s.UiScale);
        Assert.False(s.Mute);
        Assert.True(s.CameraShake);
        Assert.Equal("W / Up", s.Bindings.Describe(GameAction.ThrottleAhead));
    }

    /// <summary>Bad stored values (hand edits, an older build) are clamped or dropped, each with a log line.</summary>
    [Theory]
    [InlineData("UiScale", 7f, "UiScale", 1.5f)]
    [InlineData("UiScale", 0.1f, "UiScale", 0.75f)]
    [InlineData("SteerSensitivity", -3f, "SteerSensitivity", 0.5f)]
    [InlineData("StickDeadzone", 0.9f, "StickDeadzone", 0.5f)]
    [InlineData("StickDeadzone", float.NaN, "StickDeadzone", 0.15f)]
    public void Out_of_range_floats_are_clamped_with_a_warning(string key, float stored, string property, float expected)
    {
        // Written straight to the store, because the property setters would clamp the value before
        // it was saved.
        var store = new MemoryStore();
        store.SetFloat(key, stored);
        var log = new MemoryLog();

        var s = PlayerSettings.Load(store, log);

        // Reflection lets one theory cover several properties. NaN cannot be ordered against the
        // limits, so it ends at 0.15, whereas 0.9 is clamped to 0.5.
        Assert.Equal(expected, (float)typeof(PlayerSettings).GetProperty(property)!.GetValue(s)!);
        Assert.Contains(log.Lines, e => e.Level == LogLevel.Warning && e.Message.Contains(key, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("DisplayMode", 9)]
    [InlineData("DisplayMode", -1)]
    [InlineData("FrameCap", 75)]
    [InlineData("VSync", 4)]
    public void Out_of_range_whole_numbers_are_clamped_with_a_warning(string key, int stored)
    {
        var store = new MemoryStore();
        store.SetInt(key, stored);
        var log = new MemoryLog();

        var s = PlayerSettings.Load(store, log);

        // The same checks serve all the rows: whichever key was bad, the display mode must be a
        // defined value and the cap a listed one. For the VSync row, the warning is what shows
        // that the 4 was noticed.
        Assert.True(Enum.IsDefined(s.DisplayMode));
        Assert.Contains(s.FrameCap, PlayerSettings.FrameCaps);
        Assert.Contains(log.Lines, e => e.Level == LogLevel.Warning && e.Message.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void A_value_of_the_wrong_kind_falls_back_to_the_default_with_a_warning()
    {
        var store = new MemoryStore();
        store.SetString(PlayerSettings.UiScaleKey, "big");
        // The stored kind counts as well as the number: a float 1 leaves Mute at false instead of
        // turning it on.
        store.SetFloat(PlayerSettings.MuteKey, 1f);
        var log = new MemoryLog();

        var s = PlayerSettings.Load(store, log);

        Assert.Equal(1f, s.UiScale);
        Assert.False(s.Mute);
        Assert.Equal(2, log.Lines.Count(e => e.Level == LogLevel.Warning));
    }

    [Theory]
    [InlineData(100, 100)]
    [InlineData(1280, 0)]
    public void An_unusable_stored_window_size_lets_the_window_pick_its_own(int w, int h)
    {
        var store = new MemoryStore();
        store.SetInt(PlayerSettings.WindowWidthKey, w);
        store.SetInt(PlayerSettings.WindowHeightKey, h);
        var log = new MemoryLog();

        var s = PlayerSettings.Load(store, log);

        // Width and height are judged as a pair. 1280 with a height of 0 loses its width too, and
        // the two keys share a single log line.
        Assert.Equal((0, 0), s.WindowSize);
        Assert.Single(log.Lines);
    }

    [Theory]
    [InlineData("Q")]
    [InlineData("Space,Jump")]
    [InlineData("1,2")]
    public void Unreadable_stored_keys_keep_the_defaults_with_a_warning(string stored)
    {
        var store = new MemoryStore();
        store.SetString(PlayerSettings.BindingKeyPrefix + "Brake", stored);
        var log = new MemoryLog();

        var s = PlayerSettings.Load(store, log);

        // One bad name rejects the whole text, so "Space,Jump" is logged although Space is a valid
        // key. The digits are a case of their own because Enum.TryParse accepts numeric text,
        // which must not pass for key names.
        Assert.Equal(Key.Space, s.Bindings.Get(GameAction.Brake, 0));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Setters_clamp_what_the_interface_hands_them()
    {
        var s = PlayerSettings.Load(new MemoryStore(), new MemoryLog());

        s.UiScale = 3f;
        s.StickDeadzone = float.PositiveInfinity;
        s.FrameCap = 100;
        s.SetWindowSize(10, 10);

        Assert.Equal(1.5f, s.UiScale);
        // Infinity goes to the default and not to the upper limit of 0.5, unlike the finite 3
        // above, which is clamped to the nearest limit.
        Assert.Equal(PlayerSettings.DefaultStickDeadzone, s.StickDeadzone);
        // The cap snaps to an entry of a fixed list, so 100 becomes 120.
        Assert.Equal(120, s.FrameCap);
        // A size that is too small is raised to the minimum here, while a stored one is dropped
        // for (0, 0) on load.
        Assert.Equal((640, 360), s.WindowSize);
    }

    [Fact]
    public void Display_changes_raise_the_revision_and_other_changes_do_not()
    {
        var s = PlayerSettings.Load(new MemoryStore(), new MemoryLog());
        // Later readings are compared with this one, so the test does not depend on where the
        // count starts.
        int start = s.DisplayRevision;

        s.Mute = true;
        s.UiScale = 1.2f;
        s.SetWindowPosition(5, 5);
        Assert.Equal(start, s.DisplayRevision);

        s.VSync = false;
        s.DisplayMode = DisplayMode.Borderless;
        // One step for each display change. Both new values differ from the defaults, which are
        // VSync on and a windowed display.
        Assert.Equal(start + 2, s.DisplayRevision);
    }
}
