/*
 * Checks how GameManager turns the stored choices into a running level: which ship and level
 * object it builds, what it writes back, and how it returns to the menu when it cannot build them.
 * Each test makes a GameFixture, which can take one action to alter the manager's authored fields
 * and one to fill the store; Start then runs the set-up on both. The remaining tests use the
 * started manager to load crates, switch between day and night, and receive EventManager events.
 */
using Tidewater.Engine.Audio;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Storage;
using Tidewater.Game.Interface;
using Tidewater.Game.Menu;
using Tidewater.Game.Missions;
using Tidewater.Game.Scenes;

namespace Tidewater.Game.Tests.Missions;

public class GameManagerTests
{
    /// <summary>
    /// Coins becomes 1000 only where the key was absent; a stored 0 is kept. A stored level 10 is
    /// written back as 0, while 9 is played as it stands.
    /// </summary>
    public static TheoryData<string, Action<MemoryStore>, string, int, int> SetUps => new()
    {
        // case, stored before, level object spawned, "CurrentLevel" after, "Coins" after
        { "fresh store", _ => { }, "CargoLevel0", 0, 1000 },
        { "a balance of 0 stays 0", s => s.SetInt("Coins", 0), "CargoLevel0", 0, 0 },
        { "level 10 wraps to 0", s => s.SetInt("CurrentLevel", 10), "CargoLevel0", 0, 1000 },
        { "level 9 is played", s => s.SetInt("CurrentLevel", 9), "CargoLevel9", 9, 1000 },
        { "mode 2 plays the passenger list", s => { s.SetInt("Mode", 2); s.SetInt("CurrentLevel", 3); }, "PassengerLevel3", 3, 1000 },
    };

    [Theory]
    [MemberData(nameof(SetUps))]
    public void Set_up_reads_the_stored_choices(string name, Action<MemoryStore> stored, string level, int currentLevel, int coins)
    {
        using var f = new GameFixture(stored: s =>
        {
            s.SetInt("Ship", 2);
            stored(s);
        }).Start();

        Assert.True(f.Manager.SetupError is null, name);
        Assert.Equal(level, f.Manager.LevelObject!.Name);
        Assert.Null(f.Manager.LevelObject.Parent);
        Assert.Equal(currentLevel, f.Store.GetInt(StoredKeys.CurrentLevel));
        Assert.Equal(currentLevel, f.Manager.levelNumber);
        Assert.Equal(coins, f.Store.GetInt(StoredKeys.Coins));
        // Stored ship numbers count from 1, so the 2 stored above picks Ships[1], the Ferry.
        Assert.Equal("Ferry", f.Manager.ship!.Name);
        Assert.Same(f.Manager.Ship_Container, f.Manager.ship.Parent);
        Assert.Contains(f.Log.Lines, l => l.Message == "----" + currentLevel);
    }

    [Fact]
    public void Both_mode_switches_end_in_passenger_mode_and_test_switches_write_the_store()
    {
        using var f = new GameFixture(m =>
        {
            m.Cargo_Mode = true;
            m.Passanger_Mode = true;
            m.Test_Ship = true;
            m.Select_Ship = 1;
            m.Test_Level = true;
            m.Select_Level = 4;
        }).Start();

        // With both switches on, passenger mode wins and is stored as 1. The 2 used in SetUps
        // plays the passenger list too, so code that reads the mode must not test for 1 alone.
        Assert.Equal(1, f.Store.GetInt(StoredKeys.Mode));
        Assert.Equal(1, f.Store.GetInt(StoredKeys.Ship));
        Assert.Equal("PassengerLevel4", f.Manager.LevelObject!.Name);
        Assert.True(f.Manager.PassangersA.ActiveSelf);
        Assert.False(f.Manager.Loaders.ActiveSelf);
    }

    [Fact]
    public void Cargo_mode_readies_the_crate_slots_and_leaves_the_seats_alone()
    {
        using var f = new GameFixture(stored: s => s.SetInt("Ship", 1)).Start();
        var m = f.Manager;

        Assert.True(m.Loaders.ActiveSelf);
        Assert.True(m.CratesOnShip!.ActiveSelf);
        Assert.Null(m.passengerOnShip);
        Assert.Empty(m.Passangers);
        // The ship's parts are found by child position: child 1 must be inactive in cargo mode and
        // child 2 becomes caminside, so the order of children in a ship template matters.
        Assert.False(m.ship!.GetChild(1).ActiveSelf);
        Assert.Same(m.ship.GetChild(2), m.caminside);
        Assert.False(m.caminside!.ActiveSelf);
        Assert.Equal(0.7f, m.collect.Volume);

        // More loads than slots: each slot once, in child order, then nothing.
        for (int i = 0; i < 5; i++)
        {
            m.Load_crate();
        }

        Assert.All(m.crates, c => Assert.True(c.ActiveSelf));
        Assert.Equal(3, m.count);
        // Cargo mode has no seats to fill, so a passenger load must pass without an error and
        // leave its counter at 0.
        m.Load_Passangers();
        Assert.Equal(0, m.count_passanger);
    }

