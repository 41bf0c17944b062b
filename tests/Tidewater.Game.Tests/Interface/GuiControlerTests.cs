/*
 * Checks how a level ends, pauses and changes scene, from a call on the interface controller
 * through to the store, the canvases and the clock. Each test builds an InterfaceRig, which clears
 * the class-wide state, takes stored values through its callback and runs the first frame; the
 * test then calls Gui or taps a key and lets time pass with Seconds. Health.healthSliderValue has
 * to be set after the rig is built, because the constructor resets it to zero. The failure delays
 * are checked from both sides, with one wait that ends just before the due moment and another that
 * passes it.
 */
using Tidewater.Game.Guidance;
using Tidewater.Game.Interface;
using Tidewater.Game.Missions;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Tests.Interface;

public class GuiControlerTests
{
    // h, completion stars, coins added, result-panel stars. 0.8f widens to 0.800000011920929 (above 0.8),
    // 0.2f to 0.200000002980232 (not below 0.2), 0.4f to 0.4000000059604645 (above 0.4).
    [Theory]
    [InlineData(1f, 3, 5500, 3)]
    [InlineData(0.8f, 3, 5500, 3)]
    [InlineData(0.6f, 2, 5000, 2)]
    [InlineData(0.5f, 1, 4500, 2)]
    [InlineData(0.4f, 1, 4500, 2)]
    [InlineData(0.2f, 1, 4500, 1)]
    [InlineData(0.19f, 0, 4000, 1)]
    [InlineData(0f, 0, 4000, 1)]
    public void Completion_rates_the_hull_pays_coins_and_shows_both_star_rows(float h, int stars, int coins, int hullStars)
    {
        // In these rows the payout is 4000 plus 500 for each completion star: a hull of 0.6 gives
        // two stars and 5000, so the stored total goes from 2000 to 7000.
        using var rig = new InterfaceRig(s => s.SetInt("Coins", 2000));
        Health.healthSliderValue = h;

        rig.Gui.LevelComplete();
        // The coins are stored and shown within the call itself, with no frame run yet, while the
        // stars still wait for time to pass.
        Assert.Equal(2000 + coins, rig.Store.GetInt("Coins"));
        Assert.Equal((2000 + coins).ToString(), rig.Score.Value);
        Assert.Equal(0, rig.StarsShown);

        // One star a second, the first a second after completion.
        rig.Seconds(1.05f);
        Assert.Equal(Math.Min(stars, 1), rig.StarsShown);
        rig.Seconds(3f);
        // By now about 4.05 s have passed, beyond the third star at 3 s, so the row has stopped
        // growing and a surplus star would show.
        Assert.Equal(stars, rig.StarsShown);

        // The result panel starts with the completion canvas, after the win clip, and adds 0.1 s steps.
        Assert.Equal(1, rig.Completions);
        Assert.True(rig.CompleteCanvas.ActiveSelf);
        // The two rows are rated on different scales: a hull of 0.5 earns one completion star but
        // two here, and an empty hull still gets one here.
        Assert.Equal(hullStars, rig.HullStarsShown);
        Assert.Equal(1f, rig.TimeScale);
    }

