/*
 * Drives the main menu through its public button methods and checks what it shows, stores and
 * announces. Each test builds a MenuRig, often over a store filled beforehand, runs the first
 * frame so the menu reads that store, then presses buttons and lets frames pass. Results are read
 * from the panels, the store, the recorded hub events and the recorded scene loads. Values must be
 * stored before Start, because the tests expect the menu's first frame to pick them up.
 */
using Tidewater.Engine.Storage;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Menu;
using SceneId = Tidewater.Game.Scenes.Scenes;

namespace Tidewater.Game.Tests.Menu;

public class MenuControllerTests
{
    [Fact]
    public void A_fresh_store_shows_1000_coins_ship_1_level_1_passenger_locked_full_sliders_and_day_1_to_collect()
    {
        using var rig = new MenuRig();
        // A scale other than 1 is set before the first frame, so the check below proves that the
        // menu's start puts it back.
        rig.Runtime.Clock.TimeScale = 0.5f;
        rig.Start();

        Assert.Equal(1f, rig.Runtime.Clock.TimeScale);
        Assert.All(rig.CoinLabels, l => Assert.Equal("1000", l.Value));
        Assert.Equal(1, rig.Store.GetInt(StoredKeys.Ship));
        Assert.Equal(1, rig.Store.GetInt(StoredKeys.ShipOwned(1)));
        Assert.Equal(0, rig.Store.GetInt(StoredKeys.ShipLevels));
        Assert.Equal(0, rig.Store.GetInt(StoredKeys.PassangerLevels));
        Assert.All(rig.Hints, h => Assert.True(h.ActiveSelf));
        Assert.Equal(new Engine.Rendering.Color(1f, 1f, 1f, 1f), rig.PlayLabel.Color);
        Assert.Equal(1f, rig.Menu.musicSlider.Value);
        Assert.Equal(1f, rig.Menu.soundSlider.Value);
        // The music source plays at a quarter of the slider value: 1 x 0.25 = 0.25.
        Assert.Equal(0.25f, rig.Menu.musicSource.Volume);
        Assert.Equal(DailyReward.CollectText, rig.Daily.ButtonTexts[0].Value);
        Assert.Equal(DailyReward.CollectText, rig.Daily.mainmenu_Btn_text.Value);
        Assert.Equal([true, false, false, false, false, false, false], rig.DayButtons.Select(b => b.Interactable));

        rig.Menu.Cargo_ModeSelect();
        // Stored progress is 0, so the first level is open and the next two are not.
        Assert.Equal([true, false, false], rig.Menu.Cargolevel.Take(3).Select(l => l.GetComponent<Button>()!.Enabled));

        // Passenger mode hasn't been bought, so choosing it shows the lock image and the stored
        // mode stays 0.
        rig.Menu.PassangerModeSelect();
        Assert.True(rig.Menu.passengerLockImg.ActiveSelf);
        Assert.Equal(0, rig.Store.GetInt(StoredKeys.Mode));
    }

    [Fact]
    public void The_menu_keeps_running_without_the_window_focus()
    {
        using var rig = new MenuRig().Start();
        rig.Runtime.Input.WindowFocused = false;
        // Half a second is 30 frames, enough for a pause on lost focus to show in the time scale.
        rig.Seconds(0.5f);
        Assert.Equal(1f, rig.Runtime.Clock.TimeScale);
    }

