/*
 * Checks how focus moves through the menu by keyboard and pad: when the ring appears, the Tab
 * order, the arrow neighbours, and how a dialog confines it. Each test starts a fresh KeyboardRig
 * on the main menu, sends presses and reads the focused widget. Where only the owning panel
 * matters and not the exact control, IsBelow checks the focused object's ancestors. The first
 * press of a direction brings up the ring, so tests that need a given starting control press once
 * and then set the focus themselves.
 */
using Tidewater.Engine.Input;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;

namespace Tidewater.Content.Tests.Interface;

public class MenuFocusTests
{
    [Fact]
    public void The_first_key_shows_the_ring_on_play_and_enter_opens_the_garage_with_its_own_focus()
    {
        using var rig = new KeyboardRig();
        Assert.False(rig.Widgets.FocusVisible);

        rig.Press(Key.Down);
        Assert.True(rig.Widgets.FocusVisible);
        Assert.Equal("Play", rig.FocusedName);

        rig.Press(Key.Enter);
        Assert.True(rig.Find("sHIP_GARAGE_Panel").ActiveSelf);
        rig.Press(Key.Down);
        Assert.True(IsBelow(rig.Widgets.Focused!, rig.Find("sHIP_GARAGE_Panel")), rig.FocusedName);

        rig.Press(Key.Escape);
        Assert.True(rig.Find("MainMenuPanel").ActiveSelf);
        rig.Press(Key.Up);
        Assert.True(IsBelow(rig.Widgets.Focused!, rig.Find("MainMenuPanel")));
    }

    [Fact]
    public void Tab_visits_every_control_of_the_main_panel_once_in_reading_order_and_wraps()
    {
        using var rig = new KeyboardRig();
        rig.Press(Key.Tab);
        var controls = rig.Widgets.Focusables().ToList();
        Assert.True(controls.Count >= 8, $"{controls.Count} controls");
        // The focus is set by hand so that the walk starts at the head of the list, wherever the
        // first Tab left it.
        rig.Widgets.Focus(controls[0]);

        var seen = new List<string>();
        for (int i = 0; i < controls.Count; i++)
        {
            // The name is noted before each Tab, so the last press of the loop should bring the
            // focus back to seen[0].
            seen.Add(rig.FocusedName!);
            rig.Press(Key.Tab);
        }

        // Controls are told apart by name here, so two controls sharing a name would fail this
        // even if both were visited.
        Assert.Equal(controls.Count, seen.Distinct().Count());
        Assert.Equal(seen[0], rig.FocusedName);

        // Reading order: nothing later in the walk sits clearly above an earlier one.
        var heights = seen.Select(n => rig.Widgets.ScreenCentre(controls.First(c => c.Name == n)).Y).ToList();
        for (int i = 1; i < heights.Count; i++)
        {
            // Screen Y grows downwards, and 8 units of slack let controls in one row differ a
            // little: after 100, a centre at 93 passes and one at 91 fails.
            Assert.True(heights[i] >= heights[i - 1] - 8f, $"{seen[i]} above {seen[i - 1]}");
        }
    }

    /// <summary>The arrows go to the neighbour that way on the main panel's layout.</summary>
    [Theory]
    [InlineData("Settings", Key.Right, "Exit")]
    [InlineData("Exit", Key.Left, "Settings")]
    [InlineData("Settings", Key.Up, "Playtime reward")]
    [InlineData("Playtime reward", Key.Up, "Daily reward")]
    [InlineData("Privacy", Key.Left, "More")]
    public void Arrows_move_to_the_neighbour_that_way(string from, Key key, string neighbour)
    {
        using var rig = new KeyboardRig();
        // This press only brings up the ring; without it the key under test would be the first
        // one.
        rig.Press(Key.Down);
        rig.Widgets.Focus(rig.Find(from));

        rig.Press(key);

        Assert.Equal(neighbour, rig.FocusedName);
    }

    [Fact]
    public void A_dialog_keeps_the_focus_inside_itself_and_the_pad_drives_it()
    {
        using var rig = new KeyboardRig();
        rig.Find("Exit").GetComponent<Button>()!.Click();
        var dialog = rig.Find("exitPanel");
        Assert.True(dialog.ActiveSelf);

        rig.Press(GamepadButton.DPadDown);
        // Six Tabs in a row must not carry the focus out of the dialog.
        for (int i = 0; i < 6; i++)
        {
            Assert.True(IsBelow(rig.Widgets.Focused!, dialog), rig.FocusedName);
            rig.Press(Key.Tab);
        }

        // B goes back, as Escape does.
        rig.Press(GamepadButton.East);
        Assert.False(dialog.ActiveSelf);
        // Tab came from the keyboard, but the last press was on the pad, and that one decides.
        Assert.Equal(InputDevice.Gamepad, rig.Runtime.Input.LastDevice);
    }

    [Fact]
    public void The_pad_south_button_presses_the_focused_button()
    {
        using var rig = new KeyboardRig();
        rig.Press(GamepadButton.DPadUp);
        Assert.Equal("Play", rig.FocusedName);

        rig.Press(GamepadButton.South);

        Assert.True(rig.Find("sHIP_GARAGE_Panel").ActiveSelf);
    }

    private static bool IsBelow(GameObject o, GameObject ancestor)
    {
        // The walk starts at the object itself, so an object counts as below itself; a null parent
        // ends it with false.
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }
}