    /// <summary>
    /// A start that finds 10 stored goes back to level 0. Each mode has its own unlock key, and a
    /// completion may touch only the key of the mode being played.
    /// </summary>
    [Theory]
    [InlineData(0, "ShipLevels", "PassangerLevels")]
    [InlineData(1, "PassangerLevels", "ShipLevels")]
    public void Finishing_level_nine_stores_ten_and_the_next_level_played_is_the_first(int mode, string unlockKey, string otherKey)
    {
        var kept = new Dictionary<string, int>();
        using (var rig = new InterfaceRig(s =>
        {
            s.SetInt("Mode", mode);
            s.SetInt("CurrentLevel", 9);
            s.SetInt(unlockKey, 9);
        }))
        {
            rig.Gui.LevelComplete();
            Assert.Equal(10, rig.Store.GetInt("CurrentLevel"));
            Assert.Equal(10, rig.Store.GetInt(unlockKey));
            Assert.False(rig.Store.HasKey(otherKey));
            // Copied before the first rig is disposed. The unlock key is left out, so the next
            // start has to find its level from CurrentLevel and Mode alone.
            foreach (var key in new[] { "Mode", "CurrentLevel", "Coins" })
            {
                kept[key] = rig.Store.GetInt(key);
            }
        }

        using var next = new InterfaceRig(s =>
        {
            foreach (var (key, value) in kept)
            {
                s.SetInt(key, value);
            }
        });
        Assert.Equal(0, GameManager.Instance.levelNumber);
        Assert.Equal(mode == 0 ? "CargoLevel0" : "PassengerLevel0", GameManager.Instance.LevelObject!.Name);
        Assert.Equal("LEVEL 1", next.Label.Value);
    }

