/*
 * Drives the settings panel by keys, clicks and direct calls, and checks that each choice reaches
 * the widget, the live settings and the store. Most tests open the panel from the main menu
 * through Open, then focus a control and step it. A later start is imitated by a second
 * KeyboardRig on the first one's store. Other tests cover Escape, which backs out one level at a
 * time, and the analytics switch on the audio page.
 */
using Tidewater.Engine.Input;
using Tidewater.Engine.Settings;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Menu;
using Tidewater.Game.Settings;

namespace Tidewater.Content.Tests.Interface;

public class SettingsScreenTests
{
    /// <summary>
    /// Needs a scene with an object named Settings that carries a button. The click is followed by
    /// one frame, and the panel is returned only once it is active.
    /// </summary>
    private static SettingsPanel Open(KeyboardRig rig)
    {
        rig.Find("Settings").GetComponent<Button>()!.Click();
        rig.Frames(1);
        var panel = rig.Runtime.Scene.FindComponent<SettingsPanel>()!;
        Assert.True(panel.IsActiveAndEnabled);
        return panel;
    }

    [Fact]
    public void The_keyboard_changes_the_music_volume_and_the_next_start_shows_it()
    {
        using var rig = new KeyboardRig();
        var panel = Open(rig);
        rig.Press(Key.Down);
        Assert.Equal("Tab DISPLAY", rig.FocusedName);

        // Right moves the focus to the next tab, but the page changes only with Enter.
        rig.Press(Key.Right);
        rig.Press(Key.Enter);
        Assert.Equal(1, panel.Page);
        rig.Press(Key.Down);
        Assert.Equal("Music slider", rig.FocusedName);
        rig.Press(Key.Left);
        rig.Press(Key.Left);

        // Two steps left must end at 0.9 both in the store and on the label; four decimals absorb
        // float error.
        Assert.Equal(0.9f, rig.Store.GetFloat(StoredKeys.MusicVolume), 4);
        Assert.Equal("90 %", panel.musicValue.Value);

        rig.Press(Key.Escape);
        Assert.False(panel.IsActiveAndEnabled);
        Assert.True(rig.Find("MainMenuPanel").ActiveSelf);

        // FirstPlay is set, so the menu keeps the stored volume at its next start.
        rig.Store.SetInt(StoredKeys.FirstPlay, 1);
        // Both rigs stay alive until the test ends, when the newer one is disposed first.
        using var again = new KeyboardRig(store: rig.Store);
        var reopened = Open(again);
        Assert.Equal(0.9f, reopened.music.Value, 4);
    }

    [Fact]
    public void A_key_is_rebound_through_the_panel_and_escape_while_waiting_cancels_without_closing()
    {
        using var rig = new KeyboardRig();
        var panel = Open(rig);
        panel.ShowPage(3);
        // An action has several key slots, each with its own button; Single also fails if slot 0
        // appears twice.
        var ahead = panel.keys.Single(k => k.action == GameAction.ThrottleAhead && k.slot == 0);
        rig.Widgets.Focus(ahead.GameObject);
        // No key has been pressed in this rig yet, so the ring is turned on by hand.
        rig.Widgets.FocusVisible = true;

        rig.Press(Key.Enter);
        Assert.Equal(KeyBindButton.WaitingText, ahead.label.Value);
        rig.Press(Key.I);

        Assert.Equal("I", ahead.label.Value);
        // The stored text lists the slots in order: slot 0 is now I, and the other slot keeps Up.
        Assert.Equal("I,Up", rig.Store.GetString(PlayerSettings.BindingKeyPrefix + nameof(GameAction.ThrottleAhead)));
        Assert.Equal(ahead.GameObject, rig.Widgets.Focused);

        rig.Press(Key.Enter);
        rig.Press(Key.Escape);
        Assert.Equal("I", ahead.label.Value);
        Assert.True(panel.IsActiveAndEnabled);

        // The new key drives once the menu is left.
        rig.Devices.Keys.Add(Key.I);
        // The key is held instead of pressed, because Press would let it go before the axis is
        // read.
        rig.Frames(1);
        Assert.Equal(1f, rig.Runtime.Input.GetAxis(InputNames.Throttle));
    }