    /// <summary>
    /// The last column is a text that SetupError, the player notice and the error line must all
    /// contain. The level rows also store ship 1, so that a missing ship cannot be the cause. In
    /// the short list only levels 0 to 2 remain, and stored level 4 has nothing to play.
    /// </summary>
    public static TheoryData<string, Action<MemoryStore>, Action<GameManager>, string> SetUpFaults => new()
    {
        // case, stored, authored, what the notice names
        { "ship 7", s => s.SetInt("Ship", 7), _ => { }, "stored ship 7" },
        { "ship 0", s => s.SetInt("Ship", 0), _ => { }, "stored ship 0" },
        { "level -1", s => { s.SetInt("Ship", 1); s.SetInt("CurrentLevel", -1); }, _ => { }, "stored as -1" },
        { "a short list", s => { s.SetInt("Ship", 1); s.SetInt("CurrentLevel", 4); }, m => m.cargoLevels.levels = m.cargoLevels.levels[..3], "cargo list of 3" },
        { "a missing level template", s => s.SetInt("Ship", 1), m => m.cargoLevels.levels[0] = null!, "has no template" },
        { "a missing ship template", s => s.SetInt("Ship", 2), m => m.Ships[1] = null!, "stored ship 2" },
        { "a ship without its camera", s => s.SetInt("Ship", 1), m => m.Ships[0] = new Template("Raft", () => new GameObject("Raft")), "'Raft' has 0 children" },
    };

    [Theory]
    [MemberData(nameof(SetUpFaults))]
    public void A_set_up_that_cannot_build_the_level_goes_back_to_the_menu_with_a_notice_and_writes_nothing(
        string name, Action<MemoryStore> stored, Action<GameManager> authored, string named)
    {
        using var f = new GameFixture(authored, stored);
        // Read before Start, so that the later comparison shows whether the failed set-up changed
        // the stored level.
        int levelBefore = f.Store.GetInt(StoredKeys.CurrentLevel);
        var loads = new List<int>();
        f.Runtime.Scenes.Register(1, "MainMenu", r => r.Scene.Add(new GameObject("Menu")));
        f.Runtime.Scenes.SceneLoaded += loads.Add;
        var loaderObject = new GameObject("SceneLoader");
        var loading = new GameObject("Loading", loaderObject);
        // With requestMenuOnStart off, the loader does not ask for the menu by itself, so the load
        // counted at the end has to come from the failed set-up.
        loaderObject.AddComponent(new SceneLoader { loading = loading, requestMenuOnStart = false, currentScene = Game.Scenes.Scenes.Gameplay });
        f.Runtime.Scene.Add(loaderObject);
        f.Start();

        Assert.Contains(named, f.Manager.SetupError ?? "(no error) " + name);
        Assert.Null(f.Manager.LevelObject);
        Assert.Contains(f.Runtime.PlayerNotices, n => n.Contains(named, StringComparison.Ordinal));
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(named, StringComparison.Ordinal));
        // A set-up that succeeds leaves Coins in the store, as the rows of SetUps show; an absent
        // key means that the start balance was not written before the fault was found.
        Assert.False(f.Store.HasKey(StoredKeys.Coins), name);
        Assert.Equal(levelBefore, f.Store.GetInt(StoredKeys.CurrentLevel));
        // The ship may already be built when the fault is found, as the Raft is when its children
        // are counted. It must then be destroyed and not left in the scene.
        Assert.True(f.Manager.ship is null || f.Manager.ship.IsDestroyed);

        // 6.1 s of frames give the delayed menu load time to finish. The list must then hold scene
        // 1 once, so a second request would fail the test.
        for (int i = 0; i < 6.1f * 60; i++)
        {
            f.Runtime.Advance(1f / 60);
        }

        Assert.Equal([1], loads);
    }

    [Fact]
    public void Day_night_twice_from_day_returns_to_day()
    {
        using var f = new GameFixture(stored: s => s.SetInt("Ship", 1)).Start();
        var m = f.Manager;
        var sky = RenderSettings.Find(f.Runtime)!.SkyMaterial;
        var sea = m.water.GetComponent<MeshRenderer>()!;

        // Lights, sky tint, sea material and isDay have to change together. The second call must
        // bring back the exact day values, so nothing may be scaled from the current state and
        // drift.
        m.Day_Night();
        Assert.Equal((0.5f, 0.5f), (m.directional_Light1.Intensity, m.directional_Light2.Intensity));
        Assert.Equal(new Color(0.1725f, 0.1451f, 0.1451f, 1f), sky.GetColor(Material.TintProperty));
        Assert.Same(m.nightwater, sea.Material);
        Assert.False(m.isDay);

        m.Day_Night();
        Assert.Equal((0.8f, 0.8f), (m.directional_Light1.Intensity, m.directional_Light2.Intensity));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), sky.GetColor(Material.TintProperty));
        Assert.Same(m.daywater, sea.Material);
        Assert.True(m.isDay);
    }

    [Fact]
    public void Hub_events_reach_the_set_up_until_it_is_gone()
    {
        using var f = new GameFixture(stored: s => s.SetInt("Ship", 1), analytics: true).Start();
        var effects = f.Manager.GetComponent<AudioSource>()!;
        var hub = EventManager.Instance!;

        // The Loop flag shows that the handlers ran: pause clears it, resume sets it, and
        // completion clears it again and stores FirstPlay as 1.
        hub.LevelPaused();
        Assert.False(effects.Loop);
        hub.LevelResume();
        Assert.True(effects.Loop);
        hub.LevelComplete();
        Assert.Equal(1, f.Store.GetInt(StoredKeys.FirstPlay));
        Assert.False(effects.Loop);

        // Destroying the object has to end its subscriptions to the hub. The recorded calls are
        // cleared afterwards, so an event call found after LevelFail must come from a handler that
        // is still attached.
        f.Runtime.Scene.Destroy(f.Manager.GameObject);
        f.Analytics.Clear();
        hub.LevelFail();
        Assert.DoesNotContain(f.Analytics.Calls, c => c.StartsWith("event", StringComparison.Ordinal));
    }
}