    [Fact]
    public void The_unlock_counter_rises_on_every_completion_also_of_an_earlier_level()
    {
        int unlocked = 7;
        for (int round = 0; round < 3; round++)
        {
            using var rig = new InterfaceRig(s =>
            {
                // Set back to 2 for each round, while the unlock count is carried over: 7 becomes
                // 8, 9 and then 10, although level 2 was unlocked long before.
                s.SetInt("CurrentLevel", 2);
                s.SetInt("ShipLevels", unlocked);
            });
            rig.Gui.LevelComplete();
            Assert.Equal(unlocked + 1, rig.Store.GetInt("ShipLevels"));
            unlocked = rig.Store.GetInt("ShipLevels");
        }

        Assert.Equal(10, unlocked);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pause_holds_the_failure_waits_until_resume(bool crash)
    {
        using var rig = new InterfaceRig();
        if (crash)
        {
            rig.Gui.GameOverCrashed();
        }
        else
        {
            rig.Gui.GameOverDrop();
        }

        // Called directly, because the pause key is ignored once the level has ended.
        rig.Gui.GamePaused();
        Assert.Equal(0f, rig.TimeScale);
        // Ten real seconds are longer than either wait, about 0.5 s after a crash and 6 s after a
        // lost crate, so a wait that ignored the time scale would have run out here.
        rig.Seconds(10f);
        Assert.Equal(0, rig.Failures);
        Assert.False(rig.ShipCrashed.ActiveSelf || rig.LuggageLost.ActiveSelf || rig.CrashCanvas.ActiveSelf);

        rig.Gui.Resume();
        Assert.Equal(1f, rig.TimeScale);
        // Resuming restarts the clock but must not hand the controls back, since the level is
        // already lost.
        Assert.False(rig.ControlsShown);
        // 27 or 354 frames end just short of the due moment; the nine frames after the next check
        // carry the wait past it.
        rig.Seconds(crash ? 0.45f : 5.9f);
        Assert.Equal(0, rig.Failures);
        rig.Seconds(0.15f);
        Assert.Equal(1, rig.Failures);
        Assert.Equal(crash, rig.ShipCrashed.ActiveSelf && rig.CrashCanvas.ActiveSelf);
        Assert.Equal(!crash, rig.LuggageLost.ActiveSelf);
        Assert.True(rig.FailCanvas.ActiveSelf);
        Assert.True(BoatController.mute);
    }

    [Fact]
    public void A_lost_crate_shows_its_message_after_two_seconds_and_fails_after_six()
    {
        using var rig = new InterfaceRig();
        rig.Gui.GameOverDrop();
        Assert.False(rig.ControlsShown);
        // Losing a crate takes the controls away at once, but the boat is muted only when the
        // failure itself arrives.
        Assert.False(BoatController.mute);
        // The waits add up to 1.95, 2.05, 5.95 and 6.05 s, one pair around the message and one
        // around the failure.
        rig.Seconds(1.95f);
        Assert.False(rig.LuggageLost.ActiveSelf);
        rig.Seconds(0.1f);
        Assert.True(rig.LuggageLost.ActiveSelf);
        rig.Seconds(3.9f);
        Assert.Equal(0, rig.Failures);
        rig.Seconds(0.1f);
        Assert.Equal(1, rig.Failures);
        Assert.True(BoatController.mute);
        Assert.False(rig.CrashCanvas.ActiveSelf);
    }

    [Theory]
    [InlineData("Replay", 2)]
    [InlineData("NextLevel", 2)]
    [InlineData("MainMenu", 1)]
    [InlineData("Home", 1)]
    public void Every_scene_request_runs_the_game_again_so_the_load_comes(string button, int scene)
    {
        using var rig = new InterfaceRig();
        // Pausing first brings the time scale to 0, so the button has to raise it itself for the
        // check below to hold.
        rig.Gui.GamePaused();
        Assert.Equal(0f, rig.TimeScale);

        switch (button)
        {
            case "Replay": rig.Gui.Replay(); break;
            case "NextLevel": rig.Gui.NextLevel(); break;
            case "MainMenu": rig.Gui.MainMenu(); break;
            default: rig.Panels!.Home(); break;
        }

        Assert.Equal(1f, rig.TimeScale);
        // The request only starts the load; the scene number (1 for the menu, 2 for gameplay, as
        // the rig registers them) must arrive within the next 6.1 s.
        Assert.Empty(rig.Loads);
        rig.Seconds(6.1f);
        Assert.Equal([scene], rig.Loads);
    }

    [Fact]
    public void The_pause_key_pauses_and_resumes_but_not_after_the_level_ended()
    {
        using var rig = new InterfaceRig();
        rig.TapPauseKey();
        Assert.True(rig.Gui.IsPaused);
        Assert.True(rig.PauseCanvas.ActiveSelf);
        Assert.Equal(0f, rig.TimeScale);
        Assert.False(rig.ControlsShown);
        Assert.True(BoatController.mute);

        rig.TapPauseKey();
        Assert.False(rig.Gui.IsPaused);
        Assert.False(rig.PauseCanvas.ActiveSelf);
        Assert.Equal(1f, rig.TimeScale);
        Assert.True(rig.ControlsShown);
        Assert.False(BoatController.mute);

        // The failure event is still about half a second away when the key is tapped, so the key
        // must be blocked by the call itself and not by that event.
        rig.Gui.GameOverCrashed();
        rig.TapPauseKey();
        Assert.False(rig.Gui.IsPaused);
        Assert.Equal(1f, rig.TimeScale);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Losing_the_window_focus_pauses_a_running_level_and_coming_back_does_not_resume(bool ended, bool pauses)
    {
        using var rig = new InterfaceRig();
        if (ended)
        {
            rig.Gui.GameOverCrashed();
        }

        rig.Runtime.Input.WindowFocused = false;
        // Both waits together last 0.4 s, less than the crash delay, so in the ended case the
        // pause is refused before the failure event has come.
        rig.Seconds(0.2f);
        Assert.Equal(pauses, rig.Gui.IsPaused);
        Assert.Equal(pauses, rig.PauseCanvas.ActiveSelf);
        Assert.Equal(pauses ? 0f : 1f, rig.TimeScale);

        rig.Runtime.Input.WindowFocused = true;
        rig.Seconds(0.2f);
        Assert.Equal(pauses, rig.Gui.IsPaused);
        if (pauses)
        {
            rig.Gui.Resume();
            Assert.Equal(1f, rig.TimeScale);
            Assert.True(rig.ControlsShown);
        }
    }

    /// <summary>
    /// Stopping the clock is the work of UIManager, which answers the pause raised by the
    /// controller; without that component the time scale stays at 1.
    /// </summary>
    [Fact]
    public void Without_a_switcher_a_pause_leaves_the_game_running()
    {
        using var rig = new InterfaceRig(withSwitcher: false);
        rig.Gui.GamePaused();
        Assert.Equal(1f, rig.TimeScale);
    }

    [Fact]
    public void Two_camera_presses_return_to_the_chase_camera_with_the_arrow()
    {
        using var rig = new InterfaceRig();
        var inside = GameManager.Instance.caminside!;
        rig.Gui.ChangeCamera();
        // The tuple order is chase camera, inside camera, arrow. The arrow follows the chase
        // camera and is hidden in the inside view.
        Assert.Equal((false, true, false), (rig.ChaseCamera.ActiveSelf, inside.ActiveSelf, Arrow.arrow!.ActiveSelf));
        rig.Gui.ChangeCamera();
        Assert.Equal((true, false, true), (rig.ChaseCamera.ActiveSelf, inside.ActiveSelf, Arrow.arrow!.ActiveSelf));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Hints_show_only_until_a_level_was_finished(int firstPlay, bool shown)
    {
        using var rig = new InterfaceRig(s => s.SetInt("FirstPlay", firstPlay));
        rig.Gui.GamePaused();
        Assert.Equal(shown, rig.PauseHint.ActiveSelf);
        rig.Gui.Resume();
        rig.Gui.GameOverCrashed();
        rig.Seconds(1f);
        Assert.Equal(shown, rig.FailHint.ActiveSelf);
        // One rig goes through pause, crash and completion in turn. The completion stores
        // FirstPlay as 1, yet with 0 at the start its hint must still show, so the hint may not
        // depend on the value just written.
        Health.healthSliderValue = 1f;
        rig.Gui.LevelComplete();
        rig.Seconds(InterfaceRig.WinSeconds + 0.1f);
        Assert.Equal(shown, rig.CompleteHint.ActiveSelf);
    }

    [Fact]
    public void The_label_shows_the_stored_level_plus_one()
    {
        using var rig = new InterfaceRig(s => s.SetInt("CurrentLevel", 4));
        Assert.Equal("LEVEL 5", rig.Label.Value);
    }

    [Theory]
    [InlineData(0, "ShipLevels")]
    [InlineData(1, "PassangerLevels")]
    public void A_completion_stores_coins_level_progress_and_first_play_in_one_write_group(int mode, string unlockKey)
    {
        // Filled by the wrapStore callback while the rig is being constructed, so it can be used
        // once the constructor has returned.
        GroupRecordingStore? recorder = null;
        using var rig = new InterfaceRig(
            s =>
            {
                s.SetInt("Mode", mode);
                s.SetInt("Coins", 2000);
            },
            wrapStore: s => recorder = new GroupRecordingStore(s));
        Health.healthSliderValue = 1f;

        rig.Gui.LevelComplete();
        var groups = recorder!.GroupsOf("Coins", "CurrentLevel", unlockKey, "FirstPlay");
        // The four keys must share one group number above 0; a write with number 0, or in a second
        // group, fails the test and the message lists the numbers.
        Assert.True(groups.All(g => g > 0 && g == groups[0]), $"groups of the completion's writes: {string.Join(", ", groups)}");
        // A full hull pays 5500 on top of 2000, and the three counters that were absent from the
        // store each go to 1.
        Assert.Equal((7500, 1, 1, 1), (rig.Store.GetInt("Coins"), rig.Store.GetInt("CurrentLevel"), rig.Store.GetInt(unlockKey), rig.Store.GetInt("FirstPlay")));
    }

    [Fact]
    public void A_completion_at_the_top_of_the_counters_saturates_instead_of_wrapping()
    {
        using var rig = new InterfaceRig(s =>
        {
            // Only 647 below int.MaxValue, so the 5500 coins of a full hull would overflow; a
            // plain int addition would wrap to a negative total.
            s.SetInt("Coins", 2_147_483_000);
            s.SetInt("ShipLevels", int.MaxValue);
        });
        Health.healthSliderValue = 1f;
        rig.Gui.LevelComplete();
        Assert.Equal(int.MaxValue, rig.Store.GetInt("Coins"));
        Assert.Equal(int.MaxValue, rig.Store.GetInt("ShipLevels"));
        Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Score.Value);
    }
}
