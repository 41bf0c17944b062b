/*
 * Starts gameplay directly, without the menu, and checks what the scene is built from: the chosen
 * ship and level, floating and driving, the ship templates, the scenery's colliders and the sound
 * volumes. StartGameplay prepares a runtime on a given store and the tests advance it frame by
 * frame. The template and scenery tests build their objects on their own, without a level.
 */
using System.Numerics;
using Tidewater.Content.Gameplay;
using Tidewater.Content.Scenes;
using Tidewater.Engine;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Storage;
using Tidewater.Game.Missions;
using Tidewater.Game.Sea;

namespace Tidewater.Content.Tests.Gameplay;

public class GameplaySceneTests
{
    /// <summary>
    /// Anything the scene should find in the store has to be put there before this call. No frame
    /// is run here, so the caller's first Advance is the first frame of the level. The caller also
    /// disposes the runtime.
    /// </summary>
    private static GameRuntime StartGameplay(MemoryStore store, bool passenger, int level, int ship, MemoryLog? log = null)
    {
        var runtime = new GameRuntime(new RuntimeOptions { Store = store, Log = log ?? new MemoryLog(), RethrowExceptions = true });
        ContentCatalog.RegisterScenes(runtime);
        PersistentObjects.StartGameplay(runtime, passenger, level, ship);
        return runtime;
    }

    /// <summary>
    /// Levels count from 0 and ships from 1, while the level names count from 1: level 9 with ship
    /// 2 is "Passenger Level 10" sailed by the Ferry.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 1, "Cargo Level 1", "Freighter")]
    [InlineData(true, 9, 2, "Passenger Level 10", "Ferry")]
    [InlineData(false, 4, 3, "Cargo Level 5", "Cargo Ship")]
    public void Direct_start_spawns_the_chosen_ship_and_level(bool passenger, int level, int ship, string levelName, string shipName)
    {
        var store = new MemoryStore();
        using var runtime = StartGameplay(store, passenger, level, ship);
        runtime.Advance(1f / 60);

        var manager = GameManager.Instance;
        Assert.Null(manager.SetupError);
        Assert.Equal(levelName, manager.LevelObject!.Name);
        Assert.Equal(shipName, manager.ship!.Name);
        Assert.Equal(passenger, manager.PassangersA.ActiveSelf);
        Assert.Equal(!passenger, manager.Loaders.ActiveSelf);
        // The store began empty, so the 1000 coins were put there by the start itself.
        Assert.Equal(1000, store.GetInt("Coins"));
    }

    [Fact]
    public void The_ship_floats_half_a_metre_up_and_drives_ahead()
    {
        var store = new MemoryStore();
        using var runtime = StartGameplay(store, passenger: false, level: 0, ship: 1);
        var ship = GameManager.Instance.Player_Ship;
        // Eight seconds without throttle let the ship settle, so the height read below is its rest
        // and not a moment of bobbing.
        for (int i = 0; i < 60 * 8; i++)
        {
            runtime.Advance(1f / 60);
        }

        float rest = ship.Transform.Position.Y;
        Assert.InRange(rest, 0.3f, 0.7f);

        var start = ship.Transform.Position;
        // Dropping Y keeps the ship's pitch out of the heading. The dot product below then counts
        // only the way made ahead, so drifting sideways or bobbing adds nothing. More than 10 m in
        // 5 s means over 2 m/s on average.
        var heading = ship.Transform.Forward with { Y = 0f };
        runtime.AddInputSource(new FullAhead());
        for (int i = 0; i < 60 * 5; i++)
        {
            runtime.Advance(1f / 60);
        }

        var moved = ship.Transform.Position - start;
        Assert.True(Vector3.Dot(moved, Vector3.Normalize(heading)) > 10f, $"moved {moved} heading {heading}");
    }

    private sealed class FullAhead : Tidewater.Engine.Input.IInputSource
    {
        public void Poll(Tidewater.Engine.Input.InputState state) => state.AddAxis("Throttle", 1f);
    }

