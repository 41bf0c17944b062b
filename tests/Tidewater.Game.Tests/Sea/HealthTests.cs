/*
 * Checks how hits drain the ship's Health, and how the last one wrecks the ship and fails the
 * level. InterfaceRig supplies the hull, its bar, the cameras and the interface controller; tests
 * hit the hull, then let time run so that delayed results can appear. Health.healthSliderValue is
 * static and mirrors the bar, so it carries over between levels and tests unless a new ship resets
 * it.
 */
using Tidewater.Game.Interface;
using Tidewater.Game.Missions;
using Tidewater.Game.Sea;
using Tidewater.Game.Tests.Interface;

namespace Tidewater.Game.Tests.Sea;

public class HealthTests
{
    // The bar after n hits of 0.1 off a full 0..1 bar, by repeated single-precision subtraction; the
    // tenth hit's raw −7.45e-8 is clamped to 0 and wrecks the ship.
    [Theory]
    [InlineData(1, 0.9f, false)]
    [InlineData(2, 0.79999995f, false)]
    [InlineData(3, 0.6999999f, false)]
    [InlineData(4, 0.5999999f, false)]
    [InlineData(5, 0.4999999f, false)]
    [InlineData(6, 0.39999992f, false)]
    [InlineData(7, 0.29999992f, false)]
    [InlineData(8, 0.19999993f, false)]
    [InlineData(9, 0.09999993f, false)]
    [InlineData(10, 0f, true)]
    public void Each_hit_takes_a_tenth_in_single_precision(int hits, float expected, bool wrecked)
    {
        using var rig = new InterfaceRig();
        for (int i = 0; i < hits; i++)
        {
            // By name, as the ship controller delivers it.
            rig.Hull.GameObject.SendMessage("Damage");
        }

        Assert.Equal(expected, rig.Bar.Value);
        // The exact comparison holds the static value to the bar's rounding: two hits leave
        // 0.79999995, not 0.8.
        Assert.Equal(expected, Health.healthSliderValue);
        Assert.Equal(wrecked, rig.Hull.isDead);
    }

    [Fact]
    public void The_wreck_happens_once_and_ends_the_level_as_a_crash()
    {
        using var rig = new InterfaceRig();
        var inside = GameManager.Instance.caminside!;
        // The view is changed before the hits, so the camera checks below test what the wreck does
        // to it.
        rig.Gui.ChangeCamera();
        for (int i = 0; i < 10; i++)
        {
            rig.Hull.Damage();
        }

        rig.Seconds(InterfaceRig.Frame);
        Assert.True(rig.Wreckage.IsDestroyed);
        Assert.False(inside.ActiveSelf);
        Assert.True(rig.ChaseCamera.ActiveSelf);
        rig.Seconds(0.6f);
        Assert.Equal(1, rig.Failures);
        Assert.True(rig.ShipCrashed.ActiveSelf);

        // Hits on a wrecked ship must change nothing: the failure count stays at 1 and the value
        // stays at 0.
        for (int i = 0; i < 3; i++)
        {
            rig.Hull.Damage();
        }

        rig.Seconds(1f);
        Assert.Equal(1, rig.Failures);
        Assert.True(rig.Hull.isDead);
        Assert.Equal(0f, Health.healthSliderValue);
    }

    [Fact]
    public void A_level_started_without_a_hit_rates_as_a_whole_hull()
    {
        // An earlier level's last hit left the class-wide value low; the new ship starts from its bar.
        Health.healthSliderValue = 0.1f;
        using var rig = new InterfaceRig(s => s.SetInt("Coins", 0));
        Assert.Equal(1f, Health.healthSliderValue);

        rig.Gui.LevelComplete();
        rig.Seconds(3.5f);
        // The store starts with 0 coins, so this total is the level's reward alone.
        Assert.Equal(5500, rig.Store.GetInt("Coins"));
        Assert.Equal(3, rig.StarsShown);
        Assert.Equal(3, rig.HullStarsShown);
    }

    [Fact]
    public void Without_an_interface_controller_the_ship_is_still_wrecked()
    {
        using var rig = new InterfaceRig();
        // The controller still exists but no longer answers to its name, so the wreck cannot
        // report a failure; the hull's death and the chase camera must not depend on it.
        rig.Gui.GameObject.Name = "Renamed";
        for (int i = 0; i < 10; i++)
        {
            rig.Hull.Damage();
        }

        rig.Seconds(1f);
        Assert.True(rig.Hull.isDead);
        Assert.True(rig.ChaseCamera.ActiveSelf);
        Assert.Equal(0, rig.Failures);
    }
}
