/*
 * Starts the real gameplay scene on an in-memory store and checks the wake trail, the steering
 * switch and the harbour horn as the ship is driven. Start builds the runtime, Run steps it at
 * sixty frames a second, and Throttle feeds the axis a player would. The manager is reached
 * through a static instance, so one runtime has to be disposed before the next is started.
 */
using System.Numerics;
using Tidewater.Content.Gameplay;
using Tidewater.Content.Scenes;
using Tidewater.Engine;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Input;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Storage;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Missions;
using Tidewater.Game.Sea;

namespace Tidewater.Content.Tests.Gameplay;

/// <summary>The ship's accessories where a player meets them: in the real gameplay scene.</summary>
public class AccessoriesSceneTests
{
    /// <summary>
    /// The level counts from 0 and the ship is number 1. One frame is run before returning, so
    /// tests see a scene that has already updated once. The caller disposes the runtime.
    /// </summary>
    private static GameRuntime Start(MemoryStore store, int level = 0)
    {
        var runtime = new GameRuntime(new RuntimeOptions { Store = store, Log = new MemoryLog(), RethrowExceptions = true });
        ContentCatalog.RegisterScenes(runtime);
        PersistentObjects.StartGameplay(runtime, passenger: false, level, 1);
        runtime.Advance(1f / 60);
        return runtime;
    }

    /// <summary>
    /// A part of a frame counts as a whole one: 0.21 s is 12.6 frames and runs 13.
    /// </summary>
    private static void Run(GameRuntime runtime, float seconds)
    {
        for (int i = 0; i < seconds * 60; i++)
        {
            runtime.Advance(1f / 60);
        }
    }

    /// <summary>
    /// The value can be changed while the source stays registered, so a test can go from ahead to
    /// astern without adding a second source to the same axis.
    /// </summary>
    private sealed class Throttle(float value) : IInputSource
    {
        public float Value = value;

        public void Poll(InputState state) => state.AddAxis(InputNames.Throttle, Value);
    }

    [Fact]
    public void The_ship_leaves_a_wake_line_as_bright_as_its_throttle()
    {
        using var runtime = Start(new MemoryStore());
        var trail = GameManager.Instance.Player_Ship.GetComponentInChildren<TrailEffect>()!;
        var throttle = new Throttle(1f);
        runtime.AddInputSource(throttle);

        Run(runtime, 3f);
        Assert.Equal(1f, trail.Alpha);
        Assert.True(trail.Points.Count > 5, $"{trail.Points.Count} points behind a ship under way");

        // Going astern must put the line out altogether, not dim it to 0.6, and within 12 frames.
        throttle.Value = -0.6f;
        Run(runtime, 0.2f);
        Assert.Equal(0f, trail.Alpha);
    }

    [Fact]
    public void The_switch_button_swaps_wheel_and_buttons_and_the_next_level_keeps_the_choice()
    {
        var store = new MemoryStore();
        // The block ends the first runtime before the second starts. Only the store outlives it,
        // so the choice can reach the next level by no other way.
        using (var runtime = Start(store))
        {
            var touch = GameManager.Instance.touchManager;
            var wheel = touch.Find("Steering Wheel")!;
            var buttons = touch.Find("Steering Buttons")!;
            Assert.True(wheel.ActiveSelf);
            Assert.False(buttons.ActiveSelf);

            touch.Find("Steer Switch")!.GetComponent<Button>()!.Click();
            runtime.Advance(1f / 60);

            Assert.False(wheel.ActiveSelf);
            Assert.True(buttons.ActiveSelf);
            Assert.Equal(1, store.GetInt("Steer"));
            Assert.False(GameManager.Instance.Player_Ship.GetComponent<BoatController>()!.isUsingSteering);
        }

        using var next = Start(store, level: 1);
        var nextTouch = GameManager.Instance.touchManager;
        Assert.False(nextTouch.Find("Steering Wheel")!.ActiveSelf);
        Assert.True(nextTouch.Find("Steering Buttons")!.ActiveSelf);
        // With the buttons in use the icon shows the wheel, which is what the next press would
        // bring back.
        var icon = nextTouch.Find("Steer Switch")!.GetChild(0).GetComponent<Image>()!;
        Assert.Same(Tidewater.Content.Sprites.UiSprites.SteerWheelIcon, icon.Sprite);
    }

    [Fact]
    public void Sailing_out_of_the_home_harbour_sounds_the_horn()
    {
        var store = new MemoryStore();
        // Half volume lets the last check tell the stored setting from full volume. It is stored
        // before the start so that the scene finds it there.
        store.SetFloat("soundVol", 0.5f);
        using var runtime = Start(store);
        var ship = GameManager.Instance.Player_Ship;
        var effects = GameManager.Instance.GetComponent<AudioSource>()!;
        var berth = WorldMap.Berth(WorldMap.Harbours[0]);
        // The ship is set 8 m along z from the berth, facing along z and with its velocity
        // cleared, so it makes the run from rest under its own throttle.
        ship.Transform.Position = berth + new Vector3(0f, 0.5f, 8f);
        ship.Transform.Rotation = Quaternion.Identity;
        ship.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        runtime.AddInputSource(new Throttle(1f));
        Assert.False(effects.IsPlaying);

        // The loop stops in the frame the horn's clip is set, so the position read next is where
        // it sounded. After 480 frames without it the checks below fail.
        for (int i = 0; i < 8 * 60 && effects.Clip != Tidewater.Content.Sounds.SoundLibrary.Horn; i++)
        {
            runtime.Advance(1f / 60);
        }

        var z = ship.Transform.Position.Z - berth.Z;
        // The bow (3 m ahead of the middle) meets the volume, 8 m deep, on its near side.
        Assert.InRange(z, GameplayScene.HornOffset - 8f, GameplayScene.HornOffset);
        Assert.Same(Tidewater.Content.Sounds.SoundLibrary.Horn, effects.Clip);
        Assert.True(effects.IsPlaying);
        Assert.Equal(0.5f, effects.Volume);
    }
}
