/*
 * Checks the guidance shown during a level: the wording and distance of the objective line, and
 * the on-screen controls that follow the keys. The two theories call ObjectiveLine directly
 * without a scene. The two facts load the gameplay scene through KeyboardRig and read the widgets
 * found there by name.
 */
using Tidewater.Content.Scenes;
using Tidewater.Engine.Input;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Guidance;
using Tidewater.Game.Missions;

namespace Tidewater.Content.Tests.Interface;

public class LevelGuidanceTests
{
    /// <summary>
    /// The cases straddle the rounding edges: 2.4 falls to 0 and 2.6 rises to 5, 97 still goes to a
    /// step of 5, and 104 goes to 100 where steps of 5 would give 105. NaN must come out as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(2.4f, 0)]
    [InlineData(2.6f, 5)]
    [InlineData(97f, 95)]
    [InlineData(104f, 100)]
    [InlineData(1234f, 1230)]
    [InlineData(float.NaN, 0)]
    public void Distances_are_shown_in_steps_of_5_then_10_metres(float metres, int shown) =>
        Assert.Equal(shown, ObjectiveLine.Rounded(metres));

    [Theory]
    [InlineData(false, LevelStage.ToPick, "Sail to the loading berth")]
    [InlineData(false, LevelStage.ToDrop, "Deliver the cargo")]
    [InlineData(true, LevelStage.ToPick, "Sail to the passenger pier")]
    [InlineData(true, LevelStage.Loading, "Hold still while the passengers board")]
    public void The_objective_names_what_to_do_now(bool passenger, LevelStage stage, string text) =>
        Assert.Equal(text, ObjectiveLine.Describe(passenger, stage));

    [Fact]
    public void A_level_opens_with_the_way_to_the_pick_point_and_its_distance()
    {
        using var rig = new KeyboardRig(scene: ContentCatalog.Gameplay);

        var line = rig.Find("Objective").GetComponentInChildren<Text>()!.Value;

        Assert.StartsWith("Sail to the loading berth  ·  ", line, StringComparison.Ordinal);
        Assert.EndsWith(" m", line, StringComparison.Ordinal);
    }

    [Fact]
    public void The_on_screen_controls_mirror_the_keys()
    {
        using var rig = new KeyboardRig(scene: ContentCatalog.Gameplay);
        var ahead = rig.Find("Ahead").GetComponent<HoldControl>()!;
        var wheel = rig.Find("Steering Wheel").GetComponent<RectPlacement>()!;

        rig.Devices.Keys.Add(Key.W);
        rig.Devices.Keys.Add(Key.D);
        rig.Frames(30);

        Assert.True(ahead.Lit);
        // The key lights the control without holding it, so Lit and IsHeld have to stay separate
        // states.
        Assert.False(ahead.IsHeld);
        Assert.True(wheel.Rotation < -90f, $"wheel at {wheel.Rotation}");

        rig.Devices.Keys.Clear();
        // One second without keys must bring the wheel back to exactly 0, not merely near it.
        rig.Frames(60);
        Assert.False(ahead.Lit);
        Assert.Equal(0f, wheel.Rotation);
    }
}