    [Fact]
    public void Steppers_change_the_display_settings_in_place()
    {
        using var rig = new KeyboardRig();
        var panel = Open(rig);
        rig.Widgets.Focus(panel.vsync.GameObject);
        rig.Widgets.FocusVisible = true;
        // Read before the changes, so the later check needs no fixed revision number.
        int revision = rig.Runtime.Settings.DisplayRevision;

        rig.Press(Key.Left);
        Assert.False(rig.Runtime.Settings.VSync);
        Assert.Equal("OFF", panel.vsync.Label!.Value);
        Assert.Equal(panel.vsync.GameObject, rig.Widgets.Focused);

        panel.frameCap.Cycle();
        panel.frameCap.Cycle();
        // Two cycles arrive at 60; the click test below shows that index 1, one step earlier, is
        // 30.
        Assert.Equal(60, rig.Runtime.Settings.FrameCap);
        Assert.True(rig.Runtime.Settings.DisplayRevision > revision);
        // The fallback of 1 makes a missing key fail, so a 0 here proves that the value was
        // written.
        Assert.Equal(0, rig.Store.GetInt(PlayerSettings.VSyncKey, 1));

        // The graphics quality, over the renderer's own stored key.
        var (quality, _, _) = panel.extraChoices.Single(c => c.Stepper.Options.Contains("LOW"));
        quality.Step(-1);
        Assert.Equal(0, rig.Store.GetInt(Engine.Rendering.GraphicsQualitySetting.Key, 1));
    }

    [Fact]
    public void A_click_on_a_choice_left_third_goes_back_and_elsewhere_on()
    {
        using var rig = new KeyboardRig();
        var panel = Open(rig);
        var frameCap = panel.frameCap;
        // The node's rectangle is read straight after this, so the layout has to be brought up to
        // date first.
        rig.Widgets.Layout();
        Assert.True(rig.Widgets.TryGetNode(frameCap.GameObject, out var node));
        // The points lie 20 units inside the left and right edges at mid height, and are converted
        // to screen positions for the pointer calls.
        var left = node.LocalToScreen(new(node.Rect.Min.X + 20f, node.Rect.Center.Y));
        var right = node.LocalToScreen(new(node.Rect.Max.X - 20f, node.Rect.Center.Y));

        void Click(System.Numerics.Vector2 at)
        {
            rig.Widgets.PointerDown(0, at);
            rig.Widgets.PointerUp(0, at);
        }

        // The clicks take the index to 1, then 2, then back to 1, where the cap is 30.
        Click(right);
        Assert.Equal(1, frameCap.Index);
        Click(right);
        Assert.Equal(2, frameCap.Index);
        Click(left);
        Assert.Equal(1, frameCap.Index);
        Assert.Equal(30, rig.Runtime.Settings.FrameCap);
    }

    [Fact]
    public void The_pause_panel_opens_the_settings_and_escape_there_closes_only_the_settings()
    {
        using var rig = new KeyboardRig(scene: Tidewater.Content.Scenes.ContentCatalog.Gameplay);
        rig.Press(Key.Escape);
        var gui = Game.Interface.GuiControler.Instance;
        Assert.True(gui.IsPaused);

        rig.Find("Settings").GetComponent<Button>()!.Click();
        rig.Frames(1);
        var settings = gui.settingsCanvas!;
        Assert.True(settings.ActiveSelf);

        // Two panels are open, so two Escapes are needed: this one closes the settings and leaves
        // the game paused, the next one resumes it.
        rig.Press(Key.Escape);
        Assert.False(settings.ActiveSelf);
        Assert.True(gui.IsPaused);

        rig.Press(Key.Escape);
        Assert.False(gui.IsPaused);
    }
}

public class SettingsAnalyticsSwitchTests
{
    [Fact]
    public void The_audio_page_carries_the_analytics_switch_and_pressing_it_stores_the_choice()
    {
        using var rig = new KeyboardRig();
        rig.Find("Settings").GetComponent<Button>()!.Click();
        rig.Frames(1);
        var panel = rig.Runtime.Scene.FindComponent<SettingsPanel>()!;
        panel.ShowPage(1);
        rig.Frames(1);

        var toggle = rig.Runtime.Scene.FindComponent<AnalyticsToggle>()!;
        Assert.True(toggle.IsActiveAndEnabled);
        // The switch must be a direct child of page 1, so wrapping it in another object would fail
        // here.
        Assert.Same(panel.pages[1], toggle.GameObject.Parent);
        Assert.Equal("ON", toggle.label.Value);

        toggle.button.Click();
        Assert.Equal("OFF", toggle.label.Value);
        Assert.Equal(0, rig.Store.GetInt(StoredKeys.Analytics));
    }
}