    /// <summary>
    /// The rows write literal key names while the test reads through StoredKeys, so renaming a
    /// stored key, which would lose players' saved values, makes rows fail. Hints are hidden in the
    /// rows where FirstPlay is 1 and shown where it is missing, 0 or 2. A stored 0 counts as a
    /// value, both for coins and for volumes, and isn't replaced by the default.
    /// </summary>
    public static TheoryData<string, Action<MemoryStore>, string, bool, float, float> Starts => new()
    {
        // case, stored before, coin labels, hints shown, music slider, sound slider
        { "a balance of 0 stays 0", s => { s.SetInt("Coins", 0); s.SetInt("FirstPlay", 1); s.SetFloat("musicVol", 0.4f); s.SetFloat("soundVol", 0.6f); }, "0", false, 0.4f, 0.6f },
        { "volumes kept before any level is completed", s => { s.SetFloat("musicVol", 0.4f); s.SetFloat("soundVol", 0.6f); }, "1000", true, 0.4f, 0.6f },
        { "FirstPlay 0: a missing sound volume defaults to full", s => { s.SetInt("FirstPlay", 0); s.SetFloat("musicVol", 0.2f); }, "1000", true, 0.2f, 1f },
        { "FirstPlay 2: a missing music volume defaults to full", s => { s.SetInt("FirstPlay", 2); s.SetFloat("soundVol", 0.2f); }, "1000", true, 1f, 0.2f },
        { "a player who finished a level keeps silence", s => { s.SetInt("FirstPlay", 1); s.SetFloat("musicVol", 0f); s.SetFloat("soundVol", 0f); s.SetInt("Coins", 45000); }, "45000", false, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Menu_start_creates_missing_keys_and_keeps_stored_volumes(
        string name, Action<MemoryStore> stored, string coins, bool hints, float music, float sound)
    {
        var store = new MemoryStore();
        stored(store);
        using var rig = new MenuRig(store).Start();

        Assert.True(rig.CoinLabels.All(l => l.Value == coins), name);
        Assert.Equal(hints, rig.Hints[2].ActiveSelf);
        Assert.Equal(music, rig.Menu.musicSlider.Value);
        Assert.Equal(sound, rig.Menu.soundSlider.Value);
        // The quarter factor holds for stored volumes too: 0.4 gives 0.1, and 0 stays silent.
        Assert.Equal(music * 0.25f, rig.Menu.musicSource.Volume);
        Assert.Equal(music, store.GetFloat(StoredKeys.MusicVolume));
        Assert.Equal(sound, store.GetFloat(StoredKeys.SoundVolume));
    }

    /// <summary>
    /// Both rows use the same volumes; what differs is FirstPlay, which must not decide whether
    /// saved volumes are kept.
    /// </summary>
    [Theory]
    [InlineData(false, 0.2f, 0.7f)]
    [InlineData(true, 0.2f, 0.7f)]
    public void Volumes_set_in_the_settings_survive_the_next_start_before_and_after_a_first_level(bool completed, float music, float sound)
    {
        var store = new MemoryStore();
        if (completed)
        {
            store.SetInt(StoredKeys.FirstPlay, 1);
        }

        using (var first = new MenuRig(store).Start())
        {
            first.Menu.Setting();
            first.Menu.MusicSlider();
            first.Menu.SoundSlider();
            first.Menu.MusicSlider();
            // No save method is called after these assignments, so changing a slider has to update
            // both the source and the store by itself.
            first.Menu.musicSlider.Value = 0.2f;
            first.Menu.soundSlider.Value = 0.7f;
            // 0.2 x 0.25 = 0.05, compared to five decimals because the float product may not be
            // exact.
            Assert.Equal(0.05f, first.Menu.musicSource.Volume, 5);
            Assert.Equal(0.2f, store.GetFloat(StoredKeys.MusicVolume));
            Assert.Equal(0.7f, store.GetFloat(StoredKeys.SoundVolume));
        }

        // The first rig is disposed by now. A second one over the same store stands for the next
        // launch of the game.
        using var next = new MenuRig(store).Start();
        Assert.Equal(music, next.Menu.musicSlider.Value);
        Assert.Equal(sound, next.Menu.soundSlider.Value);
    }

    /// <summary>
    /// 30000 is enough to the coin and leaves 0, 29999 is one short and is left untouched, and
    /// 45000 leaves 15000.
    /// </summary>
    [Theory]
    [InlineData(30000, true, 0)]
    [InlineData(29999, false, 29999)]
    [InlineData(45000, true, 15000)]
    public void Passenger_unlock_takes_30000_coins_and_both_notices_go_after_a_second(int coins, bool unlocked, int left)
    {
        using var rig = new MenuRig(Stored(s => s.SetInt(StoredKeys.Coins, coins))).Start();
        rig.Menu.Play();
        rig.Menu.ShipGrage_To_Mode();

        rig.Menu.BuyPassangerMOde();
        Assert.Equal(left, rig.Store.GetInt(StoredKeys.Coins));
        Assert.All(rig.CoinLabels, l => Assert.Equal(left.ToString(), l.Value));
        Assert.Equal(unlocked ? 1 : 0, rig.Store.GetInt(StoredKeys.PassangerModeLock));
        Assert.Equal(unlocked, rig.Menu.PurchasedPassangerMode.ActiveSelf);
        Assert.Equal(!unlocked, rig.Menu.lowcoins_passanger.ActiveSelf);
        Assert.False(rig.Menu.LevelPanel.ActiveSelf);

        // The notice is timed in frames: 0.98 s rounds to 59 frames, just under a second, and 0.05
        // s adds 3, so 62 frames have passed when it must be gone.
        rig.Seconds(0.98f);
        Assert.True(rig.Menu.PurchasedPassangerMode.ActiveSelf || rig.Menu.lowcoins_passanger.ActiveSelf);
        rig.Seconds(0.05f);
        Assert.False(rig.Menu.PurchasedPassangerMode.ActiveSelf);
        Assert.False(rig.Menu.lowcoins_passanger.ActiveSelf);

        // Choosing the mode after the attempt shows whether the purchase took effect: an unlocked
        // mode leads to the level panel and a ModeSelect event, a locked one stays on the mode
        // screen with the lock image.
        rig.Menu.PassangerModeSelect();
        Assert.Equal(unlocked ? 1 : 0, rig.Store.GetInt(StoredKeys.Mode));
        Assert.Equal(unlocked, rig.Menu.LevelPanel.ActiveSelf);
        Assert.Equal(!unlocked, rig.Menu.passengerLockImg.ActiveSelf);
        Assert.Equal(unlocked, !rig.Menu.modeSelectionCanvas.ActiveSelf);
        Assert.Equal(unlocked ? ["PlayButton", "ModeSelect"] : ["PlayButton"], rig.Events);
    }

    /// <summary>
    /// Progress n opens n + 1 buttons, so 3 opens indexes 0 to 3 and the glow marks index 3, the
    /// next level to play. From 10 upwards all ten are open and nothing glows, and -1 opens none.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(3, 4, 3)]
    [InlineData(9, 10, 9)]
    [InlineData(10, 10, -1)]
    [InlineData(250, 10, -1)]
    [InlineData(-1, 0, -1)]
    public void Level_grid_opens_levels_up_to_the_progress_and_never_past_its_last_button(int progress, int open, int glowOn)
    {
        using var rig = new MenuRig(Stored(s => s.SetInt(StoredKeys.ShipLevels, progress))).Start();
        rig.Menu.Cargo_ModeSelect();

        var enabled = rig.Menu.Cargolevel.Select(l => l.GetComponent<Button>()!.Enabled).ToArray();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i < open), enabled);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i < open ? rig.Unlock : rig.Lock), Enumerable.Range(0, 10).Select(rig.LockSpriteOf));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i == glowOn ? 1 : 0), Enumerable.Range(0, 10).Select(rig.GlowsOn));
        // The property keeps the stored number as it is, even 250 or -1; the limits apply to the
        // buttons.
        Assert.Equal(progress, rig.Menu.LevelsUnlocked);
        if (glowOn >= 0)
        {
            var glow = rig.Menu.Glow!;
            // The glow is put first among the button's children, so code that reaches a child by
            // index sees different children once a level glows.
            Assert.Equal(0, glow.SiblingIndex);
            Assert.Equal(MenuController.GlowPosition, glow.GetComponent<RectPlacement>()!.AnchoredPosition);
            Assert.Equal(MenuController.GlowScale, glow.GetComponent<RectPlacement>()!.Scale);
        }
        else
        {
            Assert.Null(rig.Menu.Glow);
        }
    }

    [Fact]
    public void The_other_modes_glow_is_kept_and_starting_a_level_removes_only_the_latest()
    {
        using var rig = new MenuRig(Stored(s =>
        {
            s.SetInt(StoredKeys.ShipLevels, 3);
            s.SetInt(StoredKeys.PassangerLevels, 1);
            s.SetInt(StoredKeys.PassangerModeLock, 1);
        })).Start();

        rig.Menu.Cargo_ModeSelect();
        rig.Menu.Back();
        Assert.True(rig.Menu.MainMenuPanel.ActiveSelf);
        rig.Menu.PassangerModeSelect();

        Assert.Equal(1, rig.Store.GetInt(StoredKeys.Mode));
        // Both modes draw on the same ten buttons. Cargo progress 3 left a glow on index 3, and
        // passenger progress 1 adds one on index 1 without clearing the other.
        Assert.Equal(1, rig.GlowsOn(3));
        Assert.Equal(1, rig.GlowsOn(1));
        // The Cargo glow sits first on button 3; its lock image is still the one that shows "locked".
        Assert.Equal(rig.Lock, rig.LockSpriteOf(3));
        Assert.Equal(rig.GlowSprite, rig.Menu.Cargolevel[3].GetChild(0).GetComponent<Image>()!.Sprite);
        Assert.Equal(rig.Unlock, rig.LockSpriteOf(1));
        Assert.False(rig.Menu.Cargolevel[3].GetComponent<Button>()!.Enabled);

        rig.Menu.PlayLevel(1);
        // A frame passes before the glows are counted, so the removal has time to take effect.
        rig.Frames(1);
        Assert.Equal(0, rig.GlowsOn(1));
        Assert.Equal(1, rig.GlowsOn(3));
        Assert.Equal(1, rig.Store.GetInt(StoredKeys.CurrentLevel));
        Assert.True(rig.Menu.lOADING.ActiveSelf);
        Assert.Equal(SceneId.Gameplay, Tidewater.Game.Scenes.SceneLoader.instance.currentScene);
        Assert.Equal("LevelSelect", rig.Events[^1]);

        // 6.05 s is 363 frames, after which the loading screen must have given way to scene 2.
        // Comparing the whole list also proves that it loaded just once.
        rig.Seconds(6.05f);
        Assert.Equal([2], rig.Loads);
    }

    [Fact]
    public void Escape_walks_back_one_screen_at_a_time_and_asks_before_leaving()
    {
        using var rig = new MenuRig().Start();
        var m = rig.Menu;
        // One frame with the key held and one with it released make a single press. Without the
        // release, the next call would look like the same key still being held.
        void Escape()
        {
            rig.Runtime.Input.HoldButton(this, Engine.Input.InputNames.Pause);
            rig.Frames(1);
            rig.Runtime.Input.Release(this, Engine.Input.InputNames.Pause);
            rig.Frames(1);
        }

        // The rig has no back key of its own, so it is added here and gets a frame before the
        // first press.
        rig.Menu.GameObject.AddComponent(new MenuBackKey());
        rig.Frames(1);
        m.Play();
        m.ShipGrage_To_Mode();
        m.PassangerModeSelect();
        Assert.True(m.passengerLockImg.ActiveSelf);

        // Each press undoes one step: the lock image, the mode screen, the garage, then the exit
        // question. A last press closes that question, and the game must not quit from it.
        Escape();
        Assert.False(m.passengerLockImg.ActiveSelf);
        Assert.True(m.modeSelectionCanvas.ActiveSelf);
        Escape();
        Assert.True(m.sHIP_GARAGE_Panel.ActiveSelf && m.sHIP_GARAGE.ActiveSelf);
        Escape();
        Assert.True(m.MainMenuPanel.ActiveSelf);
        Assert.False(m.sHIP_GARAGE.ActiveSelf);
        Escape();
        Assert.True(m.exitPanel.ActiveSelf);
        Escape();
        Assert.False(m.exitPanel.ActiveSelf);
        Assert.False(rig.Runtime.QuitRequested);

        m.OnExitBtn();
        m.Quit();
        Assert.True(rig.Runtime.QuitRequested);
    }

    /// <summary>
    /// Fills a store before the rig exists, so the menu finds the values in its first frame.
    /// </summary>
    private static MemoryStore Stored(Action<MemoryStore> write)
    {
        var store = new MemoryStore();
        write(store);
        return store;
    }
}
