using System.Numerics;
using Tidewater.Content.Scenes;
using Tidewater.Engine;
using Tidewater.Engine.Analytics;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Storage;
using Tidewater.Game.Interface;
using Tidewater.Game.Missions;
using Tidewater.Game.Sea;

namespace Tidewater.Content.Tests.Levels;

/// <summary>The real gameplay scene with a shipped level: the ship is put into the pick and drop
/// triggers, as if driven there, and the level runs to its completion.</summary>
public class LevelPlayTests
{
    [Theory]
    [InlineData(false, 0, "ShipLevels")]
    [InlineData(true, 9, "PassangerLevels")]
    public void A_shipped_level_runs_from_pick_to_completion(bool passenger, int levelIndex, string unlockKey)
    {
        var store = new MemoryStore();
        store.SetInt(unlockKey, 3);
        var analytics = new RecordingAnalytics();
        using var runtime = new GameRuntime(new RuntimeOptions
        {
            Store = store,
            Log = new MemoryLog(),
            RethrowExceptions = true,
            Analytics = new AnalyticsServices(analytics, analytics),
        });
        int completions = 0;
        ContentCatalog.RegisterScenes(runtime);
        PersistentObjects.StartGameplay(runtime, passenger, levelIndex, ship: 1);
        Seconds(runtime, 0.5f);
        EventManager.Instance!.OnLevelCompleteEvent += () => completions++;

        var level = Level.Instance;
        var ship = GameManager.Instance.Player_Ship;
        var spawn = level.Ship_Spawn_Point.Position;
        Assert.True(Vector2.Distance(new(spawn.X, spawn.Z), new(ship.Transform.Position.X, ship.Transform.Position.Z)) < 1f);

        Put(ship, level.Pick_Target!.Position);
        Seconds(runtime, 0.2f);
        Assert.Equal(LevelStage.Loading, level.Stage);
        Assert.True(BoatController.mute);

        // The walkers reach the pier end within the hold, so everything is aboard when the ship leaves.
        Seconds(runtime, 16f);
        Assert.Equal(LevelStage.ToDrop, level.Stage);
        var manager = GameManager.Instance;
        Assert.Equal(3, passenger ? manager.count_passanger : manager.count);

        Put(ship, level.Drop_Target!.Position);
        Seconds(runtime, 0.2f);
        Assert.Equal(LevelStage.Ending, level.Stage);
        Seconds(runtime, 4.2f);

        Assert.Equal(LevelStage.Complete, level.Stage);
        Assert.Equal(levelIndex + 1, store.GetInt("CurrentLevel"));
        Assert.Equal(4, store.GetInt(unlockKey));
        Assert.True(store.GetInt("Coins") > 1000);
        Assert.False(ship.GetComponent<BoatController>()!.Enabled);

        // A first completion still shows its hint. "FirstPlay" is stored with the rest of the
        // completion (one write group, so a crash can't keep one without the other); the hub carries
        // the completion once, after the win sound.
        Assert.True(GuiControler.Instance.completeTutorial.ActiveSelf);
        Assert.Equal(0, completions);
        Assert.Equal(1, store.GetInt("FirstPlay"));
        Seconds(runtime, GameManager.Instance.GetComponent<AudioSource>()!.ClipLength + 0.2f);
        Assert.Equal(1, completions);
        Assert.Equal(1, store.GetInt("FirstPlay"));

        string name = levelIndex + (passenger ? "Passenger" : "Cargo");
        Assert.Equal(
            [$"event {(passenger ? "Passenger" : "Cargo")} Satrt level no {levelIndex}", $"progression Start {name}", $"progression Complete {name}"],
            analytics.Calls);
    }

    private static void Put(Tidewater.Engine.Scene.GameObject ship, Vector3 at) =>
        ship.Transform.Position = new Vector3(at.X, 0.5f, at.Z);

    private static void Seconds(GameRuntime runtime, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++)
        {
            runtime.Advance(1f / 60);
        }
    }
}
