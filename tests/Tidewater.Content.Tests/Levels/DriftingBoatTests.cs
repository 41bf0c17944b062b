/*
 * Checks the boats that levels place at sea: that enough levels have them, that they lie in open
 * water, that they float and drift at the authored speed, and that hitting one damages the ship.
 * Start builds a runtime with a level loaded and Run steps it in simulated time, so physics
 * results are read after a few seconds of play. Expected values come from the same level files the
 * game loads.
 */
using System.Numerics;
using Tidewater.Content.Gameplay;
using Tidewater.Content.Scenes;
using Tidewater.Engine;
using Tidewater.Engine.Input;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Storage;
using Tidewater.Game.Guidance;
using Tidewater.Game.Missions;
using Tidewater.Game.Sea;
using LevelList = Tidewater.Content.Gameplay.Levels;

namespace Tidewater.Content.Tests.Levels;

public class DriftingBoatTests
{
    /// <summary>
    /// The level index counts from 0. The single frame lets the new scene update once before the
    /// test looks at it, and the caller must dispose the runtime.
    /// </summary>
    private static GameRuntime Start(bool passenger, int level)
    {
        var runtime = new GameRuntime(new RuntimeOptions { Store = new MemoryStore(), Log = new MemoryLog(), RethrowExceptions = true });
        ContentCatalog.RegisterScenes(runtime);
        PersistentObjects.StartGameplay(runtime, passenger, level, 1);
        runtime.Advance(1f / 60);
        return runtime;
    }

    private static void Run(GameRuntime runtime, float seconds)
    {
        // A part frame counts as a whole one: 3 seconds gives 180 steps, and 0.01 seconds (0.6 of
        // a frame) gives one.
        for (int i = 0; i < seconds * 60; i++)
        {
            runtime.Advance(1f / 60);
        }
    }

    [Fact]
    public void Several_levels_of_both_modes_carry_boats_afloat_in_open_water()
    {
        var set = LevelList.LoadAll();
        Assert.True(set.Cargo.Count(l => l.Boats.Length > 0) >= 3);
        Assert.True(set.Passenger.Count(l => l.Boats.Length > 0) >= 3);

        // Clear of every island, rock, buoy and pier by more than a hull length.
        using var runtime = Start(passenger: false, level: 0);
        // The loaded level is switched off before the grid is built, so its own objects do not
        // count as obstacles near the boats.
        GameManager.Instance.LevelObject!.SetActive(false);
        var grid = NavigationGrid.FromScene(runtime.Scene);
        foreach (var layout in set.Cargo.Concat(set.Passenger))
        {
            foreach (var boat in layout.Boats)
            {
                Assert.True(grid.ClearanceAt(boat.Position) >= 10f, $"{layout.Name}: boat at {boat.Position} has {grid.ClearanceAt(boat.Position)} m");
            }
        }
    }

    [Fact]
    public void A_level_s_boats_find_the_sea_float_and_drift_as_authored()
    {
        using var runtime = Start(passenger: false, level: 1);
        // Has to be the same mode and index as the level started above, since boats and layout
        // entries are compared pairwise by position in their lists.
        var layout = LevelList.LoadAll().Cargo[1];
        var boats = GameManager.Instance.LevelObject!.GetComponentsInChildren<Boat>();
        Assert.Equal(layout.Boats.Length, boats.Count);

        // Gives the boats time to settle on the water and reach their drifting speed.
        Run(runtime, 3f);

        for (int i = 0; i < boats.Count; i++)
        {
            var boat = boats[i];
            Assert.NotNull(boat.waterSurface);
            Assert.Equal("Environment", boat.GameObject.Tag);
            Assert.Equal(layout.Boats[i].Steer, boat.steer);
            Assert.InRange(boat.Transform.Position.Y, 0.2f, 0.9f);
            float ahead = Vector3.Dot(boat.Body!.Velocity, boat.Transform.Forward);
            // Only speed along the boat's own heading counts. The range is wider below than above:
            // a drift of 1 allows 0.5 to 1.2.
            Assert.InRange(ahead, layout.Boats[i].Drift - 0.5f, layout.Boats[i].Drift + 0.2f);
            Assert.True(boat.EngineSource!.IsPlaying);
        }
    }

    [Fact]
    public void Running_into_a_drifting_boat_costs_hull_like_a_rock()
    {
        using var runtime = Start(passenger: false, level: 1);
        var boat = GameManager.Instance.LevelObject!.GetComponentsInChildren<Boat>()[1];
        var ship = GameManager.Instance.Player_Ship;
        // The ship starts 12 units from the boat on the -X side, turned 90° to face +X. At 6 units
        // a second it would get there in about 2 seconds, well within the 4 that are run.
        var at = boat.Transform.Position - (12f * Vector3.UnitX);
        ship.Transform.Position = new Vector3(at.X, 0.5f, at.Z);
        ship.Transform.Rotation = Tidewater.Engine.Scene.Angles.FromEuler(0f, 90f, 0f);
        ship.GetComponent<Rigidbody>()!.Velocity = new Vector3(6f, 0f, 0f);
        runtime.AddInputSource(new Ahead());

        Run(runtime, 4f);

        Assert.True(Health.healthSliderValue < 1f, $"hull at {Health.healthSliderValue}");
    }

    private sealed class Ahead : IInputSource
    {
        /// <summary>
        /// The input is added again at each poll, which keeps the ship under power until it hits.
        /// </summary>
        public void Poll(InputState state) => state.AddAxis(InputNames.Throttle, 0.6f);
    }
}