    /// <summary>
    /// The order of a ship's children is a contract, as they are fetched by index: 0 holds the
    /// crate slots, 1 the passenger seats and 2 the inside camera. The slot group and each slot in
    /// it start inactive. A part inserted ahead of these would break the lookups.
    /// </summary>
    [Fact]
    public void Every_ship_template_has_slots_seats_and_an_inside_camera_first()
    {
        foreach (var template in Ships.All)
        {
            var ship = template.Build();
            Assert.True(ship.ChildCount >= 3, template.Name);
            Assert.True(ship.GetChild(0).ChildCount >= 3, template.Name + " crate slots");
            Assert.True(ship.GetChild(1).ChildCount >= 3, template.Name + " passenger seats");
            Assert.NotNull(ship.GetChild(2).GetComponent<Camera>());
            Assert.False(ship.GetChild(0).ActiveSelf);
            Assert.All(ship.GetChild(0).Children, slot => Assert.False(slot.ActiveSelf));
        }
    }

    [Fact]
    public void Every_solid_of_the_scenery_is_tagged_environment()
    {
        var scenery = Scenery.Build();
        // Inactive objects are searched too, so a hidden solid can't escape the tag. The check for
        // an empty list matters because Assert.All passes when there is nothing to look at.
        var colliders = scenery.GetComponentsInChildren<Collider>(includeInactive: true);
        Assert.NotEmpty(colliders);
        Assert.All(colliders, c => Assert.Equal("Environment", c.GameObject.Tag));
    }

    [Fact]
    public void Nothing_solid_stands_on_the_home_berth()
    {
        var berth = GameplayScene.StartPosition;
        using var runtime = new GameRuntime();
        runtime.Scene.Add(Scenery.Build());
        foreach (var c in runtime.Scene.FindComponents<Collider>())
        {
            var b = c.Bounds;
            // Each box is widened by 4 m on its four sides, so one from x 10 to 12 counts from 6
            // to 16. The berth is lifted to the box's own middle height, which leaves a purely
            // horizontal test: a solid far above or below counts as well.
            var grown = new Bounds(b.Min - new Vector3(4f, 0f, 4f), b.Max + new Vector3(4f, 0f, 4f));
            Assert.False(grown.Contains(berth with { Y = b.Center.Y }), $"{c.GameObject.Name} crowds the berth");
        }
    }
    [Fact]
    public void Every_source_of_the_level_plays_at_the_players_volumes_from_the_first_frame()
    {
        // Music off and effects at a fifth: nothing may be louder, whoever made the source and when.
        var store = new MemoryStore();
        // Both volumes are stored before the scene starts, so even the first frame has no excuse
        // for playing at a default.
        store.SetFloat("musicVol", 0f);
        store.SetFloat("soundVol", 0.2f);
        using var runtime = StartGameplay(store, passenger: false, level: 0, ship: 1);

        for (int frame = 0; frame < 90; frame++)
        {
            runtime.Advance(1f / 60);
            // The sources are looked up anew in each frame, which catches those created during the
            // 90 frames.
            foreach (var source in runtime.Scene.FindComponents<AudioSource>())
            {
                float limit = source.GameObject.Name == "Level music" ? 0f : 0.2f;
                Assert.True(source.Volume <= limit + 1e-6f, $"frame {frame}: {source.GameObject.Name} at {source.Volume}");
            }
        }

        // Raised while the level runs: the music comes in at half the setting.
        store.SetFloat("musicVol", 1f);
        // One frame is enough for a changed setting to be heard: 1 in the store gives the music
        // 0.5.
        runtime.Advance(1f / 60);
        var music = runtime.Scene.Find("Level music")!.GetComponent<AudioSource>()!;
        Assert.Equal(0.5f, music.Volume);
        Assert.True(music.IsPlaying);
    }
}
